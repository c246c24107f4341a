using System.Collections.Concurrent;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// The window opened first, on the thread that will run it, while the rest of the start (story.json,
/// the data folder and its lock, the log, the story's work begun) runs on another: the window and
/// its GL context are the longest step of a start and need nothing of that but the display. The
/// start hands the window's part back with <see cref="RunOnWindowThread"/>, and the thread that
/// opened the window runs it. raylib's lines while the window opens, before the log has its file,
/// are held until that part begins.
/// </summary>
internal sealed class WindowAhead
{
    private readonly BlockingCollection<(Func<int> Part, TaskCompletionSource<int> Done)> _parts = new(1);
    private readonly TaskCompletionSource<string?> _opens = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _handedBack;

    private WindowAhead()
    {
    }

    /// <summary>
    /// Opens the window on this thread, with no title yet (story.json is read beside it), while
    /// <paramref name="rest"/> runs on another; then runs here the window's part that
    /// <paramref name="rest"/> hands back. Returns what <paramref name="rest"/> returns. The window
    /// is closed when the start ends without running its part; without a display, none opens.
    /// </summary>
    public static int Run(Func<WindowAhead, int> rest, Action<string> startup)
    {
        var ahead = new WindowAhead();
        // raylib's own messages reach the log from the start: the audio device opens beside the window
        RaylibLog.Install();
        // a thread of its own, as the start's other work: it blocks while the window's part runs
        var started = Task.Factory.StartNew(() => rest(ahead), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            // without a display the start goes on there alone, and says why
            if (DisplayProbe.WhyNoDisplay() is { } why)
            {
                ahead._opens.SetResult(why);
                return started.GetAwaiter().GetResult();
            }
            RaylibLog.HoldOnThisThread();
            ahead._opens.SetResult(null);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            using (ComposeTableSkip.Begin()) Raylib.InitWindow(Stage.Width, Stage.Height, "");
            startup("window");
        }
        catch (Exception e)
        {
            ahead._opens.TrySetException(e);
            throw;
        }
        finally
        {
            DisplayProbe.Release();
            started.ContinueWith(_ => ahead._parts.CompleteAdding(), TaskScheduler.Default);
        }
        var ran = false;
        foreach (var (part, done) in ahead._parts.GetConsumingEnumerable())
        {
            ran = true;
            try
            {
                done.SetResult(part());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }
        if (!ran)
        {
            RaylibLog.WriteHeld();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
        return started.GetAwaiter().GetResult();
    }

    /// <summary>Null when the window is opening on the other thread; otherwise why there is none (no display), in words for the reader.</summary>
    public string? WhyNoWindow => _opens.Task.GetAwaiter().GetResult();

    /// <summary>
    /// Runs the window's part of the start on the thread that opened the window, titled
    /// <paramref name="title"/>, and waits for it; its exception is thrown here. Once a start.
    /// </summary>
    public int RunOnWindowThread(string title, Func<int> part)
    {
        if (Interlocked.Exchange(ref _handedBack, 1) != 0) throw new InvalidOperationException("the window's part of the start was handed back already");
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        _parts.Add((() =>
        {
            // the start's sinks are there now
            RaylibLog.WriteHeld();
            if (Raylib.IsWindowReady()) Raylib.SetWindowTitle(title);
            return part();
        }, done));
        return done.Task.GetAwaiter().GetResult();
    }
}
