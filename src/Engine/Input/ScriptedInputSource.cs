using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Input;

/// <summary>
/// Input for tests and replays: set what is held, and the next frame's sample reports it. Held keys,
/// buttons, fingers and pads stay until changed; the wheel, typed text and key repeats are reported
/// by one sample and then cleared.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly RawInputFrame _state = new();

    /// <summary>Holds a key down from the next frame on.</summary>
    public ScriptedInputSource Press(Key key) => SetKey(key, true);

    /// <summary>Lets go of a key from the next frame on.</summary>
    public ScriptedInputSource Release(Key key) => SetKey(key, false);

    /// <summary>Sets a key's held state.</summary>
    public ScriptedInputSource SetKey(Key key, bool held)
    {
        _state[key] = held;
        return this;
    }

    /// <summary>Moves the mouse (pixels, bottom-left origin).</summary>
    public ScriptedInputSource MoveMouse(Vector2 position)
    {
        _state.MousePosition = position;
        return this;
    }

    /// <summary>Sets a mouse button's held state (0 primary, 1 right, 2 middle).</summary>
    public ScriptedInputSource SetMouseButton(int button, bool held)
    {
        if ((uint)button >= RawInputFrame.MouseButtonCount) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0, 1 and 2.");
        _state.MouseButtons[button] = held;
        return this;
    }

    /// <summary>Turns the wheel by some notches; the next sample reports it once.</summary>
    public ScriptedInputSource Scroll(float notches)
    {
        _state.WheelNotches += notches;
        return this;
    }

    /// <summary>Whether the scripted device claims a touch screen.</summary>
    public ScriptedInputSource SetTouchSupported(bool supported)
    {
        _state.TouchSupported = supported;
        return this;
    }

    /// <summary>Puts a finger down, or moves it when the id is already down.</summary>
    public ScriptedInputSource Touch(int id, Vector2 position)
    {
        int i = _state.Touches.FindIndex(t => t.Id == id);
        if (i >= 0) _state.Touches[i] = new RawTouch(id, position);
        else _state.Touches.Add(new RawTouch(id, position));
        return this;
    }

    /// <summary>Lifts a finger.</summary>
    public ScriptedInputSource Lift(int id)
    {
        _state.Touches.RemoveAll(t => t.Id == id);
        return this;
    }

    /// <summary>Types text; the next sample reports its characters once.</summary>
    public ScriptedInputSource Type(string text)
    {
        _state.TypedText.Append(text);
        return this;
    }

    /// <summary>Reports one auto-repeat of an editing key (Backspace, arrows...) in the next sample.</summary>
    public ScriptedInputSource Repeat(Key key)
    {
        _state.RepeatedKeys.Add(key);
        return this;
    }

    /// <summary>Plugs a named pad into a slot (an empty name unplugs it).</summary>
    public ScriptedInputSource ConnectGamepad(int slot, string name)
    {
        _state.Gamepads[slot].Name = name;
        return this;
    }

    /// <summary>Sets a pad button's held state.</summary>
    public ScriptedInputSource SetGamepadButton(int slot, GamepadButton button, bool held)
    {
        _state.Gamepads[slot][button] = held;
        return this;
    }

    /// <summary>Sets a pad axis (sticks −1..1 with y up, triggers 0..1).</summary>
    public ScriptedInputSource SetGamepadAxis(int slot, GamepadAxis axis, float value)
    {
        _state.Gamepads[slot][axis] = value;
        return this;
    }

    /// <summary>Lets go of everything and unplugs the pads.</summary>
    public ScriptedInputSource ReleaseAll()
    {
        bool touch = _state.TouchSupported;
        _state.Clear();
        _state.TouchSupported = touch;
        return this;
    }

    public void Sample(RawInputFrame frame)
    {
        frame.CopyFrom(_state);
        _state.WheelNotches = 0;
        _state.TypedText.Clear();
        _state.RepeatedKeys.Clear();
    }
}
