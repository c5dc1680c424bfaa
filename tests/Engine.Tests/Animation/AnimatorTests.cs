/*
 * Drives the engine's animator through scripted frames and checks which state is current, how far
 * its clip has run, and what events, poses and root motion come out. A test usually builds a
 * controller, or takes the enemy-like default, passes it to the Make helper for a fresh host with
 * one animator and one recording listener, then sets parameters and runs a counted number of fixed
 * steps. The expected values follow from those frame counts, so step length, clip lengths and
 * blend times belong together. Some tests bypass the host's update and advance the animator by
 * hand, or read its state straight after a call without running a frame.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Seconds per step. The clip and blend times are picked to fit it: a 0.1 s blend lasts 2
    /// frames, the 0.25 s event falls on the 5th step of its clip and a 1 s loop takes 20. Another
    /// value would shift the frame counts throughout.
    /// </summary>
    private const double Frame = 0.05;

    /// <summary>Records animation events with the layer-0 state hash at the moment each one fires, and root motion.</summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<(string Value, int StateHash, int Frame)> Events = new();
        public readonly List<Vector3> Moves = new();

        /// <summary>
        /// Reads the state inside the callback, not after the frame, so a test can tell which state
        /// was current at the instant of firing. It needs an Animator on the same object.
        /// </summary>
        protected internal override void OnAnimEvent(string name) =>
            Events.Add((name, Get<Animator>()!.CurrentState(0).FullPathHash, Clock.FrameCount));

        /// <summary>
        /// Having this handler is what keeps the animator from moving its object itself, so an
        /// animator from Make stays in place and its steps are collected here.
        /// </summary>
        protected internal override void OnRootMotion(Vector3 deltaPosition, Quaternion deltaRotation) => Moves.Add(deltaPosition);
    }

    /// <summary>
    /// Only state A carries this in the test that uses it, so the list holds one state's calls in
    /// order.
    /// </summary>
    private sealed class Steps : StateBehaviour
    {
        public readonly List<string> Calls = new();
        public override void OnStateEnter(Animator a, StateInfo s, int layer) => Calls.Add("enter " + s.Name);
        public override void OnStateUpdate(Animator a, StateInfo s, int layer) => Calls.Add("update " + s.Name);
        public override void OnStateExit(Animator a, StateInfo s, int layer) => Calls.Add("exit " + s.Name);
    }

    /// <summary>
    /// An enemy-like controller: Idle (1 s loop), Attack (0.5 s, "Shoot" at 0.25 s), Stun (1 s).
    /// Idle → Attack when "state" is 5 (0.1 s blend); Attack → Idle at its end; Attack restarts on
    /// "transitionToSelf" (0.1 s blend); any state → Stun on "Land", at once.
    /// </summary>
    private static AnimatorController EnemyController()
    {
        // The declared defaults matter: "state" starts at 0 and "blend" at 0.5, and the
        // re-enabling test expects both values back.
        var c = new AnimatorController("Enemy").AddInt("state").AddTrigger("transitionToSelf").AddTrigger("Land").AddFloat("blend", 0.5f).AddBool("FadeOut");
        var layer = c.BaseLayer;
        // The first state added to a layer is its default, so a new animator starts in Idle.
        var idle = layer.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        var attack = layer.AddState("Attack", new AnimationClip("attack", 0.5f).AddEvent(0.25f, "Shoot"));
        var stun = layer.AddState("Stun", new AnimationClip("stun", 1f));
        idle.AddTransition(attack).WhenEquals("state", 5).WithBlend(0.1f);
        // Without WithBlend the switch is immediate, so the animator goes from Attack to Idle
        // without ever reporting a transition.
        attack.AddTransition(idle).AfterExitTime(1f);
        attack.AddTransition(attack).WhenTrigger("transitionToSelf").WithBlend(0.1f);
        layer.AddAnyStateTransition(stun).WhenTrigger("Land");
        return c;
    }

    /// <summary>
    /// Builds a new host with the animation system and one object holding both animator and
    /// listener. With no controller given, it makes a new enemy controller for the call, so tests
    /// don't share one by accident.
    /// </summary>
    private static (EngineHost Host, Animator Animator, Listener Listener) Make(AnimatorController? controller = null)
    {
        var host = EngineHost.Create();
        host.AddSystem(new AnimationSystem());
        var o = new SceneObject("enemy");
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller ?? EnemyController();
        var listener = o.AddComponent<Listener>();
        return (host, animator, listener);
    }

    [Fact]
    public void States_blend_on_parameters_and_leave_at_their_exit_time()
    {
        var (host, a, _) = Make();
        host.RunFrame(Frame);
        Assert.True(a.CurrentState(0).IsName("Idle"));

        a.SetInt("state", 5);
        host.RunFrame(Frame);
        Assert.True(a.InTransition(0));
        Assert.True(a.CurrentState(0).IsName("Idle"), "during a blend the current state is the source");
        Assert.True(a.NextState(0).IsName("Attack"));

        // The frame that fires the transition leaves Attack at time 0; these two add 0.1 s, which
        // ends the 0.1 s blend and gives 0.1 / 0.5 = 0.2 of the attack clip.
        host.RunFrames(2, Frame);
        Assert.False(a.InTransition(0));
        Assert.True(a.CurrentState(0).IsName("Base Layer.Attack"));
        Assert.Equal(0.2f, a.CurrentState(0).NormalizedTime, 3);

        a.SetInt("state", 0);
        // Attack has 0.4 s left, about 8 frames, so the limit of 20 only stops a run that fails to
        // leave. "state" must be 0 by then, or Idle would go straight back to Attack.
        host.RunUntil(() => a.CurrentState(0).IsName("Idle"), 20, Frame, "back to Idle");
        Assert.False(a.InTransition(0));
    }

    [Fact]
    public void Triggers_stay_set_until_a_transition_consumes_them()
    {
        var (host, a, _) = Make();
        a.SetInt("state", 5);
        host.RunFrame(Frame); // blending into Attack: transitions are not tested
        a.SetTrigger("transitionToSelf");
        host.RunFrame(Frame);
        Assert.True(a.GetTrigger("transitionToSelf"), "still blending: the trigger waits");
        // The first of these frames completes the 0.1 s blend into Attack, after which the waiting
        // trigger can be tested and consumed.
        host.RunFrames(2, Frame);
        Assert.False(a.GetTrigger("transitionToSelf"));
        Assert.True(a.InTransition(0), "the attack restarts with a blend");
        Assert.True(a.CurrentState(0).IsName("Attack") && a.NextState(0).IsName("Attack"));
        // Source and target are the same state here, so only their times tell them apart: the old
        // pass is further on than the restarted one.
        Assert.True(a.CurrentState(0).NormalizedTime > a.NextState(0).NormalizedTime);

        a.SetTrigger("Land");
        // The restart blend is still running when "Land" is set, so the frames cover its remainder
        // before Stun can take over at once.
        host.RunFrames(3, Frame);
        Assert.True(a.CurrentState(0).IsName("Stun"));
        Assert.False(a.GetTrigger("Land"));
    }

    /// <summary>
    /// Both comparisons are strict: a value equal to the threshold must not fire. The transition
    /// has no blend, so a single frame is enough to see B as current.
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.Greater, 0.6f, 0.5f, true)]
    [InlineData(ConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(ConditionMode.Less, 0.4f, 0.5f, true)]
    [InlineData(ConditionMode.Less, 0.5f, 0.5f, false)]
    public void Float_conditions(ConditionMode mode, float value, float threshold, bool fires)
    {
        var c = new AnimatorController("c").AddFloat("springY");
        var a0 = c.BaseLayer.AddState("A");
        var b = c.BaseLayer.AddState("B");
        a0.AddTransition(b).When("springY", mode, threshold);
        var (host, a, _) = Make(c);
        a.SetFloat("springY", value);
        host.RunFrame(Frame);
        Assert.Equal(fires, a.CurrentState(0).IsName("B"));
    }

    [Theory]
    [InlineData(ConditionMode.Equals, 3, 3, true)]
    [InlineData(ConditionMode.Equals, 2, 3, false)]
    [InlineData(ConditionMode.NotEqual, 2, 3, true)]
    [InlineData(ConditionMode.If, 1, 0, true)]
    [InlineData(ConditionMode.If, 0, 0, false)]
    [InlineData(ConditionMode.IfNot, 0, 0, true)]
    public void Int_and_bool_conditions(ConditionMode mode, int value, int threshold, bool fires)
    {
        // If and IfNot test a bool and ignore the number, so those rows go to "FadeIn", with any
        // nonzero value meaning true. The other modes compare the int "subState" with the
        // threshold.
        bool isBool = mode is ConditionMode.If or ConditionMode.IfNot;
        var c = new AnimatorController("c").AddInt("subState").AddBool("FadeIn");
        var a0 = c.BaseLayer.AddState("A");
        var b = c.BaseLayer.AddState("B");
        a0.AddTransition(b).When(isBool ? "FadeIn" : "subState", mode, threshold);
        var (host, a, _) = Make(c);
        if (isBool) a.SetBool("FadeIn", value != 0);
        else a.SetInt("subState", value);
        host.RunFrame(Frame);
        Assert.Equal(fires, a.CurrentState(0).IsName("B"));
    }

    [Fact]
    public void An_exit_time_below_one_fires_at_that_point_of_every_pass()
    {
        var c = new AnimatorController("c").AddBool("go");
        var loop = c.BaseLayer.AddState("Loop", new AnimationClip("loop", 1f, loop: true));
        var end = c.BaseLayer.AddState("End");
        loop.AddTransition(end).AfterExitTime(0.5f).WhenTrue("go");
        var (host, a, _) = Make(c);
        // With an exit time of 0.5 on a 1 s loop, the points are 0.5, 1.5 and so on. A plain "time
        // is at least 0.5" check would fire as soon as "go" is set at 0.6.
        host.RunFrames(12, Frame); // 0.6: past this pass's point with "go" unset
        a.SetBool("go", true);
        // 12 + 17 frames make 1.45 s, just short of the next point at 1.5; two more reach 1.55 and
        // pass it.
        host.RunFrames(17, Frame);
        Assert.True(a.CurrentState(0).IsName("Loop"), "waits for the next pass");
        host.RunFrames(2, Frame);
        Assert.True(a.CurrentState(0).IsName("End"));
    }

    /// <summary>
    /// Ten frames are 0.5 s of real time, half of the 1 s Idle loop. Normal mode multiplies that by
    /// the time scale, while Unscaled gives 0.5 whatever the scale is.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 1f, 0.5f)]
    [InlineData(AnimatorUpdateMode.Normal, 0f, 0f)]
    [InlineData(AnimatorUpdateMode.Unscaled, 0f, 0.5f)]
    [InlineData(AnimatorUpdateMode.Unscaled, 0.5f, 0.5f)]
    public void Normalized_time_runs_on_scaled_or_real_time(AnimatorUpdateMode mode, float timeScale, float expected)
    {
        var (host, a, _) = Make();
        a.UpdateMode = mode;
        Clock.TimeScale = timeScale;
        host.RunFrames(10, Frame);
        Assert.Equal(expected, a.CurrentState(0).NormalizedTime, 3);
    }

    /// <summary>Advances its animator by real time while the game stands still, until "Attack" plays outside a blend.</summary>
    private sealed class PauseCatchUp : Behaviour
    {
        /// <summary>
        /// Stops advancing once Attack is current and no blend runs. Both checks are needed,
        /// because during the blend the current state is still Idle.
        /// </summary>
        protected internal override void OnFrame()
        {
            var a = Get<Animator>()!;
            if (Clock.TimeScale == 0f && (a.InTransition(0) || !a.CurrentState(0).IsName("Attack"))) a.Advance(Clock.UnscaledDelta);
        }
    }

    [Fact]
    public void A_paused_game_can_drive_a_normal_animator_by_hand()
    {
        var (host, a, _) = Make();
        a.SceneObject.AddComponent<PauseCatchUp>();
        Clock.TimeScale = 0f;
        a.SetInt("state", 5);
        host.RunUntil(() => a.CurrentState(0).IsName("Attack") && !a.InTransition(0), 10, Frame, "attack reached while paused");
        float t = a.CurrentState(0).NormalizedTime;
        // With the time scale at 0 the system's own update adds nothing, and the helper has
        // stopped, so the time must be exactly equal, not merely close.
        host.RunFrames(5, Frame);
        Assert.Equal(t, a.CurrentState(0).NormalizedTime);
    }

    [Fact]
    public void Normalized_time_counts_whole_loops()
    {
        var (host, a, _) = Make();
        // 50 frames are 2.5 s of a 1 s loop: the whole part counts finished passes and the
        // fraction is the position in the current one, so it does not wrap to 0.5.
        host.RunFrames(50, Frame);
        var info = a.CurrentState(0);
        Assert.Equal(2.5f, info.NormalizedTime, 3);
        Assert.True(info.Loop);
        Assert.Equal(1f, info.Length);
    }

    [Fact]
    public void Events_reach_OnAnimEvent_with_the_layer_zero_state_current_when_they_fire()
    {
        var c = EnemyController();
        var upper = c.AddLayer("Upper");
        upper.AddState("Wave", new AnimationClip("wave", 0.2f, loop: true).AddEvent(0.1f, "Footstep"));
        var (host, a, listener) = Make(c);
        a.SetInt("state", 5);
        // Attack is blended in from frame 1 and current from frame 3; its 0.25 s "Shoot" falls in frame 6,
        // as does the upper layer's second "Footstep", which still reports the layer-0 state.
        host.RunFrames(6, Frame);

        // The upper layer's clip lasts 0.2 s with its event at 0.1 s, so it fires at 0.1 s (frame
        // 2) and 0.3 s (frame 6). In frame 2 layer 0 is still blending, hence Idle. In frame 6 the
        // base layer's event comes before the upper layer's.
        int attack = Animator.Hash("Base Layer.Attack"), idle = Animator.Hash("Base Layer.Idle");
        Assert.Equal(new[] { ("Footstep", idle, 2), ("Shoot", attack, 6), ("Footstep", attack, 6) }, listener.Events.ToArray());
        // Fixed numbers pin the hash function itself, which comparing two Hash calls would not.
        // They also show that a short name and a full path hash differently.
        Assert.Equal(-1951845603, Animator.Hash("Attack"));
        Assert.Equal(-830911535, attack);
    }

    [Fact]
    public void Manual_advance_of_a_disabled_animator_delivers_events_and_applies_the_pose()
    {
        var c = new AnimatorController("bubble");
        var pop = new AnimationClip("pop", 0.3f).AnimateScale("", Curve.Linear(0f, 1f, 0.3f, 2f), null).AddEvent(0f, "Pop");
        var rest = new AnimationClip("rest", 1f).AnimateScale("", Curve.Constant(0f, 1f, 0.5f), null);
        c.BaseLayer.AddState("pop", pop);
        c.BaseLayer.AddState("bubble", rest);
        var (host, a, listener) = Make(c);
        a.Enabled = false;

        a.Play("bubble", 0, 0f);
        // A zero step moves no time but still applies the pose, so the jump shows on the transform
        // without a frame.
        a.Advance(0f);
        Assert.Equal(0.5f, a.Transform.LocalScale.x, 4);

        a.Play("pop", 0, 0f);
        a.Advance(0.15f);
        // Halfway through the 0.3 s clip the scale is halfway from 1 to 2. The event sits at time
        // 0, so this first advance after the jump must deliver it.
        Assert.Equal(1.5f, a.Transform.LocalScale.x, 4);
        Assert.Equal("Pop", listener.Events.Single().Value);
        // The host's frames must leave a disabled animator alone; only the manual 0.15 s counts.
        host.RunFrames(3, Frame);
        Assert.Equal(0.15f / 0.3f, a.CurrentState(0).NormalizedTime, 3);
    }

    [Fact]
    public void Unknown_event_methods_are_logged_once_and_dropped()
    {
        var c = new AnimatorController("c");
        c.BaseLayer.AddState("Loop", new AnimationClip("loop", 0.1f, loop: true).AddEvent(0.05f, "x", function: "Explode"));
        var (host, _, listener) = Make(c);
        using var log = Log.Capture();
        // 0.5 s of a 0.1 s loop passes the event five times, yet only one warning may appear.
        host.RunFrames(10, Frame);
        Assert.Empty(listener.Events);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.True(log.HasContaining(LogLevel.Warning, "'Explode'"));
    }

    [Fact]
    public void Root_motion_goes_to_the_handler_instead_of_moving_the_object()
    {
        var c = new AnimatorController("walker");
        var walk = new AnimationClip("walk", 1f, loop: true) { RootMotion = new RootMotionTrack(Curve.Linear(0f, 0f, 1f, 2f), null) };
        c.BaseLayer.AddState("Walk", walk);
        var (host, a, listener) = Make(c);
        // The track covers 2 units a second, so 30 frames give 3 units at 0.1 a frame. Had the
        // wrap at 1 s been taken as a jump back, the sum would fall short by 2.
        host.RunFrames(30, Frame); // 1.5 s: across a loop boundary
        Assert.Equal(30, listener.Moves.Count);
        Assert.Equal(3f, listener.Moves.Sum(m => m.x), 3);
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(0.1f, a.DeltaPosition.x, 4);

        // Without a handler the object moves itself; without a track nothing is called.
        var other = new SceneObject("plain").AddComponent<Animator>();
        other.Controller = c;
        host.RunFrames(10, Frame);
        Assert.Equal(1f, other.Transform.Position.x, 3);

        // Make creates another host, which becomes the current one, so the next line runs
        // EngineHost.Current and not the earlier host. The enemy clips have no root motion track.
        var still = Make().Listener;
        EngineHost.Current!.RunFrames(5, Frame);
        Assert.Empty(still.Moves);
    }

    [Fact]
    public void Blends_mix_values_later_layers_win_and_active_tracks_step()
    {
        var c = new AnimatorController("c").AddBool("go");
        var left = new AnimationClip("left", 1f, loop: true)
            .AnimatePosition("Arm", Curve.Constant(0f, 1f, 0f), null)
            .AnimateActive("Arm", Curve.Constant(0f, 1f, 1f));
        var right = new AnimationClip("right", 1f, loop: true)
            .AnimatePosition("Arm", Curve.Constant(0f, 1f, 10f), null)
            .AnimateActive("Arm", Curve.Constant(0f, 1f, 0f));
        var a0 = c.BaseLayer.AddState("Left", left);
        var b = c.BaseLayer.AddState("Right", right);
        a0.AddTransition(b).WhenTrue("go").WithBlend(0.4f);
        var top = c.AddLayer("Top");
        // Being first, this clipless state is the layer's default, so the top layer adds nothing
        // until "Lift" is played.
        top.AddState("Empty");
        var lift = top.AddState("Lift", new AnimationClip("lift", 1f, loop: true).AnimatePosition("Arm", null, Curve.Constant(0f, 1f, 7f)));

        var (host, a, _) = Make(c);
        var arm = new SceneObject("Arm");
        // The clips find their target by the name "Arm" below the animator, so both the name and
        // the parent must match before the first frame.
        arm.Transform.SetParent(a.Transform, false);
        host.RunFrame(Frame);
        Assert.Equal(0f, arm.Transform.LocalPosition.x);

        a.SetBool("go", true);
        host.RunFrames(3, Frame); // fires in the first, then 0.1 s of blend: a quarter of the way
        Assert.Equal(2.5f, arm.Transform.LocalPosition.x, 3);
        Assert.True(arm.ActiveSelf, "still under halfway: the switch has not flipped");
        // Now 0.3 s of the 0.4 s blend: position mixes to 7.5, while the active switch cannot mix
        // and takes the target's value past halfway.
        host.RunFrames(4, Frame);
        Assert.Equal(7.5f, arm.Transform.LocalPosition.x, 3);
        Assert.False(arm.ActiveSelf);

        a.Play("Lift", 1);
        host.RunFrames(2, Frame); // the blend is over
        // "Lift" animates only y, so the later layer replaces y and leaves x at the base layer's
        // 10.
        Assert.Equal(new Vector3(10f, 7f, 0f), arm.Transform.LocalPosition);
    }

    [Fact]
    public void Enabling_restarts_at_the_default_state_with_parameters_reset()
    {
        var (host, a, _) = Make();
        a.SetInt("state", 5);
        a.SetFloat("blend", 0.9f);
        host.RunFrames(5, Frame);
        Assert.True(a.CurrentState(0).IsName("Attack"));

        a.SceneObject.SetActive(false);
        host.RunFrames(3, Frame);
        a.SceneObject.SetActive(true);
        // Checked before another frame runs: enabling itself does the reset.
        Assert.True(a.CurrentState(0).IsName("Idle"));
        Assert.Equal(0, a.GetInt("state"));
        Assert.Equal(0.5f, a.GetFloat("blend"));
        Assert.Equal(0f, a.CurrentState(0).NormalizedTime);
    }

    [Fact]
    public void Inactive_animators_do_not_update()
    {
        var (host, a, _) = Make();
        a.Enabled = false;
        host.RunFrames(5, Frame);
        Assert.Equal(0f, a.CurrentState(0).NormalizedTime);
    }

    [Fact]
    public void Unknown_and_mistyped_parameters_warn_once_per_controller_and_name()
    {
        var controller = EnemyController();
        var (_, a, _) = Make(controller);
        var b = new SceneObject("twin").AddComponent<Animator>();
        b.Controller = controller;
        // Three calls from two animators on one controller give one "substate" warning, so the
        // record of what was reported goes with the controller, not the animator.
        using var log = Log.Capture();
        a.SetInt("substate", 1);
        a.SetInt("substate", 2);
        b.SetInt("substate", 3);
        a.SetFloat("state", 1f);
        Assert.Equal(0, a.GetInt("state"));
        Assert.Equal(new[]
        {
            "Animator controller 'Enemy' has no parameter 'substate'.",
            "Parameter 'state' of animator controller 'Enemy' is of type Int, not Float; the call is ignored.",
        }, log.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void State_behaviours_hear_enter_update_and_exit()
    {
        var c = new AnimatorController("c").AddTrigger("next");
        var a0 = c.BaseLayer.AddState("A").AddBehaviour<Steps>();
        var b = c.BaseLayer.AddState("B");
        a0.AddTransition(b).WhenTrigger("next");
        var (host, a, _) = Make(c);
        host.RunFrame(Frame);
        a.SetTrigger("next");
        host.RunFrame(Frame);
        host.RunFrame(Frame);
        // The frame that leaves A calls exit without another update, and the frame after adds
        // nothing.
        Assert.Equal(new[] { "enter A", "update A", "exit A" }, a.GetBehaviours<Steps>().Single().Calls);
    }

    [Fact]
    public void Instantiated_animators_run_the_same_controller_from_the_start()
    {
        var (host, a, _) = Make();
        a.UpdateMode = AnimatorUpdateMode.Unscaled;
        a.SetInt("state", 5);
        host.RunFrames(5, Frame);

        // The copy takes over controller and update mode but not the running state: the source is
        // in Attack by now, the copy starts in Idle.
        var copy = EngineObject.Instantiate(a.SceneObject).Get<Animator>()!;
        Assert.Same(a.Controller, copy.Controller);
        Assert.Equal(AnimatorUpdateMode.Unscaled, copy.UpdateMode);
        Assert.True(copy.CurrentState(0).IsName("Idle"));
        Clock.TimeScale = 0f;
        host.RunFrames(2, Frame);
        Assert.Equal(0.1f, copy.CurrentState(0).NormalizedTime, 3);
    }

    // Pooled objects jump to their rest state on every reuse: by name, by full path or by hash, a
    // warmed animator's jump allocates only its one play record (no look-up closure, no path built
    // per state, no behaviour-call closure), and its updates allocate nothing.
    [Fact]
    public void Jumping_to_a_state_and_updating_a_warmed_animator_allocate_only_the_play_record()
    {
        var (host, a, _) = Make();
        host.RunFrame(Frame);
        int hash = Animator.Hash("Stun");
        // Warm-up: one-time allocations by these calls must happen before the counter is read.
        for (int i = 0; i < 3; i++)
        {
            a.Play("Attack");
            a.Play("Base Layer.Stun");
            a.Play(hash);
            a.Advance(0f);
            a.Advance(0.001f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            a.Play("Attack");
            a.Play("Base Layer.Stun");
            a.Play(hash);
        }
        // 100 rounds of three jumps make 300. The limit is an average per jump, leaving room for
        // one small record.
        long perPlay = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        Assert.True(perPlay <= 64, $"{perPlay} bytes per jump");
        Assert.True(a.CurrentState(0).IsName("Stun"));

        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Stun lasts 1 s and these steps add up to 0.1 s with no trigger set, so no state
            // change falls inside the measured updates.
            a.Advance(0f);
            a.Advance(0.001f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
