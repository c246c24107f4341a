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
        // a game of its own: hosts side by side in one process reach their own folders, stage and log
        Platform.Isolate();
        Stage = new Stage { Audio = Audio, BackgroundWorkTakesNoFrames = true };
        Stage.ScreenCapture = new HeadlessCapture(Stage);
        Stage.ErrorRaised += (context, e) => Errors.Add($"{context}: {e.GetType().Name}: {e.Message}");
        _sink = (level, line) => { lock (LogLines) LogLines.Add($"{level}: {line}"); };
        Log.AddSink(_sink);
        Platform.Current.Stage = Stage;
        Platform.Current.Speech = Speech;
        Platform.Current.Clipboard = Clipboard;
        if (contentRoot != null) Platform.Current.Resources = new ResourceStore(contentRoot);
        if (dataDirectory != null) Platform.Current.Storage = new DataStorage(dataDirectory);
    }

    public Stage Stage { get; }
    public RecordingAudioBackend Audio { get; } = new();
    public RecordingSpeech Speech { get; } = new();

    /// <summary>What the game put on the clipboard.</summary>
    public RecordingClipboard Clipboard { get; } = new();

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

    /// <summary>A controller's button, as the window hands it on (<see cref="Controller.KeyOf"/>), and the frame that handles it.</summary>
    public void PressPad(PadButton button) => Press(Controller.KeyOf(button));

    /// <summary>Lets a held key go and runs the frame that handles it.</summary>
    public void Release(Key key)
    {
        Stage.QueueKeyUp(key);
        Frame();
    }

    // ---- the mouse, one frame per event, as a reader's hand gives them ----

    /// <summary>Moves the pointer to a layout-space point (null: out of the layout) and runs a frame.</summary>
    public void MoveTo(Vector2? point)
    {
        Stage.QueuePointerMove(point);
        Frame();
    }

    /// <summary>Moves the pointer over the centre of a node's widget and runs a frame.</summary>
    public void Hover(Node node) => MoveTo(CentreOf(node));

    /// <summary>Puts the left button down at a layout-space point and runs a frame.</summary>
    public void Press(Vector2 point)
    {
        Stage.QueuePress(point);
        Frame();
    }

    /// <summary>Lets the left button go at a layout-space point and runs a frame; the pressed node is clicked only if it is still under it.</summary>
    public void Release(Vector2 point)
    {
        Stage.QueueRelease(point);
        Frame();
    }

    /// <summary>A mouse click on a node spread over two frames (down, then up), as a real mouse gives it.</summary>
    public void Click(Node node)
    {
        var centre = CentreOf(node);
        Press(centre);
        Release(centre);
    }

    /// <summary>A right click at a layout-space point (the centre of the screen by default) and the frame that handles it.</summary>
    public void RightClick(float x = 0, float y = 0)
    {
        Stage.QueueRightClick(new Vector2(x, y));
        Frame();
    }

    /// <summary>A middle-button click at a layout-space point (the centre by default) and the frame that handles it.</summary>
    public void MiddleClick(float x = 0, float y = 0)
    {
        Stage.QueueMiddleClick(new Vector2(x, y));
        Frame();
    }

    /// <summary>Turns the wheel by some steps (positive up, negative down) and runs the frame that handles it.</summary>
    public void Wheel(float steps)
    {
        Stage.QueueWheel(steps);
        Frame();
    }

    private static Vector2 CentreOf(Node node) =>
        node.Widget is { } widget && node.ActiveInHierarchy
            ? widget.WorldCenter
            : throw new InvalidOperationException($"node '{node.Name}' is not shown or has no widget to point at");

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Platform.Reset();
    }
}
