using Lantern.Engine;
using Utilites;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The reader's comforts in the real window, driven as a reader would on the bundled story:
/// continuing after the window was closed, the history, skipping and the preferences.
/// </summary>
public sealed class ReaderComfortWindowTests
{
    private static string PlotIn(ReaderWindow w) => (string)w.ReadJson("resume.json")["plot"]!;

    private static List<string> Seen(ReaderWindow w) =>
        w.ReadJson("preferences.json")["seenPlots"]!.AsArray().Select(n => (string)n!).ToList();

    private static int Gems(ReaderWindow w) =>
        int.Parse(System.Text.RegularExpressions.Regex.Match(
            AESEncrypt.Decrypt(File.ReadAllText(w.DataFile("Resources/SaveFiles/Settings.json")), Global.savingKey), "\"GemCount\":(\\d+)").Groups[1].Value);

    [SkippableFact]
    public void AReadingLeftByTheTitleContinuesAfterARestartAtNoCharge()
    {
        using var w = new ReaderWindow();
        w.Launch();
        w.Click(380, 95);               // 開始故事
        Thread.Sleep(1000);
        w.ReadOn(6);
        w.BackToTitle();
        w.QuitFromTitle();
        var left = PlotIn(w);
        var gems = Gems(w);

        w.Launch();
        w.Click(380, 171);              // 繼續閱讀
        Thread.Sleep(1000);
        Assert.True(w.Running);
        Assert.Equal(left, PlotIn(w));
        w.ReadOn(2);
        w.BackToTitle();
        w.QuitFromTitle();

        Assert.NotEqual(left, PlotIn(w));
        Assert.Equal(gems, Gems(w));
        Assert.Contains(left, Seen(w));
    }

    [SkippableFact]
    public void TheHistoryOpensOverTheStoryWithTheWheelAndPageUpAndHoldsItStill()
    {
        using var w = new ReaderWindow();
        w.Launch();
        w.Click(380, 95);
        Thread.Sleep(1000);
        w.ReadOn(4);
        Thread.Sleep(800);
        var story = w.Pixel(0, 0);
        var reading = PlotIn(w);

        w.Wheel(1);
        Thread.Sleep(500);
        // the history's night-blue panel covers the story
        var panel = w.Pixel(0, 0);
        Assert.True(panel.B > panel.R && panel.R < 60 && panel != story, $"no history panel at the centre: {panel} (story {story})");
        w.ReadOn(3);                    // taps and Space land on the history, not the story
        w.Wheel(-1);                    // past its end: closed
        Thread.Sleep(500);
        // the story shows again (its pieces may have moved a little meanwhile)
        Assert.NotEqual(panel, w.Pixel(0, 0));

        w.Key("Prior");                 // Page Up
        Thread.Sleep(500);
        Assert.Equal(panel, w.Pixel(0, 0));
        w.Key("Escape");
        Thread.Sleep(500);
        Assert.NotEqual(panel, w.Pixel(0, 0));

        // nothing went on under it
        Assert.Equal(reading, PlotIn(w));
        w.BackToTitle();
        w.QuitFromTitle();
    }

    [SkippableFact]
    public void TabSkipsWhatWasReadAndStopsAtTheFirstLineNotReadBefore()
    {
        using var w = new ReaderWindow();
        w.Launch();
        w.Click(380, 95);
        Thread.Sleep(1000);
        w.ReadOn(8);
        w.BackToTitle();
        w.QuitFromTitle();
        var read = Seen(w);
        Assert.True(read.Count >= 3, "too few plots read: " + string.Join(",", read));

        w.Launch();
        w.Click(380, 95);               // 開始故事, and yes to starting over
        Thread.Sleep(600);
        w.Click(-125, -95);
        Thread.Sleep(1000);
        w.Key("Tab");
        Thread.Sleep(2000);
        w.BackToTitle();
        w.QuitFromTitle();

        var at = PlotIn(w);
        Assert.DoesNotContain(at, read);
        Assert.Equal(read.Append(at), Seen(w));
    }

    [SkippableFact]
    public void PreferencesChangedInTheLayerAreKeptWithTheWindowsPlace()
    {
        using var w = new ReaderWindow();
        w.Launch();
        w.Click(380, -209);             // 偏好設定
        Thread.Sleep(800);
        w.Click(-100, 206);             // the slowest text speed
        w.Click(40, 160);               // music at half
        w.Click(40, 22);                // 略過未讀文字
        w.Click(40, -70);               // 文字大小
        Thread.Sleep(300);
        var preferences = w.ReadJson("preferences.json");
        Assert.Equal(10, (int)preferences["textSpeed"]!);
        Assert.Equal(0.5, (double)preferences["musicVolume"]!);
        Assert.True((bool)preferences["skipUnread"]!);
        Assert.Equal("large", (string?)preferences["textSize"]);

        w.Key("Escape");                // closes the layer
        Thread.Sleep(500);
        w.QuitFromTitle();
        preferences = w.ReadJson("preferences.json");
        Assert.NotNull(preferences["window"]);
        Assert.Equal(1280, (int)preferences["window"]!["width"]!);
    }
}
