/*
 * Drives the input system from a scripted device and checks what game code reads through the
 * static Input class. A test queues device changes on the source, runs a frame so that InputSystem
 * takes them in, and then asserts on Input. Changes made between two RunFrame calls therefore
 * count as one frame's input. The cases cover button edges, axes, keyboard focus, key repeats,
 * touches, mouse-simulated touches and gamepad names.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Tests.Input;

using Input = Orbitkin.Engine.Input.Input;

/// <summary>
/// The alias above is needed because the enclosing namespace itself ends in Input, so the bare name
/// would otherwise bind to the namespace instead of the class.
/// </summary>
public class InputTests
{
    /// <summary>Notes what "Jump" reads in every physics step and frame callback.</summary>
    private sealed class JumpReader : Behaviour
    {
        /// <summary>
        /// Entries read "frame number:phase:edge" in callback order, so a test can compare the
        /// whole history at once.
        /// </summary>
        public readonly List<string> Seen = new();

        protected internal override void OnPhysicsStep() => Note("step");
        protected internal override void OnFrame() => Note("frame");

        private void Note(string phase)
        {
            // The edges are tested before the held state because a button also reads as held in
            // the frame it goes down. Asking for held first would hide every "down".
            string edge = Input.ButtonPressed("Jump") ? "down" : Input.ButtonReleased("Jump") ? "up" : Input.Button("Jump") ? "held" : "-";
            Seen.Add($"{Orbitkin.Engine.Timing.Clock.FrameCount}:{phase}:{edge}");
        }
    }

    /// <summary>
    /// Builds a host whose input comes from a fresh scripted source. With no mode given, the source
    /// decides: touches are reported once it says touch is supported, otherwise the mouse is used.
    /// </summary>
    private static (EngineHost Host, ScriptedInputSource Source) Make(InputMode? mode = null)
    {
        var host = EngineHost.Create();
        var source = new ScriptedInputSource();
        host.AddSystem(new InputSystem(source, mode));
        return (host, source);
    }

    [Fact]
    public void Edges_hold_for_the_whole_frame_including_every_physics_step()
    {
        var (host, source) = Make();
        var reader = new SceneObject("reader").AddComponent<JumpReader>();

        source.Press(Key.Space);
        host.RunFrame(0.04); // two physics steps
        host.RunFrame(0.02);
        source.Release(Key.Space);
        // The 0.01 s left over carries into the next frame, whose single step reads "-". A release
        // that fell in a frame without a step is not replayed to a later one.
        host.RunFrame(0.01); // no physics step: the release is only seen by the frame callback
        host.RunFrame(0.02);

        Assert.Equal(new[]
        {
            "1:step:down", "1:step:down", "1:frame:down",
            "2:step:held", "2:frame:held",
            "3:frame:up",
            "4:step:-", "4:frame:-",
        }, reader.Seen);
    }

    [Fact]
    public void A_key_held_by_script_reads_held_from_the_next_frame_until_let_go_even_without_a_device()
    {
        var host = EngineHost.Create();
        // A null source means no device at all, so the key state can only come from HoldKey.
        host.AddSystem(new InputSystem(null));
        var reader = new SceneObject("reader").AddComponent<JumpReader>();
        host.RunFrame(0.02);
        Assert.True(Input.HoldKey(Key.Space, true));
        host.RunFrame(0.02);
        host.RunFrame(0.02);
        // Called between frames 3 and 4, so the reader gets a proper release edge in frame 4 and
        // nothing in frame 5.
        Input.ReleaseHeldKeys();
        host.RunFrame(0.02);
        host.RunFrame(0.02);
        Assert.Equal(new[] { "1:step:-", "1:frame:-", "2:step:down", "2:frame:down", "3:step:held", "3:frame:held", "4:step:up", "4:frame:up", "5:step:-", "5:frame:-" }, reader.Seen);
    }

    /// <summary>
    /// Each row holds a reason, a device setup and the expected axis value. The stick rows fit a
    /// dead zone of 0.2 with the rest rescaled: 0.19 gives 0, and 0.6 gives (0.6 - 0.2) / (1 - 0.2)
    /// = 0.5. Where keyboard and pads disagree, the value furthest from zero wins with its sign
    /// kept, so key +1 beats stick -0.5, and stick -1 beats stick +0.5.
    /// </summary>
    public static TheoryData<string, Action<ScriptedInputSource>, float> AxisCases => new()
    {
        { "rest reads exactly zero", _ => { }, 0f },
        { "D is +1", s => s.Press(Key.D), 1f },
        { "A and D cancel", s => s.Press(Key.A).Press(Key.D), 0f },
        { "left arrow is -1", s => s.Press(Key.LeftArrow), -1f },
        { "stick inside the dead zone", s => s.ConnectGamepad(0, "pad").SetGamepadAxis(0, GamepadAxis.LeftX, 0.19f), 0f },
        { "stick rescaled past the dead zone", s => s.ConnectGamepad(0, "pad").SetGamepadAxis(0, GamepadAxis.LeftX, 0.6f), 0.5f },
        { "stick of an unplugged slot is ignored", s => s.SetGamepadAxis(1, GamepadAxis.LeftX, 1f), 0f },
        { "largest absolute value wins", s => s.Press(Key.D).ConnectGamepad(0, "pad").SetGamepadAxis(0, GamepadAxis.LeftX, -0.6f), 1f },
        { "pad stick beats a smaller one on another pad", s => s.ConnectGamepad(0, "a").ConnectGamepad(2, "b").SetGamepadAxis(0, GamepadAxis.LeftX, 0.6f).SetGamepadAxis(2, GamepadAxis.LeftX, -1f), -1f },
        { "d-pad left", s => s.ConnectGamepad(0, "pad").SetGamepadButton(0, GamepadButton.DPadLeft, true), -1f },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void Horizontal_axis_from_keyboard_and_gamepad(string because, Action<ScriptedInputSource> setup, float expected)
    {
        var (host, source) = Make();
        setup(source);
        host.RunFrame(0.02);
        // The tolerance absorbs rounding from the dead zone rescaling.
        Assert.True(MathF.Abs(Input.Axis("Horizontal") - expected) < 1e-5f, $"{because}: {Input.Axis("Horizontal")}");
    }

    /// <summary>
    /// Key.None marks an action without a keyboard key, for which only the pad half of the test
    /// runs.
    /// </summary>
    [Theory]
    [InlineData("Jump", Key.Space, GamepadButton.South)]
    [InlineData("Fire", Key.LeftControl, GamepadButton.West)]
    [InlineData("Fire", Key.J, GamepadButton.West)]
    [InlineData("Fire2", Key.K, GamepadButton.North)]
    [InlineData("Use", Key.E, GamepadButton.RightShoulder)]
    [InlineData("Submit", Key.Enter, GamepadButton.South)]
    [InlineData("Map", Key.M, GamepadButton.Back)]
    [InlineData("Map", Key.Tab, GamepadButton.Back)]
    [InlineData("Cancel", Key.None, GamepadButton.East)]
    public void Every_named_button_answers_its_key_and_its_pad_button(string name, Key key, GamepadButton pad)
    {
        var (host, source) = Make();
        if (key != Key.None)
        {
            source.Press(key);
            host.RunFrame(0.02);
            Assert.True(Input.ButtonPressed(name), $"{name} from {key}");
            // No frame runs before the pad button goes down, so the key's release and the pad's
            // press arrive together. The action may then show no new press edge, which is why the
            // pad check reads Button and not ButtonPressed.
            source.Release(key);
        }
        source.ConnectGamepad(0, "pad").SetGamepadButton(0, pad, true);
        host.RunFrame(0.02);
        Assert.True(Input.Button(name), $"{name} from pad {pad}");
    }

    [Fact]
    public void Escape_and_Backspace_do_not_press_Cancel_and_unknown_names_log_once()
    {
        var (host, source) = Make();
        // Capture has to start before the unknown names are read, since the test compares the full
        // list of error messages.
        using var log = Log.Capture();
        source.Press(Key.Escape).Press(Key.Backspace);
        host.RunFrame(0.02);

        Assert.False(Input.Button("Cancel"));
        Assert.True(Input.KeyPressed(Key.Escape));
        Assert.False(Input.Button("Jupm"));
        Assert.Equal(0f, Input.Axis("Jupm"));
        // This second button query adds no message, while the axis query of the same name logged
        // its own. Repeats are suppressed separately for buttons and axes.
        Assert.False(Input.ButtonPressed("Jupm"));
        Assert.Equal(new[]
        {
            "Input button 'Jupm' is not defined in the input map.",
            "Input axis 'Jupm' is not defined in the input map.",
        }, log.TextsAt(LogLevel.Error));
    }

    /// <summary>
    /// Scrolling is a per-frame amount and not a state: one notch reads 10, and the next frame
    /// falls back to 0 without any release.
    /// </summary>
    [Fact]
    public void Wheel_axis_reads_ten_per_notch_for_one_frame()
    {
        var (host, source) = Make();
        source.Scroll(1);
        host.RunFrame(0.02);
        Assert.Equal(10f, Input.Axis("Mouse ScrollWheel"));
        host.RunFrame(0.02);
        Assert.Equal(0f, Input.Axis("Mouse ScrollWheel"));
    }

    [Fact]
    public void Typing_into_a_focused_field_never_reaches_the_game()
    {
        var (host, source) = Make();
        // Any object can serve as the focus owner, and the same one is handed back to clear the
        // focus.
        var field = new object();
        Input.SetKeyboardFocus(field);

        source.Press(Key.E).Type("e");
        host.RunFrame(0.02);
        Assert.Equal("e", Input.TypedText);
        Assert.False(Input.Button("Use"));
        Assert.False(Input.Key(Key.E));

        // Enter ends the edit: the field sees it, the game does not, not even later.
        source.Press(Key.Enter);
        host.RunFrame(0.02);
        // This read still sees keys while a field has focus, unlike Key and the named buttons, so
        // the field can use it for editing.
        Assert.True(Input.KeyPressedOrRepeated(Key.Enter));
        Input.ClearKeyboardFocus(field);
        Assert.False(Input.ButtonPressed("Submit"));

        // E and Enter went down under focus and are still down when it is cleared. Their releases
        // must stay hidden too, or the game would see a release without a press.
        source.Release(Key.E).Release(Key.Enter);
        host.RunFrame(0.02);
        Assert.False(Input.ButtonReleased("Use"));
        Assert.False(Input.ButtonReleased("Submit"));
        Assert.Equal("", Input.TypedText);

        // Only a fresh press after the release reaches the game again.
        source.Press(Key.E);
        host.RunFrame(0.02);
        Assert.True(Input.ButtonPressed("Use"));
    }

    [Fact]
    public void Editing_key_repeats_are_reported_for_one_frame()
    {
        var (host, source) = Make();
        source.Press(Key.Backspace);
        host.RunFrame(0.02);
        Assert.True(Input.KeyPressedOrRepeated(Key.Backspace));
        // Backspace is still down here, but holding alone reports nothing. Only the press edge or
        // a repeat from the device counts.
        host.RunFrame(0.02);
        Assert.False(Input.KeyPressedOrRepeated(Key.Backspace));
        source.Repeat(Key.Backspace);
        host.RunFrame(0.02);
        Assert.True(Input.KeyPressedOrRepeated(Key.Backspace));
    }

    [Fact]
    public void Touches_get_phases_deltas_and_a_synthesised_end_frame()
    {
        var (host, source) = Make();
        source.SetTouchSupported(true).Touch(7, new Vector2(100, 100));
        host.RunFrame(0.02);
        Assert.True(Input.TouchSupported);
        // The expected values are finger id, position, movement since the last frame, phase and
        // tap count. A new touch has zero movement.
        Assert.Equal(new Touch(7, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began, 1), Input.GetTouch(0));

        source.Touch(7, new Vector2(110, 95)).Touch(8, new Vector2(300, 300));
        host.RunFrame(0.02);
        Assert.Equal(2, Input.TouchCount);
        // Movement is the new position minus the last one: (110 - 100, 95 - 100) = (10, -5).
        Assert.Equal(new Touch(7, new Vector2(110, 95), new Vector2(10, -5), TouchPhase.Moved, 1), Input.GetTouch(0));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);

        source.Lift(7);
        host.RunFrame(0.02);
        // A lifted finger stays in the list for one more frame, at its last position and with zero
        // movement, so game code can see it end.
        Assert.Equal(new Touch(7, new Vector2(110, 95), Vector2.Zero, TouchPhase.Ended, 1), Input.GetTouch(0));
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(1).Phase);

        host.RunFrame(0.02);
        Assert.Equal(1, Input.TouchCount);
        // With finger 7 gone, finger 8 moves from index 1 to index 0. Code that follows a touch
        // across frames must go by FingerId, not by index.
        Assert.Equal(8, Input.GetTouch(0).FingerId);
    }

    /// <summary>
    /// The rows bracket both limits: a second tap counts up to somewhere between 0.29 and 0.31 s
    /// after the last end, and between 49 and 51 units away from it. Beyond either limit the count
    /// restarts at 1.
    /// </summary>
    [Theory]
    [InlineData(0.2, 0f, 2)]
    [InlineData(0.29, 49f, 2)]
    [InlineData(0.31, 0f, 1)]
    [InlineData(0.2, 51f, 1)]
    public void Tap_count_grows_for_quick_taps_close_to_the_last_end(double gap, float offset, int expected)
    {
        var (host, source) = Make();
        source.SetTouchSupported(true).Touch(0, new Vector2(200, 200));
        host.RunFrame(0.1);
        source.Lift(0);
        host.RunFrame(0.1); // the end frame
        // A different finger id is used on purpose: time and place link the taps, not the id.
        source.Touch(1, new Vector2(200 + offset, 200));
        host.RunFrame(gap);
        Assert.Equal(expected, Input.GetTouch(0).TapCount);
    }

    [Fact]
    public void Mouse_mode_has_no_touches_and_touch_simulation_makes_the_mouse_a_finger()
    {
        var (host, source) = Make();
        source.MoveMouse(new Vector2(100, 200)).SetMouseButton(0, true);
        host.RunFrame(0.02);
        Assert.False(Input.TouchSupported);
        Assert.Equal(0, Input.TouchCount);
        Assert.True(Input.MouseButtonPressed(0));
        Assert.Equal(new Vector2(100, 200), Input.MousePosition);

        (host, source) = Make(InputMode.TouchSimulation);
        // The size is fixed because the simulated second finger is placed relative to the screen.
        Orbitkin.Engine.Platform.Screen.Width = 1280;
        Orbitkin.Engine.Platform.Screen.Height = 720;
        source.MoveMouse(new Vector2(100, 200)).SetMouseButton(0, true);
        host.RunFrame(0.02);
        Assert.True(Input.TouchSupported);
        Assert.Equal(new Touch(0, new Vector2(100, 200), Vector2.Zero, TouchPhase.Began, 1), Input.GetTouch(0));

        // Left Control adds a second finger mirrored through the screen centre: (1280 - 120, 720 -
        // 200) = (1160, 520). It has just begun, so its movement is zero while the first finger
        // reports 20 to the right.
        source.Press(Key.LeftControl).MoveMouse(new Vector2(120, 200));
        host.RunFrame(0.02);
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(new Vector2(20, 0), Input.GetTouch(0).DeltaPosition);
        Assert.Equal(new Touch(1, new Vector2(1160, 520), Vector2.Zero, TouchPhase.Began, 1), Input.GetTouch(1));
    }

    /// <summary>
    /// The list has four entries whatever is connected, and the index is the slot, so a pad in slot
    /// 1 leaves slot 0 blank and does not move to the front.
    /// </summary>
    [Fact]
    public void Joystick_names_list_every_slot_with_empty_ones_blank()
    {
        var (host, source) = Make();
        host.RunFrame(0.02);
        Assert.Equal(new[] { "", "", "", "" }, Input.JoystickNames);
        source.ConnectGamepad(1, "Xbox Controller");
        host.RunFrame(0.02);
        Assert.Equal(new[] { "", "Xbox Controller", "", "" }, Input.JoystickNames);
    }
}
