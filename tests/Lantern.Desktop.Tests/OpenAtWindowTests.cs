using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.Desktop.Tests;

/// <summary>--at and --set in the real window: the bundled story opened at a chapter, past the title menu.</summary>
public sealed class OpenAtWindowTests : IDisposable
{
    public void Dispose()
    {
        Platform.Reset();
        GameState.Reset();
    }

    [SkippableFact]
    public void TheWindowOpensAtAChaptersFirstPlotWithTheVariableGiven()
    {
        using var w = new ReaderWindow();
        // the bundled story's second chapter, by its title, and a variable its first plot leaves as it is
        Platform.Current.Resources = new ResourceStore(BundledContent.Folder()!);
        GameState.Reset();
        var chapter = StoryHelper.ChapterLites[1];
        var first = StoryHelper.getPlotById(chapter.plots[0].uuid)!;
        PlayerData.initGameConditionValues();
        var untouched = PlayerData.condition_values.First(v => !first.values.Any(e => e?.ToJsonString().Contains(v.key, StringComparison.Ordinal) == true));

        w.Launch("--at", chapter.name!, "--set", $"{untouched.name}=7");
        Thread.Sleep(1500);

        Assert.True(w.Running);
        var kept = w.ReadJson("resume.json");
        Assert.Equal(first.uuid, (string)kept["plot"]!);
        Assert.Equal(7, (int)kept["variables"]!.AsArray().First(v => (string)v!["key"]! == untouched.key)!["value"]!);
    }
}
