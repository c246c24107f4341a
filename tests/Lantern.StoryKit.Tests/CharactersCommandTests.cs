using System.Text.Json.Nodes;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.StoryKit.Tests;

/// <summary>`characters`: what the packaging cuts the font face to, so that nothing a reader can be shown is lost.</summary>
public sealed class CharactersCommandTests : IDisposable
{
    private readonly string _dir = TempFolder.Create("lantern-characters");

    public void Dispose()
    {
        Lantern.Engine.Platform.Reset();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Characters(params string[] more)
    {
        var chapters = new JsonArray(Chapter("第一章", Plot("p1", text: "河上的燈", title: "阿杏")));
        Directory.CreateDirectory(Path.Combine(_dir, "elements"));
        File.WriteAllText(Path.Combine(_dir, "elements", "chapters_fix.json"), ChaptersDocument(chapters, new JsonArray()));
        File.WriteAllText(Path.Combine(_dir, "elements", "trees.json"), TreeDocument(chapters));
        File.WriteAllText(Path.Combine(_dir, "story.json"), "{\"title\":\"引路\"}");
        // a translation of the story: any text document in the folder counts
        Directory.CreateDirectory(Path.Combine(_dir, "translations"));
        File.WriteAllText(Path.Combine(_dir, "translations", "en.json"), "{\"p1\":\"The lamp on the river — café\"}");
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Cli.Run(["characters", _dir, .. more], output, error));
        Assert.Equal("", error.ToString());
        return output.ToString().TrimEnd('\n', '\r');
    }

    [Fact]
    public void TheStoryItsTitleItsTranslationsAndTheirSimplifiedFormsAreAllThere()
    {
        var shown = Characters();

        foreach (var c in "河上的燈阿杏第一章引路—é") Assert.Contains(c, shown);
        // 燈 shows as 灯 and 阿杏's 的 stays: the Simplified display's forms come with it
        Assert.Contains('灯', shown);
        // what any text can hold: ASCII and the punctuation of Chinese text
        foreach (var c in "Az09?，。「」！") Assert.Contains(c, shown);
        Assert.DoesNotContain('\n', shown);
    }

    [Fact]
    public void TheInterfaceTextsOfTheGamesAssembliesComeWithInterface()
    {
        // Lantern.Game.dll lies beside the tests: its title menu asks 重新開始故事嗎
        var without = Characters();
        var with = Characters("--interface", AppContext.BaseDirectory);

        Assert.DoesNotContain('嗎', without);
        foreach (var c in "重新開始故事嗎繼續閱讀") Assert.Contains(c, with);
        Assert.Contains('吗', with);
    }
}
