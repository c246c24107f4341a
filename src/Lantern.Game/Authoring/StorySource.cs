using Lantern.Game;
using Utilites;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Lantern.Game.Authoring;

/// <summary>Where a thing stands in a story source: file as given, line and column from 1.</summary>
public readonly record struct SourcePlace(string File, int Line, int Column)
{
    public override string ToString() => $"{File}:{Line}:{Column}";
}

/// <summary>A fault in a story source, shown as <c>FILE:LINE:COL: message</c>.</summary>
public sealed record SourceError(SourcePlace Place, string Message, bool IsWarning = false)
{
    public override string ToString() => $"{Place}: {(IsWarning ? "warning: " : "")}{Message}";
}

public enum BlockKind { Chapter, Sub, Option, MapOption, If }

/// <summary>A chapter, subchapter, choice, map button or condition branch of the source.</summary>
public sealed class SourceBlock(BlockKind kind, string name, string title, SourcePlace place, SourcePlot? owner)
{
    public BlockKind Kind { get; } = kind;
    public string Name { get; } = name;
    public string Title { get; } = title;
    public SourcePlace Place { get; } = place;
    public SourcePlot? Owner { get; } = owner;
    public List<SourcePlot> Plots { get; } = new();
    public List<SourceBlock> Subs { get; } = new();
    public MapButton? Button { get; init; }
    public (string Variable, string Op, int Value, SourcePlace At)? Test { get; init; }
    public string? Uuid { get; set; }

    /// <summary>The word that names the kind in the source and in its identifier.</summary>
    public string Word => Kind switch
    {
        BlockKind.Chapter => "chapter",
        BlockKind.Sub => "sub",
        BlockKind.Option => "option",
        BlockKind.MapOption => "mapoption",
        _ => "if",
    };
}

public sealed record MapButton(string File, int X, int Y, int Width, int Height);

public sealed record Movement(int Duration, int X, int Y);

/// <summary>A character or prop on a plot; a walk-in starts at X, Y and ends at RestX, RestY.</summary>
public sealed record Piece(string File, int X, int Y, int Width, int Height, bool Mirror, Movement? Move, int RestX, int RestY);

public sealed class SourcePlot(string name, SourcePlace place, string background, List<Piece> cast)
{
    public string Name { get; } = name;
    public SourcePlace Place { get; } = place;
    public string? Uuid { get; set; }
    public SourcePlace? FixedAt { get; set; }
    public string Background { get; set; } = background;
    public List<Piece> Cast { get; set; } = cast;
    public string Music { get; set; } = "inherit";
    public string Sound { get; set; } = "";
    public List<Piece> Props { get; } = new();
    public string? Color { get; set; }
    public string Speaker { get; set; } = "";
    public string? Text { get; set; }
    public SourcePlace? TextAt { get; set; }
    public List<(string Variable, int Amount, SourcePlace At)> Adds { get; } = new();
    public (string Target, SourcePlace At)? Jump { get; set; }
    public List<SourceBlock> Options { get; } = new();
    public List<SourceBlock> Conditions { get; } = new();
}

/// <summary>A parsed story source: its declarations and its chapters, in order.</summary>
public sealed class StorySource
{
    /// <summary>The identifier space when the source names none.</summary>
    public const string DefaultIdSpace = "story";

    public string IdSpace { get; set; } = DefaultIdSpace;
    public List<(string Key, string Name, int Initial, SourcePlace At)> Variables { get; } = new();
    public List<SourceBlock> Chapters { get; } = new();
    public List<SourceError> Errors { get; } = new();

    /// <summary>Every plot, in the order the source gives them.</summary>
    public IEnumerable<SourcePlot> AllPlots() => Chapters.SelectMany(PlotsOf);

    private static IEnumerable<SourcePlot> PlotsOf(SourceBlock block)
    {
        foreach (var plot in block.Plots)
        {
            yield return plot;
            foreach (var inner in plot.Options.Concat(plot.Conditions).SelectMany(PlotsOf)) yield return inner;
        }
        foreach (var plot in block.Subs.SelectMany(PlotsOf)) yield return plot;
    }

    /// <summary>Reads a source file and the files it includes. Faults are in <see cref="Errors"/>.</summary>
    public static StorySource Read(string path)
    {
        var parser = new SourceParser();
        parser.ReadFile(path, path, null);
        return parser.Finish();
    }

    /// <summary>Reads a source text; <paramref name="name"/> is the file shown in errors, includes resolve under <paramref name="folder"/>.</summary>
    public static StorySource Parse(string text, string name = "story.story", string? folder = null)
    {
        var parser = new SourceParser();
        parser.ReadText(text, name, folder ?? Directory.GetCurrentDirectory(), new List<string>());
        return parser.Finish();
    }
}

/// <summary>The line-by-line reader of the source format (docs/story-format.md, "The story source").</summary>
internal sealed partial class SourceParser
{
    private readonly StorySource _story = new();
    private readonly Dictionary<string, (string File, int Width, int Height)> _chars = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int X, int Y)> _slots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string File, int X, int Y, int Width, int Height)> _props = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SourcePlot> _plotsByName = new(StringComparer.Ordinal);
    private readonly List<SourceBlock> _open = new();
    // the background and cast that the next plot of each open block starts from
    private readonly List<(string Background, List<Piece> Cast)> _states = new();
    private SourcePlot? _plot;

    private const int MaxIncludeDepth = 20;

    private void Fail(SourcePlace at, string message) => _story.Errors.Add(new SourceError(at, message));

    public void ReadFile(string path, string shown, SourcePlace? from, List<string>? including = null)
    {
        including ??= new List<string>();
        var full = Path.GetFullPath(path);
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
        string text;
        try
        {
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (from is { } at) Fail(at, $"{shown} cannot be read: {e.Message}");
            else Fail(new SourcePlace(shown, 1, 1), $"the source cannot be read: {e.Message}");
            return;
        }
        including.Add(full);
        ReadText(text, shown, Path.GetDirectoryName(full)!, including);
        including.RemoveAt(including.Count - 1);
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
                    else ReadFile(Path.Combine(folder, words[1].Text), Path.Combine(Path.GetDirectoryName(file) ?? "", words[1].Text), words[1].At, including);
                    continue;
                }
                Line(words, at);
            }
            catch (LineFault fault)
            {
                Fail(fault.At ?? at, fault.Message);
            }
        }
    }

    public StorySource Finish()
    {
        ClosePlot();
        foreach (var block in _open)
            Fail(block.Place, $"{block.Word} {block.Name} is not closed: an \"end\" line is missing");
        _open.Clear();
        return _story;
    }

    private sealed class LineFault(string message, SourcePlace? at = null) : Exception(message)
    {
        public SourcePlace? At { get; } = at;
    }

    private readonly record struct Word(string Text, SourcePlace At, int End);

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

    private void Line(List<Word> words, SourcePlace at)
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
                _story.Variables.Add((Name(words[1], "variable"), words[2].Text, Number(words[3], "the initial value"), words[1].At));
                return;
            case "char":
                Count(words, 5, "char NAME FILE WIDTH HEIGHT");
                _chars[Name(words[1], "character")] = (words[2].Text, Number(words[3], "the width"), Number(words[4], "the height"));
                return;
            case "slot":
                Count(words, 4, "slot NAME X Y");
                _slots[Name(words[1], "slot")] = (Number(words[2], "x"), Number(words[3], "y"));
                return;
            case "propdef":
                Count(words, 7, "propdef NAME FILE X Y WIDTH HEIGHT");
                _props[Name(words[1], "prop")] = (words[2].Text, Number(words[3], "x"), Number(words[4], "y"), Number(words[5], "the width"), Number(words[6], "the height"));
                return;
            case "chapter":
            case "sub":
                Block(words, at, word == "chapter" ? BlockKind.Chapter : BlockKind.Sub);
                return;
            case "option":
            case "mapoption":
            case "if":
                Branch(words, at, word);
                return;
            case "end":
                Count(words, 1, "end");
                ClosePlot();
                if (_open.Count == 0) throw new LineFault("\"end\" without a block to close");
                _open.RemoveAt(_open.Count - 1);
                _states.RemoveAt(_states.Count - 1);
                return;
            case "plot":
                NewPlot(words, at);
                return;
        }
        if (_plot == null)
            throw new LineFault(IsPlotLine(word) ? $"\"{word}\" stands outside a plot: start one with \"plot NAME\"" : $"unknown line \"{word}\"", words[0].At);
        PlotLine(words, at);
    }

    private static bool IsPlotLine(string word) => word is "bg" or "music" or "sound" or "color" or "add" or "jump" or "cast" or "prop";

    private void Block(List<Word> words, SourcePlace at, BlockKind kind)
    {
        ClosePlot();
        if (words.Count < 3) throw new LineFault($"expected: {words[0].Text} NAME TITLE");
        var title = Rest(words, 2);
        var block = new SourceBlock(kind, Name(words[1], kind == BlockKind.Chapter ? "chapter" : "subchapter"), title, at, null);
        if (kind == BlockKind.Chapter)
        {
            if (_open.Count > 0) throw new LineFault($"a chapter cannot stand inside {_open[^1].Word} {_open[^1].Name}: close it with \"end\" first, or use \"sub\"");
            _story.Chapters.Add(block);
            _states.Add(("", new List<Piece>()));
        }
        else
        {
            if (_open.Count == 0 || _open[^1].Kind is not (BlockKind.Chapter or BlockKind.Sub))
                throw new LineFault("a subchapter stands inside a chapter or another subchapter");
            _open[^1].Subs.Add(block);
            _states.Add(_states[^1]);
        }
        _open.Add(block);
    }

    private void Branch(List<Word> words, SourcePlace at, string word)
    {
        ClosePlot();
        if (_open.Count == 0 || _open[^1].Plots.Count == 0)
            throw new LineFault($"\"{word}\" needs a plot before it in the same block: it belongs to the plot above it");
        var owner = _open[^1].Plots[^1];
        SourceBlock block;
        if (word == "if")
        {
            Count(words, 5, "if VARIABLE >=|<=|< NUMBER NAME");
            var op = words[2].Text;
            if (op is not (">=" or "<=" or "<"))
                throw new LineFault($"a condition compares with >=, <= or <, not \"{op}\" (the game has no other tests)", words[2].At);
            block = new SourceBlock(BlockKind.If, Name(words[4], "condition"), words[4].Text, at, owner)
            {
                Test = (words[1].Text, op, Number(words[3], "the compared value"), words[1].At),
            };
            owner.Conditions.Add(block);
        }
        else if (word == "mapoption")
        {
            Count(words, 8, "mapoption NAME LABEL FILE X Y WIDTH HEIGHT");
            block = new SourceBlock(BlockKind.MapOption, Name(words[1], "map button"), words[2].Text, at, owner)
            {
                Button = new MapButton(words[3].Text, Number(words[4], "x"), Number(words[5], "y"), Number(words[6], "the width"), Number(words[7], "the height")),
            };
            owner.Options.Add(block);
        }
        else
        {
            if (words.Count < 3) throw new LineFault("expected: option NAME LABEL");
            var label = Rest(words, 2);
            block = new SourceBlock(BlockKind.Option, Name(words[1], "option"), label, at, owner);
            owner.Options.Add(block);
        }
        _open.Add(block);
        _states.Add((owner.Background, owner.Cast));
    }

    private void NewPlot(List<Word> words, SourcePlace at)
    {
        ClosePlot();
        if (_open.Count == 0) throw new LineFault("a plot stands inside a chapter: start one with \"chapter NAME TITLE\"");
        if (words.Count < 2) throw new LineFault("expected: plot NAME");
        var name = Name(words[1], "plot");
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
            plot.Uuid = Fixed(rest.Skip(1).ToList());
        }
        else if (rest.Count > 0)
        {
            throw new LineFault("expected: plot NAME, plot NAME as ending N, plot NAME as menu, or plot NAME uuid=ID", rest[0].At);
        }
        if (_plotsByName.TryGetValue(name, out var first))
            throw new LineFault($"plot {name} is defined twice (first at {first.Place})", words[1].At);
        _plotsByName[name] = plot;
        _open[^1].Plots.Add(plot);
        _plot = plot;
    }

    // the game's fixed identifiers, by name
    private static string Fixed(List<Word> words)
    {
        if (words.Count == 1 && words[0].Text == "menu") return Global.plotMenu;
        if (words.Count == 2 && words[0].Text == "ending")
        {
            var n = Number(words[1], "the ending's number");
            if (n >= 1 && n <= StoryRules.EndPlots.Count) return StoryRules.EndPlots[n - 1];
            throw new LineFault($"the game knows endings 1 to {StoryRules.EndPlots.Count}, not {n}", words[1].At);
        }
        throw new LineFault("expected: as ending N, or as menu", words[0].At);
    }

    private void ClosePlot()
    {
        if (_plot == null) return;
        if (_plot.Text == null) Fail(_plot.Place, $"plot {_plot.Name} has no text line (\"> ...\")");
        _states[^1] = (_plot.Background, _plot.Cast);
        _plot = null;
    }

    private static readonly string[] NotInSpeaker = { "，", "。", "！", "？", "、", "…", "「", "」" };

    private void TextLine(string rest, SourcePlace at)
    {
        if (_plot == null)
        {
            Fail(at, "a text line stands outside a plot: start one with \"plot NAME\"");
            return;
        }
        if (_plot.Text != null)
        {
            Fail(at, $"plot {_plot.Name} already has its text (at {_plot.TextAt}): one text line a plot");
            return;
        }
        // "speaker：" in front gives the title: a short head without punctuation
        var speaker = "";
        var text = rest;
        var colon = rest.IndexOf('：');
        if (colon >= 0)
        {
            var head = rest[..colon];
            var length = head.EnumerateRunes().Count();
            if (length is > 0 and <= 4 && !NotInSpeaker.Any(p => head.Contains(p, StringComparison.Ordinal)))
            {
                speaker = head;
                text = rest[(colon + 1)..];
            }
        }
        if (text.Contains('{') || text.Contains('}'))
            Fail(at, "braces { } cannot stand in a text: the game's plot lookup counts them");
        _plot.Speaker = speaker;
        _plot.Text = text;
        _plot.TextAt = at;
    }

    private void PlotLine(List<Word> words, SourcePlace at)
    {
        var plot = _plot!;
        var word = words[0].Text;
        var rest = words.Count > 1 ? Rest(words, 1) : "";
        switch (word)
        {
            case "bg":
                Count(words, 2, "bg PICTURE (or bg - for text on black)");
                plot.Background = rest == "-" ? "" : rest;
                return;
            case "music":
                Count(words, 2, "music FILE (or music - for silence)");
                plot.Music = rest == "-" ? "" : rest;
                return;
            case "sound":
                Count(words, 2, "sound FILE");
                plot.Sound = rest;
                return;
            case "color":
                Count(words, 2, "color #RRGGBB");
                if (!ColourRule().IsMatch(rest)) throw new LineFault($"a colour is #RRGGBB or #RRGGBBAA, not \"{rest}\"", words[1].At);
                plot.Color = rest;
                return;
            case "add":
                Count(words, 3, "add VARIABLE AMOUNT");
                plot.Adds.Add((words[1].Text, Number(words[2], "the amount"), words[1].At));
                return;
            case "jump":
                Count(words, 2, "jump PLOT_OR_CHAPTER");
                plot.Jump = (words[1].Text, words[1].At);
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
        throw new LineFault($"unknown line \"{word}\"", words[0].At);
    }

    // name@slot, name@slot! (mirrored), name@slot<from/ms (walks in from another slot)
    private Piece CastEntry(Word w)
    {
        var m = CastRule().Match(w.Text);
        if (!m.Success) throw new LineFault($"a cast entry is NAME@SLOT, NAME@SLOT! or NAME@SLOT<FROM/MS, not \"{w.Text}\"", w.At);
        var (key, slot, from) = (m.Groups[1].Value, m.Groups[2].Value, m.Groups[4].Value);
        if (!_chars.TryGetValue(key, out var c)) throw new LineFault($"character {key} is not declared with \"char\"", w.At);
        foreach (var s in new[] { slot, from })
            if (s.Length > 0 && !_slots.ContainsKey(s)) throw new LineFault($"slot {s} is not declared with \"slot\"", w.At);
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
        if (!_props.TryGetValue(m.Groups[1].Value, out var p)) throw new LineFault($"prop {m.Groups[1].Value} is not declared with \"propdef\"", w.At);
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
