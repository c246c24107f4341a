using Lantern.Engine;
using Lantern.Game.Tests.Reading;

namespace Lantern.Game.Tests.Accessibility;

/// <summary>Self-voicing on the headless host: what would be spoken, key by key and tap by tap.</summary>
public class SelfVoicingTests
{
    private static List<string> Spoken(ReaderFixture fx) => fx.Host.Speech.Spoken;

    private static ReaderFixture Voiced()
    {
        var fx = new ReaderFixture();
        fx.Host.Press(Key.V);
        fx.Host.Frame();
        Assert.Equal(SelfVoicing.OnText, Spoken(fx)[^1]);
        return fx;
    }

    [Fact]
    public void EachNewLineIsSpokenWithItsSpeakerAndANewLineStopsTheOneBefore()
    {
        using var fx = Voiced();
        fx.StartStory();
        Assert.Equal("阿蓮：河上起霧了。", Spoken(fx)[^1]);

        var stopsBefore = fx.Host.Speech.Stops;
        fx.ReadOn();
        Assert.Equal("老船夫：燈還亮著。", Spoken(fx)[^1]);
        Assert.True(fx.Host.Speech.Stops > stopsBefore);

        // a choice names its buttons with their number keys
        fx.ReadOn();
        Assert.Equal("阿蓮：橋還是回頭？ 選擇：1，過橋；2，回頭", Spoken(fx)[^1]);
    }

    [Fact]
    public void ButtonsSpeakAsTheKeyboardFocusReachesThem()
    {
        using var fx = Voiced();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.TapBeside(); // the whole line: the choices wait
        fx.Host.Frame();

        var before = Spoken(fx).Count;
        for (var i = 0; i < 3; i++)
        {
            fx.Host.Press(Key.Tab);
            fx.Host.Frame();
        }
        var said = Spoken(fx).Skip(before).ToList();
        Assert.Equal(3, said.Count);
        Assert.True(said.Contains("1，過橋"), string.Join(" / ", said));
        Assert.True(said.IndexOf("1，過橋") < said.IndexOf("2，回頭"));

        // on the map the place has no caption: its option's name is said
        fx.Choose(0);
        fx.ReadOn();
        fx.ReadOn();
        Assert.Equal("地圖：1，古井", Spoken(fx)[^1]);
        // the mouse puts the focus away (it stayed on the quick menu's button, which outlives the choice)
        fx.Host.Press(new System.Numerics.Vector2(-610, 150));
        fx.Host.Release(new System.Numerics.Vector2(-610, 150));
        fx.Host.Press(Key.Tab); // at a map the first key goes to its first place
        fx.Host.Frame();
        Assert.Equal("1，古井", Spoken(fx)[^1]);
    }

    [Fact]
    public void LayersAndDialogsSpeakTheirTitleAndMessageWhenTheyOpen()
    {
        using var fx = Voiced();
        fx.Tap("preferences");
        fx.Host.Frame();
        Assert.Equal("偏好設定", Spoken(fx)[^1]);
        // a slider step says its row and place
        fx.Host.Press(Key.Down);
        fx.Host.Frame();
        Assert.Equal("文字速度，第 1 格，共 6 格", Spoken(fx)[^1]);
        fx.Host.Press(Key.Escape);
        fx.Host.Frame();

        // the record screen says which it is and what saving and loading cost
        fx.Tap("record");
        fx.Host.Frame();
        Assert.StartsWith("讀檔。", Spoken(fx)[^1]);
        Assert.Contains(fx.TextOf("prices"), Spoken(fx)[^1]);
        fx.Host.Press(Key.Escape);
        fx.Host.Frame();

        fx.StartStory();
        fx.ReadOn();
        fx.Host.Press(Key.Escape); // the in-game menu
        fx.Host.Frame();
        Assert.Equal("選單", Spoken(fx)[^1]);
        fx.Host.Press(Key.Escape);
        fx.Host.Frame();

        // the question before starting over a kept reading is a dialog with a message
        fx.Relaunch();
        fx.Tap("start");
        fx.Host.Frame();
        Assert.Equal(TitleReading.StartOverQuestion, Spoken(fx)[^1]);
    }

    [Fact]
    public void VTurnsItOffAndTheChoiceIsKeptAcrossRuns()
    {
        using var fx = Voiced();
        fx.Relaunch();
        Assert.True(Preferences.Current.SelfVoicing);
        fx.StartStory();
        Assert.Equal("阿蓮：河上起霧了。", Spoken(fx)[^1]);

        fx.Host.Press(Key.V);
        fx.Host.Frame();
        Assert.Equal(SelfVoicing.OffText, Spoken(fx)[^1]);
        var count = Spoken(fx).Count;
        fx.ReadOn();
        Assert.Equal(count, Spoken(fx).Count);
        Assert.False(Preferences.Current.SelfVoicing);
    }

    [Fact]
    public void WithoutASpeechEngineTurningItOnOnlyShowsWhatToInstall()
    {
        using var fx = new ReaderFixture();
        fx.Host.Speech.IsAvailable = false;
        fx.Host.Press(Key.V);
        fx.Host.Frame();

        Assert.Equal(fx.Host.Speech.MissingHint, fx.TextOf(Notice.NodeName + "-label"));
        Assert.False(Preferences.Current.SelfVoicing);
        Assert.False(File.Exists(fx.DataFile(Preferences.FileName)));
        // the notice takes no taps: the title menu still works beneath it
        fx.StartStory();
        Assert.NotNull(fx.Plot);
        fx.Host.RunSeconds(Notice.Seconds + 0.5f);
        Assert.False(fx.IsShown(Notice.NodeName + "-label"));
        Assert.Empty(Spoken(fx));
    }
}
