using Lantern.Engine;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// The log's lines of a start before the log has its file or the terminal its sink: the story is
/// read from the first moment, while story.json is read and the data folder taken. Held from the
/// moment this is made until <see cref="Write"/>, which writes them where the log goes then: call
/// it as soon as the log's sinks are added (a line written between the two reaches them twice).
/// </summary>
internal sealed class HeldLines
{
    private readonly List<(Log.Level Level, string Line)> _lines = new();
    private readonly Action<Log.Level, string> _sink;
    private bool _written;

    public HeldLines()
    {
        _sink = Hold;
        Log.AddSink(_sink);
    }

    private void Hold(Log.Level level, string line)
    {
        lock (_lines) _lines.Add((level, line));
    }

    /// <summary>Stops holding and writes the lines held to the log's sinks as they are now. Once; later calls do nothing.</summary>
    public void Write()
    {
        (Log.Level, string)[] held;
        lock (_lines)
        {
            if (_written) return;
            _written = true;
            Log.RemoveSink(_sink);
            held = _lines.ToArray();
            _lines.Clear();
        }
        foreach (var (level, line) in held)
        {
            if (level == Log.Level.Error) Log.Error(line);
            else if (level == Log.Level.Warning) Log.Warn(line);
            else Log.Info(line);
        }
    }
}
