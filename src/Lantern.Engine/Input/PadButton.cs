namespace Lantern.Engine;

/// <summary>The buttons of a game controller the reader uses, by their place on the pad (A is the lower face button).</summary>
public enum PadButton
{
    A, B, Start, Up, Down, Left, Right, LeftShoulder, RightShoulder,
}

/// <summary>
/// What each controller button does, as the key it stands for, so a controller reaches every
/// screen the keyboard does: A goes on or presses the focused button, B and Start close the
/// topmost layer or open the in-game menu, the d-pad moves the focus, the right shoulder
/// skips and the left one opens the history.
/// </summary>
public static class Controller
{
    public static Key KeyOf(PadButton button) => button switch
    {
        PadButton.A => Key.Enter,
        PadButton.B or PadButton.Start => Key.Escape,
        PadButton.Up => Key.Up,
        PadButton.Down => Key.Down,
        PadButton.Left => Key.Left,
        PadButton.Right => Key.Right,
        PadButton.LeftShoulder => Key.PageUp,
        PadButton.RightShoulder => Key.Tab,
        _ => throw new ArgumentOutOfRangeException(nameof(button)),
    };
}

/// <summary>
/// The left stick as d-pad presses: one when it is pushed past the dead zone, then, held, a press
/// every <see cref="RepeatEvery"/> seconds after <see cref="RepeatAfter"/>, as a held arrow key repeats.
/// </summary>
public sealed class StickPresses
{
    public const float DeadZone = 0.5f;
    public const double RepeatAfter = 0.4, RepeatEvery = 0.15;

    private PadButton? _held;
    private double _heldFor, _nextAt;

    /// <summary>The press the stick gives this poll, if any; y is positive downwards, as raylib reports it.</summary>
    public PadButton? Update(float x, float y, double seconds)
    {
        PadButton? now = null;
        if (MathF.Abs(x) >= DeadZone || MathF.Abs(y) >= DeadZone)
            now = MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? PadButton.Right : PadButton.Left) : (y > 0 ? PadButton.Down : PadButton.Up);
        if (now != _held)
        {
            _held = now;
            _heldFor = 0;
            _nextAt = RepeatAfter;
            return now;
        }
        if (now == null) return null;
        _heldFor += seconds;
        if (_heldFor < _nextAt) return null;
        _nextAt += RepeatEvery;
        return now;
    }
}
