using System.Text;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Input;

/// <summary>
/// What an input device reports for one frame: held keys and buttons, pointer positions and the
/// characters typed since the last sample. Positions are screen pixels with the origin at the
/// bottom-left (the device backend flips its own top-left y once, when it fills this in).
/// </summary>
public sealed class RawInputFrame
{
    /// <summary>Gamepad slots reported per frame.</summary>
    public const int GamepadSlots = 4;

    /// <summary>Mouse buttons tracked: 0 primary, 1 secondary (right), 2 middle.</summary>
    public const int MouseButtonCount = 3;

    internal static readonly int KeyCount = Enum.GetValues<Key>().Cast<int>().Max() + 1;

    private readonly bool[] _keys = new bool[KeyCount];

    /// <summary>Held state per key, indexed by <see cref="Key"/>.</summary>
    public bool this[Key key]
    {
        get => (uint)key < (uint)_keys.Length && _keys[(int)key];
        set
        {
            if ((uint)key < (uint)_keys.Length && key != Key.None) _keys[(int)key] = value;
        }
    }

    /// <summary>Mouse position in pixels, bottom-left origin.</summary>
    public Vector2 MousePosition;

    /// <summary>Held state of mouse buttons 0 (primary), 1 (right) and 2 (middle).</summary>
    public readonly bool[] MouseButtons = new bool[MouseButtonCount];

    /// <summary>Wheel movement since the last sample, in notches (positive away from the user).</summary>
    public float WheelNotches;

    /// <summary>True when the device has a touch screen.</summary>
    public bool TouchSupported;

    /// <summary>Fingers on the touch screen now, by device id, positions bottom-left.</summary>
    public readonly List<RawTouch> Touches = new();

    /// <summary>One entry per gamepad slot.</summary>
    public readonly RawGamepad[] Gamepads = Enumerable.Range(0, GamepadSlots).Select(_ => new RawGamepad()).ToArray();

    /// <summary>Printable characters typed since the last sample, in order.</summary>
    public readonly StringBuilder TypedText = new();

    /// <summary>Editing keys whose auto-repeat fired since the last sample (not their first press).</summary>
    public readonly List<Key> RepeatedKeys = new();

    /// <summary>Back to nothing held, nothing typed, no pads.</summary>
    public void Clear()
    {
        Array.Clear(_keys);
        MousePosition = Vector2.Zero;
        Array.Clear(MouseButtons);
        WheelNotches = 0;
        TouchSupported = false;
        Touches.Clear();
        foreach (var pad in Gamepads) pad.Clear();
        TypedText.Clear();
        RepeatedKeys.Clear();
    }

    /// <summary>Copies another frame into this one.</summary>
    public void CopyFrom(RawInputFrame other)
    {
        Array.Copy(other._keys, _keys, _keys.Length);
        MousePosition = other.MousePosition;
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtonCount);
        WheelNotches = other.WheelNotches;
        TouchSupported = other.TouchSupported;
        Touches.Clear();
        Touches.AddRange(other.Touches);
        for (int i = 0; i < GamepadSlots; i++) Gamepads[i].CopyFrom(other.Gamepads[i]);
        TypedText.Clear();
        TypedText.Append(other.TypedText);
        RepeatedKeys.Clear();
        RepeatedKeys.AddRange(other.RepeatedKeys);
    }
}

/// <summary>One finger as the device reports it: its id and position (pixels, bottom-left).</summary>
public readonly record struct RawTouch(int Id, Vector2 Position);

/// <summary>One gamepad slot: its name (empty when no pad is plugged in), held buttons and axes.</summary>
public sealed class RawGamepad
{
    internal static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    internal static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly float[] _axes = new float[AxisCount];

    /// <summary>The pad's name, or an empty string for an empty slot.</summary>
    public string Name { get; set; } = "";

    /// <summary>True when a pad is plugged into this slot.</summary>
    public bool Connected => Name.Length > 0;

    /// <summary>Held state of a button.</summary>
    public bool this[GamepadButton button]
    {
        get => _buttons[(int)button];
        set => _buttons[(int)button] = value;
    }

    /// <summary>Raw axis value, before dead zones (sticks −1..1 with y up, triggers 0..1).</summary>
    public float this[GamepadAxis axis]
    {
        get => _axes[(int)axis];
        set => _axes[(int)axis] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    internal void Clear()
    {
        Name = "";
        Array.Clear(_buttons);
        Array.Clear(_axes);
    }

    internal void CopyFrom(RawGamepad other)
    {
        Name = other.Name;
        Array.Copy(other._buttons, _buttons, _buttons.Length);
        Array.Copy(other._axes, _axes, _axes.Length);
    }
}

/// <summary>
/// A device that reports raw input. The input system asks it once per frame, at the start of the
/// frame, to fill in a cleared <see cref="RawInputFrame"/>.
/// </summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> (already cleared) with the device's state now.</summary>
    void Sample(RawInputFrame frame);
}
