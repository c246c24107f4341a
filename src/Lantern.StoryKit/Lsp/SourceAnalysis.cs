
namespace Lantern.StoryKit.Lsp;

/// <summary>
/// One story source read by the story compiler, with everything an editor asks of it: faults
/// with their places, the name under a position, its declaration and uses, the plots, blocks
/// and variables by name. The only place where the server touches the compiler's types, so
/// the compiler can change beneath the rest of it.
/// </summary>
public sealed class SourceAnalysis
{
    /// <summary>The groups of names: a name is unique within its group, and jumps reach the story names.</summary>
    public enum NameGroup { Story, Condition, Variable, Character, Slot, Prop, File }

    public string Root { get; }
    /// <summary>The story folder whose pictures and sounds the source names.</summary>
    public string StoryFolder { get; }
    public StorySource Source { get; }
    public IReadOnlyList<SourceError> Errors { get; }
    public IReadOnlyList<SourceError> Warnings { get; }
    /// <summary>The files read, full paths, the root first.</summary>
    public IReadOnlyList<string> Files { get; }

    private readonly Dictionary<string, string> _texts;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string[]> _lines = new(StringComparer.Ordinal);
    // the indexes are made on first use, by whichever thread asks first (requests and the route check share an analysis)
    private readonly object _lazy = new();
    private Dictionary<string, Dictionary<int, List<SourceSymbol>>>? _symbolsByLine;
    private Dictionary<(NameGroup, string), SourceSymbol>? _declarations;
    private Dictionary<string, SourcePlot>? _plots;
    private Dictionary<string, SourceBlock>? _blocks;

    private SourceAnalysis(string root, string storyFolder, StorySource source, Dictionary<string, string> texts)
    {
        Root = root;
        StoryFolder = storyFolder;
        Source = source;
        _texts = texts;
        // the documents are not made at every keystroke; Documents() makes them when asked
        var compiled = StoryCompiler.Compile(source, Lantern.Game.Presentation.SceneTextLimits.Reader, documents: false);
        Errors = compiled.Errors;
        Warnings = compiled.Warnings;
        Files = source.Files.Count > 0 ? source.Files.ToList() : new List<string> { root };
    }

    /// <summary>Reads <paramref name="root"/> and its includes, a file's text from <paramref name="openText"/> where the editor holds it.</summary>
    public static SourceAnalysis Run(string root, Func<string, string?> openText, string? storyFolder = null)
    {
        root = Path.GetFullPath(root);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        // a file the editor does not hold is read by the compiler itself, with its own checks
        var source = StorySource.Read(root, full =>
        {
            if (openText(full) is not { } text) return null;
            texts[full] = text;
            return text;
        });
        return new SourceAnalysis(root, storyFolder ?? Path.GetDirectoryName(root)!, source, texts);
    }

    /// <summary>The full path of a place's file ("source" stands for the root).</summary>
    public string FileOf(SourcePlace place) =>
        place.File == "source" ? Root : _fullPaths.GetOrAdd(place.File, Path.GetFullPath);

    // a source names few files and every place repeats one of them
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _fullPaths = new(StringComparer.Ordinal);

    public string[] LinesOf(string file) => _lines.GetOrAdd(file, f =>
    {
        var lines = (_texts.TryGetValue(f, out var text) ? text : OnDisk(f))?.Split('\n') ?? Array.Empty<string>();
        for (var i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');
        return lines;
    });

    private static string? OnDisk(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private T Lazily<T>(ref T? field, Func<T> make) where T : class
    {
        if (Volatile.Read(ref field) is { } made) return made;
        lock (_lazy) return field ??= make();
    }

    /// <summary>The range of the word that starts at <paramref name="place"/>.</summary>
    public Range RangeOf(SourcePlace place, int? length = null)
    {
        var line = Math.Max(0, place.Line - 1);
        var start = Math.Max(0, place.Column - 1);
        if (length is { } n) return Range.At(line, start, n);
        var lines = LinesOf(FileOf(place));
        var text = line < lines.Length ? lines[line] : "";
        var end = start;
        while (end < text.Length && !char.IsWhiteSpace(text[end])) end++;
        return Range.At(line, start, end - start);
    }

    public Range RangeOf(SourceSymbol symbol) => RangeOf(symbol.At, symbol.Name.Length);

    /// <summary>Every fault the build reports, by file.</summary>
    public Dictionary<string, List<Diagnostic>> Diagnostics()
    {
        var byFile = Files.ToDictionary(f => f, _ => new List<Diagnostic>(), StringComparer.Ordinal);
        foreach (var e in Errors.Concat(Warnings))
        {
            var file = FileOf(e.Place);
            if (!byFile.TryGetValue(file, out var list)) byFile[file] = list = new List<Diagnostic>();
            list.Add(new Diagnostic(RangeOf(e.Place), e.IsWarning ? LspWire.Warning : LspWire.Error, e.Message));
        }
        return byFile;
    }

    // ---- names ----

    public static NameGroup GroupOf(SymbolKind kind) => kind switch
    {
        SymbolKind.Plot or SymbolKind.Chapter or SymbolKind.JumpTarget => NameGroup.Story,
        // a branch's name gives no identifier and no jump reaches it
        SymbolKind.Condition => NameGroup.Condition,
        SymbolKind.Variable => NameGroup.Variable,
        SymbolKind.Character => NameGroup.Character,
        SymbolKind.Slot => NameGroup.Slot,
        SymbolKind.Prop => NameGroup.Prop,
        _ => NameGroup.File,
    };

    /// <summary>The name under a position (line and character from 0), or null.</summary>
    public SourceSymbol? SymbolAt(string file, int line, int character)
    {
        var index = Lazily(ref _symbolsByLine, IndexByLine);
        if (!index.TryGetValue(file, out var lines) || !lines.TryGetValue(line + 1, out var symbols)) return null;
        return symbols.FirstOrDefault(s => character >= s.At.Column - 1 && character <= s.At.Column - 1 + s.Name.Length);
    }

    public IEnumerable<SourceSymbol> SymbolsIn(string file)
    {
        var index = Lazily(ref _symbolsByLine, IndexByLine);
        return index.TryGetValue(file, out var lines) ? lines.Values.SelectMany(l => l) : Enumerable.Empty<SourceSymbol>();
    }

    private Dictionary<string, Dictionary<int, List<SourceSymbol>>> IndexByLine()
    {
        var index = new Dictionary<string, Dictionary<int, List<SourceSymbol>>>(StringComparer.Ordinal);
        foreach (var s in Source.Symbols)
        {
            var file = FileOf(s.At);
            if (!index.TryGetValue(file, out var lines)) index[file] = lines = new Dictionary<int, List<SourceSymbol>>();
            if (!lines.TryGetValue(s.At.Line, out var list)) lines[s.At.Line] = list = new List<SourceSymbol>();
            list.Add(s);
        }
        return index;
    }

    /// <summary>Where a name is declared: the first declaration of its group, or null when it is not.</summary>
    public SourceSymbol? DeclarationOf(SourceSymbol symbol)
    {
        if (symbol.Declares) return symbol;
        var group = GroupOf(symbol.Kind);
        if (group == NameGroup.File) return null;
        return Lazily(ref _declarations, IndexDeclarations).GetValueOrDefault((group, symbol.Name));
    }

    private Dictionary<(NameGroup, string), SourceSymbol> IndexDeclarations()
    {
        var index = new Dictionary<(NameGroup, string), SourceSymbol>();
        foreach (var s in Source.Symbols.Where(s => s.Declares)) index.TryAdd((GroupOf(s.Kind), s.Name), s);
        return index;
    }

    /// <summary>The declaration and every use of the name, in every file read.</summary>
    public IEnumerable<SourceSymbol> ReferencesOf(SourceSymbol symbol)
    {
        var group = GroupOf(symbol.Kind);
        if (group == NameGroup.File) return Source.Symbols.Where(s => s.Kind == symbol.Kind && s.Name == symbol.Name);
        return Source.Symbols.Where(s => GroupOf(s.Kind) == group && s.Name == symbol.Name);
    }

    public IEnumerable<SourceSymbol> Declared(NameGroup group) =>
        Source.Symbols.Where(s => s.Declares && GroupOf(s.Kind) == group);

    public SourcePlot? PlotNamed(string name)
    {
        return Lazily(ref _plots, () => Plots().GroupBy(p => p.Name).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal))
            .GetValueOrDefault(name);
    }

    public SourceBlock? BlockNamed(string name)
    {
        return Lazily(ref _blocks, () => AllBlocks().GroupBy(b => b.Name).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal))
            .GetValueOrDefault(name);
    }

    public (string Key, string Name, int Initial, SourcePlace At)? VariableNamed(string key) =>
        Source.Variables.Where(v => v.Key == key).Select(v => ((string, string, int, SourcePlace)?)v).FirstOrDefault();

    /// <summary>Whether a name is the author's: the compile's copies (scene calls, choice variants) carry "@" or "~".</summary>
    public static bool Written(string name) => name.IndexOfAny(new[] { '@', '~' }) < 0;

    /// <summary>The blocks the author wrote: chapters, subchapters, scenes, choices, map buttons, branches.</summary>
    public IEnumerable<SourceBlock> AllBlocks()
    {
        IEnumerable<SourceBlock> Walk(SourceBlock b) =>
            new[] { b }.Concat(b.Plots.SelectMany(p => p.Options.Concat(p.Conditions)).SelectMany(Walk)).Concat(b.Subs.SelectMany(Walk));
        return Source.Chapters.Concat(Source.Scenes).SelectMany(Walk).Where(IsWritten);
    }

    public static bool IsWritten(SourceBlock b) => !b.Generated && Written(b.Name) && b.Name != "?";

    /// <summary>The plots the author wrote, each as its first line ("plot NAME", or the first of a block without one).</summary>
    public IEnumerable<SourcePlot> Plots() => AllBlocks().SelectMany(b => b.Plots).Where(IsWritten);

    public static bool IsWritten(SourcePlot p) => p.First == null && !p.Placeholder && Written(p.Name);

    private Dictionary<string, SourcePlot>? _byIdentifier;

    /// <summary>The plot, or further text line, that has this identifier in the documents; null when none.</summary>
    public SourcePlot? PlotWithIdentifier(string uuid) =>
        Lazily(ref _byIdentifier, () => AllBlocks().SelectMany(b => b.Plots).Where(p => p.Uuid != null && !p.Placeholder)
            .GroupBy(p => p.Uuid!).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal)).GetValueOrDefault(uuid);

    /// <summary>The choices, map buttons and branches of a plot, those after its further text lines included.</summary>
    public IEnumerable<SourceBlock> OffersOf(SourcePlot plot) =>
        new[] { plot }.Concat(FurtherLinesOf(plot)).SelectMany(p => p.Options.Concat(p.Conditions)).Where(IsWritten);

    /// <summary>A plot's further text lines, each a plot of its own (NAME.2, NAME.3, …), in order.</summary>
    public IEnumerable<SourcePlot> FurtherLinesOf(SourcePlot plot) =>
        Lazily(ref _further, FurtherLines).GetValueOrDefault(plot) ?? Enumerable.Empty<SourcePlot>();

    private Dictionary<SourcePlot, List<SourcePlot>> FurtherLines()
    {
        var lines = new Dictionary<SourcePlot, List<SourcePlot>>(ReferenceEqualityComparer.Instance);
        foreach (var p in AllBlocks().SelectMany(b => b.Plots))
        {
            if (p.First is not { } first || p.Placeholder) continue;
            if (!lines.TryGetValue(first, out var list)) lines[first] = list = new List<SourcePlot>();
            list.Add(p);
        }
        return lines;
    }

    private Dictionary<SourcePlot, List<SourcePlot>>? _further;

    /// <summary>The plot whose lines hold line <paramref name="line"/> (from 0) of the file, or null.</summary>
    public SourcePlot? PlotAtLine(string file, int line)
    {
        SourcePlot? best = null;
        foreach (var plot in Plots())
        {
            if (FileOf(plot.Place) != file || plot.Place.Line - 1 > line) continue;
            if (PlotExtent(plot) is var (from, to) && line >= from && line <= to && (best == null || plot.Place.Line > best.Place.Line)) best = plot;
        }
        if (best == null) return null;
        // a later text line of the plot is a plot of its own, shown from its line on
        return FurtherLinesOf(best).Where(p => p.Place.Line - 1 <= line).LastOrDefault() ?? best;
    }

    // ---- the layout: where each plot and block starts and ends (lines from 0) ----

    /// <summary>The lines a plot spans: from its "plot" line to its last own line, the blocks it offers included.</summary>
    public (int From, int To) PlotExtent(SourcePlot plot)
    {
        var file = FileOf(plot.Place);
        var from = plot.Place.Line - 1;
        var to = from;
        var ends = OffersOf(plot).Where(b => b.End is { } e && FileOf(e) == file).Select(b => b.End!.Value.Line - 1);
        to = Math.Max(to, ends.DefaultIfEmpty(to).Max());
        // the plot's own lines run up to the next line that starts or ends something
        var next = NextStructuralLine(file, to);
        var lines = LinesOf(file);
        var last = (next ?? lines.Length) - 1;
        while (last > to && IsBlankOrComment(lines, last)) last--;
        return (from, Math.Max(to, last));
    }

    public (int From, int To)? BlockExtent(SourceBlock block)
    {
        if (block.End is not { } end || FileOf(end) != FileOf(block.Place)) return null;
        return (block.Place.Line - 1, end.Line - 1);
    }

    private Dictionary<string, int[]>? _structural;

    // the lines that start or end a plot or block, by file, in order
    private Dictionary<string, int[]> StructuralLines()
    {
        var lines = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        void Add(SourcePlace at)
        {
            var file = FileOf(at);
            if (!lines.TryGetValue(file, out var list)) lines[file] = list = new List<int>();
            list.Add(at.Line - 1);
        }
        foreach (var b in AllBlocks())
        {
            Add(b.Place);
            if (b.End is { } e) Add(e);
        }
        foreach (var p in Plots()) Add(p.Place);
        return lines.ToDictionary(l => l.Key, l => l.Value.Distinct().Order().ToArray(), StringComparer.Ordinal);
    }

    private int? NextStructuralLine(string file, int after)
    {
        if (!Lazily(ref _structural, StructuralLines).TryGetValue(file, out var lines)) return null;
        var i = Array.BinarySearch(lines, after + 1);
        if (i < 0) i = ~i;
        return i < lines.Length ? lines[i] : null;
    }

    private static bool IsBlankOrComment(string[] lines, int i)
    {
        var t = i < lines.Length ? lines[i].TrimStart() : "";
        return t.Length == 0 || t[0] == '#';
    }

    /// <summary>The picture or sound file a name stands for in the story folder, or null when it is not there.</summary>
    public string? FileFor(SourceSymbol symbol)
    {
        var relative = symbol.Kind switch
        {
            SymbolKind.Include => symbol.Target,
            SymbolKind.Background => "backgrounds/" + symbol.Name + (Path.HasExtension(symbol.Name) ? "" : ".jpg"),
            SymbolKind.Picture or SymbolKind.Music or SymbolKind.Sound => symbol.Name,
            _ => null,
        };
        if (relative == null) return null;
        var full = Path.GetFullPath(Path.Combine(StoryFolder, relative));
        return File.Exists(full) ? full : null;
    }

    /// <summary>The identifier the documents give a variable of the source.</summary>
    public string VariableIdentifier(string key) => StoryCompiler.NameUuid(Source.IdSpace, "var", key);

    /// <summary>
    /// The two documents the source makes (or its faults), from the same texts, with the source
    /// they were compiled from: every plot, copies included, with its identifier.
    /// </summary>
    public (StorySource Source, CompiledStory Compiled) Documents()
    {
        var source = StorySource.Read(Root, f => _texts.GetValueOrDefault(f));
        return (source, StoryCompiler.Compile(source, Lantern.Game.Presentation.SceneTextLimits.Reader));
    }

    /// <summary>Writes the documents of a compile without faults into the story folder, as build does.</summary>
    public void WriteDocuments(CompiledStory compiled) => StoryCompiler.Write(compiled, StoryFolder);
}
