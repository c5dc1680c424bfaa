/*
 * Fills a caller's raw input frame with the current state of keyboard, mouse and gamepads,
 * translating Raylib's key codes, button names and axis directions into the engine's. Static
 * tables built once pair the engine's keys and pad buttons with Raylib's, and sampling walks them,
 * asking Raylib about each pair. Held keys, mouse buttons and pad buttons are written as plain
 * down states, while typed text and key repeats are appended to the frame's collections. No state
 * is kept here between samples, so comparing one frame with the next is left to the caller.
 */
using Raylib_cs;
using Orbitkin.Engine.Input;
using EngineKey = Orbitkin.Engine.Input.Key;
using EnginePadButton = Orbitkin.Engine.Input.GamepadButton;
using EnginePadAxis = Orbitkin.Engine.Input.GamepadAxis;
using Rl = Raylib_cs.Raylib;
using Vector2 = Orbitkin.Engine.Mathematics.Vector2;

namespace Orbitkin.Engine.Raylib;

/// <summary>
/// Polls Raylib's keyboard, mouse, wheel, typed characters and gamepads for the input system. Needs
/// the window to be open (Raylib polls its events when a frame is presented). Raylib's y runs
/// down from the top; it is flipped here, once, to the engine's bottom-left origin. On desktop
/// Raylib also reports the mouse as touch 0: that is ignored, the mouse stays a mouse.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Sampling writes only the keys listed here, so an engine key missing from the table is never
    /// reported as down.
    /// </summary>
    private static readonly (EngineKey Engine, KeyboardKey Raylib)[] KeyTable = BuildKeyTable();

    /// <summary>
    /// Keys whose auto-repeat is passed on while they are held. Each must also be in KeyTable,
    /// because ToRaylib looks its Raylib code up there.
    /// </summary>
    private static readonly EngineKey[] EditingKeys =
    {
        EngineKey.Backspace, EngineKey.Delete, EngineKey.LeftArrow, EngineKey.RightArrow, EngineKey.UpArrow,
        EngineKey.DownArrow, EngineKey.Home, EngineKey.End, EngineKey.Enter, EngineKey.KeypadEnter,
    };

    /// <summary>
    /// Face buttons are paired by position, so South is Raylib's RightFaceDown. Raylib calls both
    /// rows at the back triggers: its Trigger1 pair are the engine's shoulders and its Trigger2
    /// pair the engine's triggers, here as on/off buttons besides the analogue axes read in Sample.
    /// </summary>
    private static readonly (EnginePadButton Engine, Raylib_cs.GamepadButton Raylib)[] PadButtons =
    {
        (EnginePadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (EnginePadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (EnginePadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (EnginePadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (EnginePadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (EnginePadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (EnginePadButton.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2),
        (EnginePadButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
        (EnginePadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (EnginePadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (EnginePadButton.Guide, Raylib_cs.GamepadButton.Middle),
        (EnginePadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (EnginePadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (EnginePadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (EnginePadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (EnginePadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (EnginePadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    /// <summary>
    /// Nothing is cleared here: RepeatedKeys and TypedText only grow, so a frame that is reused
    /// must be emptied before it is passed in again.
    /// </summary>
    public void Sample(RawInputFrame frame)
    {
        // Without a window the frame is left exactly as it came in.
        if (!Rl.IsWindowReady()) return;

        foreach (var (engine, raylib) in KeyTable)
            frame[engine] = Rl.IsKeyDown(raylib);
        foreach (var key in EditingKeys)
            if (Rl.IsKeyPressedRepeat(ToRaylib(key))) frame.RepeatedKeys.Add(key);
        // Each call takes one code point off Raylib's queue and 0 means it is empty, so the loop
        // drains all that was typed since the last sample, in order.
        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            // Printable characters only; editing keys arrive as keys.
            if (c < 32 || c == 127 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, which the test
            // above has skipped. A code point above 0xFFFF appends two chars: 0x1F600 becomes D83D
            // DE00.
            frame.TypedText.Append(char.ConvertFromUtf32(c));
        }

        var m = Rl.GetMousePosition();
        // In a window 720 high, Raylib's y of 700 near the bottom becomes 20, and 0 at the top
        // becomes 720.
        frame.MousePosition = new Vector2(m.X, Rl.GetScreenHeight() - m.Y);
        frame.MouseButtons[0] = Rl.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = Rl.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = Rl.IsMouseButtonDown(MouseButton.Middle);
        frame.WheelNotches = Rl.GetMouseWheelMove();
        frame.TouchSupported = false;

        for (int slot = 0; slot < RawInputFrame.GamepadSlots; slot++)
        {
            // An empty slot is skipped without touching its entry in the frame.
            if (!Rl.IsGamepadAvailable(slot)) continue;
            var pad = frame.Gamepads[slot];
            string name = Rl.GetGamepadName_(slot) ?? "";
            // A pad that reports no name is numbered from one, so slot 0 becomes "Gamepad 1".
            pad.Name = name.Length > 0 ? name : $"Gamepad {slot + 1}";
            foreach (var (engine, raylib) in PadButtons)
                pad[engine] = Rl.IsGamepadButtonDown(slot, raylib);
            // Raylib's stick y runs down and its triggers rest at −1.
            pad[EnginePadAxis.LeftX] = Rl.GetGamepadAxisMovement(slot, Raylib_cs.GamepadAxis.LeftX);
            // Negated so that pushing the stick up gives a positive value, matching the upward y
            // of the mouse position.
            pad[EnginePadAxis.LeftY] = -Rl.GetGamepadAxisMovement(slot, Raylib_cs.GamepadAxis.LeftY);
            pad[EnginePadAxis.RightX] = Rl.GetGamepadAxisMovement(slot, Raylib_cs.GamepadAxis.RightX);
            pad[EnginePadAxis.RightY] = -Rl.GetGamepadAxisMovement(slot, Raylib_cs.GamepadAxis.RightY);
            // Maps −1..1 to 0..1: released −1 gives 0, halfway 0 gives 0.5, fully pressed 1 gives
            // 1.
            pad[EnginePadAxis.LeftTrigger] = (Rl.GetGamepadAxisMovement(slot, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            pad[EnginePadAxis.RightTrigger] = (Rl.GetGamepadAxisMovement(slot, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
        }
    }

    /// <summary>
    /// A linear search, run only for the few editing keys in each sample. A key that is not in the
    /// table gives Null.
    /// </summary>
    private static KeyboardKey ToRaylib(EngineKey key)
    {
        foreach (var (engine, raylib) in KeyTable)
            if (engine == key) return raylib;
        return KeyboardKey.Null;
    }

    private static (EngineKey, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(EngineKey, KeyboardKey)>();
        // These four loops rely on both enums numbering each run consecutively and in the same
        // order: i = 25 pairs Z with Z. A member inserted inside a run of the engine's enum would
        // silently shift the keys after it.
        for (int i = 0; i < 26; i++) table.Add((EngineKey.A + i, KeyboardKey.A + i));
        // The digit run starts at 0 on both sides, so i = 0 is the 0 key and i = 9 the 9 key.
        for (int i = 0; i < 10; i++) table.Add((EngineKey.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) table.Add((EngineKey.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) table.Add((EngineKey.Keypad0 + i, KeyboardKey.Kp0 + i));
        // The remaining keys are paired by hand, since names differ between the enums, such as
        // BackQuote with Grave and Quote with Apostrophe.
        table.AddRange(new (EngineKey, KeyboardKey)[]
        {
            (EngineKey.Space, KeyboardKey.Space), (EngineKey.Enter, KeyboardKey.Enter), (EngineKey.Escape, KeyboardKey.Escape),
            (EngineKey.Tab, KeyboardKey.Tab), (EngineKey.Backspace, KeyboardKey.Backspace), (EngineKey.Delete, KeyboardKey.Delete),
            (EngineKey.Insert, KeyboardKey.Insert), (EngineKey.Home, KeyboardKey.Home), (EngineKey.End, KeyboardKey.End),
            (EngineKey.PageUp, KeyboardKey.PageUp), (EngineKey.PageDown, KeyboardKey.PageDown),
            (EngineKey.LeftArrow, KeyboardKey.Left), (EngineKey.RightArrow, KeyboardKey.Right),
            (EngineKey.UpArrow, KeyboardKey.Up), (EngineKey.DownArrow, KeyboardKey.Down),
            (EngineKey.LeftShift, KeyboardKey.LeftShift), (EngineKey.RightShift, KeyboardKey.RightShift),
            (EngineKey.LeftControl, KeyboardKey.LeftControl), (EngineKey.RightControl, KeyboardKey.RightControl),
            (EngineKey.LeftAlt, KeyboardKey.LeftAlt), (EngineKey.RightAlt, KeyboardKey.RightAlt),
            (EngineKey.LeftSuper, KeyboardKey.LeftSuper), (EngineKey.RightSuper, KeyboardKey.RightSuper),
            (EngineKey.BackQuote, KeyboardKey.Grave), (EngineKey.Minus, KeyboardKey.Minus), (EngineKey.Equals, KeyboardKey.Equal),
            (EngineKey.LeftBracket, KeyboardKey.LeftBracket), (EngineKey.RightBracket, KeyboardKey.RightBracket),
            (EngineKey.Backslash, KeyboardKey.Backslash), (EngineKey.Semicolon, KeyboardKey.Semicolon),
            (EngineKey.Quote, KeyboardKey.Apostrophe), (EngineKey.Comma, KeyboardKey.Comma), (EngineKey.Period, KeyboardKey.Period),
            (EngineKey.Slash, KeyboardKey.Slash), (EngineKey.KeypadEnter, KeyboardKey.KpEnter), (EngineKey.KeypadPlus, KeyboardKey.KpAdd),
            (EngineKey.KeypadMinus, KeyboardKey.KpSubtract), (EngineKey.KeypadMultiply, KeyboardKey.KpMultiply),
            (EngineKey.KeypadDivide, KeyboardKey.KpDivide), (EngineKey.KeypadPeriod, KeyboardKey.KpDecimal),
        });
        return table.ToArray();
    }
}
