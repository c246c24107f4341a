using System.Diagnostics;

namespace Lantern.StoryKit;

/// <summary>
/// A percentage on one line of the terminal for work that takes longer than half a second;
/// quicker work prints nothing, so small stories and the tests see no progress at all.
/// </summary>
internal sealed class TerminalProgress : IDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(0.5);
    private readonly TextWriter _writer;
    private readonly string _what;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _shown = -1;

    public TerminalProgress(TextWriter writer, string what)
    {
        _writer = writer;
        _what = what;
    }

    public void Report(double fraction)
    {
        if (_clock.Elapsed < Quiet) return;
        var percent = (int)Math.Clamp(fraction * 100, 0, 100);
        if (percent == _shown) return;
        _shown = percent;
        _writer.Write($"\r{_what}: {percent}%   ");
        _writer.Flush();
    }

    /// <summary>Ends the line if a percentage was shown.</summary>
    public void Done()
    {
        if (_shown < 0) return;
        _writer.WriteLine($"\r{_what}: done in {_clock.Elapsed.TotalSeconds:F1} s   ");
        _shown = -1;
    }

    public void Dispose() => Done();
}
