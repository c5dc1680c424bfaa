/*
 * Drops crates carrying a GravityControl into zones and onto planets built by GravityFixture, then
 * reads back the field they hold, their pull direction and their velocity. A crate renews its
 * field look-up on a 30-frame cycle placed by its transform's identifier, so Crate can arrange
 * that identifier's remainder for the tests where timing matters. Each test creates its host
 * first, then the fields and crates, and steps the host by fixed steps or by 60-a-second frames.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Player;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Player;

/// <summary>Ordinary bodies falling in the fields: staggered look-ups, strength by the field's vector, resting on a planet.</summary>
public class GravityControlTests
{
    private sealed class Spacer : Behaviour { }

    /// <summary>
    /// A negative idRemainder takes whatever identifier comes next, for tests that do not depend on
    /// the look-up frame.
    /// </summary>
    private static GravityControl Crate(Vector2 at, float mass = 1f, int idRemainder = -1)
    {
        if (idRemainder >= 0)
        {
            // Instance identifiers count up by one per object and component: spacers bring the next transform's id to the remainder.
            var probe = new SceneObject("Probe");
            // Without spacers the next transform's identifier is the probe's plus 2, one for the
            // new object and one for its transform. With the probe's at 100 and remainder 7
            // wanted, 7 - 102 = -95 leaves -5, which the added 30 turns into 25 spacers; 102 + 25
            // = 127 then leaves 7.
            int spacers = ((idRemainder - (probe.Transform.InstanceId + 2)) % 30 + 30) % 30;
            for (int i = 0; i < spacers; i++) probe.AddComponent<Spacer>();
        }
        var o = new SceneObject("Crate");
        // Guards the counting above: if identifiers were handed out differently, the test stops
        // here instead of failing later on its timing.
        if (idRemainder >= 0) Assert.Equal(idRemainder, (int)((uint)o.Transform.InstanceId % 30));
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        var body = o.AddComponent<Body2D>();
        body.Mass = mass;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.5f, 0.5f);
        return o.AddComponent<GravityControl>();
    }

    [Fact]
    public void A_body_whose_transform_id_leaves_remainder_7_looks_for_its_field_only_in_frames_7_37_67()
    {
        var host = GravityFixture.Host();
        var crate = Crate(V(0f, 0f), idRemainder: 7);
        var changes = new List<int>();
        LocalGravity? last = null;
        LocalGravity? zone = null;
        for (int frame = 0; frame < 100; frame++)
        {
            // The zone appears after 10 frames and goes after 50; the body notices only at its own frames.
            if (frame == 10) zone = GravityFixture.Zone("Zone", V(0f, -3f), new Vector3(0f, -1f, 0f));
            // The field component sits on a child, so its parent is destroyed to remove the whole
            // zone.
            if (frame == 50 && zone != null) EngineObject.Destroy(zone.Transform.Parent!.SceneObject);
            host.Step();
            // Comparing references records a change only when the crate swaps its stored field,
            // not at the moment the field it holds is destroyed.
            if (!ReferenceEquals(crate.localGravityCurrent, last))
            {
                changes.Add(Clock.FrameCount);
                last = crate.localGravityCurrent;
            }
        }

        Assert.True(changes.Count == 2, string.Join(", ", changes));
        Assert.All(changes, f => Assert.Equal(7, f % 30));
    }

    [Fact]
    public void A_body_is_pulled_from_its_first_step_before_its_own_frame_comes_round()
    {
        // At 60 frames and 50 steps a second a body's own frames may never hold a step.
        var host = GravityFixture.Host();
        var zone = GravityFixture.Zone("Zone", V(0f, 0f), new Vector3(0f, -1f, 0f), fieldRadius: 40f, size: new Vector2(1f, 1f));
        var crate = Crate(V(0f, 10f), idRemainder: 7);
        // Two steps end well before frame 7. One step of pull already gives 30 × 0.02 = 0.6 units
        // a second, past the 0.5 asked for below.
        host.Step(2);
        Assert.Same(zone, crate.localGravityCurrent);
        Assert.True(crate.rigidBody2D!.Velocity.y < -0.5f, $"velocity {crate.rigidBody2D.Velocity}");
    }

    [Fact]
    public void A_field_vector_twice_as_long_pulls_twice_as_hard_whatever_the_mass()
    {
        var host = GravityFixture.Host();
        GravityFixture.Zone("Single", V(0f, 0f), new Vector3(0f, -1f, 0f), fieldRadius: 40f, size: new Vector2(1f, 1f));
        GravityFixture.Zone("Double", V(200f, 0f), new Vector3(0f, -2f, 0f), fieldRadius: 40f, size: new Vector2(1f, 1f));
        // The height leaves room to measure in free fall: after 41 steps (0.82 s) the faster crate
        // has dropped about 60 × 0.82² / 2 ≈ 20 of its 30 units.
        var single = Crate(V(0f, 30f));
        var heavy = Crate(V(200f, 30f), mass: 4f);
        host.Step(31); // every body has looked once

        float v1 = single.rigidBody2D!.Velocity.y, v2 = heavy.rigidBody2D!.Velocity.y;
        host.Step(10);
        // Ten steps last 0.2 s. Taking the difference in speed keeps the fall before the
        // measurement out of the result.
        float a1 = (single.rigidBody2D.Velocity.y - v1) / 0.2f, a2 = (heavy.rigidBody2D.Velocity.y - v2) / 0.2f;

        Equal(-30f, a1, 0.05f); // world gravity 30 × gravity scale 1, taken over at start
        Equal(-60f, a2, 0.1f);
        // The body's own scale is zeroed once taken over, so world gravity is not added on top of
        // the field's pull.
        Assert.Equal(0f, single.rigidBody2D.GravityScale);
        Equal(new Vector3(0f, -2f, 0f), heavy.gravityDir);
    }

    [Fact]
    public void Crates_around_a_planet_fall_onto_it_from_every_side_and_rest_there()
    {
        var host = GravityFixture.Host();
        var planet = GravityFixture.Planet("Planet", V(0f, 0f), radius: 6f, fieldRadius: 20f, vertices: 64);
        var crates = Enumerable.Range(0, 8).Select(i =>
        {
            float a = i * MathF.Tau / 8f;
            return Crate(V(MathF.Cos(a) * 12f, MathF.Sin(a) * 12f));
        }).ToList();
        host.Step(250);

        foreach (var crate in crates)
        {
            var p = crate.Transform.Position;
            float r = new Vector2(p.x, p.y).Magnitude;
            // A crate lying flat has its centre about 0.25 above the surface, and about 0.35 when
            // balanced on a corner, so the band accepts either but not one that sank in or hovers.
            Assert.True(r > 6f && r < 6.6f, $"{crate.Name} rests at radius {r}");
            Assert.True(crate.rigidBody2D!.Velocity.Magnitude < 0.2f, $"still moving at {crate.rigidBody2D.Velocity}");
            Assert.True(crate.localGravityDefault == planet);
        }
    }

    [Fact]
    public void Stored_indices_that_no_longer_fit_a_rebuilt_shape_fall_back_to_the_full_search()
    {
        var host = GravityFixture.Host();
        var planet = GravityFixture.Planet("Planet", V(0f, 0f), radius: 6f, fieldRadius: 20f, vertices: 64);
        var crate = Crate(V(0f, 9f));
        host.Step(31);
        Assert.True(crate.colliderPointId >= 0);

        // The terrain is rebuilt with fewer vertices than the stored index between two look-ups.
        crate.colliderPathId = 1;
        // The new ring has one path of 12 points, so path 1 and point 60 are both out of range.
        crate.colliderPointId = 60;
        ((PolygonCollider)planet.ShapeCollider!).Points = GravityFixture.Ring(6f, 12);
        host.Step();

        Assert.Equal(0, crate.colliderPathId);
        Assert.True(crate.colliderPointId is >= 0 and < 12, $"point id {crate.colliderPointId}");
        Equal(V(0f, -1f), V(crate.gravityDir.x, crate.gravityDir.y), 0.05f);
    }

    [Fact]
    public void A_crate_resting_off_the_middle_of_an_edge_of_a_clockwise_planet_is_pulled_square_onto_that_edge_between_look_ups()
    {
        // The planets' outlines run clockwise; a 12-gon's edges are long enough to show a pull toward a corner.
        var host = GravityFixture.Host();
        var planet = GravityFixture.Planet("Planet", V(0f, 0f), radius: 6f, fieldRadius: 20f);
        ((PolygonCollider)planet.ShapeCollider!).Points = GravityFixture.Ring(6f, 12).Reverse().ToArray();
        // The edge from 60° to 90°: its middle at 75°, the crate 1 along it toward the 90° corner.
        var a = new Vector2(MathF.Cos(MathF.PI / 3f), MathF.Sin(MathF.PI / 3f)) * 6f;
        var b = new Vector2(0f, 6f);
        var normal = new Vector2(b.y - a.y, a.x - b.x).Normalized;
        // Turns the normal away from the planet's centre at the origin, so the expected direction
        // does not depend on which way the outline runs.
        if (Vector2.Dot(normal, (a + b) / 2f) < 0f) normal = -normal;
        // The edge is about 3.1 long, so 1 from its middle leaves some 0.55 to the corner, where a
        // pull toward that corner would differ clearly from the normal.
        var at = (a + b) / 2f + (b - a).Normalized * 1f + normal * 0.3f;
        var crate = Crate(at);
        // Sixty steps span two look-up periods, so the direction is checked in the frames between
        // look-ups as well.
        for (int step = 0; step < 60; step++)
        {
            host.Step();
            Equal(-normal, V(crate.gravityDir.x, crate.gravityDir.y), 0.02f);
        }
        var p = crate.Transform.Position;
        // Flat on the edge the centre settles at 0.25, which is 0.05 below its starting height of
        // 0.3; the tolerance of 0.1 leaves no room for a slide along the edge.
        Assert.True(Vector2.Distance(V(p.x, p.y), at - normal * 0.05f) < 0.1f, $"the crate slid to {p} from {at}");
    }

    [Fact]
    public void At_60_frames_and_50_steps_a_second_every_body_notices_a_new_field_within_its_period_even_when_its_own_frames_hold_no_step()
    {
        var host = GravityFixture.Host();
        // One crate for each remainder, so every possible look-up frame is covered.
        var crates = Enumerable.Range(0, GravityControl.EvaluationPeriod).Select(k => Crate(V(0f, 0f), idRemainder: k)).ToList();
        host.RunFrames(10, 1.0 / 60.0);
        var zone = GravityFixture.Zone("Zone", V(0f, -3f), new Vector3(0f, -1f, 0f));
        // Fifty steps in sixty frames leave one frame in six without a step. As 30 is a multiple
        // of 6, a crate whose own frame falls in such a gap meets it again every period, so it
        // must catch up in a later step.
        host.RunFrames(GravityControl.EvaluationPeriod + 2, 1.0 / 60.0);
        var missed = crates.Where(c => c.localGravityCurrent != zone).Select(c => (uint)c.Transform.InstanceId % 30).ToList();
        Assert.True(missed.Count == 0, "never looked again: remainders " + string.Join(", ", missed));
    }
}
