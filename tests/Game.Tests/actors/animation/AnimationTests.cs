/*
 * Checks the components that move objects by time: curve and key animation, timed events and bones
 * that follow a reference. Each test sets its components up through Make, so the values are in
 * place before the object comes alive, then runs 0.02 s frames and compares the pose or the
 * animation time. One test also changes the static Clock.TimeScale and puts it back to 1 for
 * whatever runs next.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Tests.Core;
using static Orbitkin.Game.Tests.Actors.TestObjects;

namespace Orbitkin.Game.Tests.Actors;

public class AnimationTests
{
    [Fact]
    public void On_the_unscaled_clock_the_start_time_does_not_matter_and_curves_drive_the_pose()
    {
        var host = EngineHost.Create();
        var a = Make<AnimateTransform>("A", t =>
        {
            // B leaves this value alone. If the start time counted, the two would stay 2 s apart,
            // about 2 units on this curve of one unit a second.
            t.synchroTime = 2f;
            t.translateAnimation = Curve.Linear(0f, 0f, 100f, 100f);
            t.translateAxis = new Vector3(1f, 0f, 0f);
        });
        var b = Make<AnimateTransform>("B", t =>
        {
            t.translateAnimation = Curve.Linear(0f, 0f, 100f, 100f);
            t.translateAxis = new Vector3(1f, 0f, 0f);
        });
        host.RunFrames(10, 0.02);
        Assert.Equal(a.animateTime, b.animateTime);
        Approx.Equal(a.Transform.LocalPosition, b.Transform.LocalPosition);
        Assert.True(a.Transform.LocalPosition.x > 0.1f);
    }

    [Fact]
    public void Key_events_fire_when_passed_but_not_at_the_wrap_and_not_while_paused()
    {
        var host = EngineHost.Create();
        var animation = Make<AnimateTransform>("Swing", t => t.unscaledGameTime = false);
        var heard = new List<float>();
        var events = Make<AnimateTransformEvent>("Ticks", e =>
        {
            e.animateTransform = animation;
            e.length = 1f;
            e.keyEvents = new[] { 0f, 0.5f }.Select(time =>
            {
                var k = new AnimateTransformEvent.KeyEvent { time = time };
                k.animateEvent.AddListener(() => heard.Add(time));
                return k;
            }).ToArray();
        });
        host.RunFrames(60, 0.02);
        // 1.2 s: the key at 0.5 fired once; the one at 0 (the wrap) never.
        Assert.Equal(new[] { 0.5f }, heard);
        // The scaled clock stands still while the animation moves on by the unscaled one, so its
        // time passes 0.5 again and only the pause can keep the event from firing.
        Clock.TimeScale = 0f;
        animation.unscaledGameTime = true;
        host.RunFrames(60, 0.02);
        Assert.Equal(new[] { 0.5f }, heard);
        Clock.TimeScale = 1f;
    }

    private static AnimateKeyTransform.KeyTransform Key(float x, float time) => new() { position = new Vector3(x, 0f, 0f), time = time };

    [Fact]
    public void Key_transforms_loop_with_one_subtraction_and_need_two_keys()
    {
        var host = EngineHost.Create();
        // With one key there is no span to interpolate: the object stays at zero instead of
        // jumping to the key's 5, and its time does not advance.
        var single = Make<AnimateKeyTransform>("Single", k => k.keyTransforms = new[] { Key(5f, 0f) });
        var door = Make<AnimateKeyTransform>("Door", k =>
        {
            k.keyTransforms = new[] { Key(0f, 0f), Key(2f, 1f) };
            k.loopTime = true;
            // 130 times the 0.02 s frame gives the 2.6 s step that overshoots the one-second loop
            // more than twice.
            k.animateSpeed = 130f;
        });
        host.RunFrames(1, 0.02);
        // 2.6 s in one frame: one subtraction leaves 1.6, past the last key, so the last pose.
        Approx.Equal(1.6f, door.animateTime, 1e-4f);
        Approx.Equal(new Vector3(2f, 0f, 0f), door.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, single.Transform.LocalPosition);
        Assert.Equal(0f, single.animateTime);

        var once = Make<AnimateKeyTransform>("Once", k => k.keyTransforms = new[] { Key(0f, 0f), Key(2f, 1f) });
        // Half a second is halfway between the keys at 0 and 1 s, so x is halfway from 0 to 2.
        host.RunFrames(25, 0.02);
        Approx.Equal(new Vector3(1f, 0f, 0f), once.Transform.LocalPosition, 1e-3f);
        Assert.True(once.isMoving);
        // Speed zero must hold the pose reached so far, not return it to the first key.
        once.SetSpeed(0f);
        host.RunFrames(2, 0.02);
        Approx.Equal(new Vector3(1f, 0f, 0f), once.Transform.LocalPosition, 1e-3f);
    }

    [Fact]
    public void Bones_keep_their_offset_from_their_reference()
    {
        var host = EngineHost.Create();
        var reference = new SceneObject("Arm").Transform;
        var bone = new SceneObject("Hand").Transform;
        bone.Position = new Vector3(1f, 0f, 0f);
        Make<AnimateBone>("Rig", r =>
        {
            r.transforms = new[] { reference };
            r.bones = new[] { bone };
        });
        // The bone started at (1, 0, 0) from the reference. A quarter turn makes that offset (0,
        // 1, 0), and adding the new position (0, 2, 0) gives (0, 3, 0).
        reference.Position = new Vector3(0f, 2f, 0f);
        reference.Rotation = Quaternion.Euler(0f, 0f, 90f);
        host.RunFrames(1, 0.02);
        Approx.Equal(new Vector3(0f, 3f, 0f), bone.Position, 1e-4f);
    }
}
