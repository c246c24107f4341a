using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Runs the stage without a window, on a manual clock of exactly 1/60 s a frame: taps go through
/// the same hit test a mouse click uses, audio is recorded, and capture paints the widgets' boxes.
/// It installs itself as <see cref="Platform.Stage"/> (and the content and data folders when given)
/// and clears them when disposed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly Action<Log.Level, string> _sink;

    public HeadlessHost(string? contentRoot = null, string? dataDirectory = null)
    {
        Stage = new Stage { Audio = Audio };
        Stage.ScreenCapture = new HeadlessCapture(Stage);
        Stage.ErrorRaised += (context, e) => Errors.Add($"{context}: {e.GetType().Name}: {e.Message}");
        _sink = (level, line) => { lock (LogLines) LogLines.Add($"{level}: {line}"); };
        Log.AddSink(_sink);
        Platform.Stage = Stage;
        Platform.Speech = Speech;
        if (contentRoot != null) Platform.Resources = new ResourceStore(contentRoot);
        if (dataDirectory != null) Platform.Storage = new DataStorage(dataDirectory);
    }

    public Stage Stage { get; }
    public RecordingAudioBackend Audio { get; } = new();
    public RecordingSpeech Speech { get; } = new();

    /// <summary>Errors raised by handlers, steps and tasks (each also logged).</summary>
    public List<string> Errors { get; } = new();

    public List<string> LogLines { get; } = new();

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) Stage.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until at least the given time has passed.</summary>
    public void RunSeconds(float seconds) => Frame((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Taps a layout-space point and runs the frame that handles it.</summary>
    public void Tap(float x, float y)
    {
        Stage.QueueTap(new Vector2(x, y));
        Frame();
    }

    /// <summary>
    /// Taps the centre of a node's widget as a reader would: whatever is on top there gets the tap.
    /// Returns false when the node is not shown or has no widget to aim at.
    /// </summary>
    public bool Tap(Node node)
    {
        if (node.Widget == null || !node.ActiveInHierarchy) return false;
        var c = node.Widget.WorldCenter;
        Tap(c.X, c.Y);
        return true;
    }

    public void Press(Key key)
    {
        Stage.QueueKey(key);
        Frame();
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Platform.Reset();
    }
}
