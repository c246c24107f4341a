using System.Text.Json.Nodes;
using Utilites;

namespace Lantern.Game.Tests.Story;

/// <summary>The rules a story reader needs without a scene: which scene shows a plot, where the story stops.</summary>
public class StoryRulesTests
{
    [Theory]
    [InlineData("", "", SceneKind.Label, false)]
    [InlineData("abc", "", SceneKind.Label, false)]          // too short to carry an extension: no picture
    [InlineData("", "choice", SceneKind.Label, false)]       // on black the options are never offered
    [InlineData("backgrounds/a.jpg", "", SceneKind.Dialog, false)]
    [InlineData("backgrounds/a.jpg", "choice", SceneKind.Dialog, true)]
    [InlineData("backgrounds/a.jpg", "map", SceneKind.Map, true)]
    public void SceneKindAndChoiceFollowTheBackgroundAndTheFirstOption(string background, string option, SceneKind kind, bool offers)
    {
        var options = new JsonArray();
        if (option == "choice") options.Add(new JsonObject { ["uuid"] = "o", ["name"] = "去" });
        if (option == "map")
        {
            options.Add(new JsonObject
            {
                ["uuid"] = "o",
                ["background"] = new JsonObject { ["normal"] = new JsonObject { ["file"] = "map/a.png" } },
            });
        }
        var plot = new Plot(new JsonObject
        {
            ["uuid"] = "p", ["music"] = new JsonObject { ["file"] = "" }, ["sound"] = new JsonArray(),
            ["background"] = new JsonObject { ["file"] = background },
            ["characters"] = new JsonArray(), ["props"] = new JsonArray(),
            ["dialogtitle"] = new JsonObject { ["data"] = "", ["color"] = "#000000" },
            ["speaking"] = new JsonObject(), ["options"] = options, ["condition_options"] = new JsonArray(),
        });

        Assert.Equal(kind, StoryRules.SceneKindOf(plot));
        Assert.Equal(offers, StoryRules.OffersChoice(plot));
    }

    // which endings stop the story, as a reader meets them: the story case Cases/endings.story
    [Fact]
    public void NoPlotOrAnyOtherIsNoEnding()
    {
        Assert.False(StoryRules.StopsStory("not-an-ending"));
        Assert.False(StoryRules.StopsStory(null));
        Assert.False(StoryRules.IsEnding(null));
    }
}
