/*
 * Boards and leaves the lander inside a started game and checks the messages the player hears, the
 * touch action on offer and who holds the controls. The constructor adds the touch buttons, the
 * input blocker, the player's collider, a recorder and a zone while the game is being set up, and
 * hands the lander to the zone once the game exists. Tests then change flags on the lander or the
 * zone, advance frames through the fixture and read the result. The list of messages is shared
 * between the recorder, which appends to it, and the tests, which clear it between phases.
 */
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Player;

/// <summary>
/// Boarding and leaving the lander in the small game: the touch buttons exist (entry 4 the context
/// button), the player carries a collider that a stand-in boarding zone reports in every physics
/// step while <see cref="Zone.Renew"/> is set, and a recorder on the player notes the bus messages.
/// The lander has no body here, so its water flag stays as a test sets it.
/// </summary>
public sealed class LanderBoardingTests : IDisposable
{
    private readonly GameFixture _game;
    private readonly List<string> _bus = new();
    private Zone _zone = null!;
    private UITouchInteract _context = null!;
    private UIManager _ui = null!;

    public LanderBoardingTests()
    {
        _game = GameFixture.Start(managers =>
        {
            _ui = managers.Transform.Find("UIManager")!.SceneObject.Get<UIManager>()!;
            var buttons = new UITouchArea[5];
            for (int i = 0; i < 4; i++) buttons[i] = new SceneObject("Touch" + i).AddComponent<UITouchArea>();
            _context = new SceneObject("Context").AddComponent<UITouchInteract>();
            buttons[4] = _context;
            _ui.touchArea = buttons;
            // The object is switched off before the panel goes on it, so a test begins with input
            // unblocked and blocks it by activating the object.
            var blocker = new SceneObject("BlockInput");
            blocker.SetActive(false);
            _ui.blockInputPanel = blocker.AddComponent<UIPanel>();

            var player = managers.Transform.Find("GameManager")!.SceneObject.Get<GameManager>()!.player!;
            var collider = player.AddComponent<CircleCollider>();
            // The recorder's handlers look up Into when a message arrives, so assigning the shared
            // list after the component was added still redirects what they write.
            player.AddComponent<BusRecorder>().Into = _bus;
            _zone = managers.AddComponent<Zone>();
            _zone.Collider = collider;
        }, new GameFixture.Level("Home"));
        // The lander is reached through the finished fixture, so this can't move into the callback
        // above. Until it is set, the zone's null check keeps it from making requests.
        _zone.Lander = _game.Lander;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// One frame sees the key down and the next sees it up, so a second call counts as a fresh
    /// press. A call therefore advances two frames, in which a renewing zone goes on making its
    /// request.
    /// </summary>
    private void PressUse()
    {
        _game.Input.Press(Key.E);
        _game.Step();
        _game.Input.Release(Key.E);
        _game.Step();
    }

    [Fact]
    public void Boarding_and_leaving_send_their_messages_in_order()
    {
        var lander = _game.Lander;
        var player = _game.Player.SceneObject;
        lander.SetExternalControled(player);
        // The last entry fixes an order: when LanderControl True goes out, the lander doesn't name
        // its driver yet, hence driver=none. A listener that asks for the driver at that moment
        // gets null.
        Assert.Equal(new[] { "AddCameraModifier", "ExternalControl True", "LanderControl True driver=none" }, _bus);
        Assert.True(lander.GetExternalControled() == player);
        Assert.Equal(2.5f, lander.boostSpeedFactor);

        // Drops the boarding messages, so the next comparison covers leaving alone.
        _bus.Clear();
        lander.ResetExternalControled();
        // Leaving mirrors this: the driver is still set while LanderControl False is delivered and
        // is gone by the time ResetExternalControled returns.
        Assert.Equal(new[] { "RemoveCameraModifier", "ExternalControl False", "LanderControl False driver=Player" }, _bus);
        Assert.True(lander.GetExternalControled() == null);
    }

    [Fact]
    public void Standing_in_the_zone_offers_boarding_and_Use_boards_only_then_and_only_without_a_panel()
    {
        var lander = _game.Lander;
        lander.inWater = true;

        // Nothing offered, nothing happens.
        PressUse();
        Assert.True(lander.GetExternalControled() == null);

        _zone.Renew = true;
        _game.Step(2);
        Assert.Equal(UITouchAction.TouchActionId.EnterLander, _context.TouchActionId);
        // Being offered the lander must send nothing to the player; messages belong to the actual
        // hand-over.
        Assert.Empty(_bus);

        // The zone keeps renewing here, so the active panel is the one thing that stops the press.
        // The same press boards the lander once the panel is off again.
        _ui.blockInputPanel!.SceneObject.SetActive(true);
        PressUse();
        Assert.True(lander.GetExternalControled() == null);

        _ui.blockInputPanel.SceneObject.SetActive(false);
        PressUse();
        Assert.True(lander.GetExternalControled() == _game.Player.SceneObject);
    }

    [Fact]
    public void A_request_lapses_in_the_first_frame_with_a_physics_step_that_does_not_renew_it()
    {
        // The request is set in one frame and gone after the next one without renewal, so a zone
        // has to repeat it for as long as the player stands there.
        _zone.Renew = true;
        _game.Step();
        Assert.True(_game.Lander.externalRequested == _game.Player.SceneObject);
        _zone.Renew = false;
        _game.Step();
        Assert.True(_game.Lander.externalRequested == null);
    }

    [Theory]
    [InlineData(true, UITouchAction.TouchActionId.ExitLander)]
    [InlineData(false, UITouchAction.TouchActionId.None)]
    public void A_driver_is_offered_to_leave_only_on_ground_or_in_water(bool inWater, UITouchAction.TouchActionId offered)
    {
        var lander = _game.Lander;
        lander.SetExternalControled(_game.Player.SceneObject);
        // Set after boarding and before the frames that work out the offer, because the touch
        // action is read from the button two frames later.
        lander.inWater = inWater;
        _game.Step(2);
        Assert.Equal(offered, _context.TouchActionId);
        PressUse();
        // With inWater true the press must leave nobody at the controls, so the expected value is
        // false; with inWater false the driver stays and it is true.
        Assert.Equal(!inWater, lander.GetExternalControled() != null);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_faded_level_change_puts_the_driver_off_and_a_streaming_switch_does_not(bool additive, bool putOff)
    {
        var lander = _game.Lander;
        lander.SetExternalControled(_game.Player.SceneObject);
        _bus.Clear();
        // Has to be set before the broadcast. No frame runs between the broadcast and the
        // assertions, so the lander must read this flag and react within the call.
        _game.Gm.isLoadedLevelAdditive = additive;
        Messenger.Broadcast("LoadLevel");
        Assert.Equal(putOff, lander.GetExternalControled() == null);
        // True needs both messages. In the streaming row it is the controller check above that
        // shows the driver staying aboard.
        Assert.Equal(putOff, _bus.Contains("RemoveCameraModifier") && _bus.Contains("LanderControl False driver=Player"));
    }

    /// <summary>The boarding zone's stand-in: reports the player's collider in each physics step while asked to.</summary>
    public sealed class Zone : Behaviour
    {
        /// <summary>
        /// Read in each physics step, so a change made between frames takes effect with the next
        /// step.
        /// </summary>
        public bool Renew;
        public Collider? Collider;
        public LanderControl? Lander;

        protected internal override void OnPhysicsStep()
        {
            // RequestControl is repeated step after step rather than sent once on entry, because a
            // request that isn't renewed lapses. Missing references mean no request, which covers
            // the frames run before the constructor has set Lander.
            if (Renew && Lander != null && Collider != null) Lander.RequestControl(Collider);
        }
    }

    /// <summary>Notes the lander's messages: its broadcasts and the hand-over sent to the player.</summary>
    public sealed class BusRecorder : Behaviour
    {
        /// <summary>
        /// Starts as a list of its own, so a message heard before the shared list is assigned still
        /// has somewhere to go.
        /// </summary>
        public List<string> Into = new();

        protected internal override void OnEnabled()
        {
            Messenger.AddListener<CameraModifierValue>(SceneObject, "AddCameraModifier", OnAdd);
            Messenger.AddListener<CameraModifierValue>(SceneObject, "RemoveCameraModifier", OnRemove);
            Messenger.AddListener<bool>(SceneObject, "LanderControl", OnLanderControl);
            Messenger.AddListener<SceneObject, bool>(SceneObject, "ExternalControl", OnExternalControl);
        }

        /// <summary>
        /// Mirrors OnEnabled entry by entry: the same object, message name, argument types and
        /// handler, so that the listeners added there are the ones taken away.
        /// </summary>
        protected internal override void OnDisabled()
        {
            Messenger.RemoveListener<CameraModifierValue>(SceneObject, "AddCameraModifier", OnAdd);
            Messenger.RemoveListener<CameraModifierValue>(SceneObject, "RemoveCameraModifier", OnRemove);
            Messenger.RemoveListener<bool>(SceneObject, "LanderControl", OnLanderControl);
            Messenger.RemoveListener<SceneObject, bool>(SceneObject, "ExternalControl", OnExternalControl);
        }

        private void OnAdd(CameraModifierValue v) => Into.Add("AddCameraModifier");

        private void OnRemove(CameraModifierValue v) => Into.Add("RemoveCameraModifier");

        private void OnLanderControl(bool control)
        {
            // Asks for the driver while the message is still being delivered. That is how a test
            // can tell whether the lander changes its driver before or after announcing it.
            var driver = GameManager.Instance!.lander!.GetExternalControled();
            Into.Add($"LanderControl {control} driver={(driver == null ? "none" : driver.Name)}");
        }

        private void OnExternalControl(SceneObject controller, bool control) => Into.Add($"ExternalControl {control}");
    }
}
