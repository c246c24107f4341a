using Lantern.Engine;
using Lantern.Game;
using Lantern.Game.Authoring;

namespace Lantern.StoryKit.Tests;

/// <summary>check on a folder built from a source: findings at the author's lines, by name, once a cause.</summary>
public sealed class SourceFindingsTests : IDisposable
{
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
    }

    private const string Head = "var v 勇氣 0\nchapter one 第一章\n";

    // lines 3 to 12: a misspelt background kept by three plots, then a plot on black
    private const string Body = "plot a\n  bg hal\n  > 一\nplot b\n  > 二\nplot c\n  > 三\n  jump back\nplot back as menu\n  bg -\n  > 完\nend\n";

    private List<string> Check(SourceStory story, out int code)
    {
        code = Cli.Run(["check", story.Dir], _out, _err);
        return _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    // with the title music and the black picture the game asks for, and the pictures named, readable
    private static SourceStory Story(string body, params string[] pictures)
    {
        var story = new SourceStory(Head + body, "menu.ogg");
        foreach (var picture in pictures.Append("backgrounds/black_bg.png"))
            Lantern.TestSupport.TinyMedia.Write(story.Dir, picture, Lantern.TestSupport.TinyMedia.Png(4, 4));
        return story;
    }

    [Fact]
    public void AMissingPictureKeptByManyPlotsIsOneFindingAtItsSourceLine()
    {
        using var story = Story(Body);
        var lines = Check(story, out var code);

        Assert.Equal(1, code);
        var finding = Assert.Single(lines, l => l.Contains("backgrounds/hal.jpg", StringComparison.Ordinal));
        Assert.StartsWith($"error: {story.Dir}/story.story:4:3: plot a: the background picture backgrounds/hal.jpg is not in the content folder", finding);
        Assert.EndsWith("(the same for 2 more plots: b, c)", finding);
        Assert.DoesNotContain(lines, l => l.Contains(".json", StringComparison.Ordinal) || l.Contains(SourceStory.Uuid("a"), StringComparison.Ordinal));
        Assert.Equal("1 error, 0 warnings", lines[^1]);
    }

    [Fact]
    public void AFindingAboutAPlotsFurtherLineStandsAtThatLine()
    {
        // lines 3 to 6: the second text line is too long for the dialog box
        using var story = Story("plot a\n  bg hall\n  > 短。\n  > " + new string('長', 120) + "\n  > 又短。\n  jump back\nplot back as menu\n  bg -\n  > 完\nend\n", "backgrounds/hall.png");
        var finding = Assert.Single(Check(story, out _), l => l.Contains("120 characters", StringComparison.Ordinal));
        Assert.StartsWith($"warning: {story.Dir}/story.story:6:3: the text of plot a.2 has 120 characters", finding);
    }

    [Fact]
    public void AMisnamedCharacterPictureIsOneFindingAtItsDeclaration()
    {
        using var story = Story("plot a\n  bg hall\n  cast lian@left\n  > 一\nplot b\n  cast lian@right\n  > 二\n  jump back\nplot back as menu\n  bg -\n  cast -\n  > 完\nend\n"
            .Insert(0, "char lian characters/lan.png 100 200\nslot left 90 70\nslot right 600 70\n"), "backgrounds/hall.png");
        var lines = Check(story, out _).Where(l => l.Contains("lan.png", StringComparison.Ordinal)).ToList();
        Assert.Equal($"error: {story.Dir}/story.story:3:1: char lian: the characters picture characters/lan.png is not in the content folder (looked for characters/lan with .png, .jpg); it is shown in 2 plots: a, b", Assert.Single(lines));
    }

    [Fact]
    public void TheSameMistakeOnTwoLinesIsTwoCauses()
    {
        using var story = Story(Body.Replace("plot c\n", "plot c\n  bg hal\n"));
        var lines = Check(story, out _).Where(l => l.Contains("hal.jpg", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains(":4:3: plot a:", lines[0]);
        Assert.Contains(":9:3: plot c:", lines[1]);
    }

    [Fact]
    public void IdentifiersInAMessageAreTheNamesOfTheSource()
    {
        using var story = Story("plot a\n  > 一\n  jump a\nend\n");
        var lines = Check(story, out _);
        Assert.Contains($"error: {story.Dir}/story.story:5:3: plot a jumps to itself: a reader who gets here sees it again and again", lines);
    }

    [Fact]
    public void AFindingAboutAChoiceStandsAtTheChoice()
    {
        var label = new string('長', OptionButton.TextFits + 3);
        using var story = Story($"plot a\n  bg hall\n  > 一\n  option x {label}\n    plot x1\n      > 去\n      jump back\n  end\nplot back as menu\n  bg -\n  > 完\nend\n", "backgrounds/hall.png");
        var lines = Check(story, out _);
        Assert.Contains(lines, l => l.StartsWith($"warning: {story.Dir}/story.story:6:3: choice 1 of plot a, \"{label}\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("plot a\n  bg hall\n  color #ffcc00\n  > 一\n  jump back\nplot back as menu\n  bg -\n  > 完\nend\n", 5)]
    [InlineData("plot a\n  bg -\n  color #ffcc00\n  > 一\n  jump back\nplot back as menu\n  bg -\n  > 完\nend\n", null)]
    public void AColourOnAPlotWithABackgroundIsAWarningAtItsLine(string body, int? line)
    {
        using var story = Story(body, "backgrounds/hall.png");
        var colours = Check(story, out var code).Where(l => l.Contains("text colour", StringComparison.Ordinal)).ToList();
        Assert.Equal(0, code);
        if (line == null) Assert.Empty(colours);
        else Assert.Equal($"warning: {story.Dir}/story.story:{line}:3: plot a: its text colour #ffcc00 is not shown: the plot has a background, so its line stands in the dialog box, which draws every line in its own colour; a colour shows only on a plot on black (bg -)", Assert.Single(colours));
    }

    public static TheoryData<string, string> Stale => new()
    {
        // edited after the last build
        { "edit", "the story documents are older than the source (they are not what it builds): run storykit build" },
        // an edit that does not build: the documents are the last good build's
        { "break", "story.story:10:8: the source does not build, so the story documents are older than it: plot c jumps to nowhere" },
        // never built
        { "unbuilt", "the story documents have not been built from the source yet: run storykit build" },
    };

    [Theory]
    [MemberData(nameof(Stale))]
    public void DocumentsThatAreNotWhatTheSourceBuildsAreAnError(string change, string expected)
    {
        using var story = Story(Body.Replace("bg hal", "bg -"));
        var source = Path.Combine(story.Dir, "story.story");
        switch (change)
        {
            case "edit": File.WriteAllText(source, File.ReadAllText(source).Replace("一", "改過")); break;
            case "break": File.WriteAllText(source, File.ReadAllText(source).Replace("jump back", "jump nowhere")); break;
            default: Directory.Delete(Path.Combine(story.Dir, "elements"), recursive: true); break;
        }
        var lines = Check(story, out var code);
        Assert.Equal(1, code);
        Assert.Contains(lines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
        Assert.NotEqual("0 errors, 0 warnings", lines[^1]);
    }

    [Fact]
    public void AFolderWhoseDocumentsAreWhatItsSourceBuildsPasses()
    {
        using var story = Story(Body.Replace("bg hal", "bg -"));
        var lines = Check(story, out var code);
        Assert.Equal(0, code);
        // no finding: only the font's coverage and the count
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("font: ", lines[0]);
        Assert.Equal("0 errors, 0 warnings", lines[^1]);
    }

    [Fact]
    public void SeveralSourcesThatNameNoEntryAreAWarning()
    {
        using var story = Story(Body.Replace("bg hal", "bg -"));
        File.Move(Path.Combine(story.Dir, "story.story"), Path.Combine(story.Dir, "main.story"));
        File.WriteAllText(Path.Combine(story.Dir, "other.story"), "# another\n");
        var lines = Check(story, out var code);
        Assert.Equal(0, code);
        Assert.Contains(lines, l => l.StartsWith($"warning: {story.Dir}: the folder holds several story sources (main.story, other.story)", StringComparison.Ordinal));
    }
}
