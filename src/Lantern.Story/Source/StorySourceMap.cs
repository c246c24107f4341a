namespace Lantern.Story.Source;

/// <summary>
/// Where each identifier of the built documents was written in the story source: a plot, a
/// chapter or block, a variable, by its name and place, and within a plot the line of each of its
/// settings (bg, cast, music, the text...). Tools that find faults in the documents tell them by
/// the author's own lines and names through it. Made from a source that has been compiled, which
/// gives every plot and block its identifier.
/// </summary>
public sealed class StorySourceMap
{
    /// <summary>What an identifier names: its kind (plot, chapter, sub, option, mapoption, var), its name in the source and where it stands.</summary>
    public sealed record Entry(string Kind, string Name, SourcePlace Place);

    private readonly Dictionary<string, Entry> _byUuid = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SourcePlot> _plots = new(StringComparer.Ordinal);
    // the plot a plot starts from: the one before it in its block, or the plot that offers its choice or branch
    private readonly Dictionary<SourcePlot, SourcePlot?> _before = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, string[]> _files = new(StringComparer.Ordinal);

    // the first words that end a plot's lines
    private static readonly HashSet<string> Starts = new(StringComparer.Ordinal)
    {
        "plot", "option", "mapoption", "if", "sub", "chapter", "end", "include", "var", "char", "slot", "propdef", "idspace",
    };

    // the source's files, for the declarations of pictures
    private readonly IReadOnlyList<string> _sourceFiles;

    /// <summary>
    /// The map of a compiled source (<see cref="StoryCompiler.Compile"/> has given it its
    /// identifiers); <paramref name="files"/> are the source's files, its includes among them.
    /// </summary>
    public StorySourceMap(StorySource source, IReadOnlyList<string>? files = null)
    {
        _sourceFiles = files ?? Array.Empty<string>();
        foreach (var v in source.Variables)
            _byUuid.TryAdd(StoryCompiler.NameUuid(source.IdSpace, "var", v.Key), new Entry("var", v.Key, v.At));
        foreach (var chapter in source.Chapters) Block(chapter, null);
    }

    /// <summary>What the identifier names, or null when the source does not give it.</summary>
    public Entry? Find(string uuid) => _byUuid.GetValueOrDefault(uuid);

    /// <summary>The plot of the identifier, or null.</summary>
    public SourcePlot? Plot(string uuid) => _plots.GetValueOrDefault(uuid);

    /// <summary>
    /// Where the plot's setting <paramref name="word"/> (bg, cast, music, sound, prop, color,
    /// add, jump, or &gt; for its text) is written: on the plot's own lines, or for bg and cast,
    /// which carry over, on the plot it starts from. The plot's own line when none says it; null
    /// for an identifier the source does not give.
    /// </summary>
    public SourcePlace? LineOf(string uuid, string word)
    {
        if (!_plots.TryGetValue(uuid, out var plot)) return _byUuid.TryGetValue(uuid, out var e) ? e.Place : null;
        // a plot's further text lines start at their own text, so the lines below are the next plot's
        if (word == ">" && plot.TextAt is { } text) return text;
        var carries = word is "bg" or "cast";
        var seen = new HashSet<SourcePlot>(ReferenceEqualityComparer.Instance);
        for (var at = plot; at != null && seen.Add(at); at = carries ? _before.GetValueOrDefault(at) : null)
            if (OwnLine(at, word) is { } found) return found;
        return plot.Place;
    }

    /// <summary>
    /// The declaration that names a picture, <c>char NAME FILE</c> or <c>propdef NAME FILE</c>, as
    /// its word and name and where it stands; null when no declaration names it.
    /// </summary>
    public (string Declaration, SourcePlace Place)? Declaring(string file)
    {
        foreach (var path in _sourceFiles)
        {
            var lines = Lines(path);
            for (var i = 0; i < lines.Length; i++)
            {
                var words = lines[i].Split((char[]?)null, 4, StringSplitOptions.RemoveEmptyEntries);
                if (words.Length >= 3 && words[0] is "char" or "propdef" && words[2] == file)
                    return ($"{words[0]} {words[1]}", new SourcePlace(path, i + 1, lines[i].Length - lines[i].TrimStart().Length + 1));
            }
        }
        return null;
    }

    private SourcePlace? OwnLine(SourcePlot plot, string word)
    {
        var lines = Lines(plot.Place.File);
        for (var i = plot.Place.Line; i < lines.Length; i++) // the line after "plot NAME"
        {
            var line = lines[i];
            var trimmed = line.TrimStart();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            var first = trimmed.StartsWith('>') ? ">" : trimmed.Split((char[]?)null, 2)[0];
            if (Starts.Contains(first)) return null;
            if (first == word) return new SourcePlace(plot.Place.File, i + 1, line.Length - trimmed.Length + 1);
        }
        return null;
    }

    private string[] Lines(string file)
    {
        if (_files.TryGetValue(file, out var lines)) return lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines = Array.Empty<string>();
        }
        return _files[file] = lines;
    }

    private void Block(SourceBlock block, SourcePlot? offeredBy)
    {
        if (block.Uuid != null) _byUuid.TryAdd(block.Uuid, new Entry(block.Word, block.Name, block.Place));
        var before = offeredBy;
        foreach (var plot in block.Plots)
        {
            _before.TryAdd(plot, before);
            if (plot.Uuid != null)
            {
                _byUuid.TryAdd(plot.Uuid, new Entry("plot", plot.Name, plot.Place));
                _plots.TryAdd(plot.Uuid, plot);
            }
            foreach (var inner in plot.Options.Concat(plot.Conditions)) Block(inner, plot);
            before = plot;
        }
        // a subchapter is reached by a jump: its first plot starts afresh
        foreach (var sub in block.Subs) Block(sub, null);
    }
}
