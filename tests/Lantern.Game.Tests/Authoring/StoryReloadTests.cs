using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game.Authoring;
using Lantern.Game.Tests.Presentation;
using Utilites;

namespace Lantern.Game.Tests.Authoring;

public sealed class StoryReloadTests : IDisposable
{
    private const string Source = """
        var v 勇氣 0
        chapter one 第一章
        plot a
          bg hall.png
          add v 1
          > 第一句
        plot b
          > 第二句
          jump back
        plot back as menu
          > 完
        end
        """;

    private readonly GameFixture _game = new(new JsonArray(FixtureStory.Chapter("c1", FixtureStory.Plot("p1"))), start: false);

    public StoryReloadTests()
    {
        File.WriteAllText(SourcePath, Source);
        Assert.True(StoryCompiler.Build(SourcePath, _game.Content).Ok);
        _game.Start();
    }

    public void Dispose() => _game.Dispose();

    private string SourcePath => Path.Combine(_game.Content, "story.story");
    private string Chapters => Path.Combine(_game.Content, "elements", "chapters_fix.json");

    private void PressF5()
    {
        _game.Host.Stage.QueueKey(Key.F5);
        _game.Host.Frame();
    }

    private Node? Problem => _game.Host.Stage.Root.Children.FirstOrDefault(n => n.Name == StoryReload.ProblemNode && !n.IsDestroyed);

    private static string Uuid(string plot) => StoryCompiler.NameUuid(StorySource.DefaultIdSpace, "plot", plot);

    [Fact]
    public void F5BuildsTheSourceAndPresentsTheCurrentPlotAgainWithTheVariablesKept()
    {
        Assert.Equal(Uuid("a"), _game.CurrentPlot);
        Assert.Equal(1, PlayerData.getConditionValue(StoryCompiler.NameUuid(StorySource.DefaultIdSpace, "var", "v")));

        File.WriteAllText(SourcePath, Source.Replace("第一句", "改過的第一句"));
        PressF5();

        Assert.Equal(Uuid("a"), _game.CurrentPlot);
        Assert.Equal("改過的第一句", _game.Dialog.plot.speaking.speaking);
        Assert.Contains("改過的第一句", File.ReadAllText(Chapters));
        // the plot's effect is not applied a second time
        Assert.Equal(1, PlayerData.getConditionValue(StoryCompiler.NameUuid(StorySource.DefaultIdSpace, "var", "v")));
        Assert.Null(Problem);
    }

    [Fact]
    public void AChangedPictureIsShownAfterF5()
    {
        _game.Host.Frame(60);
        Assert.Equal(16, _game.Director.background.Picture!.Width);
        _game.WritePng("backgrounds/hall", 32, 18);
        PressF5();
        _game.Host.Frame(60);
        Assert.Equal(32, _game.Director.background.Picture!.Width);
    }

    [Fact]
    public void ADocumentThatNoLongerReadsShowsWhereAndTheNextGoodSaveBringsTheStoryBack()
    {
        File.Delete(SourcePath);
        var good = File.ReadAllText(Chapters);
        File.WriteAllText(Chapters, good.Replace("\"values\": [", "\"values\": [,"));
        PressF5();

        var reload = StoryReload.Of(_game.Host.Stage)!;
        Assert.NotNull(Problem);
        Assert.Matches(@"^elements/chapters_fix\.json:2:\d+: ", reload.Problem);
        // the scene read before stays on screen beneath the message
        Assert.Equal("第一句", _game.Dialog.plot.speaking.speaking);

        File.WriteAllText(Chapters, good.Replace("第一句", "又好了"));
        PressF5();
        Assert.Null(Problem);
        Assert.Null(reload.Problem);
        Assert.Equal("又好了", _game.Dialog.plot.speaking.speaking);
    }

    [Fact]
    public void ASourceWithAFaultKeepsTheDocumentsAndSaysWhere()
    {
        var before = File.ReadAllText(Chapters);
        File.WriteAllText(SourcePath, Source.Replace("jump back", "jump nowhere"));
        PressF5();

        Assert.Matches(@"^story\.story:9:8: plot b jumps to nowhere", StoryReload.Of(_game.Host.Stage)!.Problem);
        Assert.NotNull(Problem);
        Assert.Equal(before, File.ReadAllText(Chapters));
        Assert.Equal("第一句", _game.Dialog.plot.speaking.speaking);
    }

    [Theory]
    [InlineData("../../../../../../../../etc/passwd", "include ../../../../../../../../etc/passwd leads outside the story folder")]
    [InlineData("/dev/zero", "include /dev/zero leads outside the story folder")]
    public void F5ReadsNoIncludeFromOutsideTheStoryFolder(string include, string said)
    {
        var before = File.ReadAllText(Chapters);
        File.WriteAllText(SourcePath, "include " + include + "\n" + Source.Replace("> 第一句", "> 第一句改"));
        PressF5();

        Assert.StartsWith("story.story:1:9: " + said, StoryReload.Of(_game.Host.Stage)!.Problem);
        Assert.Equal(before, File.ReadAllText(Chapters));
        Assert.Equal("第一句", _game.Dialog.plot.speaking.speaking);
    }

    [Fact]
    public void OnTheTitleMenuTheStoryIsReadAgainWithoutStartingIt()
    {
        _game.Director.ChangeToMenuScene();
        _game.Host.Frame();
        File.WriteAllText(SourcePath, Source.Replace("第一句", "新的開頭"));
        PressF5();
        Assert.False(_game.Director.Node.ActiveInHierarchy);
        Assert.Equal("新的開頭", StoryHelper.getPlotById(Uuid("a"))!.speaking.speaking);
    }

    private string NoticeText => _game.Host.Stage.Root.Children.Where(n => n.Name == Notice.NodeName && !n.IsDestroyed)
        .Select(n => ((TextLabel)n.Children[1].Widget!).Text).SingleOrDefault() ?? "";

    [Fact]
    public void SeveralSourcesWithoutAStoryStoryBuildTheOneNoOtherIncludesAndSaySo()
    {
        // main.story includes the text of its plots; neither is called story.story
        File.Delete(SourcePath);
        var cut = Source.IndexOf("plot b", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(_game.Content, "main.story"), Source[..cut].Replace("第一句", "從主檔建置") + "include rest.story\n");
        File.WriteAllText(Path.Combine(_game.Content, "rest.story"), Source[cut..]);
        PressF5();

        Assert.Null(Problem);
        Assert.Equal("從主檔建置", _game.Dialog.plot.speaking.speaking);
        Assert.Equal("已用 main.story 更新故事", NoticeText);
        Assert.EndsWith("main.story", StoryReload.Of(_game.Host.Stage)!.Built);
    }

    [Fact]
    public void SeveralSourcesThatNameNoEntryBuildNothingAndSayWhy()
    {
        File.Delete(SourcePath);
        File.WriteAllText(Path.Combine(_game.Content, "one.story"), Source.Replace("第一句", "一"));
        File.WriteAllText(Path.Combine(_game.Content, "two.story"), Source.Replace("第一句", "二"));
        PressF5();

        var problem = StoryReload.Of(_game.Host.Stage)!.Problem!;
        Assert.Contains("one.story, two.story", problem);
        Assert.Contains("\"source\": \"one.story\"", problem);
        Assert.Equal("第一句", _game.Dialog.plot.speaking.speaking);

        // the entry named in story.json is built
        File.WriteAllText(Path.Combine(_game.Content, StoryInfo.FileName), """{ "source": "two.story" }""");
        PressF5();
        Assert.Null(Problem);
        Assert.Equal("二", _game.Dialog.plot.speaking.speaking);
        Assert.Equal("已用 two.story 更新故事", NoticeText);
    }
}
