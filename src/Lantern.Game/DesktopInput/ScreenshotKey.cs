using System.Globalization;
using System.Runtime.CompilerServices;
using Lantern.Engine;

namespace Lantern.Game.DesktopInput;

/// <summary>
/// F12: the window's picture as it stands (the 1280 x 720 layout, without letterbox bars) saved as
/// a PNG named by the date and time into the reader's pictures folder, and a notice saying where.
/// The picture is taken at the end of the frame and encoded and written on a worker.
/// </summary>
public static class ScreenshotKey
{
    public const string SavedText = "截圖已存到：{0}";
    public const string FailedText = "截圖失敗：{0}";

    private static readonly ConditionalWeakTable<Stage, object> Listening = new();

    /// <summary>Injected by tests: the time that names the file.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    public static void Attach(Stage stage)
    {
        if (Listening.TryGetValue(stage, out _)) return;
        Listening.Add(stage, new object());
        stage.KeyDown += key =>
        {
            if (key == Key.F12 && stage.ScreenCapture != null && Platform.PicturesFolder != null) stage.Tasks.Start(Take(stage), "screenshot");
        };
    }

    private static IEnumerable<FrameWait?> Take(Stage stage)
    {
        yield return FrameWait.EndOfFrame;
        var picture = stage.CaptureScreen();
        var name = "Lantern-" + Now().ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        string? saved = null;
        string? failed = null;
        var work = stage.RunInBackground(() =>
        {
            try
            {
                var folder = Platform.PicturesFolder!();
                Directory.CreateDirectory(folder);
                var path = FreeName(folder, name);
                // CreateNew: a file of that name that appeared meanwhile is never replaced
                using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write)) file.Write(PngCodec.Encode(picture));
                saved = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = e.Message;
            }
        });
        yield return FrameWait.ForWork(work);
        work.GetAwaiter().GetResult();
        if (saved != null) Log.Info("screenshot saved: " + saved);
        else Log.Warn("screenshot not saved: " + failed);
        Accessibility.Notice.Show(stage, string.Format(CultureInfo.InvariantCulture, saved != null ? SavedText : FailedText, saved ?? failed));
    }

    private static string FreeName(string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{name}-{n}.png");
        return path;
    }
}
