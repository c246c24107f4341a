using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Lantern.StoryKit.Tests.Lsp;

/// <summary>
/// "Play from here" through the protocol with the published game (LANTERN_PUBLISHED, which
/// .ci/run makes) on a virtual screen of its own: the window opens at the plot under the cursor,
/// the editor is asked to reveal the plot the window shows, and a second request moves the same
/// window. Skipped without the published game or Xvfb.
/// </summary>
public sealed class PlayFromHereTests : IDisposable
{
    private readonly string _dir = TempFolder.Create("play");
    private Process? _screen;

    public void Dispose()
    {
        if (_screen is { HasExited: false }) _screen.Kill();
        _screen?.WaitForExit(5000);
        _screen?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_game_opens_at_the_plot_under_the_cursor_and_the_editor_is_shown_the_plot_it_plays()
    {
        var published = Environment.GetEnvironmentVariable("LANTERN_PUBLISHED");
        Assert.SkipWhen(string.IsNullOrEmpty(published), "LANTERN_PUBLISHED names no published game (see .ci/run)");
        Assert.SkipUnless(File.Exists("/usr/bin/Xvfb"), "needs Xvfb (apt-get install xvfb)");
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        _screen = Process.Start(start)!;
        var display = _screen.StandardOutput.ReadLineAsync();
        Assert.True(display.Wait(TimeSpan.FromSeconds(20)), "the virtual screen did not start");

        File.WriteAllText(Path.Combine(_dir, "main.story"), LanguageServerTests.Main);
        File.WriteAllText(Path.Combine(_dir, "people.story"), LanguageServerTests.People);
        TinyMedia.Write(_dir, "backgrounds/room.png", TinyMedia.Png(64, 36));
        TinyMedia.Write(_dir, "characters/axing.png", TinyMedia.Png(40, 90));
        using var server = new LspProcess(_dir, new Dictionary<string, string>
        {
            ["DISPLAY"] = ":" + display.Result!.Trim(),
            ["LANTERN_GAME"] = Path.Combine(published!, "Lantern.Desktop"),
            ["XDG_DATA_HOME"] = Path.Combine(_dir, "data"),
        });
        server.Request("initialize", new { processId = Environment.ProcessId, rootUri = new Uri(_dir).AbsoluteUri, capabilities = new { } });
        var uri = new Uri(Path.Combine(_dir, "main.story")).AbsoluteUri;
        server.Notify("textDocument/didOpen", new { textDocument = new { uri, languageId = "story", version = 1, text = LanguageServerTests.Main } });
        var lines = LanguageServerTests.Main.Split('\n').ToList();

        // the cursor on a line of plot "ask", below its own line
        var answer = server.Request("workspace/executeCommand", new { command = "storykit.playFromHere", arguments = new object[] { uri, lines.FindIndex(l => l.Contains("去哪裡")), new { courage = "3" } } })!;
        Assert.Equal("ask", answer["plot"]!.GetValue<string>());
        Assert.True(answer["started"]!.GetValue<bool>());
        Assert.Equal(lines.FindIndex(l => l.Contains("plot ask")), Revealed(server, uri, lines.FindIndex(l => l.Contains("plot ask"))));

        var moved = server.Request("workspace/executeCommand", new { command = "storykit.playFromHere", arguments = new object[] { uri, lines.FindIndex(l => l.Contains("plot start")) } })!;
        Assert.False(moved["started"]!.GetValue<bool>());
        Assert.Equal(lines.FindIndex(l => l.Contains("plot start")), Revealed(server, uri, lines.FindIndex(l => l.Contains("plot start"))));
        Assert.Equal("start", server.Request("workspace/executeCommand", new { command = "storykit.playingPlot" })!["plot"]!.GetValue<string>());
        Assert.Equal(0, server.Stop());
    }

    // the line the server asks the editor to show, once the window has said which plot it shows;
    // the window may say the plot it showed before once more (a repaint) before the new one
    private static int Revealed(LspProcess server, string uri, int line)
    {
        var shown = server.WaitFor("window/showDocument",
            p => p["uri"]!.GetValue<string>() == uri && p["selection"]!["start"]!["line"]!.GetValue<int>() == line, seconds: 90);
        return shown["selection"]!["start"]!["line"]!.GetValue<int>();
    }
}
