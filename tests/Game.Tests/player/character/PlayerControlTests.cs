/*
 * Checks what PlayerControl does with its messages, its State values and the input of a single
 * frame. The message tests send or broadcast and mostly read the result at once, as listeners run
 * inside the call. The decision tests write fields for one exact situation, such as a timer's age,
 * a water depth or a ground collider, step the host once or a few times, and read the state and
 * flags that come out. HoldInput comes before input fields are written by hand; the gun test
 * leaves it out and goes through a button instead.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;
using State = Orbitkin.Game.Player.PlayerControl.State;

namespace Orbitkin.Game.Tests.Player;

/// <summary>The player's messages, its state table and its per-frame input and state decisions.</summary>
public sealed class PlayerControlTests : IDisposable
{
    private readonly PlayerRig _rig = new();
    private PlayerControl P => _rig.Player;

    public void Dispose() => _rig.Dispose();

    // ---- messages ----

    [Fact]
    public void The_twelve_messages_are_registered_in_order_and_all_removed_on_disable()
    {
        // A second player, whose own listener table can be read from the start. The comparison
        // covers order as well as names, so a message added or moved in PlayerControl must be
        // added or moved here.
        var lone = new SceneObject("Lone").AddComponent<PlayerControl>();
        var table = lone.Get<MessengerListener>()!.eventTable;
        Assert.Equal(new[]
        {
            "GetLocalGravity", "LoadLevel", "EditLevel", "PlayTestLevel", "ExternalControl", "ZOffsetControl",
            "Death", "Resurect", "UniverseOffset", "Bump", "AttachToRope", "SpringEject",
        }, table.Keys);

        lone.Enabled = false;
        // The rig's player listens to the same messages, so the shared table loses the keys only
        // when both players are disabled.
        P.Enabled = false;
        Assert.Empty(table);
        Assert.DoesNotContain("SpringEject", Messenger.eventTable.Keys);
        Assert.DoesNotContain("AttachToRope", Messenger.eventTable.Keys);
    }

    [Theory]
    [InlineData(State.Run)]
    [InlineData(State.Jump)]
    [InlineData(State.ExternalControl)]
    [InlineData(State.Swim)]
    [InlineData(State.Attack)]
    [InlineData(State.Climb)]
    [InlineData(State.Idle)]
    public void Each_state_starts_its_own_routine(State state)
    {
        P.canUpdate = false;
        // Begins in Run so that the states after it are entered by a real change. In the Run case
        // the second assignment changes nothing and the running routine must keep its number.
        P.state = State.Run;
        _rig.Host.Step(2);
        P.state = state;
        _rig.Host.Step(2);
        Assert.Equal((int)state, _rig.Anim.GetInt("state"));
    }

    [Fact]
    public void An_undefined_state_logs_an_error_and_starts_nothing()
    {
        P.canUpdate = false;
        P.state = (State)42;
        _rig.Host.Step(3);
        Assert.Contains(_rig.Log.TextsAt(LogLevel.Error), t => t.Contains("no state routine for state 42"));
        // A valid state set after the undefined one is not picked up either: the animator's
        // "state" is still 0 three frames later.
        P.state = State.Run;
        _rig.Host.Step(3);
        Assert.Equal(0, _rig.Anim.GetInt("state"));
    }

    [Fact]
    public void A_level_load_while_dead_revives_inside_the_load_broadcast()
    {
        bool revivedDuringLoad = false;
        bool loading = false;
        var probe = new SceneObject("Probe");
        // Notes whether Resurect arrives while the LoadLevel broadcast is still running. A revival
        // put off to a later frame would find the loading flag false again.
        Messenger.AddListener(probe, "Resurect", () => { revivedDuringLoad = loading; });
        P.canInputControl = false;
        P.canUpdate = false;
        _rig.Health.health = 0;

        loading = true;
        Messenger.Broadcast("LoadLevel");
        loading = false;

        Assert.True(revivedDuringLoad);
        Assert.True(P.canInputControl);
        Assert.True(P.canUpdate);
        // The load also forbids parenting, which is what makes a take-over during loading fail.
        Assert.False(P.canParent);
    }

    [Fact]
    public void A_spring_throws_the_player_on_foot_but_not_while_carried()
    {
        Messenger.Send<Vector2, float>(P.SceneObject, "SpringEject", new Vector2(3f, 4f), 0.5f);
        // The throw is queued as one vector: x and y are the force, z is the message's second
        // argument.
        Assert.Equal(new Vector3(3f, 4f, 0.5f), Assert.Single(P.externalForcePending));
        Assert.Equal(State.Jump, P.state);

        var lander = new SceneObject("Lander") { Tag = Tags.LunarLander };
        // Clears what the first throw left behind, so that an empty queue and a stopped timer
        // afterwards prove that the second one was ignored.
        P.externalForcePending.Clear();
        P.jumpTimer.Stop();
        Messenger.Send<SceneObject, bool>(P.SceneObject, "ExternalControl", lander, true);
        Messenger.Send<Vector2, float>(P.SceneObject, "SpringEject", new Vector2(3f, 4f), 0.5f);
        Assert.Empty(P.externalForcePending);
        Assert.False(P.jumpTimer.running);
        Assert.Equal(State.ExternalControl, P.state);
    }

    [Fact]
    public void An_origin_shift_moves_the_player_on_foot_by_the_offset_but_not_aboard()
    {
        P.Transform.Position = new Vector3(1f, 2f, 0.5f);
        Messenger.Broadcast("UniverseOffset", new Vector3(10f, -20f, 1f));
        // The offset is added on all three axes, so z goes from 0.5 to 1.5.
        Assert.Equal(new Vector3(11f, -18f, 1.5f), P.Transform.Position);

        var lander = new SceneObject("Lander") { Tag = Tags.LunarLander };
        Messenger.Send<SceneObject, bool>(P.SceneObject, "ExternalControl", lander, true);
        var before = P.Transform.Position;
        // Aboard, the player must not add the offset itself, or it would move twice once its
        // carrier is shifted.
        Messenger.Broadcast("UniverseOffset", new Vector3(10f, -20f, 1f));
        Assert.Equal(before, P.Transform.Position);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Footsteps_sound_only_on_the_ground_and_while_not_frozen(bool grounded, bool canUpdate, int sounds)
    {
        var body = new SceneObject("Body").AddComponent<PlayerModel>();
        body.anim = _rig.Anim;
        // The relay is added before the swap, so that it is already there when the body's
        // animation events are hooked up to the player.
        var relay = _rig.Anim.SceneObject.AddComponent<AnimEventListener>();
        P.SwapModel(null, body);
        P.groundCollider = grounded ? _rig.Ground(new Vector2(0f, -5f), Vector2.One) : null;
        P.canUpdate = canUpdate;
        relay.animEventMethod!(0, "Footstep");
        // An event with another name must stay silent, so the count is 1 at most.
        relay.animEventMethod!(0, "Wave");
        Assert.Equal(sounds, _rig.Sounds("FOOTSTEP"));
    }

    [Fact]
    public void Before_any_field_the_gravity_is_twice_the_world_gravity()
    {
        var fresh = new SceneObject("Other").AddComponent<PlayerControl>();
        // Twice the world gravity gives -60, so the world's own is -30. gravityForce is the length
        // of the vector and therefore positive.
        Assert.Equal(new Vector2(0f, -60f), fresh.gravity);
        Assert.Equal(60f, fresh.gravityForce, 4);
    }

    // ---- input and state decisions ----

    [Theory]
    [InlineData(true, 2, true)]
    [InlineData(false, 2, false)]
    [InlineData(true, 7, false)]
    public void A_jump_pressed_just_before_landing_fires_on_the_first_grounded_frame(bool keepHolding, int framesBeforeLanding, bool jumps)
    {
        _rig.HoldInput().DecisionsOnly();
        var ground = _rig.Ground(new Vector2(0f, -1f), new Vector2(4f, 1f));
        P.groundCollider = ground;
        // With the foot check off and one jump used, the player counts as airborne, so the press
        // can only be remembered in the pending timer.
        P.groundCheckCollider = false;
        P.jumpCount = 1;
        P.inputJumpDown = true;
        P.inputJump = true;
        _rig.Host.Step();
        Assert.True(P.inputJumpPendingTimer.running);
        Assert.False(P.jump);

        P.inputJumpDown = false;
        P.inputJump = keepHolding;
        _rig.Host.Step(framesBeforeLanding - 1);
        // Both ground fields are written again, so this frame counts as grounded whatever the
        // airborne frames left in them.
        P.groundCollider = ground;
        P.groundCheckCollider = true;
        _rig.Host.Step();
        Assert.Equal(jumps, P.jump);
        Assert.Equal(jumps ? State.Jump : State.Idle, P.state);
    }

    [Fact]
    public void A_second_press_in_the_air_arms_the_jetpack_then_holding_thrusts()
    {
        _rig.HoldInput();
        // Stands for a jump begun half a second ago. With jumpCount at 1, the next press is the
        // second one.
        P.jumpTimer.Reset();
        P.jumpTimer.elapsed = 0.5f;
        P.jumpCount = 1;
        P.jetPackTime = 0f;
        P.inputJumpDown = true;
        P.inputJump = true;
        _rig.Host.Step();
        // The press itself only arms the jetpack. Each of the three held frames after it adds 0.02
        // s of thrust, which gives the 0.06 below.
        Assert.True(P.canJetPack);
        Assert.False(P.jump);

        P.inputJumpDown = false;
        _rig.Host.Step(3);
        Assert.True(P.jetPack);
        Assert.Equal(0.06f, P.jetPackTime, 3);
    }

    /// <summary>
    /// The ages lie on either side of 0.16 s, and the last case has the age but no jetpack. Thrust
    /// time may grow only when the jetpack really fires.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true, false)]
    [InlineData(0.2f, true, true)]
    [InlineData(0.2f, false, false)]
    public void Holding_jump_on_the_ground_thrusts_after_0_16_s_with_a_jetpack(float jumpAge, bool rigged, bool thrusts)
    {
        _rig.HoldInput().DecisionsOnly();
        _rig.Stand(_rig.Ground(new Vector2(0f, -1f), new Vector2(4f, 1f)));
        P.jetPackRigged = rigged;
        P.jetPackTime = 0f;
        P.jumpTimer.Reset();
        P.jumpTimer.elapsed = jumpAge;
        P.inputJump = true;
        _rig.Host.Step();
        Assert.Equal(thrusts, P.jetPack);
        Assert.Equal(thrusts, P.jetPackTime > 0f);
    }

    /// <summary>
    /// At depth 1.5 a press jumps, and a jump 1 s old goes on, but one 2.5 s old turns into Swim.
    /// At 2.5 even a press swims, and at 0.5 the water is too shallow to matter. A negative jumpAge
    /// means that no jump is under way.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true, -1f, State.Jump)]
    [InlineData(1.5f, false, 1f, State.Jump)]
    [InlineData(1.5f, false, 2.5f, State.Swim)]
    [InlineData(1.5f, false, -1f, State.Swim)]
    [InlineData(2.5f, true, -1f, State.Swim)]
    [InlineData(0.5f, false, -1f, State.Idle)]
    public void In_water_the_player_swims_below_two_units_and_jumps_out_between_one_and_two(float depth, bool press, float jumpAge, State expected)
    {
        _rig.HoldInput().DecisionsOnly();
        P.inWater = true;
        P.waterDepth = depth;
        P.inputJumpDown = press;
        P.state = State.Idle;
        if (jumpAge >= 0f)
        {
            P.jumpTimer.Reset();
            P.jumpTimer.elapsed = jumpAge;
            P.state = State.Jump;
        }
        _rig.Host.Step();
        Assert.Equal(expected, P.state);
        Assert.Equal(0f, P.jetPackTime);
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("climbing", false)]
    [InlineData("cooling down", false)]
    [InlineData("attacking", false)]
    public void An_attack_starts_only_outside_climbing_cool_down_and_a_running_attack(string gate, bool starts)
    {
        _rig.HoldInput();
        P.inputAttack = true;
        if (gate == "climbing")
        {
            P.state = State.Climb;
            P.wallClimb = true;
        }
        // The attack gate is a moment on the unscaled clock; 100 s ahead cannot be reached in one
        // step.
        if (gate == "cooling down") P.reapatAttackTime = Clock.UnscaledTime + 100f;
        // A running attackTimer is what marks an attack in progress.
        if (gate == "attacking") P.attackTimer.Reset();
        _rig.Host.Step();
        Assert.Equal(starts, P.state == State.Attack);
    }

    /// <summary>
    /// A throw costs one health, so 3 becomes 2. At 1 it is refused, as it would use up the last
    /// one, and without a gun nothing is spent.
    /// </summary>
    [Theory]
    [InlineData(3, true, 2)]
    [InlineData(1, true, 1)]
    [InlineData(3, false, 3)]
    public void A_gun_body_throws_on_the_press_for_one_bubble_and_never_at_one(int health, bool hasGun, int after)
    {
        var body = new SceneObject("Body").AddComponent<PlayerModel>();
        body.gunRigged = true;
        P.SwapModel(null, body);
        // Set after the swap and in both directions, so the case does not depend on what the swap
        // left in the field.
        if (hasGun) P.gun = new SceneObject("Gun").AddComponent<Gun>();
        else P.gun = null;
        _rig.Health.health = health;
        // A press counts only in the frame whose number it carries. The coming step has the next
        // number, so the press is seen once and the three steps after it must not throw again.
        _rig.Buttons[3].touchedFrame = Clock.FrameCount + 1;
        _rig.Host.Step();
        Assert.Equal(after, _rig.Health.health);
        _rig.Host.Step(3);
        Assert.Equal(after, _rig.Health.health);
        // On a body with a gun the press does not become an attack, even when the gun itself is
        // missing.
        Assert.False(P.inputAttack);
    }

    [Fact]
    public void A_forced_jump_twice_within_0_2_s_jumps_once()
    {
        P.ExternalJump();
        Assert.True(P.jump);
        // Cleared by hand, because no frame runs in between to use up the flag.
        P.jump = false;
        P.jumpTimer.elapsed = 0.15f;
        P.ExternalJump();
        Assert.False(P.jump);
        P.jumpTimer.elapsed = 0.25f;
        P.ExternalJump();
        Assert.True(P.jump);
        // Two forced jumps went through, yet the count is 1: a forced jump sets the count and does
        // not add to it.
        Assert.Equal(1, P.jumpCount);
    }

    /// <summary>
    /// The fill is (limit - used) / limit, so 0.2 of 1 leaves 0.8. A limit of 0 gives an empty red
    /// gauge with no division by zero, and a negative limit means thrust without end, so the gauge
    /// stays full whatever was used.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.2f, 0.8f, "green")]
    [InlineData(1f, 0.5f, 0.5f, "orange")]
    [InlineData(1f, 0.9f, 0.1f, "red")]
    [InlineData(0f, 0f, 0f, "red")]
    [InlineData(-1f, 3f, 1f, "green")]
    public void The_gauge_shows_the_thrust_left_by_colour(float limit, float used, float fill, string colour)
    {
        _rig.HoldInput();
        var gauge = new SceneObject("Gauge").AddComponent<UiImage>();
        P.flyGauge = gauge;
        _rig.Settings.jetpackkTime = limit;
        P.canJetPack = true;
        P.jetPackTime = used;
        _rig.Host.Step();
        Assert.Equal(fill, gauge.FillAmount, 3);
        var expected = colour switch { "green" => PlayerControl.GaugeFull, "orange" => PlayerControl.GaugeHalf, _ => PlayerControl.GaugeLow };
        Assert.Equal(expected, gauge.Color);
    }

    [Fact]
    public void While_hanging_nothing_changes_the_state()
    {
        P.inputDirection = new Vector2(1f, 0f);
        P.state = State.Hang;
        // Ground, sideways input and wallClimb would each suggest another state. Hang must outlast
        // them all, and it also drops the ground collider set here.
        _rig.Stand(_rig.Ground(new Vector2(0f, -1f), new Vector2(4f, 1f)));
        P.wallClimb = true;
        _rig.Host.Step(3);
        Assert.Equal(State.Hang, P.state);
        Assert.Null(P.groundCollider);
    }

    [Fact]
    public void Flipping_twice_puts_the_body_back()
    {
        P.Flip();
        Assert.False(P.IsFacingRight());
        Assert.Equal(-0.4f, P.wallCheck!.LocalPosition.x, 4);
        Assert.Equal(180f, _rig.Anim.Transform.LocalEulerAngles.y, 2);
        // The half turn alone would also reverse the depth; the z scale of -1 cancels that. The
        // second flip must undo both, or the figure would end up facing right but inside out.
        Assert.Equal(-1f, _rig.Anim.Transform.LocalScale.z, 4);
        P.Flip();
        Assert.True(P.IsFacingRight());
        Assert.Equal(0.4f, P.wallCheck!.LocalPosition.x, 4);
        Assert.Equal(0f, PlayerControl.MirrorYaw(180f), 3);
        Assert.Equal(1f, _rig.Anim.Transform.LocalScale.z, 4);
    }
}
