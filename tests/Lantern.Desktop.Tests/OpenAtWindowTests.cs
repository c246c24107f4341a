using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.Desktop.Tests;

/// <summary>
/// --at and --set in the real window: the bundled story opened at a chapter, past the title menu.
/// The chapter and the variable are chosen by reading the story in this process, so the test is
/// among those that run alone.
/// </summary>
[Collection(InProcess.Name)]
public sealed class OpenAtWindowTests : IDisposable
{
    public void Dispose()
    {
        Platform.Reset();
        GameState.Reset();
    }

    [Fact]
    public void TheWindowOpensAtAChaptersFirstPlotWithTheVariableGiven()
    {
        using var w = new VirtualScreen();
        Assert.SkipWhen(BundledContent.Folder() == null || BundledContent.Font() == null, "the bundled story and its font are needed");
        // the bundled story's second chapter, by its title, and a variable its first plot leaves as it is
        Platform.Current.Resources = new ResourceStore(BundledContent.Folder()!);
        GameState.Reset();
        var chapter = StoryHelper.ChapterLites[1];
        var first = StoryHelper.getPlotById(chapter.plots[0].uuid)!;
        PlayerData.initGameConditionValues();
        var untouched = PlayerData.condition_values.First(v => !first.values.Any(e => e?.ToJsonString().Contains(v.key, StringComparison.Ordinal) == true));

        w.StartGame(BundledContent.Folder()!, "--at", chapter.name!, "--set", $"{untouched.name}=7");
        w.WaitUntil(() => w.PlotIn() == first.uuid, "the reading to be kept at the chapter's first plot", () => File.ReadAllText(w.DataFile("resume.json")));

        Assert.True(w.Running);
        var kept = w.ReadJson("resume.json");
        Assert.Equal(7, (int)kept["variables"]!.AsArray().First(v => (string)v!["key"]! == untouched.key)!["value"]!);
    }
}
