using Lantern.Desktop.Hosting;
using Lantern.Engine;
using Lantern.Game;
using Lantern.Game.Authoring;
using Lantern.TestSupport;
using Utilites;

namespace Lantern.Desktop.Tests;

[Collection(InProcess.Name)]
public sealed class StoryWatcherTests : IDisposable
{
    private const string Source = "chapter one 第一章\nplot a\n  bg room.png\n  > 第一句\n  jump back\nplot back as menu\n  > 完\nend\n";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-watch-" + Guid.NewGuid().ToString("N"));
    private string Content => Path.Combine(_root, "content");

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("story.story", true)]
    [InlineData("elements/trees.json", true)]
    [InlineData("backgrounds/room.PNG", true)]
    [InlineData("music/river.ogg", true)]
    [InlineData("elements/.trees.json.tmp", false)]
    [InlineData("notes.md", false)]
    public void OnlyStoryFilesMatter(string file, bool matters) => Assert.Equal(matters, StoryWatcher.Matters(file));

    [Fact]
    public void SavingTheSourceRebuildsAndPresentsThePlotAgain()
    {
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Content, "story.story"), Source);
        Assert.True(StoryCompiler.Build(Path.Combine(Content, "story.story"), Content).Ok);
        TinyMedia.Write(Content, "backgrounds/room.png", TinyMedia.Png(16, 9));
        TinyMedia.Write(Content, "backgrounds/black_bg.png", TinyMedia.Png(16, 9));
        GameState.Reset();
        using var host = new HeadlessHost(Content, Path.Combine(_root, "data"));
        var director = GameSetup.Start(host.Stage);
        host.Frame();
        director.menuUI!.GetBehaviour<GMMenu>()!.ClickStarGame();
        host.Frame();
        Assert.Equal("第一句", TextOn(director));

        using var watcher = StoryWatcher.Start(Content, host.Stage);
        File.WriteAllText(Path.Combine(Content, "story.story"), Source.Replace("第一句", "存檔後的句子"));

        // the change reaches the game through the stage within a few frames of the folder going quiet
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < until && TextOn(director) != "存檔後的句子")
        {
            Thread.Sleep(20);
            host.Frame();
        }
        Assert.Equal("存檔後的句子", TextOn(director));
        Assert.Contains("存檔後的句子", File.ReadAllText(Path.Combine(Content, "elements", "chapters_fix.json")));
    }

    private static string? TextOn(GMDirector director) =>
        director.centerNode.Children.Last(n => !n.IsDestroyed).GetBehaviour<DialogScene>()?.plot.speaking.speaking;
}
