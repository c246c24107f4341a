using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Lantern.Engine;

namespace Utilites;

public static partial class StoryHelper
{
    /// <summary>
    /// The plot that follows the finished plot <paramref name="plotUuid"/>, after the chosen
    /// option <paramref name="optionSelIdx"/> if any; the first plot of the story when
    /// <paramref name="plotUuid"/> is none. Null when nothing follows.
    /// </summary>
    public static Plot? getNextPlot(string? plotUuid, int? optionSelIdx = null) =>
        getNextPlot(StorySession.Current.Reading, plotUuid, optionSelIdx);

    /// <summary>As <see cref="getNextPlot(string?, int?)"/>, with the conditions read from <paramref name="reading"/>.</summary>
    public static Plot? getNextPlot(ReadingState reading, string? plotUuid, int? optionSelIdx = null)
    {
        var chapters = ChapterLites;
        if (IsNone(plotUuid))
            return chapters.Count == 0 ? null : getPlotById(GetChapterFirstPlotUuid(chapters[0]));

        if (optionSelIdx is int n && OptionFirstPlotUuid(plotUuid!, n) is var first && !IsNone(first)) return getPlotById(first);

        var next = getNextPlotUuid(reading, plotUuid!, null);
        if (IsNone(next)) return null;

        var target = next;
        var element = UseLiteralScan ? FirstElementByWalk(next!) : Loaded.TreeIndex!.FirstElement(next!);
        if (element is ChapterLite chapter) target = GetChapterFirstPlotUuid(chapter);
        return getPlotById(target);
    }

    /// <summary>
    /// The identifier of the first plot node of the plot's option <paramref name="option"/> in
    /// the tree, where taking that option leads; null (or none) where the tree gives it no such
    /// option and the next-plot rules decide.
    /// </summary>
    public static string? OptionFirstPlotUuid(string plotUuid, int option)
    {
        var chapters = ChapterLites;
        if (UseLiteralScan || Loaded.TreeIndex!.IsRepeatedElement(plotUuid))
        {
            foreach (var top in chapters)
                if (GetElementInChapter(plotUuid, top) is PlotLite { options: { } options } && option >= 0 && option < options.Count)
                    return GetChapterFirstPlotUuid(options[option]);
            return null;
        }
        // carried once: the one top-level chapter that holds it is the only one that can decide
        return Loaded.TreeIndex.FirstElement(plotUuid) is PlotLite { options: { } offered } && option >= 0 && option < offered.Count
            ? GetChapterFirstPlotUuid(offered[option])
            : null;
    }

    // the first node that the element search over the top-level chapters in order finds
    private static object? FirstElementByWalk(string uuid)
    {
        foreach (var top in Loaded.ChapterLites!)
            if (GetElementInChapter(uuid, top) is { } found) return found;
        return null;
    }

    /// <summary>
    /// The identifier of the plot or chapter after <paramref name="plotUuid"/>, or null. The
    /// condition options of the plot <paramref name="keepAwayPlotConditionOption"/> are passed over.
    /// </summary>
    public static string? getNextPlotUuid(string plotUuid, string? keepAwayPlotConditionOption) =>
        getNextPlotUuid(StorySession.Current.Reading, plotUuid, keepAwayPlotConditionOption);

    /// <summary>As <see cref="getNextPlotUuid(string, string?)"/>, with the conditions read from <paramref name="reading"/>.</summary>
    public static string? getNextPlotUuid(ReadingState reading, string plotUuid, string? keepAwayPlotConditionOption)
    {
        EnsureLoaded();
        if (!PlotBuilds(plotUuid)) return null;

        var call = (plotUuid, IsNone(keepAwayPlotConditionOption) ? null : keepAwayPlotConditionOption);
        if (!Loaded.NextInProgress.Add(call))
        {
            Log.Warn($"plot {plotUuid}: the search for its successor comes back to itself (an identifier is used twice); it gives none");
            return null;
        }
        try
        {
            if (!UseLiteralScan && !Loaded.TreeIndex!.IsRepeatedPlot(plotUuid))
            {
                // carried once: the walk would stop at that one node, or pass it by beneath the
                // kept-away plot's condition options, and nothing later could answer instead
                var node = Loaded.TreeIndex.Plot(plotUuid);
                return node != null && TreeIndex.Reached(node, keepAwayPlotConditionOption)
                    ? NextAfterFound(reading, node, keepAwayPlotConditionOption)
                    : null;
            }
            foreach (var top in Loaded.ChapterLites!)
            {
                var found = GetNextPlotUuidInChapter(reading, plotUuid, top, keepAwayPlotConditionOption);
                if (!IsNone(found)) return found;
            }
            return null;
        }
        finally
        {
            Loaded.NextInProgress.Remove(call);
        }
    }

    /// <summary>
    /// Walks the chapter for the plot node <paramref name="plotUuid"/> and gives its successor:
    /// its jump, its first holding condition option, the next plot node, or the climb out of an
    /// option chapter or condition option. Null when none of them gives one.
    /// </summary>
    public static string? GetNextPlotUuidInChapter(string plotUuid, ChapterLite chapterLite, string? noCheckConditionPlotUuid) =>
        GetNextPlotUuidInChapter(StorySession.Current.Reading, plotUuid, chapterLite, noCheckConditionPlotUuid);

    public static string? GetNextPlotUuidInChapter(ReadingState reading, string plotUuid, ChapterLite chapterLite, string? noCheckConditionPlotUuid)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            return DeepStack.Run(() => GetNextPlotUuidInChapter(reading, plotUuid, chapterLite, noCheckConditionPlotUuid));

        var plots = chapterLite.plots;
        for (var i = 0; i < plots.Count; i++)
        {
            var plot = plots[i];
            if (SameId(plot.uuid, plotUuid))
            {
                if (!IsNone(plot.jump)) return plot.jump;
                if (!SameId(plot.uuid, noCheckConditionPlotUuid) && plot.condition_options is { Count: > 0 })
                {
                    var branch = GetConditionOptionsNextPlotUuid(reading, plot.condition_options);
                    if (!IsNone(branch)) return branch;
                }
                if (i + 1 < plots.Count) return plots[i + 1].uuid;

                foreach (var sub in chapterLite.subchapters)
                {
                    var found = GetNextPlotUuidInChapter(reading, plotUuid, sub, noCheckConditionPlotUuid);
                    if (!IsNone(found)) return found;
                }
                if (chapterLite.IsOption && chapterLite.parentPlot != null)
                {
                    var after = ClimbFrom(reading, chapterLite.parentPlot, null);
                    if (!IsNone(after)) return after;
                }
                if (chapterLite.IsFromConditionOption && chapterLite.parentPlot != null)
                    return ClimbFrom(reading, chapterLite.parentPlot, chapterLite.parentPlot.uuid);
                return null;
            }

            if (plot.options != null)
            {
                foreach (var option in plot.options)
                {
                    var found = GetNextPlotUuidInChapter(reading, plotUuid, option, noCheckConditionPlotUuid);
                    if (!IsNone(found)) return found;
                }
            }
            if (!SameId(plot.uuid, noCheckConditionPlotUuid) && plot.condition_options != null)
            {
                foreach (var branch in plot.condition_options)
                {
                    var found = GetNextPlotUuidInChapter(reading, plotUuid, branch.ToChapter(), noCheckConditionPlotUuid);
                    if (!IsNone(found)) return found;
                }
            }
        }
        foreach (var sub in chapterLite.subchapters)
        {
            var found = GetNextPlotUuidInChapter(reading, plotUuid, sub, noCheckConditionPlotUuid);
            if (!IsNone(found)) return found;
        }
        return null;
    }

    // what the walk gives at the one node that carries the identifier, in its own chapter or
    // condition option; the subchapters that the walk would search next cannot carry it again
    private static string? NextAfterFound(ReadingState reading, PlotLite plot, string? keepAway)
    {
        if (!IsNone(plot.jump)) return plot.jump;
        if (!SameId(plot.uuid, keepAway) && plot.condition_options is { Count: > 0 })
        {
            var branch = GetConditionOptionsNextPlotUuid(reading, plot.condition_options);
            if (!IsNone(branch)) return branch;
        }
        switch (plot.owner)
        {
            case ChapterLite chapter:
                if (plot.position + 1 < chapter.plots.Count) return chapter.plots[plot.position + 1].uuid;
                if (chapter.IsOption && chapter.parentPlot != null)
                {
                    var after = ClimbFrom(reading, chapter.parentPlot, null);
                    if (!IsNone(after)) return after;
                }
                // a chapter of the tree is never made from a condition option
                return null;
            case ConditionOptionLite holder:
                var plots = holder.plots!;
                if (plot.position + 1 < plots.Count) return plots[plot.position + 1].uuid;
                // as the chapter made from the branch: never an option, always from a condition option
                return holder.parentPlot != null ? ClimbFrom(reading, holder.parentPlot, holder.parentPlot.uuid) : null;
            default:
                return null;
        }
    }

    // a parent plot without an identifier has no successor to climb to
    private static string? ClimbFrom(ReadingState reading, PlotLite parent, string? keepAway) =>
        IsNone(parent.uuid) ? null : getNextPlotUuid(reading, parent.uuid!, keepAway);

    /// <summary>The first plot of the first condition option whose condition holds, or null.</summary>
    public static string? GetConditionOptionsNextPlotUuid(List<ConditionOptionLite> plotConditionOptions) =>
        GetConditionOptionsNextPlotUuid(StorySession.Current.Reading, plotConditionOptions);

    public static string? GetConditionOptionsNextPlotUuid(ReadingState reading, List<ConditionOptionLite> plotConditionOptions)
    {
        foreach (var branch in plotConditionOptions)
        {
            if (StoryRules.ConditionHolds(branch.expression, reading))
                return branch.plots is { Count: > 0 } plots ? plots[0].uuid : null;
        }
        return null;
    }

    /// <summary>Whether a condition option's expression holds; the rule is <see cref="StoryRules.ConditionHolds"/>.</summary>
    public static bool checkConditionExpress(JsonObject? expression) => StoryRules.ConditionHolds(expression, StorySession.Current.Reading);

    /// <summary>The identifier of the chapter's first plot node, or null when it has none.</summary>
    public static string? GetChapterFirstPlotUuid(ChapterLite chapterLite) =>
        chapterLite.plots.Count > 0 ? chapterLite.plots[0].uuid : null;

    /// <summary>True when the chapter has plot nodes and the last one carries the plot's identifier.</summary>
    public static bool IsLastPlotInChapter(PlotLite plotLite, ChapterLite chapterLite) =>
        chapterLite.plots.Count > 0 && SameId(chapterLite.plots[^1].uuid, plotLite.uuid);
}
