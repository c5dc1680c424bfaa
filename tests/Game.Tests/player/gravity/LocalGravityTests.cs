/*
 * Checks how gravity fields are weighted, picked and blended for a lander, and how worlds are
 * registered and searched. Apart from the pure weight table, a test builds its scene on a
 * GravityFixture host. Most then run frames so that the fields start and the lander resolves its
 * pull, and compare the lander's public state with hand-worked numbers. The lander has no body, so
 * its position stays fixed and a change in pull comes from the rules alone. Scene objects must
 * exist before the step that is meant to see them.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Player;

/// <summary>The fields, their candidate query and the lander's resolution inside, outside and far from every field.</summary>
public class LocalGravityTests
{
    /// <summary>
    /// Full force in these scenes: a field vector of length 1 pulls with 60. The clamp of 0.3 to 1
    /// times the force therefore runs from 18 to 60.
    /// </summary>
    private const float F = 60f;

    /// <summary>
    /// The rows fit 10 × r² / d², with r held to at most 10 and d² to at most 2000. Radius 5 at
    /// distance 10 gives 250 / 100 = 2.5, and at distance 50 it gives 250 / 2000 = 0.125 because
    /// 2500 is over the cap. Radius 20 counts as 10, so it gives 1000 / 100 = 10.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, 2.5f)]
    [InlineData(5f, 50f, 0.125f)]
    [InlineData(5f, 44.72136f, 0.125f)] // the denominator reaches its cap at √2000
    [InlineData(20f, 10f, 10f)]         // the radius counts up to 10
    [InlineData(5f, 1f, 250f)]
    public void A_radial_fields_weight_falls_with_distance_and_stops_falling_at_the_cap(float radius, float d, float weight) =>
        Equal(weight, LocalGravityQuery.Weight(radius, d), 1e-4f);

    /// <summary>
    /// The solid's half-diagonal, 5, has to be the radius, not the trigger's 20. At distance 10 the
    /// trigger radius would give 10 instead of 2.5.
    /// </summary>
    [Fact]
    public void The_weight_takes_its_radius_from_the_shape_colliders_world_box()
    {
        var host = GravityFixture.Host();
        // A square of half-side 5/√2 has a half-diagonal of 5.
        float half = 5f / MathF.Sqrt(2f);
        var solid = new SceneObject("Solid");
        solid.AddComponent<PolygonCollider>().Points = new[] { V(-half, -half), V(half, -half), V(half, half), V(-half, half) };
        var field = GravityFixture.Field(solid, "Field", 20f, Vector3.Zero, 0);
        host.Step();

        Equal(2.5f, LocalGravityQuery.Weight(field, 10f), 1e-4f);
        Equal(0.125f, LocalGravityQuery.Weight(field, 50f), 1e-4f);
    }

    /// <summary>
    /// The zones share one centre and all contain the query point, so priority alone sorts them. In
    /// { 1, 2 } the first zone beats the start value of −1, then the second outranks it and drops
    /// it, leaving index 1. In { 2, 2, 1 } the equal second zone joins the first and the third is
    /// passed over.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 1 }, new[] { 0 })]
    [InlineData(new[] { 1, 2 }, new[] { 1 })]
    [InlineData(new[] { 2, 2, 1 }, new[] { 0, 1 })]
    [InlineData(new[] { 0, -1 }, new[] { 0 })]
    [InlineData(new[] { -1, -1 }, new[] { 0, 1 })]  // −1 ties with the start value and is taken
    [InlineData(new[] { -2, -1 }, new[] { 1 })]
    [InlineData(new[] { -2 }, new int[0])]            // −2 and below never count
    public void Only_the_highest_priority_at_a_point_makes_candidates(int[] priorities, int[] expected)
    {
        var host = GravityFixture.Host();
        var fields = priorities.Select((p, i) => GravityFixture.Zone($"Z{i}", V(0f, 0f), new Vector3(0f, -1f, 0f), p)).ToArray();
        host.Step();
        var slots = LocalGravityInfo.CreateSlots();

        int count = LocalGravityQuery.QueryCandidates(V(0f, 2f), slots);

        Assert.Equal(expected.Select(i => fields[i]), slots.Take(count).Select(s => s.localGravity));
    }

    [Fact]
    public void More_than_five_top_candidates_keep_the_first_five_found_and_the_query_ignores_the_trigger_switch()
    {
        var host = GravityFixture.Host();
        var fields = Enumerable.Range(0, 7).Select(i => GravityFixture.Zone($"Z{i}", V(0f, 0f), new Vector3(0f, -1f, 0f))).ToArray();
        host.Step();
        // The fields are trigger circles, so a query that obeyed this switch would find none. The
        // last assertion checks that the caller's setting is still off afterwards.
        Physics2D.QueriesHitTriggers = false;
        var slots = LocalGravityInfo.CreateSlots();

        Assert.Equal(5, LocalGravityQuery.QueryCandidates(V(0f, 2f), slots));
        Assert.Equal(fields.Take(5), slots.Select(s => s.localGravity));
        Assert.False(Physics2D.QueriesHitTriggers);
    }

    [Fact]
    public void Inside_a_higher_field_only_it_pulls_and_two_equal_planets_blend_with_the_nearer_ground()
    {
        var host = GravityFixture.Host();
        GravityFixture.Planet("Low", V(0f, -10f), priority: 1, fieldRadius: 30f);
        // Its centre is 5 from the lander, inside the reach of 10. Low reaches the lander too, 15
        // away with a reach of 30, so Low is left out because of its priority and not its
        // distance.
        var high = GravityFixture.Zone("High", V(0f, 10f), new Vector3(0.5f, 0f, 0f), priority: 2);
        var lander = GravityFixture.Lander(V(0f, 5f));
        host.Step();

        Equal(V(30f, 0f), lander.gravity, 1e-3f); // 0.5 × 60, inside the clamp
        Assert.True(lander.localGravityDefault == high);
        Assert.False(lander.groundOrient);

        // Two radial planets of equal priority, the body nearer to the left one.
        host = GravityFixture.Host();
        // The first corner of each ring lies at angle 0, which puts the left outline at x = −5 and
        // the right one's near side at x = 7. Distances of 5 and 7 make the left planet both the
        // stronger pull and the chosen ground.
        var left = GravityFixture.Planet("Left", V(-10f, 0f), priority: 2);
        GravityFixture.Planet("Right", V(12f, 0f), priority: 2);
        lander = GravityFixture.Lander(V(0f, 0f));
        host.Step();

        Assert.Equal(2, lander.localGravityInfosCount);
        Assert.True(lander.localGravityCandidate == left);
        Assert.True(lander.groundPosition.x < -4.9f && lander.groundPosition.x > -5.1f, $"ground at {lander.groundPosition}");
        Assert.True(lander.gravity.x < 0f, "the nearer planet pulls harder");
        Assert.True(lander.localGravityOrient);
    }

    /// <summary>
    /// Worked with a force of 60: 0.1 gives 6 and is raised to 18, 0.5 gives 30 and passes
    /// unchanged, 3 gives 180 and is cut to 60. The clamp changes the length alone, so the
    /// direction stays straight down in all three rows.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.3f * F)]  // a weak field is raised to 0.3 × the force
    [InlineData(0.5f, 0.5f * F)]
    [InlineData(3f, F)]           // a strong one is cut to the force
    public void The_blended_pull_is_clamped_between_three_tenths_and_all_of_the_force(float strength, float expected)
    {
        var host = GravityFixture.Host();
        GravityFixture.Zone("Zone", V(0f, 0f), new Vector3(0f, -strength, 0f));
        var lander = GravityFixture.Lander(V(0f, 3f));
        host.Step();

        Equal(V(0f, -expected), lander.gravity, 1e-3f);
        Equal(V(0f, -1f), lander.gravityDir, 1e-5f);
    }

    /// <summary>
    /// Both zones share one place and shape, so their weights are equal and the vectors sum to
    /// nearly zero. The floor of 18 that lifts a weak pull must not show up here, since there is no
    /// real direction to lift it along.
    /// </summary>
    [Fact]
    public void Opposite_equal_pulls_cancel_to_practically_nothing()
    {
        var host = GravityFixture.Host();
        GravityFixture.Zone("Down", V(0f, 0f), new Vector3(0f, -1f, 0f));
        GravityFixture.Zone("Up", V(0f, 0f), new Vector3(0f, 1f, 0f));
        var lander = GravityFixture.Lander(V(0f, 3f));
        host.Step();

        Assert.True(lander.gravity.Magnitude < 1e-3f, $"gravity {lander.gravity}");
    }

    [Fact]
    public void A_body_on_a_radial_outline_gets_no_pull_from_it_but_may_take_it_as_ground()
    {
        var host = GravityFixture.Host();
        // The body stands exactly on a vertex of the left planet, inside both fields.
        GravityFixture.Planet("Left", V(-5f, 0f), priority: 1, fieldRadius: 30f);
        // The body is 0 away from the planet's outline, where an inverse square weight would
        // divide by zero. The planet adds no pull but still counts as a candidate, so the zone's
        // 60 is divided by 2 and gives 30.
        GravityFixture.Zone("Right", V(10f, 0f), new Vector3(1f, 0f, 0f), priority: 1, fieldRadius: 30f);
        var lander = GravityFixture.Lander(V(0f, 0f));
        host.Step();

        Assert.True(float.IsFinite(lander.gravity.x) && float.IsFinite(lander.gravity.y));
        // The zone's full pull, shared out over the two candidates.
        Equal(V(F / 2f, 0f), lander.gravity, 1e-3f);
        // Slot 0 holds the planet, which was created first. Its nearest point is the corner the
        // body stands on, so it supplies the ground distance of 0 although it pulls nothing.
        Equal(V(0f, 0f), lander.localGravityInfos[0].nearestPosition, 1e-4f);
        Assert.Equal(0f, lander.localGravityDistance, 4);

        // Outside every field with that planet remembered, on its outline: no pull, nothing infinite.
        host = GravityFixture.Host();
        // A reach of 1 around x = −5 ends at x = −4. The lander at 0 is on the outline yet outside
        // the field, which sends it down the remembered-world path.
        var planet = GravityFixture.Planet("Planet", V(-5f, 0f), fieldRadius: 1f);
        lander = GravityFixture.Lander(V(0f, 0f));
        lander.localGravityDefault = planet;
        host.Step();
        Assert.Equal(Vector2.Zero, lander.gravity);
    }

    /// <summary>
    /// The shares fit (1 − (d − 100) / 100)², held between 0 and 1, with d measured to the planet's
    /// centre. At 150 that is 0.5² = 0.25, so the pull is 18 × 0.25 = 4.5. From 200 outward nothing
    /// is left.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(150f, 0.25f)]
    [InlineData(200f, 0f)]
    [InlineData(300f, 0f)]
    public void Outside_every_field_the_remembered_world_pulls_at_least_three_tenths_and_fades_beyond_100(float distance, float share)
    {
        var host = GravityFixture.Host();
        var planet = GravityFixture.Planet("Planet", V(0f, 0f), radius: 5f, fieldRadius: 15f);
        var lander = GravityFixture.Lander(V(distance, 0f));
        lander.localGravityDefault = planet;
        host.Step();

        // Far out the weight is 25 / 200, below the floor of 0.3.
        Equal(V(-0.3f * F * share, 0f), lander.gravity, 1e-3f);
        Assert.False(lander.localGravityOrient);
        Assert.True(lander.localGravityDefaultTimer.running);
    }

    [Fact]
    public void With_nothing_remembered_the_nearest_world_is_adopted_and_pulls_from_the_next_frame()
    {
        var host = GravityFixture.Host();
        // Both are in range and fit the buffer, so the answer is in registration order.
        var near = GravityFixture.Planet("Near", V(0f, 40f));
        GravityFixture.Planet("Far", V(0f, 3000f));
        var lander = GravityFixture.Lander(V(0f, 0f));

        host.Step();
        // The world is adopted too late to pull in the same frame, so this frame still ends with
        // zero gravity.
        Assert.Equal(Vector2.Zero, lander.gravity);
        Assert.True(lander.localGravityDefault == near);

        host.Step();
        Assert.True(lander.gravity.y > 0f, $"gravity {lander.gravity}");
    }

    [Fact]
    public void A_second_world_near_by_joins_the_pull_over_the_first_second_outside()
    {
        var host = GravityFixture.Host();
        var home = GravityFixture.Planet("Home", V(0f, -20f), fieldRadius: 8f);
        GravityFixture.Planet("Other", V(20f, 0f), fieldRadius: 8f);
        var lander = GravityFixture.Lander(V(0f, 0f));
        lander.localGravityDefault = home;

        var angles = new List<float>();
        for (int frame = 0; frame < 75; frame++)
        {
            host.Step();
            // The angle is 0 when the pull points straight down at home and grows as it turns
            // toward the other world at +x.
            angles.Add(MathF.Atan2(lander.gravity.x, -lander.gravity.y));
        }

        // First frame: the other world's share is still 0, so the pull points straight at home.
        Equal(0f, angles[0], 1e-4f);
        // Frames last 0.02 s, so 50 of them make the one-second fade and the angle must rise
        // strictly through them. Frames 60 and 74 both lie past that second, so their angles must
        // match.
        for (int i = 1; i < 50; i++) Assert.True(angles[i] > angles[i - 1], $"frame {i}: {angles[i]} after {angles[i - 1]}");
        // After a second the share is full and stays.
        Equal(angles[60], angles[74], 1e-5f);
        Assert.True(angles[60] > angles[25]);
    }

    [Fact]
    public void Worlds_register_when_they_start_and_leave_when_destroyed_and_a_second_manager_removes_itself()
    {
        using var log = Log.Capture();
        var host = GravityFixture.Host();
        var manager = WorldManager.Instance!;
        var planet = GravityFixture.Planet("Planet", V(0f, 0f));
        // A field of priority 1 does not join the manager's worlds, which is why the list below
        // holds the planet alone.
        GravityFixture.Planet("Moon", V(30f, 0f), priority: 1);
        var second = new SceneObject("WorldManager 2");
        second.AddComponent<WorldManager>();
        host.Step();

        Assert.False(second.IsAlive);
        Assert.True(log.Has(LogLevel.Warning, "More than one WorldManager component found in the scene!"));
        Assert.Equal(new[] { planet }, manager.localGravityWorlds);

        // The field is a child of the planet object and goes with it. The step that follows lets
        // the removal reach the manager before the list is read.
        EngineObject.Destroy(planet.Transform.Parent!.SceneObject);
        host.Step();
        Assert.Empty(manager.localGravityWorlds);
        manager.RemoveLocalGravityWorld(planet); // not registered: nothing happens
    }

    [Fact]
    public void The_world_query_answers_in_registration_order_when_all_fit_and_nearest_first_when_not()
    {
        var host = GravityFixture.Host();
        var manager = WorldManager.Instance!;
        float[] distances = { 30f, 10f, 40f, 20f, 50f, 5f, 45f };
        // No frame runs in this test, so the fields have not started and are added to the manager
        // by hand.
        var fields = distances.Select((d, i) => new SceneObject($"W{i}").AddComponent<LocalGravity>()).ToArray();
        for (int i = 0; i < fields.Length; i++)
        {
            // Depth is left out of the distance.
            fields[i].Transform.Position = new Vector3(0f, distances[i], i * 7f);
            manager.AddLocalGravityWorld(fields[i]);
        }
        var results = new LocalGravity[5];

        // All seven lie within 50, the edge included, but the buffer holds five. They come back
        // sorted as 5, 10, 20, 30, 40, and 45 and 50 are dropped. If depth counted, W5 at height 5
        // and depth 35 would measure about 35.4 and lose first place.
        Assert.Equal(5, manager.GetNearestLocalGravityWorlds(Vector3.Zero, 50f, ref results));
        Assert.Equal(new[] { fields[5], fields[1], fields[3], fields[0], fields[2] }, results);

        // Three worlds fit this time, at 10, 20 and 5, so they stay unsorted. The buffer is
        // reused, and its first three entries are the answer.
        Assert.Equal(3, manager.GetNearestLocalGravityWorlds(Vector3.Zero, 20f, ref results));
        Assert.Equal(new[] { fields[1], fields[3], fields[5] }, results.Take(3)); // registration order, 20 included

        Assert.Equal(0, manager.GetNearestLocalGravityWorlds(new Vector3(1000f, 0f, 0f), 20f, ref results));
    }
}
