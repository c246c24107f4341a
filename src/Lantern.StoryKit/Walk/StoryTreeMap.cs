using Lantern.Game.Authoring;
using Utilites;

namespace Lantern.StoryKit.Walk;

/// <summary>A plot node of the story tree with where it stands in the tree document.</summary>
public sealed record TreePlot(string Uuid, string Path, int Line, int Column, string Chapter, PlotLite Node)
{
    /// <summary>The last plot of its chapter, option or branch: what follows it is decided above it.</summary>
    public bool IsLast { get; init; }

    /// <summary>Inside a condition branch, where the way on depends on the story variables.</summary>
    public bool InBranch { get; init; }

    /// <summary>The plot whose choice or branch holds this one, or null on a chapter's own line: the way on climbs to it.</summary>
    public PlotLite? Above { get; init; }
}

/// <summary>
/// Every plot node of the loaded story tree in document order, with its line and column in the
/// tree document, and the chapter (top-level or subchapter) it is read in.
/// </summary>
public sealed class StoryTreeMap
{
    public List<TreePlot> Plots { get; } = new();
    public string TreeFile { get; }

    private readonly Dictionary<string, TreePlot> _byUuid = new(StringComparer.Ordinal);

    public StoryTreeMap(string treeFile, string treeText)
    {
        TreeFile = treeFile;
        var doc = new PositionedJson(treeText);
        var chapters = StoryHelper.ChapterLites;
        for (var i = 0; i < chapters.Count; i++) Chapter(doc, chapters[i], $"$[{i}]", chapters[i].name ?? chapters[i].uuid ?? $"chapter {i + 1}");
    }

    /// <summary>Stands between the names of a chapter and its subchapter in <see cref="TreePlot.Chapter"/>.</summary>
    public const string ChapterSeparator = " / ";

    public TreePlot? Find(string uuid) => _byUuid.GetValueOrDefault(uuid);

    /// <summary>Where each plot stands in the story source the folder is built from, when it has one.</summary>
    public Dictionary<string, string> SourcePlaces { get; } = new(StringComparer.Ordinal);

    /// <summary>Each plot's name in the story source, when the folder has one.</summary>
    public Dictionary<string, string> SourceNames { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads the folder's story source, if any, to name plots by their place in it too.</summary>
    public void ReadSource(string dir)
    {
        if (StoryEntry.Of(dir).Path is not { } source) return;
        var parsed = StorySource.Read(source);
        if (!StoryCompiler.Compile(parsed).Ok) return; // a source that does not build tells nothing true
        foreach (var plot in parsed.AllPlots())
            if (plot.Uuid != null)
            {
                SourcePlaces.TryAdd(plot.Uuid, Path.Combine(dir, Path.GetRelativePath(dir, plot.Place.File)) + $":{plot.Place.Line}:{plot.Place.Column}");
                SourceNames.TryAdd(plot.Uuid, plot.Name);
            }
    }

    private void Chapter(PositionedJson doc, ChapterLite chapter, string path, string name, bool inBranch = false, PlotLite? above = null)
    {
        for (var i = 0; i < chapter.plots.Count; i++) Plot(doc, chapter.plots[i], $"{path}.plots[{i}]", name, i == chapter.plots.Count - 1, inBranch, above);
        for (var i = 0; i < chapter.subchapters.Count; i++)
        {
            var sub = chapter.subchapters[i];
            Chapter(doc, sub, $"{path}.subchapters[{i}]", name + ChapterSeparator + (sub.name ?? sub.uuid ?? $"subchapter {i + 1}"), inBranch, above);
        }
    }

    // every plot node, with or without an identifier, to the plot whose choice or branch holds it
    private readonly Dictionary<PlotLite, PlotLite?> _above = new(ReferenceEqualityComparer.Instance);

    /// <summary>The plots that the way on from <paramref name="plot"/> climbs to, nearest first: those whose choices or branches hold it.</summary>
    public IEnumerable<PlotLite> Offerers(PlotLite plot)
    {
        var seen = new HashSet<PlotLite>(ReferenceEqualityComparer.Instance);
        for (var at = _above.GetValueOrDefault(plot); at != null && seen.Add(at); at = _above.GetValueOrDefault(at)) yield return at;
    }

    private void Plot(PositionedJson doc, PlotLite plot, string path, string chapter, bool last, bool inBranch, PlotLite? above)
    {
        _above.TryAdd(plot, above);
        if (!StoryHelper.IsNone(plot.uuid))
        {
            var at = doc.At(path + ".uuid") ?? doc.At(path);
            var (line, column) = at == null ? (0, 0) : doc.LineColumn(at.Start);
            var entry = new TreePlot(plot.uuid!, path, line, column, chapter, plot) { IsLast = last, InBranch = inBranch, Above = above };
            Plots.Add(entry);
            _byUuid.TryAdd(plot.uuid!, entry);
        }
        if (plot.options != null)
            for (var i = 0; i < plot.options.Count; i++) Chapter(doc, plot.options[i], $"{path}.options[{i}]", chapter, inBranch, plot);
        if (plot.condition_options != null)
            for (var i = 0; i < plot.condition_options.Count; i++)
            {
                var branch = plot.condition_options[i];
                if (branch.plots == null) continue;
                for (var j = 0; j < branch.plots.Count; j++) Plot(doc, branch.plots[j], $"{path}.condition_options[{i}].plots[{j}]", chapter, j == branch.plots.Count - 1, true, plot);
            }
    }
}
