using Utilites;

namespace Lantern.Game.RouteMap;

/// <summary>What a row of the route map stands for.</summary>
public enum RouteNodeKind : byte
{
    /// <summary>A chapter or subchapter, at its first plot.</summary>
    Chapter,

    /// <summary>A plot that offers the reader choices (or places on a map).</summary>
    ChoicePoint,

    /// <summary>One of a choice point's options, at its first plot.</summary>
    Option,

    /// <summary>An ending plot.</summary>
    Ending,
}

/// <summary>
/// The story's chapters, choice points, options and endings as rows in reading order, each at the
/// depth of its nesting: the route map's layout, one row a node, so the rows on screen are a
/// run of indexes and drawing never looks at the rest. Made from the tree document alone, on a
/// worker (<see cref="Build"/>), with what this reader has read taken in as it is made.
/// </summary>
public sealed class RouteGraph
{
    private readonly List<RouteNodeKind> _kind = new();
    private readonly List<int> _depth = new();
    private readonly List<int> _parent = new();
    private readonly List<int> _chapter = new();
    private readonly List<bool> _lit = new();
    private readonly List<string?> _plot = new();
    private readonly List<string?> _name = new();
    private readonly Dictionary<string, int> _rowOfPlot = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (int Choices, int Endings)> _remaining = new();

    public int Count => _kind.Count;

    public RouteNodeKind KindOf(int row) => _kind[row];
    public int DepthOf(int row) => _depth[row];

    /// <summary>The row this one hangs from, or -1 for a top chapter.</summary>
    public int ParentOf(int row) => _parent[row];

    /// <summary>The row of the top chapter this row lies in.</summary>
    public int ChapterOf(int row) => _chapter[row];

    /// <summary>Read in some reading (for an option: taken in some reading; an ending: reached).</summary>
    public bool IsLit(int row) => _lit[row];

    /// <summary>The plot the row starts at, or null (an empty chapter or option).</summary>
    public string? PlotOf(int row) => _plot[row];

    /// <summary>A chapter's or option's own name as the story gives it.</summary>
    public string? NameOf(int row) => _name[row];

    /// <summary>The row of the node nearest above the plot given as the current one, or -1.</summary>
    public int CurrentRow { get; private set; } = -1;

    /// <summary>The row of a plot that is a node of the map, or -1.</summary>
    public int RowOfPlot(string? plot) => plot != null && _rowOfPlot.TryGetValue(plot, out var row) ? row : -1;

    /// <summary>How many options not yet taken and endings not yet reached a top chapter holds.</summary>
    public (int Choices, int Endings) RemainingIn(int chapterRow) => _remaining.TryGetValue(chapterRow, out var r) ? r : (0, 0);

    /// <summary>The top chapters' rows, in order.</summary>
    public IEnumerable<int> TopChapters()
    {
        for (var i = 0; i < Count; i++)
            if (_depth[i] == 0) yield return i;
    }

    /// <summary>
    /// Lays the tree out. <paramref name="seen"/> and <paramref name="reached"/> say what this reader
    /// has read and which endings found; neither is changed meanwhile, since the map holds the reading still.
    /// </summary>
    public static RouteGraph Build(IReadOnlyList<ChapterLite> chapters, Func<string, bool> seen, Func<string, bool> reached, Func<string, bool> isEnding, string? current = null)
    {
        var graph = new RouteGraph();
        // an explicit stack: a story nests options as deep as it likes
        var work = new Stack<Step>();
        for (var i = chapters.Count - 1; i >= 0; i--) work.Push(Step.OfChapter(chapters[i], 0, -1, -1));
        while (work.Count > 0)
        {
            var step = work.Pop();
            if (step.Chapter is { } chapter)
            {
                var first = FirstPlot(chapter);
                var kind = step.AsOption ? RouteNodeKind.Option : RouteNodeKind.Chapter;
                var row = graph.Add(kind, step.Depth, step.Parent, step.Top, first, chapter.name, first != null && seen(first));
                var top = step.Top < 0 ? row : step.Top;
                // the chapter's plots, then its subchapters one deeper
                for (var s = chapter.subchapters.Count - 1; s >= 0; s--) work.Push(Step.OfChapter(chapter.subchapters[s], step.Depth + 1, row, top));
                for (var p = chapter.plots.Count - 1; p >= 0; p--) work.Push(Step.OfPlot(chapter.plots[p], step.Depth + 1, row, top));
                continue;
            }
            var plot = step.Plot!;
            var id = plot.uuid;
            var hangFrom = step.Parent;
            if (id != null && isEnding(id))
            {
                var row = graph.Add(RouteNodeKind.Ending, step.Depth, step.Parent, step.Top, id, null, reached(id));
                if (!graph._lit[row]) graph.Remaining(step.Top, 0, 1);
                hangFrom = row;
            }
            else if (plot.options is { Count: > 0 } options)
            {
                var row = graph.Add(RouteNodeKind.ChoicePoint, step.Depth, step.Parent, step.Top, id, null, id != null && seen(id));
                for (var o = options.Count - 1; o >= 0; o--) work.Push(Step.OfOption(options[o], step.Depth + 1, row, step.Top));
                hangFrom = row;
            }
            if (id != null && id == current) graph.CurrentRow = hangFrom;
            // condition branches are the story's, not the reader's: their plots follow inline
            if (plot.condition_options is { } branches)
                for (var b = branches.Count - 1; b >= 0; b--)
                {
                    var inner = branches[b].plots;
                    if (inner == null) continue;
                    for (var p = inner.Count - 1; p >= 0; p--) work.Push(Step.OfPlot(inner[p], step.Depth, step.Parent, step.Top));
                }
        }
        // what is left to find, counted once the rows stand
        for (var row = 0; row < graph.Count; row++)
            if (graph._kind[row] == RouteNodeKind.Option && !graph._lit[row]) graph.Remaining(graph._chapter[row], 1, 0);
        return graph;
    }

    private static string? FirstPlot(ChapterLite chapter)
    {
        var at = chapter;
        while (true)
        {
            if (at.plots.Count > 0) return at.plots[0].uuid;
            if (at.subchapters.Count == 0) return null;
            at = at.subchapters[0];
        }
    }

    private int Add(RouteNodeKind kind, int depth, int parent, int top, string? plot, string? name, bool lit)
    {
        var row = Count;
        _kind.Add(kind);
        _depth.Add(depth);
        _parent.Add(parent);
        _chapter.Add(top < 0 ? row : top);
        _plot.Add(plot);
        _name.Add(name);
        _lit.Add(lit);
        if (plot != null) _rowOfPlot.TryAdd(plot, row);
        return row;
    }

    private void Remaining(int top, int choices, int endings)
    {
        _remaining.TryGetValue(top, out var r);
        _remaining[top] = (r.Choices + choices, r.Endings + endings);
    }

    private readonly record struct Step(ChapterLite? Chapter, PlotLite? Plot, bool AsOption, int Depth, int Parent, int Top)
    {
        public static Step OfChapter(ChapterLite c, int depth, int parent, int top) => new(c, null, false, depth, parent, top);
        public static Step OfOption(ChapterLite c, int depth, int parent, int top) => new(c, null, true, depth, parent, top);
        public static Step OfPlot(PlotLite p, int depth, int parent, int top) => new(null, p, false, depth, parent, top);
    }
}
