using Utilites;

namespace Lantern.Game.Reading;

/// <summary>
/// The story's endings for the reader: every one is collected when reached, and the collection
/// names them by their text.
/// </summary>
public static class StoryEndings
{
    /// <summary>
    /// The endings this story has: the ending plots its tree holds, in the story rules' order. A
    /// story with three endings lists three, not the six the game has room for.
    /// </summary>
    public static IReadOnlyList<string> Plots
    {
        get
        {
            try
            {
                var held = PlotsInTree(StoryHelper.ChapterLites);
                return StoryRules.EndPlots.Where(held.Contains).ToList();
            }
            catch (StoryDocumentException)
            {
                // a story that does not read has no endings to show
                return Array.Empty<string>();
            }
        }
    }

    // every plot node of the tree, beneath options, subchapters and condition branches alike
    private static HashSet<string> PlotsInTree(List<ChapterLite> chapters)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<ChapterLite>(chapters);
        var plots = new Stack<PlotLite>();
        while (pending.Count > 0 || plots.Count > 0)
        {
            if (plots.Count > 0)
            {
                var plot = plots.Pop();
                if (plot.uuid is { Length: > 0 } id) found.Add(id);
                foreach (var option in plot.options ?? new()) pending.Push(option);
                foreach (var branch in plot.condition_options ?? new())
                    foreach (var inner in branch.plots ?? new()) plots.Push(inner);
                continue;
            }
            var chapter = pending.Pop();
            foreach (var plot in chapter.plots) plots.Push(plot);
            foreach (var sub in chapter.subchapters) pending.Push(sub);
        }
        return found;
    }

    public static bool IsEnding(string? plot) => StoryRules.IsEnding(plot);

    /// <summary>An ending after which the story does not go on.</summary>
    public static bool Stops(string? plot) => StoryRules.StopsStory(plot);

    private static int IndexOf(string plot)
    {
        for (var i = 0; i < StoryRules.EndPlots.Count; i++)
        {
            if (StoryRules.EndPlots[i] == plot) return i;
        }
        return -1;
    }

    /// <summary>The name an ending shows in the collection: its text, or its place in the list without one.</summary>
    public static string NameOf(string plot)
    {
        try
        {
            var text = StoryHelper.getPlotById(plot)?.speaking.speaking;
            if (!string.IsNullOrWhiteSpace(text)) return text.Trim();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Lantern.Engine.Log.Warn($"the ending {plot} cannot be looked up: {e.Message}");
        }
        return $"結局 {IndexOf(plot) + 1}";
    }
}
