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
        { "plot a\n  > 一\n  jump back\nplot back as menu\n  > 完\n  sub lost 舊事\n    plot l1\n      > 迷\n      jump back\n  end\nend\n", "reached 2/3; unreached l1; dead ; loops ; endings ", [] },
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
        // a variable that nothing reads, raised at every pass round a circle: the circle is found, not walked for ever
        { "plot a\n  add v 1\n  > 一\n  jump a\nend\n", "reached 1/1; unreached ; dead ; loops [a]; endings ", [] },
        // a loop that only lowers a variable read below it: past the lowest threshold the values are one
        { "plot a\n  bg room\n  > 一\n  option down 下\n    plot d\n      add v -1\n      > 下\n      jump a\n  end\n  option on 走\n    plot o\n      > 走\n  end\nplot b\n  > 二\n  if v <= -2 low\n    plot e1 as ending 1\n      > 低\n      jump back\n  end\nplot back as menu\n  > 完\nend\n",
          "reached 6/6; unreached ; dead ; loops ; endings 1=1", [] },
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
        // the variable goes up or down at each pass round the loop and a condition reads it: no two states are the same
        using var story = new SourceStory(Head + "plot a\n  bg room\n  > 一\n  option up 上\n    plot u\n      add v 1\n      > 上\n      jump a\n  end\n  option down 下\n    plot d\n      add v -1\n      > 下\n      jump a\n  end\n  if v >= 1000 far\n    plot f\n      > 遠\n      jump back\n  end\nplot back as menu\n  > 完\nend\n");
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
        using var story = new SourceStory(Head + "plot a\n  > 一\n  jump back\nplot back as menu\n  > 完\n  sub lost 舊事\n    plot l1\n      > 迷路了\n      jump back\n  end\nend\n");
        Assert.Equal(1, Cli.Run(["walk", story.Dir], _out, _err));
        Assert.Matches(@"never reached: .*trees\.json:\d+:\d+: \(source .*story\.story:9:10\) plot l1 「迷路了」", _out.ToString());
    }

    [Theory]
    [InlineData("--max-states", "0")]
    [InlineData("--max-states", "many")]
    public void BadMaxStatesIsBadUse(string option, string value)
    {
        Assert.Equal(2, Cli.Run(["walk", ".", option, value], _out, _err));
    }

    [Theory]
    [InlineData("plot a\n  > 一\n  jump a\nend\n", "story.story:5:3: plot a jumps to itself")]
    [InlineData("plot a\n  > 一\nplot b\n  > 二\n  jump c\nplot c\n  > 三\n  jump b\nend\n", "story.story:7:3: plots b → c → b follow each other without a choice")]
    [InlineData("plot a\n  > 一\nplot b\n  > 二\nend\n", "story.story:5:6: dead end: plot b leads nowhere")]
    [InlineData("plot a\n  bg room\n  > 一\n  option x 去\n    plot x1\n      > 去\n  end\nend\n", "story.story:7:10: dead end: plot x1 leads nowhere")]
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
        var walked = _out.ToString().Split('\n').Single(l => l.Contains("has no next plot"));
        Assert.True(walked.Contains(SourceStory.Uuid("c")) || walked.Contains("plot c "), walked);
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
        Assert.Equal(found, _out.ToString().Split('\n').Any(l => l.StartsWith("warning: ", StringComparison.Ordinal)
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

    // a hub the reader can come back to, where one place raises a variable that a condition reads after the hub
    private const string Hub = "plot hub\n  bg room\n  > 去哪？\n  option temple 廟\n    plot t\n      add v 1\n      > 上香\n  end\n  option leave 走\n    plot l\n      > 走了\n      jump after\n  end\nplot again\n  > 再看看\n  jump hub\n"
        + "plot after\n  > 之後\n  if v >= 1 good\n    plot e1 as ending 1\n      > 好結局\n      jump back\n  end\nplot e3 as ending 3\n  > 平凡\n  jump back\nplot back as menu\n  > 完\nend\n";

    [Fact]
    public void AHubLoopThatRaisesAVariableIsWalkedToTheEndAndCountedWithTheLoopAsOnePlace()
    {
        using var story = new SourceStory(Head + Hub);
        Assert.Equal(0, Cli.Run(["walk", story.Dir, "--json"], _out, _err));
        var report = JsonNode.Parse(_out.ToString())!;

        Assert.True(report["complete"]!.GetValue<bool>());
        Assert.InRange(report["states"]!.GetValue<int>(), 1, 20);
        Assert.Equal("reached 8/8; unreached ; dead ; loops ; endings 1=1 3=1", Summary(report, Hub));
        Assert.Equal(1, report["endings"]![0]!["loops"]!.GetValue<int>());
        Assert.Equal(0, report["endings"]![1]!["loops"]!.GetValue<int>());
        var loop = Assert.Single(report["openLoops"]!.AsArray())!["plots"]!.AsArray().Select(p => Name(p!.GetValue<string>(), Hub));
        Assert.Equal(["hub", "t", "again"], loop);
        var reading = report["reading"]!;
        Assert.Equal(2, reading["readings"]!.GetValue<int>());
        Assert.True(reading["loopsOnTheWay"]!.GetValue<bool>());
        Assert.Equal(4, reading["shortestPlots"]!.GetValue<int>());
        Assert.Equal(7, reading["longestPlots"]!.GetValue<int>());

        _out.GetStringBuilder().Clear();
        Cli.Run(["walk", story.Dir], _out, _err);
        var text = _out.ToString();
        Assert.Contains("loops a reader can go round and leave: 1", text);
        Assert.Matches(@"\(source .*story\.story:\d+:\d+\) hub → t → again → again", text);
        Assert.Contains("a reading: 4 to 7 plots", text);
        Assert.Contains("each round of a loop more", text);
    }

    [Theory]
    [InlineData(Hub)]
    [InlineData("plot a\n  bg room\n  > 一\n  option x 勇敢\n    plot x1\n      add v 2\n      > 勇\n  end\n  option y 等\n    plot y1\n      add v -1\n      > 等\n  end\nplot b\n  > 二\n  if v >= 1 brave\n    plot e1 as ending 1\n      > 結局\n      jump back\n  end\n  if v < 0 shy\n    plot e3 as ending 3\n      add v 5\n      > 結局三\n      jump back\n  end\nplot c\n  > 三\n  jump back\nplot back as menu\n  > 完\nend\n")]
    [InlineData(null)]
    [InlineData("generated")]
    public void StatesTakenAsOneChangeNoRouteAPlotOrAnEnding(string? body)
    {
        // the walk that keeps every value apart, with a limit, against the one that merges
        using var story = body is null or "generated" ? null : new SourceStory(Head + body);
        var generated = body == "generated" ? Lantern.TestSupport.TempFolder.Create("walk-generated") : null;
        if (generated != null) new StoryGenerator(120, StoryGenerator.DefaultDepth, 7).Write(generated);
        var dir = story?.Dir ?? generated ?? Path.Combine(RepositoryRoot.Require(), "content");
        (HashSet<string> Plots, HashSet<string> Endings, bool Stuck, bool Complete) WalkOf(bool merge)
        {
            Assert.True(StoryFolder.Open(dir, TextWriter.Null, "walk"));
            var map = WalkCommand.OpenMap(dir)!;
            var walker = new Walk.StoryWalker(merge ? Walk.VariableRelevance.Of(map) : null);
            Assert.True(walker.Run(50_000));
            var plots = walker.States.Select(s => s.Plot).ToHashSet();
            var endings = walker.States.Where(s => StoryRules.IsEnding(s.Plot)).Select(s => s.Plot).ToHashSet();
            return (plots, endings, walker.States.Any(s => s.Stuck || s.Moves.Any(m => m.Repeats)), walker.Complete);
        }
        try
        {
            var exact = WalkOf(merge: false);
            var merged = WalkOf(merge: true);
            Assert.True(merged.Complete);
            // the generated story has no loop: its exact walk ends, and the two must agree
            if (generated != null) Assert.True(exact.Complete);
            if (exact.Complete)
            {
                Assert.Equal(exact.Plots.Order(), merged.Plots.Order());
                Assert.Equal(exact.Endings.Order(), merged.Endings.Order());
                Assert.Equal(exact.Stuck, merged.Stuck);
            }
            else
            {
                // a loop that raises a variable for ever: what the exact walk reached before its limit, the merged one reaches
                Assert.Subset(merged.Plots, exact.Plots);
                Assert.Subset(merged.Endings, exact.Endings);
            }
        }
        finally
        {
            if (generated != null) Directory.Delete(generated, recursive: true);
        }
    }

    [Fact]
    public void TheTeaStoryWithItsHubLoopIsWalkedWholeAndCountedInSequencesAReaderCanTake()
    {
        // a 39-plot story with three endings whose map hub loops back on itself (Fixtures/tea)
        var dir = Lantern.TestSupport.TempFolder.Create("tea");
        try
        {
            foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tea")))
                File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
            foreach (var place in new[] { "garden", "temple", "creek" })
                Lantern.TestSupport.TinyMedia.Write(dir, $"map/{place}.png", Lantern.TestSupport.TinyMedia.Png(4, 4));
            Assert.Equal(0, Cli.Run(["build", dir], TextWriter.Null, _err));

            Assert.Equal(0, Cli.Run(["walk", dir, "--json"], _out, _err));
            var report = JsonNode.Parse(_out.ToString())!;
            Assert.True(report["complete"]!.GetValue<bool>());
            Assert.InRange(report["states"]!.GetValue<int>(), 1, 1000);
            Assert.Equal(39, report["plots"]!["reached"]!.GetValue<int>());
            Assert.Equal("1=16 2=28 3=12", string.Join(" ", report["endings"]!.AsArray().Select(e => $"{e!["number"]}={e["sequences"]}")));
            Assert.Single(report["openLoops"]!.AsArray());
            var reading = report["reading"]!;
            Assert.Equal(56, reading["readings"]!.GetValue<int>());
            Assert.Equal(29, reading["shortestPlots"]!.GetValue<int>());
            Assert.Equal(35, reading["longestPlots"]!.GetValue<int>());
            Assert.Equal(1, reading["longestMinutes"]!.GetValue<int>());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
