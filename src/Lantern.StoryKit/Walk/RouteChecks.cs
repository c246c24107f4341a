using Utilites;

namespace Lantern.StoryKit.Walk;

/// <summary>
/// The cheap part of a walk, for every <c>check</c>: plots that jump to themselves, plots that
/// follow each other in a circle without a choice, and plots after which nothing follows. Only
/// ways that do not depend on the story variables are followed; <c>walk</c> covers the rest.
/// </summary>
internal static class RouteChecks
{
    public static List<Finding> Run(StoryTreeMap map)
    {
        var findings = new List<Finding>();
        // the title's start shows the first plot and its jump takes the reader back to the title
        if (StoryHelper.getNextPlot(null) is { } opening && opening.uuid != Global.plotMenu && StoryHelper.getNextPlot(opening.uuid, null)?.uuid == Global.plotMenu
            && !StoryRules.OffersChoice(opening) && map.Find(opening.uuid) is { } place)
            findings.Add(new Finding(false, map.TreeFile, place.Line, place.Column,
                $"the first plot {opening.uuid} leads straight to the menu plot {Global.plotMenu}: every reading goes back to the title after its first line"));
        var plots = map.Plots.GroupBy(p => p.Uuid, StringComparer.Ordinal).Select(g => g.First()).ToList();
        var forced = new Dictionary<string, string>(StringComparer.Ordinal);
        // the ways followed here do not depend on the variables; they are read as the story starts
        // them, as far as they can be (the check reports a fault in them on its own)
        var reading = new ReadingState();
        try
        {
            StoryHelper.ReadStoryVariables(reading.Variables);
        }
        catch (StoryDocumentException)
        {
        }
        foreach (var entry in plots)
        {
            var plot = StoryHelper.getPlotById(entry.Uuid);
            if (plot == null || entry.Uuid == StoryRules.MenuPlot) continue;
            var kind = StoryRules.SceneKindOf(plot);
            if (kind == SceneKind.Dialog && StoryRules.StopsStory(plot.uuid)) continue;
            var node = entry.Node;
            var hasJump = !StoryHelper.IsNone(node.jump);
            var choices = StoryRules.OffersChoice(plot);
            var decided = !entry.InBranch && !WithConditions(node);

            if (hasJump || (!choices && node.condition_options is not { Count: > 0 } && !entry.IsLast))
            {
                // a jump decides before anything else; so does the next plot of the same list
                if (StoryHelper.getNextPlot(reading, entry.Uuid, null) is { } next && next.uuid != StoryRules.MenuPlot) forced[entry.Uuid] = next.uuid;
            }
            if (hasJump) OutsideTheTree(map, entry, findings);
            if (!decided || hasJump) continue;
            var taps = choices ? Enumerable.Range(0, plot.options.Count).Select(i => (int?)i) : new int?[] { null };
            foreach (var option in taps)
            {
                if (StoryHelper.getNextPlot(reading, entry.Uuid, option) != null || plot.jump == StoryRules.MenuPlot) continue;
                var what = option is { } i ? $"choice {i + 1} (\"{plot.options[i].name}\") of plot {entry.Uuid} leads" : $"plot {entry.Uuid} leads";
                findings.Add(new Finding(true, map.TreeFile, entry.Line, entry.Column,
                    $"dead end: {what} nowhere, so the game shows the plot again and again; give it a jump (to the menu plot {StoryRules.MenuPlot} to end the story)") { Path = entry.Path + ".uuid" });
                break;
            }
        }

        // each plot has at most one forced successor, so every circle is found by following them
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in plots)
        {
            var trail = new List<string>();
            var at = entry.Uuid;
            while (!done.Contains(at) && !trail.Contains(at) && forced.TryGetValue(at, out var next))
            {
                trail.Add(at);
                at = next;
            }
            var start = trail.IndexOf(at);
            done.UnionWith(trail);
            if (start < 0) continue;
            var circle = trail.Skip(start).ToList();
            var first = circle.Select(map.Find).Where(p => p != null).OrderBy(p => p!.Line).First()!;
            findings.Add(circle.Count == 1
                ? new Finding(true, map.TreeFile, first.Line, first.Column,
                    $"plot {circle[0]} jumps to itself: a reader who gets here sees it again and again") { Path = first.Path + ".jump" }
                : new Finding(true, map.TreeFile, first.Line, first.Column,
                    $"plots {string.Join(" → ", circle)} → {circle[0]} follow each other without a choice: a reader who gets here never leaves") { Path = first.Path + ".jump" });
        }
        return findings;
    }

    /// <summary>
    /// A jump to a plot the tree does not hold: the game finds it in the chapters document and
    /// shows it, and what follows it is only its own jump. Followed as far as such jumps lead;
    /// one that leads nowhere is a dead end, told where the jump into it stands.
    /// </summary>
    private static void OutsideTheTree(StoryTreeMap map, TreePlot entry, List<Finding> findings)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var at = entry.Node.jump!;
        while (at != Global.plotMenu && map.Find(at) == null && seen.Add(at))
        {
            var plot = StoryHelper.getPlotById(at);
            if (plot == null) return; // a jump to no plot at all: the checker names it
            if (StoryRules.SceneKindOf(plot) == SceneKind.Dialog && StoryRules.StopsStory(plot.uuid)) return;
            if (StoryRules.OffersChoice(plot)) return; // its options are its own plots
            var next = StoryHelper.getNextPlot(at, null);
            if (next == null)
            {
                findings.Add(new Finding(true, map.TreeFile, entry.Line, entry.Column,
                    $"dead end: plot {entry.Uuid} jumps to plot {at}, which the story tree does not hold, and nothing follows it, so the game shows it again and again; put it in the tree or give it a jump"));
                return;
            }
            at = next.uuid;
        }
    }

    // the way on from a plot climbs to the plots that offered it; a condition on the way depends on the variables
    private static bool WithConditions(PlotLite node)
    {
        for (PlotLite? p = node; p != null; p = p.parentChapter?.parentPlot)
            if (p.condition_options is { Count: > 0 }) return true;
        return false;
    }
}
