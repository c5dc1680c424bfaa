using System.Globalization;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Orbitkin.Engine.Tests.Physics;

/// <summary>
/// Boxes and static polygons whose shape changes keep their fixtures: what the solver then holds is
/// to the bit what a new build gives it, and what stands on them or is reached by them carries on.
/// </summary>
public class ReshapeTests
{
    /// <summary>Logs "object:Kind:other" for contact begins and ends.</summary>
    private sealed class EndsListener : Behaviour
    {
        public static readonly List<string> Log = new();

        protected internal override void OnContactBegin(Contact c) => Log.Add($"{SceneObject.Name}:Begin:{c.Other.Name}");

        protected internal override void OnContactEnd(Contact c) => Log.Add($"{SceneObject.Name}:End:{c.Other.Name}");

        protected internal override void OnTriggerBegin(Collider other) => Log.Add($"{SceneObject.Name}:TBegin:{other.Name}");
    }

    [Fact]
    public void A_trigger_box_stretched_every_step_begins_with_a_ball_on_the_step_its_edge_reaches_it()
    {
        var host = PhysicsFixture.Host();
        EndsListener.Log.Clear();
        // A zone from x = 0 growing right by 0.1 a step; the still ball's near side is at x = 2.5.
        var zone = PhysicsFixture.Object("Zone", Vector2.Zero);
        zone.AddComponent<Body2D>().BodyType = BodyType.Kinematic;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector2(0.5f, 1f);
        box.Offset = new Vector2(0.25f, 0f);
        var ball = PhysicsFixture.Ball(new Vector2(3f, 0f));
        ball.GravityScale = 0f;
        ball.SceneObject.AddComponent<EndsListener>();
        host.Steps(5);
        var fixture = box.Fixtures[0];

        int began = -1;
        for (int i = 1; i <= 40 && began < 0; i++)
        {
            float length = 0.5f + 0.1f * i;
            box.Size = new Vector2(length, 1f);
            box.Offset = new Vector2(length * 0.5f, 0f);
            host.Steps(1);
            if (EndsListener.Log.Contains("Ball:TBegin:Zone")) began = i;
        }

        Assert.Same(fixture, box.Fixtures[0]);
        // Length 2.5 at step 20: the trigger test reads the stretched corners, not a copy of the first ones.
        Assert.Equal(20, began);
    }

    [Theory]
    [InlineData("box on a kinematic body")]
    [InlineData("static polygon")]
    public void A_surface_stretched_every_step_keeps_its_fixture_and_what_rests_on_it_and_reaches_what_it_grows_into(string kind)
    {
        var host = PhysicsFixture.Host();
        EndsListener.Log.Clear();
        PhysicsFixture.Floor();
        // A ledge 0.25 thick whose top is at y = 1.5, running right from x = -0.5 and growing to 4.5 long
        // (a tongue stretched by its size, a face by its scale); the far ball on the floor at x = 3 stands
        // 1.4 high, into the ledge's height.
        var ledge = PhysicsFixture.Object("Ledge", new Vector2(-0.5f, 1.375f));
        BoxCollider? box = null;
        if (kind == "static polygon")
            ledge.AddComponent<PolygonCollider>().Points = new[] { new Vector2(0f, -0.125f), new Vector2(1f, -0.125f), new Vector2(1f, 0.125f), new Vector2(0f, 0.125f) };
        else
        {
            ledge.AddComponent<Body2D>().BodyType = BodyType.Kinematic;
            box = ledge.AddComponent<BoxCollider>();
            box.Size = new Vector2(1f, 0.25f);
            box.Offset = new Vector2(0.5f, 0f);
        }
        var rider = PhysicsFixture.Ball(new Vector2(0f, 1.8f), 0.3f, "Rider");
        var far = PhysicsFixture.Ball(new Vector2(3f, 0.7f), 0.7f, "Far");
        rider.SceneObject.AddComponent<EndsListener>();
        far.SceneObject.AddComponent<EndsListener>();
        host.Steps(60);
        var collider = ledge.Get<Collider>()!;
        var fixture = collider.Fixtures[0];
        int rebuilds = 0;
        PhysicsScene.Current.FixturesBuilding = (_, _) => rebuilds++;
        EndsListener.Log.Clear();

        for (int i = 1; i <= 70; i++)
        {
            float length = 1f + 3.5f * MathF.Min(i / 50f, 1f);
            if (box != null)
            {
                box.Size = new Vector2(length, 0.25f);
                box.Offset = new Vector2(length * 0.5f, 0f);
            }
            else ledge.Transform.LocalScale = new Vector3(length, 1f, 1f);
            host.Steps(1);
        }

        Assert.Equal(0, rebuilds);
        Assert.Same(fixture, collider.Fixtures[0]);
        // The rider never left the ledge; the far ball, whose top the ledge's end reached after half its
        // growth, was pushed away.
        Assert.DoesNotContain(EndsListener.Log, e => e.StartsWith("Rider:"));
        Assert.Contains("Far:Begin:Ledge", EndsListener.Log);
        Assert.InRange(rider.Pos().y, 1.75f, 1.85f);
        Assert.True(far.Pos().x > 3.3f, $"the far ball stayed at {far.Pos().x}");
    }

    [Fact]
    public void Boxes_reshaped_in_place_hold_to_the_bit_what_a_new_build_of_the_same_box_holds()
    {
        var host = PhysicsFixture.Host();
        var (live, liveBody) = TurnedBox("Live");
        var (twin, twinBody) = TurnedBox("Twin");
        host.Steps(1);
        var random = new Random(57);
        int kept = 0;
        const int cases = 4000;
        for (int i = 0; i < cases; i++)
        {
            var fixture = live.Fixtures.Count == 1 ? live.Fixtures[0] : null;
            // A body turned and squeezed (its scale may mirror), a box turned within it: sheared corners.
            var pose = new Vector3(Range(random, -20f, 20f), Range(random, -20f, 20f), 0f);
            var turn = Quaternion.Euler(0f, 0f, Range(random, 0f, 360f));
            var scale = new Vector3(Signed(random, 0.3f, 2f), Signed(random, 0.3f, 2f), 1f);
            var local = new Vector3(Range(random, -2f, 2f), Range(random, -2f, 2f), 0f);
            var localTurn = Quaternion.Euler(0f, 0f, Range(random, 0f, 360f));
            var size = new Vector2(Range(random, 0.02f, 4f), Range(random, 0.02f, 4f));
            var offset = new Vector2(Range(random, -1f, 1f), Range(random, -1f, 1f));
            foreach (var (box, body) in new[] { (live, liveBody), (twin, twinBody) })
            {
                body.Transform.Position = pose;
                body.Transform.Rotation = turn;
                body.Transform.LocalScale = scale;
                box.Transform.LocalPosition = local;
                box.Transform.LocalRotation = localTurn;
                box.Size = size;
                box.Offset = offset;
            }
            PhysicsScene.Current.Sync();
            // The twin is built afresh where the live one now stands.
            twin.Enabled = false;
            twin.Enabled = true;
            if (fixture != null && ReferenceEquals(fixture, live.Fixtures[0])) kept++;

            Assert.Equal(Bits(twin, twinBody), Bits(live, liveBody));
            AssertInBroadPhase(live);
        }
        Assert.True(kept > cases * 0.95, $"{kept} of {cases} boxes kept their fixture");
    }

    [Fact]
    public void Edge_loops_reshaped_in_place_hold_to_the_bit_what_a_new_build_of_the_same_polygon_holds()
    {
        var host = PhysicsFixture.Host();
        var random = new Random(58);
        var paths = new[] { Star(random, new Vector2(-3f, 0f), 9), Star(random, new Vector2(3f, 1f), 5), Star(random, new Vector2(0f, 4f), 12) };
        var live = Face("Live", paths);
        var twin = Face("Twin", paths);
        host.Steps(1);
        int kept = 0;
        const int cases = 4000;
        for (int i = 0; i < cases; i++)
        {
            var fixtures = live.Fixtures.ToArray();
            // Turned about y as well, as a maze face showing its back: squeezed, then mirrored.
            var pose = new Vector3(Range(random, -20f, 20f), Range(random, -20f, 20f), 0f);
            var turn = Quaternion.Euler(0f, Range(random, 0f, 360f), Range(random, 0f, 360f));
            var scale = new Vector3(Signed(random, 0.2f, 2f), Signed(random, 0.2f, 2f), 1f);
            PoseAndBuildTwinAfresh(live, twin, pose, turn, scale);
            if (fixtures.Length > 0 && fixtures.SequenceEqual(live.Fixtures)) kept++;

            Assert.Equal(Bits(twin, null), Bits(live, null));
            AssertInBroadPhase(live);
            // The queries' shape, redone in its own rings, is the one a new build gives.
            Assert.Equal(Outline(live.BuildShape(Affine2.FromMatrix(live.Transform.LocalToWorld))), Outline(live.WorldShape));
        }
        Assert.True(kept > cases * 0.9, $"{kept} of {cases} faces kept their fixtures");
    }

    [Fact]
    public void Convex_trigger_polygons_reshaped_in_place_hold_to_the_bit_what_a_new_build_of_the_same_polygon_holds()
    {
        var host = PhysicsFixture.Host();
        var random = new Random(59);
        int kept = 0, convex = 0;
        for (int shape = 0; shape < 300; shape++)
        {
            // Each shape posed ten times: mostly convex (a spike's blade, a hexagon), some concave,
            // clockwise, with more corners than the solver takes, or with two corners almost together.
            int kind = shape % 50;
            var points = Ring(random, kind);
            var live = Blade("Live", points);
            var twin = Blade("Twin", points);
            host.Steps(1);
            for (int k = 0; k < 10; k++)
            {
                var fixture = live.Fixtures.Count == 1 ? live.Fixtures[0] : null;
                // Scaled as it pops out (down to a sliver), squeezed, mirrored and turned.
                var pose = new Vector3(Range(random, -20f, 20f), Range(random, -20f, 20f), 0f);
                var turn = Quaternion.Euler(0f, 0f, Range(random, 0f, 360f));
                var scale = new Vector3(Signed(random, 0.01f, 3f), Signed(random, 0.01f, 3f), 1f);
                PoseAndBuildTwinAfresh(live, twin, pose, turn, scale);
                if (kind < 40) convex++;
                if (fixture != null && live.Fixtures.Count == 1 && ReferenceEquals(fixture, live.Fixtures[0])) kept++;

                Assert.Equal(Bits(twin, null), Bits(live, null));
                AssertInBroadPhase(live);
            }
            EngineObject.Destroy(live.SceneObject);
            EngineObject.Destroy(twin.SceneObject);
            host.Steps(1);
        }
        Assert.True(kept > convex * 0.8, $"{kept} of {convex} convex blades kept their fixture");
    }

    /// <summary>Both stand at the pose and sync (the live one reshaping where it can); the twin is then built afresh there.</summary>
    private static void PoseAndBuildTwinAfresh(Collider live, Collider twin, Vector3 pose, Quaternion turn, Vector3 scale)
    {
        foreach (var c in new[] { live, twin })
        {
            c.Transform.Position = pose;
            c.Transform.Rotation = turn;
            c.Transform.LocalScale = scale;
        }
        PhysicsScene.Current.Sync();
        twin.Enabled = false;
        twin.Enabled = true;
    }

    private static PolygonCollider Blade(string name, Vector2[] points)
    {
        var poly = PhysicsFixture.Object(name, Vector2.Zero).AddComponent<PolygonCollider>();
        poly.IsTrigger = true;
        poly.Points = points;
        return poly;
    }

    /// <summary>A ring about the origin: convex below <c>kind</c> 40, then concave, clockwise, too many corners, a near-repeated corner.</summary>
    private static Vector2[] Ring(Random random, int kind)
    {
        if (kind < 10) return new[] { new Vector2(-0.6f, 0f), new Vector2(0.6f, 0f), new Vector2(0.1f, 1.2f), new Vector2(-0.1f, 1.2f) };
        int n = kind < 40 ? 3 + kind % 6 : kind < 44 ? 6 : 10 + kind % 3;
        var ring = Enumerable.Range(0, n).Select(k =>
        {
            float a = (k + Range(random, -0.2f, 0.2f)) * 2f * MathF.PI / n;
            float r = kind is >= 40 and < 44 && k % 2 == 1 ? 0.4f : Range(random, 0.9f, 1.1f);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }).ToArray();
        if (kind < 40) return ring;
        if (kind < 44) return ring;
        if (kind < 47) return ring.Reverse().ToArray();
        if (kind < 49) return ring;
        ring[1] = ring[0] + new Vector2(0.0001f, 0f);
        return ring;
    }

    private static float Range(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    private static float Signed(Random random, float min, float max) => Range(random, min, max) * (random.Next(2) == 0 ? -1f : 1f);

    private static (BoxCollider, Body2D) TurnedBox(string name)
    {
        var o = PhysicsFixture.Object(name, Vector2.Zero, layer: 3);
        var body = o.AddComponent<Body2D>();
        body.GravityScale = 0f;
        var child = PhysicsFixture.Object(name + "Box", Vector2.Zero, o);
        return (child.AddComponent<BoxCollider>(), body);
    }

    private static PolygonCollider Face(string name, Vector2[][] paths)
    {
        var poly = PhysicsFixture.Object(name, Vector2.Zero).AddComponent<PolygonCollider>();
        poly.PathCount = paths.Length;
        for (int i = 0; i < paths.Length; i++) poly.SetPath(i, paths[i]);
        return poly;
    }

    /// <summary>A simple star-shaped ring of <paramref name="n"/> points about <paramref name="centre"/>.</summary>
    private static Vector2[] Star(Random random, Vector2 centre, int n) =>
        Enumerable.Range(0, n).Select(k =>
        {
            float a = (k + Range(random, -0.3f, 0.3f)) * 2f * MathF.PI / n;
            float r = Range(random, 0.5f, 2f);
            return centre + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }).ToArray();

    /// <summary>Every float the solver holds of the collider's fixtures (and its body's mass), as bits.</summary>
    private static string Bits(Collider c, Body2D? body)
    {
        var parts = new List<string> { c.Fixtures.Count.ToString(CultureInfo.InvariantCulture) };
        void Add(params float[] values) => parts.AddRange(values.Select(v => BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture)));
        foreach (var f in c.Fixtures)
        {
            switch (f.Shape)
            {
                case PolygonShape polygon:
                    foreach (var v in polygon.Vertices) Add(v.X, v.Y);
                    parts.Add("n");
                    foreach (var v in polygon.Normals) Add(v.X, v.Y);
                    var m = polygon.MassData;
                    Add(m.Area, m.Mass, m.Centroid.X, m.Centroid.Y, m.Inertia, polygon.Radius, polygon.Density);
                    break;
                case ChainShape chain:
                    foreach (var v in chain.Vertices) Add(v.X, v.Y);
                    Add(chain.PrevVertex.X, chain.PrevVertex.Y, chain.NextVertex.X, chain.NextVertex.Y, chain.Radius);
                    break;
            }
            parts.Add(f.Shape.ChildCount + (f.IsSensor ? "s" : "") + "|");
        }
        if (body?.Aether is { } b) Add(b.Mass, b.Inertia, b.LocalCenter.X, b.LocalCenter.Y);
        return string.Join(" ", parts);
    }

    private static string Outline(ShapeData? s) =>
        s == null ? "none" : string.Join(" | ", s.Rings.Select(r => string.Join(" ", r))) + $" [{s.Min} {s.Max}]";

    /// <summary>Each child of each fixture has a broad-phase box holding the child as it stands now.</summary>
    private static void AssertInBroadPhase(Collider c)
    {
        var broadPhase = PhysicsScene.Current.World.ContactManager.BroadPhase;
        foreach (AetherFixture f in c.Fixtures)
        {
            var frame = f.Body.GetTransform();
            for (int child = 0; child < f.ProxyCount; child++)
            {
                f.Shape.ComputeAABB(out var tight, ref frame, child);
                broadPhase.GetFatAABB(f.Proxies[child].ProxyId, out var fat);
                Assert.True(fat.Contains(ref tight), $"{c.Name}'s child {child} lies outside its broad-phase box");
            }
        }
    }
}
