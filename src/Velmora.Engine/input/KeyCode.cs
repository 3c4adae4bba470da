/*
 * Names keyboard keys and mouse buttons in one flat enum whose values are implicit, so a member's
 * number is its position in the list.
 */
namespace Velmora.Engine.Input;

/// <summary>Keys by what they are labelled, so W means W on any keyboard layout.</summary>
public enum KeyCode
{
    /// <summary>
    /// Being first, this is 0, the value an unset KeyCode field holds; a member inserted anywhere
    /// renumbers those after it.
    /// </summary>
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Return, KeypadEnter, Escape, Tab, Backspace, Delete, Insert, Space,
    UpArrow, DownArrow, LeftArrow, RightArrow, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftCommand, RightCommand,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash, BackQuote,
    CapsLock, PrintScreen, Pause,
    Mouse0, Mouse1, Mouse2,
}
