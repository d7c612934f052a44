/*
 * Numbers the keys consecutively from zero, so a default Key is None.
 */
namespace LastDrop.Platform.Runtime;

/// <summary>Keyboard keys the engine knows about.</summary>
public enum Key
{
    None = 0,
    /// <summary>
    /// Runs from A = 1 to Z = 26; inserting a name renumbers those after it.
    /// </summary>
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape, Enter, Space, Tab, Backspace,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}
