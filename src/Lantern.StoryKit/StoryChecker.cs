using System.Text;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game;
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
/// </summary>
internal sealed class StoryChecker
{
    private static readonly string[] ConditionTypes = { ">=", "<=", "<" };

    private readonly string _dir;
    private readonly ResourceStore _resources = Platform.Resources;
    private readonly List<Finding> _findings = new();
    private PositionedJson _tree = null!;
    private PositionedJson _chapters = null!;
    private string _treeFile = "";
    private string _chaptersFile = "";
    private readonly HashSet<string> _variables = new(StringComparer.Ordinal);

    private readonly List<(PlotLite Node, string Path, bool InBranch)> _plots = new();
    private readonly HashSet<string> _routes = new(StringComparer.Ordinal);
    private readonly List<(ChapterLite Node, string Path)> _chapterNodes = new();
    private readonly List<(ConditionOptionLite Node, string Path)> _branches = new();
    // plot objects by where they start in the UTF-8 bytes of the chapters text
    private readonly Dictionary<int, PNode> _objectsByStart = new();
    private readonly List<string> _missedByCarriageReturns = new();

    private readonly Action<string> _status;

    /// <summary>A check of the opened folder <paramref name="dir"/>; <paramref name="status"/> hears how far it has got, for a terminal.</summary>
    public StoryChecker(string dir, Action<string>? status = null)
    {
        _dir = dir;
        _status = status ?? (_ => { });
    }

    public List<Finding> Run()
    {
        _status("reading the documents");
        var readable = ReadDocuments(out var treeText, out var chaptersText);
        _findings.AddRange(StoryInfoCheck.Find(_dir));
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
        CheckGameResources();
        ReportMissingGlyphs();
        return _findings;
    }

    // ---- documents ----

    private bool ReadDocuments(out string treeText, out string chaptersText)
    {
        treeText = ReadDocument(StoryHelper.TreeDocument, out _treeFile) ?? "";
        chaptersText = ReadDocument(StoryHelper.ChaptersDocument, out _chaptersFile) ?? "";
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
        var chars = new char[span.Length];
        var status = System.Text.Unicode.Utf8.ToUtf16(span, chars, out var read, out var written, replaceInvalidSequences: false);
        if (status == System.Buffers.OperationStatus.Done) return null;
        var before = chars.AsSpan(0, written);
        var lineStart = before.LastIndexOf('\n') + 1;
        return (before.Count('\n') + 1, written - lineStart + 1);
    }

    private void ReadVariables()
    {
        try
        {
            PlayerData.initGameConditionValues();
        }
        catch (StoryDocumentException e)
        {
            Error(_chaptersFile, (e.JsonPath is { } path ? _chapters.At(path) : null) ?? _chapters.Root.Member("values"), _chapters, Strip(e));
        }
        foreach (var pair in PlayerData.condition_values) _variables.Add(pair.key);
    }

    // ---- the tree ----

    // the game opens on the first plot of the first chapter, and shows an error when there is none
    private void CheckStart()
    {
        var chapters = StoryHelper.ChapterLites;
        if (chapters.Count == 0)
        {
            Error(_treeFile, _tree.Root, _tree, "the story cannot start: the story tree has no chapters");
            return;
        }
        var first = StoryHelper.GetChapterFirstPlotUuid(chapters[0]);
        if (chapters[0].plots.Count == 0)
            Error(_treeFile, _tree.At("$[0]"), _tree,
                "the story cannot start: its first chapter has no plot nodes of its own (the story begins with the first plot of the first chapter, not of a subchapter)");
        else if (!StoryHelper.IsNone(first) && StoryHelper.getPlotById(first) == null)
            Error(_treeFile, IdNode("$[0].plots[0]"), _tree, $"the story cannot start: its first plot {first} cannot be looked up (see its own finding)");
    }

    private void Walk(ChapterLite chapter, string path, bool inBranch)
    {
        _chapterNodes.Add((chapter, path));
        for (var i = 0; i < chapter.plots.Count; i++) WalkPlot(chapter.plots[i], $"{path}.plots[{i}]", inBranch);
        for (var i = 0; i < chapter.subchapters.Count; i++) Walk(chapter.subchapters[i], $"{path}.subchapters[{i}]", inBranch);
    }

    private void WalkPlot(PlotLite plot, string path, bool inBranch)
    {
        _plots.Add((plot, path, inBranch));
        if (plot.options != null)
            for (var i = 0; i < plot.options.Count; i++) Walk(plot.options[i], $"{path}.options[{i}]", inBranch);
        if (plot.condition_options != null)
        {
            for (var i = 0; i < plot.condition_options.Count; i++)
            {
                var branch = plot.condition_options[i];
                var branchPath = $"{path}.condition_options[{i}]";
                _branches.Add((branch, branchPath));
                if (branch.plots is [{ options: null or { Count: 0 }, condition_options: null or { Count: 0 } }])
                    _routes.Add($"{branchPath}.plots[0]");
                if (branch.plots != null)
                    for (var j = 0; j < branch.plots.Count; j++) WalkPlot(branch.plots[j], $"{branchPath}.plots[{j}]", true);
            }
        }
    }

    // a branch whose one plot node carries, with nothing else, the identifier of a plot outside any
    // branch is a way into that plot (the compiler leads into variants of a choice plot so): the
    // rules enter the plot and go on from the node, so the node is no plot of its own to check
    private void LeaveOutRoutes()
    {
        var outside = new HashSet<string>(_plots.Where(p => !p.InBranch && p.Node.uuid != null).Select(p => p.Node.uuid!), StringComparer.Ordinal);
        _plots.RemoveAll(p => p.InBranch && _routes.Contains(p.Path) && p.Node.uuid != null && outside.Contains(p.Node.uuid));
    }

    private void CheckIdentifiers()
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var nodes = _chapterNodes.Select(c => (c.Node.uuid, c.Path, Kind: "chapter"))
            .Concat(_plots.Select(p => (p.Node.uuid, p.Path, Kind: "plot")))
            .OrderBy(n => _tree.At(n.Path)?.Start ?? 0);
        foreach (var (uuid, path, kind) in nodes)
        {
            if (StoryHelper.IsNone(uuid)) continue;
            if (seen.TryGetValue(uuid!, out var first))
            {
                Error(_treeFile, IdNode(path), _tree,
                    $"the identifier {uuid} is used twice in the story tree (first at {Where(_tree, IdNode(first))}); the game takes the first it meets");
                continue;
            }
            seen[uuid!] = path;
            if (_variables.Contains(uuid!))
                Error(_treeFile, IdNode(path), _tree, $"the {kind} identifier {uuid} also names a story variable in \"values\"");
        }
    }

    private PNode? IdNode(string path) => _tree.At(path + ".uuid") ?? _tree.At(path);

    // ---- plots ----

    private void CheckPlot(PlotLite node, string path, bool inBranch)
    {
        var id = node.uuid!;
        var found = StoryHelper.LookUp(id);
        if (found.Plot == null)
        {
            if (found.Start < 0)
            {
                var why = DiagnoseMiss(id, out var carriageReturn);
                if (carriageReturn) _missedByCarriageReturns.Add(id);
                else Error(_treeFile, IdNode(path), _tree, $"plot {id} is not found in {_chaptersFile}: {why}");
            }
            else
            {
                var at = _objectsByStart.GetValueOrDefault(found.Start);
                var reason = found.Failure!.StartsWith("the text found", StringComparison.Ordinal)
                    ? UnbalancedText(at) is { } unbalanced ? unbalanced + FormatMends : "the text that the lookup cuts out is not a JSON object"
                    : found.Failure;
                Error(_chaptersFile, at, _chapters, $"plot {id} does not build: {reason}");
            }
            return;
        }

        var plotObject = _objectsByStart.GetValueOrDefault(found.Start);
        var plot = found.Plot;
        if (StoryHelper.PlotToken(plot.uuid) != StoryHelper.PlotToken(id))
        {
            Error(_chaptersFile, plotObject, _chapters,
                $"the lookup of plot {id} finds the object of {plot.uuid} first: its digits begin with those of {id}, and it stands earlier");
            return;
        }

        CheckOptions(node, path, plot, plotObject, inBranch);
        if (!string.Equals(node.jump ?? "", plot.jump ?? "", StringComparison.Ordinal))
        {
            Warn(_chaptersFile, plotObject?.Member("jump") ?? plotObject, _chapters,
                $"plot {id} jumps to \"{node.jump}\" in the story tree but to \"{plot.jump}\" in the chapters document; the tree decides the next plot, the chapters document the return to the title menu");
        }
        CheckFiles(plot, plotObject);
        CheckValueEffects(plot, plotObject);
        CheckRoomOnScreen(plot, plotObject);
        NoteCharacters(plot, plotObject);
    }

    /// <summary>What the dialog scene cannot show whole: too long a text, too many or too long choices.</summary>
    private void CheckRoomOnScreen(Plot plot, PNode? at)
    {
        // plots on black and maps have screens of their own
        if (StoryRules.SceneKindOf(plot) != SceneKind.Dialog) return;
        var length = plot.speaking.speaking?.EnumerateRunes().Count() ?? 0;
        if (length > DialogSceneScreen.TextFits)
            Warn(_chaptersFile, at?.Member("speaking") ?? at, _chapters,
                $"the text of plot {plot.uuid} has {length} characters, but the dialog box shows about {DialogSceneScreen.TextFits}: the rest runs past it; split it over two plots");
        else if (length > TextStyle.DialogTextFits(TextSize.Large))
            Warn(_chaptersFile, at?.Member("speaking") ?? at, _chapters,
                $"the text of plot {plot.uuid} has {length} characters, but at the large text size (偏好設定) the dialog box shows about {TextStyle.DialogTextFits(TextSize.Large)}: readers who chose it lose the rest; shorten it or split it over two plots");
        else if (length > TextStyle.DialogTextFits(TextSize.Largest))
            Warn(_chaptersFile, at?.Member("speaking") ?? at, _chapters,
                $"the text of plot {plot.uuid} has {length} characters, but at the largest text size (無障礙設定) the dialog box shows about {TextStyle.DialogTextFits(TextSize.Largest)}: readers who need it lose the rest; shorten it or split it over two plots");
        if (plot.options.Count > DialogSceneScreen.ChoicesFit)
            Warn(_chaptersFile, at?.Member("options") ?? at, _chapters,
                $"plot {plot.uuid} offers {plot.options.Count} choices, but {DialogSceneScreen.ChoicesFit} buttons fit above the dialog box: the others cover its text");
        for (var k = 0; k < plot.options.Count; k++)
        {
            var name = plot.options[k].name ?? "";
            var runes = name.EnumerateRunes().Count();
            if (runes > OptionButton.TextFits)
                Warn(_chaptersFile, at?.Member("options")?.Items.ElementAtOrDefault(k) ?? at, _chapters,
                    $"choice {k + 1} of plot {plot.uuid}, \"{name}\", has {runes} characters, but a button holds {OptionButton.TextFits} on its line");
        }
    }

    // ---- characters the font face lacks ----

    private readonly record struct CharacterUse(string Where, PNode? At, bool Simplified, int Uses);

    private readonly Dictionary<int, CharacterUse> _characterUses = new();
    // every character beyond ASCII the texts show, as written and in the Simplified display
    private readonly HashSet<int> _charactersShown = new();
    private FontFace? _face;
    private bool _faceRead;

    /// <summary>The face the game would draw this story with (read once a process per file), or null when there is none or it cannot be read.</summary>
    private FontFace? Face()
    {
        if (_faceRead) return _face;
        _faceRead = true;
        var file = FontFace.FaceFileFor(_dir, FontFace.BundledContent());
        if (file == null) return null;
        try
        {
            _face = FaceCache.Read(file);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            _findings.Add(new Finding(false, file, null, null, $"the font face cannot be read ({e.Message}): which characters it lacks is not checked"));
        }
        return _face;
    }

    /// <summary>Notes the characters of a plot's speaker, text and choices, as written and as the Simplified display shows them.</summary>
    private void NoteCharacters(Plot plot, PNode? at)
    {
        if (Face() is not { } face) return;
        var speaking = at?.Member("speaking") ?? at;
        Note(face, plot.speaking.title, $"the speaker of plot {plot.uuid}", speaking);
        Note(face, plot.speaking.speaking, $"the text of plot {plot.uuid}", speaking);
        for (var k = 0; k < plot.options.Count; k++)
            Note(face, plot.options[k].name, $"choice {k + 1} of plot {plot.uuid}", at?.Member("options")?.Items.ElementAtOrDefault(k) ?? at);
    }

    private void Note(FontFace face, string? text, string where, PNode? at)
    {
        if (string.IsNullOrEmpty(text)) return;
        void Each(string shown, bool simplified)
        {
            foreach (var rune in shown.EnumerateRunes())
            {
                if (rune.Value < 0x80 || Rune.IsWhiteSpace(rune) || Rune.IsControl(rune)) continue;
                _charactersShown.Add(rune.Value);
                if (face.Has(rune.Value)) continue;
                _characterUses[rune.Value] = _characterUses.TryGetValue(rune.Value, out var use)
                    ? use with { Uses = use.Uses + 1 }
                    : new CharacterUse(where, at, simplified, 1);
            }
        }
        Each(text, simplified: false);
        var converted = Lantern.Game.Accessibility.SimplifiedChinese.Shared.Convert(text);
        if (!ReferenceEquals(converted, text)) Each(converted, simplified: true);
    }

    /// <summary>
    /// Which characters the face covers, in one line: how many the plots' texts show beyond ASCII
    /// (as written and in the Simplified display) and how many of them the face has; null when
    /// no face was read.
    /// </summary>
    public string? FontCoverage()
    {
        if (_face is not { } face) return null;
        var missing = _characterUses.Count;
        var shown = _charactersShown.Count;
        return $"font: {Path.GetFileName(face.File)} has {face.CharacterCount} characters and covers {shown - missing} of the {shown} characters beyond ASCII "
            + $"the plots show (as written and in the Simplified display){(missing > 0 ? $"; {missing} {(missing == 1 ? "is" : "are")} drawn as \"?\"" : "")}";
    }

    /// <summary>One warning a missing character, at its first use.</summary>
    private void ReportMissingGlyphs()
    {
        if (_face is not { } face) return;
        var faceName = Path.GetFileName(face.File);
        foreach (var (codepoint, use) in _characterUses.OrderBy(c => c.Key))
        {
            var shown = new Rune(codepoint).ToString();
            var script = use.Simplified ? "in the Simplified display (簡體中文) of " : "in ";
            var more = use.Uses > 1 ? $" (and {use.Uses - 1} more times)" : "";
            Warn(_chaptersFile, use.At, _chapters,
                $"the font face {faceName} has no \"{shown}\" (U+{codepoint:X4}), used {script}{use.Where}{more}: it is drawn as \"?\"; use another character or give the story a face that has it under fonts/");
        }
    }

    private void CheckOptions(PlotLite node, string path, Plot plot, PNode? plotObject, bool inBranch)
    {
        var id = node.uuid!;
        var tree = node.options?.Select(o => o.uuid ?? "(none)").ToList() ?? new List<string>();
        var record = plot.options.Select(o => o.uuid ?? "(none)").ToList();
        var at = _tree.At(path + ".options") ?? _tree.At(path);
        if (tree.Count != record.Count)
        {
            Error(_treeFile, at, _tree,
                $"plot {id} offers {tree.Count} option(s) in the story tree but {record.Count} in the chapters document ({Where(_chapters, plotObject)}); the choice buttons follow the chapters document, the next plot the tree");
        }
        else if (!tree.SequenceEqual(record))
        {
            var sameSet = tree.OrderBy(x => x, StringComparer.Ordinal).SequenceEqual(record.OrderBy(x => x, StringComparer.Ordinal));
            var i = Enumerable.Range(0, tree.Count).First(k => tree[k] != record[k]);
            Error(_treeFile, at, _tree, sameSet
                ? $"the options of plot {id} stand in another order in the story tree ({string.Join(", ", tree)}) than in the chapters document ({string.Join(", ", record)})"
                : $"option {i + 1} of plot {id} is {tree[i]} in the story tree but {record[i]} in the chapters document");
        }
        if (inBranch && tree.Count > 0)
        {
            Warn(_treeFile, at, _tree,
                $"plot {id} lies in a condition option, where choices are not looked up: whatever the reader chooses, the story goes on to the plot after it");
        }
        if (node.options != null)
        {
            for (var k = 0; k < node.options.Count; k++)
            {
                if (node.options[k].plots.Count == 0)
                    Warn(_treeFile, _tree.At($"{path}.options[{k}]"), _tree,
                        $"option {k + 1} of plot {id} has no plots: choosing it goes on as if nothing was chosen");
            }
        }
    }

    private void CheckFiles(Plot plot, PNode? at)
    {
        AudioFile("music", plot.music.GetValueOrDefault("file") ?? "", at?.Member("music")?.Member("file") ?? at);
        if (plot.sounds.Count > 0)
        {
            if (plot.sounds[0] is { } sound && !IsText(sound["file"]))
                Error(_chaptersFile, at?.Member("sound")?.Items[0]?.Member("file") ?? at, _chapters,
                    $"the first sound's \"file\" is {Kind(sound["file"])}, not a file name: the plot plays no sound");
            else if (plot.sounds[0] is { } sound2) AudioFile("sound", Text(sound2["file"]), at?.Member("sound")?.Items[0] ?? at);
            else Error(_chaptersFile, at?.Member("sound") ?? at, _chapters, "the first \"sound\" entry is not an object");
        }
        if (plot.background.Length > 0)
            PictureFile("background", plot.background, at?.Member("background")?.Member("file") ?? at);
        foreach (var (list, member) in new[] { (plot.characters, "characters"), (plot.props, "props") })
        {
            for (var i = 0; i < list.Count; i++)
            {
                var pieceAt = at?.Member(member)?.Items.ElementAtOrDefault(i) ?? at;
                if (list[i] is not { } piece)
                {
                    Error(_chaptersFile, pieceAt, _chapters, $"\"{member}\" entry {i + 1} is not an object");
                    continue;
                }
                var what = $"\"{member}\" entry {i + 1}";
                if (!IsText(piece["file"]))
                {
                    Error(_chaptersFile, pieceAt?.Member("file") ?? pieceAt, _chapters,
                        $"{what}: \"file\" is {Kind(piece["file"])}, not a file name: the piece is left out");
                    continue;
                }
                var file = Text(piece["file"]);
                if (file.Length == 0) break; // an empty file ends the list for the scene
                PictureFile(member, file, pieceAt);
                CheckPieceMembers(piece, pieceAt, what, "piece");
            }
        }
        for (var i = 0; i < plot.options.Count; i++)
        {
            if (plot.options[i].optionBackground is { } button)
            {
                var buttonAt = at?.Member("options")?.Items.ElementAtOrDefault(i)?.Member("background")?.Member("normal") ?? at;
                var what = $"the map button of option {i + 1}";
                if (!IsText(button["file"]))
                {
                    Error(_chaptersFile, buttonAt?.Member("file") ?? buttonAt, _chapters,
                        $"{what}: \"file\" is {Kind(button["file"])}, not a file name: the button is left out");
                    continue;
                }
                var file = Text(button["file"]);
                if (file.Length == 0) continue;
                PictureFile("map button", file, buttonAt);
                CheckPieceMembers(button, buttonAt, what, "button");
            }
        }
    }

    /// <summary>
    /// The members the scene places a piece or map button by: "x" and "y" must be numbers (else
    /// it is left out), "width" and "height" too (one alone is made up from the picture's
    /// proportions, neither leaves it out), "mirrorH" a boolean, "animations" an array of
    /// movement objects with numeric "duration", "x" and "y".
    /// </summary>
    private void CheckPieceMembers(JsonObject piece, PNode? at, string what, string kind)
    {
        foreach (var member in new[] { "x", "y" })
        {
            if (!IsNumber(piece[member]))
                Error(_chaptersFile, at?.Member(member) ?? at, _chapters, $"{what}: \"{member}\" is {Kind(piece[member])}, not a number: the {kind} is left out");
        }
        var width = IsNumber(piece["width"]);
        var height = IsNumber(piece["height"]);
        if (!width && !height)
            Error(_chaptersFile, at?.Member("height") ?? at, _chapters, $"{what}: neither \"width\" nor \"height\" is a number: the {kind} is left out");
        else if (!width || !height)
        {
            var member = width ? "height" : "width";
            Warn(_chaptersFile, at?.Member(member) ?? at, _chapters,
                $"{what}: \"{member}\" is {Kind(piece[member])}, not a number: the game takes it from the other one and the picture's proportions");
        }
        if (piece.ContainsKey("mirrorH") && piece["mirrorH"]?.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
            Warn(_chaptersFile, at?.Member("mirrorH") ?? at, _chapters,
                $"{what}: \"mirrorH\" is {Kind(piece["mirrorH"])}, not true or false: only true, \"true\" and numbers other than 0 mirror it");
        if (!piece.ContainsKey("animations") || kind == "button") return;
        if (piece["animations"] is not JsonArray animations)
        {
            Warn(_chaptersFile, at?.Member("animations") ?? at, _chapters,
                $"{what}: \"animations\" is {Kind(piece["animations"])}, not an array: the piece does not move");
            return;
        }
        for (var i = 0; i < animations.Count; i++)
        {
            var animAt = at?.Member("animations")?.Items.ElementAtOrDefault(i) ?? at;
            if (animations[i] is not JsonObject anim)
            {
                Warn(_chaptersFile, animAt, _chapters, $"{what}: \"animations\" entry {i + 1} is {Kind(animations[i])}, not a movement object: it is skipped");
                continue;
            }
            if (!anim.ContainsKey("type")) continue;
            if (!IsText(anim["type"]))
            {
                Error(_chaptersFile, animAt?.Member("type") ?? animAt, _chapters, $"{what}: \"animations\" entry {i + 1}: \"type\" is {Kind(anim["type"])}, not a text: the movement is left out");
                continue;
            }
            if (!string.Equals(Text(anim["type"]), "moveto", StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var member in new[] { "duration", "x", "y" })
            {
                if (!IsNumber(anim[member]))
                    Error(_chaptersFile, animAt?.Member(member) ?? animAt, _chapters,
                        $"{what}: \"animations\" entry {i + 1}: \"{member}\" is {Kind(anim[member])}, not a number: the movement is left out");
            }
        }
    }

    private static bool IsText(JsonNode? n) => n?.GetValueKind() is not (JsonValueKind.Object or JsonValueKind.Array);

    private static bool IsNumber(JsonNode? n) => n?.GetValueKind() == JsonValueKind.Number;

    private static string Kind(JsonNode? n) => n?.GetValueKind() switch
    {
        null => "missing or null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the text {StoryJson.Show(n)}",
        JsonValueKind.True or JsonValueKind.False => $"the boolean {StoryJson.Show(n)}",
        JsonValueKind.Null => "null",
        _ => $"the number {StoryJson.Show(n)}",
    };

    private void AudioFile(string what, string file, PNode? at)
    {
        if (file.Length == 0 || file.Contains("inherit", StringComparison.Ordinal)) return;
        if (!HasExtension(what, file, at)) return;
        var path = file[..^4];
        if (_resources.Resolve(path, ResourceStore.AudioExtensions) == null)
            Error(_chaptersFile, at, _chapters, LinkedOut(path, ResourceStore.AudioExtensions) is { } link
                ? $"the {what} file {file} is a symbolic link ({link}) that leads outside the content folder: the game does not read it"
                : $"the {what} file {file} is not in the content folder (looked for {path} with {string.Join(", ", ResourceStore.AudioExtensions)})");
    }

    private void PictureFile(string what, string file, PNode? at)
    {
        if (!HasExtension(what, file, at)) return;
        var path = file[..^4];
        if (_resources.Resolve(path, ResourceStore.PictureExtensions) == null)
            Error(_chaptersFile, at, _chapters, LinkedOut(path, ResourceStore.PictureExtensions) is { } link
                ? $"the {what} picture {file} is a symbolic link ({link}) that leads outside the content folder: the game does not read it"
                : $"the {what} picture {file} is not in the content folder (looked for {path} with {string.Join(", ", ResourceStore.PictureExtensions)})");
        else if (_resources.LoadPicture(path) == null)
            Error(_chaptersFile, at, _chapters, $"the {what} picture {file} cannot be read as a picture");
    }

    /// <summary>The file of a resource that exists but that the resources refuse because a link leads out of the folder.</summary>
    private string? LinkedOut(string path, IReadOnlyList<string> extensions)
    {
        if (ResourceStore.Confine(path) is not { } relative) return null;
        foreach (var ext in extensions)
        {
            var full = Path.Combine(_resources.ContentRoot, relative + ext);
            if (File.Exists(full) && !_resources.IsInsideContent(full)) return Path.GetRelativePath(_resources.ContentRoot, full);
        }
        return null;
    }

    private bool HasExtension(string what, string file, PNode? at)
    {
        if (file.Length > 4) return true;
        Error(_chaptersFile, at, _chapters, $"the {what} file text \"{file}\" is too short: the game drops its last four characters as the extension");
        return false;
    }

    private void CheckValueEffects(Plot plot, PNode? at)
    {
        for (var i = 0; i < plot.values.Count; i++)
        {
            var effectAt = at?.Member("values")?.Items.ElementAtOrDefault(i) ?? at;
            if (plot.values[i]?["expression"] is not JsonObject expression)
            {
                Warn(_chaptersFile, effectAt, _chapters, $"value effect {i + 1} of plot {plot.uuid} has no \"expression\" object: it does nothing");
                continue;
            }
            var key = Text((expression["arg1"] as JsonObject)?["arg1"]);
            var type = Text(expression["type"]);
            if (key.Length == 0)
                Error(_chaptersFile, effectAt, _chapters, $"value effect {i + 1} of plot {plot.uuid} names no story variable in \"arg1\".\"arg1\"");
            else if (!_variables.Contains(key))
                Error(_chaptersFile, effectAt, _chapters, $"value effect {i + 1} of plot {plot.uuid} changes {key}, which \"values\" does not list");
            if (!IsInteger((expression["arg2"] as JsonObject)?["value"]))
                Error(_chaptersFile, effectAt, _chapters, $"value effect {i + 1} of plot {plot.uuid} has no integer amount in \"arg2\".\"value\"");
            if (type != "+")
                Error(_chaptersFile, effectAt, _chapters,
                    $"value effect {i + 1} of plot {plot.uuid} has type \"{type}\", which sets {key} to 0: only \"+\" changes a variable by an amount (use a negative amount to subtract)");
        }
    }

    // ---- jumps and conditions ----

    private void CheckJump(PlotLite node, string path)
    {
        var target = node.jump!;
        if (target == Global.plotMenu) return;
        var at = _tree.At(path + ".jump") ?? _tree.At(path);
        ChapterLite? chapter = null;
        var x = target;
        foreach (var top in StoryHelper.ChapterLites)
        {
            var element = StoryHelper.GetElementInChapter(target, top);
            if (element is ChapterLite c)
            {
                chapter = c;
                x = StoryHelper.GetChapterFirstPlotUuid(c);
                break;
            }
            if (element is PlotLite) break;
        }
        if (chapter != null && StoryHelper.IsNone(x))
        {
            Error(_treeFile, at, _tree, $"plot {node.uuid} jumps to chapter {target}, which has no plots: nothing follows");
            return;
        }
        var known = _plots.Any(p => p.Node.uuid == x);
        if (!known && StoryHelper.LookUp(x).Plot == null)
        {
            Error(_treeFile, at, _tree, $"plot {node.uuid} jumps to {target}, which is neither a plot, a chapter nor the menu plot {Global.plotMenu}");
        }
    }

    private void CheckCondition(ConditionOptionLite branch, string path)
    {
        var at = _tree.At(path + ".expression") ?? _tree.At(path);
        var name = branch.name is { Length: > 0 } n ? $"condition option \"{n}\"" : "a condition option";
        var owner = branch.parentPlot?.uuid is { } p ? $" of plot {p}" : "";
        // only the condition options of plots outside condition options are linked to their plot,
        // and the way on from a branch's last plot goes through that link
        if (branch.parentPlot == null && branch.plots is { Count: > 0 } own && StoryHelper.IsNone(own[^1].jump))
        {
            Warn(_treeFile, IdNode($"{path}.plots[{own.Count - 1}]"), _tree,
                $"{name} lies inside another condition option: nothing follows its last plot {own[^1].uuid} unless that plot jumps");
        }
        if (branch.expression?["args"] is not JsonArray { Count: > 0 } args)
        {
            Error(_treeFile, at, _tree, $"{name}{owner} has no test in \"expression\".\"args\": it never holds");
            return;
        }
        if (args[0] is not JsonObject test)
        {
            Error(_treeFile, at, _tree, $"{name}{owner}: the first test is not an object, so it never holds");
            return;
        }
        if (args.Count > 1)
            Warn(_treeFile, at, _tree, $"{name}{owner} has {args.Count} tests: only the first is used");
        foreach (var member in new[] { "arg1", "arg2" })
        {
            if (test[member] is not null and not JsonObject)
            {
                Error(_treeFile, at, _tree, $"{name}{owner}: \"{member}\" is not an object, so the test never holds");
                return;
            }
        }
        var type = Text(test["type"]);
        if (!ConditionTypes.Contains(type))
            Error(_treeFile, at, _tree, $"{name}{owner} tests with type \"{type}\", which never holds: only \">=\", \"<=\" and \"<\" are tested");
        var key = Text((test["arg1"] as JsonObject)?["arg1"]);
        if (!_variables.Contains(key))
            Error(_treeFile, at, _tree, $"{name}{owner} tests {(key.Length == 0 ? "no variable" : key)}, which \"values\" does not list (it reads as 0)");
        var value = (test["arg2"] as JsonObject)?["value"];
        if (value != null && !IsInteger(value))
            Error(_treeFile, at, _tree, $"{name}{owner} compares with {StoryJson.Show(value)}, which is not an integer, so it never holds");
        // the compiler writes such branches on purpose, where a test must stop the ones after it
        if (branch.plots is not { Count: > 0 } && branch.name?.EndsWith(Lantern.Game.Authoring.ConditionLowering.GoOn, StringComparison.Ordinal) != true)
            Warn(_treeFile, _tree.At(path), _tree, $"{name}{owner} has no plots: when it holds, the story goes on to the next plot");
    }

    // ---- the chapters document ----

    private void CheckChaptersDocument()
    {
        var treePlots = new HashSet<string>(_plots.Where(p => p.Node.uuid != null).Select(p => p.Node.uuid!), StringComparer.Ordinal);
        var seen = new Dictionary<string, PNode>(StringComparer.Ordinal);
        foreach (var o in _chapters.Root.All())
        {
            if (o.Kind != PNode.Kinds.Object || o.Member("uuid") is not { Kind: PNode.Kinds.String or PNode.Kinds.Number } u) continue;
            if (seen.TryGetValue(u.Text, out var first))
            {
                Error(_chaptersFile, u, _chapters,
                    $"the identifier {u.Text} is used twice in the chapters document (first at {Where(_chapters, first)}); the lookup takes the first");
                continue;
            }
            seen[u.Text] = u;
            if (o.Member("music") != null && !treePlots.Contains(u.Text))
                Warn(_chaptersFile, u, _chapters, $"plot {u.Text} is not in the story tree: no path through the story leads to it");
        }
    }

    private void CheckGameResources()
    {
        if (_resources.Resolve("backgrounds/black_bg", ResourceStore.PictureExtensions) == null)
            _findings.Add(new Finding(true, Show("backgrounds/black_bg.png"), null, null, "the picture shown behind plots without a background is missing"));
        if (_resources.Resolve("menu", ResourceStore.AudioExtensions) == null)
            _findings.Add(new Finding(true, Show("menu.ogg"), null, null, "the title music is missing"));
    }

    // ---- why a plot object is not found ----

    // one report for the whole file: every plot object would repeat it
    private void ReportCarriageReturns()
    {
        if (_missedByCarriageReturns.Count == 0) return;
        var first = _chapters.Text.IndexOf('\r');
        var (line, column) = _chapters.LineColumn(Math.Max(first, 0));
        _findings.Add(new Finding(true, _chaptersFile, line, column,
            $"the file has carriage returns (CR LF line breaks), so the lookup finds none of the {Plural(_missedByCarriageReturns.Count, "plot")} " +
            $"whose object is written with them ({string.Join(", ", _missedByCarriageReturns.Take(5))}{(_missedByCarriageReturns.Count > 5 ? ", ..." : "")}); save it with LF line breaks only{FormatMends}"));
    }

    private string DiagnoseMiss(string id, out bool carriageReturn)
    {
        carriageReturn = false;
        var token = StoryHelper.PlotToken(id);
        var numeric = !token.StartsWith('"');
        var candidate = _chapters.Root.All().FirstOrDefault(o => o.Kind == PNode.Kinds.Object
            && o.Member("uuid") is { } u
            && (u.Text == id || (numeric && u.Kind is PNode.Kinds.String or PNode.Kinds.Number && StoryHelper.PlotToken(u.Text) == token)));
        if (candidate == null) return "no object in the chapters document has this \"uuid\"";

        var text = _chapters.Text;
        var uuid = candidate.Member("uuid")!;
        var reasons = new List<string>();
        var where = $"its object at {Where(_chapters, candidate)}";
        if (candidate.Members[0].Name != "uuid")
            reasons.Add("\"uuid\" is not the object's first member");
        var brace = candidate.Start;
        if (brace + 2 < text.Length && text[brace + 1] == '\r')
        {
            carriageReturn = true;
            reasons.Add("the file has carriage returns (CR LF line breaks); save it with LF line breaks only");
        }
        else if (brace + 1 < text.Length && !StoryHelper.IsPatternSpace(text[brace + 1]))
            reasons.Add("the opening brace is not followed by a line break");
        else if (candidate.Members[0].Name == "uuid" && text.AsSpan(brace + 2, candidate.Members[0].NameStart - brace - 2).Contains('\n'))
            reasons.Add("\"uuid\" is not on the line right after the opening brace");

        var nameEnd = text.IndexOf('"', text.IndexOf('"', candidate.Members.First(m => m.Name == "uuid").NameStart) + 1) + 1;
        var colon = text.IndexOf(':', nameEnd);
        if (colon > nameEnd)
            reasons.Add("a space stands between \"uuid\" and its colon");
        if (uuid.Start - colon - 1 > 1)
            reasons.Add($"{uuid.Start - colon - 1} whitespace characters stand between \"uuid\": and its value (at most one is allowed)");
        if (numeric && uuid.Kind == PNode.Kinds.String)
            reasons.Add($"the identifier is a number but is stored as the string \"{uuid.Text}\"; write it as the bare number {token}");
        if (reasons.Count == 0 && UnbalancedText(candidate) is { } unbalanced)
            reasons.Add(unbalanced);
        if (reasons.Count == 0)
            return $"{where}: the lookup's scan does not reach it";
        return $"{where}: {string.Join("; ", reasons)}{FormatMends}";
    }

    // the faults of layout that storykit format mends
    private const string FormatMends = " (storykit format rewrites the document into the layout the lookup reads)";

    private string? UnbalancedText(PNode? obj)
    {
        if (obj == null) return null;
        foreach (var n in obj.All())
        {
            if (n.Kind != PNode.Kinds.String) continue;
            var depth = 0;
            var balanced = true;
            foreach (var c in n.Text)
            {
                if (c == '{') depth++;
                else if (c == '}' && --depth < 0) balanced = false;
            }
            if (!balanced || depth != 0)
                return $"the text at {Where(_chapters, n)} holds an unbalanced brace, and the lookup counts braces inside texts too";
        }
        return null;
    }

    // ---- helpers ----

    private static string Text(JsonNode? n)
    {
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

    internal static string Plural(int n, string word) => n.ToString(CultureInfo.InvariantCulture) + " " + word + (n == 1 ? "" : "s");
}
