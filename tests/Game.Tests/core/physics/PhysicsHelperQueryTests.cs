/*
 * Checks the PhysicsHelper queries that run against the engine's physics world, plus its registry
 * of collider pairs that ignore each other. Host creates an engine with physics and Corridor lines
 * up walls along the x axis, which the casts then cross. The casts set two global Physics2D
 * switches for the length of a query and put them back afterwards. Ground probes are pairs of such
 * casts, and their hits feed PositionOnTerrain. The registry tests cover pairs in either order,
 * destroyed colliders and the reset by a new host.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Core;

/// <summary>Casts, ground probes, terrain alignment and the ignored-pair registry against the engine's physics.</summary>
public class PhysicsHelperQueryTests
{
    /// <summary>
    /// All bits set, so the mask accepts every layer.
    /// </summary>
    private const int All = ~0;

    /// <summary>A fresh host with the physics world plugged in.</summary>
    private static EngineHost Host()
    {
        EngineHost host = EngineHost.Create();
        host.AddSystem(new PhysicsWorld());
        return host;
    }

    /// <summary>
    /// The position is the box's centre, so a box spans x - w/2 to x + w/2: the wall at 2 runs from
    /// 1.5 to 2.5.
    /// </summary>
    private static BoxCollider Box(string name, float x, float y, float w = 1f, float h = 1f, bool trigger = false)
    {
        var box = new SceneObject(name).AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(x, y, 0f);
        box.Size = V(w, h);
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>Walls at x = 2, 4 and 6 across the x axis (1 wide), and a thin trigger at x = 3 (2.75 to 3.25).</summary>
    private static (BoxCollider near, BoxCollider trigger, BoxCollider middle, BoxCollider far) Corridor()
    {
        // The host comes first so that the boxes are created under it. Tests take colliders from
        // the tuple by position, often renaming them a, b and c, with the trigger discarded.
        Host();
        return (Box("near", 2f, 0f), Box("trigger", 3f, 0f, 0.5f, 1f, trigger: true), Box("middle", 4f, 0f), Box("far", 6f, 0f));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void CastsSetTheSwitchesForTheirQueryAndRestoreThem(bool before, bool during)
    {
        // Running both starting values against both requested ones tells a true restore from code
        // that merely resets the switches to a fixed value.
        var (_, trigger, middle, _) = Corridor();
        Physics2D.QueriesHitTriggers = before;
        Physics2D.QueriesStartInColliders = before;

        // From inside the trigger: found at once with both switches on, passed by with both off.
        Hit2D hit = PhysicsHelper.Raycast2D(V(3f, 0f), V(1f, 0f), 10f, All, during, during);
        Assert.True(hit.Collider == (during ? trigger : middle));
        Assert.Equal((before, before), (Physics2D.QueriesHitTriggers, Physics2D.QueriesStartInColliders));

        // A cast that hits nothing restores them too.
        PhysicsHelper.Linecast2DAll(V(0f, 50f), V(10f, 50f), All, during, during, null);
        Assert.Equal((before, before), (Physics2D.QueriesHitTriggers, Physics2D.QueriesStartInColliders));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AQueryThatThrowsStillRestoresTheSwitches(bool before, bool during)
    {
        Corridor();
        Physics2D.QueriesHitTriggers = before;
        Physics2D.QueriesStartInColliders = before;

        // No list to fill: the engine's query throws while the helper's switches are set.
        Assert.Throws<ArgumentNullException>(() => PhysicsHelper.OverlapPoint2DNonAlloc(V(3f, 0f), All, during, null!));
        Assert.Equal((before, before), (Physics2D.QueriesHitTriggers, Physics2D.QueriesStartInColliders));

        // The next query sees the switches it was given, not the ones the throw left.
        var found = new List<Collider>();
        // Only the trigger covers x = 3, because the walls beside it end at 2.5 and begin at 3.5.
        // An empty list therefore means that triggers were really left out.
        PhysicsHelper.OverlapPoint2DNonAlloc(V(3f, 0f), All, hitTriggers: false, found);
        Assert.Empty(found);
    }

    [Fact]
    public void HitTriggersTrueFindsTheTriggerWhileTheSwitchIsOff()
    {
        var (near, trigger, middle, _) = Corridor();
        Physics2D.QueriesHitTriggers = false;

        // The argument wins over the global switch, which is off. The start at 2.6 lies in the gap
        // between the first wall's face at 2.5 and the trigger's at 2.75, so the cast begins
        // inside no collider.
        Assert.True(PhysicsHelper.Raycast2D(V(2.6f, 0f), V(1f, 0f), 10f, All, true, false).Collider == trigger);
        Assert.True(PhysicsHelper.Raycast2D(V(2.6f, 0f), V(1f, 0f), 10f, All, false, false).Collider == middle);
        Assert.True(PhysicsHelper.Linecast2D(V(0f, 0f), V(10f, 0f), All, false, false).Collider == near);
        Assert.False(Physics2D.QueriesHitTriggers);
    }

    [Fact]
    public void ExcludeListSkipsHitsUpToTheFirstRemainingOne()
    {
        var (near, _, middle, far) = Corridor();

        Hit2D hit = PhysicsHelper.Raycast2D(V(0f, 0f), V(1f, 0f), 10f, All, false, false, [near]);
        Assert.True(hit.Collider == middle);
        // The hit is the second wall's own: its centre at 4 less half its width gives a face at
        // 3.5.
        Equal(V(3.5f, 0f), hit.Point);

        Assert.True(PhysicsHelper.Linecast2D(V(0f, 0f), V(10f, 0f), All, false, false, [near, middle]).Collider == far);

        // When the list uses up every hit, the result is an empty hit with a null collider and
        // zeros, so callers must test Collider before they read the point.
        Hit2D none = PhysicsHelper.Raycast2D(V(0f, 0f), V(1f, 0f), 10f, All, false, false, [near, middle, far]);
        Assert.True(none.Collider == null);
        Assert.Equal((0f, 0f, V(0f, 0f)), (none.Distance, none.Fraction, none.Point));

        // A null list and an empty one both mean that nothing is excluded.
        Assert.True(PhysicsHelper.Raycast2D(V(0f, 0f), V(1f, 0f), 10f, All, false, false, null).Collider == near);
        Assert.True(PhysicsHelper.Raycast2D(V(0f, 0f), V(1f, 0f), 10f, All, false, false, Array.Empty<Collider>()).Collider == near);
    }

    [Fact]
    public void LinecastAllKeepsTheEngineOrderMinusTheListed()
    {
        var (near, trigger, middle, far) = Corridor();

        List<Hit2D> every = PhysicsHelper.Linecast2DAll(V(0f, 0f), V(10f, 0f), All, true, false, null);
        // The hits come in order along the line, and the trigger takes its place between the walls
        // because this call asks for triggers.
        Assert.Equal(new Collider[] { near, trigger, middle, far }, every.Select(h => h.Collider));

        List<Hit2D> some = PhysicsHelper.Linecast2DAll(V(0f, 0f), V(10f, 0f), All, true, false, [trigger, far]);
        Assert.Equal(new Collider[] { near, middle }, some.Select(h => h.Collider));
    }

    [Fact]
    public void IgnoreListSkipsWhatTheListedCollidersIgnore()
    {
        var (near, _, middle, far) = Corridor();
        BoxCollider body = Box("body", 0f, -5f);
        BoxCollider other = Box("other", 0f, -8f);
        // The body lies well below the line and is never hit itself; it matters only through the
        // pair it forms with the first wall.
        PhysicsHelper.IgnoreCollision(body, near, true);

        // One ignoring collider in the list is enough to skip a hit: other ignores nothing, but
        // body ignores the first wall.
        Assert.True(PhysicsHelper.Raycast2DFilterCollision(V(0f, 0f), V(1f, 0f), 10f, All, false, false, [other, body]).Collider == middle);
        Assert.True(PhysicsHelper.Linecast2DFilterCollision(V(0f, 0f), V(10f, 0f), All, false, false, [body]).Collider == middle);
        // A listed collider without ignored pairs filters nothing, and the null list in the next
        // call behaves the same way.
        Assert.True(PhysicsHelper.Linecast2DFilterCollision(V(0f, 0f), V(10f, 0f), All, false, false, [other]).Collider == near);
        Assert.True(PhysicsHelper.Linecast2DFilterCollision(V(0f, 0f), V(10f, 0f), All, false, false, null).Collider == near);

        List<Hit2D> hits = PhysicsHelper.Linecast2DAllFilterCollision(V(0f, 0f), V(10f, 0f), All, false, false, [body]);
        Assert.Equal(new Collider[] { middle, far }, hits.Select(h => h.Collider));
    }

    [Fact]
    public void CastsRespectTheLayerMask()
    {
        var (near, _, middle, _) = Corridor();
        near.SceneObject.Layer = 3;
        // The mask has all bits except bit 3, so the first wall, just moved to layer 3, is passed
        // by.
        Assert.True(PhysicsHelper.Raycast2D(V(0f, 0f), V(1f, 0f), 10f, ~(1 << 3), false, false).Collider == middle);
    }

    [Fact]
    public void GroundProbesStartBesideAndBehindTheOrigin()
    {
        Host();
        // Turned on so that the probes' debug lines are recorded; they show where each probe
        // starts and ends.
        Debug.Enabled = true;
        BoxCollider ground = Box("ground", 0f, -2f, 10f, 2f); // top at y = -1

        // The offset's x moves each probe sideways and its y moves the start back against the down
        // direction. From y = 1 a length of 3 therefore ends at y = -2.
        PhysicsHelper.DoubleRaycastDown(Vector3.Zero, Vector3.Down, 3f, V(0.5f, 1f), All, out Hit2D left, out Hit2D right, null);

        IReadOnlyList<DebugLine> lines = Debug.CurrentLines;
        Assert.Equal(2, lines.Count);
        Equal(new Vector3(-0.5f, 1f, 0f), lines[0].From);
        Equal(new Vector3(-0.5f, -2f, 0f), lines[0].To);
        Assert.Equal(Color.yellow, lines[0].Color);
        Equal(new Vector3(0.5f, 1f, 0f), lines[1].From);
        Assert.Equal(Color.red, lines[1].Color);

        Assert.True(left.Collider == ground && right.Collider == ground);
        Equal(V(-0.5f, -1f), left.Point);
        Equal(V(0.5f, -1f), right.Point);
        // Measured from the raised start at y = 1 down to the surface at y = -1, so the distance
        // includes the one unit of set-back.
        Equal(2f, left.Distance);
    }

    [Fact]
    public void GroundProbesFollowASidewaysGravity()
    {
        Host();
        BoxCollider wall = Box("wall", 5f, 0f, 2f, 10f); // face at x = 4
        // Gravity towards +x: the probes start one unit back at x = -1, the left one half a unit below the axis.
        PhysicsHelper.DoubleRaycastDown(Vector3.Zero, Vector3.Right, 10f, V(0.5f, 1f), All, out Hit2D left, out Hit2D right, null);
        // Left is the down direction turned a quarter clockwise: (0, -1) gives (-1, 0) in the
        // usual case, and (1, 0) gives (0, -1) here.
        Equal(V(4f, -0.5f), left.Point);
        Equal(V(4f, 0.5f), right.Point);
        Assert.True(left.Collider == wall);
    }

    [Fact]
    public void GroundProbesSkipExcludedAndIgnoredColliders()
    {
        Host();
        // The platform's top is at -0.9 and the ground's at -2, so a probe reaches the ground only
        // when the platform is skipped.
        BoxCollider platform = Box("platform", 0f, -1f, 10f, 0.2f);
        BoxCollider ground = Box("ground", 0f, -3f, 10f, 2f);
        BoxCollider body = Box("body", 0f, 5f);

        PhysicsHelper.DoubleRaycastDown(Vector3.Zero, Vector3.Down, 5f, V(0.5f, 0f), All, out Hit2D left, out _, [platform]);
        Assert.True(left.Collider == ground);

        // The same skip, reached through an ignored pair: the platform is not listed itself, but
        // the listed body ignores it.
        PhysicsHelper.IgnoreCollision(body, platform, true);
        PhysicsHelper.DoubleRaycastDownFilterCollision(Vector3.Zero, Vector3.Down, 5f, V(0.5f, 0f), All, out left, out Hit2D right, [body]);
        Assert.True(left.Collider == ground && right.Collider == ground);

        // Probes never report triggers or the collider they start in.
        BoxCollider water = Box("water", 0f, 0f, 10f, 1f, trigger: true);
        // The probes start at y = 0, inside the water, which spans -0.5 to 0.5. The platform is
        // found again because no list is given, so its pair with the body has no say.
        PhysicsHelper.DoubleRaycastDown(Vector3.Zero, Vector3.Down, 5f, V(0.5f, 0f), All, out left, out _, null);
        Assert.True(left.Collider == platform);
        Assert.True(water.IsTrigger);
    }

    [Fact]
    public void PositionOnTerrainAlignsToTheProbeHits()
    {
        Host();
        BoxCollider slope = Box("slope", 0f, 0f, 10f, 2f);
        slope.Transform.Rotation = Quaternion.Euler(0f, 0f, 30f);
        Transform body = new SceneObject("body").Transform;

        // The probes go down at x = -0.5 and x = 0.5, so their hits lie on the slope's tilted
        // upper face and the line between them has its angle, 30 degrees.
        PhysicsHelper.DoubleRaycastDown(new Vector3(0f, 3f, 0f), Vector3.Down, 10f, V(0.5f, 0f), All, out Hit2D left, out Hit2D right, null);
        PhysicsHelper.PositionOnTerrain(body, left, right, 1f, 1f, out Vector3 position, out float rotation);
        Equal(30f, rotation, 1e-2f);
        Vector2 mid = (left.Point + right.Point) * 0.5f;
        // The body stands one unit from the midpoint along the slope's normal, (-sin 30, cos 30) =
        // (-0.5, 0.866). The midpoint is near (0, 1.155), which gives about (-0.5, 2.021).
        Equal(new Vector3(mid.x - 0.5f, mid.y + MathF.Sqrt(3f) / 2f, 0f), position, 1e-3f);
    }

    // ---------------------------------------------------------------- registry

    [Fact]
    public void IgnoringAPairRegistersItOnceInEitherOrderAndSetsTheEngineFlag()
    {
        var (a, _, b, _) = Corridor();
        PhysicsHelper.IgnoreCollision(a, b, true);
        PhysicsHelper.IgnoreCollision(b, a, true);
        // The second call names the same pair in reverse, and pair equality ignores order, so the
        // set keeps one entry. For the same reason the reversed call below can remove it.
        Assert.Single(PhysicsHelper.ignoreCollisionPairs);
        Assert.True(Physics2D.GetIgnoreCollision(a, b));
        Assert.True(PhysicsHelper.GetIgnoreCollision(a, [b]));

        PhysicsHelper.IgnoreCollision(b, a, false);
        Assert.Empty(PhysicsHelper.ignoreCollisionPairs);
        Assert.False(Physics2D.GetIgnoreCollision(a, b));
        Assert.False(PhysicsHelper.GetIgnoreCollision(a, [b]));
    }

    [Fact]
    public void GetIgnoreCollisionAsksTheEngineNotTheRegistry()
    {
        var (a, _, b, c) = Corridor();
        Physics2D.IgnoreCollision(a, c, true); // set directly, as the scene's physics controller does
        Assert.Empty(PhysicsHelper.ignoreCollisionPairs);
        // One ignored collider in the list is enough for true; the null list below has none and
        // gives false.
        Assert.True(PhysicsHelper.GetIgnoreCollision(a, [b, c]));
        Assert.False(PhysicsHelper.GetIgnoreCollision(a, [b]));
        Assert.False(PhysicsHelper.GetIgnoreCollision(a, null));
    }

    [Fact]
    public void PairsOfDestroyedCollidersAreFoundByWalkingTheSet()
    {
        var (a, _, b, c) = Corridor();
        PhysicsHelper.IgnoreCollision(a, b, true);
        PhysicsHelper.IgnoreCollision(c, b, true);
        // Fetched while both colliders are alive, because after the destruction below the set can
        // no longer find this pair by lookup.
        PhysicsHelper.IgnoreCollisionPair stored = PhysicsHelper.ignoreCollisionPairs.First(p => p.Equals(new PhysicsHelper.IgnoreCollisionPair(a, b)));

        // The hash counts a destroyed collider as zero, so the stored pair's hash changes while
        // the pair stays in its old bucket.
        EngineObject.DestroyNow(a.SceneObject);

        // The stored pair now hashes differently from the bucket it sits in: no lookup finds it, and the set's own
        // RemoveWhere (which removes each match by lookup) cannot drop it either.
        Assert.DoesNotContain(stored, PhysicsHelper.ignoreCollisionPairs);
        Assert.True(stored.HasMissingCollider);
        Assert.Equal(0, PhysicsHelper.ignoreCollisionPairs.RemoveWhere(p => p.HasMissingCollider));
        Assert.Equal(2, PhysicsHelper.ignoreCollisionPairs.Count);

        // Exactly one pair goes, the one with the destroyed collider, and the live pair that
        // starts with c stays. Cleanup must go through this method, since the set's own removal
        // has just returned 0.
        Assert.Equal(1, PhysicsHelper.RemoveDestroyedPairs());
        Assert.Equal(new[] { c }, PhysicsHelper.ignoreCollisionPairs.Select(p => p.collider1));
    }

    [Fact]
    public void ClearingAPairWithADestroyedColliderStillRemovesIt()
    {
        var (a, _, b, c) = Corridor();
        PhysicsHelper.IgnoreCollision(a, b, true);
        PhysicsHelper.IgnoreCollision(b, c, true);
        EngineObject.DestroyNow(a.SceneObject);

        // The collider is already destroyed, yet its pair has to go; the pair left over is the one
        // that starts with b.
        PhysicsHelper.IgnoreCollision(a, b, false);
        Assert.Equal(new Collider[] { b }, PhysicsHelper.ignoreCollisionPairs.Select(p => p.collider1!));

        // Ignoring against a collider that is already gone registers nothing.
        PhysicsHelper.IgnoreCollision(a, c, true);
        Assert.Single(PhysicsHelper.ignoreCollisionPairs);
    }

    [Fact]
    public void ANewHostStartsWithAnEmptyRegistry()
    {
        var (a, _, b, _) = Corridor();
        PhysicsHelper.IgnoreCollision(a, b, true);
        // The registry is static, so without this reset pairs from one host would carry over into
        // the next.
        Host();
        Assert.Empty(PhysicsHelper.ignoreCollisionPairs);
    }

    [Fact]
    public void PairEqualityIsUnorderedAndTheHashCountsMissingCollidersAsZero()
    {
        var (a, _, b, c) = Corridor();
        var ab = new PhysicsHelper.IgnoreCollisionPair(a, b);
        Assert.True(ab.Equals(new PhysicsHelper.IgnoreCollisionPair(b, a)));
        // Equal pairs must have equal hashes for the set to work, so the hash cannot depend on the
        // order of the two colliders.
        Assert.Equal(ab.GetHashCode(), new PhysicsHelper.IgnoreCollisionPair(b, a).GetHashCode());
        Assert.False(ab.Equals(new PhysicsHelper.IgnoreCollisionPair(a, c)));
        Assert.False(ab.Equals(null));
        Assert.False(ab.Equals((object)"pair"));
        Assert.Equal(0, new PhysicsHelper.IgnoreCollisionPair().GetHashCode());
        // A missing collider adds nothing, so the hash of a half-empty pair is that of the
        // collider it still has.
        Assert.Equal(a.GetHashCode(), new PhysicsHelper.IgnoreCollisionPair(a, null).GetHashCode());

        EngineObject.DestroyNow(b.SceneObject);
        // The same pair object now hashes like (a, null), which is why a pair stored before the
        // destruction cannot be looked up afterwards.
        Assert.Equal(a.GetHashCode(), ab.GetHashCode());
        Assert.True(ab.Equals(new PhysicsHelper.IgnoreCollisionPair(null, a))); // a destroyed collider equals null
    }
}
