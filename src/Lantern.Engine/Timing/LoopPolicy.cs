namespace Lantern.Engine;

/// <summary>What a pass of the frame loop does.</summary>
public enum LoopStep
{
    /// <summary>Run a frame, draw it and show it; <see cref="LoopDecision.Seconds"/> is the frame's clock step.</summary>
    Frame,

    /// <summary>Show the picture drawn last again (the window was resized or uncovered); nothing changed.</summary>
    Show,

    /// <summary>Sleep <see cref="LoopDecision.Seconds"/>, then poll the window again.</summary>
    Wait,
}

/// <param name="Step">What to do.</param>
/// <param name="Seconds">The frame's clock step, or how long to wait.</param>
/// <param name="PassedSeconds">For a frame: time since the last one that its step leaves out (nothing moved, or a stall), for <see cref="Stage.PassTime"/>.</param>
public readonly record struct LoopDecision(LoopStep Step, double Seconds, double PassedSeconds = 0);

/// <summary>
/// When the window's loop runs a frame. A frame runs only when the stage has something to do
/// (see <see cref="Stage.SecondsUntilChange"/>) or on the first pass; never sooner than one
/// display refresh after the frame before, so nothing draws faster than it can be seen; and
/// while only text types, when its next character is due, so typing draws at its own pace.
/// With nothing to do the loop sleeps in short slices and only polls the window: a held
/// button or key sends nothing to the stage and so costs what idling costs.
/// </summary>
public sealed class LoopPolicy
{
    /// <summary>Longest clock step of a frame while things move: a stall (a dragged window) does not make tweens jump.</summary>
    public const double MaxStepSeconds = 0.1;

    private double _lastFrame = double.NegativeInfinity;
    // what the stage said right after the last frame: the step the loop planned to take
    private double _planned = double.NaN;

    /// <param name="refreshSeconds">The display's refresh interval: the shortest time between two frames.</param>
    /// <param name="pollSeconds">Longest sleep between two polls of the window: how soon input is seen. Polling is
    /// all an idle loop costs, so twice a refresh: input waits at most that long.</param>
    public LoopPolicy(double refreshSeconds, double pollSeconds = 1 / 30.0)
    {
        if (!(refreshSeconds > 0) || !(pollSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(refreshSeconds), "the refresh and poll intervals must be positive");
        RefreshSeconds = refreshSeconds;
        PollSeconds = pollSeconds;
    }

    public double RefreshSeconds { get; }
    public double PollSeconds { get; }

    /// <summary>
    /// Decides the next step at time <paramref name="now"/> (seconds, any origin).
    /// <paramref name="secondsUntilChange"/> is the stage's, counted from the last frame;
    /// <paramref name="needsShowing"/> says the window lost or changed its picture.
    /// A <see cref="LoopStep.Frame"/> decision counts as the frame having run at <paramref name="now"/>.
    /// </summary>
    public LoopDecision Decide(double now, double secondsUntilChange, bool needsShowing)
    {
        if (double.IsNegativeInfinity(_lastFrame))
        {
            _lastFrame = now;
            return new LoopDecision(LoopStep.Frame, 1 / 60.0);
        }
        var since = now - _lastFrame;
        if (double.IsNaN(_planned)) _planned = secondsUntilChange;
        if (secondsUntilChange < double.PositiveInfinity)
        {
            var due = Math.Max(secondsUntilChange, RefreshSeconds);
            if (since >= due - 1e-9)
            {
                _lastFrame = now;
                // a wait the loop planned (a slow typewriter's next character, a still tween's
                // end) is stepped over whole, also when input cut it short; idle time and
                // stalls are not
                var step = Math.Min(since, double.IsPositiveInfinity(_planned) ? MaxStepSeconds : Math.Max(MaxStepSeconds, _planned));
                _planned = double.NaN;
                return new LoopDecision(LoopStep.Frame, step, since - step);
            }
            if (!needsShowing) return new LoopDecision(LoopStep.Wait, Math.Min(due - since, PollSeconds));
        }
        return needsShowing ? new LoopDecision(LoopStep.Show, 0) : new LoopDecision(LoopStep.Wait, PollSeconds);
    }
}
