using Lantern.Engine;
using Lantern.Game;

namespace Lantern.StoryKit.Tests;

[Collection(ProcessEnvironment.Name)]
public sealed class GraphCommandTests : IDisposable
{
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
    }

    private const string Story = """
        var v 勇氣 0
        chapter one 第一章
        plot a
          bg room
          > 河邊亮起一盞燈
          option go 走近
            plot near
              add v 1
              > 燈下有人
          end
          option stay 留下
            plot far
              > 燈漂遠了
          end
        plot dawn
          > 天亮了
          if v >= 1 brave
            plot lamp as ending 1
              > 學紮燈
              jump back
          end
        plot stuck
          > 無路可走
          sub lost 舊事
            plot old
              > 沒人來過
              jump back
          end
        end
        chapter two 尾聲
        plot back as menu
          > 再見
        end
        """;

    private string Graph(string format)
    {
        using var story = new SourceStory(Story);
        Assert.Equal(0, Cli.Run(["graph", story.Dir, "--format", format], _out, _err));
        return _out.ToString();
    }

    private static string Line(string dot, string text) =>
        dot.Split('\n').First(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void DotDrawsChaptersPlotsChoicesConditionsEndingsAndFaults()
    {
        var dot = Graph("dot");
        Assert.StartsWith("digraph story {", dot);
        Assert.Contains("label=\"第一章\"", dot);
        Assert.Contains("label=\"尾聲\"", dot);
        // the subchapter is a cluster inside its chapter
        Assert.Matches(@"    subgraph cluster_\d+ \{\n\s+label=""舊事""", dot);
        Assert.Contains("[label=\"走近\"]", dot);
        Assert.Contains("[label=\"留下\"]", dot);
        Assert.Contains("[label=\"勇氣 ≥ 1\"]", dot);
        Assert.Contains("peripheries=2", Line(dot, "學紮燈"));
        // a dead end and a plot nothing leads to are red; the others are not
        Assert.Contains("#c0392b", Line(dot, "無路可走"));
        Assert.Contains("#c0392b", Line(dot, "沒人來過"));
        Assert.DoesNotContain("#c0392b", Line(dot, "燈下有人"));
        Assert.Contains("label=\"標題畫面\"", dot);
    }

    [Fact]
    public void MermaidDrawsTheSameMap()
    {
        var text = Graph("mermaid");
        Assert.StartsWith("flowchart TD", text);
        Assert.Contains("subgraph", text);
        Assert.Matches(@"p\d+ -->\|""走近""\| p\d+", text);
        Assert.Matches(@"p\d+ -->\|""勇氣 ≥ 1""\| p\d+", text);
        Assert.Matches(@"class p\d+(,p\d+)* fault", text);
    }

    [SkippableFact]
    public void SvgIsDrawnByGraphviz()
    {
        Skip.If(GraphCommand.Svg("digraph g {}", out _) == null, "Graphviz's dot is not on PATH");
        var svg = Graph("svg");
        Assert.Contains("<svg", svg);
        Assert.Contains("學紮燈", svg);
    }

    [Fact]
    public void SvgWithoutGraphvizSaysSoInOneLine()
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            Environment.SetEnvironmentVariable("PATH", "");
            using var story = new SourceStory(Story);
            Assert.Equal(1, Cli.Run(["graph", story.Dir, "--format", "svg"], _out, _err));
            Assert.Contains("Graphviz's dot", Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.Empty(_out.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }

    [Fact]
    public void AnUnknownFormatIsBadUse()
    {
        Assert.Equal(2, Cli.Run(["graph", ".", "--format", "png"], _out, _err));
    }
}
