// The keys and mouse buttons input code reads. Values are fixed so stored bindings keep their meaning;
// they are dense so the input state keeps one slot per key in a flat array.
namespace Tessel.Engine;

public enum KeyCode
{
    None = 0,

    A = 1, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,

    Alpha0 = 30, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,

    F1 = 40, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    Escape = 60,
    Space,
    Return,
    Backspace,
    Tab,
    Delete,
    Insert,
    Home,
    End,
    PageUp,
    PageDown,
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
    CapsLock,
    Pause,
    Print,
    Menu,

    LeftShift = 90,
    RightShift,
    LeftAlt,
    RightAlt,
    LeftControl,
    RightControl,
    LeftCommand,
    RightCommand,

    Minus = 100,
    Equals,
    LeftBracket,
    RightBracket,
    Backslash,
    Semicolon,
    Quote,
    Comma,
    Period,
    Slash,
    BackQuote,

    Keypad0 = 120, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod,
    KeypadDivide,
    KeypadMultiply,
    KeypadMinus,
    KeypadPlus,
    KeypadEnter,
    KeypadEquals,

    /// <summary>Mouse buttons are keys too, so GetKey(Mouse0) and GetMouseButton(0) agree.</summary>
    Mouse0 = 150, Mouse1, Mouse2, Mouse3, Mouse4, Mouse5, Mouse6,

    /// <summary>Back on a phone, as the host reports it.</summary>
    Back = 170,
}
