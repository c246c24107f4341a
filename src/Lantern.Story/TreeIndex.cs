using System.Numerics;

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
    // the identifiers are spread over parts by their hash, each part filled on a thread of its
    // own from the nodes in the element search's order, so "found first" stays exact
    private const int PartBits = 4;
    private readonly Part[] _parts = new Part[1 << PartBits];

    public TreeIndex(List<ChapterLite> topLevel)
    {
        // runs of top-level chapters walked on their own, each sorting its nodes into the parts
        var runs = Math.Min(topLevel.Count, Environment.ProcessorCount * 8);
        var found = new Found[runs];
        Parallel.For(0, runs, run =>
        {
            var from = (int)((long)topLevel.Count * run / runs);
            var to = (int)((long)topLevel.Count * (run + 1) / runs);
            found[run] = new Found(topLevel, from, to);
        });
        Parallel.For(0, _parts.Length, part => _parts[part] = new Part(found, part));
    }

    /// <summary>What the element search over the top-level chapters in order finds first, or null.</summary>
    public object? FirstElement(string id)
    {
        var key = StoryId.From(id);
        var hash = Hash(key);
        return PartOf(hash).Elements.Find(key, hash);
    }

    public bool IsRepeatedElement(string id)
    {
        var key = StoryId.From(id);
        return PartOf(Hash(key)).RepeatedElements?.Contains(key) == true;
    }

    public bool IsRepeatedPlot(string id)
    {
        var key = StoryId.From(id);
        return PartOf(Hash(key)).RepeatedPlots?.Contains(key) == true;
    }

    /// <summary>The one plot node that carries the identifier, or null.</summary>
    public PlotLite? Plot(string id)
    {
        var key = StoryId.From(id);
        var hash = Hash(key);
        var part = PartOf(hash);
        return part.Elements.Find(key, hash) is PlotLite plot ? plot : part.OtherPlots?.GetValueOrDefault(key);
    }

    private Part PartOf(uint hash) => _parts[hash >> (32 - PartBits)];

    // the hash's bits mixed, so that the top ones choose the part and the low ones the slot
    private static uint Hash(StoryId id)
    {
        var h = (uint)id.GetHashCode();
        h ^= h >> 16;
        h *= 0x7feb352d;
        h ^= h >> 15;
        h *= 0x846ca68b;
        return h ^ (h >> 16);
    }

    private static StoryId IdOf(object node) => node is ChapterLite chapter ? chapter.Id : ((PlotLite)node).Id;

    /// <summary>
    /// One run of top-level chapters walked once: every node given its place, and the nodes with
    /// an identifier by part, those of the element search in its order, and apart from them the
    /// plot nodes beneath condition options, which the search never enters.
    /// </summary>
    private sealed class Found
    {
        public readonly List<(object Node, uint Hash)>[] Elements = new List<(object, uint)>[1 << PartBits];
        public readonly List<(PlotLite Plot, uint Hash)>[] Beneath = new List<(PlotLite, uint)>[1 << PartBits];

        public Found(List<ChapterLite> topLevel, int from, int to)
        {
            for (var p = 0; p < Elements.Length; p++)
            {
                Elements[p] = new List<(object, uint)>();
                Beneath[p] = new List<(PlotLite, uint)>();
            }

            // the element search's own order: a chapter, its plots, then the chapters they offer
            // and its subchapters
            var open = new Stack<ChapterLite>();
            var later = new List<ChapterLite>();
            var places = new Stack<object>();
            for (var t = to - 1; t >= from; t--) open.Push(topLevel[t]);
            while (open.Count > 0)
            {
                var chapter = open.Pop();
                Add(Elements, chapter.Id, chapter);
                later.Clear();
                var plots = chapter.plots;
                for (var i = 0; i < plots.Count; i++)
                {
                    var plot = plots[i];
                    plot.owner = chapter;
                    plot.position = i;
                    Add(Elements, plot.Id, plot);
                    foreach (var option in plot.options ?? Empty<ChapterLite>.List)
                    {
                        option.owner = plot;
                        later.Add(option);
                    }
                    foreach (var branch in plot.condition_options ?? Empty<ConditionOptionLite>.List)
                    {
                        branch.owner = plot;
                        places.Push(branch);
                    }
                }
                foreach (var sub in chapter.subchapters)
                {
                    sub.owner = chapter;
                    later.Add(sub);
                }
                for (var i = later.Count - 1; i >= 0; i--) open.Push(later[i]);
                if (places.Count > 0) WalkBeneath(places);
            }
        }

        // what lies beneath condition options: every node given its place, every plot node kept
        private void WalkBeneath(Stack<object> places)
        {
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
                    Add(Beneath, plot.Id, plot);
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
        }

        private static void Add<T>(List<(T, uint)>[] parts, StoryId id, T node)
        {
            if (id.IsNone) return;
            var hash = Hash(id);
            parts[hash >> (32 - PartBits)].Add((node, hash));
        }
    }

    /// <summary>The identifiers of one part: the element found first, the repeated ones, and the plots the elements do not give.</summary>
    private sealed class Part
    {
        public readonly NodeTable Elements;
        public HashSet<StoryId>? RepeatedElements { get; private set; }
        public HashSet<StoryId>? RepeatedPlots { get; private set; }

        // plot nodes that the element index does not give: those beneath condition options, and
        // any that share their identifier with a node found first
        public Dictionary<StoryId, PlotLite>? OtherPlots { get; private set; }

        public Part(Found[] runs, int part)
        {
            Elements = new NodeTable(runs.Sum(r => r.Elements[part].Count));
            foreach (var run in runs)
            {
                foreach (var (node, hash) in run.Elements[part])
                {
                    if (Elements.TryAdd(node, hash)) continue;
                    (RepeatedElements ??= new HashSet<StoryId>()).Add(IdOf(node));
                    if (node is PlotLite plot) KeepAside(plot);
                }
            }
            foreach (var run in runs)
                foreach (var (plot, _) in run.Beneath[part]) KeepAside(plot);

            // two plots kept aside, or one beside a plot the elements give, carry a repeated
            // identifier
            if (OtherPlots == null) return;
            foreach (var (id, _) in OtherPlots)
            {
                if (Elements.Find(id, Hash(id)) is PlotLite) (RepeatedPlots ??= new HashSet<StoryId>()).Add(id);
            }
            if (RepeatedPlots != null)
            {
                // the walk decides for those: none is kept
                foreach (var id in RepeatedPlots) OtherPlots.Remove(id);
            }
        }

        private void KeepAside(PlotLite plot)
        {
            OtherPlots ??= new Dictionary<StoryId, PlotLite>();
            if (!OtherPlots.TryAdd(plot.Id, plot)) (RepeatedPlots ??= new HashSet<StoryId>()).Add(plot.Id);
        }
    }

    /// <summary>
    /// Tree nodes by their own identifier, the first one added kept: open addressing over the
    /// nodes themselves, which hold the identifier, with each slot's hash beside it, so a node is
    /// only looked at when its hash matches. About a third of a dictionary's bytes.
    /// </summary>
    private sealed class NodeTable
    {
        private readonly object?[] _nodes;
        private readonly uint[] _hashes;
        private readonly int _mask;

        public NodeTable(int count)
        {
            // at most two thirds full
            var size = (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)(count + count / 2 + 1)), 1u << 30);
            _nodes = new object?[size];
            _hashes = new uint[size];
            _mask = size - 1;
        }

        public bool TryAdd(object node, uint hash)
        {
            // the nodes are looked at only when the hashes match, which is rare unless the identifier is carried twice
            for (var i = (int)hash & _mask; ; i = (i + 1) & _mask)
            {
                var there = _nodes[i];
                if (there == null)
                {
                    _nodes[i] = node;
                    _hashes[i] = hash;
                    return true;
                }
                if (_hashes[i] == hash && IdOf(there).Equals(IdOf(node))) return false;
            }
        }

        public object? Find(StoryId id, uint hash)
        {
            if (id.IsNone) return null;
            for (var i = (int)hash & _mask; ; i = (i + 1) & _mask)
            {
                var there = _nodes[i];
                if (there == null) return null;
                if (_hashes[i] == hash && IdOf(there).Equals(id)) return there;
            }
        }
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
