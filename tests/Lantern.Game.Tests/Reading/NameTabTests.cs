using System.Text.Json.Nodes;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.Game.Tests.Reading;

public class NameTabTests
{
    [Fact]
    public void NarrationShowsNoNameTabAndTheNextSpeakerBringsItBack()
    {
        var story = new JsonArray(Chapter("c1",
            Plot("p1", text: "河上起霧了。", title: ""),
            Plot("p2", text: "「燈還亮著。」", title: "阿蓮"),
            Plot("p3", text: "霧散了。", title: "")));
        using var fx = new ReaderFixture(story);
        fx.StartStory();
        Assert.Equal("p1", fx.Plot);
        var tab = fx.Find("dialogTitle")!;
        Assert.Equal(0f, tab.Opacity);
        Assert.True(tab.ActiveInHierarchy);  // the scene keeps its title box; only its look changes

        fx.ReadOn();
        Assert.Equal("p2", fx.Plot);
        Assert.Equal(1f, fx.Find("dialogTitle")!.Opacity);
        Assert.Equal("阿蓮", fx.TextOf("titleLabel"));

        fx.ReadOn();
        Assert.Equal(0f, fx.Find("dialogTitle")!.Opacity);
    }
}
