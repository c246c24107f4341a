using System.Text.Json.Nodes;
using Utilites;

namespace Lantern.Game.Tests.Reading;

/// <summary>Continuing a reading after the window was closed, starting over, and leaving from the title.</summary>
public class ContinueTests
{
    [Fact]
    public void AReadingClosedMidwayContinuesAtItsPlotWithItsVariablesAndHistoryAtNoCharge()
    {
        using var fx = new ReaderFixture();
        Assert.False(fx.IsShown("continueButton"));
        fx.StartStory();
        fx.ReadOn();              // p1 -> p2 (+1 courage)
        fx.ReadOn();              // p2 -> p3
        Assert.Equal("p3", fx.Plot);
        var gems = PlayerData.gemCount;

        fx.Relaunch();
        Assert.True(fx.IsShown("continueButton"));
        fx.Tap("continueButton");
        fx.Host.Frame();

        Assert.Equal("p3", fx.Plot);
        Assert.True(fx.Director.Node.ActiveInHierarchy);
        Assert.False(fx.Title.ActiveInHierarchy);
        Assert.Equal(1, PlayerData.getConditionValue(ReaderFixture.Courage));
        Assert.Equal(gems, PlayerData.gemCount);
        Assert.Equal(new[] { "河上起霧了。", "燈還亮著。", "橋還是回頭？" }, fx.Session.Journal.History.Entries.Select(e => e.Text));
    }

    [Fact]
    public void ContinuingAtAPlotWithValueEffectsDoesNotApplyThemTwice()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();              // on p2, whose effect made courage 1
        Assert.Equal("p2", fx.Plot);
        Assert.Equal(1, PlayerData.getConditionValue(ReaderFixture.Courage));

        fx.Relaunch();
        fx.Tap("continueButton");
        fx.Host.Frame();

        Assert.Equal("p2", fx.Plot);
        Assert.Equal(1, PlayerData.getConditionValue(ReaderFixture.Courage));
    }

    [Fact]
    public void AContinuedPlotThatKeepsTheMusicPlaysTheReadingsMusic()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);             // a1
        fx.ReadOn();              // p4, whose music is "inherit"
        Assert.Equal("p4", fx.Plot);

        fx.Relaunch();
        fx.Tap("continueButton");
        fx.Host.Frame();

        Assert.Equal("p4", fx.Plot);
        Assert.True(fx.Director.musicChannel!.IsPlaying);
        Assert.Equal("music/river", fx.Director.musicChannel.Clip!.Source);
    }

    [Fact]
    public void TheStorysOwnReturnToTheTitleLeavesNothingToContinue()
    {
        var story = new JsonArray(Lantern.TestSupport.FixtureStory.Chapter("c1",
            Lantern.TestSupport.FixtureStory.Plot("p1", text: "一。"),
            Lantern.TestSupport.FixtureStory.Plot("p2", text: "回到開頭。", jump: Global.plotMenu)));
        using var fx = new ReaderFixture(story);
        fx.StartStory();
        fx.ReadOn();
        Assert.True(File.Exists(fx.DataFile(ResumeFile.FileName)));
        fx.ReadOn();              // the story goes back to the title

        Assert.True(fx.Title.ActiveInHierarchy);
        Assert.False(File.Exists(fx.DataFile(ResumeFile.FileName)));
        Assert.False(fx.IsShown("continueButton"));
    }

    [Fact]
    public void ReturningToTheTitleByTheMenuKeepsTheReadingToContinue()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.Tap("MenuButton");
        fx.Tap("title-menu");
        fx.Tap("ok");
        fx.Host.Frame();

        Assert.True(fx.Title.ActiveInHierarchy);
        Assert.True(fx.IsShown("continueButton"));
        fx.Tap("continueButton");
        fx.Host.Frame();
        Assert.Equal("p2", fx.Plot);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"version\": 1}")]
    [InlineData("{\"version\": 7, \"plot\": \"p2\"}")]
    [InlineData("{\"version\": 1, \"plot\": \"p2\", \"variables\": [{\"key\": \"x\", \"value\": 1.5}]}")]
    public void AResumeFileThatCannotBeUsedIsSetAsideAndOffersNoContinue(string text)
    {
        using var fx = new ReaderFixture();
        File.WriteAllText(fx.DataFile(ResumeFile.FileName), text);
        var gems = PlayerData.gemCount;

        fx.Relaunch();

        Assert.False(fx.IsShown("continueButton"));
        Assert.False(File.Exists(fx.DataFile(ResumeFile.FileName)));
        Assert.Equal(text, File.ReadAllText(fx.DataFile(ResumeFile.FileName + ".bad")));
        Assert.Equal(gems, PlayerData.gemCount);
        Assert.Empty(fx.Host.Errors);
        fx.StartStory();
        Assert.Equal("p1", fx.Plot);
    }

    [Fact]
    public void StartingWithAKeptReadingAsksFirstAndNoKeepsIt()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.Relaunch();

        fx.Tap("start");
        Assert.Equal(TitleReading.StartOverQuestion, fx.TextOf("messageLabel"));
        fx.Tap("cancel");
        fx.Host.Frame();
        Assert.True(fx.Title.ActiveInHierarchy);
        Assert.True(fx.IsShown("continueButton"));

        fx.Tap("start");
        fx.Tap("ok");
        fx.Host.Frame();
        Assert.Equal("p1", fx.Plot);
        Assert.Equal(0, PlayerData.getConditionValue(ReaderFixture.Courage));
        Assert.Equal(new[] { "河上起霧了。" }, fx.Session.Journal.History.Entries.Select(e => e.Text));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void EscapeOnTheTitleAsksBeforeLeaving(bool yes, int quits)
    {
        using var fx = new ReaderFixture();
        fx.Host.Press(Lantern.Engine.Key.Escape);
        Assert.Equal(ReadingSession.QuitQuestion, fx.TextOf("messageLabel"));

        fx.Tap(yes ? "ok" : "cancel");
        fx.Host.Frame();

        Assert.Equal(quits, fx.Window.Quits);
        Assert.False(fx.IsShown("messageLabel"));
        Assert.True(fx.Title.ActiveInHierarchy);
    }

    [Fact]
    public void ClosingTheWindowWhileReadingAsksNothingAndKeepsThePosition()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        File.Delete(fx.DataFile(ResumeFile.FileName));

        fx.Session.WindowClosing();

        var kept = ReadingPosition.FromJson(JsonNode.Parse(File.ReadAllText(fx.DataFile(ResumeFile.FileName)))!.AsObject());
        Assert.Equal("p3", kept.Plot);
        Assert.Equal(3, kept.History.Count);
        Assert.Equal(0, fx.Window.Quits);
    }
}

/// <summary>A hurried reader: taps and keys that come faster than the screens.</summary>
public class HurriedReaderTests
{
    [Fact]
    public void TwoTapsOnContinueInOneFrameContinueOnceAndTakeNothingBack()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Relaunch();
        var gems = PlayerData.gemCount;
        var button = fx.Find("continueButton")!.Widget!.WorldCenter;

        fx.Stage.QueueTap(button);
        fx.Stage.QueueTap(button);
        fx.Host.Frame(2);

        Assert.Equal("p3", fx.Plot);
        Assert.Single(fx.Director.centerNode.Children, n => !n.IsDestroyed);
        Assert.Equal(gems, PlayerData.gemCount);
        Assert.Empty(fx.Host.Errors);
    }

    [Fact]
    public void KeysDuringTheFadeOfAContinuedPlotDoNotStackLayersOrSkipUnreadText()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.Relaunch();
        fx.Tap("continueButton");

        // while the mask still fades in: Tab, Page Up twice, Escape twice
        fx.Stage.QueueKey(Lantern.Engine.Key.Tab);
        fx.Stage.QueueKey(Lantern.Engine.Key.PageUp);
        fx.Stage.QueueKey(Lantern.Engine.Key.PageUp);
        fx.Host.Frame();
        Assert.Single(fx.Director.menuNode.Children, n => !n.IsDestroyed && n.GetBehaviour<HistoryLayer>() != null);
        fx.Host.Press(Lantern.Engine.Key.Escape);
        fx.Host.Press(Lantern.Engine.Key.Escape);   // the in-game menu
        fx.Host.Press(Lantern.Engine.Key.Escape);   // closed again
        fx.Host.RunSeconds(1);

        Assert.DoesNotContain(fx.Director.menuNode.Children, n => !n.IsDestroyed);
        Assert.Equal("p2", fx.Plot);
        Assert.Empty(fx.Host.Errors);
    }
}
