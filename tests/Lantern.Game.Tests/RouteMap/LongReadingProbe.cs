using System.Diagnostics;
using Lantern.Engine;

namespace Lantern.Game.Tests.RouteMap;

/// <summary>
/// A long random reading of a story folder into a data directory that stays, with now and then a
/// step back, to see how large the reader's files grow; it prints their sizes. On request only:
/// LANTERN_LONG_READING=STORY_FOLDER, LANTERN_LONG_READING_DATA=DIR (kept afterwards, so the
/// window can open it), LANTERN_LONG_READING_STEPS (20,000), LANTERN_LONG_READING_ENDINGS (stop
/// once that many endings are reached).
/// </summary>
public sealed class LongReadingProbe
{
    private readonly ITestOutputHelper _output;

    public LongReadingProbe(ITestOutputHelper output) => _output = output;

    [Fact]
    public void ALongRandomReadingKeepsTheReadersFilesSmall()
    {
        var content = Environment.GetEnvironmentVariable("LANTERN_LONG_READING");
        var data = Environment.GetEnvironmentVariable("LANTERN_LONG_READING_DATA");
        Assert.SkipWhen(string.IsNullOrEmpty(content) || string.IsNullOrEmpty(data), "on request: LANTERN_LONG_READING=STORY_FOLDER LANTERN_LONG_READING_DATA=DIR");
        var steps = int.TryParse(Environment.GetEnvironmentVariable("LANTERN_LONG_READING_STEPS"), out var s) ? s : 20_000;
        var endingsWanted = int.TryParse(Environment.GetEnvironmentVariable("LANTERN_LONG_READING_ENDINGS"), out var e) ? e : int.MaxValue;

        GameState.Reset();
        using var host = new HeadlessHost(content!, data!);
        var director = GameSetup.Start(host.Stage);
        host.Frame();
        var title = director.menuUI!;
        PlayerData.gemCount = 1_000_000;
        PlayerData.saveSystemSettings();
        var random = new Random(2027);
        var clock = Stopwatch.StartNew();
        var plots = 0;
        for (var step = 1; step <= steps && Preferences.Current.Endings.Count < endingsWanted; step++)
        {
            if (title.ActiveInHierarchy)
            {
                Tap(host, "start");
                if (Shown(host, "ok") is { } yes) host.Tap(yes);
            }
            else if (step % 211 == 0)
            {
                host.Press(Key.Backspace);
                if (Shown(host, "ok") is { } ok) host.Tap(ok);
            }
            else if (Buttons(director) is { Count: > 0 } buttons)
            {
                host.Tap(buttons[random.Next(buttons.Count)]);
            }
            else if (director.background.Node.OnClick != null)
            {
                host.Tap(-610, 150);
            }
            else
            {
                Tap(host, "MenuButton");
                Tap(host, "title-menu");
                Tap(host, "ok");
            }
            host.Frame();
            plots++;
            Assert.True(host.Errors.Count == 0, $"step {step}: {string.Join("; ", host.Errors)}");
            if (step % 1000 == 0)
            {
                host.Audio.Events.Clear();
                lock (host.LogLines) host.LogLines.Clear();
                host.Speech.Spoken.Clear();
            }
        }
        ReadingSession.Current!.WindowClosing();
        _output.WriteLine($"{plots} steps in {clock.Elapsed.TotalSeconds:F0} s; {Preferences.Current.SeenPlots.Count} plots read, {Preferences.Current.Endings.Count} endings");
        foreach (var file in new DirectoryInfo(data!).EnumerateFiles("*", SearchOption.AllDirectories).OrderBy(f => f.FullName))
            _output.WriteLine($"{Path.GetRelativePath(data!, file.FullName)}: {file.Length:N0} bytes");
    }

    private static List<Node> Buttons(GMDirector director)
    {
        var scene = ReadingScene.Current(director);
        var container = scene?.GetBehaviour<IScene>()?.ButtonContainer;
        return container?.Children.Where(n => !n.IsDestroyed && n.OnClick != null).ToList() ?? new List<Node>();
    }

    private static Node? Shown(HeadlessHost host, string name) =>
        host.Stage.CollectDrawList().LastOrDefault(d => d.Widget.Node.Name == name).Widget?.Node;

    private static void Tap(HeadlessHost host, string name)
    {
        var node = Shown(host, name);
        Assert.True(node != null && host.Tap(node), $"'{name}' is not shown");
        host.Frame();
    }
}
