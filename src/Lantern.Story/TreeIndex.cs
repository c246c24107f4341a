namespace Lantern.Story;

/// <summary>
/// The story tree by identifier, built once after linking, so that the element search over the
/// top-level chapters and the next-plot walk need not walk the tree from its start.
/// </summary>
/// <remarks>
/// <see cref="FirstElement"/> holds, for every identifier, the node that the element search over
/// the top-level chapters in order finds first. For the next-plot rules every plot node also knows
/// its chapter or condition option and its position there, and every chapter and condition option
/// its owner, so the plot that a search would stop at is found at once and the walk's other work
/// costs the depth of that plot. Both shortcuts need the identifier to be carried once (the walk's
/// order decides between repeated ones): <see cref="IsRepeatedElement"/> and
/// <see cref="IsRepeatedPlot"/> tell the callers to walk instead.
/// </remarks>
internal sealed class TreeIndex
{
    // keyed by the nodes' own identifiers, which are mostly packed UUIDs rather than strings
    private readonly Dictionary<StoryId, object> _elements = new();

    // plot nodes that the element index does not give: those beneath condition options, and any
    // that share their identifier with a chapter found first
    private readonly Dictionary<StoryId, PlotLite> _otherPlots = new();
    private readonly HashSet<StoryId> _repeatedElements = new();
    private readonly HashSet<StoryId> _repeatedPlots = new();
    private readonly HashSet<StoryId> _plotIds = new();

    public TreeIndex(List<ChapterLite> topLevel)
    {
        // first the element search's own order, which never enters condition options
        var open = new Stack<ChapterLite>();
        for (var t = topLevel.Count - 1; t >= 0; t--) open.Push(topLevel[t]);
        while (open.Count > 0)
        {
            var chapter = open.Pop();
            AddElement(chapter.Id, chapter);
            var later = new List<ChapterLite>();
            foreach (var plot in chapter.plots)
            {
                AddElement(plot.Id, plot);
                if (plot.options is { Count: > 0 }) later.AddRange(plot.options);
            }
            later.AddRange(chapter.subchapters);
            for (var i = later.Count - 1; i >= 0; i--) open.Push(later[i]);
        }

        // then every plot node, condition options included, with its place
        var places = new Stack<object>();
        foreach (var top in topLevel) places.Push(top);
        while (places.Count > 0)
        {
            var container = places.Pop();
            var plots = container is ChapterLite c ? c.plots : ((ConditionOptionLite)container).plots;
            if (container is ChapterLite withSubs)
            {
                foreach (var sub in withSubs.subchapters)
                {
                    sub.owner = withSubs;
                    places.Push(sub);
                }
            }
            if (plots == null) continue;
            for (var i = 0; i < plots.Count; i++)
            {
                var plot = plots[i];
                plot.owner = container;
                plot.position = i;
                AddPlot(plot);
                foreach (var option in plot.options ?? Empty<ChapterLite>.List)
                {
                    option.owner = plot;
                    places.Push(option);
                }
                foreach (var branch in plot.condition_options ?? Empty<ConditionOptionLite>.List)
                {
                    branch.owner = plot;
                    places.Push(branch);
                }
            }
        }
        _plotIds.Clear();
        _plotIds.TrimExcess();
    }

    private void AddElement(StoryId id, object node)
    {
        if (id.IsNone) return;
        if (!_elements.TryAdd(id, node)) _repeatedElements.Add(id);
    }

    private void AddPlot(PlotLite plot)
    {
        var id = plot.Id;
        if (id.IsNone) return;
        if (!_plotIds.Add(id))
        {
            _repeatedPlots.Add(id);
            return;
        }
        if (!(_elements.TryGetValue(id, out var element) && ReferenceEquals(element, plot))) _otherPlots[id] = plot;
    }

    /// <summary>What the element search over the top-level chapters in order finds first, or null.</summary>
    public object? FirstElement(string id) => _elements.GetValueOrDefault(StoryId.From(id));

    public bool IsRepeatedElement(string id) => _repeatedElements.Contains(StoryId.From(id));

    public bool IsRepeatedPlot(string id) => _repeatedPlots.Contains(StoryId.From(id));

    /// <summary>The one plot node that carries the identifier, or null.</summary>
    public PlotLite? Plot(string id)
    {
        var key = StoryId.From(id);
        return _elements.TryGetValue(key, out var element) && element is PlotLite plot ? plot : _otherPlots.GetValueOrDefault(key);
    }

    /// <summary>
    /// Whether the walk that passes over the condition options of the plot <paramref name="keepAway"/>
    /// still reaches the plot: not when it lies beneath one of them, at any depth.
    /// </summary>
    public static bool Reached(PlotLite plot, string? keepAway)
    {
        if (StoryHelper.IsNone(keepAway)) return true;
        for (object? at = plot.owner; at != null;)
        {
            switch (at)
            {
                case ConditionOptionLite branch:
                    if (StoryHelper.SameId(branch.owner?.uuid, keepAway)) return false;
                    at = branch.owner?.owner;
                    break;
                case ChapterLite chapter:
                    at = chapter.owner is PlotLite offering ? offering.owner : chapter.owner;
                    break;
                default:
                    return true;
            }
        }
        return true;
    }

    private static class Empty<T>
    {
        public static readonly List<T> List = new();
    }
}
