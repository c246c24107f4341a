using System.Text.Json.Nodes;
using Lantern.Game;
using Utilites;

namespace Lantern.Game.Tests.Story;

public class NextPlotTests
{
    // C1: P1, P2 (options O1: A1 A2, O2: B1), P3 (K1: v >= 5 → D1; K2: v < 3 → E1 E2), P4 (jump P1)
    // C2: Q1, Q2; subchapter S1: R1
    [Theory]
    [InlineData(null, null, 0, "p1")]
    [InlineData("p1", null, 0, "p2")]
    [InlineData("p2", 0, 0, "a1")]
    [InlineData("p2", 1, 0, "b1")]
    [InlineData("p2", 2, 0, "p3")]
    [InlineData("p2", -1, 0, "p3")]
    [InlineData("p2", null, 0, "p3")]
    [InlineData("a1", null, 0, "a2")]
    [InlineData("a2", null, 0, "p3")]
    [InlineData("b1", null, 0, "p3")]
    [InlineData("p3", null, 7, "d1")]
    [InlineData("p3", null, 5, "d1")]
    [InlineData("p3", null, 1, "e1")]
    [InlineData("p3", null, 4, "p4")]
    [InlineData("d1", null, 7, "p4")]
    [InlineData("e1", null, 1, "e2")]
    [InlineData("e2", null, 1, "p4")]
    [InlineData("p4", null, 0, "p1")]
    [InlineData("q1", null, 0, "q2")]
    [InlineData("q2", null, 0, null)]
    [InlineData("r1", null, 0, null)]
    [InlineData("nowhere", null, 0, null)]
    public void WorkedExample(string? from, int? option, int v, string? expected)
    {
        using var story = StoryFolder.Fixture("worked");
        PlayerData.initGameConditionValues();
        PlayerData.setConditionValue("v", v);

        Assert.Equal(expected, StoryHelper.getNextPlot(from, option)?.uuid);
    }

    [Fact]
    public void TheClimbOutOfAConditionOptionKeepsTheHoldingPlotsJump()
    {
        // D1 ends K1 under P3; P3 jumps: the jump still decides although its conditions are kept away
        using var story = StoryFolder.Temp(Trees("""
            [{"uuid":"c1","plots":[{"uuid":"p1"},
              {"uuid":"p3","jump":"p1","condition_options":[{"plots":[{"uuid":"d1"}],
                "expression":{"args":[{"type":">=","arg1":{"arg1":"v"},"arg2":{"value":0}}]}}]},
              {"uuid":"p4"}]}]
            """), Chapters("p1", "p3", "d1", "p4"));

        Assert.Equal("p1", StoryHelper.getNextPlotUuid("p3", null));
        Assert.Equal("p1", StoryHelper.getNextPlot("d1")?.uuid);
        Assert.Equal("p1", StoryHelper.getNextPlotUuid("p3", "p3"));
    }

    [Fact]
    public void AKeptAwayPlotPassesOverItsConditionOptionsOnly()
    {
        using var story = StoryFolder.Temp(Trees("""
            [{"uuid":"c1","plots":[
              {"uuid":"p3","condition_options":[{"plots":[{"uuid":"d1"}],
                "expression":{"args":[{"type":">=","arg1":{"arg1":"v"},"arg2":{"value":0}}]}}]},
              {"uuid":"p4"}]}]
            """), Chapters("p3", "d1", "p4"));

        Assert.Equal("d1", StoryHelper.getNextPlotUuid("p3", null));
        Assert.Equal("p4", StoryHelper.getNextPlotUuid("p3", "p3"));
        // a kept-away plot is also passed over when the search looks beneath it
        Assert.Null(StoryHelper.getNextPlotUuid("d1", "p3"));
    }

    [Fact]
    public void ChoicesAndClimbsBeneathAConditionOptionAreNotLinked()
    {
        // X lies in a condition option and offers option O (Y); neither is found by the element search
        using var story = StoryFolder.Temp(Trees("""
            [{"uuid":"c1","plots":[
              {"uuid":"p3","condition_options":[{"plots":[
                {"uuid":"x","options":[{"uuid":"o","plots":[{"uuid":"y"}]}]},{"uuid":"x2"}],
                "expression":{"args":[{"type":">=","arg1":{"arg1":"v"},"arg2":{"value":0}}]}}]},
              {"uuid":"p4","jump":"x"}]}]
            """), Chapters("p3", "x", "x2", "y", "p4"));

        Assert.Equal("x2", StoryHelper.getNextPlot("x", 0)?.uuid);
        Assert.Null(StoryHelper.getNextPlot("y"));
        // a jump to a plot beneath a condition option goes to the lookup unchanged
        Assert.Equal("x", StoryHelper.getNextPlot("p4")?.uuid);
        var branchOption = StoryHelper.ChapterLites[0].plots[0].condition_options![0].plots![0].options![0];
        Assert.False(branchOption.IsOption);
        Assert.Null(branchOption.parentPlot);
    }

    [Theory]
    [InlineData("c2", "q1")]
    [InlineData("s1", "r1")]
    [InlineData("o2", "b1")]
    [InlineData("empty", null)]
    [InlineData("unknown", null)]
    [InlineData("8e29d952-7d51-41c6-b1ed-fcb40adc322b", null)]
    public void AJumpToAChapterGivesItsFirstPlot(string target, string? expected)
    {
        using var story = StoryFolder.Temp(Trees($$"""
            [{"uuid":"c1","plots":[{"uuid":"p1","jump":"{{target}}"},
               {"uuid":"p2","options":[{"uuid":"o1","plots":[{"uuid":"a1"}]},{"uuid":"o2","plots":[{"uuid":"b1"}]}]}]},
             {"uuid":"c2","plots":[{"uuid":"q1"}],"subchapters":[{"uuid":"s1","plots":[{"uuid":"r1"}]},{"uuid":"empty"}]}]
            """), Chapters("p1", "p2", "a1", "b1", "q1", "r1"));

        Assert.Equal(target, StoryHelper.getNextPlotUuid("p1", null));
        Assert.Equal(expected, StoryHelper.getNextPlot("p1")?.uuid);
    }

    [Theory]
    [InlineData(">=", 3, 3, true)]
    [InlineData(">=", 2, 3, false)]
    [InlineData("<=", 3, 3, true)]
    [InlineData("<=", 4, 3, false)]
    [InlineData("<", 2, 3, true)]
    [InlineData("<", 3, 3, false)]
    [InlineData(">", 9, 3, false)]
    [InlineData("==", 3, 3, false)]
    [InlineData("", 3, 3, false)]
    public void ConditionTests(string type, int left, int right, bool holds)
    {
        PlayerData.Reading.Variables = new List<KeyValueNamePair> { new("v", "v", left) };
        Assert.Equal(holds, StoryHelper.checkConditionExpress(Test(type, "v", right)));
        PlayerData.Reading.Variables = new List<KeyValueNamePair>();
    }

    [Theory]
    [InlineData("""{"args":[]}""")]
    [InlineData("""{}""")]
    [InlineData("""{"args":[{"type":">=","arg1":{"arg1":"v"},"arg2":{"value":"many"}}]}""")]
    [InlineData("""{"args":[{"type":">=","arg1":"v","arg2":{"value":0}}]}""")]
    [InlineData("""{"args":[7]}""")]
    public void MissingOrMalformedConditionsDoNotHold(string expression)
    {
        PlayerData.Reading.Variables = new List<KeyValueNamePair> { new("v", "v", 9) };
        Assert.False(StoryHelper.checkConditionExpress((JsonObject)JsonNode.Parse(expression)!));
        Assert.False(StoryHelper.checkConditionExpress(null));
        PlayerData.Reading.Variables = new List<KeyValueNamePair>();
    }

    [Fact]
    public void OnlyTheFirstTestCountsAndAMissingValueIsZeroAsIsAnUnknownVariable()
    {
        PlayerData.Reading.Variables = new List<KeyValueNamePair> { new("v", "v", 0) };
        var first = (JsonObject)JsonNode.Parse("""
            {"args":[{"type":">=","arg1":{"arg1":"v"},"arg2":{}},{"type":"<","arg1":{"arg1":"v"},"arg2":{"value":-5}}]}
            """)!;
        Assert.True(StoryHelper.checkConditionExpress(first));
        Assert.True(StoryHelper.checkConditionExpress(Test("<", "not-held", 1)));
        Assert.True(StoryHelper.checkConditionExpress(Test(">=", "v", "0")));
        Assert.DoesNotContain(PlayerData.condition_values, p => p.key == "not-held");
        PlayerData.Reading.Variables = new List<KeyValueNamePair>();
    }

    [Fact]
    public void AHoldingConditionOptionWithoutPlotsGivesTheNextPlotNode()
    {
        using var story = StoryFolder.Temp(Trees("""
            [{"uuid":"c1","plots":[
              {"uuid":"p3","condition_options":[
                {"expression":{"args":[{"type":">=","arg1":{"arg1":"v"},"arg2":{"value":0}}]}},
                {"plots":[{"uuid":"never"}],"expression":{"args":[{"type":">=","arg1":{"arg1":"v"},"arg2":{"value":0}}]}}]},
              {"uuid":"p4"}]}]
            """), Chapters("p3", "p4", "never"));

        Assert.Equal("p4", StoryHelper.getNextPlot("p3")?.uuid);
    }

    [Fact]
    public void AChosenOptionWithoutPlotsFallsBackToTheOrdinarySuccessor()
    {
        using var story = StoryFolder.Temp(Trees("""
            [{"uuid":"c1","plots":[{"uuid":"p1","options":[{"uuid":"o1"}]},{"uuid":"p2"}]}]
            """), Chapters("p1", "p2"));

        Assert.Equal("p2", StoryHelper.getNextPlot("p1", 0)?.uuid);
    }

    [Fact]
    public void OfTwoPlotNodesWithOneIdentifierTheFirstDecidesUnlessItHasNoSuccessor()
    {
        using var story = StoryFolder.Temp(Trees("""
            [{"uuid":"c1","plots":[{"uuid":"twin"},{"uuid":"after-first"}]},
             {"uuid":"c2","plots":[{"uuid":"twin"},{"uuid":"after-second"}]},
             {"uuid":"c3","plots":[{"uuid":"end"}]},
             {"uuid":"c4","plots":[{"uuid":"end"},{"uuid":"after-end"}]}]
            """), Chapters("twin", "after-first", "after-second", "end", "after-end"));

        Assert.Equal("after-first", StoryHelper.getNextPlot("twin")?.uuid);
        Assert.Equal("after-end", StoryHelper.getNextPlot("end")?.uuid);
    }

    [Fact]
    public void ClimbsThatComeBackToASearchInProgressGiveNone()
    {
        // A ends chapter 1 and offers an option ending in B's identifier; B ends chapter 2 and
        // offers an option ending in A's identifier: each climb would resolve the other again
        using var story = StoryFolder.Temp(Trees("""
            [{"uuid":"c1","plots":[{"uuid":"a","options":[{"uuid":"oa","plots":[{"uuid":"b"}]}]}]},
             {"uuid":"c2","plots":[{"uuid":"b","options":[{"uuid":"ob","plots":[{"uuid":"a"}]}]}]}]
            """), Chapters("a", "b"));

        Assert.Null(StoryHelper.getNextPlotUuid("a", null));
        Assert.Null(StoryHelper.getNextPlotUuid("b", null));
        Assert.Null(StoryHelper.getNextPlot("a"));
        // the guard leaves nothing behind: an ordinary story resolves normally afterwards
        Assert.Equal("b", StoryHelper.getNextPlot("a", 0)?.uuid);
    }

    [Fact]
    public void ARepeatedIdentifierThatClimbsToARealSuccessorStillFindsIt()
    {
        // the climb from the twin inside the option returns to the same search once; the guard
        // cuts only that repetition, and the later twin in walk order decides
        using var story = StoryFolder.Temp(Trees("""
            [{"uuid":"c1","plots":[{"uuid":"p","options":[{"uuid":"o","plots":[{"uuid":"p"}]}]}]},
             {"uuid":"c2","plots":[{"uuid":"p"},{"uuid":"z"}]}]
            """), Chapters("p", "z"));

        Assert.Equal("z", StoryHelper.getNextPlotUuid("p", null));
    }

    [Fact]
    public void TheLastPlotOfATopLevelChapterLooksIntoSubchaptersForItsOwnIdentifier()
    {
        using var story = StoryFolder.Temp(Trees("""
            [{"uuid":"c1","plots":[{"uuid":"p1"}],"subchapters":[{"uuid":"s1","plots":[{"uuid":"p1"},{"uuid":"s2"}]}]}]
            """), Chapters("p1", "s2"));

        Assert.Equal("s2", StoryHelper.getNextPlotUuid("p1", null));
    }

    [Fact]
    public void AnEmptyStoryHasNoFirstPlot()
    {
        using var story = StoryFolder.Temp("[]", Chapters());
        Assert.Null(StoryHelper.getNextPlot(null));
        Assert.Null(StoryHelper.getNextPlot(""));
    }

    [Fact]
    public void FirstAndLastPlotOfAChapter()
    {
        var chapter = new ChapterLite { plots = { new PlotLite { uuid = "a" }, new PlotLite { uuid = "b" } } };
        Assert.Equal("a", StoryHelper.GetChapterFirstPlotUuid(chapter));
        Assert.True(StoryHelper.IsLastPlotInChapter(new PlotLite { uuid = "b" }, chapter));
        Assert.False(StoryHelper.IsLastPlotInChapter(new PlotLite { uuid = "a" }, chapter));
        Assert.Null(StoryHelper.GetChapterFirstPlotUuid(new ChapterLite()));
        Assert.False(StoryHelper.IsLastPlotInChapter(new PlotLite { uuid = "a" }, new ChapterLite()));
    }

    [Fact]
    public void AConvertedConditionOptionSharesItsPlotList()
    {
        var parent = new PlotLite { uuid = "p" };
        var branch = new ConditionOptionLite { name = "k", plots = new List<PlotLite> { new() { uuid = "d" } }, parentPlot = parent };
        var chapter = branch.ToChapter();
        Assert.Same(branch.plots, chapter.plots);
        Assert.Equal("k", chapter.name);
        Assert.Null(chapter.uuid);
        Assert.Same(parent, chapter.parentPlot);
        Assert.Null(chapter.parentChapter);
        Assert.Empty(chapter.subchapters);
        Assert.False(chapter.IsOption);
        Assert.True(chapter.IsFromConditionOption);
    }

    internal static string Trees(string json) => json;

    /// <summary>A chapters document holding a buildable plot object for each identifier.</summary>
    internal static string Chapters(params string[] plotIds)
    {
        var plots = new JsonArray();
        foreach (var id in plotIds) plots.Add(FixtureStory.PlotObject(id));
        return FixtureStory.LaidFlat(new JsonObject
        {
            ["values"] = new JsonArray(new JsonObject { ["uuid"] = "v", ["name"] = "v", ["init"] = new JsonObject { ["value"] = 0 } }),
            ["chapters"] = new JsonArray(new JsonObject { ["uuid"] = "all", ["plots"] = plots }),
        });
    }

    private static JsonObject Test(string type, string key, JsonNode value) => new()
    {
        ["args"] = new JsonArray(new JsonObject
        {
            ["type"] = type,
            ["arg1"] = new JsonObject { ["arg1"] = key },
            ["arg2"] = new JsonObject { ["value"] = value },
        }),
    };
}
