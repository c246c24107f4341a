using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Hosting;

/// <summary>raylib's keys to the keys the game reacts to; the keypad counts as the number row.</summary>
public static class KeyMap
{
    /// <summary>Keys that repeat while held, to move through a list.</summary>
    public static readonly KeyboardKey[] Repeating =
    {
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.PageUp, KeyboardKey.PageDown, KeyboardKey.Tab,
    };

    /// <summary>Keys whose release the game hears too, as it acts while they are held.</summary>
    public static readonly KeyboardKey[] Held = { KeyboardKey.LeftControl, KeyboardKey.RightControl };

    /// <summary>The game's key for a raylib key; Tab with Shift held goes back, A with Shift held opens the accessibility layer.</summary>
    public static Key? ToGameKey(KeyboardKey key, bool shift = false) => key switch
    {
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Tab => shift ? Key.BackTab : Key.Tab,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        >= KeyboardKey.One and <= KeyboardKey.Nine => Key.D1 + (key - KeyboardKey.One),
        >= KeyboardKey.Kp1 and <= KeyboardKey.Kp9 => Key.D1 + (key - KeyboardKey.Kp1),
        KeyboardKey.Zero or KeyboardKey.Kp0 => Key.D0,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.F5 => Key.F5,
        KeyboardKey.F1 => Key.F1,
        KeyboardKey.F12 => Key.F12,
        KeyboardKey.C when shift => Key.ShiftC,
        KeyboardKey.S => Key.S,
        KeyboardKey.L => Key.L,
        KeyboardKey.M => Key.M,
        KeyboardKey.H => Key.H,
        KeyboardKey.A => shift ? Key.ShiftA : Key.A,
        KeyboardKey.V => Key.V,
        KeyboardKey.N => Key.N,
        KeyboardKey.F => Key.F,
        KeyboardKey.Equal or KeyboardKey.KpAdd => Key.Plus,
        KeyboardKey.Minus or KeyboardKey.KpSubtract => Key.Minus,
        KeyboardKey.LeftControl or KeyboardKey.RightControl => Key.Ctrl,
        _ => null,
    };
}
