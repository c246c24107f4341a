using Lantern.Desktop.Text;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// The open window as a scripted run sees it, in place of the reader's loop: frames on a clock
/// of its own, the stage to queue input on, a capture of what was drawn, and the figures the
/// window keeps (font, work per frame).
/// </summary>
public sealed class WindowSession
{
    private readonly DesktopHost _host;

    internal WindowSession(DesktopHost host, Stage stage, GlyphFont font)
    {
        _host = host;
        Stage = stage;
        Font = font;
    }

    public Stage Stage { get; }

    /// <summary>The face the window draws with, and what it could not draw.</summary>
    public GlyphFont Font { get; }

    /// <summary>True once the window has been asked to close.</summary>
    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Frames drawn so far only where they changed (typed text, a small fade), over the last picture.</summary>
    public long PartialDraws => _host.PartialDraws;

    /// <summary>Average milliseconds of work of the frames drawn so far.</summary>
    public double AverageWorkMilliseconds => _host.AverageWorkMilliseconds;

    /// <summary>Runs one frame of <paramref name="seconds"/>, draws and shows it, then reads the window's input.</summary>
    public void Frame(float seconds)
    {
        _host.Frame(seconds);
        _host.ReadInput();
    }

    /// <summary>Reads the layout picture at the end of the next frame that runs and hands it over.</summary>
    public void CaptureAtEndOfNextFrame(Action<RgbImage> done) => Stage.Tasks.Start(Capture(done), "scripted capture");

    /// <summary>Reads the window's own picture as the next frame shows it (what the reader sees, bars and all) and hands it over.</summary>
    public void ReadWindowAtNextShow(Action<RgbImage> done) => _host.ReadWindowAtNextShow(done);

    private IEnumerable<FrameWait?> Capture(Action<RgbImage> done)
    {
        yield return FrameWait.EndOfFrame;
        done(Stage.CaptureScreen());
    }
}
