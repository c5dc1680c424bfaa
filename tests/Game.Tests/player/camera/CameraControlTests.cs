/*
 * Checks the follow camera by sending it modifiers, extra targets, wheel input and game messages,
 * then comparing its settings and position with values worked out by hand. Some tests call the
 * camera's own methods to look at a single update, others let the fixture step the whole game at
 * 0.02 s a step. Unmodified, the camera has distance 100, field of view 15 and track velocity 10,
 * and the expected numbers build on these. Requests come first and show up in the applied values
 * only after an update or a step.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Core;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Player;

/// <summary>The follow camera in the small game: its modifier stack, extra target, zoom, spring and the ground it rides with.</summary>
public sealed class CameraControlTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for every test case, so modifiers and targets do not carry over
    /// from one to the next.
    /// </summary>
    private readonly GameFixture _game = GameFixture.Start(new GameFixture.Level("Home"));

    private CameraControl Camera => _game.Gm.MainCameraControl!;

    /// <summary>
    /// The screen size is static and the zoom test changes it, so it is put back here for whichever
    /// test runs next.
    /// </summary>
    public void Dispose()
    {
        (Screen.Width, Screen.Height) = (1280, 720);
        _game.Dispose();
    }

    [Fact]
    public void A_modifier_without_blend_time_applies_at_the_next_blend_and_leaves_no_trace_after_removal()
    {
        var wide = new CameraModifierValue { fieldOfView = 0f, distance = 140f, trackVelocity = 0f };
        Messenger.Broadcast("AddCameraModifier", wide);
        Camera.UpdateCameraModifierValues();

        Assert.Equal(140f, Camera.appliedModifier.distance);
        Assert.Equal(15f, Camera.appliedModifier.fieldOfView); // 0 leaves the layers below as they are
        Assert.Equal(10f, Camera.appliedModifier.trackVelocity);

        Messenger.Broadcast("RemoveCameraModifier", wide);
        // Removal also waits for an update; with no blend to run out, the entry is gone after this
        // one.
        Camera.UpdateCameraModifierValues();
        Assert.Empty(Camera.cameraModifiers);
        Assert.Equal(100f, Camera.appliedModifier.distance);
    }

    [Fact]
    public void Adding_a_record_again_keeps_one_entry_whose_blend_restarts_on_top()
    {
        var a = new CameraModifierValue { distance = 120f, blendTime = 1f };
        var b = new CameraModifierValue { distance = 160f, blendTime = 1f };
        Camera.AddCameraModifier(a);
        Camera.AddCameraModifier(b);
        _game.Step(25);
        // 25 steps are 0.5 s of the 1 s blend, so the factor is near 0.5 and 0.4 leaves some
        // slack.
        Assert.True(Camera.cameraModifiers[0].factor > 0.4f);

        Camera.AddCameraModifier(a);

        // Later entries lie on top, so adding the record again moves it from first to last instead
        // of listing it twice.
        Assert.Equal(new[] { b, a }, Camera.cameraModifiers.Select(m => m.modifierValue));
        Assert.Equal(0f, Camera.cameraModifiers[1].factor);
        // This is the full distance of b: neither its unfinished blend nor a, on top with factor
        // 0, alters it.
        Assert.Equal(160f, Camera.GetDefaultDistanceWithZoom());
    }

    [Fact]
    public void A_sender_driven_factor_holds_the_blend_and_after_removal_it_blends_out_by_time()
    {
        var held = new CameraModifierValue { distance = 200f, factor = 0.5f, blendTime = 1f, easeType = Interpolate.EaseType.InOutQuart };
        Camera.AddCameraModifier(held);
        _game.Step(10);
        float eased = Interpolate.Ease(Interpolate.EaseType.InOutQuart, 0.5f);
        // InOutQuart passes through 0.5 at its midpoint, so the distance lies halfway between 100
        // and 200, at 150. Ten steps have not moved the factor, because the record supplies it.
        Equal(Mathf.Lerp(100f, 200f, eased), Camera.appliedModifier.distance, 1e-3f);
        Equal(eased, Camera.appliedModifier.lerpFactor, 1e-6f);

        Camera.RemoveCameraModifier(held);
        _game.Step(10); // 0.2 s of the 1 s blend
        // The blend out starts from the held factor: 0.5 - 0.2 / 1 = 0.3.
        Equal(0.3f, Camera.cameraModifiers[0].factor, 1e-4f);
        Assert.True(Camera.appliedModifier.lerpFactor < 0f, "an entry blending out gives a negative working factor");
        // 0.32 s is just longer than the 0.3 s left, so the entry reaches zero and is dropped.
        _game.Step(16);
        Assert.Empty(Camera.cameraModifiers);
    }

    [Fact]
    public void An_extra_target_yields_only_to_equal_or_higher_priorities_and_teleport_clears_it()
    {
        var one = new SceneObject("One").Transform;
        var other = new SceneObject("Other").Transform;
        Messenger.Broadcast("AddCameraTarget", one, 5f, 1f);
        Messenger.Broadcast("AddCameraTarget", other, 9f, 0.5f);
        // The numbers sent are radius and priority: 0.5 is below the 1 already held, so the second
        // target is refused.
        Assert.True(Camera.additionalTarget == one);

        Messenger.Broadcast("AddCameraTarget", one, 7f, 0f); // the same one: updated whatever its priority
        Assert.Equal((7f, 0f), (Camera.additionalTargetRadius, Camera.additionalTargetPriority));
        // The update above lowered the held priority to 0, so an equal 0 is now enough to take
        // over.
        Messenger.Broadcast("AddCameraTarget", other, 9f, 0f);
        Assert.True(Camera.additionalTarget == other);

        Messenger.Broadcast("RemoveCameraTarget", one); // not the extra target: nothing
        Assert.True(Camera.additionalTarget == other);
        _game.Step(10);
        Camera.Teleport(new Vector2(3f, 4f));
        Assert.True(Camera.additionalTarget == null);
        Assert.Equal((0f, 0f, 0f), (Camera.additionalTargetRadius, Camera.additionalTargetDistance, Camera.additionalTargetTimer));
        Equal(new Vector3(3f, 4f, Camera.Transform.Position.z), Camera.Transform.Position);
    }

    /// <summary>
    /// The rest zoom is high - 5: 0 in landscape and 5 in portrait. The field of view is 15 plus
    /// the zoom, so it rests at 15 or 20 and bottoms out at 13 or 18.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, -2f, 5f)]
    [InlineData(720, 1280, 3f, 10f)]
    public void Wheel_zoom_stays_in_its_range_for_the_orientation_and_a_double_tap_eases_it_back(int width, int height, float low, float high)
    {
        (Screen.Width, Screen.Height) = (width, height);
        // The camera takes up the new screen size while stepping, so the base can be read only
        // after this.
        _game.Step();
        Assert.Equal(15f + (high - 5f), Camera.controlledCamera!.FieldOfView, 3); // the base: 0 or 5 degrees

        // Thirty turns go far past the limit, so the zoom must be stopped at the end of its range.
        // A negative scroll raises it.
        for (int i = 0; i < 30; i++)
        {
            _game.Input.Scroll(-5f);
            _game.Step();
        }
        Assert.Equal(high, Camera.inputZoom, 4);
        for (int i = 0; i < 30; i++)
        {
            _game.Input.Scroll(5f);
            _game.Step();
        }
        Assert.Equal(low, Camera.inputZoom, 4);
        Assert.Equal(15f + low, Camera.controlledCamera.FieldOfView, 3);

        Camera.inputZoomReset = true; // as a double tap sets it
        // The return is eased, not immediate: 2.4 s bring it within 0.05 of the rest value.
        _game.Step(120);
        Equal(high - 5f, Camera.inputZoom, 0.05f);
    }

    [Fact]
    public void At_time_scale_zero_the_camera_holds_unless_the_applied_settings_run_on_real_time()
    {
        var spot = new SceneObject("Spot").Transform;
        // The z offset equals the default distance of 100, which leaves the 10 in x as the way to
        // travel.
        spot.Position = Camera.Transform.Position + new Vector3(10f, 0f, 100f);
        var look = new CameraModifierValue { trackTarget = spot };
        Camera.AddCameraModifier(look);
        _game.Gm.TimeScale(0f);
        var before = Camera.Transform.Position;
        _game.Step(20);
        Assert.Equal(before, Camera.Transform.Position);

        // The camera holds the record itself, so changing it here takes effect without adding it
        // again.
        look.unscaledTime = true;
        _game.Step(50);
        Assert.True(Camera.Transform.Position.x > before.x + 5f, $"camera at {Camera.Transform.Position}");
        _game.Gm.TimeScale(1f);
    }

    [Fact]
    public void A_moving_ground_parent_carries_the_camera_from_the_second_frame_on()
    {
        var ground = new SceneObject("Platform") { Tag = Tags.Ground };
        var rider = new SceneObject("Rider").Transform;
        rider.SetParent(ground.Transform);
        Camera.AddCameraModifier(new CameraModifierValue { trackTarget = rider, trackVelocity = 0f });
        // Lets the camera come to rest and note where the ground is; ground movement can be passed
        // on only relative to an earlier frame.
        _game.Step(100);
        var rest = Camera.Transform.Position;
        // The spring stands still, so only the support moves the camera.
        Camera.damping = Camera.springStiffness = 0f;
        // Without damping, any leftover speed would go on drifting the camera and spoil the exact
        // comparison.
        Camera.velocity = Vector3.Zero;

        ground.Transform.Position += new Vector3(2f, 1f, 0f);
        _game.Step();
        Equal(rest + new Vector3(2f, 1f, 0f), Camera.Transform.Position, 1e-3f);
        ground.Transform.Position += new Vector3(-1f, 0f, 0f);
        _game.Step();
        // The moves add up: 2 - 1 = 1 in x, with y still 1 from the first move.
        Equal(rest + new Vector3(1f, 1f, 0f), Camera.Transform.Position, 1e-3f);
    }

    [Fact]
    public void A_moving_target_is_led_by_its_velocity_times_its_distance_from_the_view_centre()
    {
        var drone = new SceneObject("Drone");
        drone.Transform.Position = new Vector3(6f, 2f, 0f);
        drone.AddComponent<Body2D>().Velocity = new Vector2(8f, -4f);
        Camera.AddCameraModifier(new CameraModifierValue { trackTarget = drone.Transform, trackOffset = 5f, trackVelocity = 10f });
        Camera.UpdateCameraModifierValues();
        Assert.True(Camera.target == drone.Transform);
        Camera.Teleport(Vector2.Zero);
        // A remaining switch offset would shift trackPosition away from the plain lead computed
        // below.
        Camera.targetSwitchOffset = Vector3.Zero;

        // The off-centre measure looks at where the drone will be (trackOffset); the lead scales with it.
        var viewport = Camera.controlledCamera!.WorldToViewport(new Vector3(6f + 8f * 0.02f * 5f, 2f - 4f * 0.02f * 5f, 0f));
        // Viewport coordinates put the centre at 0.5, 0.5. The point measured is 6 + 0.8 = 6.8 and
        // 2 - 0.4 = 1.6.
        float m = new Vector2(viewport.x - 0.5f, viewport.y - 0.5f).Magnitude;
        // Called directly rather than through a step, so the drone stays where the expected values
        // assume it.
        Camera.TrackTarget(0.02f);

        // Guards the next check: with m near 0 the lead of 1.6 * m in x would vanish and prove
        // nothing.
        Assert.True(m > 0.1f);
        Equal(new Vector3(6f + 8f * 0.02f * 10f * m, 2f - 4f * 0.02f * 10f * m, 0f), Camera.trackPosition, 1e-4f);
        // The spring starts towards it.
        Assert.True(Camera.velocity.x > 0f && Camera.velocity.y > 0f);
    }

    [Fact]
    public void After_death_the_camera_settles_on_its_last_point_and_an_origin_shift_moves_the_camera_only()
    {
        _game.Step(20);
        Messenger.Broadcast("Death");
        Assert.True(Camera.target == null);
        var point = Camera.trackPosition;

        // The shift carries the camera about 50 away while the tracked point stays, so the 4 s
        // that follow show the spring bringing it back without a target.
        Messenger.Broadcast("UniverseOffset", new Vector3(50f, 0f, 0f));
        Assert.Equal(point, Camera.trackPosition);
        Assert.True(Camera.Transform.Position.x > 40f);
        _game.Step(200);
        Equal(point.x, Camera.Transform.Position.x, 0.05f);

        Messenger.Broadcast("Resurect");
        Assert.True(Camera.target == _game.Player.Transform);
    }
}
