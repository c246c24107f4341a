namespace Lantern.StoryKit.Lsp;

/// <summary>
/// The sources an editor works on: the texts it holds open (unsaved edits included), which file
/// includes which, and the latest analysis of each source that no other includes (a root). A
/// change to a file makes every root that reads it stale; the next question analyses it again.
/// Safe to call from any thread.
/// </summary>
public sealed class StoryWorkspace
{
    private readonly object _gate = new();
    private readonly Dictionary<string, (string Uri, string Text, int Version)> _open = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SourceAnalysis> _analyses = new(StringComparer.Ordinal);
    private readonly HashSet<string> _stale = new(StringComparer.Ordinal);
    // which root reads each file, from the analyses so far
    private readonly Dictionary<string, HashSet<string>> _readBy = new(StringComparer.Ordinal);
    private readonly HashSet<string> _looked = new(StringComparer.Ordinal);

    /// <summary>The folder the editor opened, when it said.</summary>
    public string? Folder { get; set; }

    /// <summary>The story folder for the sources' pictures and sounds; null: each source's own folder.</summary>
    public string? StoryFolder { get; set; }

    public static string PathOf(string uri) => uri.StartsWith("file:", StringComparison.Ordinal) ? Path.GetFullPath(new Uri(uri).LocalPath) : uri;

    public string UriOf(string path)
    {
        lock (_gate) return _open.TryGetValue(path, out var d) ? d.Uri : new Uri(path).AbsoluteUri;
    }

    public string? OpenText(string path)
    {
        lock (_gate) return _open.TryGetValue(path, out var d) ? d.Text : null;
    }

    /// <summary>The roots that read a file: those whose analysis read it, or the file itself.</summary>
    public IReadOnlyList<string> RootsOf(string path)
    {
        List<string> candidates;
        lock (_gate) candidates = MayInclude(path);
        foreach (var other in candidates) Analyse(other);
        lock (_gate)
        {
            // a root read by another root is not one
            foreach (var (file, roots) in _readBy)
                if (roots.Count > 1 && roots.Contains(file)) roots.Remove(file);
            return _readBy.TryGetValue(path, out var readers) && readers.Count > 0 ? readers.ToList() : new List<string> { path };
        }
    }

    public void Open(string uri, string text, int version)
    {
        var path = PathOf(uri);
        lock (_gate)
        {
            _open[path] = (uri, text, version);
            Touch(path);
        }
    }

    public void Change(string uri, IEnumerable<TextDocumentContentChangeEvent> changes, int? version)
    {
        var path = PathOf(uri);
        lock (_gate)
        {
            var text = _open.TryGetValue(path, out var d) ? d.Text : (File.Exists(path) ? File.ReadAllText(path) : "");
            foreach (var change in changes) text = Apply(text, change);
            _open[path] = (uri, text, version ?? d.Version + 1);
            Touch(path);
        }
    }

    public void Close(string uri)
    {
        var path = PathOf(uri);
        lock (_gate)
        {
            _open.Remove(path);
            Touch(path);
        }
    }

    /// <summary>A file changed on disk (saved, or written by another program).</summary>
    public void Changed(string path)
    {
        lock (_gate) Touch(path);
    }

    private void Touch(string path)
    {
        if (_readBy.TryGetValue(path, out var roots)) _stale.UnionWith(roots);
        _stale.Add(path);
    }

    /// <summary>The analysis of the first root that reads <paramref name="path"/>, fresh.</summary>
    public SourceAnalysis AnalysisOf(string path) => Analyse(RootsOf(path)[0]);

    // one analysis of a root at a time: a request that comes while the diagnostics' analysis runs takes its result
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> _analysing = new(StringComparer.Ordinal);

    /// <summary>Analyses a root again if anything it reads changed since, and keeps the result.</summary>
    public SourceAnalysis Analyse(string root)
    {
        lock (_analysing.GetOrAdd(root, _ => new object())) return AnalyseNow(root);
    }

    private SourceAnalysis AnalyseNow(string root)
    {
        Dictionary<string, string> texts;
        lock (_gate)
        {
            if (!_stale.Contains(root) && _analyses.TryGetValue(root, out var kept)) return kept;
            _stale.Remove(root);
            texts = _open.ToDictionary(p => p.Key, p => p.Value.Text, StringComparer.Ordinal);
        }
        var analysis = SourceAnalysis.Run(root, f => texts.GetValueOrDefault(f), StoryFolder);
        lock (_gate)
        {
            _analyses[root] = analysis;
            foreach (var file in analysis.Files)
            {
                if (!_readBy.TryGetValue(file, out var roots)) _readBy[file] = roots = new HashSet<string>(StringComparer.Ordinal);
                roots.Add(root);
            }
            // a file this root read before and reads no more is another's, or a root of its own
            foreach (var (file, roots) in _readBy)
                if (roots.Contains(root) && !analysis.Files.Contains(file)) roots.Remove(root);
            if (_readBy.TryGetValue(root, out var readers) && readers.Count > 1) readers.Remove(root);
        }
        return analysis;
    }

    /// <summary>Whether a root has changed since its last analysis.</summary>
    public bool IsStale(string root)
    {
        lock (_gate) return _stale.Contains(root) || !_analyses.ContainsKey(root);
    }

    // the sources that may include a file stand in its folder or above it, up to the opened folder:
    // those of the folders not looked into yet, and not read yet
    private List<string> MayInclude(string path)
    {
        var found = new List<string>();
        var dir = Path.GetDirectoryName(path);
        for (var depth = 0; dir != null && depth < 4; depth++, dir = Path.GetDirectoryName(dir))
        {
            if (_looked.Add(dir))
                found.AddRange(SafeSources(dir).Where(other => other != path && !_readBy.ContainsKey(other)));
            if (Folder != null && Path.GetFullPath(dir) == Path.GetFullPath(Folder)) break;
        }
        return found;
    }

    private static IEnumerable<string> SafeSources(string dir)
    {
        try
        {
            return Directory.EnumerateFiles(dir, "*.story").Select(Path.GetFullPath).Take(200).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    /// <summary>The text with one change of the protocol applied: a range replaced, or the whole text.</summary>
    public static string Apply(string text, TextDocumentContentChangeEvent change)
    {
        if (change.Range is not { } range) return change.Text;
        var start = Offset(text, range.Start);
        var end = Math.Max(start, Offset(text, range.End));
        return string.Concat(text.AsSpan(0, start), change.Text, text.AsSpan(end));
    }

    private static int Offset(string text, Position p)
    {
        var offset = 0;
        for (var line = 0; line < p.Line; line++)
        {
            var next = text.IndexOf('\n', offset);
            if (next < 0) return text.Length;
            offset = next + 1;
        }
        var lineEnd = text.IndexOf('\n', offset);
        if (lineEnd < 0) lineEnd = text.Length;
        return Math.Min(offset + p.Character, lineEnd);
    }
}
