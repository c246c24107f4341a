namespace Lantern.Engine;

/// <summary>The keys the game reacts to.</summary>
public enum Key
{
    Space, Enter, Escape, Backspace, Tab, Up, Down, Left, Right,
    D1, D2, D3, D4, D5, D6, D7, D8, D9, D0,
    F11, S, L, M,
    Control, A, PageUp, PageDown,
}
