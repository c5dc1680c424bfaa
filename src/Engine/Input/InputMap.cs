namespace Orbitkin.Engine.Input;

/// <summary>
/// The named axes and buttons and what drives them. Names are case-sensitive. When several bindings
/// of one axis are active, the one with the largest absolute value wins; keyboard axes are digital
/// (−1, 0 or 1) with no smoothing, so an axis reads exactly 0 at rest.
/// </summary>
public sealed class InputMap
{
    private readonly Dictionary<string, AxisBinding> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonBinding> _buttons = new(StringComparer.Ordinal);

    /// <summary>Axis values per wheel notch for "Mouse ScrollWheel": one notch zooms about as far as a 100-pixel pinch.</summary>
    public const float DefaultWheelScale = 10f;

    /// <summary>Stick dead zone of the default map (fraction of full travel); the rest is rescaled to 0..1.</summary>
    public const float DefaultStickDeadZone = 0.2f;

    /// <summary>Every axis name.</summary>
    public IEnumerable<string> AxisNames => _axes.Keys;

    /// <summary>Every button name.</summary>
    public IEnumerable<string> ButtonNames => _buttons.Keys;

    /// <summary>Adds (or replaces) an axis and returns it for its bindings.</summary>
    public AxisBinding DefineAxis(string name)
    {
        var axis = new AxisBinding(name);
        _axes[name] = axis;
        return axis;
    }

    /// <summary>Adds (or replaces) a button and returns it for its bindings.</summary>
    public ButtonBinding DefineButton(string name)
    {
        var button = new ButtonBinding(name);
        _buttons[name] = button;
        return button;
    }

    /// <summary>The axis of that name, or null.</summary>
    public AxisBinding? FindAxis(string name) => _axes.GetValueOrDefault(name);

    /// <summary>The button of that name, or null.</summary>
    public ButtonBinding? FindButton(string name) => _buttons.GetValueOrDefault(name);

    /// <summary>The game's map: the fixed input names on keyboard and gamepad.</summary>
    public static InputMap CreateDefault()
    {
        var map = new InputMap();
        map.DefineAxis("Horizontal")
            .Keys(Key.A, Key.D).Keys(Key.LeftArrow, Key.RightArrow)
            .Stick(GamepadAxis.LeftX).PadButtons(GamepadButton.DPadLeft, GamepadButton.DPadRight);
        map.DefineAxis("Vertical")
            .Keys(Key.S, Key.W).Keys(Key.DownArrow, Key.UpArrow)
            .Stick(GamepadAxis.LeftY).PadButtons(GamepadButton.DPadDown, GamepadButton.DPadUp);
        map.DefineAxis("Mouse ScrollWheel").Wheel(DefaultWheelScale);

        map.DefineButton("Jump").Keys(Key.Space).Pad(GamepadButton.South);
        map.DefineButton("Fire").Keys(Key.LeftControl, Key.J).Pad(GamepadButton.West);
        map.DefineButton("Fire2").Keys(Key.K).Pad(GamepadButton.North);
        map.DefineButton("Use").Keys(Key.E).Pad(GamepadButton.RightShoulder);
        // Escape is read as a key by the game itself; Backspace is the erase key of text entry.
        map.DefineButton("Cancel").Pad(GamepadButton.East, GamepadButton.Start);
        map.DefineButton("Submit").Keys(Key.Enter, Key.KeypadEnter).Pad(GamepadButton.South);
        map.DefineButton("Map").Keys(Key.M, Key.Tab).Pad(GamepadButton.Back);
        return map;
    }
}

/// <summary>A named button: held while any of its keys (unless the keyboard is taken) or pad buttons is held.</summary>
public sealed class ButtonBinding
{
    private readonly List<Key> _keys = new();
    private readonly List<GamepadButton> _pad = new();

    internal ButtonBinding(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<Key> BoundKeys => _keys;

    public IReadOnlyList<GamepadButton> BoundPadButtons => _pad;

    /// <summary>Adds keyboard keys.</summary>
    public ButtonBinding Keys(params Key[] keys)
    {
        _keys.AddRange(keys);
        return this;
    }

    /// <summary>Adds gamepad buttons (any connected pad).</summary>
    public ButtonBinding Pad(params GamepadButton[] buttons)
    {
        _pad.AddRange(buttons);
        return this;
    }

    internal bool IsHeld(RawInputFrame frame, bool keyboardBlocked)
    {
        if (!keyboardBlocked)
            foreach (var k in _keys)
                if (frame[k]) return true;
        foreach (var pad in frame.Gamepads)
        {
            if (!pad.Connected) continue;
            foreach (var b in _pad)
                if (pad[b]) return true;
        }
        return false;
    }
}

/// <summary>A named axis, −1..1 (the wheel axis is not clamped).</summary>
public sealed class AxisBinding
{
    private readonly List<(Key Negative, Key Positive)> _keys = new();
    private readonly List<GamepadAxis> _sticks = new();
    private readonly List<(GamepadButton Negative, GamepadButton Positive)> _padButtons = new();

    internal AxisBinding(string name) => Name = name;

    public string Name { get; }

    /// <summary>Stick dead zone as a fraction of full travel; values outside it are rescaled to 0..1.</summary>
    public float DeadZone { get; set; } = InputMap.DefaultStickDeadZone;

    /// <summary>Axis value per wheel notch when the wheel drives this axis; 0 when it does not.</summary>
    public float WheelScale { get; private set; }

    /// <summary>Adds a pair of keys: negative, positive.</summary>
    public AxisBinding Keys(Key negative, Key positive)
    {
        _keys.Add((negative, positive));
        return this;
    }

    /// <summary>Adds a pad stick or trigger axis (any connected pad), with <see cref="DeadZone"/>.</summary>
    public AxisBinding Stick(GamepadAxis axis)
    {
        _sticks.Add(axis);
        return this;
    }

    /// <summary>Adds a pair of pad buttons (a d-pad direction pair): negative, positive.</summary>
    public AxisBinding PadButtons(GamepadButton negative, GamepadButton positive)
    {
        _padButtons.Add((negative, positive));
        return this;
    }

    /// <summary>Lets the mouse wheel drive the axis, <paramref name="scale"/> per notch.</summary>
    public AxisBinding Wheel(float scale)
    {
        WheelScale = scale;
        return this;
    }

    internal float Value(RawInputFrame frame, bool keyboardBlocked)
    {
        float best = 0f;
        void Offer(float v)
        {
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }

        if (!keyboardBlocked)
            foreach (var (neg, pos) in _keys)
                Offer((frame[pos] ? 1f : 0f) - (frame[neg] ? 1f : 0f));
        foreach (var pad in frame.Gamepads)
        {
            if (!pad.Connected) continue;
            foreach (var axis in _sticks) Offer(ApplyDeadZone(pad[axis], DeadZone));
            foreach (var (neg, pos) in _padButtons) Offer((pad[pos] ? 1f : 0f) - (pad[neg] ? 1f : 0f));
        }
        if (WheelScale != 0f) Offer(frame.WheelNotches * WheelScale);
        return best;
    }

    /// <summary>0 inside the dead zone, then rescaled so the edge of the zone is 0 and full travel is 1.</summary>
    public static float ApplyDeadZone(float value, float deadZone)
    {
        float a = MathF.Abs(value);
        if (a <= deadZone) return 0f;
        if (deadZone >= 1f) return 0f;
        return MathF.Sign(value) * MathF.Min(1f, (a - deadZone) / (1f - deadZone));
    }
}
