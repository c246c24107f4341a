using System.Diagnostics;

namespace Lantern.Engine;

/// <summary>What the frame loop needs of a window. All of it runs on the main thread.</summary>
public interface ILoopWindow
{
    /// <summary>Seconds on a monotonic clock.</summary>
    double Now { get; }

    bool ShouldClose { get; }

    /// <summary>Polls the window system and hands what came (taps, keys) to the stage.</summary>
    void PollInput();

    /// <summary>True when the window needs its picture shown again though nothing changed: resized, uncovered, restored.</summary>
    bool NeedsShowing { get; }

    /// <summary>The stage's draw step: draws the layout picture.</summary>
    void Draw();

    /// <summary>Shows the layout picture drawn last in the window.</summary>
    void Show();

    /// <summary>Sleeps about this long; keeps audio fed.</summary>
    void Wait(double seconds);
}

/// <summary>
/// The window's main loop: poll the window, then run a frame, show the picture again, or wait,
/// as <see cref="LoopPolicy"/> decides. Each frame that runs is drawn and shown.
/// </summary>
public sealed class FrameLoop
{
    private readonly Stage _stage;
    private readonly ILoopWindow _window;
    private bool _ready;

    public FrameLoop(Stage stage, ILoopWindow window, LoopPolicy policy)
    {
        _stage = stage;
        _window = window;
        Policy = policy;
    }

    public LoopPolicy Policy { get; }

    public long FramesRun { get; private set; }
    public long ShowsOnly { get; private set; }
    public long Passes { get; private set; }

    /// <summary>Once: the first frame shown in which no behaviour waits for its first-frame step, so the screen takes taps.</summary>
    public event Action? Ready;

    /// <summary>After each frame: the milliseconds its work took (update, draw, end of frame) and those of showing it.</summary>
    public event Action<double, double>? FrameTimed;

    /// <summary>Runs passes until the window should close.</summary>
    public void Run()
    {
        while (!_window.ShouldClose) RunPass();
    }

    /// <summary>One pass: poll the window, then one step of the policy.</summary>
    public void RunPass()
    {
        Passes++;
        _window.PollInput();
        var decision = Policy.Decide(_window.Now, _stage.SecondsUntilChange, _window.NeedsShowing);
        switch (decision.Step)
        {
            case LoopStep.Frame:
                _stage.PassTime(decision.PassedSeconds);
                var started = Stopwatch.GetTimestamp();
                _stage.RunFrameToShow((float)decision.Seconds, _window.Draw);
                var worked = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                _window.Show();
                FramesRun++;
                FrameTimed?.Invoke(worked, Stopwatch.GetElapsedTime(started).TotalMilliseconds - worked);
                if (!_ready && !_stage.AwaitsFirstFrames)
                {
                    _ready = true;
                    Ready?.Invoke();
                }
                break;
            case LoopStep.Show:
                _window.Show();
                ShowsOnly++;
                break;
            default:
                _window.Wait(decision.Seconds);
                break;
        }
    }
}
