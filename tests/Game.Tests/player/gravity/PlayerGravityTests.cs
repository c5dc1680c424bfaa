/*
 * Checks which fields the player picks, how their pulls combine, and what the choice does to
 * jumping, jetpack and input. The usual path is to build planets and zones, call At to place the
 * player and run one frame, then call UpdateGravity and read the player's fields. At has to come
 * after the scene is built, because its frame lets the new fields and shapes take effect.
 * Time-based steps are reached by setting timers directly, not by running frames. The rig is
 * shared state within one test, and xUnit creates a new instance of the class for each.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Player;
using static Orbitkin.Game.Tests.Player.GravityFixture;

namespace Orbitkin.Game.Tests.Player;

/// <summary>
/// The player's gravity resolution, called by hand on a frozen player among round planets (radius
/// 5, so a reach radius of √50) and directional zones.
/// </summary>
public sealed class PlayerGravityTests : IDisposable
{
    private readonly PlayerRig _rig = new();
    private PlayerControl P => _rig.Player;

    public PlayerGravityTests()
    {
        // Frozen where each test puts it, without the fall of the rig's first step.
        P.canUpdate = false;
        _rig.Body.Velocity = Vector2.Zero;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Places the player and runs one frame so that physics and the new fields are ready. Velocity
    /// or input meant for the resolution is set after this call, so the frame does not act on it
    /// first.
    /// </summary>
    private void At(float x, float y)
    {
        P.Transform.Position = new Vector3(x, y, 0f);
        _rig.Host.Step();
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The zone pulls sideways, which tells it apart from the downward default. When it is refused,
    /// the direction stays (0, −1) and no field is remembered.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(-2, false)]
    public void A_field_of_priority_minus_one_counts_and_minus_two_never(int priority, bool counts)
    {
        var zone = Zone("Zone", Vector2.Zero, new Vector3(1f, 0f, 0f), priority);
        At(0f, 3f);
        P.UpdateGravity();
        Assert.Equal(counts ? 1 : 0, P.localGravityInfosCount);
        AssertNear(counts ? new Vector2(1f, 0f) : new Vector2(0f, -1f), P.gravityDir);
        Assert.Equal(counts ? zone : null, P.localGravityDefault);
    }

    [Theory]
    [InlineData(1f, false, false)]
    [InlineData(3f, false, true)]
    [InlineData(1f, true, true)]
    public void A_hysteresis_field_is_entered_only_two_units_deep_unless_already_the_players(float depth, bool alreadyDefault, bool taken)
    {
        // Reaches the player from below at priority 0. When the hysteresis zone is refused, its
        // priority of 1 must not count either, or this planet would be shut out and no candidate
        // would remain.
        var planet = Planet("Planet", new Vector2(0f, -40f), fieldRadius: 100f);
        var solid = new SceneObject("Shelf");
        solid.AddComponent<PolygonCollider>().Points = new[] { new Vector2(-1f, -1f), new Vector2(1f, -1f), new Vector2(1f, 1f), new Vector2(-1f, 1f) };
        var o = new SceneObject("Field") { Layer = Layers.LocalGravity };
        o.Transform.SetParent(solid.Transform, worldPositionStays: false);
        var trigger = o.AddComponent<PolygonCollider>();
        // A square trigger with edges at ±10 makes depth a plain subtraction: depth 1 puts the
        // player at x = 9 and depth 3 at x = 7.
        trigger.Points = new[] { new Vector2(-10f, -10f), new Vector2(10f, -10f), new Vector2(10f, 10f), new Vector2(-10f, 10f) };
        trigger.IsTrigger = true;
        var zone = o.AddComponent<LocalGravity>();
        zone.priority = 1;
        zone.gravity = new Vector3(0f, 1f, 0f);
        zone.hysteresis = true;
        if (alreadyDefault) P.SetLocalGravity(zone);

        At(10f - depth, 0f);
        P.UpdateGravity();
        Assert.Same(taken ? zone : planet, P.localGravityInfos[0].localGravity);
        Assert.Equal(1, P.localGravityInfosCount);
    }

    [Fact]
    public void Equal_planets_average_under_the_cap_and_the_nearer_decides()
    {
        Planet("Left", new Vector2(-20f, 0f), fieldRadius: 30f);
        var right = Planet("Right", new Vector2(20f, 0f), fieldRadius: 30f);
        At(2f, 0f);
        P.UpdateGravity();
        Assert.Equal(2, P.localGravityInfosCount);
        // The right outline is 13 away, giving 169. The left is 17 away, giving 289, which is held
        // at 200. The 50 is the squared reach radius, and the sum is halved for two fields: (0.296
        // − 0.25) / 2, or about 0.023 of the force.
        float expected = (50f / 169f - 50f / 200f) * P.gravityForce / 2f;
        AssertNear(new Vector2(expected, 0f), P.gravity, 0.05f);
        Assert.Same(right, P.localGravityDefault);
    }

    [Fact]
    public void Close_between_planets_the_average_is_capped_at_the_full_force()
    {
        Planet("Left", new Vector2(-8f, 0f));
        Planet("Right", new Vector2(8f, 0f));
        // The outlines are 2 and 4 away, so the average is (50 / 4 − 50 / 16) / 2, about 4.7 times
        // the force, and the cap brings it down to 1.
        At(1f, 0f);
        P.UpdateGravity();
        AssertNear(new Vector2(P.gravityForce, 0f), P.gravity, 0.01f);
    }

    [Fact]
    public void A_directional_zone_listed_after_a_nearer_planet_still_decides()
    {
        Planet("Planet", Vector2.Zero);
        // Its solid starts 13.5 above the player while the planet's outline is 1 below, and both
        // have priority 0. Neither distance nor order may let the planet win over a directional
        // field.
        var zone = Zone("Zone", new Vector2(0f, 20f), new Vector3(1f, 0f, 0f), priority: 0, fieldRadius: 30f);
        At(0f, 6f);
        P.UpdateGravity();
        Assert.Equal(2, P.localGravityInfosCount);
        Assert.Same(zone, P.localGravityDefault);
        Assert.False(P.groundOrient);
    }

    [Fact]
    public void Outside_every_field_a_remembered_planet_of_other_priority_pulls_uncapped()
    {
        var field = Planet("Moon", Vector2.Zero, fieldRadius: 6f, priority: 1);
        P.SetLocalGravity(field);
        At(0f, 6.5f);
        P.UpdateGravity();
        Assert.Equal(0, P.localGravityInfosCount);
        // The player is 1.5 from the outline, and 1.5² = 2.25, so the pull is about 22 times the
        // force. That is far above the cap that holds between fields.
        AssertNear(new Vector2(0f, -50f / 2.25f * P.gravityForce), P.gravity, 0.5f);
        Assert.False(P.canAirControl);
    }

    [Fact]
    public void Leaving_a_planet_the_other_planets_fade_in_over_a_second_under_the_cap()
    {
        var home = Planet("Home", Vector2.Zero, fieldRadius: 8f);
        Planet("Other", new Vector2(20f, 0f), fieldRadius: 8f);
        P.SetLocalGravity(home);
        At(0f, 10f);
        P.UpdateGravity();
        AssertNear(new Vector2(0f, -1f), P.gravityDir);
        Assert.True(P.localGravityDefaultTimer.running);

        // Setting the timer puts the fade at its halfway point without moving the player. At 0 the
        // other planet had no share, so the first direction was straight at home.
        P.localGravityDefaultTimer.elapsed = 0.5f;
        P.UpdateGravity();
        Assert.True(P.gravityDir.x > 0.01f);
        Assert.True(P.gravity.Magnitude <= P.gravityForce + 1e-3f);
    }

    [Theory]
    [InlineData(12, true)]
    [InlineData(14, false)]
    public void Jumping_under_a_low_ground_ceiling_flips_toward_it(int ceilingLayer, bool flips)
    {
        var home = Planet("Home", Vector2.Zero);
        var ceiling = _rig.Ground(new Vector2(0f, 7f), new Vector2(4f, 0.5f));
        ceiling.SceneObject.Layer = ceilingLayer;
        P.SetLocalGravity(home);
        // Gives the player footing for the jump. That ground is 30 away, so it does not get
        // between the planet and the ceiling.
        _rig.Stand(_rig.Ground(new Vector2(30f, 0f), Vector2.One));
        At(0f, 5.5f);
        P.UpdateGravity();
        AssertNear(new Vector2(0f, -1f), P.gravityDir);

        // The first call, without the input, shows that the ceiling alone causes no flip. The jump
        // press is what sets it off, and the flip direction is opposite to the current pull.
        P.inputJumpDown = true;
        P.UpdateGravity();
        Assert.Equal(flips, P.flipGravityTimer.running);
        if (flips) AssertNear(new Vector2(0f, 1f), P.flipGravityDirection);
    }

    [Theory]
    [InlineData(0f, 14f, true)]
    [InlineData(14f, 0f, false)]
    public void Captured_in_the_air_by_another_planet_empties_the_jetpack(float vx, float vy, bool captured)
    {
        var home = Planet("Home", Vector2.Zero, fieldRadius: 10f);
        var other = Planet("Other", new Vector2(0f, 30f), fieldRadius: 12f);
        other.Transform.Parent!.SceneObject.Layer = 12;
        P.SetLocalGravity(home);
        P.jetPackTime = 0.2f;
        // At height 20 the player is outside home's reach of 10 and inside the other field, 10
        // from its centre with a reach of 12. Both rows stand in the same spot, so the velocity
        // decides: upward to the other planet captures, sideways does not.
        At(0f, 20f);
        _rig.Body.Velocity = new Vector2(vx, vy);
        P.UpdateGravity();
        Assert.Same(captured ? other : home, P.localGravityDefault);
        Assert.Equal(captured ? 1f : 0.2f, P.jetPackTime);
        Assert.Equal(captured, P.localGravityFastOrient);
    }

    [Theory]
    [InlineData(true, true, -1f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, false, 1f)]
    public void A_flip_input_zone_mirrors_the_input_only_when_it_decides_as_a_directional_field(bool flipInput, bool directional, float x)
    {
        var field = directional ? Zone("Zone", Vector2.Zero, new Vector3(0f, -1f, 0f)) : Planet("Planet", Vector2.Zero, priority: 1);
        field.flipInput = flipInput;
        At(0f, 6f);
        P.inputDirection = new Vector2(1f, 0f);
        // The resolution writes the mirrored value into inputDirection itself, turning 1 into −1.
        // The planet row shows that the flag has no effect on a radial field.
        P.UpdateGravity();
        Assert.Equal(x, P.inputDirection.x);
    }

    [Fact]
    public void Only_the_first_five_fields_of_the_top_priority_are_kept()
    {
        // The centres lie 5 to 10 below the player, inside the reach of 20, so six fields compete
        // for five places. They all pull down, so the direction holds whichever are kept.
        for (int i = 0; i < 6; i++) Zone("Zone" + i, new Vector2(0f, -5f - i), new Vector3(0f, -1f, 0f), priority: 2, fieldRadius: 20f);
        At(0f, 0f);
        P.UpdateGravity();
        Assert.Equal(5, P.localGravityInfosCount);
        AssertNear(new Vector2(0f, -1f), P.gravityDir);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(4f)]
    public void Standing_exactly_on_a_corner_of_the_planet_gives_a_finite_pull(float fieldRadius)
    {
        // With four vertices the first corner is exactly (5, 0), at distance 0 from the player. A
        // reach of 15 tests this inside the field and a reach of 4 outside it. Priority 1 matters
        // outside, where such a remembered planet pulls without a cap that could hide an infinite
        // value.
        var field = Planet("Square", Vector2.Zero, fieldRadius: fieldRadius, priority: 1, vertices: 4);
        P.SetLocalGravity(field);
        At(5f, 0f);
        P.UpdateGravity();
        Assert.True(float.IsFinite(P.gravity.x) && float.IsFinite(P.gravity.y), $"gravity {P.gravity}");
        Assert.True(P.gravity.Magnitude <= P.gravityForce + 1e-3f);
    }
}
