/*
 * Exercises distance, hinge, slider and spring joints in small scenes and checks where the
 * simulated bodies end up. A test makes a fresh host through PhysicsFixture, places bodies, adds a
 * joint to one of them, runs fixed 0.02 s steps and compares positions or angles within a
 * tolerance. A joint with no ConnectedBody is pinned to the world, so its ConnectedAnchor is read
 * as a world point. Several tests then alter a live joint or its body and step again, because
 * changes must reach a joint that the solver already holds. Gravity is a static setting, and the
 * tests that switch it off do so after creating the host.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// The bob starts level with its anchor and 2 units to the side, so the joint is taut from the
    /// first step and both modes must give the same swing. It is sampled after each step because
    /// the end position alone would hide a stretch in mid-swing. The 100 steps are 2 s, long enough
    /// to pass the lowest point, expected at 5 - 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 2f)]
    public void A_distance_joint_holds_a_swinging_body_at_its_distance(bool maxOnly, float distance)
    {
        var host = PhysicsFixture.Host();
        var bob = PhysicsFixture.Ball(new Vector2(2f, 5f), 0.2f);
        var joint = bob.AddComponent<DistanceJoint>();
        joint.ConnectedAnchor = new Vector2(0f, 5f);
        joint.Distance = distance;
        joint.MaxDistanceOnly = maxOnly;

        float furthest = 0f, lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            host.Steps(1);
            furthest = MathF.Max(furthest, (bob.Pos() - new Vector2(0f, 5f)).Magnitude);
            lowest = MathF.Min(lowest, bob.Pos().y);
        }

        Assert.InRange(furthest, distance - 0.05f, distance + 0.05f);
        Assert.InRange(lowest, 5f - distance - 0.05f, 5f - distance + 0.05f);
    }

    /// <summary>
    /// Tells the two modes apart by starting both balls 1 unit under their anchors. The rope is 3
    /// long and has 2 units of slack, while the rod's length of 1 is already used up.
    /// </summary>
    [Fact]
    public void A_rope_lets_the_body_fall_freely_until_taut_and_a_rod_does_not()
    {
        var host = PhysicsFixture.Host();
        var rope = PhysicsFixture.Ball(new Vector2(0f, 4f), 0.2f, "Rope");
        var ropeJoint = rope.AddComponent<DistanceJoint>();
        ropeJoint.ConnectedAnchor = new Vector2(0f, 5f);
        ropeJoint.MaxDistanceOnly = true;
        ropeJoint.Distance = 3f;
        var rod = PhysicsFixture.Ball(new Vector2(10f, 4f), 0.2f, "Rod");
        var rodJoint = rod.AddComponent<DistanceJoint>();
        rodJoint.ConnectedAnchor = new Vector2(10f, 5f);
        rodJoint.Distance = 1f;

        // Ten steps are 0.2 s, in which free fall covers about 0.2 units: the rope's ball must be
        // near 3.8, and the rod's ball must still be at 4.
        host.Steps(10);
        Assert.True(rope.Pos().y < 3.9f);
        Assert.Equal(4f, rod.Pos().y, 1);

        host.Steps(100);
        Assert.Equal(2f, rope.Pos().y, 1);

        // Shortening a taut rope has to haul the hanging ball up, from 5 - 3 = 2 to 5 - 1.5 = 3.5,
        // without the joint being added again.
        ropeJoint.Distance = 1.5f;
        host.Steps(60);
        Assert.Equal(3.5f, rope.Pos().y, 1);
    }

    /// <summary>
    /// The kinematic anchors are not pulled by the joint, so the whole correction shows in the free
    /// end. It starts 8 units from AnchorB and must be drawn in to 3, near (7, 0). That is 7 from
    /// AnchorA, so a leftover joint of length 2 to the first anchor would conflict with it.
    /// </summary>
    [Fact]
    public void Changing_the_connected_body_rebuilds_the_joint_between_the_new_pair()
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        var anchorA = PhysicsFixture.Crate(new Vector2(0f, 0f), Vector2.One, "AnchorA");
        anchorA.BodyType = BodyType.Kinematic;
        var anchorB = PhysicsFixture.Crate(new Vector2(10f, 0f), Vector2.One, "AnchorB");
        anchorB.BodyType = BodyType.Kinematic;
        var end = PhysicsFixture.Ball(new Vector2(2f, 0f), 0.2f, "End");
        var joint = end.AddComponent<DistanceJoint>();
        joint.ConnectedBody = anchorA;
        joint.Distance = 2f;
        host.Steps(5);

        joint.ConnectedBody = anchorB;
        joint.Distance = 3f;
        host.Steps(150);

        Assert.Equal(3f, (end.Pos() - anchorB.Pos()).Magnitude, 1);
        // The first anchor no longer holds it.
        anchorA.Transform.Position = new Vector3(0f, -20f, 0f);
        // If a joint to AnchorA still existed, moving that anchor 20 units away would drag the end
        // off its distance from AnchorB.
        host.Steps(20);
        Assert.Equal(3f, (end.Pos() - anchorB.Pos()).Magnitude, 1);
    }

    [Fact]
    public void Disabling_a_joint_frees_the_body_and_enabling_it_again_rebuilds_it()
    {
        var host = PhysicsFixture.Host();
        var bob = PhysicsFixture.Ball(new Vector2(0f, 4f), 0.2f);
        var joint = bob.AddComponent<DistanceJoint>();
        joint.ConnectedAnchor = new Vector2(0f, 5f);
        joint.Distance = 1f;
        host.Steps(20);
        Assert.Equal(4f, bob.Pos().y, 1);

        // Forty steps without the joint are 0.8 s of free fall, roughly 3 units, so the ball
        // passes well below y = 3.
        joint.Enabled = false;
        host.Steps(40);
        Assert.True(bob.Pos().y < 3f);

        // The ball is put back and stopped before the joint is enabled. Otherwise the joint would
        // start with the speed gained in the fall, and the check would measure how it recovers
        // instead of whether it holds.
        bob.Transform.Position = new Vector3(0f, 4f, 0f);
        bob.Velocity = Vector2.Zero;
        joint.Enabled = true;
        host.Steps(30);
        Assert.Equal(4f, bob.Pos().y, 1);
    }

    /// <summary>
    /// The local anchor (-1, 0) is the left end of the 2-wide bar, which lies at world (0, 5), the
    /// same point as ConnectedAnchor. The joint therefore starts with no error to correct, and a
    /// drift of the pivot comes from the simulation itself.
    /// </summary>
    [Fact]
    public void A_hinge_keeps_the_anchor_fixed_and_lets_the_body_turn()
    {
        var host = PhysicsFixture.Host();
        var bar = PhysicsFixture.Crate(new Vector2(1f, 5f), new Vector2(2f, 0.2f), "Bar");
        var hinge = bar.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector2(-1f, 0f);
        hinge.ConnectedAnchor = new Vector2(0f, 5f);

        host.Steps(60);

        // The pivot is worked out from the bar's final pose by transforming the local anchor to
        // world space, so it tests position and rotation together.
        var pivot = (Vector2)bar.Transform.TransformPoint(new Vector3(-1f, 0f, 0f));
        Assert.Equal(0f, pivot.x, 2);
        Assert.Equal(5f, pivot.y, 2);
        Assert.True(bar.Rotation < -30f, $"the bar swung down (rotation {bar.Rotation})");
        // The bar started at rotation 0 and is hinged to the world, so the hinge's angle and the
        // bar's rotation are the same number.
        Assert.Equal(bar.Rotation, hinge.Angle, 1);
    }

    /// <summary>
    /// Same bar as in the hinge test, but gravity turns it clockwise, towards negative angles,
    /// until the lower limit of -20 degrees carries it. The one degree either side leaves room for
    /// the solver's softness at the limit.
    /// </summary>
    [Fact]
    public void Hinge_limits_stop_the_swing()
    {
        var host = PhysicsFixture.Host();
        var bar = PhysicsFixture.Crate(new Vector2(1f, 5f), new Vector2(2f, 0.2f), "Bar");
        var hinge = bar.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector2(-1f, 0f);
        hinge.ConnectedAnchor = new Vector2(0f, 5f);
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-20f, 20f);

        host.Steps(100);

        Assert.InRange(bar.Rotation, -21f, -19f);
    }

    /// <summary>
    /// An angle of 90 makes the slider's line vertical, and Translation is measured along it from
    /// the connected anchor: y = 2 is 0 and y = 1 is -1. The sideways velocity of 3 must be
    /// cancelled by the joint, while gravity takes the pad down to the lower limit.
    /// </summary>
    [Fact]
    public void A_slider_moves_only_along_its_line_within_its_limits_and_its_motor_drives_it()
    {
        var host = PhysicsFixture.Host();
        var pad = PhysicsFixture.Crate(new Vector2(0f, 2f), new Vector2(1f, 0.2f), "Pad");
        var slider = pad.AddComponent<SliderJoint>();
        slider.ConnectedAnchor = new Vector2(0f, 2f);
        slider.Angle = 90f;
        slider.UseLimits = true;
        slider.Limits = new JointLimits(-1f, 0f);
        pad.Velocity = new Vector2(3f, 0f);

        host.Steps(60);

        Assert.Equal(0f, pad.Pos().x, 2);
        Assert.Equal(1f, pad.Pos().y, 2);
        Assert.Equal(-1f, slider.Translation, 2);

        // The motor has to lift the pad against gravity from -1 to the upper limit 0, where the
        // limit stops it at y = 2.
        slider.UseMotor = true;
        slider.Motor = new JointMotor(1f, 1000f);
        host.Steps(60);
        Assert.Equal(0f, slider.Translation, 1);
        Assert.Equal(2f, pad.Pos().y, 1);
    }

    /// <summary>
    /// With a damping ratio of 1 the weight settles without swinging on, and 150 steps (3 s) leave
    /// it at rest before each reading. The last reading must match the first to three decimals, so
    /// a frequency change may leave nothing behind in the joint.
    /// </summary>
    [Fact]
    public void A_spring_settles_lower_when_its_frequency_drops_and_comes_back_when_it_rises()
    {
        var host = PhysicsFixture.Host();
        var weight = PhysicsFixture.Ball(new Vector2(0f, 4f), 0.2f);
        var spring = weight.AddComponent<SpringJoint>();
        spring.ConnectedAnchor = new Vector2(0f, 5f);
        spring.Distance = 1f;
        spring.DampingRatio = 1f;
        spring.Frequency = 4f;

        host.Steps(150);
        float stiff = weight.Pos().y;
        spring.Frequency = 2f;
        host.Steps(150);
        float soft = weight.Pos().y;
        spring.Frequency = 4f;
        host.Steps(150);

        // Sag = g / ω²: about 0.016 at 4 Hz and 0.062 at 2 Hz.
        Assert.Equal(4f - 9.81f / MathF.Pow(2f * MathF.PI * 4f, 2f), stiff, 2);
        Assert.Equal(4f - 9.81f / MathF.Pow(2f * MathF.PI * 2f, 2f), soft, 2);
        Assert.Equal(stiff, weight.Pos().y, 3);
    }

    /// <summary>
    /// The hub must land exactly where its transform was put, not travel there. The end is then
    /// about 10.2 units away on a joint of length 2 and has to be pulled in.
    /// </summary>
    [Fact]
    public void Moving_a_jointed_body_by_its_transform_teleports_it_and_the_joint_pulls_from_there()
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        var hub = PhysicsFixture.Crate(Vector2.Zero, Vector2.One, "Hub");
        hub.BodyType = BodyType.Kinematic;
        var end = PhysicsFixture.Ball(new Vector2(2f, 0f), 0.2f, "End");
        var joint = end.AddComponent<DistanceJoint>();
        joint.ConnectedBody = hub;
        joint.Distance = 2f;
        host.Steps(5);

        hub.Transform.Position = new Vector3(0f, 10f, 0f);
        host.Steps(1);
        Assert.Equal(10f, hub.Position.y, 4);
        host.Steps(60);

        Assert.Equal(2f, (end.Pos() - hub.Pos()).Magnitude, 1);
    }

    /// <summary>
    /// A position set through the body reaches the transform only at the next step, so at the
    /// moment the hinge is added the two disagree. Built from the old pose near the origin, the
    /// joint would hold the ball at the wrong place.
    /// </summary>
    [Fact]
    public void A_joint_built_right_after_the_body_was_placed_by_its_position_holds_it_there()
    {
        var host = PhysicsFixture.Host();
        var bob = PhysicsFixture.Ball(Vector2.Zero, 0.2f);
        host.Steps(1);

        bob.Position = new Vector2(3f, 5f);
        bob.Velocity = Vector2.Zero;
        var hinge = bob.AddComponent<HingeJoint>();
        hinge.ConnectedAnchor = new Vector2(3f, 5f);
        host.Steps(30);

        Assert.Equal(3f, bob.Pos().x, 2);
        Assert.Equal(5f, bob.Pos().y, 2);
    }

    /// <summary>
    /// At 360 degrees a second without drag, 35 steps (0.7 s) turn the wheel to 252 degrees and 5
    /// more to 288. A rotation read back from a transform cannot tell 252 from -108, and -108 lies
    /// outside the limits, so a lost turn would show in the angle and in the speed.
    /// </summary>
    [Fact]
    public void A_wheel_turned_past_half_a_turn_keeps_its_angle_when_its_transform_is_touched()
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        var wheel = PhysicsFixture.Crate(Vector2.Zero, Vector2.One, "Wheel");
        var hinge = wheel.AddComponent<HingeJoint>();
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-10f, 400f);
        wheel.AngularDrag = 0f;
        wheel.AngularVelocity = 360f;
        host.Steps(35);
        Assert.Equal(252f, hinge.Angle, 0);

        // A depth change only: the wheel goes on turning from where it was.
        wheel.Transform.Position += new Vector3(0f, 0f, 1f);
        host.Steps(5);

        Assert.Equal(288f, wheel.Rotation, 0);
        Assert.Equal(288f, hinge.Angle, 0);
        Assert.Equal(360f, wheel.AngularVelocity, 0);
    }

    /// <summary>
    /// The missing body is reported through the log instead of an exception, which the host would
    /// rethrow. Five steps with a count of one show that the error is not repeated per step.
    /// </summary>
    [Fact]
    public void A_joint_without_a_body_logs_one_error()
    {
        var host = PhysicsFixture.Host();
        using var log = Log.Capture();
        PhysicsFixture.Object("Loose", Vector2.Zero).AddComponent<HingeJoint>();

        host.Steps(5);

        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.True(log.HasContaining(LogLevel.Error, "needs a Body2D"));
    }
}
