namespace Orbitkin.Engine.Input;

/// <summary>Keyboard keys the game and its tools read. Device backends map their own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    /// <summary>The key left of 1 on US layouts (` and ~): opens the developer console.</summary>
    BackQuote,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Quote, Comma, Period, Slash,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod,
}

/// <summary>Gamepad buttons by position (south = A on most pads, east = B, west = X, north = Y).</summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    /// <summary>Back / Select / View.</summary>
    Back,
    /// <summary>Start / Menu.</summary>
    Start,
    Guide,
    LeftStick,
    RightStick,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}

/// <summary>Gamepad axes. Sticks run −1..1 with y positive up; triggers run 0 (released) .. 1.</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

/// <summary>Where touches come from.</summary>
public enum InputMode
{
    /// <summary>The mouse is a mouse; there are no touches (desktop default, and forced with --mouse).</summary>
    Mouse,
    /// <summary>Touches come from the device's touch screen.</summary>
    Touch,
    /// <summary>The mouse acts as finger 0; a drag with Ctrl held adds a mirrored finger 1 for pinches (--touch-sim).</summary>
    TouchSimulation,
}

/// <summary>How the mouse cursor is held. Only <see cref="None"/> is used by the game.</summary>
public enum CursorLockMode
{
    None,
    Locked,
    Confined,
}
