using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Hosting;

/// <summary>raylib's keys to the keys the game reacts to; the keypad counts as the number row.</summary>
public static class KeyMap
{
    public static Key? ToGameKey(KeyboardKey key) => key switch
    {
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        >= KeyboardKey.One and <= KeyboardKey.Nine => Key.D1 + (key - KeyboardKey.One),
        >= KeyboardKey.Kp1 and <= KeyboardKey.Kp9 => Key.D1 + (key - KeyboardKey.Kp1),
        KeyboardKey.Zero or KeyboardKey.Kp0 => Key.D0,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.S => Key.S,
        KeyboardKey.L => Key.L,
        KeyboardKey.M => Key.M,
        _ => null,
    };
}
