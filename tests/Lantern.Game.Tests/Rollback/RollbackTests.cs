using Lantern.Engine;
using Lantern.Game.Tests.Reading;
using Utilites;

namespace Lantern.Game.Tests.Rollback;

/// <summary>Going back to a line of this reading: free over lines, the load price over a choice, asked first.</summary>
public class RollbackTests
{
    private static HistoryLayer? History(ReaderFixture fx) =>
        fx.Director.menuNode.Children.Where(n => !n.IsDestroyed).Select(n => n.GetBehaviour<HistoryLayer>()).LastOrDefault(l => l != null);

    private static string[] Texts(ReaderFixture fx) => fx.Session.Journal.History.Entries.Select(e => e.Text).ToArray();

    /// <summary>p1, p2 (+1 courage), p3 where 過橋 is taken, then a1.</summary>
    private static void ReadOverTheBridge(ReaderFixture fx)
    {
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        Assert.Equal("a1", fx.Plot);
    }

    [Theory]
    [InlineData(Key.Backspace)]
    [InlineData(Key.Left)]
    public void AKeyStepsBackOverLinesAtNoChargeWithTheVariablesAndHistoryOfThen(Key key)
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        Assert.Equal("p3", fx.Plot);
        var gems = PlayerData.gemCount;

        fx.Host.Press(key);
        fx.Host.Frame();
        Assert.Equal("p2", fx.Plot);
        Assert.Equal(1, PlayerData.getConditionValue(ReaderFixture.Courage)); // its own effect once, not twice
        Assert.Equal(new[] { "河上起霧了。", "燈還亮著。" }, Texts(fx));

        fx.Host.Press(key);
        fx.Host.Frame();
        Assert.Equal("p1", fx.Plot);
        Assert.Equal(0, PlayerData.getConditionValue(ReaderFixture.Courage));
        Assert.Equal(new[] { "河上起霧了。" }, Texts(fx));
        Assert.Equal("music/river", fx.Director.ReadingMusic);
        Assert.False(fx.IsShown("messageLabel"));
        Assert.Equal(gems, PlayerData.gemCount);

        // nothing before the first line
        fx.Host.Press(key);
        fx.Host.Frame();
        Assert.Equal("p1", fx.Plot);

        // reading on adds the lines again, once each
        fx.ReadOn();
        fx.ReadOn();
        Assert.Equal(new[] { "河上起霧了。", "燈還亮著。", "橋還是回頭？" }, Texts(fx));
        Assert.Equal(1, PlayerData.getConditionValue(ReaderFixture.Courage));
    }

    [Fact]
    public void GoingBackOverAChoiceAsksWithThePriceAndCancelChargesNothing()
    {
        using var fx = new ReaderFixture();
        ReadOverTheBridge(fx);
        var gems = PlayerData.gemCount;
        Assert.True(gems >= ReadingRewind.Price);

        fx.Host.Press(Key.Backspace);
        fx.Host.Frame();
        Assert.Equal(string.Format(ReadingRewind.Question, ReadingRewind.Price), fx.TextOf("messageLabel"));
        fx.Tap("cancel");
        fx.Host.Frame();

        Assert.Equal("a1", fx.Plot);
        Assert.Equal(gems, PlayerData.gemCount);
        Assert.Contains("過橋", Texts(fx));
    }

    [Fact]
    public void GoingBackOverAChoiceChargesOnceAndChoosingAgainReplacesWhatCameAfter()
    {
        using var fx = new ReaderFixture();
        ReadOverTheBridge(fx);
        var gems = PlayerData.gemCount;

        fx.Host.Press(Key.Backspace);
        fx.Host.Frame();
        fx.Tap("ok");
        fx.Host.Frame();
        Assert.Equal("p3", fx.Plot);
        Assert.Equal(gems - ReadingRewind.Price, PlayerData.gemCount);
        Assert.Equal(new[] { "河上起霧了。", "燈還亮著。", "橋還是回頭？" }, Texts(fx));

        // further back over lines only: free
        fx.Host.Press(Key.Backspace);
        fx.Host.Frame();
        Assert.Equal("p2", fx.Plot);
        Assert.False(fx.IsShown("messageLabel"));
        fx.ReadOn();

        fx.Choose(1);
        Assert.Equal("b1", fx.Plot);
        Assert.Equal(new[] { "河上起霧了。", "燈還亮著。", "橋還是回頭？", "回頭", "還是回去吧。" }, Texts(fx));
        Assert.Equal(gems - ReadingRewind.Price, PlayerData.gemCount);
        Assert.Null(fx.Director.ReadingMusic);

        // the new choice is a choice again: back over it is charged again, the old one is gone
        fx.Host.Press(Key.Backspace);
        fx.Host.Frame();
        Assert.True(fx.IsShown("messageLabel"));
    }

    [Fact]
    public void TooFewGemsSayFirstAndNothingChanges()
    {
        using var fx = new ReaderFixture();
        ReadOverTheBridge(fx);
        PlayerData.AddGem(-PlayerData.gemCount + ReadingRewind.Price - 1);

        fx.Host.Press(Key.Backspace);
        fx.Host.Frame();
        Assert.Equal(RecordLayer.NotEnoughGems, fx.TextOf("messageLabel"));
        Assert.Equal("a1", fx.Plot);
        Assert.Equal(ReadingRewind.Price - 1, PlayerData.gemCount);
    }

    [Fact]
    public void TheHistoryOffersReturnHereOnEveryEarlierLineAndClosesOnceGoneBack()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Host.Press(Key.PageUp);
        fx.Host.Frame();
        var layer = History(fx)!;
        // p1 and p2 can be gone back to, the line on screen not
        var buttons = layer.Rows.Children.Where(r => !r.IsDestroyed).Select(r => r.Children.Any(c => c.Name == "return-here")).ToList();
        Assert.Equal(new[] { false, true, true }, buttons); // laid out from the bottom up

        var oldest = layer.Rows.Children.Last(r => !r.IsDestroyed).Children.First(c => c.Name == "return-here");
        Assert.True(fx.Host.Tap(oldest));
        fx.Host.Frame();

        Assert.Equal("p1", fx.Plot);
        Assert.Null(History(fx));
        Assert.Equal(0, PlayerData.getConditionValue(ReaderFixture.Courage));
    }

    [Fact]
    public void TheLeftArrowMovesAFocusThatIsThereInsteadOfGoingBack()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.Host.Press(Key.Down);     // a button takes the focus
        Assert.NotNull(ButtonFocus.Of(fx.Stage)!.Focused);
        fx.Host.Press(Key.Left);
        fx.Host.Frame();
        Assert.Equal("p2", fx.Plot);
    }

    [Fact]
    public void ALineThatLeavesTheHistoryLeavesTheTrailAndCannotBeGoneBackTo()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        var trail = fx.Session.Rewind.Trail;
        Assert.Equal(3, trail.Count);

        // gone back one line: the line after it goes
        fx.Host.Press(Key.Backspace);
        fx.Host.Frame();
        Assert.Equal("p2", fx.Plot);
        Assert.Equal(2, trail.Count);
        var first = fx.Session.Journal.History.Entries[0];
        Assert.NotNull(trail.Of(first));

        // a long reading pushes the oldest lines out of the history: their snapshots go with them
        var history = fx.Session.Journal.History;
        for (var i = 0; i < ReadingHistory.Capacity; i++) history.Add(new HistoryEntry(HistoryKind.Line, "", $"line {i}"));
        Assert.Equal(0, trail.Count);
        Assert.Null(trail.Of(first));

        // read on: the new line can be gone back to, none of those pushed out
        fx.ReadOn();
        Assert.Equal("p3", fx.Plot);
        Assert.Equal(1, trail.Count);
        fx.Host.Press(Key.Backspace);
        fx.Host.Frame();
        Assert.Equal("p3", fx.Plot);
    }

    [Fact]
    public void AContinuedReadingCannotGoBackBeyondWhereItWasContinued()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Relaunch();
        fx.Tap("continueButton");
        fx.Host.Frame();
        Assert.Equal("p3", fx.Plot);

        fx.Host.Press(Key.Backspace);
        fx.Host.Frame();
        Assert.Equal("p3", fx.Plot);
        Assert.Equal(3, fx.Session.Journal.History.Count);
    }
}
