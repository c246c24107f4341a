using System.Diagnostics;
using System.Text.RegularExpressions;
using Lantern.Engine;
using Lantern.Game;

namespace Lantern.StoryKit.Tests;

/// <summary>
/// The commands that open a story show its progress on a terminal only: run as a program with
/// its error output piped, each prints exactly what it prints to captured writers, and exits alike.
/// </summary>
public sealed class TerminalProgressTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
    }

    [Theory]
    [InlineData("check", "clean")]
    [InlineData("check", "broken/chapters-syntax")]
    [InlineData("walk", "clean")]
    [InlineData("walk", "broken/tree-syntax")]
    [InlineData("plot", "clean", "p4")]
    [InlineData("plot", "broken/missing-files", "p1")]
    [InlineData("next", "clean")]
    [InlineData("next", "clean", "p4", "--option", "0")]
    [InlineData("next", "broken/chapters-not-object")]
    [InlineData("next", "broken/missing-files", "p1")]
    public async Task WithItsErrorsPipedACommandPrintsWhatItPrintsToWriters(string command, string fixture, params string[] rest)
    {
        string[] args = [command, Path.Combine(Fixtures, fixture), .. rest];
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        var code = Cli.Run(args, stdout, stderr);

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "storykit.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var childErr = child.StandardError.ReadToEndAsync();
        var childOut = await child.StandardOutput.ReadToEndAsync();
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(code, child.ExitCode);
        Assert.Equal(Timeless(stdout.ToString()), Timeless(childOut));
        var errors = await childErr;
        Assert.Equal(stderr.ToString(), errors);
        Assert.DoesNotContain("opening the story", errors);
    }

    [Fact]
    public async Task WithOnlyItsOutputPipedOnATerminalTheProgressStaysOff()
    {
        // `check big | cat`: the error output is the terminal, the output a pipe to it; the
        // progress would print a line for every step there instead of redrawing one
        var story = Path.Combine(Path.GetTempPath(), "lantern-progress-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Cli.Run(["generate", story, "--plots", "30000"], new StringWriter(), new StringWriter()));
            var storykit = Path.Combine(AppContext.BaseDirectory, "storykit.dll");
            // script gives the command a terminal of its own
            var start = new ProcessStartInfo("script") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-qec", $"dotnet '{storykit}' check '{story}' | cat", "/dev/null" }) start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            var output = await child.StandardOutput.ReadToEndAsync();
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));

            Assert.Equal(0, child.ExitCode);
            Assert.DoesNotContain("opening the story", output);
            Assert.DoesNotContain("checking the", output);
            Assert.EndsWith("0 errors, 0 warnings", output.TrimEnd());
        }
        finally
        {
            if (Directory.Exists(story)) Directory.Delete(story, recursive: true);
        }
    }

    // the walk says how long it took
    private static string Timeless(string output) => Regex.Replace(output, @"in \d+\.\d\d s", "in _ s");
}
