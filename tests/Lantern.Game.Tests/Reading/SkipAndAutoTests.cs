using Lantern.Engine;

namespace Lantern.Game.Tests.Reading;

/// <summary>Skipping read text (Tab, Ctrl held) and auto-forward (A), frame by frame.</summary>
public class SkipAndAutoTests
{
    /// <summary>Reads p1, p2 and takes 過橋 at p3, so those plots count as read; then starts over.</summary>
    private static void ReadOnceAndStartOver(ReaderFixture fx)
    {
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        Assert.Equal("a1", fx.Plot);
        fx.Relaunch();
        fx.StartStory();
        Assert.Equal("p1", fx.Plot);
    }

    private static bool Marker(ReaderFixture fx, string name) => fx.IsShown(name);

    [Fact]
    public void TabSkipsReadTextAtSeveralPlotsASecondAndStopsAtTheChoice()
    {
        using var fx = new ReaderFixture();
        ReadOnceAndStartOver(fx);

        fx.Host.Press(Key.Tab);
        Assert.True(Marker(fx, "skip"));
        fx.Host.RunSeconds(0.5f);

        // p1 and p2 went by within half a second; at the choice skipping stops, the text complete
        Assert.Equal("p3", fx.Plot);
        Assert.Equal(SceneState.Choosing, ReadingScene.StateOf(fx.Director));
        Assert.False(fx.Session.Controls.Skipping);
        Assert.False(Marker(fx, "skip"));
        fx.Host.RunSeconds(1);
        Assert.Equal("p3", fx.Plot);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SkippingGoesOnAfterAChoiceOnlyWhenThePreferencesSaySo(bool goOn)
    {
        using var fx = new ReaderFixture();
        ReadOnceAndStartOver(fx);
        Preferences.Change(p => { p.SkipAfterChoice = goOn; p.SkipUnread = true; });

        fx.Host.Press(Key.Tab);
        fx.Host.RunSeconds(0.5f);
        Assert.Equal("p3", fx.Plot);
        Assert.False(fx.Session.Controls.Skipping);
        fx.Choose(0);
        fx.Host.RunSeconds(1);

        // on: a1 and p4 go by, and the map stops it again; off: the reading waits at a1
        Assert.Equal(goOn ? "p5" : "a1", fx.Plot);
        Assert.False(fx.Session.Controls.Skipping);
    }

    [Fact]
    public void SkippingStopsAtTextNotReadBeforeUnlessThePreferencesSaySo()
    {
        using var fx = new ReaderFixture();
        ReadOnceAndStartOver(fx);
        fx.Host.Press(Key.Tab);
        fx.Host.RunSeconds(0.5f);
        fx.Choose(1);             // 回頭: b1 was never read
        Assert.Equal("b1", fx.Plot);

        fx.Host.Press(Key.Tab);
        fx.Host.RunSeconds(1);
        Assert.Equal("b1", fx.Plot);
        Assert.False(fx.Session.Controls.Skipping);

        Preferences.Change(p => p.SkipUnread = true);
        fx.Host.Press(Key.Tab);
        fx.Host.RunSeconds(1);
        // on through b1 and p4 to the map, where only the reader picks
        Assert.Equal("p5", fx.Plot);
    }

    [Fact]
    public void CtrlSkipsOnlyWhileHeld()
    {
        using var fx = new ReaderFixture();
        Preferences.Change(p => p.SkipUnread = true);
        fx.StartStory();

        fx.Host.Press(Key.Ctrl);
        Assert.True(Marker(fx, "skip"));
        fx.Host.RunSeconds(0.2f);
        fx.Host.Release(Key.Ctrl);
        var at = fx.Plot;
        Assert.NotEqual("p1", at);
        Assert.False(Marker(fx, "skip"));

        fx.Host.RunSeconds(1);
        Assert.Equal(at, fx.Plot);
    }

    [Fact]
    public void AnOpenLayerHoldsSkippingStill()
    {
        using var fx = new ReaderFixture();
        Preferences.Change(p => p.SkipUnread = true);
        fx.StartStory();
        fx.Host.Press(Key.Ctrl);
        fx.Host.Press(Key.Escape);         // the in-game menu, Ctrl still held
        var at = fx.Plot;
        fx.Host.RunSeconds(1);
        Assert.Equal(at, fx.Plot);
        Assert.True(fx.IsShown("in-game-menu") || fx.IsShown("save"));
    }

    [Fact]
    public void SkippingStopsAtAnEnding()
    {
        using var fx = new ReaderFixture();
        Preferences.Change(p => p.SkipUnread = true);
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);             // m1, then the dawn ending
        fx.Host.Press(Key.Tab);
        fx.Host.RunSeconds(1);
        Assert.Equal(ReaderFixture.DawnEnding, fx.Plot);
        Assert.False(fx.Session.Controls.Skipping);
    }

    [Fact]
    public void AutoForwardWaitsLongerForLongerLinesAndWaitsAtChoices()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.Host.Press(Key.A);
        Assert.True(Marker(fx, "auto"));

        // p1 is six characters: typed in 0.2 s at 30 a second, then a wait of 1 x (0.6 + 6/25) s
        var wait = Preferences.Current.AutoWaitFor(6);
        fx.Host.RunSeconds(0.2f + (float)wait - 0.1f);
        Assert.Equal("p1", fx.Plot);
        fx.Host.RunSeconds(0.2f);
        Assert.Equal("p2", fx.Plot);

        fx.Host.RunSeconds(5);
        Assert.Equal("p3", fx.Plot);
        Assert.Equal(SceneState.Choosing, ReadingScene.StateOf(fx.Director));
        Assert.True(fx.Session.Controls.AutoForward);
        fx.Choose(0);
        fx.Host.RunSeconds(2);
        Assert.Equal("p4", fx.Plot);

        fx.Host.Press(Key.A);
        Assert.False(Marker(fx, "auto"));
        fx.Host.RunSeconds(3);
        Assert.Equal("p4", fx.Plot);
    }

    [Fact]
    public void AutoForwardOnACompleteLineLetsTheWindowSleepUntilItGoesOn()
    {
        using var fx = new ReaderFixture();
        Preferences.Current.AutoDelay = 3; // a wait that outlasts the scene's fade
        fx.StartStory();
        fx.Host.Press(Key.A);
        var wait = Preferences.Current.AutoWaitFor(6);
        fx.Host.RunSeconds(1.5f);
        Assert.Equal(SceneState.Waiting, ReadingScene.StateOf(fx.Director));

        // no frame is asked for until the line's wait is over (it began when typing ended, at 0.2 s)
        var left = wait - 1.3;
        Assert.InRange(fx.Stage.SecondsUntilChange, left - 0.1, left + 0.1);
        // a frame that runs meanwhile (the pointer moved) changes nothing of the wait
        fx.Host.MoveTo(new System.Numerics.Vector2(10, 10));
        fx.Host.Frame();
        Assert.InRange(fx.Stage.SecondsUntilChange, left - 1 / 60.0 - 0.1, left + 0.1);
        fx.Host.RunSeconds((float)left - 0.1f);
        Assert.Equal("p1", fx.Plot);
        fx.Host.RunSeconds(0.2f);
        Assert.Equal("p2", fx.Plot);
    }

    [Fact]
    public void AfterALayerClosesOverAWaitingLineAutoForwardWaitsInFullThoughTheWindowSleptMeanwhile()
    {
        using var fx = new ReaderFixture();
        Preferences.Current.AutoDelay = 3;
        fx.StartStory();
        fx.Host.Press(Key.A);
        var wait = Preferences.Current.AutoWaitFor(6);
        fx.Host.RunSeconds(1.5f);
        fx.Host.Press(Key.Escape);
        fx.Host.RunSeconds(1);

        // the window slept while the menu stood still: the frame that closes it comes a second
        // after the one before, and the line's wait counts from that frame
        fx.Stage.QueueKey(Key.Escape);
        fx.Stage.RunFrame(1f);
        Assert.False(fx.IsShown("in-game-menu"));
        fx.Host.RunSeconds((float)wait - 0.2f);
        Assert.Equal("p1", fx.Plot);
        fx.Host.RunSeconds(0.4f);
        Assert.Equal("p2", fx.Plot);
    }

    [Fact]
    public void AutoForwardFromTheMenuEndsAtAnEnding()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);             // m1
        fx.Tap("MenuButton");
        fx.Tap("auto");
        fx.Host.Frame();
        Assert.True(fx.Session.Controls.AutoForward);

        fx.Host.RunSeconds(8);

        Assert.Equal(ReaderFixture.DawnEnding, fx.Plot);
        Assert.False(fx.Session.Controls.AutoForward);
    }

    [Fact]
    public void PlotsReadAreKeptAcrossRuns()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.Relaunch();
        Assert.True(Preferences.Current.HasSeen("p1"));
        Assert.True(Preferences.Current.HasSeen("p2"));
        Assert.False(Preferences.Current.HasSeen("p3"));
    }
}
