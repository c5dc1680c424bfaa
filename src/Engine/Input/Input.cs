using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Input;

/// <summary>
/// The game's view of input, sampled once at the start of each frame by the <see cref="InputSystem"/>.
/// Every answer is the same in every phase of one frame (physics steps included). Without an input
/// system nothing is held and every axis is 0.
/// </summary>
/// <remarks>
/// While a text field or the console has the keyboard (<see cref="SetKeyboardFocus"/>), keys feed no
/// named input and no key query; gamepads, the mouse, typed text and editing repeats still do.
/// </remarks>
public static class Input
{
    /// <summary>Pointer id of the mouse for the UI (fingers use their <see cref="Touch.FingerId"/>).</summary>
    public const int MousePointerId = -1;

    private static readonly RawInputFrame Idle = new();
    private static readonly HashSet<string> ReportedUnknown = new(StringComparer.Ordinal);
    private static readonly string[] NoPads = Enumerable.Repeat("", RawInputFrame.GamepadSlots).ToArray();
    private static InputSystem? _system;

    static Input()
    {
        EngineHost.ResetState += () =>
        {
            _system = null;
            ReportedUnknown.Clear();
        };
    }

    internal static void Attach(InputSystem system) => _system = system;

    internal static void Detach(InputSystem system)
    {
        if (_system == system) _system = null;
    }

    /// <summary>
    /// Holds <paramref name="key"/> down (or lets it go) from the next frame's sample on, whatever the
    /// device reports: scripted keys of the developer console. False without an input system.
    /// </summary>
    public static bool HoldKey(Key key, bool down)
    {
        if (_system == null) return false;
        _system.HoldByScript(key, down);
        return true;
    }

    /// <summary>Lets go of every key held by <see cref="HoldKey"/>.</summary>
    public static void ReleaseHeldKeys() => _system?.ReleaseScriptedKeys();

    private static RawInputFrame Now => _system == null ? Idle : _system.Current;
    private static RawInputFrame Before => _system == null ? Idle : _system.Previous;
    private static bool KeyboardTaken => _system != null && _system.KeyboardTaken;

    /// <summary>The input map in use, or null without an input system.</summary>
    public static InputMap? Map => _system?.Map;

    /// <summary>Where touches come from: the mouse (no touches), the touch screen, or the simulation.</summary>
    public static InputMode Mode => _system == null ? InputMode.Mouse : _system.Mode;

    // ---- named inputs ----

    /// <summary>The named axis this frame, −1..1 ("Mouse ScrollWheel": notches × its scale). Unknown names log one error and read 0.</summary>
    public static float Axis(string name)
    {
        var axis = _system?.Map.FindAxis(name);
        if (axis == null)
        {
            ReportUnknown("axis", name);
            return 0f;
        }
        return axis.Value(Now, KeyboardTaken);
    }

    /// <summary>True while the named button is held. Unknown names log one error and read false.</summary>
    public static bool Button(string name)
    {
        var b = FindButton(name);
        return b != null && b.IsHeld(Now, KeyboardTaken);
    }

    /// <summary>True in the frame the named button went down.</summary>
    public static bool ButtonPressed(string name)
    {
        var b = FindButton(name);
        bool taken = KeyboardTaken;
        return b != null && b.IsHeld(Now, taken) && !b.IsHeld(Before, taken);
    }

    /// <summary>True in the frame the named button was let go.</summary>
    public static bool ButtonReleased(string name)
    {
        var b = FindButton(name);
        bool taken = KeyboardTaken;
        return b != null && !b.IsHeld(Now, taken) && b.IsHeld(Before, taken);
    }

    // ---- keys ----

    /// <summary>True while the key is held (false while the keyboard is taken by a text field).</summary>
    public static bool Key(Key key) => !KeyboardTaken && Now[key];

    /// <summary>True in the frame the key went down.</summary>
    public static bool KeyPressed(Key key) => !KeyboardTaken && Now[key] && !Before[key];

    /// <summary>True in the frame the key was let go.</summary>
    public static bool KeyReleased(Key key) => !KeyboardTaken && !Now[key] && Before[key];

    // ---- text entry ----

    /// <summary>The printable characters typed this frame, in order (for the focused text field).</summary>
    public static string TypedText => Now.TypedText.ToString();

    /// <summary>
    /// True when a key went down this frame, or an editing key (Backspace, Delete, arrows, Home, End,
    /// Enter) auto-repeated while held. For text fields and the console: keyboard focus does not
    /// block it.
    /// </summary>
    public static bool KeyPressedOrRepeated(Key key)
    {
        return _system != null && _system.IsTextKeyPressed(key);
    }

    /// <summary>The text field or console that has the keyboard, or null.</summary>
    public static object? KeyboardFocus => _system?.KeyboardFocus;

    /// <summary>Gives the keyboard to a text field or the console; keys stop reaching the game at once.</summary>
    public static void SetKeyboardFocus(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (_system == null) throw new InvalidOperationException("No InputSystem is plugged in; add one with host.AddSystem(new InputSystem(source)).");
        _system.SetKeyboardFocus(owner);
    }

    /// <summary>Takes the keyboard back from <paramref name="owner"/> (ignored when another owner has it). Keys reach the game again next frame.</summary>
    public static void ClearKeyboardFocus(object owner)
    {
        if (_system != null && ReferenceEquals(_system.KeyboardFocus, owner)) _system.SetKeyboardFocus(null);
    }

    // ---- mouse ----

    /// <summary>The mouse position in pixels, origin bottom-left.</summary>
    public static Vector2 MousePosition => Now.MousePosition;

    /// <summary>True while mouse button <paramref name="button"/> is held (0 primary, 1 right, 2 middle).</summary>
    public static bool MouseButton(int button) => (uint)button < RawInputFrame.MouseButtonCount && Now.MouseButtons[button];

    /// <summary>True in the frame the mouse button went down.</summary>
    public static bool MouseButtonPressed(int button) => MouseButton(button) && !Before.MouseButtons[button];

    /// <summary>True in the frame the mouse button was let go.</summary>
    public static bool MouseButtonReleased(int button) => (uint)button < RawInputFrame.MouseButtonCount && !Now.MouseButtons[button] && Before.MouseButtons[button];

    /// <summary>Wheel notches turned since the last frame (positive away from the user).</summary>
    public static float MouseScrollDelta => Now.WheelNotches;

    /// <summary>How the cursor is held; stored for the window backend.</summary>
    public static CursorLockMode CursorLock
    {
        get => _system == null ? CursorLockMode.None : _system.CursorLock;
        set
        {
            if (_system != null) _system.CursorLock = value;
        }
    }

    // ---- touches ----

    /// <summary>True when touches are reported: a touch screen, or the mouse in touch simulation.</summary>
    public static bool TouchSupported => Mode != InputMode.Mouse;

    /// <summary>Fingers this frame, lifted ones (phase Ended) included for their last frame.</summary>
    public static int TouchCount => _system == null ? 0 : _system.Touches.Count;

    /// <summary>The touch at <paramref name="index"/> (0 is the oldest finger still listed).</summary>
    public static Touch GetTouch(int index)
    {
        if (_system == null || (uint)index >= (uint)_system.Touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {TouchCount} touches this frame; check Input.TouchCount first.");
        return _system.Touches[index];
    }

    /// <summary>All touches of this frame.</summary>
    public static IReadOnlyList<Touch> Touches => _system == null ? Array.Empty<Touch>() : _system.Touches;

    // ---- gamepads ----

    /// <summary>One name per gamepad slot; an empty string for an empty slot.</summary>
    public static IReadOnlyList<string> JoystickNames => _system == null ? NoPads : _system.JoystickNames;

    /// <summary>True while a button of the pad in <paramref name="slot"/> is held.</summary>
    public static bool PadButton(int slot, GamepadButton button) => (uint)slot < RawInputFrame.GamepadSlots && Now.Gamepads[slot][button];

    /// <summary>A raw pad axis (no dead zone).</summary>
    public static float PadAxis(int slot, GamepadAxis axis) => (uint)slot < RawInputFrame.GamepadSlots ? Now.Gamepads[slot][axis] : 0f;

    private static ButtonBinding? FindButton(string name)
    {
        var b = _system?.Map.FindButton(name);
        if (b == null) ReportUnknown("button", name);
        return b;
    }

    private static void ReportUnknown(string kind, string name)
    {
        if (_system == null) return;
        if (ReportedUnknown.Add(kind + ":" + name))
            Log.Error($"Input {kind} '{name}' is not defined in the input map.");
    }
}
