using Utilites;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Lantern.Story.Source;

/// <summary>The line-by-line reader of the source format (docs/story-format.md, "The story source").</summary>
internal sealed partial class SourceParser
{
    private readonly StorySource _story = new();
    private readonly Func<string, string?>? _readText;
    private readonly Dictionary<string, (string File, int Width, int Height)> _chars = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int X, int Y)> _slots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string File, int X, int Y, int Width, int Height)> _props = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SourcePlot> _plotsByName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _speakers = new(StringComparer.Ordinal);
    private readonly List<SourceBlock> _open = new();
    // the background and cast that the next plot of each open block starts from
    private readonly List<(string Background, List<Piece> Cast)> _states = new();
    // where the first plot of each block is indented, to see a plot that looks as if it stood in another block
    private readonly Dictionary<SourceBlock, int> _plotIndent = new();
    private SourcePlot? _plot;
    // the lines written after the current plot's text: they belong to its next text line, or to it if none follows
    private readonly List<(List<Word> Words, SourcePlace At, string Raw)> _pending = new();
    private (SourceBlock Block, SourcePlace At)? _lastClosed;
    private int _indent;

    private const int MaxIncludeDepth = 20;

    public SourceParser(Func<string, string?>? readText = null) => _readText = readText;

    private void Note(SymbolKind kind, string name, SourcePlace at, bool declares = false, string? target = null) =>
        _story.Symbols.Add(new SourceSymbol(kind, name, at, declares, target));

    private void Note(SymbolKind kind, Word w, bool declares = false) => Note(kind, w.Text, w.At, declares);

    private static bool IsNameChar(char c) => char.IsLetterOrDigit(c) || c is '_' or '-' or '.';

    // the variables and plots a condition reads, at their places in the line
    private void Note(Condition? condition)
    {
        switch (condition)
        {
            case Comparison c:
                // the name as a whole word from the test's place on (after the parenthesis of a visit count)
                var from = Math.Max(0, c.At.Column - 1);
                if (c.Visits && _raw.IndexOf('(', from) is var open and >= 0) from = open + 1;
                for (var column = _raw.IndexOf(c.Variable, from, StringComparison.Ordinal); column >= 0;
                     column = _raw.IndexOf(c.Variable, column + 1, StringComparison.Ordinal))
                {
                    var end = column + c.Variable.Length;
                    if ((column > 0 && IsNameChar(_raw[column - 1])) || (end < _raw.Length && IsNameChar(_raw[end]))) continue;
                    Note(c.Visits ? SymbolKind.JumpTarget : SymbolKind.Variable, c.Variable, c.At with { Column = column + 1 });
                    break;
                }
                return;
            case Not n:
                Note(n.Inner);
                return;
            case All a:
                Note(a.Left);
                Note(a.Right);
                return;
            case Any a:
                Note(a.Left);
                Note(a.Right);
                return;
        }
    }

    /// <summary>The words that start a line, for "did you mean".</summary>
    internal static readonly string[] Keywords =
    {
        "idspace", "var", "char", "slot", "propdef", "speaker", "chapter", "sub", "scene", "option", "mapoption", "if", "end", "plot", "include",
        "bg", "music", "sound", "color", "add", "set", "jump", "call", "cast", "prop", "tag", "once", "when",
    };

    private void Fail(SourcePlace at, string message) => _story.Errors.Add(new SourceError(at, message));

    private void Warn(SourcePlace at, string message) => _story.Warnings.Add(new SourceError(at, message, IsWarning: true));

    /// <summary>A source file beyond this is no story source (the bundled story's is some kilobytes).</summary>
    public const long MaxSourceBytes = 64L * 1024 * 1024;

    /// <summary>
    /// How many blocks (subchapters, choices, map buttons, conditions) may stand inside one
    /// another below a chapter: each choice is four levels of the chapters document, and the
    /// game reads documents of at most <see cref="StoryJson.MaxDepth"/> levels.
    /// </summary>
    public const int MaxNesting = 250;

    // the story folder's real path: an include leads nowhere outside it
    private string? _root;
    // every file read, by real path: one included twice is read once
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);
    private bool _tooDeep;

    /// <summary>The story folder a text's includes are confined to.</summary>
    public void ConfineTo(string folder) => _root = Lantern.Engine.ResourceStore.RealPath(folder);

    public void ReadFile(string path, string shown, SourcePlace? from, List<string>? including = null)
    {
        including ??= new List<string>();
        string full;
        try
        {
            full = Lantern.Engine.ResourceStore.RealPath(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(from ?? new SourcePlace(shown, 1, 1), $"{shown} cannot be read: {e.Message}");
            return;
        }
        _root ??= Path.GetDirectoryName(full)!;
        if (from is { } inside && !Lantern.Engine.ResourceStore.IsInside(full, _root))
        {
            Fail(inside, $"{shown} lies outside the story folder (through a symbolic link): an include names a file inside it");
            return;
        }
        if (including.Contains(full))
        {
            Fail(from!.Value, $"{shown} includes itself (through {string.Join(" → ", including.Select(Path.GetFileName))})");
            return;
        }
        if (including.Count >= MaxIncludeDepth)
        {
            Fail(from!.Value, $"includes nest deeper than {MaxIncludeDepth} files");
            return;
        }
        if (from != null && !_read.Add(full))
        {
            Warn(from.Value, $"{shown} is included already; it is read once");
            return;
        }
        _read.Add(full);
        // the text an editor holds for the file, unsaved, or else the file's
        var text = _readText?.Invoke(full);
        if (text == null)
        {
            byte[] bytes;
            try
            {
                bytes = Lantern.Engine.DataStorage.ReadRegularFile(full, MaxSourceBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                if (from is { } at) Fail(at, $"{shown} cannot be read: {e.Message}");
                else Fail(new SourcePlace(shown, 1, 1), $"the source cannot be read: {e.Message}");
                return;
            }
            if (Utf8Text(bytes, shown) is not { } read) return;
            text = read;
        }
        including.Add(full);
        if (!_story.Files.Contains(full)) _story.Files.Add(full);
        ReadText(text, shown, Path.GetDirectoryName(full)!, including);
        including.RemoveAt(including.Count - 1);
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // the text without its byte order mark; bytes that are no UTF-8 are an error where they stand
    private string? Utf8Text(byte[] bytes, string shown)
    {
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try
        {
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (System.Text.DecoderFallbackException)
        {
            // where the first byte that is no UTF-8 stands
            var span = bytes.AsSpan(start);
            System.Text.Unicode.Utf8.ToUtf16(span, new char[span.Length], out var good, out _, replaceInvalidSequences: false, isFinalBlock: true);
            var before = StrictUtf8.GetString(span[..good]);
            var line = before.Count(c => c == '\n') + 1;
            var column = before.Length - (before.LastIndexOf('\n') + 1) + 1;
            Fail(new SourcePlace(shown, line, column), "the text is not UTF-8 from here on: save the source as UTF-8");
            return null;
        }
    }

    public void ReadText(string text, string file, string folder, List<string> including)
    {
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var raw = lines[n].TrimEnd('\r');
            var start = 0;
            while (start < raw.Length && char.IsWhiteSpace(raw[start])) start++;
            if (start == raw.Length || raw[start] == '#') continue;
            _indent = start;
            var at = new SourcePlace(file, n + 1, start + 1);
            if (raw[start] == '>' && (start + 1 == raw.Length || char.IsWhiteSpace(raw[start + 1])))
            {
                TextLine(raw[(start + 1)..].Trim(), at);
                continue;
            }
            _raw = raw;
            var words = Words(raw, file, n + 1);
            if (words.Count == 0) continue;
            try
            {
                if (words[0].Text == "include")
                {
                    if (words.Count != 2) Fail(at, "include takes one file name: include FILE.story");
                    else if (LeadsOut(words[1].Text)) Fail(words[1].At, $"include {words[1].Text} leads outside the story folder: name a file inside it, by a path without \"..\"");
                    else
                    {
                        Note(SymbolKind.Include, words[1].Text, words[1].At, target: Path.GetFullPath(Path.Combine(folder, words[1].Text)));
                        ReadFile(Path.Combine(folder, words[1].Text), Path.Combine(Path.GetDirectoryName(file) ?? "", words[1].Text), words[1].At, including);
                    }
                    continue;
                }
                if (words[0].Text != "plot" && !IsPlotLine(words[0].Text))
                {
                    Line(words, at);
                    continue;
                }
            }
            catch (LineFault fault)
            {
                Fail(fault.At ?? at, fault.Message);
                continue;
            }
            // a plot's line may carry several commands parted by " ; " and end in "> TEXT"
            var gt = words.FindIndex(w => w.Text == ">");
            var commands = Commands(gt >= 0 ? words[..gt] : words);
            foreach (var command in commands)
            {
                _raw = raw;
                try
                {
                    Line(command, command[0].At);
                }
                catch (LineFault fault)
                {
                    Fail(fault.At ?? command[0].At, fault.Message);
                }
            }
            if (gt >= 0) TextLine(raw[words[gt].End..].Trim(), words[gt].At);
        }
    }

    // as resource paths are confined: no absolute path, no step up
    private static bool LeadsOut(string name) =>
        Path.IsPathRooted(name) || name.Split('/', '\\').Any(part => part == "..") || name.Contains(':');

    private static List<List<Word>> Commands(List<Word> words)
    {
        var commands = new List<List<Word>> { new() };
        foreach (var w in words)
        {
            if (w.Text == ";") commands.Add(new List<Word>());
            else commands[^1].Add(w);
        }
        return commands.Where(c => c.Count > 0).ToList();
    }

    public StorySource Finish()
    {
        try
        {
            ClosePlot();
        }
        catch (LineFault fault)
        {
            Fail(fault.At!.Value, fault.Message);
        }
        foreach (var block in _open.Where(b => b.Name != "?"))
            Fail(block.Place, $"{block.Word} {block.Name} is not closed: an \"end\" line is missing");
        _open.Clear();
        return _story;
    }

    private sealed class LineFault(string message, SourcePlace? at = null) : Exception(message)
    {
        public SourcePlace? At { get; } = at;
    }

    internal readonly record struct Word(string Text, SourcePlace At, int End);

    private string _raw = "";

    // the words from the i-th on, as they stand in the line (inner white space kept)
    private string Rest(List<Word> words, int i) => _raw[(words[i].At.Column - 1)..words[^1].End];

    // words split at white space; a "#" standing alone starts a comment that runs to the line's end
    private static List<Word> Words(string raw, string file, int line)
    {
        var words = new List<Word>();
        var i = 0;
        while (i < raw.Length)
        {
            while (i < raw.Length && char.IsWhiteSpace(raw[i])) i++;
            if (i == raw.Length) break;
            var from = i;
            while (i < raw.Length && !char.IsWhiteSpace(raw[i])) i++;
            var text = raw[from..i];
            if (text == "#") break;
            words.Add(new Word(text, new SourcePlace(file, line, from + 1), i));
        }
        return words;
    }

    private static int Number(Word w, string what)
    {
        if (int.TryParse(w.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        throw new LineFault($"{what} must be a whole number, not \"{w.Text}\"", w.At);
    }

    private static void Count(List<Word> words, int count, string usage)
    {
        if (words.Count != count) throw new LineFault($"expected: {usage}", words.Count > count ? words[count].At : null);
    }

    private static readonly Regex NameRule = NameRegex();

    private static string Name(Word w, string what)
    {
        if (!NameRule.IsMatch(w.Text))
            throw new LineFault($"{what} \"{w.Text}\" is not a name: use letters, digits, _ and -", w.At);
        return w.Text;
    }

    internal static bool IsName(string text) => NameRule.IsMatch(text);

    private void Line(List<Word> words, SourcePlace at)
    {
        var word = words[0].Text;
        try
        {
            Declaration(words, at);
        }
        catch (LineFault)
        {
            // a faulty declaration is one fault: the uses of its name say nothing more
            if (words.Count > 1) _story.Faulty.Add(words[1].Text);
            throw;
        }
    }

    private void Declaration(List<Word> words, SourcePlace at)
    {
        var word = words[0].Text;
        switch (word)
        {
            case "idspace":
                Count(words, 2, "idspace NAME");
                _story.IdSpace = words[1].Text;
                return;
            case "var":
                Count(words, 4, "var KEY NAME INITIAL");
                Note(SymbolKind.Variable, words[1], declares: true);
                _story.Variables.Add((Name(words[1], "variable"), words[2].Text, Number(words[3], "the initial value"), words[1].At));
                return;
            case "char":
                Count(words, 5, "char NAME FILE WIDTH HEIGHT");
                Note(SymbolKind.Character, words[1], declares: true);
                Note(SymbolKind.Picture, words[2]);
                _chars[Name(words[1], "character")] = (words[2].Text, Number(words[3], "the width"), Number(words[4], "the height"));
                return;
            case "slot":
                Count(words, 4, "slot NAME X Y");
                Note(SymbolKind.Slot, words[1], declares: true);
                _slots[Name(words[1], "slot")] = (Number(words[2], "x"), Number(words[3], "y"));
                return;
            case "propdef":
                Count(words, 7, "propdef NAME FILE X Y WIDTH HEIGHT");
                Note(SymbolKind.Prop, words[1], declares: true);
                Note(SymbolKind.Picture, words[2]);
                _props[Name(words[1], "prop")] = (words[2].Text, Number(words[3], "x"), Number(words[4], "y"), Number(words[5], "the width"), Number(words[6], "the height"));
                return;
            case "speaker":
                if (words.Count < 2) throw new LineFault("expected: speaker NAME ...");
                foreach (var w in words.Skip(1))
                {
                    if (w.Text.EnumerateRunes().Count() > MaxSpeaker) throw new LineFault($"a speaker's name has at most {MaxSpeaker} characters", w.At);
                    _speakers.Add(w.Text);
                }
                return;
            case "chapter":
            case "sub":
            case "scene":
                Opening(word, () => Block(words, at, word == "chapter" ? BlockKind.Chapter : word == "sub" ? BlockKind.Sub : BlockKind.Scene));
                return;
            case "option":
            case "mapoption":
            case "if":
                Opening(word, () => Branch(words, at, word));
                return;
            case "end":
                Count(words, 1, "end");
                ClosePlot();
                if (_open.Count == 0) throw new LineFault("\"end\" without a block to close");
                _open[^1].End = at;
                _lastClosed = (_open[^1], at);
                _open.RemoveAt(_open.Count - 1);
                _states.RemoveAt(_states.Count - 1);
                return;
            case "plot":
                NewPlot(words, at);
                return;
            case "once":
            case "when":
                Offering(words);
                return;
        }
        if (_plot == null && IsPlotLine(word)) ImplicitPlot(at);
        if (_plot == null)
            throw new LineFault(IsPlotLine(word) ? $"\"{word}\" stands outside a plot: start one with \"plot NAME\"" : Unknown(word), words[0].At);
        if (!IsPlotLine(word)) throw new LineFault(Unknown(word), words[0].At);
        // a line after the plot's text belongs to the next text line, or to this one if none follows
        if (_plot.Text != null) _pending.Add((words, at, _raw));
        else PlotLine(_plot, words);
    }

    private static string Unknown(string word) => $"unknown line \"{word}\"" + DidYouMean(word, Keywords);

    /// <summary>" (did you mean X?)" for the nearest of <paramref name="known"/>, when one is near enough to be a slip.</summary>
    internal static string DidYouMean(string word, IEnumerable<string> known)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            var d = Distance(word, k);
            if (d < bestDistance) (best, bestDistance) = (k, d);
        }
        var allowed = Math.Max(1, Math.Min(2, word.Length / 3));
        return best != null && bestDistance <= allowed ? $" (did you mean \"{best}\"?)" : "";
    }

    // edits (insert, delete, change, swap of neighbours) that turn a into b
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    private static bool IsPlotLine(string word) => word is "bg" or "music" or "sound" or "color" or "add" or "set" or "jump" or "call" or "cast" or "prop" or "tag";

    // a block whose opening line is faulty is still opened, as a stand-in, so that its lines and
    // its "end" do not each report a fault of their own
    private void Opening(string word, Action open)
    {
        var depth = _open.Count;
        try
        {
            open();
        }
        catch (LineFault)
        {
            if (_open.Count == depth)
            {
                var kind = word switch
                {
                    "chapter" => BlockKind.Chapter, "sub" => BlockKind.Sub, "scene" => BlockKind.Scene,
                    "option" => BlockKind.Option, "mapoption" => BlockKind.MapOption, _ => BlockKind.If,
                };
                _open.Add(new SourceBlock(kind, "?", "", new SourcePlace("", 0, 0), null));
                _states.Add(_states.Count > 0 ? _states[^1] : ("", new List<Piece>()));
            }
            throw;
        }
    }

    private void Block(List<Word> words, SourcePlace at, BlockKind kind)
    {
        ClosePlot();
        if (kind is BlockKind.Chapter or BlockKind.Scene && _open.Count > 0)
        {
            // a missing "end" is told at the block it leaves open, and reading goes on from here
            var inner = _open[^1].Name == "?" ? _open.LastOrDefault(b => b.Name != "?") : _open[^1];
            if (inner != null)
                Fail(inner.Place, $"{inner.Word} {inner.Name} is not closed: an \"end\" line is missing before the {words[0].Text} at {at}");
            _open.Clear();
            _states.Clear();
        }
        if (words.Count < 3) throw new LineFault($"expected: {words[0].Text} NAME TITLE");
        var title = Rest(words, 2);
        var block = new SourceBlock(kind, Name(words[1], kind == BlockKind.Sub ? "subchapter" : words[0].Text), title, at, null) { Indent = _indent };
        Note(SymbolKind.Chapter, words[1], declares: true);
        if (kind == BlockKind.Chapter)
        {
            _story.Chapters.Add(block);
            _states.Add(("", new List<Piece>()));
        }
        else if (kind == BlockKind.Scene)
        {
            _story.Scenes.Add(block);
            _states.Add(("", new List<Piece>()));
        }
        else
        {
            if (_open.Count == 0 || _open[^1].Kind is not (BlockKind.Chapter or BlockKind.Sub))
                throw new LineFault("a subchapter stands inside a chapter or another subchapter");
            if (!TooDeep(at)) _open[^1].Subs.Add(block);
            _states.Add(_states[^1]);
        }
        _open.Add(block);
    }

    /// <summary>
    /// True when a block opened here would stand deeper than <see cref="MaxNesting"/>: said once,
    /// and the block is kept out of the story (its "end" still closes it), so nothing after
    /// walks a nesting the game cannot read.
    /// </summary>
    private bool TooDeep(SourcePlace at)
    {
        if (_open.Count <= MaxNesting) return false;
        if (!_tooDeep)
            Fail(at, $"blocks nest deeper than {MaxNesting} here (choices, conditions or subchapters inside one another): the game cannot read a story this deep");
        _tooDeep = true;
        return true;
    }

    private void Branch(List<Word> words, SourcePlace at, string word)
    {
        ClosePlot();
        if (_open.Count == 0 || _open[^1].Plots.Count == 0)
            throw new LineFault($"\"{word}\" needs a plot before it in the same block: it belongs to the plot above it");
        var owner = _open[^1].Plots[^1];
        var tooDeep = TooDeep(at);
        if (_open.LastOrDefault(b => b.Kind is BlockKind.Option or BlockKind.MapOption or BlockKind.If && b.Indent == _indent && b.Name != "?") is { } sibling)
            Warn(at, $"this {word} is indented like {sibling.Word} {sibling.Name} (line {sibling.Place.Line}), which has no \"end\" yet: it stands inside it, offered by plot {owner.Name}");
        SourceBlock block;
        if (word == "if")
        {
            block = Condition(words, at, owner);
            if (block.Test is { } test) Note(SymbolKind.Variable, test.Variable, test.At);
            Note(block.Expression);
            if (block.Name == words[^1].Text && words.Count > 2) Note(SymbolKind.Condition, words[^1], declares: true);
            if (!tooDeep) owner.Conditions.Add(block);
        }
        else if (word == "mapoption")
        {
            Count(words, 8, "mapoption NAME LABEL FILE X Y WIDTH HEIGHT");
            block = new SourceBlock(BlockKind.MapOption, Name(words[1], "map button"), words[2].Text, at, owner)
            {
                Button = new MapButton(words[3].Text, Number(words[4], "x"), Number(words[5], "y"), Number(words[6], "the width"), Number(words[7], "the height")),
                Indent = _indent,
            };
            Note(SymbolKind.Chapter, words[1], declares: true);
            Note(SymbolKind.Picture, words[3]);
            if (!tooDeep) owner.Options.Add(block);
        }
        else
        {
            if (words.Count < 3) throw new LineFault("expected: option NAME LABEL");
            var label = Rest(words, 2);
            block = new SourceBlock(BlockKind.Option, Name(words[1], "option"), label, at, owner) { Indent = _indent };
            Note(SymbolKind.Chapter, words[1], declares: true);
            if (!tooDeep) owner.Options.Add(block);
        }
        _open.Add(block);
        _states.Add((owner.Background, owner.Cast));
    }

    // "once" and "when CONDITION" open a choice or map button, before its plots
    private void Offering(List<Word> words)
    {
        ClosePlot();
        if (_open.Count == 0 || _open[^1].Kind is not (BlockKind.Option or BlockKind.MapOption) || _open[^1].Plots.Count > 0)
            throw new LineFault($"\"{words[0].Text}\" stands first in an option or mapoption, before its plots", words[0].At);
        var block = _open[^1];
        if (words[0].Text == "once")
        {
            Count(words, 1, "once");
            block.Once = true;
            return;
        }
        if (words.Count < 2) throw new LineFault("expected: when CONDITION");
        if (!ConditionParser.TryParse(_raw, words[1].At, words[^1].End, out var condition, out var fault))
            throw new LineFault(fault!.Value.Message, fault.Value.At);
        Note(condition);
        block.Guard = block.Guard == null ? condition : new All(block.Guard, condition!);
    }

    // "if VARIABLE OP NUMBER NAME" as the first edition wrote it, or "if CONDITION [NAME]"
    private SourceBlock Condition(List<Word> words, SourcePlace at, SourcePlot owner)
    {
        if (words.Count == 5 && StoryFormat.Tests.All.Contains(words[2].Text) && int.TryParse(words[3].Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            && IsName(words[1].Text))
        {
            return new SourceBlock(BlockKind.If, Name(words[4], "condition"), words[4].Text, at, owner)
            {
                Test = (words[1].Text, words[2].Text, value, words[1].At),
                Indent = _indent,
            };
        }
        if (words.Count < 2) throw new LineFault("expected: if CONDITION NAME");
        var expressionEnd = words[^1].End;
        var name = $"{owner.Name}.if{owner.Conditions.Count + 1}";
        // the last word names the branch when what stands before it is a whole condition
        if (words.Count > 2 && IsName(words[^1].Text) && ConditionParser.TryParse(_raw, words[1].At, words[^2].End, out _, out _))
        {
            expressionEnd = words[^2].End;
            name = words[^1].Text;
        }
        if (!ConditionParser.TryParse(_raw, words[1].At, expressionEnd, out var condition, out var fault))
            throw new LineFault(fault!.Value.Message, fault.Value.At);
        return new SourceBlock(BlockKind.If, name, name, at, owner) { Expression = condition, Indent = _indent };
    }

    private void NewPlot(List<Word> words, SourcePlace at)
    {
        ClosePlot();
        try
        {
            StartPlot(words);
        }
        catch (LineFault)
        {
            // the plot's own lines are read into a stand-in, so they do not each say they stand outside a plot
            _plot = new SourcePlot("?", at, "", new List<Piece>()) { Placeholder = true };
            throw;
        }
    }

    // the first plot of a block needs no "plot" line: it is named after the block, NAME.1
    private void ImplicitPlot(SourcePlace at)
    {
        if (_open.Count == 0 || _open[^1].Plots.Count > 0) return;
        if (_open[^1].Name == "?")
        {
            // inside a block whose opening line is faulty: read on without faults of its own
            _plot = new SourcePlot("?", at, "", new List<Piece>()) { Placeholder = true };
            return;
        }
        var name = _open[^1].Name + ".1";
        try
        {
            StartPlot(new List<Word> { new("plot", at, 0), new(name, at, 0) }, name);
        }
        catch (LineFault fault)
        {
            Fail(fault.At ?? at, fault.Message);
            _plot = new SourcePlot("?", at, "", new List<Piece>()) { Placeholder = true };
        }
    }

    private void StartPlot(List<Word> words, string? implicitName = null)
    {
        if (_open.Count == 0) throw new LineFault("a plot stands inside a chapter: start one with \"chapter NAME TITLE\"");
        if (words.Count < 2) throw new LineFault("expected: plot NAME");
        var name = implicitName ?? Name(words[1], "plot");
        if (implicitName == null) Note(SymbolKind.Plot, words[1], declares: true);
        var block = _open[^1];
        var state = _states[^1];
        // a carried-over character stands where its walk ended, without moving again
        var plot = new SourcePlot(name, words[1].At, state.Background,
            state.Cast.Select(c => c with { Move = null, X = c.RestX, Y = c.RestY }).ToList());
        var rest = words.Skip(2).ToList();
        if (rest.Count == 1 && rest[0].Text.StartsWith("uuid=", StringComparison.Ordinal))
        {
            plot.Uuid = rest[0].Text[5..];
            plot.FixedAt = rest[0].At;
        }
        else if (rest.Count >= 2 && rest[0].Text == "as")
        {
            plot.FixedAt = rest[1].At;
            plot.Uuid = Fixed(rest.Skip(1).ToList(), plot);
        }
        else if (rest.Count > 0)
        {
            throw new LineFault("expected: plot NAME, plot NAME as ending N, plot NAME as menu, or plot NAME uuid=ID", rest[0].At);
        }
        if (_plotsByName.TryGetValue(name, out var first))
            throw new LineFault($"plot {name} is defined twice (first at {first.Place})", words[1].At);
        if (_plotIndent.TryGetValue(block, out var indent))
        {
            if (_indent > indent && _lastClosed is { } closed)
                Warn(words[0].At, $"plot {name} is indented as if it stood inside {closed.Block.Word} {closed.Block.Name}, but that block ended at line {closed.At.Line}: it is a plot of {block.Word} {block.Name}");
        }
        else _plotIndent[block] = _indent;
        _plotsByName[name] = plot;
        block.Plots.Add(plot);
        _plot = plot;
    }

    // the game's fixed identifiers, by name
    private static string Fixed(List<Word> words, SourcePlot plot)
    {
        if (words.Count == 1 && words[0].Text == "menu")
        {
            plot.IsMenu = true;
            return StoryRules.MenuPlot;
        }
        if (words.Count == 2 && words[0].Text == "ending")
        {
            var n = Number(words[1], "the ending's number");
            if (n >= 1 && n <= StoryRules.EndPlots.Count)
            {
                plot.Ending = n;
                return StoryRules.EndPlots[n - 1];
            }
            throw new LineFault($"the game knows endings 1 to {StoryRules.EndPlots.Count}, not {n}", words[1].At);
        }
        throw new LineFault("expected: as ending N, or as menu", words[0].At);
    }

    private void ClosePlot()
    {
        if (_plot == null) return;
        var plot = _plot;
        _plot = null;
        try
        {
            ApplyPending(plot);
        }
        finally
        {
            if (!plot.Placeholder)
            {
                plot.TextNeverShown = plot.IsMenu || (plot.Ending > 0 && plot.Background.Length > 0);
                if (plot.Text == null && !plot.TextNeverShown) Fail(plot.Place, $"plot {plot.Name} has no text line (\"> ...\")");
                _states[^1] = (plot.Background, plot.Cast);
            }
        }
    }

    private void ApplyPending(SourcePlot plot)
    {
        var pending = _pending.ToList();
        _pending.Clear();
        var line = _raw;
        foreach (var (words, at, raw) in pending)
        {
            _raw = raw;
            try
            {
                PlotLine(plot, words);
            }
            catch (LineFault fault)
            {
                Fail(fault.At ?? at, fault.Message);
            }
        }
        _raw = line;
    }

    private const int FirstEditionSpeaker = 4;
    internal const int MaxSpeaker = 12;
    private static readonly string[] NotInSpeaker = { "，", "。", "！", "？", "、", "…", "「", "」" };

    private void TextLine(string rest, SourcePlace at)
    {
        if (_plot == null) ImplicitPlot(at);
        if (_plot == null)
        {
            Fail(at, "a text line stands outside a plot: start one with \"plot NAME\"");
            return;
        }
        if (_plot.Text != null) NextLine(at);
        var plot = _plot;
        var (speaker, text) = Speech(rest, at);
        if (text.Contains('{') || text.Contains('}'))
            Fail(at, "braces { } cannot stand in a text: the game's plot lookup counts them");
        plot.Speaker = speaker;
        plot.Text = text;
        plot.TextAt = at;
    }

    // a further text line of the same plot: a plot of its own, named after the plot and its place
    private void NextLine(SourcePlace at)
    {
        var previous = _plot!;
        var first = previous.First ?? previous;
        if (previous.IsMenu || previous.Ending is 2 or 4 or 6)
            Fail(at, $"plot {first.Name} {(previous.IsMenu ? "is the menu plot, which returns to the title menu" : $"is ending {previous.Ending}, where the story stops")}, so a line after it is never read: put the line on a plot before it");
        var line = previous.LineNumber + 1;
        var name = $"{first.Name}.{line}";
        var plot = new SourcePlot(name, at, previous.Background,
            previous.Cast.Select(c => c with { Move = null, X = c.RestX, Y = c.RestY }).ToList())
        {
            First = first,
            LineNumber = line,
            Placeholder = previous.Placeholder,
        };
        // the staging written since the last text line is this line's
        ApplyPending(plot);
        previous.TextNeverShown = previous.IsMenu || (previous.Ending > 0 && previous.Background.Length > 0);
        if (!previous.Placeholder)
        {
            var block = _open[^1];
            block.Plots.Add(plot);
            _plotsByName[name] = plot;
        }
        _plot = plot;
    }

    // "speaker：" or "speaker:" in front gives the title: a declared speaker, or a short head without
    // punctuation before a full-width colon as the first edition took it
    private (string Speaker, string Text) Speech(string rest, SourcePlace at)
    {
        var colon = rest.IndexOfAny(new[] { '：', ':' });
        if (colon <= 0) return ("", rest);
        var head = rest[..colon];
        if (_speakers.Contains(head.Trim())) return (head.Trim(), rest[(colon + 1)..].TrimStart(' '));
        var wide = rest.IndexOf('：');
        if (wide > 0)
        {
            var firstHead = rest[..wide];
            if (firstHead.EnumerateRunes().Count() <= FirstEditionSpeaker && Plain(firstHead)) return (firstHead, rest[(wide + 1)..]);
        }
        var length = head.EnumerateRunes().Count();
        var speechLike = Plain(head) && length <= MaxSpeaker && !head.Any(char.IsWhiteSpace) && !head.All(char.IsAsciiDigit)
            && (rest[colon] == '：' || (colon + 1 < rest.Length && rest[colon + 1] == ' '));
        if (speechLike)
            Warn(at, $"\"{head}{rest[colon]}\" looks like a speaker, but the line gets no name tab "
                + (rest[colon] == ':' ? "(after an ASCII colon only a declared speaker gets one)" : $"(a name of {length} characters needs declaring)")
                + $": declare it with \"speaker {head}\"");
        return ("", rest);
    }

    private static bool Plain(string head) => head.Length > 0 && !NotInSpeaker.Any(p => head.Contains(p, StringComparison.Ordinal));

    private void PlotLine(SourcePlot plot, List<Word> words)
    {
        var word = words[0].Text;
        var rest = words.Count > 1 ? Rest(words, 1) : "";
        switch (word)
        {
            case "bg":
                Count(words, 2, "bg PICTURE (or bg - for text on black)");
                plot.Background = rest == "-" ? "" : rest;
                if (rest != "-") Note(SymbolKind.Background, words[1]);
                return;
            case "music":
                Count(words, 2, "music FILE (or music - for silence)");
                plot.Music = rest == "-" ? "" : rest;
                if (rest != "-") Note(SymbolKind.Music, words[1]);
                return;
            case "sound":
                Count(words, 2, "sound FILE");
                plot.Sound = rest;
                Note(SymbolKind.Sound, words[1]);
                return;
            case "color":
                Count(words, 2, "color #RRGGBB");
                if (!ColourRule().IsMatch(rest)) throw new LineFault($"a colour is #RRGGBB or #RRGGBBAA, not \"{rest}\"", words[1].At);
                plot.Color = rest;
                return;
            case "add":
            case "set":
                Count(words, 3, $"{word} VARIABLE {(word == "add" ? "AMOUNT" : "VALUE")}");
                Note(SymbolKind.Variable, words[1]);
                plot.Effects.Add(new Effect(words[1].Text, Number(words[2], word == "add" ? "the amount" : "the value"), word == "set", words[1].At));
                return;
            case "jump":
                Count(words, 2, "jump PLOT_OR_CHAPTER");
                Note(SymbolKind.JumpTarget, words[1]);
                plot.Jump = (words[1].Text, words[1].At);
                return;
            case "call":
                Count(words, 2, "call SCENE");
                Note(SymbolKind.JumpTarget, words[1]);
                plot.Call = (words[1].Text, words[1].At);
                return;
            case "tag":
                if (words.Count < 3) throw new LineFault("expected: tag KEY VALUE");
                plot.Tags.Add((Name(words[1], "tag"), Rest(words, 2), words[1].At));
                return;
            case "cast":
                if (words.Count < 2) throw new LineFault("expected: cast NAME@SLOT ... (or cast - for nobody)");
                plot.Cast = rest == "-" ? new List<Piece>() : words.Skip(1).Select(CastEntry).ToList();
                return;
            case "prop":
                if (words.Count < 2) throw new LineFault("expected: prop NAME ...");
                plot.Props.AddRange(words.Skip(1).Select(PropEntry));
                return;
        }
        throw new LineFault(Unknown(word), words[0].At);
    }

    // name@slot, name@slot! (mirrored), name@slot<from/ms (walks in from another slot)
    private Piece CastEntry(Word w)
    {
        var m = CastRule().Match(w.Text);
        if (!m.Success) throw new LineFault($"a cast entry is NAME@SLOT, NAME@SLOT! or NAME@SLOT<FROM/MS, not \"{w.Text}\"", w.At);
        var (key, slot, from) = (m.Groups[1].Value, m.Groups[2].Value, m.Groups[4].Value);
        Note(SymbolKind.Character, key, w.At);
        Note(SymbolKind.Slot, slot, w.At with { Column = w.At.Column + m.Groups[2].Index });
        if (from.Length > 0) Note(SymbolKind.Slot, from, w.At with { Column = w.At.Column + m.Groups[4].Index });
        if (_story.Faulty.Contains(key) && !_chars.ContainsKey(key)) return new Piece("", 0, 0, 0, 0, false, null, 0, 0);
        if (!_chars.TryGetValue(key, out var c)) throw new LineFault($"character {key} is not declared with \"char\"" + DidYouMean(key, _chars.Keys), w.At);
        foreach (var s in new[] { slot, from })
            if (s.Length > 0 && !_slots.ContainsKey(s) && _story.Faulty.Contains(s)) return new Piece("", 0, 0, 0, 0, false, null, 0, 0);
            else if (s.Length > 0 && !_slots.ContainsKey(s)) throw new LineFault($"slot {s} is not declared with \"slot\"" + DidYouMean(s, _slots.Keys), w.At);
        var (x, y) = _slots[slot];
        if (from.Length == 0) return new Piece(c.File, x, y, c.Width, c.Height, m.Groups[3].Value == "!", null, x, y);
        var (sx, sy) = _slots[from];
        var ms = int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture);
        return new Piece(c.File, sx, sy, c.Width, c.Height, m.Groups[3].Value == "!", new Movement(ms, x, y), x, y);
    }

    // name, or name>x,y/ms (moves to x,y)
    private Piece PropEntry(Word w)
    {
        var m = PropRule().Match(w.Text);
        if (!m.Success) throw new LineFault($"a prop entry is NAME or NAME>X,Y/MS, not \"{w.Text}\"", w.At);
        Note(SymbolKind.Prop, m.Groups[1].Value, w.At);
        if (!_props.ContainsKey(m.Groups[1].Value) && _story.Faulty.Contains(m.Groups[1].Value)) return new Piece("", 0, 0, 0, 0, false, null, 0, 0);
        if (!_props.TryGetValue(m.Groups[1].Value, out var p)) throw new LineFault($"prop {m.Groups[1].Value} is not declared with \"propdef\"" + DidYouMean(m.Groups[1].Value, _props.Keys), w.At);
        Movement? move = m.Groups[2].Success
            ? new Movement(int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))
            : null;
        return new Piece(p.File, p.X, p.Y, p.Width, p.Height, false, move, p.X, p.Y);
    }

    [GeneratedRegex(@"^[\p{L}\p{N}_][\p{L}\p{N}_\-]*$")]
    private static partial Regex NameRegex();

    [GeneratedRegex(@"^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$")]
    private static partial Regex ColourRule();

    [GeneratedRegex(@"^([\p{L}\p{N}_]+)@([\p{L}\p{N}_]+)(!?)(?:<([\p{L}\p{N}_]+)/(\d{1,9}))?$")]
    private static partial Regex CastRule();

    [GeneratedRegex(@"^([\p{L}\p{N}_]+)(?:>(-?\d{1,9}),(-?\d{1,9})/(\d{1,9}))?$")]
    private static partial Regex PropRule();
}
