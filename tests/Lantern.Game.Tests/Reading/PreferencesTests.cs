using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Reading;

/// <summary>preferences.json and the 偏好設定 layer, tap by tap.</summary>
public class PreferencesTests
{
    private static ReaderPreferences Stored(ReaderFixture fx) =>
        ReaderPreferences.FromJson(JsonNode.Parse(File.ReadAllText(fx.DataFile(Preferences.FileName)))!.AsObject());

    private static TextLabel DialogText(ReaderFixture fx) => fx.Scene.GetBehaviour<DialogScene>()!.msgLabel;

    [Fact]
    public void TheLayerOpensFromTheTitleAndEachChangeIsWrittenAtOnce()
    {
        using var fx = new ReaderFixture();
        fx.Tap("preferences");
        fx.Host.Frame();

        fx.Tap("speed-step-0");
        fx.Tap("music-step-5");
        fx.Tap("sound-step-0");
        fx.Tap("auto-step-5");
        fx.Tap("skip-unread");
        fx.Tap("text-size");

        var stored = Stored(fx);
        Assert.Equal(10, stored.TextSpeed);
        Assert.Equal(0.5, stored.MusicVolume);
        Assert.Equal(0, stored.SoundVolume);
        Assert.Equal(3, stored.AutoDelay);
        Assert.True(stored.SkipUnread);
        Assert.Equal(TextSize.Large, stored.TextSize);
        Assert.Equal("很慢", fx.TextOf("speed-value"));
        Assert.Equal("50%", fx.TextOf("music-value"));
        Assert.Equal("大", fx.TextOf("text-size-caption"));

        // the music switch keeps its meaning: the volume is a share of the channel's own
        Assert.Equal(0.8f * 0.5f, fx.Title.GetBehaviour<GMMenu>()!.musicChannel.Volume, 4);
        Assert.True(PlayerData.systemMusic);
    }

    [Fact]
    public void TextSpeedAndSizeReachTheStoryText()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        Assert.Equal(ReaderPreferences.DefaultTextSpeed, DialogText(fx).Typewriter!.CharactersPerSecond);
        Assert.Equal(DialogSceneScreen.TextFontSize, DialogText(fx).FontSize);

        // from the in-game menu, while a line is shown: the line on screen follows at once
        fx.Tap("MenuButton");
        fx.Tap("preferences");
        fx.Host.Frame();
        fx.Tap("text-size");
        fx.Tap($"speed-step-{ReaderPreferences.TextSpeeds.Length - 1}");
        Assert.Equal(TextStyle.LargeDialogFontSize, DialogText(fx).FontSize);
        fx.Host.Press(Key.Escape);
        Assert.False(fx.IsShown("speed-step-0"));

        fx.ReadOn();
        // at once: the whole line shows on the first frame of typing
        Assert.Equal(TextStyle.LargeDialogFontSize, DialogText(fx).FontSize);
        fx.Host.Frame();
        Assert.False(DialogText(fx).Typewriter!.IsTyping);
    }

    [Fact]
    public void FullscreenAsksTheWindowAndIsKept()
    {
        using var fx = new ReaderFixture();
        fx.Tap("preferences");
        fx.Host.Frame();
        Assert.Equal("關", fx.TextOf("fullscreen-caption"));

        fx.Tap("fullscreen");

        Assert.True(fx.Window.IsFullscreen);
        Assert.True(Stored(fx).Fullscreen);
        Assert.Equal("開", fx.TextOf("fullscreen-caption"));
    }

    [Fact]
    public void PreferencesOutliveTheRun()
    {
        using var fx = new ReaderFixture();
        fx.Tap("preferences");
        fx.Host.Frame();
        fx.Tap("speed-step-3");
        fx.Tap("sound-step-2");

        fx.Relaunch();

        Assert.Equal(50, Preferences.Current.TextSpeed);
        Assert.Equal(0.2, Preferences.Current.SoundVolume, 3);
        Assert.Equal(0.2f, fx.Director.soundChannel!.Volume, 3);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("\"a text\"")]
    [InlineData("{\"version\": 99}")]
    [InlineData("{\"version\": 1, \"textSpeed\": \"fast\"}")]
    [InlineData("{\"version\": 1, \"seenPlots\": [1, 2]}")]
    public void AnUnreadableFileIsSetAsideAndTheDefaultsAreUsed(string text)
    {
        using var fx = new ReaderFixture();
        File.WriteAllText(fx.DataFile(Preferences.FileName), text);

        fx.Relaunch();

        Assert.Equal(ReaderPreferences.DefaultTextSpeed, Preferences.Current.TextSpeed);
        Assert.Equal(text, File.ReadAllText(fx.DataFile(Preferences.FileName + ".bad")));
        Assert.Contains(fx.Host.LogLines, l => l.Contains(Preferences.FileName + ".bad"));
        fx.StartStory();
        Assert.Equal("p1", fx.Plot);
    }

    [Theory]
    [InlineData("{\"version\": 1, \"textSpeed\": 33, \"musicVolume\": 7, \"autoDelay\": 0}", 30, 1.0, 0.5)]
    [InlineData("{\"version\": 1, \"textSpeed\": 0, \"musicVolume\": -1, \"autoDelay\": 60}", 0, 0.0, 3.0)]
    [InlineData("{\"version\": 1, \"textSpeed\": 1000}", 80, 1.0, 1.0)]
    public void ValuesOutOfRangeAreBroughtIntoIt(string text, int speed, double music, double delay)
    {
        var p = ReaderPreferences.FromJson(JsonNode.Parse(text)!.AsObject());
        Assert.Equal(speed, p.TextSpeed);
        Assert.Equal(music, p.MusicVolume);
        Assert.Equal(delay, p.AutoDelay);
    }

    [Fact]
    public void LargeTextStillFitsTheDialogBox()
    {
        var large = TextStyle.DialogTextFits(TextSize.Large);
        Assert.InRange(large, 60, DialogSceneScreen.TextFits - 1);
        // three lines of the large size fit the box's height
        Assert.True(3 * TextStyle.LargeDialogFontSize * TextStyle.LargeDialogLineSpacing <= DialogSceneScreen.TextHeight);
    }

    private static string[] SeenInFile(ReaderFixture fx) => Stored(fx).SeenPlots.ToArray();

    [Fact]
    public void ThePlotsReadAreWrittenAtAPlotOnceTheIntervalHasPassedAsTheyStoodThen()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        Assert.Equal(new[] { "p1" }, SeenInFile(fx));

        // within the interval the file waits; after it, it waits for the next plot
        fx.ReadOn();
        Assert.Equal(new[] { "p1" }, SeenInFile(fx));
        fx.Host.RunSeconds((float)ReadingJournal.PreferencesInterval);
        Assert.Equal(new[] { "p1" }, SeenInFile(fx));
        fx.ReadOn();
        Assert.Equal(new[] { "p1", "p2", "p3" }, SeenInFile(fx));
        // the same text as the preferences written at once
        Assert.Equal(ReaderFile.TextOf(Preferences.Current.ToJson()), File.ReadAllText(fx.DataFile(Preferences.FileName)));
    }

    [Fact]
    public void ASnapshotKeepsThePreferencesAndPlotsReadOfItsMoment()
    {
        var preferences = new ReaderPreferences { TextSpeed = 50 };
        var plots = Enumerable.Range(0, 3000).Select(i => $"plot-{i}").ToList();
        foreach (var plot in plots.Take(2048)) preferences.MarkSeen(plot);
        preferences.MarkEnding("plot-7");
        var before = preferences.ToJson().ToJsonString();
        var snapshot = preferences.Snapshot();

        // more plots, past the blocks and the directory the snapshot was taken with
        foreach (var plot in plots.Skip(2048)) preferences.MarkSeen(plot);
        preferences.MarkEnding("plot-9");
        preferences.TextSpeed = 10;

        Assert.Equal(before, snapshot().ToJsonString());
        var now = ReaderPreferences.FromJson(JsonNode.Parse(preferences.ToJson().ToJsonString())!.AsObject());
        Assert.Equal(plots, now.SeenPlots);
        Assert.Equal(new[] { "plot-7", "plot-9" }, now.Endings);
    }
}
