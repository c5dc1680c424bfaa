/*
 * Writes a player's state and input fields directly, steps the host, then judges the result by the
 * animator's integers, the captured audio log and the colliders' enabled flags. The constructor
 * builds a fresh scene for each test case, with log capture already running from its field
 * initialiser, and steps once before a test touches the player. State tests go through Enter; the
 * terrain tests start WaitNoTerrainCol on the player's own scheduler and move the transform
 * instead.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Player;

/// <summary>
/// The run, jump and swim routines and the wait for clear terrain, on a lone player with an
/// animator that defines "state", "substate" and "subState" and an audio manager that logs every
/// event it is asked to play.
/// </summary>
public sealed class PlayerStateTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly PlayerControl _player;
    private readonly Animator _anim;
    private readonly LogCapture _log = Log.Capture();

    public PlayerStateTests()
    {
        _host = GravityFixture.Host(worldManager: false);
        new SceneObject("Audio").AddComponent<AudioManager>().LogAllEvents = true;
        var o = new SceneObject("Player") { Tag = Tags.Player, Layer = Layers.Player };
        _player = o.AddComponent<PlayerControl>();
        var controller = new AnimatorController("Body");
        controller.BaseLayer.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        controller.AddParameter("state", AnimatorParameterType.Int);
        controller.AddParameter("substate", AnimatorParameterType.Int);
        controller.AddParameter("subState", AnimatorParameterType.Int);
        _anim = o.AddComponent<Animator>();
        _anim.Controller = controller;
        _player.anim = _anim;
        _host.Step();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Shutdown();
    }

    /// <summary>
    /// The closing quote is part of the prefix, so counting "JUMP" does not also count "JUMPLAND".
    /// </summary>
    private int Sounds(string name) => _log.TextsAt(LogLevel.Info).Count(t => t.StartsWith($"AudioManager: Trying event '{name}'", StringComparison.Ordinal));

    /// <summary>
    /// Writing the state alone changes nothing in the animator or the log; the frames stepped here
    /// give the player's routines time to see it.
    /// </summary>
    private void Enter(PlayerControl.State state, int frames = 3)
    {
        _player.state = state;
        _host.Step(frames);
    }

    /// <summary>
    /// The last two numbers are the expected JUMP and JUMPLAND counts. The swim row keeps the
    /// take-off sound but has no landing, and the kitten row is silent in both.
    /// </summary>
    [Theory]
    [InlineData(PlayerModel.Archetype.Astronaut, PlayerControl.State.Idle, 1, 1)]
    [InlineData(PlayerModel.Archetype.Astronaut, PlayerControl.State.Run, 1, 1)]
    [InlineData(PlayerModel.Archetype.Astronaut, PlayerControl.State.Swim, 1, 0)]
    [InlineData(PlayerModel.Archetype.Kitten, PlayerControl.State.Idle, 0, 0)]
    public void A_jump_sounds_by_body_and_lands_only_into_idle_or_run(PlayerModel.Archetype body, PlayerControl.State next, int jumps, int lands)
    {
        var model = new SceneObject("Body").AddComponent<PlayerModel>();
        model.archetype = body;
        _player.playerModel = model;
        Enter(PlayerControl.State.Jump);
        Assert.Equal(2, _anim.GetInt("state"));
        // An air jump keeps the state: no second sound.
        _host.Step(5);
        Enter(next);
        Assert.Equal(jumps, Sounds("JUMP"));
        Assert.Equal(lands, Sounds("JUMPLAND"));
        if (next != PlayerControl.State.Idle) Assert.Equal((int)next, _anim.GetInt("state"));
    }

    [Fact]
    public void Running_shows_in_the_animator_a_tick_after_the_state_changes()
    {
        Enter(PlayerControl.State.Run);
        Assert.Equal(1, _anim.GetInt("state"));
    }

    /// <summary>
    /// Sideways input wins over jump and its sign does not matter: (1, jump) and (-1, no jump) both
    /// give 1, jump alone gives 2, no input gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, true, 1)]
    [InlineData(0f, true, 2)]
    [InlineData(0f, false, 0)]
    [InlineData(-1f, false, 1)]
    public void Swimming_sets_subState_from_the_input(float sideways, bool jump, int subState)
    {
        // The 7 makes the later check for 0 prove that swimming resets "substate", which would
        // otherwise be 0 by default. "substate" and "subState" are separate parameters that differ
        // only in case.
        _anim.SetInt("substate", 7);
        _player.inputDirection = new Vector2(sideways, 0f);
        _player.inputJump = jump;
        Enter(PlayerControl.State.Swim);
        Assert.Equal(4, _anim.GetInt("state"));
        Assert.Equal(0, _anim.GetInt("substate"));
        Assert.Equal(subState, _anim.GetInt("subState"));
    }

    [Fact]
    public void Released_inside_a_wall_the_player_waits_with_colliders_off_until_it_is_clear()
    {
        var wall = new SceneObject("Wall") { Layer = Layers.Ground };
        wall.AddComponent<BoxCollider>().Size = new Vector2(2f, 2f);
        var box = _player.AddComponent<BoxCollider>();
        box.Size = new Vector2(1f, 1f);
        var circle = _player.AddComponent<CircleCollider>();
        circle.Radius = 0.3f;
        circle.IsTrigger = true;
        // The wait begins from this condition: colliders off, input off and the player at the
        // wall's centre.
        box.Enabled = circle.Enabled = false;
        _player.canInputControl = false;
        _player.routineScheduler.StartRoutine(_player.WaitNoTerrainCol());

        _host.Step(5);
        Assert.False(box.Enabled || circle.Enabled || _player.canInputControl);

        // Out of the wall but for less than a fifth of the box: the tested box (80 %) is clear, the circle too.
        _player.Transform.Position = new Vector3(1.45f, 0f, 0f);
        // At x 1.45 the full box reaches back to 0.95, inside the wall's face at 1, but the 80 %
        // box reaches only 1.05 and the circle 1.15, so the wait ends.
        _host.Step(2);
        Assert.True(box.Enabled && circle.Enabled && _player.canInputControl);
    }

    [Fact]
    public void The_wait_ends_untouched_when_input_came_back_meanwhile()
    {
        var wall = new SceneObject("Wall") { Layer = Layers.Ground };
        wall.AddComponent<BoxCollider>().Size = new Vector2(2f, 2f);
        var box = _player.AddComponent<BoxCollider>();
        box.Enabled = false;
        _player.canInputControl = false;
        _player.routineScheduler.StartRoutine(_player.WaitNoTerrainCol());
        _host.Step(2);
        // Input returns before the player is moved clear, so the routine cannot find free terrain
        // while input is still off. At x 10 nothing blocks the box any more; that it stays
        // disabled shows the wait gave up without restoring it.
        _player.canInputControl = true;
        _player.Transform.Position = new Vector3(10f, 0f, 0f);
        _host.Step(3);
        Assert.False(box.Enabled);
    }
}
