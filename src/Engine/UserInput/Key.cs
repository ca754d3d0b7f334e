namespace Engine.UserInput;

/// <summary>Keyboard keys the module and its tools use. Escape is the phone's back key.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Backspace,
    Delete,
    Tab,
    Space,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    /// <summary>Either shift key.</summary>
    Shift,
    /// <summary>Either control key.</summary>
    Control,
    F1,
    F2,
    F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}
