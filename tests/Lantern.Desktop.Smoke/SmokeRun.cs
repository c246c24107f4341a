using System.Numerics;
using Lantern.Desktop.Hosting;
using Lantern.Engine;
using Lantern.Game;

namespace Lantern.Desktop.Smoke;

/// <summary>
/// The game in its real window for a fixed number of frames on a fixed clock, with scripted taps
/// and keys; the capture of the last frame is written as PNG and a line of figures goes to
/// standard output for the window tests to read.
/// </summary>
public static class SmokeRun
{
    public static int Run(string[] args)
    {
        var options = SmokeOptions.Parse(args);
        if (options.Error is { } error)
        {
            Console.Error.WriteLine("Lantern smoke: " + error);
            return 2;
        }
        return DesktopHost.Create(options.GameArgs.ToArray()).Run(stage => GameSetup.Start(stage), window => Drive(window, options));
    }

    private static void WritePng(RgbImage image, string path)
    {
        using var file = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(image.Data, image.Width, image.Height,
            StbImageWriteSharp.ColorComponents.RedGreenBlue, file);
    }

    private static int Drive(WindowSession window, SmokeOptions options)
    {
        var stage = window.Stage;
        var output = Path.GetFullPath(options.Output!);
        RgbImage? captured = null, shown = null;
        var plots = new List<string>();
        for (var i = 1; i <= options.Frames && !window.ShouldClose; i++)
        {
            foreach (var tap in options.Taps)
            {
                if (tap.Frame == i) stage.QueueTap(new Vector2(tap.X, tap.Y));
            }
            // a hurried reader: Space goes on where the screen takes taps, 1 picks the first choice
            if (options.ReadFrom is { } from && i >= from && (i - from) % 12 == 0)
                stage.QueueKey((i - from) % 24 == 0 ? Key.Space : Key.D1);
            if (i == options.Frames)
            {
                window.CaptureAtEndOfNextFrame(img => captured = img);
                if (options.WindowOutput != null) window.ReadWindowAtNextShow(img => shown = img);
            }
            window.Frame(1f / 60f);
            if (PlayerData.plotUuid is { } plot && (plots.Count == 0 || plots[^1] != plot)) plots.Add(plot);
        }
        if (captured == null)
        {
            Console.Error.WriteLine("Lantern: the smoke test captured nothing");
            return 1;
        }
        WritePng(captured, output);
        if (options.WindowOutput is { } windowOutput)
        {
            if (shown == null)
            {
                Console.Error.WriteLine("Lantern: the smoke test read nothing of the window");
                return 1;
            }
            WritePng(shown, Path.GetFullPath(windowOutput));
        }
        var font = window.Font;
        var missing = string.Concat(font.MissingDrawn.Select(char.ConvertFromUtf32));
        var drawn = stage.CollectDrawList();
        var pictures = drawn.Count(d => d.Widget is PictureWidget { Picture: not null });
        var labels = drawn.Count(d => d.Widget is TextLabel { Text.Length: > 0 });
        // the full-screen message in place of the game, when there is one
        var message = stage.Root.Find("StoryError")?.FindWidgetInSubtree<TextLabel>()?.Text.Replace('\n', ' ') ?? "";
        Console.WriteLine($"smoke: frames={options.Frames} capture={captured.Width}x{captured.Height} font=\"{font.Name}\" " +
                          $"glyphs={font.GlyphCount} font-ms={font.FirstLoadMilliseconds:F0} reload-ms={font.LastLoadMilliseconds:F0} reloads={font.Reloads} " +
                          $"missing=\"{missing}\" pictures={pictures} labels={labels} frame-ms={window.AverageWorkMilliseconds:F2} partial={window.PartialDraws} " +
                          $"plots={string.Join(',', plots)} message=\"{message}\"");
        return 0;
    }
}
