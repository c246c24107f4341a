using System.Text.Json.Nodes;
using Utilites;

namespace Lantern.Game.Tests.Story;

/// <summary>
/// Tree identifiers are kept packed when they are plain UUIDs; every node still reports its
/// identifier exactly as the tree document writes it, and the rules find it by that text.
/// </summary>
public class StoryIdTests
{
    [Theory]
    [InlineData("3e07fdb1-92cd-4d94-8b6b-d9bd0380b1f2")]
    [InlineData("3E07FDB1-92CD-4D94-8B6B-D9BD0380B1F2")]
    [InlineData("{3e07fdb1-92cd-4d94-8b6b-d9bd0380b1f2}")]
    [InlineData("3e07fdb192cd4d948b6bd9bd0380b1f2")]
    [InlineData(" 3e07fdb1-92cd-4d94-8b6b-d9bd0380b1f")]
    [InlineData("3e07fdb1-92cd-4d94-8b6b-d9bd0380b1fg")]
    [InlineData("燈")]
    [InlineData("a b")]
    public void ANodeKeepsItsIdentifierAsWritten(string id)
    {
        var next = "5b0f3c1e-6a3e-4d43-9a8e-1f3f0c2d4e5a";
        var chapters = new JsonArray(FixtureStory.Chapter(id + "-c", FixtureStory.Plot(id), FixtureStory.Plot(next)));
        using var story = StoryFolder.Temp(FixtureStory.TreeDocument(chapters), FixtureStory.ChaptersDocument(chapters, new JsonArray()));
        var chapter = StoryHelper.ChapterLites[0];
        Assert.Equal(id + "-c", chapter.uuid);
        Assert.Equal(new[] { id, next }, chapter.plots.Select(p => p.uuid));
        Assert.Equal(next, StoryHelper.getNextPlot(id)?.uuid);
        Assert.Same(chapter.plots[1], StoryHelper.GetElementInChapter(next, chapter));
        // a UUID in other letters is another identifier
        Assert.Null(StoryHelper.getNextPlotUuid(next.ToUpperInvariant(), null));
    }

    [Fact]
    public void AnIdentifierWrittenWithEscapesIsTheSameIdentifier()
    {
        const string id = "3e07fdb1-92cd-4d94-8b6b-d9bd0380b1f2";
        var tree = $$"""[{"uuid": "c", "plots": [{"uuid": "\u0033e07fdb1-92cd-4d94-8b6b-d9bd0380b1f2"}, {"uuid": "b"}]}]""";
        var chapters = new JsonArray(FixtureStory.Chapter("c", FixtureStory.Plot(id), FixtureStory.Plot("b")));
        using var story = StoryFolder.Temp(tree, FixtureStory.ChaptersDocument(chapters, new JsonArray()));
        Assert.Equal(id, StoryHelper.ChapterLites[0].plots[0].uuid);
        Assert.Equal("b", StoryHelper.getNextPlot(id)?.uuid);
    }
}
