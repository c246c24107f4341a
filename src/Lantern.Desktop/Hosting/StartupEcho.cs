using Lantern.Engine;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// What a start says on the terminal: one line as it begins (what it opens, where the log is), and,
/// should the window fail to open, the log's lines of the start so far, so a reader who ran the
/// game from a terminal sees why without looking for the log. The audio library's complaints stay
/// in the log.
/// </summary>
public sealed class StartupEcho : IDisposable
{
    private const int Kept = 40;

    private readonly List<string> _lines = new();
    private readonly Action<Log.Level, string> _sink;

    public StartupEcho()
    {
        _sink = Keep;
        Log.AddSink(_sink);
    }

    /// <summary>The first line, as the start begins.</summary>
    public static string Opening(string title, string logPath) => $"Lantern: opening {title} (the log is {logPath})";

    private void Keep(Log.Level level, string message)
    {
        if (message.StartsWith("alsa:", StringComparison.Ordinal)) return;
        lock (_lines)
        {
            if (_lines.Count < Kept) _lines.Add($"  {level}: {message}");
        }
    }

    /// <summary>The window is up: the terminal hears no more of the start.</summary>
    public void Stop() => Log.RemoveSink(_sink);

    /// <summary>The start's lines so far, for a start that failed.</summary>
    public void Tell(TextWriter terminal)
    {
        Stop();
        string[] lines;
        lock (_lines) lines = _lines.ToArray();
        if (lines.Length == 0) return;
        terminal.WriteLine("Lantern: the start so far, from the log:");
        foreach (var line in lines) terminal.WriteLine(line);
    }

    public void Dispose() => Stop();
}
