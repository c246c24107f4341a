using System.Text;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>One fault or doubt found in a story folder, with where it stands when known.</summary>
public sealed record Finding(bool IsError, string File, long? Line, long? Column, string Message)
{
    /// <summary>Where in its story document the finding stands, as a path such as $[0].plots[2].background, when known.</summary>
    public string? Path { get; init; }

    public override string ToString() =>
        $"{(IsError ? "error" : "warning")}: {File}{(Line is null ? "" : $":{Line}:{Column}")}: {Message}";
}

/// <summary>
/// Reads a story folder through the game's own story index and lookups, and lists what would go
/// wrong for a reader. The folder must already be opened with <see cref="StoryFolder.Open"/>.
/// Here the run, the documents and the findings; each concern in a file of its own:
/// StoryChecker.Tree.cs (the tree, identifiers, jumps and conditions), StoryChecker.Plots.cs (plot
/// objects, options, value effects), StoryChecker.Media.cs (pictures, clips, pieces and map
/// buttons), StoryChecker.Glyphs.cs (characters the font face lacks), StoryChecker.Misses.cs (why
/// a plot object is not found).
/// </summary>
internal sealed partial class StoryChecker
{
    private static readonly IReadOnlyList<string> ConditionTypes = StoryFormat.Tests.All;

    private readonly string _dir;
    /// <summary>
    /// Read when the checker is constructed, so the folder must be open before the constructor runs
    /// and not just before Run.
    /// </summary>
    private readonly ResourceStore _resources = Platform.Resources;
    private readonly List<Finding> _findings = new();
    /// <summary>
    /// Both trees are null until Run has read the documents. Error and Warn need a tree, which is
    /// why the reading steps add to _findings directly.
    /// </summary>
    private PositionedJson _tree = null!;
    private PositionedJson _chapters = null!;
    /// <summary>
    /// The path shown in findings, set by ReadDocument. It is empty when the document is missing or
    /// unreadable, and ReadDocuments then skips the parse.
    /// </summary>
    private string _treeFile = "";
    private string _chaptersFile = "";
    /// <summary>
    /// Names of the story variables, filled by ReadVariables before the identifier, value and
    /// condition checks ask for them.
    /// </summary>
    private readonly HashSet<string> _variables = new(StringComparer.Ordinal);

    private readonly List<(PlotLite Node, string Path, bool InBranch)> _plots = new();
    private readonly HashSet<string> _routes = new(StringComparer.Ordinal);
    private readonly List<(ChapterLite Node, string Path)> _chapterNodes = new();
    private readonly List<(ConditionOptionLite Node, string Path)> _branches = new();
    // plot objects by where they start in the UTF-8 bytes of the chapters text
    private readonly Dictionary<int, PNode> _objectsByStart = new();
    private readonly List<string> _missedByCarriageReturns = new();

    private readonly Action<string> _status;
    private readonly bool _documentsOnly;

    /// <summary>
    /// A check of the opened folder <paramref name="dir"/>; <paramref name="status"/> hears how far it has got, for a terminal.
    /// With <paramref name="documentsOnly"/> only the documents are checked: no picture, sound, font or story.json is read.
    /// </summary>
    public StoryChecker(string dir, Action<string>? status = null, bool documentsOnly = false)
    {
        _dir = dir;
        _status = status ?? (_ => { });
        _documentsOnly = documentsOnly;
    }

    public List<Finding> Run()
    {
        _status("reading the documents");
        var readable = ReadDocuments(out var treeText, out var chaptersText);
        if (!_documentsOnly) _findings.AddRange(StoryInfoCheck.Find(_dir));
        if (!readable) return _findings;
        _tree = new PositionedJson(treeText);
        _chapters = new PositionedJson(chaptersText);
        // the lookup tells where it found a plot in UTF-8 bytes; the positioned text counts characters
        var bytes = 0;
        var chars = 0;
        foreach (var n in _chapters.Root.All().Where(n => n.Kind == PNode.Kinds.Object).OrderBy(n => n.Start))
        {
            bytes += System.Text.Encoding.UTF8.GetByteCount(chaptersText.AsSpan(chars, n.Start - chars));
            chars = n.Start;
            _objectsByStart[bytes] = n;
        }

        try
        {
            StoryHelper.Load(f => _status($"opening the story: {f:P0}"));
        }
        catch (StoryDocumentException e)
        {
            // the game cannot open a story whose documents do not read
            var (file, doc) = e.Document == StoryHelper.ChaptersDocument ? (_chaptersFile, _chapters) : (_treeFile, _tree);
            Error(file, e.JsonPath is { } path ? doc.At(path) : null, doc, Strip(e));
            return _findings;
        }

        _status("checking the plots");
        ReadVariables();
        foreach (var (chapter, i) in StoryHelper.ChapterLites.Select((c, i) => (c, i))) Walk(chapter, $"$[{i}]", false);
        LeaveOutRoutes();
        CheckStart();

        CheckIdentifiers();
        var checkedIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var plot in _plots)
        {
            if (StoryHelper.IsNone(plot.Node.uuid))
            {
                Error(_treeFile, _tree.At(plot.Path), _tree, "a plot node without \"uuid\" can never be shown");
                continue;
            }
            if (checkedIds.Add(plot.Node.uuid!)) CheckPlot(plot.Node, plot.Path, plot.InBranch);
        }
        ReportCarriageReturns();
        foreach (var plot in _plots)
            if (!StoryHelper.IsNone(plot.Node.jump)) CheckJump(plot.Node, plot.Path);
        foreach (var branch in _branches) CheckCondition(branch.Node, branch.Path);
        CheckChaptersDocument();
        if (!_documentsOnly)
        {
            CheckGameResources();
            ReportMissingGlyphs();
        }
        return _findings;
    }

    // ---- documents ----

    private bool ReadDocuments(out string treeText, out string chaptersText)
    {
        treeText = ReadDocument(StoryHelper.TreeDocument, out _treeFile) ?? "";
        chaptersText = ReadDocument(StoryHelper.ChaptersDocument, out _chaptersFile) ?? "";
        // At this point _findings holds only what ReadDocument added, so a missing, unreadable or
        // wrongly encoded document makes the result false. The parse below still runs on the text
        // that was read, so that its syntax faults come out in the same run.
        var ok = _findings.Count == 0;
        foreach (var (text, document, file) in new[] { (treeText, StoryHelper.TreeDocument, _treeFile), (chaptersText, StoryHelper.ChaptersDocument, _chaptersFile) })
        {
            if (file.Length == 0) continue;
            try
            {
                StoryJson.ParseNode(text, document);
            }
            catch (StoryDocumentException e)
            {
                // The exception counts columns in UTF-8 bytes while findings count characters, so
                // the column is converted when the line is known too.
                var column = e.Line is { } line && e.Column is { } bytes ? PositionedJson.CharColumn(text, line, bytes) : e.Column;
                _findings.Add(new Finding(true, file, e.Line, column, Strip(e)));
                ok = false;
            }
        }
        return ok;
    }

    private string? ReadDocument(string document, out string file)
    {
        var full = _resources.Resolve(document, ResourceStore.TextExtensions);
        if (full == null)
        {
            file = "";
            _findings.Add(new Finding(true, Show(document + ".json"), null, null,
                "the document is missing: the game cannot open this story"));
            return null;
        }
        file = Show(Path.GetRelativePath(_resources.ContentRoot, full));
        try
        {
            var text = File.ReadAllText(full);
            // ReadAllText replaces malformed bytes silently, so the raw bytes are read again to
            // find them. The text is returned all the same, which lets the parse look for further
            // faults.
            if (FirstNonUtf8(File.ReadAllBytes(full)) is { } bad)
            {
                _findings.Add(new Finding(true, file, bad.Line, bad.Column,
                    "the text is not UTF-8 from here on: the game shows replacement marks for these bytes; save the file as UTF-8"));
            }
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _findings.Add(new Finding(true, file, null, null, $"the document cannot be read: {e.Message}"));
            // Cleared so that ReadDocuments does not go on to parse an empty text for a document
            // already reported.
            file = "";
            return null;
        }
    }

    /// <summary>
    /// Where the first bytes stand that the game's UTF-8 reading replaces, or null. A file that
    /// starts with a UTF-16 or UTF-32 byte-order mark is read in that encoding, as the game does.
    /// </summary>
    internal static (int Line, int Column)? FirstNonUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        else if (span.StartsWith(new byte[] { 0xFE, 0xFF }) || span.StartsWith(new byte[] { 0xFF, 0xFE })) return null;
        // UTF-8 never decodes to more UTF-16 units than it has bytes, so this buffer is large
        // enough.
        var chars = new char[span.Length];
        var status = System.Text.Unicode.Utf8.ToUtf16(span, chars, out var read, out var written, replaceInvalidSequences: false);
        if (status == System.Buffers.OperationStatus.Done) return null;
        var before = chars.AsSpan(0, written);
        var lineStart = before.LastIndexOf('\n') + 1;
        return (before.Count('\n') + 1, written - lineStart + 1);
    }

    private void ReadVariables()
    {
        var values = new List<KeyValueNamePair>();
        try
        {
            StoryHelper.ReadStoryVariables(values);
        }
        catch (StoryDocumentException e)
        {
            Error(_chaptersFile, (e.JsonPath is { } path ? _chapters.At(path) : null) ?? _chapters.Root.Member("values"), _chapters, Strip(e));
        }
        foreach (var pair in values) _variables.Add(pair.key);
    }

    // ---- the chapters document ----

    private void CheckChaptersDocument()
    {
        // Leaves out nodes without an identifier, which Run has already reported.
        var treePlots = new HashSet<string>(_plots.Where(p => p.Node.uuid != null).Select(p => p.Node.uuid!), StringComparer.Ordinal);
        var seen = new Dictionary<string, PNode>(StringComparer.Ordinal);
        foreach (var o in _chapters.Root.All())
        {
            // Options and other objects with an identifier take part too, not only plots. The
            // comparison uses the text as read, so the number 12 and the string "12" count as the
            // same identifier.
            if (o.Kind != PNode.Kinds.Object || o.Member("uuid") is not { Kind: PNode.Kinds.String or PNode.Kinds.Number } u) continue;
            if (seen.TryGetValue(u.Text, out var first))
            {
                Error(_chaptersFile, u, _chapters,
                    $"the identifier {u.Text} is used twice in the chapters document (first at {Where(_chapters, first)}); the lookup takes the first");
                continue;
            }
            seen[u.Text] = u;
            // The "music" member is what marks an object as a plot here; objects without it only
            // go through the duplicate test.
            if (o.Member("music") != null && !treePlots.Contains(u.Text))
                Warn(_chaptersFile, u, _chapters, $"plot {u.Text} is not in the story tree: no path through the story leads to it");
        }
    }

    private void CheckGameResources()
    {
        // Any extension in the list satisfies the test; the file name in the finding is just one
        // that would.
        if (_resources.Resolve("backgrounds/black_bg", ResourceStore.PictureExtensions) == null)
            _findings.Add(new Finding(true, Show("backgrounds/black_bg.png"), null, null, "the picture shown behind plots without a background is missing"));
        if (_resources.Resolve("menu", ResourceStore.AudioExtensions) == null)
            _findings.Add(new Finding(true, Show("menu.ogg"), null, null, "the title music is missing"));
    }

    // ---- helpers ----

    private static string Text(JsonNode? n)
    {
        // A node that cannot be read as text gives an empty string, so callers handle it like a
        // missing name.
        try
        {
            return StoryJson.ReadText(n);
        }
        catch (FormatException)
        {
            return "";
        }
    }

    private static bool IsInteger(JsonNode? n)
    {
        // The read itself is the test and its value is dropped, which keeps the rule for integers
        // the same as StoryJson's.
        try
        {
            StoryJson.ReadInt(n);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static string Where(PositionedJson doc, PNode? n)
    {
        if (n == null) return "an unknown place";
        var (line, column) = doc.LineColumn(n.Start);
        return $"{line}:{column}";
    }

    private void Error(string file, PNode? at, PositionedJson doc, string message) => Add(true, file, at, doc, message);

    private void Warn(string file, PNode? at, PositionedJson doc, string message) => Add(false, file, at, doc, message);

    private void Add(bool error, string file, PNode? at, PositionedJson doc, string message)
    {
        if (at == null)
        {
            _findings.Add(new Finding(error, file, null, null, message));
            return;
        }
        var (line, column) = doc.LineColumn(at.Start);
        _findings.Add(new Finding(error, file, line, column, message) { Path = at.Path });
    }

    /// <summary>
    /// Puts the story folder in front and uses forward slashes in the rest, so findings name files
    /// the same way throughout.
    /// </summary>
    private string Show(string relative) => Path.Combine(_dir, relative.Replace('\\', '/'));

    private static string Strip(StoryDocumentException e)
    {
        // the file and position already stand in front of the message
        var message = e.Message;
        var cut = message.IndexOf(" cannot be used: ", StringComparison.Ordinal);
        message = cut >= 0 ? message[(cut + " cannot be used: ".Length)..] : message;
        message = System.Text.RegularExpressions.Regex.Replace(message, @" at line \d+, column \d+", "");
        return Cli.OneLine(message);
    }

    /// <summary>
    /// Only 1 takes the singular, so zero gives "0 plots".
    /// </summary>
    internal static string Plural(int n, string word) => n.ToString(CultureInfo.InvariantCulture) + " " + word + (n == 1 ? "" : "s");
}
