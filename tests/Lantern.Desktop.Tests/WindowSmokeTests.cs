using System.Diagnostics;
using System.Text.RegularExpressions;
using Lantern.Desktop.Hosting;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>
/// Opens the real window in a child process (raylib wants its window on a process's main
/// thread), lets the game draw 90 frames and reads back the capture it wrote.
/// Needs a display: run under xvfb-run -a.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public void TheWindowDrawsPicturesAndChineseTextAndCapturesTheLayoutPicture()
    {
        SkipWithoutDisplay();
        var font = BundledContent.Font();
        Assert.True(font != null, "the repository's content/fonts holds no .otf or .ttf face to draw Chinese text with");

        var content = Directory.CreateDirectory(Path.Combine(_dir, "content"));
        var fonts = content.CreateSubdirectory("fonts");
        File.Copy(font!, Path.Combine(fonts.FullName, Path.GetFileName(font!)));
        var backgrounds = content.CreateSubdirectory("backgrounds");
        File.WriteAllBytes(Path.Combine(backgrounds.FullName, "river.jpg"), JpegCodec.Encode(Stripes()));
        var output = Path.Combine(_dir, "capture.png");

        var report = RunSmoke(new[] { "--content", content.FullName, "--data", Path.Combine(_dir, "data"), "--smoke-test", output, "--frames", "90" });

        Assert.Matches("missing=\"\"", report); // no character fell back to '?'
        Assert.Matches($"font=\"{Regex.Escape(Path.GetFileName(font!))}\"", report);
        Assert.True(Number(report, "pictures") >= 1, report);
        Assert.True(Number(report, "labels") >= 1, report);

        var capture = JpegCodec.Decode(File.ReadAllBytes(output));
        Assert.Equal((1280, 720), (capture.Width, capture.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < capture.Height; y += 4)
        for (var x = 0; x < capture.Width; x += 4)
            colours.Add(capture[x, y]);
        Assert.True(colours.Count > 50, $"the capture looks flat: {colours.Count} colours");
    }

    [SkippableTheory]
    [InlineData(75, 0)]     // the first line, typing
    [InlineData(400, 60)]   // a dialog over a background with a figure, typing
    public void TheWindowShowsExactlyTheLayoutPictureThatACaptureReads(int frames, int readFrom)
    {
        SkipWithoutDisplay();
        var content = BundledContent.Folder();
        Skip.If(content == null || BundledContent.Font() == null, "the bundled story and its font are needed");
        var capturePath = Path.Combine(_dir, "capture.png");
        var windowPath = Path.Combine(_dir, "window.png");
        var args = new List<string>
        {
            "--content", content!, "--data", Path.Combine(_dir, "data"), "--smoke-test", capturePath, "--smoke-window", windowPath,
            "--frames", frames.ToString(), "--smoke-tap", "380,95@20",
        };
        if (readFrom > 0) args.AddRange(new[] { "--smoke-read", readFrom.ToString() });
        RunSmoke(args);

        // the window opens at the layout's size here: the frame is drawn straight into it, and
        // the capture draws the same frame into the layout texture
        var capture = JpegCodec.Decode(File.ReadAllBytes(capturePath));
        var shown = JpegCodec.Decode(File.ReadAllBytes(windowPath));
        Assert.Equal((1280, 720), (shown.Width, shown.Height));
        var differing = 0;
        for (var i = 0; i < capture.Data.Length; i++)
        {
            // blending into the texture and into the window may round a level apart
            if (Math.Abs(capture.Data[i] - shown.Data[i]) > 2) differing++;
        }
        Assert.True(differing == 0, $"{differing} colour values differ between the window and the capture");
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < shown.Height; y += 4)
        for (var x = 0; x < shown.Width; x += 4)
            colours.Add(shown[x, y]);
        Assert.True(colours.Count > 20, $"the window's picture looks flat: {colours.Count} colours");
    }

    [SkippableTheory]
    [InlineData(75, 0)]     // the first line, typing
    [InlineData(400, 60)]   // a dialog over a background with a figure, typing
    public void AFrameDrawnOnlyWhereItChangedShowsTheSamePixelsAsOneDrawnWhole(int frames, int readFrom)
    {
        SkipWithoutDisplay();
        var content = BundledContent.Folder();
        Skip.If(content == null || BundledContent.Font() == null, "the bundled story and its font are needed");

        (RgbImage Picture, RgbImage Shown, int Partial) Run(bool whole)
        {
            var run = Path.Combine(_dir, whole ? "whole" : "partial");
            var args = new List<string>
            {
                "--content", content!, "--data", Path.Combine(run, "data"), "--smoke-test", Path.Combine(run, "capture.png"),
                "--smoke-window", Path.Combine(run, "window.png"), "--frames", frames.ToString(), "--smoke-tap", "380,95@20",
            };
            if (readFrom > 0) args.AddRange(new[] { "--smoke-read", readFrom.ToString() });
            var report = RunSmoke(args, whole ? new() { [DesktopHost.FullRedrawVariable] = "1" } : null);
            return (JpegCodec.Decode(File.ReadAllBytes(Path.Combine(run, "capture.png"))),
                JpegCodec.Decode(File.ReadAllBytes(Path.Combine(run, "window.png"))), Number(report, "partial"));
        }

        var partial = Run(whole: false);
        var whole = Run(whole: true);

        Assert.True(partial.Partial > 10, $"only {partial.Partial} frames were drawn where they changed alone");
        Assert.Equal(0, whole.Partial);
        // the layout picture built up from the changed parts is the one drawn whole, to the bit
        Assert.Equal(0, Differing(whole.Picture, partial.Picture, tolerance: 0));
        // and the window shows it as it showed the whole one (a window's blending may round a level apart)
        Assert.Equal(0, Differing(whole.Shown, partial.Shown, tolerance: 2));

        static int Differing(RgbImage a, RgbImage b, int tolerance)
        {
            var differing = 0;
            for (var i = 0; i < a.Data.Length; i++)
            {
                if (Math.Abs(a.Data[i] - b.Data[i]) > tolerance) differing++;
            }
            return differing;
        }
    }

    private static void SkipWithoutDisplay() =>
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "no display to open a window on: run the tests under a display, e.g. xvfb-run -a dotnet test");

    /// <summary>Runs the game's smoke run with these arguments; its report (standard output). Skips where no window can be opened.</summary>
    private static string RunSmoke(IEnumerable<string> args, Dictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new()) start.Environment[name] = value;
        start.ArgumentList.Add(typeof(Smoke.SmokeRun).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish its smoke run within 90 s");
        }
        Skip.If(process.ExitCode != 0 && stderr.Result.Contains("cannot open a window"),
            "the window cannot be opened here: " + stderr.Result.Trim());
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        return stdout.Result;
    }

    private static int Number(string report, string name) =>
        int.Parse(Regex.Match(report, $@"\b{name}=(\d+)").Groups[1].Value);

    private static RgbImage Stripes()
    {
        var image = new RgbImage(320, 180);
        for (var y = 0; y < image.Height; y++)
        for (var x = 0; x < image.Width; x++)
            image[x, y] = ((byte)(x * 255 / image.Width), (byte)(y * 255 / image.Height), 90);
        return image;
    }
}
