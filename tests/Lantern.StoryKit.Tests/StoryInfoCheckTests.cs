using Lantern.Engine;
using Lantern.Game;

namespace Lantern.StoryKit.Tests;

/// <summary>check reads the story folder's story.json with the game's own reader and points at the faulty member.</summary>
public sealed class StoryInfoCheckTests : IDisposable
{
    private static readonly string Clean = Path.Combine(AppContext.BaseDirectory, "Fixtures", "clean");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-check-info-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public StoryInfoCheckTests()
    {
        foreach (var file in Directory.GetFiles(Clean, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_dir, Path.GetRelativePath(Clean, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    private int Check(string storyJson)
    {
        File.WriteAllText(Path.Combine(_dir, "story.json"), storyJson);
        return Cli.Run(["check", _dir], _out, _err);
    }

    [Theory]
    [InlineData("{\n  \"title\": \"燈\",\n  \"id\": \"a/b\"\n}", "error: ", "story.json:3:9: \"id\" names the story's data folder")]
    [InlineData("{\n  \"title\": \"燈\",\n  \"version\": 2\n}", "error: ", "story.json:3:14: \"version\" must be a text")]
    [InlineData("{\n  \"title\": \"燈\"\n  \"author\": \"甲\"\n}", "error: ", "story.json:3:3: the file is not valid JSON")]
    public void AFaultyStoryJsonIsAnErrorOnItsLine(string storyJson, string kind, string finding)
    {
        Assert.Equal(1, Check(storyJson));
        var line = Assert.Single(_out.ToString().Split('\n'), l => l.Contains("story.json"));
        Assert.StartsWith(kind, line);
        Assert.Contains(finding, line.Replace('\\', '/'));
    }

    [Fact]
    public void ADoubtIsAWarningAndTheStoryStillPasses()
    {
        Assert.Equal(0, Check("{\n  \"title\": \"燈\",\n  \"icon\": \"ui/missing.png\"\n}"));
        Assert.Contains("warning: ", _out.ToString());
        Assert.Contains("\"icon\" names \"ui/missing.png\", which is not in the story folder", _out.ToString());
    }

    [Fact]
    public void AGoodStoryJsonAddsNothing()
    {
        Assert.Equal(0, Check("{\"title\": \"燈\", \"author\": \"甲\", \"version\": \"1.2.0\", \"id\": \"lamp\"}"));
        Assert.DoesNotContain("story.json", _out.ToString());
    }
}
