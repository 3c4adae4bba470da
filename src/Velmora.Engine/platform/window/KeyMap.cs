/*
 * Translates SDL key codes into the engine's KeyCode values through a single stateless lookup.
 * Letters and digits are tried first as ranges and computed by offset; the remaining keys go
 * through a switch, and a key it does not list becomes KeyCode.None.
 */
using SDL;
using Velmora.Engine.Input;

namespace Velmora.Engine.Platform.Window;

/// <summary>From the window system's key codes to the game's.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Does not throw for an unfamiliar key: the result is KeyCode.None, so a caller has to treat
    /// None as "no mapped key". Left and right modifiers stay distinct, as do the main and keypad
    /// versions of Enter and the digits.
    /// </summary>
    public static KeyCode From(SDL_Keycode key)
    {
        // SDL gives printable keys their character value, so the number can be compared directly
        // with character literals.
        uint k = (uint)key;
        // SDL reports letter keys by their lowercase character. For 'c', 99 - 97 = 2, giving
        // KeyCode.A + 2, which is right only while KeyCode keeps A to Z consecutive and in order.
        if (k >= 'a' && k <= 'z')
            return KeyCode.A + (int)(k - 'a');
        // The same offset for the main digit row: '7' is 55 - 48 = 7, so Alpha0 to Alpha9 must
        // also stay consecutive. Keypad digits have other codes and are matched below.
        if (k >= '0' && k <= '9')
            return KeyCode.Alpha0 + (int)(k - '0');
        // Named keys map one to one. Only F1 to F12 use an offset: F5 lies 4 past F1 and gives
        // KeyCode.F1 + 4, so both enums must keep that run unbroken. F13 falls outside it and
        // gives None.
        return key switch
        {
            SDL_Keycode.SDLK_RETURN => KeyCode.Return,
            SDL_Keycode.SDLK_KP_ENTER => KeyCode.KeypadEnter,
            SDL_Keycode.SDLK_ESCAPE => KeyCode.Escape,
            SDL_Keycode.SDLK_TAB => KeyCode.Tab,
            SDL_Keycode.SDLK_BACKSPACE => KeyCode.Backspace,
            SDL_Keycode.SDLK_DELETE => KeyCode.Delete,
            SDL_Keycode.SDLK_INSERT => KeyCode.Insert,
            SDL_Keycode.SDLK_SPACE => KeyCode.Space,
            SDL_Keycode.SDLK_UP => KeyCode.UpArrow,
            SDL_Keycode.SDLK_DOWN => KeyCode.DownArrow,
            SDL_Keycode.SDLK_LEFT => KeyCode.LeftArrow,
            SDL_Keycode.SDLK_RIGHT => KeyCode.RightArrow,
            SDL_Keycode.SDLK_HOME => KeyCode.Home,
            SDL_Keycode.SDLK_END => KeyCode.End,
            SDL_Keycode.SDLK_PAGEUP => KeyCode.PageUp,
            SDL_Keycode.SDLK_PAGEDOWN => KeyCode.PageDown,
            SDL_Keycode.SDLK_LSHIFT => KeyCode.LeftShift,
            SDL_Keycode.SDLK_RSHIFT => KeyCode.RightShift,
            SDL_Keycode.SDLK_LCTRL => KeyCode.LeftControl,
            SDL_Keycode.SDLK_RCTRL => KeyCode.RightControl,
            SDL_Keycode.SDLK_LALT => KeyCode.LeftAlt,
            SDL_Keycode.SDLK_RALT => KeyCode.RightAlt,
            SDL_Keycode.SDLK_LGUI => KeyCode.LeftCommand,
            SDL_Keycode.SDLK_RGUI => KeyCode.RightCommand,
            SDL_Keycode.SDLK_KP_0 => KeyCode.Keypad0,
            SDL_Keycode.SDLK_KP_1 => KeyCode.Keypad1,
            SDL_Keycode.SDLK_KP_2 => KeyCode.Keypad2,
            SDL_Keycode.SDLK_KP_3 => KeyCode.Keypad3,
            SDL_Keycode.SDLK_KP_4 => KeyCode.Keypad4,
            SDL_Keycode.SDLK_KP_5 => KeyCode.Keypad5,
            SDL_Keycode.SDLK_KP_6 => KeyCode.Keypad6,
            SDL_Keycode.SDLK_KP_7 => KeyCode.Keypad7,
            SDL_Keycode.SDLK_KP_8 => KeyCode.Keypad8,
            SDL_Keycode.SDLK_KP_9 => KeyCode.Keypad9,
            SDL_Keycode.SDLK_KP_PLUS => KeyCode.KeypadPlus,
            SDL_Keycode.SDLK_KP_MINUS => KeyCode.KeypadMinus,
            SDL_Keycode.SDLK_KP_MULTIPLY => KeyCode.KeypadMultiply,
            SDL_Keycode.SDLK_KP_DIVIDE => KeyCode.KeypadDivide,
            SDL_Keycode.SDLK_KP_PERIOD => KeyCode.KeypadPeriod,
            SDL_Keycode.SDLK_MINUS => KeyCode.Minus,
            SDL_Keycode.SDLK_EQUALS => KeyCode.Equals,
            SDL_Keycode.SDLK_LEFTBRACKET => KeyCode.LeftBracket,
            SDL_Keycode.SDLK_RIGHTBRACKET => KeyCode.RightBracket,
            SDL_Keycode.SDLK_SEMICOLON => KeyCode.Semicolon,
            SDL_Keycode.SDLK_APOSTROPHE => KeyCode.Quote,
            SDL_Keycode.SDLK_COMMA => KeyCode.Comma,
            SDL_Keycode.SDLK_PERIOD => KeyCode.Period,
            SDL_Keycode.SDLK_SLASH => KeyCode.Slash,
            SDL_Keycode.SDLK_BACKSLASH => KeyCode.Backslash,
            SDL_Keycode.SDLK_GRAVE => KeyCode.BackQuote,
            SDL_Keycode.SDLK_CAPSLOCK => KeyCode.CapsLock,
            SDL_Keycode.SDLK_PRINTSCREEN => KeyCode.PrintScreen,
            SDL_Keycode.SDLK_PAUSE => KeyCode.Pause,
            >= SDL_Keycode.SDLK_F1 and <= SDL_Keycode.SDLK_F12 => KeyCode.F1 + (int)(key - SDL_Keycode.SDLK_F1),
            _ => KeyCode.None,
        };
    }
}
