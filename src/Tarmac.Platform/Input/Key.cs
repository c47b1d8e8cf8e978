namespace Tarmac.Platform.Input;

/// <summary>Keyboard keys, by their position on a US layout. Backends map their own codes onto these.</summary>
public enum Key
{
    None = 0,

    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,

    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,

    Space, Enter, Escape, Tab, Backspace, Insert, Delete, Home, End, PageUp, PageDown,

    Up, Down, Left, Right,

    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper, CapsLock, Menu,

    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadDecimal,

    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash, Grave,

    PrintScreen, ScrollLock, NumLock, PauseBreak,

    /// <summary>Number of keys; not a key.</summary>
    Count,
}

/// <summary>Mouse buttons (the primary pointer is <see cref="Left"/>).</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Gamepad buttons by position, so one table serves every pad layout.</summary>
public enum GamepadButton
{
    /// <summary>Bottom face button (A on most pads, cross on others).</summary>
    FaceDown = 0,

    /// <summary>Right face button (B / circle).</summary>
    FaceRight,

    /// <summary>Left face button (X / square).</summary>
    FaceLeft,

    /// <summary>Top face button (Y / triangle).</summary>
    FaceUp,

    LeftBumper,
    RightBumper,
    Back,
    Start,
    Guide,
    LeftStick,
    RightStick,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,

    /// <summary>Number of buttons; not a button.</summary>
    Count,
}

/// <summary>
/// Gamepad axes. Sticks run -1..1 with +X right and +Y <b>up</b> (pushed away from the player);
/// triggers run 0 (released) .. 1 (fully pressed).
/// </summary>
public enum GamepadAxis
{
    LeftX = 0,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,

    /// <summary>Number of axes; not an axis.</summary>
    Count,
}
