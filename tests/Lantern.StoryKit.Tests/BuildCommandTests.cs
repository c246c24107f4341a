using Lantern.Game;
using Utilites;
using System.Text.Json.Nodes;
using Lantern.Game.Authoring;

namespace Lantern.StoryKit.Tests;

public sealed class BuildCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-build-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public BuildCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Source(string text, string name = "story.story")
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private string[] ErrLines => _err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private const string Small = """
        var courage 勇氣 1
        chapter one 第一章
        plot start
          bg room
          > 阿杏：天亮了。
          option brave 出門
            plot out
              add courage 1
              > 外面很冷。
          end
        plot back as menu
          > 回家。
        end
        """;

    [Fact]
    public void BuildWritesTheBundledDocumentsByteForByte()
    {
        var root = RepositoryRoot.Require();
        Assert.Equal(0, Cli.Run(["build", Path.Combine(root, "tools", "story", "lantern.story"), "--out", _dir], _out, _err));
        foreach (var name in new[] { "trees.json", "chapters_fix.json" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(root, "content", "elements", name)), File.ReadAllBytes(Path.Combine(_dir, "elements", name)));
        Assert.Matches(@"^wrote \d+ plots in 4 chapters to ", _out.ToString());
    }

    [Fact]
    public void NamesBecomeStableIdentifiersAndTheFixedPlotsAreNamed()
    {
        var built = StoryCompiler.Compile(StorySource.Parse(Small));
        Assert.True(built.Ok, string.Join("\n", built.Errors));
        var tree = JsonNode.Parse(built.Tree)!;
        var plots = tree[0]!["plots"]!;
        Assert.Equal(StoryCompiler.NameUuid("story", "plot", "start"), plots[0]!["uuid"]!.GetValue<string>());
        Assert.Equal(Global.plotMenu, plots[1]!["uuid"]!.GetValue<string>());
        // the same source gives the same documents
        Assert.Equal(built.Chapters, StoryCompiler.Compile(StorySource.Parse(Small)).Chapters);

        var ending = StoryCompiler.Compile(StorySource.Parse(Small.Replace("as menu", "as ending 4")));
        Assert.Equal(StoryRules.EndPlots[3], JsonNode.Parse(ending.Tree)![0]!["plots"]![1]!["uuid"]!.GetValue<string>());
    }

    [Fact]
    public void AFolderIsBuiltFromItsEntryAndSaysWhich()
    {
        var cut = Small.IndexOf("plot back", StringComparison.Ordinal);
        Source(Small[..cut] + "include ending.story\n", "main.story");
        Source(Small[cut..], "ending.story");
        Assert.Equal(0, Cli.Run(["build", _dir], _out, _err));
        Assert.StartsWith($"building {Path.Combine(_dir, "main.story")}, the folder's story source", _out.ToString());
        Assert.True(File.Exists(Path.Combine(_dir, "elements", "trees.json")));

        // two sources that include nothing: the folder names no entry, and nothing is built
        File.Delete(Path.Combine(_dir, "elements", "trees.json"));
        File.WriteAllText(Path.Combine(_dir, "main.story"), Small);
        Assert.Equal(1, Cli.Run(["build", _dir], _out, _err));
        Assert.Contains("several story sources (ending.story, main.story)", _err.ToString());
        Assert.False(File.Exists(Path.Combine(_dir, "elements", "trees.json")));
    }

    [Fact]
    public void NameUuidIsVersion5OfTheSpaceKindAndName()
    {
        // the bundled story's first chapter, as its documents have carried it from the start
        Assert.Equal("967c68c6-04eb-5665-973e-9f1b65afe66c", StoryCompiler.NameUuid("lantern-sample", "chapter", "ch1"));
    }

    [Fact]
    public void CommentsAndIncludesReadAsIfWrittenInPlace()
    {
        File.WriteAllText(Path.Combine(_dir, "people.story"), "# who is who\nvar courage 勇氣 1   # starts brave\n");
        var withInclude = Source("include people.story\n" + string.Join('\n', Small.Split('\n').Skip(1)).Replace("bg room", "bg room  # the workshop"));
        Assert.Equal(0, Cli.Run(["build", withInclude], _out, _err));
        var whole = StoryCompiler.Compile(StorySource.Parse(Small));
        Assert.Equal(whole.Chapters, File.ReadAllText(Path.Combine(_dir, "elements", "chapters_fix.json")));
        Assert.Equal(whole.Tree, File.ReadAllText(Path.Combine(_dir, "elements", "trees.json")));
    }

    [Theory]
    [InlineData("chapter one 第一章\nplot a\n  > x\n  jump nowhere\nend\n", "story.story:4:8: plot a jumps to nowhere, which is no plot or chapter")]
    [InlineData("chapter one 第一章\nplot a\n  bg room\nend\n", "story.story:2:6: plot a has no text line")]
    [InlineData("chapter one 第一章\nplot a\n  > x\nplot a\n  > y\nend\n", "story.story:4:6: plot a is defined twice (first at story.story:2:6)")]
    [InlineData("chapter one 第一章\nplot a\n  > x\n", "story.story:1:1: chapter one is not closed")]
    [InlineData("chapter one 第一章\nplot a\n  add fear 1\n  > x\nend\n", "story.story:3:7: plot a changes fear, which is not declared")]
    [InlineData("var c C 0\nchapter one 第一章\nplot a\n  > x\n  if c => 1 k\n    plot b\n      > y\n  end\nend\n", "story.story:5:8: \"=\" cannot stand in a condition")]
    [InlineData("chapter one 第一章\nplot a\n  > x\n  option o 走\n    plot b\n      > y\n  end\nend\n", "story.story:4:3: plot a is shown as a text on black")]
    [InlineData("chapter one 第一章\nplot a\n  > 一{二\nend\n", "story.story:3:3: braces { } cannot stand in a text")]
    [InlineData("chapter one 第一章\nplot a\n  cast ghost@left\n  > x\nend\n", "story.story:3:8: character ghost is not declared")]
    [InlineData("chapter one 第一章\nplot a as ending 9\n  > x\nend\n", "story.story:2:18: the game knows endings 1 to 6, not 9")]
    [InlineData("chapter one 第一章\nplot a as ending 1\n  > x\nplot b as ending 1\n  > y\nend\n", "story.story:4:11: plot b takes the identifier")]
    [InlineData("chapter one 第一章\nplot a\n  > x\nend\ninclude nothing.story\n", "nothing.story cannot be read")]
    [InlineData("include story.story\n", "includes itself")]
    [InlineData("chapter one 第一章\n  bg room\nend\n", "story.story:2:3: plot one.1 has no text line")]
    [InlineData("", "the source has no chapter")]
    public void FaultsArePlacedByFileLineAndColumnAndNothingIsWritten(string source, string expected)
    {
        var path = Source(source);
        Assert.Equal(1, Cli.Run(["build", path], _out, _err));
        var shown = ErrLines.Select(l => l.Replace(path, "story.story")).ToList();
        Assert.Contains(shown, l => l.Contains(expected, StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_dir, "elements")));
        Assert.Empty(_out.ToString());
    }

    [Fact]
    public void AMissingSourceIsOneLine()
    {
        Assert.Equal(2, Cli.Run(["build", Path.Combine(_dir, "none.story")], _out, _err));
        Assert.Contains("is not a file", Assert.Single(ErrLines));
    }

    private const string Talk = "chapter one 第一章\nplot talk\n  > 一\n  > 二\n  > 三\n  jump back\nplot back as menu\nend\n";

    [Theory]
    // a line put in before the others: the lines after it now stand where others stood
    [InlineData("  > 一\n", "  > 一\n  > 新的\n", "story.story:4:3: warning: talk.2, talk.3 now show other lines than in the previous documents")]
    // a line taken out: the last line's identifier is gone
    [InlineData("  > 二\n", "", "story.story:1:1: warning: this build leaves out 1 plot that the previous documents had, so a save standing on it resumes at the start of its chapter (or of the story) instead: plot talk.3")]
    public void ARebuildSaysWhichSavedPlacesMoveOrDisappear(string line, string replacement, string warning)
    {
        var path = Source(Talk);
        Assert.Equal(0, Cli.Run(["build", path], _out, _err));
        Assert.Equal("", _err.ToString());
        File.WriteAllText(path, Talk.Replace(line, replacement));
        Assert.Equal(0, Cli.Run(["build", path], _out, _err));
        Assert.StartsWith(warning, _err.ToString().Replace(_dir + Path.DirectorySeparatorChar, ""));
    }

    [Fact]
    public void TagsAreKeptInThePlotObjectAndTheSetEffectZeroesThenAdds()
    {
        var built = StoryCompiler.Compile(StorySource.Parse("var v V 3\nchapter one 第一章\nplot a\n  tag voice narrator\n  set v 2\n  > 一\nend\n"));
        Assert.True(built.Ok, string.Join("\n", built.Errors));
        var plot = JsonNode.Parse(built.Chapters)!["chapters"]![0]!["plots"]![0]!;
        Assert.Equal("narrator", plot["tags"]!["voice"]!.GetValue<string>());
        var effects = plot["values"]!.AsArray().Select(e => (e!["expression"]!["type"]!.GetValue<string>(), e["expression"]!["arg2"]!["value"]!.GetValue<int>()));
        Assert.Equal(new[] { ("=", 0), ("+", 2) }, effects);
    }
}
