using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Input;

/// <summary>
/// Samples the input device once per frame, at the start of the frame, and keeps this frame's and
/// the previous frame's state so that "pressed this frame" and "released this frame" hold for the
/// whole frame, every physics step of it included. <see cref="Input"/> answers from the system plugged
/// in last. Without a source (headless runs) nothing is ever held.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    private readonly IInputSource? _source;
    private RawInputFrame _current = new();
    private RawInputFrame _previous = new();
    private readonly RawInputFrame _simulated = new();
    private readonly TouchTracker _touches = new();
    private readonly string[] _joystickNames = new string[RawInputFrame.GamepadSlots];
    private InputMode? _forcedMode;
    private object? _keyboardFocus;
    private bool _keyboardTakenThisFrame;
    private readonly bool[] _swallowed = new bool[RawInputFrame.KeyCount];
    private bool[] _rawKeys = new bool[RawInputFrame.KeyCount];
    private bool[] _rawKeysBefore = new bool[RawInputFrame.KeyCount];
    private readonly bool[] _heldByScript = new bool[RawInputFrame.KeyCount];

    /// <param name="source">The device; null for none (headless).</param>
    /// <param name="forcedMode">Mouse forces the mouse mode (--mouse); TouchSimulation lets the mouse act as a finger (--touch-sim); null follows the device.</param>
    public InputSystem(IInputSource? source, InputMode? forcedMode = null)
    {
        _source = source;
        _forcedMode = forcedMode;
        Array.Fill(_joystickNames, "");
        Input.Attach(this);
    }

    /// <summary>Right after the window (which updates the screen size), before everything else.</summary>
    public override int Order => -900;

    /// <summary>The named axes and buttons. Replace it before the frame that should use it.</summary>
    public InputMap Map { get; set; } = InputMap.CreateDefault();

    /// <summary>Where touches come from this frame.</summary>
    public InputMode Mode => _forcedMode ?? (_current.TouchSupported ? InputMode.Touch : InputMode.Mouse);

    /// <summary>Switches the mode at the next sample (null follows the device).</summary>
    public void ForceMode(InputMode? mode) => _forcedMode = mode;

    /// <summary>How the mouse cursor is held; stored for the window backend.</summary>
    public CursorLockMode CursorLock { get; set; } = CursorLockMode.None;

    internal RawInputFrame Current => _current;
    internal RawInputFrame Previous => _previous;
    internal IReadOnlyList<Touch> Touches => _touches.Touches;
    internal IReadOnlyList<string> JoystickNames => _joystickNames;

    /// <summary>The text field or console that has the keyboard, or null.</summary>
    internal object? KeyboardFocus => _keyboardFocus;

    /// <summary>
    /// True while something has the keyboard, and for the rest of the frame in which it let go, so
    /// the Enter that ends an edit does not also reach the game.
    /// </summary>
    internal bool KeyboardTaken => _keyboardFocus != null || _keyboardTakenThisFrame;

    /// <summary>An editing key went down this frame or auto-repeated, whoever has the keyboard.</summary>
    internal bool IsTextKeyPressed(Key key)
    {
        int k = (int)key;
        if ((uint)k >= (uint)_rawKeys.Length) return false;
        return (_rawKeys[k] && !_rawKeysBefore[k]) || _current.RepeatedKeys.Contains(key);
    }

    /// <summary>
    /// Holds a key down from the next sample on, as if on the device, until let go (the developer
    /// console's scripted keys, in a window or headless).
    /// </summary>
    internal void HoldByScript(Key key, bool down)
    {
        if ((uint)key < (uint)_heldByScript.Length && key != Key.None) _heldByScript[(int)key] = down;
    }

    internal void ReleaseScriptedKeys() => Array.Clear(_heldByScript);

    internal void SetKeyboardFocus(object? owner)
    {
        _keyboardFocus = owner;
        if (owner != null) _keyboardTakenThisFrame = true;
    }

    public override void BeginFrame()
    {
        Input.Attach(this);
        bool takenAtStart = KeyboardTaken;
        _keyboardTakenThisFrame = _keyboardFocus != null;

        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _source?.Sample(_current);
        for (int k = 0; k < _heldByScript.Length; k++)
            if (_heldByScript[k]) _current[(Key)k] = true;
        (_rawKeysBefore, _rawKeys) = (_rawKeys, _rawKeysBefore);
        for (int k = 0; k < _rawKeys.Length; k++) _rawKeys[k] = _current[(Key)k];
        SwallowKeysHeldForFocus(takenAtStart);

        for (int i = 0; i < RawInputFrame.GamepadSlots; i++) _joystickNames[i] = _current.Gamepads[i].Name;

        switch (Mode)
        {
            case InputMode.Touch:
                _touches.Update(_current.Touches, Clock.UnscaledTimeAsDouble);
                break;
            case InputMode.TouchSimulation:
                SimulateTouches();
                _touches.Update(_simulated.Touches, Clock.UnscaledTimeAsDouble);
                break;
            default:
                // The mouse stays a mouse; fingers the device may report for it are ignored.
                _touches.Update(Array.Empty<RawTouch>(), Clock.UnscaledTimeAsDouble);
                break;
        }
    }

    public override void Shutdown() => Input.Detach(this);

    /// <summary>
    /// A key that was down while a text field had the keyboard stays invisible to the game until it
    /// is let go: typing "e" and then closing the field must not press or release "Use". A key
    /// pressed fresh in the frame after the field let go is the game's again.
    /// </summary>
    private void SwallowKeysHeldForFocus(bool takenAtStart)
    {
        bool focused = _keyboardFocus != null;
        for (int k = 1; k < _swallowed.Length; k++)
        {
            var key = (Key)k;
            if (!_current[key])
            {
                _swallowed[k] = false;
                continue;
            }
            if (_swallowed[k] || focused || (takenAtStart && _rawKeysBefore[k]))
            {
                _swallowed[k] = true;
                _current[key] = false;
            }
        }
    }

    /// <summary>The primary button is finger 0; with Ctrl held, finger 1 mirrors it through the screen centre.</summary>
    private void SimulateTouches()
    {
        _simulated.Touches.Clear();
        if (!_current.MouseButtons[0]) return;
        var p = _current.MousePosition;
        _simulated.Touches.Add(new RawTouch(0, p));
        if (_current[Key.LeftControl] || _current[Key.RightControl])
        {
            var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
            _simulated.Touches.Add(new RawTouch(1, centre * 2f - p));
        }
    }
}
