using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.StoryKit.Tests;

public sealed class WalkCommandTests : IDisposable
{
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
    }

    private const string Head = "var v 勇氣 0\nchapter one 第一章\n";

    // the plot names of a story, for reading a report
    private static string Name(string uuid, string source) =>
        source.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("plot ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')[1]).FirstOrDefault(n => SourceStory.Uuid(n) == uuid)
        ?? (uuid == Global.plotMenu ? "back" : StoryRules.EndPlots.Contains(uuid) ? "ending" : uuid);

    /// <summary>The report in one line: what was reached, unreached, dead ends, loops and endings.</summary>
    private static string Summary(JsonNode report, string source)
    {
        string Names(JsonNode? list) => string.Join(",", list!.AsArray().Select(p => Name(p!["uuid"]!.GetValue<string>(), source)));
        var loops = string.Join(" ", report["loops"]!.AsArray().Select(l => "[" + string.Join(",", l!["plots"]!.AsArray().Select(p => Name(p!.GetValue<string>(), source))) + "]"));
        var endings = string.Join(" ", report["endings"]!.AsArray().Select(e => $"{e!["number"]}={e["sequences"]?.ToJsonString() ?? "endless"}"));
        return $"reached {report["plots"]!["reached"]}/{report["plots"]!["total"]}; unreached {Names(report["unreached"])}; dead {Names(report["deadEnds"])}; loops {loops}; endings {endings}";
    }

    public static TheoryData<string, string, string[]> Stories => new()
    {
        // a plain line of plots that ends on the menu plot
        { "plot a\n  > 一\nplot b\n  > 二\nplot back as menu\n  > 完\nend\n", "reached 3/3; unreached ; dead ; loops ; endings ", [] },
        // a self-jump
        { "plot a\n  > 一\n  jump a\nend\n", "reached 1/1; unreached ; dead ; loops [a]; endings ", [] },
        // a jump cycle without a choice
        { "plot a\n  > 一\nplot b\n  > 二\n  jump c\nplot c\n  > 三\n  jump b\nend\n", "reached 3/3; unreached ; dead ; loops [b,c]; endings ", [] },
        // the last plot of a chapter with nothing after it: the game shows it again
        { "plot a\n  > 一\nplot b\n  > 二\nend\n", "reached 2/2; unreached ; dead b; loops ; endings ", [] },
        // a subchapter that nothing jumps to
        { "plot a\n  > 一\n  jump back\nplot back as menu\n  > 完\n  sub lost 舊事\n    plot l1\n      > 迷\n  end\nend\n", "reached 2/3; unreached l1; dead ; loops ; endings ", [] },
        // an ending reached by one choice sequence of two, and the ending that stops the story
        { "plot a\n  bg room\n  > 一\n  option x 去\n    plot x1\n      > 去了\n      jump e1\n  end\n  option y 留\n    plot y1\n      > 留下\n      jump e2\n  end\nplot e1 as ending 1\n  > 結局一\n  jump back\nplot e2 as ending 2\n  bg room\n  > 結局二\nplot back as menu\n  > 完\nend\n",
          "reached 6/6; unreached ; dead ; loops ; endings 1=1 2=1", [] },
        // a condition that only a choice makes true: two sequences reach the ending, one misses it
        { "plot a\n  bg room\n  > 一\n  option x 勇敢\n    plot x1\n      add v 2\n      > 勇\n  end\n  option y 等\n    plot y1\n      > 等\n  end\n  option z 也勇敢\n    plot z1\n      add v 1\n      > 也\n  end\nplot b\n  > 二\n  if v >= 1 brave\n    plot e1 as ending 1\n      > 結局\n      jump back\n  end\nplot c\n  > 三\n  jump back\nplot back as menu\n  > 完\nend\n",
          "reached 8/8; unreached ; dead ; loops ; endings 1=2", [] },
        // a map whose only picture is missing: nothing can be tapped
        { "plot a\n  bg room\n  > 一\n  mapoption go 去 map/gone.png 0 0 10 10\n    plot g\n      > 去\n      jump back\n  end\nplot back as menu\n  > 完\nend\n", "reached 1/3; unreached g,back; dead a; loops ; endings ", [] },
        // the same map with its picture: the button leads on
        { "plot a\n  bg room\n  > 一\n  mapoption go 去 map/here.png 0 0 10 10\n    plot g\n      > 去\n      jump back\n  end\nplot back as menu\n  > 完\nend\n", "reached 3/3; unreached ; dead ; loops ; endings ", ["map/here.png"] },
        // a loop that a choice can leave is no fault
        { "plot a\n  bg room\n  > 一\n  option again 再來\n    plot r\n      > 再\n      jump a\n  end\n  option leave 走\n    plot l\n      > 走\n      jump back\n  end\nplot back as menu\n  > 完\nend\n", "reached 4/4; unreached ; dead ; loops ; endings ", [] },
    };

    [Theory]
    [MemberData(nameof(Stories))]
    public void WalkReportsWhatAReaderMeets(string body, string expected, string[] pictures)
    {
        using var story = new SourceStory(Head + body, pictures);
        var code = Cli.Run(["walk", story.Dir, "--json"], _out, _err);
        var report = JsonNode.Parse(_out.ToString())!;
        Assert.Equal(expected, Summary(report, body));
        Assert.True(report["complete"]!.GetValue<bool>());
        Assert.Equal(expected.Contains("unreached ;") && expected.Contains("dead ;") && expected.Contains("loops ;") ? 0 : 1, code);
        Assert.Empty(_err.ToString());
    }

    [Fact]
    public void WalkCountsEveryRouteOfTheBundledStory()
    {
        var content = Path.Combine(RepositoryRoot.Require(), "content");
        Assert.Equal(0, Cli.Run(["walk", content, "--json"], _out, _err));
        var report = JsonNode.Parse(_out.ToString())!;
        Assert.True(report["complete"]!.GetValue<bool>());
        Assert.Equal(report["plots"]!["total"]!.GetValue<int>(), report["plots"]!["reached"]!.GetValue<int>());
        Assert.Empty(report["deadEnds"]!.AsArray());
        Assert.Empty(report["loops"]!.AsArray());
        var endings = report["endings"]!.AsArray();
        Assert.Equal(StoryRules.EndPlots.Count, endings.Count);
        // every whole reading passes exactly one ending
        Assert.Equal(report["reading"]!["readings"]!.GetValue<long>(), endings.Sum(e => e!["sequences"]!.GetValue<long>()));
        foreach (var e in endings) Assert.True(e!["shortestPlots"]!.GetValue<int>() >= report["reading"]!["shortestPlots"]!.GetValue<int>());
    }

    [Fact]
    public void TheShortestSequenceNamesTheChoicesInOrder()
    {
        using var story = new SourceStory(Head + "plot a\n  bg room\n  > 一\n  option x 去\n    plot x1\n      > 去了\n      jump e1\n  end\n  option y 留\n    plot y1\n      > 留\n  end\nplot b\n  bg room\n  > 二\n  option z 再去\n    plot z1\n      > 再\n      jump e1\n  end\nplot e1 as ending 1\n  > 結局一\n  jump back\nplot back as menu\n  > 完\nend\n");
        Cli.Run(["walk", story.Dir, "--json"], _out, _err);
        var ending = JsonNode.Parse(_out.ToString())!["endings"]![0]!;
        Assert.Equal(2, ending["sequences"]!.GetValue<int>());
        Assert.Equal(["去"], ending["shortest"]!.AsArray().Select(s => s!["name"]!.GetValue<string>()));
        Assert.Equal(3, ending["shortestPlots"]!.GetValue<int>());
    }

    [Fact]
    public void AWalkStoppedByMaxStatesSaysSo()
    {
        // every pass round the loop raises the variable: no two states are the same
        using var story = new SourceStory(Head + "plot a\n  add v 1\n  > 一\n  jump a\nend\n");
        Cli.Run(["walk", story.Dir, "--json", "--max-states", "50"], _out, _err);
        var report = JsonNode.Parse(_out.ToString())!;
        Assert.False(report["complete"]!.GetValue<bool>());
        Assert.Equal(50, report["states"]!.GetValue<int>());

        _out.GetStringBuilder().Clear();
        // what lies beyond the limit is not known to be a fault
        Assert.Equal(0, Cli.Run(["walk", story.Dir, "--max-states", "50"], _out, _err));
        Assert.Contains("stopped at --max-states", _out.ToString());
    }

    [Fact]
    public void TheTextReportPlacesUnreachedPlotsInTheTreeDocument()
    {
        using var story = new SourceStory(Head + "plot a\n  > 一\n  jump back\nplot back as menu\n  > 完\n  sub lost 舊事\n    plot l1\n      > 迷路了\n  end\nend\n");
        Assert.Equal(1, Cli.Run(["walk", story.Dir], _out, _err));
        Assert.Matches(@"never reached: .*trees\.json:\d+:\d+: \(source .*story\.story:9:10\) plot [0-9a-f-]{36} 「迷路了」", _out.ToString());
    }

    [Theory]
    [InlineData("--max-states", "0")]
    [InlineData("--max-states", "many")]
    public void BadMaxStatesIsBadUse(string option, string value)
    {
        Assert.Equal(2, Cli.Run(["walk", ".", option, value], _out, _err));
    }

    [Theory]
    [InlineData("plot a\n  > 一\n  jump a\nend\n", "trees.json:7:17: plot {a} jumps to itself")]
    [InlineData("plot a\n  > 一\nplot b\n  > 二\n  jump c\nplot c\n  > 三\n  jump b\nend\n", "trees.json:10:17: plots {b} → {c} → {b} follow each other without a choice")]
    [InlineData("plot a\n  > 一\nplot b\n  > 二\nend\n", "trees.json:10:17: dead end: plot {b} leads nowhere")]
    [InlineData("plot a\n  bg room\n  > 一\n  option x 去\n    plot x1\n      > 去\n  end\nend\n", "dead end: plot {x1} leads nowhere")]
    [InlineData("plot a\n  bg room\n  > 一\n  option again 再來\n    plot r\n      > 再\n      jump a\n  end\n  option leave 走\n    plot l\n      > 走\n      jump back\n  end\nplot back as menu\n  > 完\nend\n", null)]
    [InlineData("plot a\n  > 一\n  if v >= 1 brave\n    plot b\n      > 二\n      jump back\n  end\nplot back as menu\n  > 完\nend\n", null)]
    public void CheckFindsSelfJumpsJumpCirclesAndDeadEnds(string body, string? expected)
    {
        using var story = new SourceStory(Head + body);
        Cli.Run(["check", story.Dir], _out, _err);
        var routes = _out.ToString().Split('\n').Where(l => l.Contains("jumps to itself") || l.Contains("without a choice") || l.Contains("dead end")).ToList();
        if (expected == null)
        {
            Assert.Empty(routes);
            return;
        }
        foreach (var name in new[] { "a", "b", "c", "x1" }) expected = expected.Replace("{" + name + "}", SourceStory.Uuid(name));
        Assert.Contains(routes, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
        Assert.Single(routes);
    }

    [Fact]
    public void CheckFindsAJumpIntoAPlotTheTreeDoesNotHold()
    {
        // b jumps to c; the tree has lost c, and c itself says nothing of what follows it
        using var story = new SourceStory(Head + "plot a\n  > 一\nplot b\n  > 二\n  jump c\nplot back as menu\n  > 完\nplot c\n  > 三\nend\n");
        var tree = Path.Combine(story.Dir, "elements", "trees.json");
        var root = JsonNode.Parse(File.ReadAllText(tree))!;
        var plots = root[0]!["plots"]!.AsArray();
        plots.Remove(plots.Single(p => (string?)p!["uuid"] == SourceStory.Uuid("c")));
        File.WriteAllText(tree, root.ToJsonString());

        Cli.Run(["walk", story.Dir], _out, _err);
        Assert.Contains(SourceStory.Uuid("c"), _out.ToString().Split('\n').Single(l => l.Contains("has no next plot")));
        _out.GetStringBuilder().Clear();

        Assert.Equal(1, Cli.Run(["check", story.Dir], _out, _err));
        Assert.Contains(_out.ToString().Split('\n'), l => l.StartsWith("error: ", StringComparison.Ordinal)
            && l.Contains("dead end: plot " + SourceStory.Uuid("b") + " jumps to plot " + SourceStory.Uuid("c"), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("plot a\n  > 一\n  jump back\nplot back as menu\n  > 完\nend\n", true)]
    [InlineData("plot a\n  > 一\nplot back as menu\n  > 完\nend\n", true)]
    [InlineData("plot a\n  > 一\nplot b\n  > 二\n  jump back\nplot back as menu\n  > 完\nend\n", false)]
    public void CheckFindsAFirstPlotThatLeadsStraightBackToTheTitle(string body, bool found)
    {
        using var story = new SourceStory(Head + body);
        Cli.Run(["check", story.Dir], _out, _err);
        Assert.Equal(found, _out.ToString().Split('\n').Any(l => l.StartsWith("error: ", StringComparison.Ordinal)
            && l.Contains("the first plot " + SourceStory.Uuid("a") + " leads straight to the menu plot", StringComparison.Ordinal)));
    }

    [Fact]
    public void CheckFindsAMapWhoseFirstButtonNamesNoPicture()
    {
        // walk finds no button to tap on such a map; check says so too
        using var story = new SourceStory(Head + "plot a\n  bg room\n  > 一\n  mapoption go 去 map/here.png 0 0 10 10\n    plot g\n      > 去\n      jump back\n  end\nplot back as menu\n  > 完\nend\n", "map/here.png");
        var chapters = Path.Combine(story.Dir, "elements", "chapters_fix.json");
        File.WriteAllText(chapters, File.ReadAllText(chapters).Replace("\"file\": \"map/here.png\",", ""));

        Cli.Run(["walk", story.Dir], _out, _err);
        Assert.Contains(_out.ToString().Split('\n'), l => l.Contains("shows no button that can be tapped"));
        _out.GetStringBuilder().Clear();
        Assert.Equal(1, Cli.Run(["check", story.Dir], _out, _err));
        Assert.Contains(_out.ToString().Split('\n'), l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("the map button of option 1 names no picture file"));
    }
}
