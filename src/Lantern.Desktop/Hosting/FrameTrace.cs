using System.Diagnostics;
using System.Globalization;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// Frame timings for measuring the loop (tools/measure-loop.sh reads them): when the environment
/// variable LANTERN_FRAME_TIMES names a file, one line per frame that ran: the wall-clock time in
/// Unix milliseconds, the milliseconds the frame's work took (update, draw, end of frame) and
/// those of showing it in the window. Unset, it only keeps the longest frame for the log.
/// </summary>
internal sealed class FrameTrace : IDisposable
{
    public const string Variable = "LANTERN_FRAME_TIMES";

    private readonly StreamWriter? _writer;

    private FrameTrace(StreamWriter? writer)
    {
        _writer = writer;
    }

    public static FrameTrace FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path)) return new FrameTrace(null);
        try
        {
            return new FrameTrace(new StreamWriter(path, append: false) { AutoFlush = false });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warn($"cannot write frame timings to {path}: {e.Message}");
            return new FrameTrace(null);
        }
    }

    public double LongestMilliseconds { get; private set; }

    public void Record(double workMilliseconds, double showMilliseconds)
    {
        LongestMilliseconds = Math.Max(LongestMilliseconds, workMilliseconds + showMilliseconds);
        if (_writer == null) return;
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{now} {workMilliseconds:F2} {showMilliseconds:F2}"));
        // a measuring script reads the file while the game runs
        _writer.Flush();
    }

    /// <summary>Milliseconds since this process started, by the system's record of its start.</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public void Dispose() => _writer?.Dispose();
}
