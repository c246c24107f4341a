using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests;

/// <summary>
/// The bundled story in the repository's content folder, read through the real story index and
/// next-plot rules: every choice on every path is taken, value effects are applied as the director
/// applies them, and each path must end where the game can end it.
/// </summary>
public sealed class SampleStoryTests : IDisposable
{
    private const int MaxSteps = 400;   // far longer than any path; a longer walk is a loop

    private static readonly List<string> EndPlots = StoryRules.EndPlots.ToList();


    public SampleStoryTests()
    {
        Platform.Reset();
        Platform.Current.Resources = new ResourceStore(ContentFolder());
        GameState.Reset();
    }

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
    }

    [Fact]
    public void EveryPathEndsAtAnEndingThatStopsOrAtTheMenuPlotAndTogetherTheyReachAllOfThem()
    {
        var endingsReached = new HashSet<string>();
        var visited = new HashSet<string>();
        var menuReached = false;
        var paths = 0;

        // depth-first over the choices: a walk stops at the first choice it has no index for
        // and hands back one longer prefix per option
        var pending = new Stack<List<int>>();
        pending.Push(new List<int>());
        while (pending.Count > 0)
        {
            var choices = pending.Pop();
            var walk = Walk(choices);
            visited.UnionWith(walk.Plots);
            if (walk.OpenChoice is int count)
            {
                for (var i = 0; i < count; i++) pending.Push(new List<int>(choices) { i });
                continue;
            }
            paths++;
            var last = walk.Plots[^1];
            var ending = walk.Plots.FirstOrDefault(EndPlots.Contains);
            Assert.True(ending != null, $"path [{string.Join(",", choices)}] reaches no ending (last plot {last})");
            endingsReached.Add(ending!);
            if (EndPlots.IndexOf(ending!) % 2 == 1)
            {
                Assert.Equal(ending, last);
            }
            else
            {
                // an ending that goes on leads straight to the way back to the title menu
                Assert.Equal(Global.plotMenu, last);
                Assert.Equal(ending, walk.Plots[^2]);
                menuReached = true;
            }
        }

        Assert.True(paths >= 3, "the story offers choices");
        Assert.Equal(EndPlots.OrderBy(e => e), endingsReached.OrderBy(e => e));
        Assert.True(menuReached);
        var unreachable = TreePlots().Where(p => !visited.Contains(p)).ToList();
        Assert.True(unreachable.Count == 0, "plots no path reaches: " + string.Join(", ", unreachable));
    }

    // One reading per ending, choosing by the button texts; the variables show why the wind scene
    // routes the story as it does (courage and bond start at 1 and 0).
    [Theory]
    [InlineData(0, 2, 5, "我來紮燈骨", "紮六瓣，穩當", "茶館", "請他回燈坊", "請師傅同放")]
    [InlineData(1, 7, 0, "我來紮燈骨", "紮八瓣，好看", "渡口", "轉身就走", "我自己放")]
    [InlineData(2, 1, 3, "先扶師傅歇息", "河神廟", "問他為何離開", "交給陸遠")]
    [InlineData(3, 3, 3, "我來紮燈骨", "紮六瓣，穩當", "渡口", "請他回燈坊", "交給陸遠", "跟師兄遠行")]
    [InlineData(4, 3, 3, "先扶師傅歇息", "茶館", "問他為何離開", "我自己放", "留在燈坊")]
    [InlineData(5, 3, 1, "先扶師傅歇息", "渡口", "轉身就走", "交給陸遠")]
    public void AReadingByButtonTextsReachesItsEndingWithTheExpectedVariables(
        int ending, int courage, int bond, params string[] buttons)
    {
        var walk = Walk(buttons.ToList());

        Assert.Null(walk.OpenChoice);
        Assert.Contains(EndPlots[ending], walk.Plots);
        Assert.Equal(courage, Variable("勇氣"));
        Assert.Equal(bond, Variable("情誼"));
    }

    [Fact]
    public void ThePropsThatVanishAfterMovingMoveWhereverTheStoryShowsThem()
    {
        var removable = new DialogScene().removeProps;
        var shown = 0;
        foreach (var id in TreePlots())
        {
            var plot = StoryHelper.getPlotById(id);
            Assert.True(plot != null, $"plot {id} does not build");
            foreach (var prop in plot!.props)
            {
                var file = prop!["file"]!.GetValue<string>();
                if (!removable.Contains(file)) continue;
                shown++;
                var moves = prop["animations"]?.AsArray() ?? new();
                Assert.True(moves.Any(m => string.Equals(m?["type"]?.GetValue<string>(), "moveto", StringComparison.OrdinalIgnoreCase)),
                    $"{file} stands still in plot {id}, so it would never be removed");
            }
        }
        Assert.True(shown >= removable.Count);
    }

    private sealed record Reading(List<string> Plots, int? OpenChoice);

    private Reading Walk(List<int> choices) => Walk(choices, null);

    private Reading Walk(List<string> buttons) => Walk(null, buttons);

    /// <summary>
    /// Reads from the first plot as the director does: value effects when a plot is shown, the
    /// next plot from the rules with the chosen index. Choices come from the index list or, by
    /// name, from the button list; without one the walk stops and reports the open choice.
    /// </summary>
    private Reading Walk(List<int>? choices, List<string>? buttons)
    {
        PlayerData.initGameConditionValues();
        var plots = new List<string>();
        var plot = StoryHelper.getNextPlot(null);
        var taken = 0;
        while (true)
        {
            Assert.True(plot != null, $"no plot follows {(plots.Count == 0 ? "the start" : plots[^1])}");
            Assert.True(plots.Count < MaxSteps, "the reading does not end: " + string.Join(" ", plots.TakeLast(12)));
            plots.Add(plot!.uuid);
            StoryRules.ApplyValueEffects(plot, PlayerData.Reading);

            if (plot.uuid == Global.plotMenu) return new Reading(plots, null);
            if (StoryRules.StopsStory(plot.uuid)) return new Reading(plots, null);

            int? index = null;
            if (StoryRules.OffersChoice(plot))
            {
                if (buttons != null)
                {
                    Assert.True(taken < buttons.Count, $"plot {plot.uuid} offers a choice the reading does not make");
                    index = plot.options.FindIndex(o => o.name == buttons[taken]);
                    Assert.True(index >= 0, $"plot {plot.uuid} has no button \"{buttons[taken]}\"");
                }
                else if (taken < choices!.Count) index = choices[taken];
                else return new Reading(plots, plot.options.Count);
                taken++;
            }
            plot = StoryHelper.getNextPlot(plot.uuid, index);
        }
    }

    private static int Variable(string name) =>
        PlayerData.condition_values.Single(v => v.name == name).value;

    private static IEnumerable<string> TreePlots()
    {
        var found = new List<string>();
        void InChapter(ChapterLite chapter)
        {
            foreach (var plot in chapter.plots)
            {
                if (plot.uuid != null) found.Add(plot.uuid);
                foreach (var option in plot.options ?? new()) InChapter(option);
                foreach (var branch in plot.condition_options ?? new())
                    InChapter(new ChapterLite { plots = branch.plots ?? new() });
            }
            foreach (var sub in chapter.subchapters) InChapter(sub);
        }
        foreach (var chapter in StoryHelper.ChapterLites) InChapter(chapter);
        return found;
    }

    private static string ContentFolder() => RepositoryRoot.BundledContent();
}
