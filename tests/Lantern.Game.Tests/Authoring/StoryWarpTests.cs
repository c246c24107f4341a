using System.Text.Json.Nodes;
using Lantern.Game.Authoring;
using Lantern.Game.Tests.Presentation;
using Utilites;

namespace Lantern.Game.Tests.Authoring;

public sealed class StoryWarpTests : IDisposable
{
    private const string Source = """
        var v 勇氣 0
        chapter one 第一章　燈坊
        plot a
          bg hall.png
          > 第一句
          if v >= 5 rich
            plot d
              > 分支裡
          end
        plot b
          add v 1
          > 第二句
          jump c
          sub two 舊事
            plot c
              > 第三句
              jump back
          end
        plot back as menu
          > 完
        end
        """;

    private readonly GameFixture _game = new(new JsonArray(FixtureStory.Chapter("c1", FixtureStory.Plot("p1"))), start: false);

    public StoryWarpTests()
    {
        File.WriteAllText(Path.Combine(_game.Content, "story.story"), Source);
        Assert.True(StoryCompiler.Build(Path.Combine(_game.Content, "story.story"), _game.Content).Ok);
        StoryHelper.Load();
    }

    public void Dispose() => _game.Dispose();

    private static string Uuid(string plot) => StoryCompiler.NameUuid(StorySource.DefaultIdSpace, "plot", plot);

    private static readonly string V = StoryCompiler.NameUuid(StorySource.DefaultIdSpace, "var", "v");

    [Theory]
    [InlineData("b", "b")]
    [InlineData("d", "d")]
    [InlineData("two", "c")]
    [InlineData("one", "a")]
    [InlineData("第一章　燈坊", "a")]
    [InlineData("第一章", "a")]
    [InlineData("舊事", "c")]
    public void APlotOrChapterIsFoundByItsNameTitleOrIdentifier(string at, string plot)
    {
        Assert.Equal(Uuid(plot), StoryWarp.Resolve(at, [], _game.Content).Plot);
        Assert.Equal(Uuid(plot), StoryWarp.Resolve(Uuid(plot), [], _game.Content).Plot);
    }

    [Theory]
    [InlineData("nowhere", new string[0], "--at nowhere: the story has no plot or chapter")]
    [InlineData("b", new[] { "w=1" }, "--set w=1: the story has no variable w (known: v)")]
    [InlineData("b", new[] { "v=many" }, "--set v=many: give a variable and a whole number")]
    public void WhatCannotBeFoundIsSaid(string at, string[] sets, string problem)
    {
        var target = StoryWarp.Resolve(at, sets, _game.Content);
        Assert.Null(target.Plot);
        Assert.StartsWith(problem, target.Problem);
    }

    [Theory]
    [InlineData("v=3")]
    [InlineData("勇氣=3")]
    [InlineData("v=+3")]
    public void AVariableIsNamedAsInTheSourceOrTheStory(string set)
    {
        Assert.Equal([(V, 3)], StoryWarp.Resolve("b", [set], _game.Content).Values);
    }

    [Fact]
    public void TheReadingOpensAtThePlotWithTheValuesSetAndThePlotsOwnEffects()
    {
        _game.Build();
        StoryWarp.Begin(_game.Host.Stage, _game.Director, "b", ["v=4"]);
        _game.Host.Frame(2);

        Assert.False(_game.TitleMenu.ActiveInHierarchy);
        Assert.True(_game.Director.Node.ActiveInHierarchy);
        Assert.Equal(Uuid("b"), _game.CurrentPlot);
        Assert.Equal("第二句", _game.Dialog.plot.speaking.speaking);
        Assert.Equal(5, PlayerData.getConditionValue(V));
    }

    [Fact]
    public void ATargetThatIsNotThereLeavesTheTitleMenuAndSaysWhy()
    {
        _game.Build();
        StoryWarp.Begin(_game.Host.Stage, _game.Director, "nowhere", []);
        _game.Host.Frame(2);

        Assert.True(_game.TitleMenu.ActiveInHierarchy);
        var notice = _game.Host.Stage.Root.Children.Single(n => n.Name == Notice.NodeName && !n.IsDestroyed);
        Assert.StartsWith("--at nowhere", ((Lantern.Engine.TextLabel)notice.Children[1].Widget!).Text);
    }
}
