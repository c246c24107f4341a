using Lantern.Game.Authoring;

namespace Lantern.StoryKit.Tests;

/// <summary>
/// Sources written before the second edition build to the documents they built to then, byte for
/// byte: readers' saves and read marks stand on those identifiers.
/// </summary>
public class FirstEditionTests
{
    [Theory]
    [InlineData("tools/story/lantern.story", "content/elements")]
    [InlineData("docs/examples/tea/first-edition/story.story", "docs/examples/tea/first-edition/elements")]
    public void AFirstEditionSourceBuildsToTheSameDocuments(string source, string documents)
    {
        var root = RepositoryRoot.Require();
        var temp = TempFolder.Create("edition");
        try
        {
            var built = StoryCompiler.Build(Path.Combine(root, source), temp);
            Assert.True(built.Ok, string.Join("\n", built.Errors));
            foreach (var name in new[] { "trees.json", "chapters_fix.json" })
                Assert.Equal(File.ReadAllBytes(Path.Combine(root, documents, name)), File.ReadAllBytes(Path.Combine(temp, "elements", name)));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }
}
