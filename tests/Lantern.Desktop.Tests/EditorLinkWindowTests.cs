using System.Collections.Concurrent;
using System.Diagnostics;
using Lantern.Game.Authoring;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The window as an editor's "play from here" starts it: at a plot with --at, a variable set with
/// --set, each plot shown said on standard output, and moved to another plot by a line on its
/// standard input. Runs the real game on a virtual screen of its own (Xvfb -displayfd).
/// </summary>
public sealed class EditorLinkWindowTests : IDisposable
{
    private readonly List<Process> _started = new();
    private readonly string _data = TempFolder.Create("editor-link");

    public void Dispose()
    {
        foreach (var p in Enumerable.Reverse(_started))
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static string Plot(string name) => StoryCompiler.NameUuid("lantern-sample", "plot", name);

    [SkippableFact]
    public void The_window_opens_at_the_plot_says_what_it_shows_and_goes_where_the_editor_asks()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/Xvfb"), "needs Xvfb (apt-get install xvfb)");
        var content = BundledContent.Folder();
        Skip.If(content == null, "the bundled story is needed");

        var screen = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) screen.ArgumentList.Add(a);
        var xvfb = Process.Start(screen)!;
        _started.Add(xvfb);
        var number = xvfb.StandardOutput.ReadLineAsync();
        Assert.True(number.Wait(TimeSpan.FromSeconds(20)) && number.Result is { Length: > 0 }, "the virtual screen did not start");

        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        var courage = StoryCompiler.NameUuid("lantern-sample", "var", "courage");
        foreach (var a in new[] { typeof(Lantern.Desktop.Hosting.DesktopHost).Assembly.Location, "--content", content!, "--data", _data,
                     "--at", Plot("o03"), "--set", $"{courage}=4", "--editor" })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = ":" + number.Result!.Trim();
        var game = Process.Start(start)!;
        _started.Add(game);
        var said = new BlockingCollection<string>();
        game.OutputDataReceived += (_, e) => { if (e.Data != null) said.Add(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();

        string Next()
        {
            while (said.TryTake(out var line, TimeSpan.FromSeconds(90)))
                if (line.StartsWith("plot ", StringComparison.Ordinal)) return line;
            throw new TimeoutException("the window said no plot in 90 s" + (game.HasExited ? $" (it ended with {game.ExitCode})" : ""));
        }

        Assert.Equal("plot " + Plot("o03"), Next());
        game.StandardInput.WriteLine("plot " + Plot("m01"));
        game.StandardInput.Flush();
        Assert.Equal("plot " + Plot("m01"), Next());
        Assert.False(game.HasExited);
    }
}
