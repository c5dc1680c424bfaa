/*
 * Drives the input manager with a scripted mouse, touch screen, keyboard and gamepad, and checks
 * the taps, drags, zoom and messages it derives from them. A test changes the device first and
 * then runs a frame, since the manager picks up the change when a frame runs. Results such as tap
 * and zoomOffset describe that latest frame, so they must be read before the next one. The fixture
 * starts the whole game, which also supplies the UI and pause state that can block input.
 */
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Player;

public sealed class InputManagerTests : IDisposable
{
    private readonly GameFixture _game = GameFixture.Start(new GameFixture.Level("HomeSystem"));

    public void Dispose() => _game.Dispose();

    private InputManager Im => InputManager.Instance!;
    private ScriptedInputSource Device => _game.Input;

    private void Frame(double seconds = GameFixture.Frame) => _game.Host.RunFrame(seconds);

    /// <summary>
    /// Waits, presses for one frame and releases in the next. The tap is stored between the two
    /// because the release frame sets it back to None. Two presses are therefore the wait plus two
    /// default frames apart: 0.25 + 2 × 0.02 = 0.29 s.
    /// </summary>
    private InputManager.Tap Click(double wait)
    {
        Frame(wait);
        Device.SetMouseButton(0, true);
        Frame();
        var tap = Im.tap;
        Device.SetMouseButton(0, false);
        Frame();
        return tap;
    }

    /// <summary>
    /// The gap is measured from the previous press, even when that press was itself a double. The
    /// third press, 0.2 s after the second, is a double again, while 0.31 s starts over with a
    /// single.
    /// </summary>
    [Fact]
    public void Mouse_presses_closer_than_0_3_s_make_a_double_tap()
    {
        Assert.Equal(InputManager.Tap.Single, Click(1.0));
        Assert.Equal(InputManager.Tap.Double, Click(0.25));   // 0.29 s after the first press
        Assert.Equal(InputManager.Tap.Double, Click(0.16));   // 0.2 s after the second
        Assert.Equal(InputManager.Tap.Single, Click(0.27));   // 0.31 s
        Assert.Equal(InputManager.Tap.None, Im.tap);
    }

    [Fact]
    public void A_press_on_a_UI_element_is_not_a_game_tap()
    {
        var canvas = new Engine.Objects.SceneObject("HUD").AddComponent<Engine.UI.UiCanvas>();
        var button = Engine.UI.UiRect.Create("Button", canvas.UiRect, new Vector2(100f, 100f));
        // With anchors and pivot at zero, the position is the button's own corner, so it covers 20
        // to 120 on both axes. The point (60, 60) is on it and (400, 300) is clear of it.
        button.AnchorMin = button.AnchorMax = Vector2.Zero;
        button.Pivot = Vector2.Zero;
        button.AnchoredPosition = new Vector2(20f, 20f);
        button.SceneObject.AddComponent<Engine.UI.UiImage>();

        Device.MoveMouse(new Vector2(60f, 60f));
        Assert.Equal(InputManager.Tap.None, Click(1.0));
        Device.MoveMouse(new Vector2(400f, 300f));
        Assert.Equal(InputManager.Tap.Single, Click(1.0));
    }

    [Fact]
    public void Holding_the_mouse_drags_and_the_wheel_zooms_every_frame()
    {
        Device.MoveMouse(new Vector2(10f, 10f)).SetMouseButton(0, true);
        Frame();
        Device.MoveMouse(new Vector2(25f, 5f)).Scroll(2f);
        Frame();
        Assert.Equal(InputManager.Tap.Moved, Im.tap);
        // The delta covers one frame, (25, 5) − (10, 10), while the begin position stays where the
        // press started.
        Assert.Equal(new Vector2(15f, -5f), Im.tapDeltaPosition);
        Assert.Equal(new Vector2(10f, 10f), Im.tapBeginPosition);
        Assert.Equal(10f * Input.Axis("Mouse ScrollWheel"), Im.zoomOffset);
        // Without this check the line above would also pass if both the axis and the zoom were 0.
        Assert.NotEqual(0f, Im.zoomOffset);
        Device.SetMouseButton(0, false);
        Frame();
        Assert.Equal(InputManager.Tap.None, Im.tap);
        Assert.Equal(Engine.Timing.Clock.UnscaledTime, Im.noneTime);
        Assert.Equal(0f, Im.zoomOffset);
    }

    [Fact]
    public void A_pinch_zooms_by_the_change_of_the_finger_distance_from_its_second_frame()
    {
        Device.SetTouchSupported(true);
        Frame();
        Device.Touch(0, new Vector2(100f, 100f)).Touch(1, new Vector2(200f, 100f));
        Frame();
        Assert.Equal(InputManager.Tap.Multiple, Im.tap);
        // A zoom needs an earlier distance to compare with, and the first frame of the pinch can
        // only record one, here 100. The later distances of 130 and 120 give +30 and −10.
        Assert.Equal(0f, Im.zoomOffset);
        Device.Touch(1, new Vector2(230f, 100f));
        Frame();
        Assert.Equal(30f, Im.zoomOffset, 3);
        Device.Touch(1, new Vector2(220f, 100f));
        Frame();
        Assert.Equal(-10f, Im.zoomOffset, 3);
        Device.Lift(1);
        Frame(); // the lifted finger is still reported, as ended, for one frame
        Frame();
        // Dropping the stored positions keeps the next pinch from being compared with this one.
        Assert.Null(Im.zoomPositions);
        Assert.Equal(0f, Im.zoomOffset);
    }

    [Fact]
    public void A_touch_begins_a_tap_moves_as_a_drag_and_ends_when_lifted()
    {
        Device.SetTouchSupported(true);
        Device.Touch(0, new Vector2(50f, 60f));
        Frame();
        Assert.Equal(InputManager.Tap.Single, Im.tap);
        Assert.Equal(new Vector2(50f, 60f), Im.tapBeginPosition);
        Device.Touch(0, new Vector2(55f, 60f));
        Frame();
        Assert.Equal(InputManager.Tap.Moved, Im.tap);
        Assert.Equal(new Vector2(5f, 0f), Im.tapDeltaPosition);
        Device.Lift(0);
        Frame(); // the ended frame changes nothing
        Frame();
        Assert.Equal(InputManager.Tap.None, Im.tap);
    }

    [Fact]
    public void A_keyboard_press_after_two_seconds_reports_no_gamepad_once()
    {
        var heard = new List<bool>();
        Callback<bool> listener = heard.Add;
        Messenger.AddListener(null, "UseGamepad", listener);
        Frame(2.5);
        // Three presses, each followed by more than two seconds, still give a single message, so
        // it is sent on a change and not on each press.
        for (int i = 0; i < 3; i++)
        {
            Device.Press(Key.Space);
            Frame();
            Device.Release(Key.Space);
            Frame(2.5);
        }
        Assert.Equal(new[] { false }, heard);
        Assert.False(UIManager.Instance!.gamepadInput);

        Device.ConnectGamepad(0, "Pad").SetGamepadButton(0, GamepadButton.South, true);
        Frame();
        Frame(2.5);
        Assert.Equal(new[] { false, true }, heard);
        // A pad with an empty name counts as no gamepad, so false is reported again without a key
        // press.
        Device.ConnectGamepad(0, "");
        Frame(2.5);
        Frame();
        Assert.Equal(new[] { false, true, false }, heard);
        // Messenger is reached statically and could outlive this test, so the listener is taken
        // off again.
        Messenger.RemoveListener(null, "UseGamepad", listener);
    }

    [Fact]
    public void Game_input_is_refused_while_a_panel_is_shown_or_the_map_is_open()
    {
        Device.Press(Key.Space).Press(Key.D);
        Frame();
        Assert.True(Im.GetButton("Jump"));
        Assert.Equal(1f, Im.GetAxis("Horizontal"));
        // Letting go for a frame makes the next press a new one, so the refusal below comes from
        // the panel and not from a key that was already held.
        Device.ReleaseAll();
        Frame();

        UIManager.Instance!.OpenPanel(UIManager.UIPanelType.Pause);
        Assert.Equal(1, _game.Gm.pauseRefCount);
        Device.Press(Key.Space).Press(Key.D);
        Frame();
        Assert.False(Im.GetButtonDown("Jump"));
        Assert.Equal(0f, Im.GetAxis("Horizontal"));
        // Closing brings the pause count back to 0 at once, but input stays refused until another
        // frame has run. The key is still held, so GetButton then reports it.
        UIManager.Instance.ClosePanel(UIManager.UIPanelType.Pause);
        Assert.Equal(0, _game.Gm.pauseRefCount);
        // The press that closed the menu is not also a game press in that frame.
        Assert.False(Im.GetButton("Jump"));
        Frame();
        Assert.True(Im.GetButton("Jump"));

        // The open map blocks input by itself, with the pause count at 0 and without a frame in
        // between.
        _game.Gm.isUniverseMapOpen = true;
        Assert.False(Im.IsGameInputAllowed());
    }
}
