namespace Lantern.Engine;

/// <summary>The keys the game reacts to.</summary>
public enum Key
{
    Space, Enter, Escape, Backspace, Tab, Up, Down, Left, Right,
    D1, D2, D3, D4, D5, D6, D7, D8, D9, D0,
    F11, S, L, M,
    H, A, PageUp, PageDown, Home, End,
    /// <summary>Either Control key, held for as long as it is down (see <see cref="Stage.KeyUp"/>).</summary>
    Ctrl,
    /// <summary>Tab with Shift held: back through a list.</summary>
    BackTab,
    /// <summary>Reads the story folder again (for authors).</summary>
    F5,
    /// <summary>Self-voicing on and off.</summary>
    V,
    /// <summary>A with Shift held: the accessibility layer (A alone is auto-forward).</summary>
    ShiftA,
    /// <summary>Plus or equals (the keypad's too): zoom in.</summary>
    Plus,
    /// <summary>Minus (the keypad's too): zoom out.</summary>
    Minus,
    /// <summary>Skips to the next choice.</summary>
    N,
    /// <summary>Opens the route map.</summary>
    F,
    /// <summary>C with Shift held: clipboard voicing on and off.</summary>
    ShiftC,
    /// <summary>The help screen of keys.</summary>
    F1,
    /// <summary>A screenshot of the window.</summary>
    F12,
}
