using System.Text.Json.Nodes;
using Lantern.Game;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.StoryKit.Tests;

/// <summary>`check` warns of a line that fits the dialog box at the normal text size but not at the large or largest one.</summary>
public sealed class TextSizeCheckTests : IDisposable
{
    private readonly string _dir = TempFolder.Create("lantern-text-size");

    public void Dispose()
    {
        Lantern.Engine.Platform.Reset();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private List<Finding> Check(int characters, string background = Hall)
    {
        var chapters = new JsonArray(Chapter("c1", Plot("p1", text: new string('燈', characters), background: background), Plot("p2", text: "夜。")));
        Directory.CreateDirectory(Path.Combine(_dir, "elements"));
        File.WriteAllText(Path.Combine(_dir, "elements", "chapters_fix.json"), ChaptersDocument(chapters, new JsonArray()));
        File.WriteAllText(Path.Combine(_dir, "elements", "trees.json"), TreeDocument(chapters));
        Assert.True(StoryFolder.Open(_dir, TextWriter.Null, "check"));
        return new StoryChecker(_dir).Run();
    }

    [Theory]
    [InlineData(60, false, false, false)]
    [InlineData(80, false, false, true)]
    [InlineData(95, true, false, false)]
    [InlineData(120, false, true, false)]
    public void LinesAreMeasuredAtEachTextSize(int characters, bool largeWarning, bool normalWarning, bool largestWarning)
    {
        Assert.InRange(95, TextStyle.DialogTextFits(TextSize.Large) + 1, Lantern.Game.Presentation.DialogSceneScreen.TextFits);
        Assert.InRange(80, TextStyle.DialogTextFits(TextSize.Largest) + 1, TextStyle.DialogTextFits(TextSize.Large));
        Assert.InRange(60, 1, TextStyle.DialogTextFits(TextSize.Largest));

        var findings = Check(characters).Where(f => !f.IsError && f.Message.Contains("plot p1", StringComparison.Ordinal)).ToList();

        Assert.Equal(largeWarning, findings.Any(f => f.Message.Contains("at the large text size", StringComparison.Ordinal)));
        Assert.Equal(normalWarning, findings.Any(f => f.Message.Contains("the rest runs past it", StringComparison.Ordinal)));
        Assert.Equal(largestWarning, findings.Any(f => f.Message.Contains("at the largest text size", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(150, false)]
    [InlineData(300, true)]
    [InlineData(100_000, true)]
    public void ALineOnBlackThatDoesNotFitItsScreenIsWarnedOf(int characters, bool warned)
    {
        var findings = Check(characters, background: "").Where(f => !f.IsError && f.Message.Contains("plot p1 is shown on black", StringComparison.Ordinal)).ToList();
        Assert.Equal(warned, findings.Count == 1);
    }
}
