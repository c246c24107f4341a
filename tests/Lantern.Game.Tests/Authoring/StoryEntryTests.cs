using Lantern.Game.Authoring;
using Lantern.TestSupport;

namespace Lantern.Game.Tests.Authoring;

public sealed class StoryEntryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-entry-" + Guid.NewGuid().ToString("N"));

    public StoryEntryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // files as NAME=INCLUDED,INCLUDED; story.json's text after a '|'
    [Theory]
    [InlineData("", null, null)]
    [InlineData("tale.story", null, "tale.story")]
    [InlineData("main.story=people.story,ch2.story people.story ch2.story", null, "main.story")]
    [InlineData("main.story=people.story people.story story.story", null, "story.story")]
    [InlineData("story.story=main.story main.story", null, "story.story")]
    [InlineData("a.story b.story", """{ "source": "b.story" }""", "b.story")]
    [InlineData("a.story b.story", null, "!several story sources (a.story, b.story)")]
    [InlineData("a.story b.story", """{ "source": "c.story" }""", "!\"c.story\", which is not in the story folder")]
    [InlineData("a.story", """{ "source": "../a.story" }""", "!must be a path inside the story folder")]
    public void TheEntryIsNamedInStoryJsonOrIsTheOneSourceNoOtherIncludes(string files, string? storyJson, string? expected)
    {
        foreach (var file in files.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = file.Split('=');
            var includes = parts.Length > 1 ? parts[1].Split(',').Select(f => $"include {f}\n") : Array.Empty<string>();
            File.WriteAllText(Path.Combine(_dir, parts[0]), "# a source\n" + string.Concat(includes));
        }
        if (storyJson != null) File.WriteAllText(Path.Combine(_dir, StoryInfo.FileName), storyJson);

        var entry = StoryEntry.Of(_dir);

        if (expected == null) Assert.Equal(StoryEntry.None, entry);
        else if (expected.StartsWith('!'))
        {
            Assert.Null(entry.Path);
            Assert.Contains(expected[1..], entry.Problem);
        }
        else
        {
            Assert.Null(entry.Problem);
            Assert.Equal(Path.Combine(_dir, expected), entry.Path);
        }
    }
}
