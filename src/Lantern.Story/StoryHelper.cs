using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;

namespace Utilites;

/// <summary>
/// The story index: the chapters text, kept whole, and the story tree, both loaded on first use
/// through <see cref="Platform.Resources"/>. Answers which tree node carries an identifier, builds
/// plot records by identifier, and decides which plot follows another.
/// </summary>
/// <remarks>
/// Loading fails with <see cref="StoryDocumentException"/> when a document is missing, is not
/// valid JSON (the message gives line and column), nests deeper than <see cref="StoryJson.MaxDepth"/>,
/// or when the tree is not an array of chapter nodes. Nothing is kept from a failed load: the
/// next call tries again. Main thread only.
/// </remarks>
public static partial class StoryHelper
{
    public const string ChaptersDocument = "elements/chapters_fix";
    public const string TreeDocument = "elements/trees";

    // what is held between calls: the session's loaded story
    private static LoadedStory Loaded => StorySession.Current.Story;

    /// <summary>The top-level chapter nodes, in document order.</summary>
    public static List<ChapterLite> ChapterLites
    {
        get
        {
            EnsureLoaded();
            return Loaded.ChapterLites!;
        }
    }

    /// <summary>The whole chapters document as text: only for the literal scan, which reads a text.</summary>
    internal static string ChaptersString
    {
        get
        {
            EnsureLoaded();
            return Loaded.ChaptersString ??= System.Text.Encoding.UTF8.GetString(Loaded.ChaptersText!.AsSpan());
        }
    }

    /// <summary>The whole chapters document as UTF-8 bytes (a large one mapped from its file).</summary>
    internal static TextBytes ChaptersText
    {
        get
        {
            EnsureLoaded();
            return Loaded.ChaptersText!;
        }
    }

    /// <summary>Size of the chapters text in UTF-8 bytes.</summary>
    internal static long ChaptersTextBytes => ChaptersText.Length;

    /// <summary>Where the chapters document's top-level "values" stands in <see cref="ChaptersText"/>; start -1 without one.</summary>
    internal static (int Start, int Length) ValuesRange
    {
        get
        {
            EnsureLoaded();
            return Loaded.ChaptersValues;
        }
    }

    /// <summary>The session's choice of the literal scan (<see cref="StorySession.UseLiteralScan"/>).</summary>
    internal static bool UseLiteralScan => Loaded.UseLiteralScan;

    internal static bool IsLoaded => Loaded.ChapterLites != null;

    /// <summary>Bytes held by the text index, for measuring.</summary>
    internal static long IndexBytes => Loaded.PlotIndex?.MemoryBytes ?? 0;

    /// <summary>
    /// Loads the story now rather than on first use; <paramref name="progress"/> hears the fraction
    /// done (reading, checking and indexing the chapters text, then the tree), on this thread.
    /// Does nothing when the story is loaded. Which plots build is settled afterwards, on other
    /// threads, while the story is read (<see cref="Settled"/>).
    /// </summary>
    internal static void Load(Action<double>? progress = null)
    {
        if (Loaded.ChapterLites != null) return;
        progress ??= _ => { };

        var chapters = OpenDocument(ChaptersDocument, f => progress(0.05 * f));
        // the text index and the whole tree need nothing of the check of the text as JSON: they
        // are made on threads of their own meanwhile, and their faults told after the check's,
        // in the order of a reading one after another
        var indexing = DeepStack.Start(() => PlotIndex.Build(chapters), "story index");
        var treeReading = DeepStack.Start(ReadTree, "story tree");
        (bool, int, int) scan;
        try
        {
            scan = ScanChaptersDocument(chapters.Memory, f => progress(0.05 + 0.75 * f));
        }
        catch
        {
            // the threads hold the text: they end before the fault is told
            indexing.Abandon();
            treeReading.Abandon();
            throw;
        }
        var (isObject, valuesStart, valuesLength) = scan;
        if (!isObject)
        {
            indexing.Abandon();
            treeReading.Abandon();
            throw new StoryDocumentException(ChaptersDocument, "the whole document must be one JSON object") { JsonPath = "$" };
        }
        var index = indexing.Result();
        progress(0.9);
        var (tree, treeIndex) = treeReading.Result();

        // published only once complete: a failed load leaves nothing half-made behind
        Loaded.ChaptersText = chapters;
        Loaded.PlotIndex = index;
        Loaded.TreeIndex = treeIndex;
        Loaded.ChaptersValues = (valuesStart, valuesLength);
        Loaded.ChapterLites = tree;
        // a shortcut for the reading's steps, which settle what they meet themselves meanwhile
        var loaded = Loaded;
        Loaded.Settling = Task.Run(() => SettleAll(chapters, index, tree, () => !ReferenceEquals(loaded.PlotIndex, index)));
        progress(1);
    }

    /// <summary>
    /// Done when the background settling of which plots build has ended (or was never begun):
    /// for measuring a reading as it goes once the story is settled.
    /// </summary>
    internal static Task Settled => Loaded.Settling ?? Task.CompletedTask;

    private static void EnsureLoaded() => Load();

    /// <summary>The tree document read into its nodes, linked and indexed.</summary>
    private static (List<ChapterLite> Tree, TreeIndex Index) ReadTree()
    {
        // read in pieces on several threads, straight from the file; a tree that reading declines
        // is read whole as before, and the reader of the whole document says what is wrong
        var file = Platform.Resources.Resolve(TreeDocument, ResourceStore.TextExtensions);
        List<ChapterLite>? tree;
        // every node made here survives: no collection stops the readers to copy them on from
        // generation to generation meanwhile. The stretch lasts for about the text's size of
        // allocations, most of the read: a longer one kept the garbage of the work beside it
        // (the chapters' check and index) until its end, and that was the open's peak memory
        using (NoCollections.ForFile(file, 1))
            tree = file == null ? null : ParallelTreeReader.TryRead(file);
        if (tree == null)
        {
            var treeBytes = LoadDocumentBytes(TreeDocument);
            try
            {
                tree = TreeReader.Read(treeBytes);
            }
            catch (TreeReader.NotPlain)
            {
                tree = InitTreeElements(System.Text.Encoding.UTF8.GetString(treeBytes));
            }
        }
        // each top-level chapter is linked on its own
        Parallel.ForEach(tree, chapter => LinkParentInChapter(chapter, null, null));
        return (tree, new TreeIndex(tree));
    }

    /// <summary>
    /// Why the story has no plot to start from. A chapters document with carriage returns (a
    /// checkout that turned its line breaks into CR LF) hides every plot from the lookup, whose
    /// scan expects LF after each opening brace; that is named rather than blaming the tree.
    /// </summary>
    public static StoryDocumentException NoFirstPlot()
    {
        var text = ChaptersText.AsSpan();
        var cr = text.IndexOf((byte)'\r');
        if (cr >= 0)
        {
            var line = 1 + text[..cr].Count((byte)'\n');
            return new StoryDocumentException(ChaptersDocument,
                $"it has carriage returns (CR LF line breaks, the first on line {line}), so the plot lookup finds no plot in it; " +
                "save it with LF line breaks only (a Git checkout with core.autocrlf converts them unless .gitattributes keeps the story documents as they are)")
            { Line = line };
        }
        return new StoryDocumentException(TreeDocument,
            $"its first chapter has no first plot that \"{ChaptersDocument}\" holds, so the story cannot start");
    }

    /// <summary>
    /// Checks the chapters document as a parser reading it through would, without keeping
    /// anything: bad JSON throws <see cref="StoryDocumentException"/> with line and column. Gives
    /// whether it is one object and where its top-level "values" stands (the last one, as a parsed
    /// object keeps it; start -1 without one). A large text is checked on every core
    /// (<see cref="ChunkedJsonCheck"/>); a refused one is read through once more here to word the fault.
    /// </summary>
    internal static (bool IsObject, int Start, int Length) ScanChaptersDocument(ReadOnlyMemory<byte> text, Action<double>? progress = null) =>
        ScanChaptersDocument(text, text.Length < ChunkedJsonCheck.SmallestSplitText ? 0 : ChunkedJsonCheck.ChunkBytesFor(text.Length), progress);

    /// <summary>As above, in stretches of <paramref name="chunkBytes"/>; 0 reads the text through on this thread.</summary>
    internal static (bool IsObject, int Start, int Length) ScanChaptersDocument(ReadOnlyMemory<byte> text, int chunkBytes, Action<double>? progress = null)
    {
        if (chunkBytes > 0)
        {
            (bool, int, int)? found;
            try
            {
                found = ChunkedJsonCheck.TryCheck(text, StoryJson.MaxDepth, chunkBytes, progress: progress);
            }
            catch (Exception)
            {
                // the reading through below is the judge of the text: a fault of the quick
                // check must not become the story's
                found = null;
            }
            if (found is { } sound) return sound;
        }
        return ReadChaptersDocumentThrough(text.Span, progress);
    }

    /// <summary>The chapters document read through by one reader, which words a fault with its line and column.</summary>
    internal static (bool IsObject, int Start, int Length) ReadChaptersDocumentThrough(ReadOnlySpan<byte> text, Action<double>? progress = null)
    {
        var values = (Start: -1, Length: 0);
        try
        {
            var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = StoryJson.MaxDepth });
            if (!reader.Read())
                throw new JsonException("The input does not contain any JSON tokens.", null, 0, 0);
            var isObject = reader.TokenType == JsonTokenType.StartObject;
            var reported = 0L;
            while (reader.Read())
            {
                if (isObject && reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("values"u8))
                {
                    reader.Read();
                    var start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    values = (start, (int)reader.BytesConsumed - start);
                }
                if (progress != null && reader.BytesConsumed - reported > 1 << 24)
                {
                    reported = reader.BytesConsumed;
                    progress((double)reported / text.Length);
                }
            }
            return (isObject, values.Start, values.Length);
        }
        catch (JsonException e)
        {
            throw StoryJson.Malformed(ChaptersDocument, e);
        }
    }

    private static TextBytes OpenDocument(string document, Action<double> progress) =>
        ReadDocument(document, () => Platform.Resources.OpenText(document, progress, StorySession.Current.MapTextsFrom));

    private static byte[] LoadDocumentBytes(string document) =>
        ReadDocument(document, () => Platform.Resources.LoadTextBytes(document));

    private static T ReadDocument<T>(string document, Func<T?> read) where T : class
    {
        T? bytes;
        try
        {
            bytes = read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoryDocumentException(document, $"it cannot be read: {e.Message}", e);
        }
        return bytes ?? throw new StoryDocumentException(document,
            $"the document is missing: the content folder {Platform.Resources.ContentRoot} has no {document}.json");
    }

    /// <summary>
    /// Reads the story tree document into its top-level chapter nodes, unlinked. Throws
    /// <see cref="StoryDocumentException"/> when the text is not JSON or not an array of chapter
    /// nodes; the exception's <see cref="StoryDocumentException.JsonPath"/> says where.
    /// </summary>
    public static List<ChapterLite> InitTreeElements(string text)
    {
        var root = StoryJson.ParseNode(text, TreeDocument);
        if (root is not JsonArray array)
            throw TreeFault("$", $"the whole document must be an array of chapter nodes, found {StoryJson.Show(root)}");
        var chapters = new List<ChapterLite>(array.Count);
        for (var i = 0; i < array.Count; i++) chapters.Add(ReadChapterNode(array[i], $"$[{i}]"));
        return chapters;
    }

    private static ChapterLite ReadChapterNode(JsonNode? node, string path)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            return DeepStack.Run(() => ReadChapterNode(node, path));
        if (node is not JsonObject o)
            throw TreeFault(path, $"a chapter node must be an object, found {StoryJson.Show(node)}");
        var chapter = new ChapterLite
        {
            uuid = ReadIdentifier(o, "uuid", path),
            name = ReadIdentifier(o, "name", path),
        };
        if (ReadArray(o, StoryFormat.Tree.Plots, path) is { } plots)
            for (var i = 0; i < plots.Count; i++) chapter.plots.Add(ReadPlotNode(plots[i], $"{path}.plots[{i}]"));
        if (ReadArray(o, StoryFormat.Tree.Subchapters, path) is { } subs)
            for (var i = 0; i < subs.Count; i++) chapter.subchapters.Add(ReadChapterNode(subs[i], $"{path}.subchapters[{i}]"));
        return chapter;
    }

    private static PlotLite ReadPlotNode(JsonNode? node, string path)
    {
        if (node is not JsonObject o)
            throw TreeFault(path, $"a plot node must be an object, found {StoryJson.Show(node)}");
        var plot = new PlotLite
        {
            uuid = ReadIdentifier(o, StoryFormat.Tree.Uuid, path),
            jump = ReadIdentifier(o, StoryFormat.Tree.Jump, path),
        };
        if (ReadArray(o, StoryFormat.Tree.Options, path) is { } options)
        {
            plot.options = new List<ChapterLite>(options.Count);
            for (var i = 0; i < options.Count; i++) plot.options.Add(ReadChapterNode(options[i], $"{path}.options[{i}]"));
        }
        if (ReadArray(o, StoryFormat.Tree.ConditionOptions, path) is { } branches)
        {
            plot.condition_options = new List<ConditionOptionLite>(branches.Count);
            for (var i = 0; i < branches.Count; i++)
                plot.condition_options.Add(ReadConditionOptionNode(branches[i], $"{path}.condition_options[{i}]"));
        }
        return plot;
    }

    private static ConditionOptionLite ReadConditionOptionNode(JsonNode? node, string path)
    {
        if (node is not JsonObject o)
            throw TreeFault(path, $"a condition option must be an object, found {StoryJson.Show(node)}");
        var branch = new ConditionOptionLite { name = ReadIdentifier(o, "name", path) };
        if (ReadArray(o, StoryFormat.Tree.Plots, path) is { } plots)
        {
            branch.plots = new List<PlotLite>(plots.Count);
            for (var i = 0; i < plots.Count; i++) branch.plots.Add(ReadPlotNode(plots[i], $"{path}.plots[{i}]"));
        }
        if (o.TryGetPropertyValue("expression", out var expression) && expression is not null)
        {
            branch.expression = expression as JsonObject
                ?? throw TreeFault($"{path}.expression", $"a condition must be an object, found {StoryJson.Show(expression)}");
        }
        return branch;
    }

    // identifiers and names: a string, or a number read as its decimal text; null means absent
    private static string? ReadIdentifier(JsonObject o, string member, string path)
    {
        if (!o.TryGetPropertyValue(member, out var v) || v is null) return null;
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            _ => throw TreeFault($"{path}.{member}", $"\"{member}\" must be a text or a number, found {StoryJson.Show(v)}"),
        };
    }

    private static JsonArray? ReadArray(JsonObject o, string member, string path)
    {
        if (!o.TryGetPropertyValue(member, out var v) || v is null) return null;
        return v as JsonArray
            ?? throw TreeFault($"{path}.{member}", $"\"{member}\" must be an array, found {StoryJson.Show(v)}");
    }

    private static StoryDocumentException TreeFault(string path, string problem) =>
        new(TreeDocument, $"{path}: {problem}") { JsonPath = path };

    /// <summary>
    /// Links a chapter, its plots, their option chapters and all subchapters, to any depth.
    /// Condition options get their parent plot but are not entered.
    /// </summary>
    public static void LinkParentInChapter(ChapterLite chapter, PlotLite? parentPlot, ChapterLite? parentChapter)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            DeepStack.Run(() =>
            {
                LinkParentInChapter(chapter, parentPlot, parentChapter);
                return 0;
            });
            return;
        }
        chapter.parentPlot = parentPlot;
        chapter.parentChapter = parentChapter;
        foreach (var plot in chapter.plots)
        {
            plot.parentChapter = chapter;
            if (plot.options is { Count: > 0 })
            {
                foreach (var option in plot.options)
                {
                    option.IsOption = true;
                    LinkParentInChapter(option, plot, null);
                }
            }
            if (plot.condition_options is { Count: > 0 })
            {
                foreach (var branch in plot.condition_options)
                {
                    branch.IsConditionOption = true;
                    LinkParentInConditionOption(branch, plot);
                }
            }
        }
        foreach (var sub in chapter.subchapters) LinkParentInChapter(sub, null, chapter);
    }

    public static void LinkParentInConditionOption(ConditionOptionLite conditionOption, PlotLite plot)
    {
        conditionOption.parentPlot = plot;
    }

    /// <summary>
    /// The chapter node (<see cref="ChapterLite"/>) or plot node (<see cref="PlotLite"/>) that
    /// carries the identifier: the chapter itself, then its plots each followed by their option
    /// chapters, then its subchapters. Never looks beneath condition options. Null when none does.
    /// </summary>
    public static object? GetElementInChapter(string? uuid, ChapterLite chapterLite)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            return DeepStack.Run(() => GetElementInChapter(uuid, chapterLite));
        if (SameId(chapterLite.uuid, uuid)) return chapterLite;
        foreach (var plot in chapterLite.plots)
        {
            if (SameId(plot.uuid, uuid)) return plot;
            if (plot.options is { Count: > 0 })
            {
                foreach (var option in plot.options)
                {
                    var found = GetElementInChapter(uuid, option);
                    if (found != null) return found;
                }
            }
        }
        foreach (var sub in chapterLite.subchapters)
        {
            if (SameId(sub.uuid, uuid)) return sub;
            var found = GetElementInChapter(uuid, sub);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>No identifier: absent or empty.</summary>
    internal static bool IsNone(string? id) => string.IsNullOrEmpty(id);

    /// <summary>Exact comparison; a node without an identifier matches none.</summary>
    internal static bool SameId(string? a, string? b) => !IsNone(a) && string.Equals(a, b, StringComparison.Ordinal);
}
