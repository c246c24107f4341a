using System.Text.Json.Nodes;
using Lantern.Engine;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.Game.Tests.Reading;

/// <summary>The 「終」 card of an ending that stops the story, and the endings collection.</summary>
public class EndingTests
{
    /// <summary>p1, then the lost ending (the story stops there).</summary>
    private static JsonArray ShortStory() => new(Chapter("c1",
        Plot("p1", text: "起風了。"),
        Plot(ReaderFixture.LostEnding, text: "結局二　燈滅了")));

    [Fact]
    public void AnEndingThatStopsTheStoryShowsTheCardAfterItsLastTap()
    {
        using var fx = new ReaderFixture(ShortStory());
        fx.StartStory();
        fx.ReadOn();
        Assert.Equal(ReaderFixture.LostEnding, fx.Plot);
        fx.Host.RunSeconds(1);
        Assert.False(fx.IsShown("mark"));  // the ending's own text is read first

        fx.TapBeside();
        fx.Host.RunSeconds(2);

        Assert.Equal("「終」", fx.TextOf("mark"));
        Assert.Equal(EndingCard.Hint, fx.TextOf("hint"));
        Assert.Equal(1f, fx.Find("mark")!.Parent!.Opacity);
        // the menu button above it still leads back to the title
        fx.Tap("MenuButton");
        fx.Tap("title-menu");
        fx.Tap("ok");
        fx.Host.Frame();
        Assert.True(fx.Title.ActiveInHierarchy);
        Assert.False(fx.IsShown("continueButton"));
    }

    [Fact]
    public void AnEndingThatGoesOnShowsNoCard()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        fx.ReadOn();              // the dawn ending
        Assert.Equal(ReaderFixture.DawnEnding, fx.Plot);
        fx.Host.RunSeconds(2);
        Assert.False(fx.IsShown("mark"));
        fx.ReadOn();
        fx.Host.RunSeconds(2);
        Assert.False(fx.IsShown("mark"));
        Assert.Equal("p6", fx.Plot);
    }

    [Fact]
    public void TheCollectionNamesTheEndingsReachedAndLocksTheOthersAcrossRuns()
    {
        using var fx = new ReaderFixture(ShortStory());
        fx.Tap("endings");
        fx.Host.Frame();
        // the story has one ending: the collection counts that one, not the six the game knows
        Assert.Equal("已到達 0 / 1", fx.TextOf("count"));
        fx.Host.Press(Key.Escape);
        fx.Host.Frame();

        fx.StartStory();
        fx.ReadOn();
        fx.Relaunch();
        fx.Tap("endings");
        fx.Host.Frame();

        Assert.Equal("已到達 1 / 1", fx.TextOf("count"));
        var names = fx.Stage.CollectDrawList().Where(i => i.Widget.Node.Name == "name").Select(i => ((TextLabel)i.Widget).Text).ToList();
        Assert.Equal(new[] { "結局二　燈滅了" }, names);
        Assert.Equal(0, fx.Stage.CollectDrawList().Count(i => i.Widget.Node.Name == "lock"));
        var row = fx.Find("ending-0")!.Widget!.WorldCenter.Y;
        Assert.InRange(row, fx.Find("return")!.Widget!.WorldCenter.Y + 40, fx.Find("count")!.Widget!.WorldCenter.Y - 30);
    }

    [Fact]
    public void TheCollectionListsTheStorysEndingsWhereverTheTreeHoldsThemInTheGamesOrder()
    {
        // three endings: one on the main line, one in a choice, one in a silent branch
        var story = new JsonArray(Chapter("c1",
            Plot("p1", text: "起風了。", conditions: new[] { Condition("low", "<", ReaderFixture.Courage, 1, Plot(StoryRules.EndPlots[4], text: "結局五")) }),
            Plot("p2", text: "去哪？", options: new[] { Option("o1", "走", Plot(StoryRules.EndPlots[2], text: "結局三")) }),
            Plot(StoryRules.EndPlots[0], text: "結局一")));
        using var fx = new ReaderFixture(story);
        fx.Tap("endings");
        fx.Host.Frame();

        Assert.Equal("已到達 0 / 3", fx.TextOf("count"));
        Assert.Equal(new[] { StoryRules.EndPlots[0], StoryRules.EndPlots[2], StoryRules.EndPlots[4] }, StoryEndings.Plots);
        Assert.Equal(3, fx.Stage.CollectDrawList().Count(i => i.Widget.Node.Name == "lock"));
        var rows = Enumerable.Range(0, 3).Select(i => fx.Find("ending-" + i)!.Widget!.WorldCenter.Y).ToList();
        Assert.True(rows.Zip(rows.Skip(1)).All(p => p.First > p.Second));
        Assert.Null(fx.Find("ending-3"));
    }

    private static List<string> OnDisk(ReaderFixture fx, string member) =>
        JsonNode.Parse(File.ReadAllText(fx.DataFile(Preferences.FileName)))![member]!.AsArray().Select(n => n!.GetValue<string>()).ToList();

    [Fact]
    public void AnEndingReachedIsOnDiskAtTheEndOfItsFrameThoughThePlotsReadWaitTheirTurn()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        fx.ReadOn();              // the dawn ending, well within the plots' interval
        Assert.Equal(ReaderFixture.DawnEnding, fx.Plot);
        Assert.True(fx.Stage.Time < ReadingJournal.PreferencesInterval);

        // no window closes: what a crash now would leave
        Assert.Equal(new[] { ReaderFixture.DawnEnding }, OnDisk(fx, "endings"));
        Assert.Contains(ReaderFixture.DawnEnding, OnDisk(fx, "seenPlots"));
        // the plot after it is no ending: it waits for the interval as plots read do
        fx.ReadOn();
        Assert.Equal("p6", fx.Plot);
        Assert.DoesNotContain("p6", OnDisk(fx, "seenPlots"));
    }
}
