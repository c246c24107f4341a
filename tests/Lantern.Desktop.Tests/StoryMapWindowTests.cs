using System.Text.Json.Nodes;
using Utilites;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The reader's story map in the real window on the bundled story: going back over a choice to
/// another ending, the route map and chapter select starting the reading again, and 鑑賞.
/// Text is shown at once (a preference written before the start), so a reading is quick.
/// </summary>
public sealed class StoryMapWindowTests
{
    private const string FirstChoicePoint = "db317fe8-b387-5062-b6a3-ced1af3bbc37";
    private const string FirstChapterStart = "e347ec8a-3419-57fb-b23c-50e19eabaf9f";

    private static int Gems(VirtualScreen w) =>
        int.Parse(System.Text.RegularExpressions.Regex.Match(
            AESEncrypt.Decrypt(File.ReadAllText(w.DataFile("Resources/SaveFiles/Settings.json")), Global.savingKey), "\"GemCount\":(\\d+)").Groups[1].Value);

    private static int Endings(VirtualScreen w) =>
        File.Exists(w.DataFile("preferences.json")) ? w.ReadJson("preferences.json")["endings"]!.AsArray().Count : 0;

    private static string? PlotIn(VirtualScreen w) =>
        File.Exists(w.DataFile("resume.json")) ? (string?)w.ReadJson("resume.json")["plot"] : null;

    private static VirtualScreen Instant()
    {
        var w = new VirtualScreen();
        Assert.SkipWhen(BundledContent.Folder() == null || BundledContent.Font() == null, "the bundled story and its font are needed");
        Directory.CreateDirectory(w.Data);
        File.WriteAllText(w.DataFile("preferences.json"), new JsonObject { ["version"] = 2, ["textSpeed"] = 0 }.ToJsonString());
        return w;
    }

    // the choice points on the way to 「一燈獨明」, with the key of the option taken there
    private static readonly Dictionary<string, string> ToTheFerry = new()
    {
        [FirstChoicePoint] = "2",                               // 先扶師傅歇息
        ["b4b8ea58-f302-5de5-87a0-5d1d44327768"] = "2",         // 渡口
        ["9cd6993f-e801-5435-be18-623b7e9b4f7c"] = "3",         // 轉身就走
        [LastChoicePoint] = "1",                                // 我自己放
    };

    private const string LastChoicePoint = "4cf2b887-94ca-5d39-aaf6-c8d1b1d6c416";

    /// <summary>
    /// Reads on with Space, taking the option given at each choice point, until an ending stops
    /// the story (resume.json goes: there is nothing left to continue).
    /// </summary>
    private static void ReadToEnding(VirtualScreen w, Dictionary<string, string> choices)
    {
        var stopped = false;
        for (var i = 0; i < 400 && !stopped; i++)
        {
            var plot = PlotIn(w);
            stopped = plot == null && i > 0;
            w.Key(plot != null && choices.TryGetValue(plot, out var key) ? key : "space");
            Thread.Sleep(150);
        }
        Assert.True(stopped, "the reading reached no ending");
    }

    [Fact]
    public void GoingBackOverTheLastChoiceIsChargedOnceAndAnotherChoiceReachesAnotherEnding()
    {
        using var w = Instant();
        w.StartBundledGame();
        var gems = Gems(w);
        w.Click(380, 95);               // 開始故事
        Thread.Sleep(1000);
        ReadToEnding(w, ToTheFerry);
        Assert.Equal(gems, Gems(w));

        // back line by line, free, until a step back stays put: the question over the last choice
        string? before = null, now = PlotIn(w);
        for (var i = 0; i < 40 && (now == null || now != before); i++)
        {
            before = now;
            w.Key("BackSpace");
            Thread.Sleep(400);
            now = PlotIn(w);
        }
        Assert.NotNull(now);
        Assert.Equal(gems, Gems(w));
        w.Click(-125, -95);             // 確定
        Thread.Sleep(800);
        Assert.Equal(LastChoicePoint, PlotIn(w));
        Assert.Equal(gems - Global.loadRecordConsumeGem, Gems(w));

        // 請師傅同放 this time
        ReadToEnding(w, new Dictionary<string, string> { [LastChoicePoint] = "2" });
        w.BackToTitle();
        w.QuitFromTitle();
        Assert.Equal(gems - Global.loadRecordConsumeGem, Gems(w));
        // the endings reached are written with the preferences, at the latest as the window closes
        Assert.Equal(2, Endings(w));
    }

    [Fact]
    public void TheRouteMapAndChapterSelectStartTheReadingAgainAndTheExtrasOpen()
    {
        using var w = Instant();
        w.StartBundledGame();
        w.Click(380, 95);
        Thread.Sleep(1000);
        for (var i = 0; i < 30; i++)
        {
            w.Key(PlotIn(w) is { } plot && ToTheFerry.TryGetValue(plot, out var key) ? key : "space");
            Thread.Sleep(150);
        }
        w.BackToTitle();
        var gems = Gems(w);

        // 流程圖: the first chapter, then its first choice point, Enter, 確定
        w.Click(-415, -236);
        Thread.Sleep(1500);
        w.Key("Down");
        Thread.Sleep(200);
        w.Key("Return");
        Thread.Sleep(500);
        w.Click(-125, -95);
        Thread.Sleep(1000);
        Assert.Equal(FirstChoicePoint, PlotIn(w));
        Assert.Equal(gems - Global.loadRecordConsumeGem, Gems(w));

        // 章節選擇: the first chapter
        w.BackToTitle();
        w.Click(-250, -236);
        Thread.Sleep(800);
        w.Click(0, 196);
        Thread.Sleep(500);
        w.Click(-125, -95);
        Thread.Sleep(1000);
        Assert.Equal(FirstChapterStart, PlotIn(w));
        Assert.Equal(gems - 2 * Global.loadRecordConsumeGem, Gems(w));

        // 鑑賞: the layer opens over the title and Escape closes it
        w.BackToTitle();
        var title = w.Pixel(-230, 25);
        w.Click(-85, -236);
        Thread.Sleep(1000);
        Assert.NotEqual(title, w.Pixel(-230, 25));
        Assert.True(File.Exists(w.DataFile("extras.json")));

        // the first background seen, full screen, and back
        var seen = w.ReadJson("extras.json")["backgrounds"]!.AsArray().Select(n => (string)n!).ToHashSet();
        var gallery = Directory.EnumerateFiles(Path.Combine(BundledContent.Folder()!, "backgrounds"))
            .Select(f => "backgrounds/" + Path.GetFileNameWithoutExtension(f)).Where(p => p != "backgrounds/black_bg")
            .Distinct().Order(StringComparer.Ordinal).ToList();
        var first = gallery.FindIndex(seen.Contains);
        Assert.InRange(first, 0, 8);
        var panel = w.Pixel(-230, -250);
        w.Click(-230 + (first % 3 - 1) * 222, 5 + (1 - first / 3) * 149 + 10);
        Thread.Sleep(800);
        Assert.NotEqual(panel, w.Pixel(-230, -250));   // the picture covers the whole screen
        w.Key("Escape");
        Thread.Sleep(500);
        Assert.Equal(panel, w.Pixel(-230, -250));
        w.Key("Escape");
        Thread.Sleep(500);
        w.QuitFromTitle();
        Assert.True(File.Exists(w.DataFile("startpoints.json")));
    }
}
