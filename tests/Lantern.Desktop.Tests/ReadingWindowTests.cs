using System.Diagnostics;
using System.Text.RegularExpressions;
using Lantern.Desktop.Hosting;
using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.Desktop.Tests;

/// <summary>
/// Reads the bundled story in the real window: the title's start button, then a hurried reader
/// pressing Space and 1 again and again. Every plot the window presented must be the one the
/// story's rules give after the one before (a choice included), and the last picture shows the
/// dialog box with its text. Needs a display: run under xvfb-run -a.
/// </summary>
public sealed class ReadingWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-reading-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Platform.Reset();
        GameState.Reset();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public void AReaderGoesThroughPlotsAndAChoiceOfTheBundledStory()
    {
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "no display to open a window on: run the tests under a display, e.g. xvfb-run -a dotnet test");
        var content = BundledContent.Folder();
        Assert.True(content != null, "the repository has no content/ folder with the bundled story");
        Directory.CreateDirectory(_dir);
        var output = Path.Combine(_dir, "reading.png");

        // the title's start button sits at (380, 95) in layout space
        var (code, report, errors) = RunGame(content!, "--data", Path.Combine(_dir, "data"), "--smoke-test", output,
            "--frames", "1500", "--smoke-tap", "380,95@40", "--smoke-read", "80");
        Skip.If(code != 0 && errors.Contains("cannot open a window"), "the window cannot be opened here: " + errors.Trim());
        Assert.True(code == 0, $"exit code {code}\n{report}\n{errors}");

        var plots = Regex.Match(report, @"plots=(\S*)").Groups[1].Value.Split(',', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(plots.Length >= 10, $"only {plots.Length} plots were presented: {report}");

        Platform.Current.Resources = new ResourceStore(content!);
        GameState.Reset();
        PlayerData.initGameConditionValues();
        Assert.Equal(StoryHelper.getNextPlot(null)!.uuid, plots[0]);
        var choices = 0;
        for (var i = 0; i + 1 < plots.Length; i++)
        {
            var plot = StoryHelper.getPlotById(plots[i])!;
            StoryRules.ApplyValueEffects(plot, PlayerData.Reading);
            if (StoryHelper.getNextPlot(plot.uuid)?.uuid == plots[i + 1]) continue;
            var chosen = Enumerable.Range(0, plot.options.Count).Where(n => StoryHelper.getNextPlot(plot.uuid, n)?.uuid == plots[i + 1]);
            Assert.True(chosen.Any(), $"after {plot.uuid} the window showed {plots[i + 1]}, which no rule of the story gives");
            choices++;
        }
        Assert.True(choices >= 1, "the reading never went through a choice");

        var last = StoryHelper.getPlotById(plots[^1])!;
        var capture = JpegCodec.Decode(File.ReadAllBytes(output));
        Assert.Equal((1280, 720), (capture.Width, capture.Height));
        if (last.background.Length > 0 && !string.IsNullOrEmpty(last.speaking.speaking)
            && (last.options.Count == 0 || last.options[0].optionBackground == null))
            AssertDialogBoxWithText(capture);
    }

    /// <summary>The dark dialog box across the bottom, with light strokes of text in it.</summary>
    private static void AssertDialogBoxWithText(RgbImage capture)
    {
        int dark = 0, light = 0, all = 0;
        for (var y = 540; y < 700; y += 2)
        for (var x = 100; x < 1180; x += 2)
        {
            var (r, g, b) = capture[x, y];
            all++;
            if (r + g + b < 150) dark++;
            if (r + g + b > 600) light++;
        }
        Assert.True(dark > all / 2, $"no dark dialog box at the bottom: {dark} of {all} pixels are dark");
        Assert.True(light > 20, $"no text in the dialog box: {light} light pixels");
    }

    private static (int Code, string Output, string Errors) RunGame(string content, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Smoke.SmokeRun).Assembly.Location);
        start.ArgumentList.Add("--content");
        start.ArgumentList.Add(content);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish its reading within 180 s");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
