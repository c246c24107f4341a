/*
 * Checks how the two story documents, the tree and the chapters, are loaded on first use, kept,
 * and reported when they are missing or malformed. Any of several StoryHelper members starts the
 * load, and a fault comes out as a StoryDocumentException carrying the document's name and, where
 * known, the line. The loaded story and the player's variables are static state, so each test
 * works inside a StoryFolder, which resets the game state when opened and when disposed. The last
 * tests cover the variables that PlayerData fills from the chapters document.
 */
using System.Text.Json.Nodes;
using Lantern.Game;
using Utilites;

namespace Lantern.Game.Tests.Story;

public class StoryLoadingTests
{
    /// <summary>
    /// Holds p1 before p2 in a single chapter; the tests about next plots depend on that order.
    /// </summary>
    private const string GoodTree = """[{"uuid": "c1", "plots": [{"uuid": "p1"}, {"uuid": "p2"}]}]""";

    [Theory]
    [InlineData(true, false, "elements/chapters_fix")]
    [InlineData(false, true, "elements/trees")]
    public void AMissingDocumentIsNamed(bool withTree, bool withChapters, string named)
    {
        // Passing null leaves that document out of the folder, so exactly one of the two is absent
        // in each row.
        using var story = StoryFolder.Temp(withTree ? GoodTree : null, withChapters ? NextPlotTests.Chapters("p1") : null);
        var error = Assert.Throws<StoryDocumentException>(() => StoryHelper.getPlotById("p1"));
        Assert.Equal(named, error.Document);
        Assert.Contains(named, error.Message);
        Assert.Contains("missing", error.Message);
    }

    [Theory]
    [InlineData("trees.json", "[\n  {\"uuid\": \"c1\",,}\n]", "elements/trees", 2)]
    [InlineData("chapters_fix.json", "{\n\"values\": []\n\"x\": 1}", "elements/chapters_fix", 3)]
    [InlineData("chapters_fix.json", "[]", "elements/chapters_fix", null)]
    [InlineData("trees.json", "[\n  {\"uuid\": \"c1\", \"name\": \"\\udc00\"}\n]", "elements/trees", 2)]
    public void AMalformedDocumentIsNamedWithItsPosition(string file, string text, string named, int? line)
    {
        // Starts from two good documents and overwrites one before the first use, so only the
        // named document can be at fault.
        using var story = StoryFolder.Temp(GoodTree, NextPlotTests.Chapters("p1"));
        story.Write(Path.Combine("elements", file), text);
        var error = Assert.Throws<StoryDocumentException>(() => StoryHelper.ChapterLites);
        Assert.Equal(named, error.Document);
        Assert.Equal(line, error.Line);
        if (line != null) Assert.Contains($"line {line}", error.Message);
    }

    /// <summary>
    /// Whatever is wrong with the tree, even its absence, the chapters fault must win, so the
    /// message does not depend on which check finishes first.
    /// </summary>
    [Theory]
    [InlineData("{\n\"values\": []\n\"x\": 1}", "[{\"uuid\": \"c1\",,}]", "line 3")]
    [InlineData("[]", "{\"not\": \"an array\"}", "one JSON object")]
    [InlineData("[]", null, "one JSON object")]
    public void WithBothDocumentsAtFaultTheChaptersFaultIsTold(string chapters, string? tree, string told)
    {
        // the tree is read beside the check of the chapters text, and its fault told after it
        using var story = StoryFolder.Temp(tree, chapters);
        var error = Assert.Throws<StoryDocumentException>(() => StoryHelper.ChapterLites);
        Assert.Equal(StoryHelper.ChaptersDocument, error.Document);
        Assert.Contains(told, error.Message);
        Assert.False(StoryHelper.IsLoaded);
    }

    [Fact]
    public void AFailedLoadKeepsNothingAndTheNextUseTriesAgain()
    {
        using var story = StoryFolder.Temp("{\"not\": \"an array\"}", NextPlotTests.Chapters("p1", "p2"));
        // Two different entry points meet the same fault, which shows that a failed load leaves no
        // half-built story for the second call to use.
        var first = Assert.Throws<StoryDocumentException>(() => StoryHelper.getNextPlot(null));
        var again = Assert.Throws<StoryDocumentException>(() => StoryHelper.getPlotById("p1"));
        Assert.Equal(first.Message, again.Message);
        Assert.False(StoryHelper.IsLoaded);

        // Repairing the file is enough: the next call loads again without any reset.
        story.Write(Path.Combine("elements", "trees.json"), GoodTree);
        Assert.Equal("p1", StoryHelper.getNextPlot(null)?.uuid);
        Assert.Equal("p2", StoryHelper.getNextPlot("p1")?.uuid);
        Assert.True(StoryHelper.ChapterLites[0].plots[0].parentChapter != null);
    }

    [Fact]
    public void ALoadedStoryIsKeptAndNotReadAgain()
    {
        using var story = StoryFolder.Temp(GoodTree, NextPlotTests.Chapters("p1", "p2"));
        Assert.Equal("p2", StoryHelper.getNextPlot("p1")?.uuid);

        // The rewritten tree reverses the plots and the chapters document loses its content, so a
        // second read would change the answers or fail.
        story.Write(Path.Combine("elements", "trees.json"), """[{"uuid": "c1", "plots": [{"uuid": "p2"}, {"uuid": "p1"}]}]""");
        story.Write(Path.Combine("elements", "chapters_fix.json"), "{}");

        Assert.Equal("p2", StoryHelper.getNextPlot("p1")?.uuid);
        Assert.Equal("p1", StoryHelper.getNextPlot(null)?.uuid);
    }

    [Theory]
    [InlineData(StoryHelper.TreeDocument)]
    [InlineData(StoryHelper.ChaptersDocument)]
    public void DocumentsNestedBeyondTheDepthLimitAreAClearError(string deep)
    {
        // a chain of option chapters past 1024 levels of JSON
        JsonNode chain = new JsonObject { ["uuid"] = "leaf" };
        // Each link adds four levels, an object and an array for options and again for plots, so
        // 300 links make 1200 levels, past the limit of 1024.
        for (var i = 0; i < 300; i++)
            chain = new JsonObject { ["uuid"] = $"p{i}", ["options"] = new JsonArray(new JsonObject { ["plots"] = new JsonArray(chain) }) };
        // Only the document under test gets the deep chain; the other stays valid so that the
        // error can name just one.
        var tree = deep == StoryHelper.TreeDocument ? FixtureStory.LaidFlat(new JsonArray(new JsonObject { ["plots"] = new JsonArray(chain) })) : GoodTree;
        var chapters = deep == StoryHelper.ChaptersDocument
            ? FixtureStory.LaidFlat(new JsonObject { ["values"] = new JsonArray(), ["plots"] = new JsonArray(chain) })
            : NextPlotTests.Chapters("p1");
        using var story = StoryFolder.Temp(tree, chapters);

        var error = Assert.Throws<StoryDocumentException>(() => StoryHelper.ChapterLites);
        Assert.Equal(deep, error.Document);
        Assert.Contains("depth of 1024", error.Message);
        Assert.NotNull(error.Line);
    }

    [Fact]
    public void TheStoryVariablesComeFromTheChaptersDocument()
    {
        using var story = StoryFolder.Fixture("worked");
        // A value set before initialising must disappear, since initialising replaces the list
        // instead of adding to it.
        PlayerData.setConditionValue("left-over", 3);
        PlayerData.initGameConditionValues();

        var only = Assert.Single(PlayerData.condition_values);
        Assert.Equal(("v", "勇氣", 0), (only.key, only.name, only.value));
        // Reading an unknown key gives 0 and adds no entry, which the count after it confirms.
        Assert.Equal(0, PlayerData.getConditionValue("left-over"));
        Assert.Single(PlayerData.condition_values);

        PlayerData.setConditionValue("new", 4);
        // Setting an unknown key appends an entry that has no name, as no document describes it.
        Assert.Equal(("new", null, 4), (PlayerData.condition_values[1].key, PlayerData.condition_values[1].name, PlayerData.condition_values[1].value));
    }

    /// <summary>
    /// The pairs column is the list left afterwards, also when reading fails: variables before the
    /// faulty one stay, and the message counts from zero. An initial value may be text, as "12"
    /// gives 12, and a missing one gives 0.
    /// </summary>
    [Theory]
    [InlineData("""{"values": [{"uuid": "a", "name": "a", "init": {"value": "12"}}, {"uuid": "b", "name": "b", "init": {}}]}""", "a=12 b=0", null)]
    [InlineData("""{"values": [{"uuid": "a", "name": "a", "init": {"value": 1}}, {"uuid": "b", "init": {}}]}""", "a=1", "story variable 1")]
    [InlineData("""{"values": [{"uuid": "a", "name": "a", "init": {"value": 1}}, {"uuid": "a", "name": "again", "init": {"value": 2}}]}""", "a=1 a=2", null)]
    [InlineData("""{"chapters": []}""", "", "\"values\"")]
    [InlineData("""{"values": [{"uuid": "a", "name": "a", "init": {"value": 1}}, {"uuid": "b", "name": "b", "init": {"value": "many"}}]}""", "a=1", "story variable 1")]
    [InlineData("""{"values": [{"uuid": {}, "name": "a", "init": {}}]}""", "", "story variable 0")]
    [InlineData("""{"values": [{"uuid": "a", "name": "\udc00", "init": {}}]}""", "", "story variable 0")]
    public void ReadingTheStoryVariables(string chapters, string pairs, string? error)
    {
        using var story = StoryFolder.Temp(GoodTree, chapters);
        if (error == null) PlayerData.initGameConditionValues();
        else Assert.Contains(error, Assert.Throws<StoryDocumentException>(PlayerData.initGameConditionValues).Message);
        // Checked after a failure as well, so the entries kept before the faulty variable are part
        // of the expected behaviour.
        Assert.Equal(pairs, string.Join(" ", PlayerData.condition_values.Select(p => $"{p.key}={p.value}")));
        // Only the row with a repeated key gets here; both entries are kept, in document order.
        if (pairs.StartsWith("a=1 a=2"))
        {
            // the first of two equal keys answers and is the one changed
            PlayerData.setConditionValue("a", 5);
            Assert.Equal("a=5 a=2", string.Join(" ", PlayerData.condition_values.Select(p => $"{p.key}={p.value}")));
            Assert.Equal(5, PlayerData.getConditionValue("a"));
        }
    }
}
