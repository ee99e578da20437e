namespace UpTheFlue.Platform;

/// <summary>
/// The keys the game reads. Their names in scripts and in the options file are the member names in lower
/// case ("space", "leftctrl", "f11"), the digits "0" to "9".
/// </summary>
public enum Key
{
    None,
    Space,
    Escape,
    F11,
    Enter,
    Tab,
    Up,
    Down,
    Left,
    Right,
    Backspace,
    Insert,
    Delete,
    Home,
    End,
    PageUp,
    PageDown,
    LeftShift,
    RightShift,
    LeftCtrl,
    RightCtrl,
    LeftAlt,
    RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
}
