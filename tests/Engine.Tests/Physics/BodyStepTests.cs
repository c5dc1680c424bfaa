/*
 * Runs small physics scenes for a fixed number of steps and compares positions, speeds and turns
 * with values worked out by hand. PhysicsFixture supplies the host, the floor and simple bodies; a
 * test adjusts them, calls Steps and then reads the body or its transform. The expected numbers
 * rest on a step of 0.02 s, so 50 steps make one second. Gravity and the time scale are static
 * settings, which the tests change after making the host. The second class covers fast bodies that
 * could jump over a thin obstacle.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Tests.Physics;

public class BodyStepTests
{
    /// <summary>
    /// The first two floors are colliders without a body added here; the other two carry a Body2D
    /// that gravity does not move.
    /// </summary>
    public enum FloorKind { StaticBox, StaticPolygon, BodyStaticBox, KinematicBox }

    private static void MakeFloor(FloorKind kind)
    {
        switch (kind)
        {
            case FloorKind.StaticBox:
                PhysicsFixture.Floor();
                break;
            case FloorKind.StaticPolygon:
                PhysicsFixture.PolygonFloor();
                break;
            default:
                // Both remaining kinds start from the plain box floor and differ only in the type
                // of the body added to it.
                var box = PhysicsFixture.Floor();
                box.AddComponent<Body2D>().BodyType = kind == FloorKind.BodyStaticBox ? BodyType.Static : BodyType.Kinematic;
                break;
        }
    }

    [Theory]
    [InlineData(FloorKind.StaticBox, false)]
    [InlineData(FloorKind.StaticPolygon, false)]
    [InlineData(FloorKind.BodyStaticBox, false)]
    [InlineData(FloorKind.KinematicBox, false)]
    [InlineData(FloorKind.StaticBox, true)]
    [InlineData(FloorKind.StaticPolygon, true)]
    public void A_falling_body_comes_to_rest_on_the_floor(FloorKind floor, bool box)
    {
        var host = PhysicsFixture.Host();
        MakeFloor(floor);
        var body = box ? PhysicsFixture.Crate(new Vector2(1f, 3f), new Vector2(1f, 1f)) : PhysicsFixture.Ball(new Vector2(1f, 3f));

        host.Steps(150);

        // The floor's top is at 0 and both shapes reach 0.5 below their centre, so the centre
        // rests at 0.5, give or take 0.03 for the solver.
        Assert.InRange(body.Pos().y, 0.47f, 0.53f);
        Assert.InRange(body.Pos().x, 0.99f, 1.01f);
        Assert.InRange(body.Velocity.Magnitude, 0f, 0.05f);
        // Exact on purpose: once the step is done, the body and its object must report the same
        // place, not merely a close one.
        Assert.Equal(body.Position, body.Pos());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(-0.5f)]
    public void Gravity_scale_multiplies_the_fall(float scale)
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = new Vector2(0f, -10f);
        var body = PhysicsFixture.Ball(new Vector2(0f, 100f));
        body.GravityScale = scale;

        host.Steps(10);

        // Semi-implicit Euler: after n steps of dt the body has fallen g·dt²·n(n+1)/2.
        const float dt = 0.02f;
        // With scale 1 this is 100 - 10 · 0.0004 · 55 = 99.78, and the speed is -2. Scale 0 leaves
        // the body at 100, and -0.5 lifts it to 100.11.
        float expected = 100f - 10f * scale * dt * dt * 10 * 11 / 2f;
        Assert.Equal(expected, body.Pos().y, 3);
        Assert.Equal(-10f * scale * dt * 10, body.Velocity.y, 3);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(5f)]
    [InlineData(100f)]
    public void Linear_drag_scales_velocity_by_one_minus_step_times_drag(float drag)
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        var body = PhysicsFixture.Ball(Vector2.Zero);
        body.LinearDrag = drag;
        body.Velocity = new Vector2(10f, 0f);

        host.Steps(5);

        // Drag 5 gives a factor of 0.9 a step, so 10 becomes 5.905 after five steps. Drag 100
        // would give 1 - 2 = -1; the clamp to 0 means the body stops instead of turning back.
        float expected = 10f * MathF.Pow(Math.Clamp(1f - 0.02f * drag, 0f, 1f), 5);
        Assert.Equal(expected, body.Velocity.x, 3);
    }

    [Fact]
    public void Mass_and_inertia_survive_rebuilds_type_changes_and_frozen_rotation()
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        var body = PhysicsFixture.Crate(Vector2.Zero, new Vector2(2f, 1f));
        Assert.Equal(1f, body.Mass);
        float shapeInertia = body.Inertia;
        // A solid box of mass 1 has inertia (w² + h²) / 12, here (4 + 1) / 12.
        Assert.Equal(5f / 12f, shapeInertia, 4);

        body.Mass = 2f;
        // Doubling the mass has already doubled the inertia, so the value written is 5/12 · 2 · 3
        // = 2.5.
        body.Inertia = body.Inertia * 3f;
        // The new size forces a rebuild. Inertia computed again from a 4 by 1 box of 2 kg would be
        // about 2.83, so finding 2.5 at the end proves that the value set by code was kept.
        body.Get<BoxCollider>()!.Size = new Vector2(4f, 1f);
        host.Steps(1);
        body.BodyType = BodyType.Kinematic;
        body.BodyType = BodyType.Dynamic;
        // Freezing takes away the body's ability to turn, so the inertia has to come back when it
        // is released.
        body.FreezeRotation = true;
        body.FreezeRotation = false;
        host.Steps(1);

        Assert.Equal(2f, body.Mass);
        Assert.Equal(shapeInertia * 2f * 3f, body.Inertia, 4);

        // A force of 4 N for one step of 0.02 s on 2 kg: Δv = 0.04.
        body.Velocity = Vector2.Zero;
        body.AddForce(new Vector2(4f, 0f));
        host.Steps(1);
        Assert.Equal(0.04f, body.Velocity.x, 4);

        // A torque of 1 N·m for one step: Δω = τ/I·dt in radians per second.
        body.AngularVelocity = 0f;
        body.AddTorque(1f);
        host.Steps(1);
        // With an inertia of 2.5 the torque adds 0.008 radians per second, about 0.458 degrees per
        // second, the unit AngularVelocity uses.
        Assert.Equal(0.02f / (shapeInertia * 6f) * Mathf.Rad2Deg, body.AngularVelocity, 3);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-45f)]
    [InlineData(200f)]
    public void Angles_are_degrees_counter_clockwise_and_reach_the_transform(float degreesPerSecond)
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        var body = PhysicsFixture.Crate(Vector2.Zero, Vector2.One);
        // Without this, drag would slow the turn and the angle after one second would no longer
        // equal the speed.
        body.AngularDrag = 0f;
        body.AngularVelocity = degreesPerSecond;

        host.Steps(50);

        // The angle is not wrapped: 200 degrees must read as 200, not as -160.
        Assert.Equal(degreesPerSecond, body.Rotation, 1);
        float rad = degreesPerSecond * Mathf.Deg2Rad;
        // The right axis turned by an angle is (cos, sin), so 90 degrees must give (0, 1). A
        // clockwise turn would flip the sign of y.
        var right = body.Transform.Right;
        Assert.Equal(MathF.Cos(rad), right.x, 3);
        Assert.Equal(MathF.Sin(rad), right.y, 3);
    }

    [Fact]
    public void The_step_keeps_the_transforms_z_and_tilt()
    {
        var host = PhysicsFixture.Host();
        var body = PhysicsFixture.Crate(new Vector2(0f, 5f), Vector2.One);
        // The simulation is flat, so depth and yaw exist only in the transform, and a step that
        // wrote a whole new pose would wipe them out.
        body.Transform.Position = new Vector3(0f, 5f, 3f);
        body.Transform.Rotation = Quaternion.Euler(0f, 30f, 0f);
        body.AngularVelocity = 90f;

        host.Steps(20);

        Assert.Equal(3f, body.Transform.Position.z, 4);
        Assert.True(body.Pos().y < 5f);
        // The turn happens about world z; the 30° yaw stays.
        var forward = Quaternion.AngleAxis(-body.Rotation, Vector3.Forward) * body.Transform.Forward;
        var expected = Quaternion.Euler(0f, 30f, 0f) * Vector3.Forward;
        Assert.Equal(expected.x, forward.x, 3);
        Assert.Equal(expected.z, forward.z, 3);
    }

    [Fact]
    public void No_step_runs_at_time_scale_zero()
    {
        var host = PhysicsFixture.Host();
        var body = PhysicsFixture.Ball(new Vector2(0f, 5f));
        Clock.TimeScale = 0f;

        host.Steps(30);

        // Compared without tolerance, since even one step would have moved the ball.
        Assert.Equal(5f, body.Pos().y);
        // The scale is static and has to be put back. The same ball then falls, which shows that
        // nothing but the scale was holding it.
        Clock.TimeScale = 1f;
        host.Steps(5);
        Assert.True(body.Pos().y < 5f);
    }

    [Fact]
    public void A_body_rides_its_moving_parent_and_a_kinematic_child_follows_exactly()
    {
        var host = PhysicsFixture.Host();
        var platform = PhysicsFixture.Object("Platform", Vector2.Zero);
        platform.AddComponent<BoxCollider>().Size = new Vector2(6f, 1f);
        var rider = PhysicsFixture.Crate(new Vector2(0f, 1f), Vector2.One, "Rider");
        rider.Transform.SetParent(platform.Transform);
        var follower = PhysicsFixture.Crate(new Vector2(0f, -3f), Vector2.One, "Follower");
        follower.BodyType = BodyType.Kinematic;
        follower.Transform.SetParent(platform.Transform);
        // Lets the rider settle on the platform before the platform starts to move.
        host.Steps(20);

        for (int i = 0; i < 50; i++)
        {
            // Fifty moves of 0.02 add up to 1 unit. The platform has no body and is moved through
            // its transform, so its children must be taken along.
            platform.Transform.Position += new Vector3(0.02f, 0f, 0f);
            host.Steps(1);
        }

        // The rider is dynamic and also answers to contact and gravity, hence the wider range; the
        // kinematic follower has to match to three decimals.
        Assert.InRange(rider.Pos().x, 0.95f, 1.05f);
        Assert.InRange(rider.Pos().y, 0.97f, 1.03f);
        Assert.Equal(1f, follower.Pos().x, 3);
        Assert.Equal(-3f, follower.Pos().y, 3);
    }

    [Fact]
    public void A_kinematic_body_held_under_a_flying_body_is_carried_and_stays_where_it_was_let_go()
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        var shot = PhysicsFixture.Ball(Vector2.Zero, 0.5f, "Shot");
        var captured = PhysicsFixture.Crate(new Vector2(0f, 2f), Vector2.One, "Captured");
        captured.BodyType = BodyType.Kinematic;
        captured.Transform.SetParent(shot.Transform);
        // One that moves on its own under the turning shot keeps its own pose, turn included.
        var drifter = PhysicsFixture.Crate(new Vector2(0f, -2f), Vector2.One, "Drifter");
        drifter.BodyType = BodyType.Kinematic;
        drifter.Transform.SetParent(shot.Transform);
        drifter.Velocity = new Vector2(0f, -1f);
        shot.AngularDrag = 0f;
        shot.Velocity = new Vector2(2f, 0f);
        shot.AngularVelocity = 90f;

        host.Steps(50);

        // A second of flight: the shot is 2 units on and a quarter turn round, the capture with it.
        var expected = shot.Pos() + new Vector2(-2f, 0f);
        // The capture hung at (0, 2) from the shot. A quarter turn counter-clockwise makes that
        // (-2, 0), so with the shot at (2, 0) it ends near the origin, turned by 90 degrees.
        Assert.Equal(2f, shot.Pos().x, 2);
        Assert.Equal(expected.x, captured.Pos().x, 2);
        Assert.Equal(expected.y, captured.Pos().y, 2);
        Assert.Equal(expected.x, captured.Position.x, 2);
        Assert.Equal(expected.y, captured.Position.y, 2);
        Assert.Equal(90f, captured.Rotation, 1);
        // Asks the collision world as well, because a body could report the right pose while its
        // shape was left behind.
        Assert.Contains(captured.Get<BoxCollider>()!, Physics2D.OverlapPointAll(expected));
        // From -2 at one unit per second for one second. Had the shot carried it, it would have
        // swung round to the side.
        Assert.Equal(-3f, drifter.Pos().y, 2);
        Assert.Equal(0f, drifter.Rotation, 2);
        // A dot product of 1 means the up axis still points straight up although the parent has
        // turned, so the parent's turn was cancelled in the local rotation.
        Assert.Equal(1f, Vector3.Dot(drifter.Transform.Up, Vector3.Up), 3);

        captured.Transform.SetParent(null);
        captured.BodyType = BodyType.Dynamic;
        host.Steps(1);
        // The released body must not take over the motion it was carried with: that would shift it
        // by about 0.04 in x and 0.06 in y in this one step, enough to fail at two decimals.
        Assert.Equal(expected.x, captured.Pos().x, 2);
        Assert.Equal(expected.y, captured.Pos().y, 2);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-3f, 1.5f)]
    public void A_circle_scales_with_its_transform(float scale, float restHeight)
    {
        var host = PhysicsFixture.Host();
        PhysicsFixture.Floor();
        var ball = PhysicsFixture.Ball(new Vector2(0f, 4f));
        // The axes differ on purpose: the radius is 0.5 times the larger absolute scale. For -3
        // the scales are -3 and 1.5, so the radius is 1.5 and the sign plays no part.
        ball.Transform.LocalScale = new Vector3(scale, MathF.Abs(scale) * 0.5f, 1f);

        host.Steps(150);

        Assert.InRange(ball.Pos().y, restHeight - 0.03f, restHeight + 0.03f);
    }

    [Fact]
    public void Rescaling_every_step_moves_the_resting_height()
    {
        var host = PhysicsFixture.Host();
        PhysicsFixture.Floor();
        var ball = PhysicsFixture.Ball(new Vector2(0f, 0.5f));
        host.Steps(10);

        for (int i = 0; i < 50; i++)
        {
            // The scale ends at 1 + 49 · 0.02 = 1.98, so the radius grows from 0.5 to 0.99 and the
            // floor has to push the ball up as it swells.
            ball.Transform.LocalScale = Vector3.One * (1f + i * 0.02f);
            host.Steps(1);
        }
        host.Steps(50);

        // Within two percent of the final radius of 0.99, so about 0.97 to 1.01.
        Assert.InRange(ball.Pos().y, 0.98f * 0.5f * 1.98f, 1.02f * 0.5f * 1.98f);
    }

    [Theory]
    [InlineData(0f, 2f, true)]
    [InlineData(0f, -2f, false)]
    [InlineData(180f, -2f, true)]
    [InlineData(180f, 2f, false)]
    [InlineData(90f, 2f, false)]
    [InlineData(90f, -2f, false)]
    public void Shapes_follow_a_turn_about_y_and_vanish_edge_on(float yaw, float dropX, bool lands)
    {
        var host = PhysicsFixture.Host();
        var shelf = PhysicsFixture.Object("Shelf", Vector2.Zero);
        var poly = shelf.AddComponent<PolygonCollider>();
        // The shelf lies wholly to the right of its origin, from x = 1 to 3. A half turn about y
        // mirrors it to -3 to -1, and a quarter turn leaves it no width, so both drops miss.
        poly.Points = new[] { new Vector2(1f, -1f), new Vector2(3f, -1f), new Vector2(3f, 0f), new Vector2(1f, 0f) };
        shelf.Transform.Rotation = Quaternion.Euler(0f, yaw, 0f);
        var ball = PhysicsFixture.Ball(new Vector2(dropX, 2f));

        host.Steps(60);

        // A ball that lands rests with its centre at about 0.5; one that misses has fallen below
        // the shelf's top by now.
        Assert.Equal(lands, ball.Pos().y > 0f);
    }

    [Fact]
    public void Adding_a_body_adopts_the_colliders_already_there()
    {
        var host = PhysicsFixture.Host();
        PhysicsFixture.Floor();
        var o = PhysicsFixture.Object("Late", new Vector2(0f, 5f));
        o.AddComponent<CircleCollider>();
        var child = PhysicsFixture.Object("Child", new Vector2(0f, 4f), o);
        child.AddComponent<BoxCollider>();
        host.Steps(10);
        // Colliders without a body are not moved by gravity, so the height is still exactly 5.
        Assert.Equal(5f, o.Transform.Position.y);

        var body = o.AddComponent<Body2D>();
        host.Steps(150);

        Assert.Same(body, child.Get<BoxCollider>()!.AttachedBody);
        // The child hangs one unit below the parent, so its box reaches the floor first and stops
        // with its centre at 0.5.
        Assert.InRange(child.Transform.Position.y, 0.45f, 0.55f);
    }

    [Fact]
    public void Changing_the_body_type_keeps_the_velocity()
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        var body = PhysicsFixture.Ball(Vector2.Zero);
        body.Velocity = new Vector2(3f, 1f);

        body.BodyType = BodyType.Kinematic;
        host.Steps(10);
        Assert.Equal(new Vector2(3f, 1f), body.Velocity);
        // This property is another way back to dynamic, so both ways of changing the type are
        // covered.
        body.IsKinematic = false;
        Physics2D.Gravity = new Vector2(0f, -10f);
        host.Steps(1);

        Assert.Equal(3f, body.Velocity.x, 4);
        // Gravity acts for a single step: 1 - 10 · 0.02 = 0.8. The sideways speed is untouched.
        Assert.Equal(1f - 0.2f, body.Velocity.y, 4);
    }

    [Fact]
    public void MovePosition_reaches_the_point_in_one_step_and_gives_the_velocity_back()
    {
        var host = PhysicsFixture.Host();
        var body = PhysicsFixture.Crate(Vector2.Zero, Vector2.One);
        body.BodyType = BodyType.Kinematic;
        body.Velocity = new Vector2(0f, 1f);

        // The move replaces the body's own speed for that step: y ends at 0, not at the 0.02 its
        // velocity would have added. Afterwards the velocity reads as before.
        body.MovePosition(new Vector2(2f, 0f));
        host.Steps(1);

        Assert.Equal(2f, body.Position.x, 4);
        Assert.Equal(0f, body.Position.y, 4);
        Assert.Equal(new Vector2(0f, 1f), body.Velocity);
    }

    [Fact]
    public void Point_velocity_adds_the_turn()
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        var body = PhysicsFixture.Crate(Vector2.Zero, Vector2.One);
        body.AngularVelocity = 180f;

        // No step is run, so this is computed from the current state. Half a turn per second is π
        // radians per second, and one unit to the right of the centre that is a speed of π
        // straight up.
        var v = body.GetPointVelocity(new Vector2(1f, 0f));

        Assert.Equal(0f, v.x, 4);
        Assert.Equal(MathF.PI, v.y, 4);
    }

    [Fact]
    public void A_body_turned_by_code_while_it_changes_parent_keeps_its_colliders_built_where_they_are()
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        var a = PhysicsFixture.Object("A", Vector2.Zero);
        var b = PhysicsFixture.Object("B", new Vector2(5f, 0f));
        var body = PhysicsFixture.Ball(new Vector2(0f, 2f));
        var deck = PhysicsFixture.Object("Deck", new Vector2(0f, 3f), body.SceneObject).AddComponent<BoxCollider>();
        deck.Size = new Vector2(1.2f, 0.1f);
        // The fixtures are built in these steps, before counting starts, so the count covers only
        // rebuilds caused by the loop.
        host.Steps(2);
        int rebuilds = 0;
        PhysicsScene.Current.FixturesBuilding = (_, _) => rebuilds++;

        // As a parked lander righting itself does while its ground changes: the body is turned before
        // the step, and a new parent touches its transform (same place) before the step writes the turn.
        for (int i = 0; i < 20; i++)
        {
            body.Rotation += 5f;
            body.Transform.SetParent((i % 2 == 0 ? a : b).Transform, worldPositionStays: true);
            host.Steps(1);
        }

        Assert.Equal(0, rebuilds);
        // The deck's fixture stands where its transform shows it, turned with the body.
        var deckCentre = AetherConvert.ToAether((Vector2)deck.Transform.Position);
        // Tests the solver's own shape at the point where the transform puts the deck. The deck
        // sits one unit off the body's centre, so a lost turn would leave the shape elsewhere.
        Assert.True(deck.Fixtures[0].TestPoint(ref deckCentre));
        // Twenty turns of 5 degrees ask for 100. The check is loose and only shows that changing
        // parents did not undo the turning.
        Assert.True(body.Rotation > 40f);
    }

    [Fact]
    public void Writing_the_body_position_teleports_at_once_and_writing_the_transform_before_the_step()
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        var body = PhysicsFixture.Ball(Vector2.Zero);

        body.Position = new Vector2(4f, 1f);
        // The body's property shows the new place before any step; the object's place is checked
        // only after one.
        Assert.Equal(new Vector2(4f, 1f), body.Position);
        host.Steps(1);
        Assert.Equal(new Vector2(4f, 1f), body.Pos());

        // The other direction: a place written to the transform is taken over by the body at the
        // next step.
        body.Transform.Position = new Vector3(-2f, 0f, 0f);
        host.Steps(1);
        Assert.Equal(new Vector2(-2f, 0f), body.Position);
    }
}

public class ContinuousCollisionTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_fast_small_body_needs_continuous_collision_to_hit_a_thin_moving_plank(bool continuous, bool stopped)
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        var plank = PhysicsFixture.Crate(new Vector2(5f, 0f), new Vector2(0.1f, 4f), "Plank");
        // So heavy that the tiny shot hardly moves it, which keeps x = 5 a valid dividing line.
        plank.Mass = 1000f;
        var shot = PhysicsFixture.Ball(Vector2.Zero, 0.05f, "Shot");
        shot.Continuous = continuous;
        // This asks for 4 units in a step of 0.02 s, forty times the plank's thickness, so
        // checking only the end of each step can miss the plank altogether.
        shot.Velocity = new Vector2(200f, 0f);

        host.Steps(5);

        Assert.Equal(stopped, shot.Pos().x < 5f);
    }
}
