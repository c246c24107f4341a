using Lantern.Engine;

namespace Lantern.Game.Tests.Reading;

/// <summary>The history of a reading: what it records, how it opens, scrolls and closes, and that it is kept.</summary>
public class HistoryTests
{
    private static HistoryLayer? Layer(ReaderFixture fx) =>
        fx.Director.menuNode.Children.Where(n => !n.IsDestroyed).Select(n => n.GetBehaviour<HistoryLayer>()).LastOrDefault(l => l != null);

    /// <summary>Reads p1, p2, takes 過橋 at p3, reads a1 and p4, picks 古井 on the map.</summary>
    private static void ReadToTheWell(ReaderFixture fx)
    {
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        Assert.Equal("m1", fx.Plot);
    }

    [Fact]
    public void TheEntriesTakenAtAPlotStayAsTheyWereWhileTheReadingGoesOnAndBack()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        var taken = fx.Session.Journal.History.Entries;

        fx.ReadOn();
        Assert.Equal(3, fx.Session.Journal.History.Count);
        fx.Host.Press(Key.Backspace);
        fx.Host.Frame();
        fx.Host.Press(Key.Backspace);
        fx.Host.Frame();
        Assert.Equal("p1", fx.Plot);
        Assert.Equal(1, fx.Session.Journal.History.Count);

        // what the reading position was written from at p2
        Assert.Equal(new[] { "河上起霧了。", "燈還亮著。" }, taken.Select(e => e.Text));
    }

    [Fact]
    public void ItRecordsLinesWithSpeakersChoicesAndPlacesInOrder()
    {
        using var fx = new ReaderFixture();
        ReadToTheWell(fx);

        var entries = fx.Session.Journal.History.Entries;
        Assert.Equal(new[]
        {
            new HistoryEntry(HistoryKind.Line, "阿蓮", "河上起霧了。"),
            new HistoryEntry(HistoryKind.Line, "老船夫", "燈還亮著。"),
            new HistoryEntry(HistoryKind.Line, "阿蓮", "橋還是回頭？"),
            new HistoryEntry(HistoryKind.Choice, "", "過橋"),
            new HistoryEntry(HistoryKind.Line, "阿蓮", "橋在腳下搖晃。"),
            new HistoryEntry(HistoryKind.Line, "阿蓮", "夜更深了。"),
            new HistoryEntry(HistoryKind.Place, "", "古井"),
            new HistoryEntry(HistoryKind.Line, "阿蓮", "井裡很深。"),
        }, entries);
    }

    [Theory]
    [InlineData("page-up")]
    [InlineData("wheel-up")]
    [InlineData("menu")]
    public void ItOpensAtTheNewestEntry(string how)
    {
        using var fx = new ReaderFixture();
        ReadToTheWell(fx);

        switch (how)
        {
            case "page-up": fx.Host.Press(Key.PageUp); break;
            case "wheel-up": fx.Host.Wheel(1); break;
            default:
                fx.Tap("MenuButton");
                fx.Tap("history");
                break;
        }
        fx.Host.Frame();

        var layer = Layer(fx)!;
        Assert.NotNull(layer);
        Assert.Equal(7, layer.Bottom);
        var texts = layer.Rows.Children.Where(r => !r.IsDestroyed).Select(r => r.Children.Last().GetWidget<TextLabel>()!.Text).ToList();
        Assert.Equal("井裡很深。", texts[0]);   // laid out from the bottom up
        Assert.Contains("▶ 過橋", texts);
        Assert.Contains("◆ 古井", texts);
        Assert.True(fx.IsShown("speaker"));
    }

    [Fact]
    public void ArrowsAndPageKeysScrollAndTheWheelDownPastTheEndCloses()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        // a long reading: more lines than the page holds
        for (var i = 0; i < 40; i++) fx.Session.Journal.History.Add(new HistoryEntry(HistoryKind.Line, "阿蓮", $"第{i}行，燈影在水上搖晃。"));
        fx.Host.Press(Key.PageUp);
        fx.Host.Frame();
        var layer = Layer(fx)!;
        var last = fx.Session.Journal.History.Count - 1;
        Assert.Equal(last, layer.Bottom);
        Assert.InRange(layer.Visible, 3, 20);
        Assert.True(layer.MoreAbove.ActiveSelf);
        Assert.False(layer.MoreBelow.ActiveSelf);

        fx.Host.Press(Key.Up);
        Assert.Equal(last - 1, layer.Bottom);
        fx.Host.Press(Key.PageUp);
        Assert.Equal(last - 1 - (layer.Visible - 1), layer.Bottom);
        Assert.True(layer.MoreBelow.ActiveSelf);
        fx.Host.Wheel(50);
        Assert.Equal(0, layer.Bottom);
        Assert.False(layer.MoreAbove.ActiveSelf);

        fx.Host.Press(Key.PageDown);
        fx.Host.Wheel(-100);
        Assert.Equal(last, layer.Bottom);
        Assert.NotNull(Layer(fx));
        fx.Host.Wheel(-1);
        fx.Host.Frame();
        Assert.Null(Layer(fx));
        // reading goes on under it as before
        Assert.Equal("p1", fx.Plot);
    }

    [Theory]
    // the notches of one turn a frame apart, and all in one frame (a fast flick)
    [InlineData(false)]
    [InlineData(true)]
    public void AWheelTurnThatClosesTheHistoryIsSpentThereAndTheNextTurnGoesOnOneLine(bool inOneFrame)
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.Host.RunSeconds(2);          // the line typed out
        fx.Host.Wheel(1);
        Assert.NotNull(Layer(fx));

        // one notch closes it, two more follow in the same turn
        if (inOneFrame)
        {
            for (var i = 0; i < 3; i++) fx.Stage.QueueWheel(-1);
            fx.Host.Frame();
        }
        else
        {
            for (var i = 0; i < 3; i++) fx.Host.Wheel(-1);
        }
        fx.Host.Frame();
        Assert.Null(Layer(fx));
        Assert.Equal("p1", fx.Plot);

        // the wheel rests, then a new turn of one notch reads one line on
        fx.Host.RunSeconds(0.5f);
        fx.Host.Wheel(-1);
        fx.Host.Frame();
        Assert.Equal("p2", fx.Plot);
    }

    [Fact]
    public void EscapeClosesItAndTheStoryStaysWhereItWas()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.Host.Press(Key.PageUp);
        Assert.NotNull(Layer(fx));
        // taps land on the layer, not on the story beneath
        fx.TapBeside();
        fx.TapBeside();
        Assert.Equal("p1", fx.Plot);

        fx.Host.Press(Key.Escape);
        fx.Host.Frame();

        Assert.Null(Layer(fx));
        Assert.False(fx.IsShown("in-game-menu"));
        Assert.Equal("p1", fx.Plot);
    }

    [Fact]
    public void AnEmptyHistorySaysSo()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.Session.Journal.History.Clear();
        fx.Host.Press(Key.PageUp);
        fx.Host.Frame();
        Assert.True(fx.IsShown("empty"));
    }

    [Fact]
    public void ItKeepsAtLeastTheLast200EntriesAndTravelsWithTheResumeFile()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        for (var i = 0; i < ReadingHistory.Capacity + 50; i++) fx.Session.Journal.History.Add(new HistoryEntry(HistoryKind.Line, "", $"第{i}行"));
        fx.ReadOn();
        Assert.Equal(ReadingHistory.Capacity, fx.Session.Journal.History.Count);

        fx.Relaunch();
        fx.Tap("continueButton");
        fx.Host.Frame();

        var entries = fx.Session.Journal.History.Entries;
        Assert.True(entries.Count >= 200);
        Assert.Equal(ReadingHistory.Capacity, entries.Count);
        Assert.Equal("燈還亮著。", entries[^1].Text);
        Assert.Equal($"第{ReadingHistory.Capacity + 49}行", entries[^2].Text);
    }
}

/// <summary>The history kept with a save slot, in its side file.</summary>
public class SlotHistoryTests
{
    [Fact]
    public void ALoadedSlotBringsBackTheHistoryUpToItsSave()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();              // on p2
        fx.Tap("MenuButton");
        fx.Tap("save");
        fx.Host.Frame();
        fx.Tap("slot0");
        fx.Host.Frame(2);
        fx.Tap("return");
        fx.Host.Frame();
        var side = SlotSideFile.Read(0)!;
        Assert.Equal(new[] { "河上起霧了。", "燈還亮著。" }, side.History.Select(e => e.Text));

        fx.ReadOn();
        fx.Choose(1);             // 回頭
        Assert.Equal(5, fx.Session.Journal.History.Count);

        fx.Tap("MenuButton");
        fx.Tap("load");
        fx.Host.Frame();
        fx.Tap("slot0");
        fx.Tap("ok");
        fx.Host.Frame();

        Assert.Equal("p2", fx.Plot);
        Assert.Equal(new[] { "河上起霧了。", "燈還亮著。" }, fx.Session.Journal.History.Entries.Select(e => e.Text));
        fx.ReadOn();
        Assert.Equal("橋還是回頭？", fx.Session.Journal.History.Entries[^1].Text);
        Assert.Equal(3, fx.Session.Journal.History.Count);
    }

    [Fact]
    public void ASlotWithoutHistoryLoadsWithTheHistoryBeginningAtItsPlot()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.Tap("MenuButton");
        fx.Tap("save");
        fx.Host.Frame();
        fx.Tap("slot0");
        fx.Host.Frame(2);
        fx.Tap("return");
        File.Delete(SlotSideFile.PathOf(0)); // saved by an older build
        fx.ReadOn();

        fx.Tap("MenuButton");
        fx.Tap("load");
        fx.Host.Frame();
        fx.Tap("slot0");
        fx.Tap("ok");
        fx.Host.Frame();

        Assert.Equal("p2", fx.Plot);
        Assert.Equal(new[] { "燈還亮著。" }, fx.Session.Journal.History.Entries.Select(e => e.Text));
        Assert.Empty(fx.Host.Errors);
    }
}

/// <summary>The history meets the desktop's mouse habits.</summary>
public class HistoryPointerTests
{
    [Fact]
    public void ARightClickClosesTheHistoryAndOpensNothingElse()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.Host.Press(Key.PageUp);
        Assert.True(fx.IsShown("empty") || fx.IsShown("text"));

        fx.Host.RightClick();
        fx.Host.Frame();

        Assert.False(fx.IsShown("hint"));
        Assert.False(fx.IsShown("save")); // not the in-game menu either
        Assert.Equal("p1", fx.Plot);
    }
}
