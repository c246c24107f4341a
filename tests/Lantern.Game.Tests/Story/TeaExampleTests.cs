using Lantern.Game.Authoring;
using Lantern.Game.Tests.Presentation;

namespace Lantern.Game.Tests.Story;

/// <summary>
/// The tea example written in both editions of the source reads the same: for the choices that
/// lead to each of its three endings, the same plots shown with the same words, pictures, music,
/// sounds and pieces, the same buttons, the same variables and the same ending.
/// </summary>
public class TeaExampleTests
{
    private static string Example(string path) => Path.Combine(RepositoryRoot.Require(), "docs", "examples", "tea", path);

    [Theory]
    [InlineData(1, new[] { "聽阿伯說", "茶園", "溪邊", "慢慢焙" })]
    [InlineData(2, new[] { "聽阿伯說", "廟口", "茶園", "溪邊", "用大火" })]
    [InlineData(3, new[] { "自己去找", "溪邊", "茶園", "慢慢焙" })]
    public void BothEditionsReadTheSameToEachEnding(int ending, string[] choices)
    {
        var first = Reading(Example("first-edition/story.story"), choices);
        var second = Reading(Example("story.story"), choices);
        Assert.Equal(first, second);
        Assert.True(second.Contains($"! ending {ending}\n", StringComparison.Ordinal), second);
    }

    private static string Reading(string file, string[] choices)
    {
        var source = StorySource.Read(file);
        var built = StoryCompiler.Compile(source);
        Assert.True(built.Ok, string.Join("\n", built.Errors));
        using var game = GameFixture.FromDocuments(built.Tree, built.Chapters, start: false);
        // the map's buttons are drawn only where their pictures are
        foreach (var picture in Directory.GetFiles(Example("map")))
            File.Copy(picture, Path.Combine(game.Content, "map", Path.GetFileName(picture)), overwrite: true);
        game.Start();
        return StoryCaseTests.Read(game, source, choices.ToList(), staging: true);
    }
}
