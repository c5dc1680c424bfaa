/*
 * Checks triggers, levers, interact points and teleport pipes, both by direct calls and in a
 * running game. The simple trigger tests call the component's methods on a bare engine host. The
 * lever and pipe tests start a game fixture, renew a request inside a physics step as a standing
 * player would, then release the context button and look at the result in later frames. That order
 * matters: a request not renewed in a frame with a step is dropped, and a release counts for the
 * next frame alone. The pipe tests also follow the pause count, which has to return to its
 * starting value.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Ui;
using static Orbitkin.Game.Tests.Actors.TestObjects;

namespace Orbitkin.Game.Tests.Actors;

/// <summary>
/// These tests call the component methods directly, so no physics step or frame is needed; the host
/// is created first because scene objects are built right after it.
/// </summary>
public class TriggerTests
{
    /// <summary>
    /// The expected text also fixes the order: the event for the player or lander comes before the
    /// general one. The filter holds back contacts tagged Player and LunarLander, while the Enemy
    /// rows still raise the general event with a collider kind that the same filter refuses for the
    /// player.
    /// </summary>
    [Theory]
    // filter, tag, trigger collider → events heard
    [InlineData(Trigger.TriggerFilter.Trigger, "Player", false, "")]
    [InlineData(Trigger.TriggerFilter.Trigger, "Player", true, "player,any")]
    [InlineData(Trigger.TriggerFilter.Collider, "Player", true, "")]
    [InlineData(Trigger.TriggerFilter.Collider, "Player", false, "player,any")]
    [InlineData(Trigger.TriggerFilter.None, "Player", false, "player,any")]
    [InlineData(Trigger.TriggerFilter.Trigger, "LunarLander", false, "")]
    [InlineData(Trigger.TriggerFilter.Collider, "LunarLander", false, "lander,any")]
    [InlineData(Trigger.TriggerFilter.Trigger, "Enemy", false, "any")]
    [InlineData(Trigger.TriggerFilter.Collider, "Enemy", true, "any")]
    public void Filters_decide_which_contacts_raise_events(Trigger.TriggerFilter filter, string tag, bool isTrigger, string expected)
    {
        EngineHost.Create();
        var trigger = new SceneObject("Zone").AddComponent<Trigger>();
        trigger.triggerFilter = filter;
        var heard = new List<string>();
        trigger.playerEnter.AddListener(_ => heard.Add("player"));
        trigger.landerEnter.AddListener(_ => heard.Add("lander"));
        trigger.onColliderEnter.AddListener(_ => heard.Add("any"));
        // No row expects "stay", so a begin contact that raised the stay event as well would fail
        // every row that lets the player through.
        trigger.playerStay.AddListener(_ => heard.Add("stay"));
        var other = new SceneObject("Other") { Tag = tag }.AddComponent<CircleCollider>();
        other.IsTrigger = isTrigger;
        trigger.OnTriggerBegin(other);
        Assert.Equal(expected, string.Join(",", heard));
    }

    [Fact]
    public void Debug_log_writes_the_text_without_control_characters()
    {
        EngineHost.Create();
        using var log = Log.Capture();
        // Only the escape character and the line break are dropped. The printable rest of the
        // sequence, "[2J", stays in the text, and the words around the break join to "inzone".
        new SceneObject("Zone").AddComponent<Trigger>().DebugLog("crate\u001b[2J in\nzone");
        Assert.True(log.Has(LogLevel.Info, "crate[2J inzone"));
    }

    [Fact]
    public void A_counter_fires_on_reaching_its_max_once_and_on_falling_below_its_min()
    {
        EngineHost.Create();
        var counter = new SceneObject("Counter").AddComponent<TriggerCounter>();
        counter.max = 3;
        var heard = new List<string>();
        counter.onMax.AddListener(() => heard.Add("max"));
        counter.onMin.AddListener(() => heard.Add("min"));
        // Running values are 2, 3, 4 and -1. The step to 3 raises max, the step to 4 raises
        // nothing more, and the fall by 5 raises min, with the counter's min left at its default.
        // Each event is heard before the number, because it is raised inside AddValue.
        foreach (int v in new[] { 2, 1, 1, -5 })
        {
            counter.AddValue(v);
            heard.Add(counter.value.ToString());
        }
        Assert.Equal("2,max,3,4,min,-1", string.Join(",", heard));
    }
}

/// <summary>
/// xUnit builds a new instance of this class for each test case, so the game, the button and the
/// stay helper are never shared between cases, and Dispose ends the game after each one.
/// </summary>
public sealed class LeverAndPipeTests : IDisposable
{
    /// <summary>
    /// Both levels are registered up front: "Dome" is the destination in the level change test, and
    /// a scene name outside this list serves as the unknown one.
    /// </summary>
    private readonly GameFixture _game = GameFixture.Start(new GameFixture.Level("Workshop"), new GameFixture.Level("Dome"));
    private readonly UITouchInteract _button;
    private readonly Collider _playerCollider;

    public LeverAndPipeTests()
    {
        var o = new SceneObject("Context");
        _button = o.AddComponent<UITouchInteract>();
        // Only index 4 holds a button, and the tests read the offered action from that one. The UI
        // manager must already exist here, which the fixture's start in the field initializer
        // provides.
        UIManager.Instance!.touchArea = new UITouchArea[] { null!, null!, null!, null!, _button };
        // Requests are made in the name of a collider, so one is added when the player has none.
        _playerCollider = _game.Player.SceneObject.Get<Collider>() ?? _game.Player.SceneObject.AddComponent<CircleCollider>();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>Releases the context button in the next frame.</summary>
    private void Release() => _button.touchedFrame = -(Clock.FrameCount + 1);

    /// <summary>Calls its action in each physics step, as a trigger's stay does.</summary>
    private sealed class Stay : Behaviour
    {
        /// <summary>
        /// Null except while StayAndStep runs its frame, so plain game steps renew nothing.
        /// </summary>
        public Action? renew;

        protected internal override void OnPhysicsStep() => renew?.Invoke();
    }

    /// <summary>
    /// Made on first use and kept, so a test has one object renewing requests and not one more per
    /// call.
    /// </summary>
    private Stay? _stay;

    /// <summary>Renews a request in this frame's physics step (as a trigger stay would) and runs the frame.</summary>
    private void StayAndStep(Action renew)
    {
        // The action runs from within the physics step and not before the frame, because a request
        // lives or lapses by the steps of that frame.
        _stay ??= new SceneObject("Stay").AddComponent<Stay>();
        _stay.renew = renew;
        _game.Step();
        // Cleared straight away: the tests let a request lapse simply by calling the game's Step
        // afterwards.
        _stay.renew = null;
    }

    /// <summary>Presses "Use" (E) in one frame and releases it in the next, renewing the request in both.</summary>
    private void PressAndReleaseUse(Action renew)
    {
        // Key down and key up fall in separate frames, each with a renewed request, so an action
        // that works on release has a live request to act on.
        _game.Input.Press(Orbitkin.Engine.Input.Key.E);
        StayAndStep(renew);
        _game.Input.Release(Orbitkin.Engine.Input.Key.E);
        StayAndStep(renew);
    }

    [Fact]
    public void A_lever_offers_while_renewed_works_on_release_and_lapses_only_in_frames_with_a_step()
    {
        var lever = Make<TriggerSwitch>("Lever");
        // A width of 2 instead of 1 shows that toggling mirrors the x scale and keeps its size: 2
        // becomes -2.
        lever.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        int on = 0, off = 0;
        lever.toggleOn.AddListener(() => on++);
        lever.toggleOff.AddListener(() => off++);

        // The offer is checked only after three renewed frames, which gives the button time to
        // show it.
        for (int i = 0; i < 3; i++) StayAndStep(() => lever.RequestInteract(_playerCollider));
        Assert.Equal(UITouchAction.TouchActionId.Interact, _button.TouchActionId);
        // A frame without a physics step keeps the request.
        _game.Host.RunFrame(0.001);
        Assert.NotNull(lever.requestInteract);

        // Has to come directly before the frame that should see it, since the release is stamped
        // with the next frame's number; a frame run in between would use it up.
        Release();
        StayAndStep(() => lever.RequestInteract(_playerCollider));
        Assert.True(lever.switchValue);
        Assert.Equal(new Vector3(-2f, 1f, 1f), lever.Transform.LocalScale);
        Assert.Equal((1, 0), (on, off));
        // Carrying out the action clears the request, even though it was renewed in that same
        // frame.
        Assert.Null(lever.requestInteract);

        // Not renewed in a frame with a step: dropped, and the button hides soon after.
        StayAndStep(() => lever.RequestInteract(_playerCollider));
        Assert.NotNull(lever.requestInteract);
        _game.Step();
        Assert.Null(lever.requestInteract);
        // The request is already gone after the single step above; the button gets four more
        // frames before it must show nothing.
        _game.Step(4);
        Assert.Equal(UITouchAction.TouchActionId.None, _button.TouchActionId);
    }

    [Fact]
    public void A_pipe_at_the_same_spot_wins_the_button_and_use_does_not_work_the_lever()
    {
        var lever = Make<TriggerSwitch>("Lever");
        // The pipe points at itself, which gives it a destination without building a second pipe.
        var pipe = Make<TeleportPipe>("Pipe", p => p.teleportToPipe = p);
        for (int i = 0; i < 3; i++)
            StayAndStep(() =>
            {
                // The lever asks first and the pipe second within the same step, and the button
                // must end up with the pipe's action.
                lever.RequestInteract(_playerCollider);
                pipe.RequestControl(_playerCollider);
            });
        Assert.Equal(UITouchAction.TouchActionId.EnterPipe, _button.TouchActionId);
        // Only the lever is renewed while E goes down and up, so the pipe is not entered here; the
        // lever must still stay off.
        PressAndReleaseUse(() => lever.RequestInteract(_playerCollider));
        Assert.False(lever.switchValue);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lever_restores_its_saved_state_with_its_scale_and_event(bool saved)
    {
        var lever = Make<TriggerSwitch>("Lever");
        // A new lever is off, so one toggle gives the "on" record and no toggle gives the "off"
        // record.
        if (saved) lever.ToggleSwitch();
        var data = new List<byte[]>();
        lever.Serialize(data);

        var restored = Make<TriggerSwitch>("Restored");
        var heard = new List<string>();
        restored.toggleOn.AddListener(() => heard.Add("on"));
        restored.toggleOff.AddListener(() => heard.Add("off"));
        int index = 0;
        restored.Deserialize(data, ref index);
        Assert.Equal(saved, restored.switchValue);
        // The mirrored x scale is not read from a separate check of the source lever: -1 must
        // follow from the restored state alone.
        Assert.Equal(saved ? -1f : 1f, restored.Transform.LocalScale.x);
        // Restoring raises the matching event even when the state does not change: a lever that is
        // off and restored as off still reports "off" once.
        Assert.Equal(saved ? "on" : "off", string.Join(",", heard));
        // A lever reads exactly one record and moves the shared index past it, so the next object
        // would read from the right place. Index 1 is now also the end of the list.
        Assert.Equal(1, index);
        // Past the last record nothing changes.
        restored.Deserialize(data, ref index);
        Assert.Equal(saved, restored.switchValue);
    }

    [Fact]
    public void The_body_switch_is_offered_only_with_the_buddy_and_swaps_the_body_on_release()
    {
        var point = Make<BasicInteract>("Switch", p => p.interactAction = BasicInteract.InteractAction.SwitchPlayer);
        // Without the buddy the same renewed request must leave the button empty, which proves
        // that the offer below comes from the two settings made in between.
        for (int i = 0; i < 3; i++) StayAndStep(() => point.RequestInteract(_playerCollider));
        Assert.Equal(UITouchAction.TouchActionId.None, _button.TouchActionId);

        // The flag and the active second body are both set before the point is asked again.
        _game.Gm.isBuddyAvailable = true;
        _game.Gm.playerCines[1].SceneObject.SetActive(true);
        _game.Step(10); // past the switch's cooldown
        for (int i = 0; i < 3; i++) StayAndStep(() => point.RequestInteract(_playerCollider));
        Assert.Equal(UITouchAction.TouchActionId.SwitchPlayerKitten, _button.TouchActionId);
        Release();
        // The release frame renews the request too, so the swap has a live request to act on; the
        // new body is checked right after it.
        StayAndStep(() => point.RequestInteract(_playerCollider));
        Assert.Equal(PlayerModel.Archetype.Kitten, _game.Player.playerModel!.archetype);
    }

    [Fact]
    public void A_tutorial_point_opens_its_panel_on_release()
    {
        var panelObject = new SceneObject("LanderTutorialPanel");
        // The panel's object is switched off before the panel is added, so finding it active at
        // the end can only come from opening it during the test.
        panelObject.SetActive(false);
        UIManager.Instance!.landerTutorialPanel = panelObject.AddComponent<UIPanel>();
        var point = Make<BasicInteract>("Sign", p => p.interactAction = BasicInteract.InteractAction.TutorialLander);
        for (int i = 0; i < 3; i++) StayAndStep(() => point.RequestInteract(_playerCollider));
        Assert.Equal(UITouchAction.TouchActionId.Interact, _button.TouchActionId);
        Release();
        StayAndStep(() => point.RequestInteract(_playerCollider));
        Assert.True(panelObject.ActiveSelf);
    }

    /// <summary>
    /// Gravity starts at (0, -1, 0), the opposite of what the switch sets, so each toggle shows as
    /// a change of sign.
    /// </summary>
    private static LocalGravity Zone() => Make<LocalGravity>("Zone", z => z.gravity = new Vector3(0f, -1f, 0f));

    [Fact]
    public void Linked_gravity_levers_act_as_one_and_restore_by_toggling_only_on_a_difference()
    {
        var zone = Zone();
        var near = Make<GravitySwitch>("Near");
        // Only this lever knows the zone. The near one has no gravity settings of its own and can
        // reach the zone only through its link.
        var far = Make<GravitySwitch>("Far", s => s.gravitySwitchParams = new[]
        {
            new GravitySwitchParam { localGravity = zone, gravity = new Vector3(0f, 1f, 0f), flipInput = true },
        });
        near.linkedSwitch = far;
        far.linkedSwitch = near;

        // Toggling the lever without settings must change the zone through the far one, and both
        // levers must then show the same state and the same mirrored scale.
        near.ToggleSwitchGravity();
        Assert.Equal(new Vector3(0f, 1f, 0f), zone.gravity);
        Assert.True(zone.flipInput);
        Assert.True(near.switchValue && far.switchValue);
        Assert.Equal(far.Transform.LocalScale, near.Transform.LocalScale);

        var data = new List<byte[]>();
        far.Serialize(data);
        int index = 0;
        // Both levers are on, so the far lever's record brings no difference and nothing is
        // toggled. A restore that toggled regardless would turn gravity back to (0, -1, 0).
        near.Deserialize(data, ref index);
        Assert.Equal(new Vector3(0f, 1f, 0f), zone.gravity);

        // Working the pair from the other end undoes everything: the zone gets back the gravity
        // and input setting it had before the first toggle, and the near lever goes off as well.
        far.ToggleSwitchGravity();
        Assert.Equal(new Vector3(0f, -1f, 0f), zone.gravity);
        Assert.False(zone.flipInput);
        Assert.False(near.switchValue);
    }

    [Fact]
    public void A_ring_of_linked_levers_without_zones_ends_with_a_warning()
    {
        using var log = Log.Capture();
        var a = Make<GravitySwitch>("A");
        var b = Make<GravitySwitch>("B");
        var c = Make<GravitySwitch>("C");
        a.linkedSwitch = b;
        b.linkedSwitch = c;
        c.linkedSwitch = a;
        // None of the three has gravity settings, so the toggle is passed from a to b and from b
        // to c, whose link is a again. It has to stop there with a single warning instead of going
        // round for ever.
        a.ToggleSwitchGravity();
        Assert.Equal(1, log.Count(LogLevel.Warning));
        // The forwarding stops at the last lever before the ring closes; that one and its link show the state.
        Assert.True(c.switchValue && a.switchValue);
        Assert.False(b.switchValue);
    }

    // ---- pipes ----

    /// <summary>A pipe at <paramref name="at"/> facing <paramref name="up"/> degrees, with a two-node path inward from its mouth.</summary>
    private static TeleportPipe Pipe(string name, Vector2 at, float angle = 0f, Action<TeleportPipe>? setup = null)
    {
        var root = new SceneObject(name);
        // Built while inactive and switched on last, so the pipe first comes alive with its path,
        // mover and test settings in place.
        root.SetActive(false);
        root.Transform.Position = at;
        root.Transform.Rotation = Quaternion.Euler(0f, 0f, angle);
        var pathObject = new SceneObject("Path");
        pathObject.Transform.SetParent(root.Transform, false);
        var path = pathObject.AddComponent<PathDefinition>();
        // Node 0 is the mouth and node 1 lies inside. For a pipe at (10, 3) turned by 180 degrees
        // they land at (10, 2.5) and (10, 4).
        path.nodes = new[] { new Vector3(0f, 0.5f, 0f), new Vector3(0f, -1f, 0f) }.Select(p =>
        {
            var n = new SceneObject("Node");
            n.Transform.SetParent(pathObject.Transform, false);
            // Set as a local position, so the pipe's place and angle carry the nodes along.
            n.Transform.LocalPosition = p;
            return n.Transform;
        }).ToArray();
        var moverObject = new SceneObject("Mover");
        moverObject.Transform.SetParent(root.Transform, false);
        var mover = moverObject.AddComponent<FollowPath>();
        mover.path = path;
        // Without a loop the mover reaches an end. The path is 1.5 units long, so at speed 10 one
        // pass takes about 0.15 seconds.
        mover.loopPath = false;
        mover.speed = 10f;
        // Unscaled time keeps the ride independent of the time scale while the pipe holds its
        // pause.
        mover.updateMode = FollowPath.UpdateMode.UnscaledTime;
        // Starts disabled, so the mover does not walk the path before the pipe needs it.
        mover.Enabled = false;
        var pipe = root.AddComponent<TeleportPipe>();
        pipe.pathMover = mover;
        // Runs after the mover is assigned and before activation, so a test can override any
        // setting in time.
        setup?.Invoke(pipe);
        root.SetActive(true);
        return pipe;
    }

    /// <summary>Confirms the pipe with the player at its mouth, then runs until no pipe carries anyone (or the frames run out).</summary>
    private List<int> Enter(TeleportPipe pipe, params TeleportPipe[] others)
    {
        for (int i = 0; i < 3; i++) StayAndStep(() => pipe.RequestControl(_playerCollider));
        Release();
        StayAndStep(() => pipe.RequestControl(_playerCollider));
        var pauses = new List<int>();
        // All pipes involved are watched, because the player passes from the sender to the
        // receiver and the ride is over only when neither holds anyone. The limit of 60 frames
        // ends a ride that hangs, and the caller's checks then fail.
        for (int i = 0; i < 60 && new[] { pipe }.Concat(others).Any(p => p.externalControled != null); i++)
        {
            // Sampled before each step, so each entry is the pause count of a moment when some
            // pipe still held the player.
            pauses.Add(_game.Gm.pauseRefCount);
            _game.Step();
        }
        return pauses;
    }

    [Fact]
    public void A_pair_of_opposite_pipes_hands_the_player_over_holding_one_pause()
    {
        int before = _game.Gm.pauseRefCount;
        // The receiver comes first because the sender's setup needs it; the link back is added
        // once both exist. At 180 against 0 degrees the two face opposite ways, which the
        // alignment check accepts.
        var receiver = Pipe("Receiver", new Vector2(10f, 3f), 180f, p =>
        {
            p.checkExitCollision = true;
            p.checkExitAlignment = true;
        });
        var sender = Pipe("Sender", new Vector2(0f, 0f), 0f, p =>
        {
            p.teleportToPipe = receiver;
            p.checkExitCollision = true;
            p.checkExitAlignment = true;
        });
        receiver.teleportToPipe = sender;
        int handOvers = 0;
        receiver.enterPipe.AddListener(() => handOvers++);
        var pauses = Enter(sender, receiver);
        Assert.NotEmpty(pauses);
        // The count must stay exactly one above the start in every sample. A second pause taken at
        // the hand-over, or a gap between the two pipes, would show up here.
        Assert.All(pauses, p => Assert.Equal(before + 1, p));
        Assert.Equal(1, handOvers);
        Assert.Equal(before, _game.Gm.pauseRefCount);
        // Out at the receiver's mouth (node 0, half a unit below its centre as it faces down).
        Approx.Equal(new Vector2(10f, 2.5f), (Vector2)_game.Player.Transform.Position, 0.2f);
        // After letting the player out, the receiver is back in the mode for entering and can be
        // used again.
        Assert.Equal(TeleportPipe.TeleportMode.Enter, receiver.teleportMode);
    }

    [Fact]
    public void A_loose_crate_in_the_receiving_mouth_does_not_close_the_pipe()
    {
        var receiver = Pipe("Receiver", new Vector2(10f, 3f), 180f);
        // A crate on the ground layer, moved by physics, parked in the receiver's mouth.
        var crate = new SceneObject("Crate") { Layer = Layers.Ground };
        crate.Transform.Position = new Vector3(10f, 2.5f, 0f);
        // The body is what makes the crate loose, unlike the bare rock in the blocked case below.
        // Without gravity it stays in the mouth until the player arrives.
        crate.AddComponent<Body2D>().GravityScale = 0f;
        crate.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.6f);
        var sender = Pipe("Sender", Vector2.Zero, 0f, p =>
        {
            p.teleportToPipe = receiver;
            p.checkExitCollision = true;
            p.checkExitAlignment = true;
        });
        int receiverTakes = 0;
        receiver.enterPipe.AddListener(() => receiverTakes++);
        Enter(sender, receiver);
        Assert.Equal(1, receiverTakes);
        // The crate sits in the same spot, so any position less than half a unit from the mouth is
        // accepted.
        Assert.True(((Vector2)_game.Player.Transform.Position - new Vector2(10f, 2.5f)).Magnitude < 0.5f, $"the player came out at {_game.Player.Transform.Position}");
    }

    [Theory]
    [InlineData("blocked")]
    [InlineData("misaligned")]
    [InlineData("empty")]
    [InlineData("unknown scene")]
    public void A_pipe_that_cannot_deliver_sends_the_player_back_out_of_its_own_mouth(string fault)
    {
        using var log = Log.Capture();
        int before = _game.Gm.pauseRefCount;
        // 170 degrees is ten short of facing the sender exactly, and that is already enough to be
        // refused.
        var receiver = Pipe("Receiver", new Vector2(10f, 3f), fault == "misaligned" ? 170f : 180f);
        if (fault == "blocked")
        {
            var rock = new SceneObject("Rock") { Layer = Layers.Ground };
            rock.Transform.Position = new Vector3(10f, 2.5f, 0f);
            // A collider without a body, on the ground layer and right in the mouth: this one does
            // close the pipe.
            rock.AddComponent<CircleCollider>().Radius = 0.3f;
        }
        var sender = Pipe("Sender", Vector2.Zero, 0f, p =>
        {
            p.checkExitCollision = true;
            p.checkExitAlignment = true;
            // In the "empty" case neither this line nor the next applies, so the sender has no
            // destination at all.
            if (fault is "blocked" or "misaligned") p.teleportToPipe = receiver;
            if (fault == "unknown scene") p.teleportToScene.scene = "Nowhere";
        });
        int receiverTakes = 0;
        receiver.enterPipe.AddListener(() => receiverTakes++);
        Enter(sender, receiver);
        // The receiver must never take the player, the pause must be given back, and the player
        // must stand at the sender's own mouth, (0, 0.5).
        Assert.Equal(0, receiverTakes);
        Assert.Null(sender.externalControled);
        Assert.Equal(before, _game.Gm.pauseRefCount);
        Approx.Equal(new Vector2(0f, 0.5f), (Vector2)_game.Player.Transform.Position, 0.2f);
        // Only the two setup mistakes must leave an error, naming the pipe or the scene, so that a
        // level builder can find them.
        if (fault == "empty") Assert.True(log.HasContaining(LogLevel.Error, "Sender"));
        if (fault == "unknown scene") Assert.True(log.HasContaining(LogLevel.Error, "Nowhere"));
    }

    [Fact]
    public void A_pipe_to_another_level_writes_the_spawn_request_and_the_level_change_releases_the_player()
    {
        var sender = Pipe("Sender", Vector2.Zero, 0f, p =>
        {
            p.teleportToScene.scene = "Dome";
            p.teleportToScene.teleportPipeId = 0;
        });
        for (int i = 0; i < 3; i++) StayAndStep(() => sender.RequestControl(_playerCollider));
        Release();
        StayAndStep(() => sender.RequestControl(_playerCollider));
        // Stops at the first frame in which loading is under way, so the spawn request is read
        // before the new level is finished.
        _game.Host.RunUntil(() => _game.Gm.IsLoadingInProgress(), 60, GameFixture.Frame, "the level change starts");
        Assert.Equal("Dome", SceneController.spawnParam.scene);
        Assert.Equal(0, SceneController.spawnParam.teleportPipeId);
        _game.FinishLoading(120);
        // Passes both when the pipe compares equal to null after the level change and when it
        // still exists but holds nobody.
        Assert.Null(sender == null ? null : sender.externalControled);
        Assert.Equal(0, _game.Gm.pauseRefCount);
    }

    [Fact]
    public void A_kitten_only_pipe_offers_nothing_to_the_astronaut()
    {
        var pipe = Pipe("KittenPipe", Vector2.Zero, 0f, p =>
        {
            p.teleportFilter = TeleportPipe.TeleportFilter.Kitten;
            p.teleportToPipe = p;
        });
        for (int i = 0; i < 3; i++) StayAndStep(() => pipe.RequestControl(_playerCollider));
        Assert.Equal(UITouchAction.TouchActionId.None, _button.TouchActionId);
        // The key is tried as well as the button, so the filter must stop both ways in.
        PressAndReleaseUse(() => pipe.RequestControl(_playerCollider));
        Assert.Null(pipe.externalControled);
    }
}
