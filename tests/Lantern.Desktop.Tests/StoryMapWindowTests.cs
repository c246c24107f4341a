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
            if (stopped) break;
            w.Key(plot != null && choices.TryGetValue(plot, out var key) ? key : "space");
            stopped = WaitForAnotherPlot(w, plot) == null;
        }
        Assert.True(stopped, "the reading reached no ending");
    }

    /// <summary>
    /// The plot the reading has gone on to, waited for a few seconds: the same plot when a press
    /// only finished something on the screen (a fade, a question), null once an ending stopped it.
    /// </summary>
    private static string? WaitForAnotherPlot(VirtualScreen w, string? from)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(3);
        string? now;
        while ((now = ReadPlot(w)) == from && DateTime.UtcNow < until) Thread.Sleep(50);
        return now;
    }

    // resume.json is written whole by a rename, but a read may meet the moment it is gone
    private static string? ReadPlot(VirtualScreen w)
    {
        for (var tries = 0; ; tries++)
        {
            try
            {
                return PlotIn(w);
            }
            catch (Exception e) when (tries < 20 && e is IOException or System.Text.Json.JsonException)
            {
                Thread.Sleep(20);
            }
        }
    }

    [Fact]
    public void GoingBackOverTheLastChoiceIsChargedOnceAndAnotherChoiceReachesAnotherEnding()
    {
        using var w = Instant();
        w.StartBundledGame();
        var gems = Gems(w);
        w.StartStory();                 // 開始故事
        ReadToEnding(w, ToTheFerry);
        Assert.Equal(gems, Gems(w));

        // back line by line, free, until a step back stays put: the question over the last choice
        string? before = null, now = PlotIn(w);
        for (var i = 0; i < 40 && (now == null || now != before); i++)
        {
            before = now;
            w.Key("BackSpace");
            now = WaitForAnotherPlot(w, before);
        }
        Assert.NotNull(now);
        Assert.Equal(gems, Gems(w));
        w.Click(-125, -95);             // 確定
        w.WaitUntil(() => ReadPlot(w) == LastChoicePoint, "the reading back at the last choice");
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
        w.StartStory();
        for (var i = 0; i < 30; i++)
        {
            var plot = ReadPlot(w);
            w.Key(plot != null && ToTheFerry.TryGetValue(plot, out var key) ? key : "space");
            WaitForAnotherPlot(w, plot);
        }
        w.BackToTitle();
        var gems = Gems(w);

        // 流程圖: the first chapter, then its first choice point, Enter, 確定
        w.Click(-415, -236);
        w.WaitForStill("the route map laid out");
        w.Key("Down");
        w.WaitForStill("the focus on the first chapter's first choice point");
        w.Key("Return");
        w.WaitForStill("the question with the price");
        w.Click(-125, -95);
        w.WaitUntil(() => ReadPlot(w) == FirstChoicePoint, "the reading started again at the first choice point");
        Assert.Equal(gems - Global.loadRecordConsumeGem, Gems(w));

        // 章節選擇: the first chapter
        w.BackToTitle();
        w.Click(-250, -236);
        w.WaitForStill("the chapters listed");
        w.Click(0, 196);
        w.WaitForStill("the question with the price");
        w.Click(-125, -95);
        w.WaitUntil(() => ReadPlot(w) == FirstChapterStart, "the reading started again at the first chapter");
        Assert.Equal(gems - 2 * Global.loadRecordConsumeGem, Gems(w));

        // 鑑賞: the layer opens over the title and Escape closes it
        w.BackToTitle();
        var title = w.Pixel(-230, 25);
        w.Click(-85, -236);
        w.WaitUntil(() => w.Pixel(-230, 25) != title, "鑑賞 over the title");
        w.WaitForStill("鑑賞 laid out");
        Assert.True(File.Exists(w.DataFile("extras.json")));

        // the first background seen, full screen, and back
        var seen = w.ReadJson("extras.json")["backgrounds"]!.AsArray().Select(n => (string)n!).ToHashSet();
        var gallery = Directory.EnumerateFiles(Path.Combine(BundledContent.Folder()!, "backgrounds"))
            .Select(f => "backgrounds/" + Path.GetFileNameWithoutExtension(f)).Where(p => p != "backgrounds/black_bg")
            .Distinct().Order(StringComparer.Ordinal).ToList();
        var first = gallery.FindIndex(seen.Contains);
        Assert.InRange(first, 0, 8);
        var panel = w.Pixel(-230, -250);
        var thumb = Lantern.Game.Extras.ExtrasScreen.ThumbOnScreen(first);
        w.Click((int)thumb.X, (int)thumb.Y);
        // the picture covers the whole screen
        w.WaitUntil(() => w.Pixel(-230, -250) != panel, "the background full screen");
        w.Key("Escape");
        w.WaitForPixel(-230, -250, panel, "鑑賞 back");
        w.Key("Escape");
        w.WaitForStill("the title again");
        w.QuitFromTitle();
        Assert.True(File.Exists(w.DataFile("startpoints.json")));
    }
}
