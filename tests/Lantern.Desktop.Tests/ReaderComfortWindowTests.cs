using Lantern.Engine;
using Utilites;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The reader's comforts in the real window, driven as a reader would on the bundled story:
/// continuing after the window was closed, the history, skipping and the preferences.
/// </summary>
public sealed class ReaderComfortWindowTests
{
    private static List<string> Seen(VirtualScreen w) =>
        w.ReadJson("preferences.json")["seenPlots"]!.AsArray().Select(n => (string)n!).ToList();

    private static int Gems(VirtualScreen w) =>
        int.Parse(System.Text.RegularExpressions.Regex.Match(
            AESEncrypt.Decrypt(File.ReadAllText(w.DataFile("Resources/SaveFiles/Settings.json")), Global.savingKey), "\"GemCount\":(\\d+)").Groups[1].Value);

    [Fact]
    public void AReadingLeftByTheTitleContinuesAfterARestartAtNoCharge()
    {
        using var w = new VirtualScreen();
        w.StartBundledGame();
        w.StartStory();
        w.ReadOn(3);
        w.BackToTitle();
        w.QuitFromTitle();
        var left = w.PlotIn();
        var gems = Gems(w);

        w.StartBundledGame();
        w.Click(380, 171);              // 繼續閱讀
        w.WaitForStill("the reading to show again");
        Assert.True(w.Running);
        Assert.Equal(left, w.PlotIn());
        w.ReadOn(1);
        w.BackToTitle();
        w.QuitFromTitle();

        Assert.NotEqual(left, w.PlotIn());
        Assert.Equal(gems, Gems(w));
        Assert.Contains(left!, Seen(w));
    }

    [Fact]
    public void TheHistoryOpensOverTheStoryWithTheWheelAndPageUpAndHoldsItStill()
    {
        using var w = new VirtualScreen();
        w.StartBundledGame();
        w.StartStory();
        w.ReadOn(2);
        w.WaitForStill("the line to be typed out");
        var story = w.Pixel(0, 0);
        var reading = w.PlotIn();

        // the history's night-blue panel covers the story
        w.Wheel(down: false);
        w.WaitUntil(() => w.Pixel(0, 0) is var p && p.B > p.R && p.R < 60 && p != story, "the history panel at the centre",
            () => $"{w.Pixel(0, 0)} (story {story})");
        w.WaitForStill("the history panel to settle");
        var panel = w.Pixel(0, 0);
        for (var i = 0; i < 3; i++) w.Key("space", shows: false);     // taps and Space land on the history, not the story
        w.Wheel(down: true);                            // past its end: closed
        // the story shows again (its pieces may have moved a little meanwhile)
        w.WaitUntil(() => w.Pixel(0, 0) != panel, "the history to close");

        w.Key("Prior");                                 // Page Up
        w.WaitForPixel(0, 0, panel, "the history again by Page Up");
        w.Key("Escape");
        w.WaitUntil(() => w.Pixel(0, 0) != panel, "the history to close by Escape");

        // nothing went on under it
        Assert.Equal(reading, w.PlotIn());
        w.BackToTitle();
        w.QuitFromTitle();
    }

    [Fact]
    public void TabSkipsWhatWasReadAndStopsAtTheFirstLineNotReadBefore()
    {
        using var w = new VirtualScreen();
        w.StartBundledGame();
        w.StartStory();
        w.ReadOn(3);
        w.BackToTitle();
        w.QuitFromTitle();
        var read = Seen(w);
        Assert.True(read.Count >= 3, "too few plots read: " + string.Join(",", read));

        w.StartBundledGame();
        w.AwaitChangeAt(-125, -95, "the question before starting over", () => w.Click(380, 95));   // 開始故事
        w.Click(-125, -95);                             // yes, start over
        w.WaitUntil(() => w.PlotIn() == read[0], "the reading to start over");
        w.WaitForStill("the first line to be typed out");
        w.Key("Tab");
        // skipping runs through every plot read before and stops at the first one not read
        w.WaitUntil(() => !read.Contains(w.PlotIn()!), "skipping to reach a plot not read before", () => "at " + w.PlotIn());
        w.BackToTitle();
        w.QuitFromTitle();

        var at = w.PlotIn();
        Assert.DoesNotContain(at, read);
        Assert.Equal(read.Append(at!), Seen(w));
    }

    [Fact]
    public void PreferencesChangedInTheLayerAreKeptWithTheWindowsPlace()
    {
        using var w = new VirtualScreen();
        w.StartBundledGame();
        w.AwaitChangeAt(-70, 206, "the preferences layer", () => w.Click(380, -209));    // 偏好設定
        w.Click(-70, 206);              // the slowest text speed
        w.Click(56, 160);               // music at half
        w.Click(40, 22);                // 略過未讀文字
        w.Click(40, -70);               // 文字大小
        w.WaitUntil(() => w.ReadJson("preferences.json") is var p && (string?)p["textSize"] == "large",
            "the text size to be kept", () => File.ReadAllText(w.DataFile("preferences.json")));
        var preferences = w.ReadJson("preferences.json");
        Assert.Equal(10, (int)preferences["textSpeed"]!);
        Assert.Equal(0.5, (double)preferences["musicVolume"]!);
        Assert.True((bool)preferences["skipUnread"]!);

        w.Key("Escape");                // closes the layer
        w.WaitForPicture(w.Title!, "the title menu again");
        w.QuitFromTitle();
        preferences = w.ReadJson("preferences.json");
        Assert.NotNull(preferences["window"]);
        Assert.Equal(1280, (int)preferences["window"]!["width"]!);
    }
}
