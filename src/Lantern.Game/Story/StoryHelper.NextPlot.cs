using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game;

namespace Utilites;

public static partial class StoryHelper
{
    // getNextPlotUuid calls still running, by (plot, kept-away plot); a climb that would repeat
    // one of them gives none, so repeated identifiers cannot make a search climb forever
    private static HashSet<(string Plot, string? KeepAway)> mNextInProgress => GameState.Current.NextInProgress;

    /// <summary>
    /// The plot that follows the finished plot <paramref name="plotUuid"/>, after the chosen
    /// option <paramref name="optionSelIdx"/> if any; the first plot of the story when
    /// <paramref name="plotUuid"/> is none. Null when nothing follows.
    /// </summary>
    public static Plot? getNextPlot(string? plotUuid, int? optionSelIdx = null)
    {
        var chapters = ChapterLites;
        if (IsNone(plotUuid))
            return chapters.Count == 0 ? null : getPlotById(GetChapterFirstPlotUuid(chapters[0]));

        if (optionSelIdx is int n)
        {
            if (UseLiteralScan || mTreeIndex!.IsRepeatedElement(plotUuid!))
            {
                foreach (var top in chapters)
                {
                    if (GetElementInChapter(plotUuid, top) is PlotLite { options: { } options } && n >= 0 && n < options.Count)
                    {
                        var first = GetChapterFirstPlotUuid(options[n]);
                        if (IsNone(first)) break;
                        return getPlotById(first);
                    }
                }
            }
            // carried once: the one top-level chapter that holds it is the only one that can decide
            else if (mTreeIndex.FirstElement(plotUuid!) is PlotLite { options: { } options } && n >= 0 && n < options.Count)
            {
                var first = GetChapterFirstPlotUuid(options[n]);
                if (!IsNone(first)) return getPlotById(first);
            }
        }

        var next = getNextPlotUuid(plotUuid!, null);
        if (IsNone(next)) return null;

        var target = next;
        var element = UseLiteralScan ? FirstElementByWalk(next!) : mTreeIndex!.FirstElement(next!);
        if (element is ChapterLite chapter) target = GetChapterFirstPlotUuid(chapter);
        return getPlotById(target);
    }

    // the first node that the element search over the top-level chapters in order finds
    private static object? FirstElementByWalk(string uuid)
    {
        foreach (var top in mChapterLites!)
            if (GetElementInChapter(uuid, top) is { } found) return found;
        return null;
    }

    /// <summary>
    /// The identifier of the plot or chapter after <paramref name="plotUuid"/>, or null. The
    /// condition options of the plot <paramref name="keepAwayPlotConditionOption"/> are passed over.
    /// </summary>
    public static string? getNextPlotUuid(string plotUuid, string? keepAwayPlotConditionOption)
    {
        EnsureLoaded();
        if (!PlotBuilds(plotUuid)) return null;

        var call = (plotUuid, IsNone(keepAwayPlotConditionOption) ? null : keepAwayPlotConditionOption);
        if (!mNextInProgress.Add(call))
        {
            Log.Warn($"plot {plotUuid}: the search for its successor comes back to itself (an identifier is used twice); it gives none");
            return null;
        }
        try
        {
            if (!UseLiteralScan && !mTreeIndex!.IsRepeatedPlot(plotUuid))
            {
                // carried once: the walk would stop at that one node, or pass it by beneath the
                // kept-away plot's condition options, and nothing later could answer instead
                var node = mTreeIndex.Plot(plotUuid);
                return node != null && TreeIndex.Reached(node, keepAwayPlotConditionOption)
                    ? NextAfterFound(node, keepAwayPlotConditionOption)
                    : null;
            }
            foreach (var top in mChapterLites!)
            {
                var found = GetNextPlotUuidInChapter(plotUuid, top, keepAwayPlotConditionOption);
                if (!IsNone(found)) return found;
            }
            return null;
        }
        finally
        {
            mNextInProgress.Remove(call);
        }
    }

    /// <summary>
    /// Walks the chapter for the plot node <paramref name="plotUuid"/> and gives its successor:
    /// its jump, its first holding condition option, the next plot node, or the climb out of an
    /// option chapter or condition option. Null when none of them gives one.
    /// </summary>
    public static string? GetNextPlotUuidInChapter(string plotUuid, ChapterLite chapterLite, string? noCheckConditionPlotUuid)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            return DeepStack.Run(() => GetNextPlotUuidInChapter(plotUuid, chapterLite, noCheckConditionPlotUuid));

        var plots = chapterLite.plots;
        for (var i = 0; i < plots.Count; i++)
        {
            var plot = plots[i];
            if (SameId(plot.uuid, plotUuid))
            {
                if (!IsNone(plot.jump)) return plot.jump;
                if (!SameId(plot.uuid, noCheckConditionPlotUuid) && plot.condition_options is { Count: > 0 })
                {
                    var branch = GetConditionOptionsNextPlotUuid(plot.condition_options);
                    if (!IsNone(branch)) return branch;
                }
                if (i + 1 < plots.Count) return plots[i + 1].uuid;

                foreach (var sub in chapterLite.subchapters)
                {
                    var found = GetNextPlotUuidInChapter(plotUuid, sub, noCheckConditionPlotUuid);
                    if (!IsNone(found)) return found;
                }
                if (chapterLite.IsOption && chapterLite.parentPlot != null)
                {
                    var after = ClimbFrom(chapterLite.parentPlot, null);
                    if (!IsNone(after)) return after;
                }
                if (chapterLite.IsFromConditionOption && chapterLite.parentPlot != null)
                    return ClimbFrom(chapterLite.parentPlot, chapterLite.parentPlot.uuid);
                return null;
            }

            if (plot.options != null)
            {
                foreach (var option in plot.options)
                {
                    var found = GetNextPlotUuidInChapter(plotUuid, option, noCheckConditionPlotUuid);
                    if (!IsNone(found)) return found;
                }
            }
            if (!SameId(plot.uuid, noCheckConditionPlotUuid) && plot.condition_options != null)
            {
                foreach (var branch in plot.condition_options)
                {
                    var found = GetNextPlotUuidInChapter(plotUuid, branch.ToChapter(), noCheckConditionPlotUuid);
                    if (!IsNone(found)) return found;
                }
            }
        }
        foreach (var sub in chapterLite.subchapters)
        {
            var found = GetNextPlotUuidInChapter(plotUuid, sub, noCheckConditionPlotUuid);
            if (!IsNone(found)) return found;
        }
        return null;
    }

    // what the walk gives at the one node that carries the identifier, in its own chapter or
    // condition option; the subchapters that the walk would search next cannot carry it again
    private static string? NextAfterFound(PlotLite plot, string? keepAway)
    {
        if (!IsNone(plot.jump)) return plot.jump;
        if (!SameId(plot.uuid, keepAway) && plot.condition_options is { Count: > 0 })
        {
            var branch = GetConditionOptionsNextPlotUuid(plot.condition_options);
            if (!IsNone(branch)) return branch;
        }
        switch (plot.owner)
        {
            case ChapterLite chapter:
                if (plot.position + 1 < chapter.plots.Count) return chapter.plots[plot.position + 1].uuid;
                if (chapter.IsOption && chapter.parentPlot != null)
                {
                    var after = ClimbFrom(chapter.parentPlot, null);
                    if (!IsNone(after)) return after;
                }
                // a chapter of the tree is never made from a condition option
                return null;
            case ConditionOptionLite holder:
                var plots = holder.plots!;
                if (plot.position + 1 < plots.Count) return plots[plot.position + 1].uuid;
                // as the chapter made from the branch: never an option, always from a condition option
                return holder.parentPlot != null ? ClimbFrom(holder.parentPlot, holder.parentPlot.uuid) : null;
            default:
                return null;
        }
    }

    // a parent plot without an identifier has no successor to climb to
    private static string? ClimbFrom(PlotLite parent, string? keepAway) =>
        IsNone(parent.uuid) ? null : getNextPlotUuid(parent.uuid!, keepAway);

    /// <summary>The first plot of the first condition option whose condition holds, or null.</summary>
    public static string? GetConditionOptionsNextPlotUuid(List<ConditionOptionLite> plotConditionOptions)
    {
        foreach (var branch in plotConditionOptions)
        {
            if (checkConditionExpress(branch.expression))
                return branch.plots is { Count: > 0 } plots ? plots[0].uuid : null;
        }
        return null;
    }

    /// <summary>Whether a condition option's expression holds; the rule is <see cref="StoryRules.ConditionHolds"/>.</summary>
    public static bool checkConditionExpress(JsonObject? expression) => StoryRules.ConditionHolds(expression);

    /// <summary>The identifier of the chapter's first plot node, or null when it has none.</summary>
    public static string? GetChapterFirstPlotUuid(ChapterLite chapterLite) =>
        chapterLite.plots.Count > 0 ? chapterLite.plots[0].uuid : null;

    /// <summary>True when the chapter has plot nodes and the last one carries the plot's identifier.</summary>
    public static bool IsLastPlotInChapter(PlotLite plotLite, ChapterLite chapterLite) =>
        chapterLite.plots.Count > 0 && SameId(chapterLite.plots[^1].uuid, plotLite.uuid);
}
