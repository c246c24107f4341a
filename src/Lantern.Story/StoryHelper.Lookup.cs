using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;

namespace Utilites;

public static partial class StoryHelper
{
    /// <summary>The half of the plot search pattern that stands before the sought token.</summary>
    public const string REGEX_FIND_PLOT_PREFIB = "{\\s.*?\"uuid\":\\s?";

    /// <summary>The half after the token: balanced braces up to the object's own closing brace.</summary>
    public const string REGEX_FIND_PLOT_SUBFIB = "[^{}]*(((?'open'{)|(?'-open'})|[^{}]*)+(?(open)(?!)))}";

    /// <summary>
    /// A new record of the plot that carries the identifier, cut out of the chapters text, or
    /// null when there is none or it does not build. A 32-bit integer identifier ("007", " +7")
    /// is sought as the bare number 7, anything else as a quoted text.
    /// </summary>
    public static Plot? getPlotById(string? plotUuid)
    {
        EnsureLoaded();
        var found = LookUp(plotUuid);
        if (found.Failure != null && found.Start >= 0)
            Log.Warn($"plot {plotUuid} in {ChaptersDocument} does not build: {found.Failure}");
        return found.Plot;
    }

    /// <summary>
    /// What a lookup found: the record, or where the match stands (UTF-8 bytes into
    /// <see cref="ChaptersText"/>; -1 when there is none) and why it did not build.
    /// </summary>
    internal readonly record struct PlotLookup(Plot? Plot, int Start, int Length, string? Failure);

    internal static PlotLookup LookUp(string? plotUuid)
    {
        EnsureLoaded();
        if (IsNone(plotUuid)) return new PlotLookup(null, -1, 0, "no identifier");
        int start, length;
        if (UseLiteralScan)
        {
            var (at, chars) = FindPlotObject(ChaptersString, PlotToken(plotUuid!));
            if (at < 0) return NotFound(plotUuid!);
            // the same place in bytes, so both kinds of lookup say the same
            start = System.Text.Encoding.UTF8.GetByteCount(ChaptersString.AsSpan(0, at));
            length = System.Text.Encoding.UTF8.GetByteCount(ChaptersString.AsSpan(at, chars));
        }
        else
        {
            var candidate = Loaded.PlotIndex!.Find(plotUuid!);
            if (candidate < 0) return NotFound(plotUuid!);
            start = Loaded.PlotIndex.Start(candidate);
            length = Loaded.PlotIndex.Length(candidate, plotUuid!);
            // a plot known to build gets a record that leaves what lies beneath its options until
            // it is read
            if (!plotUuid!.Contains('"'))
            {
                if (Loaded.PlotIndex.Builds[candidate] == PlotIndex.Unknown
                    && Settle(Loaded.ChaptersText!, Loaded.PlotIndex, candidate, start, length) is { } full)
                    return full;
                if (Loaded.PlotIndex.Builds[candidate] == PlotIndex.Built)
                    return new PlotLookup(LazyPlot.Build(Loaded.ChaptersText!, start, length, Loaded.PlotIndex), start, length, null);
            }
        }
        return BuildPlot(start, length);
    }

    /// <summary>
    /// Settles, once the story is open, whether the plot of every plot node of the tree builds, in
    /// text order on several threads, so that a reading step only builds what it shows. It fills
    /// the index's memo the way the lookups do (the same bytes give the same answer, whoever
    /// settles them, and a lookup may settle a plot meanwhile), and settling a plot settles those
    /// beneath its options, so the text is read about once. Other matches of the text (a chapter
    /// object that carries an identifier) are left to the lookups. Stops when
    /// <paramref name="abandoned"/> says the story has been put away.
    /// </summary>
    private static void SettleAll(TextBytes text, PlotIndex index, List<ChapterLite> tree, Func<bool> abandoned)
    {
        // a candidate a plot node, which the index's own count bounds unless identifiers repeat: no list outgrown
        var candidates = new List<int>(index.Count);
        // chapters (top-level, subchapters, option chapters) and the plot lists still to visit
        var open = new Stack<List<PlotLite>>();
        var chapters = new Stack<ChapterLite>(tree);
        while (chapters.Count > 0 || open.Count > 0)
        {
            if (open.Count == 0)
            {
                var chapter = chapters.Pop();
                foreach (var sub in chapter.subchapters) chapters.Push(sub);
                open.Push(chapter.plots);
                continue;
            }
            foreach (var plot in open.Pop())
            {
                // by the packed identifier itself: a string for each of a million plots is garbage
                if (plot.Id.IsPacked)
                {
                    if (index.Find(plot.Id) is var c and >= 0) candidates.Add(c);
                }
                else if (plot.uuid is { } id && !IsNone(id) && !id.Contains('"') && index.Find(id) is var c and >= 0 && index.Close(c) >= 0)
                {
                    candidates.Add(c);
                }
                foreach (var option in plot.options ?? Empty.Chapters) chapters.Push(option);
                foreach (var branch in plot.condition_options ?? Empty.Branches)
                    if (branch.plots != null) open.Push(branch.plots);
            }
        }
        candidates.Sort();
        if (candidates.Count == 0) return;

        // contiguous runs of candidates, so that a plot is mostly settled with those beneath it
        var runs = Math.Min(candidates.Count, 256);
        var faults = 0;
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = SettlingThreads }, (run, state) =>
        {
            if (abandoned())
            {
                state.Stop();
                return;
            }
            var from = (int)((long)candidates.Count * run / runs);
            var to = (int)((long)candidates.Count * (run + 1) / runs);
            for (var i = from; i < to; i++)
            {
                var c = candidates[i];
                if (i > from && c == candidates[i - 1]) continue;
                if (index.Builds[c] != PlotIndex.Unknown) continue;
                var start = index.Start(c);
                try
                {
                    Settle(text, index, c, start, index.Close(c) - start + 1);
                }
                catch (Exception e)
                {
                    // only a shortcut: the plot stays unsettled, and its lookup meets the fault itself
                    if (Interlocked.Increment(ref faults) == 1) Log.Warn($"settling the plot at byte {start} of {ChaptersDocument} stopped: {e.Message}");
                }
            }
        });
    }

    // leaves a core to the reader's window and the rest of the machine; the work is bound by reading the text
    private static int SettlingThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    private static class Empty
    {
        public static readonly List<ChapterLite> Chapters = new();
        public static readonly List<ConditionOptionLite> Branches = new();
    }

    /// <summary>
    /// Settles whether the candidate's plot object (at these bytes) builds, and marks every plot
    /// object beneath its options when it does: they have just been read through too, and a lookup
    /// that cuts out exactly one of them needs no check of its own. The check reads the bytes
    /// without making records; only when it cannot vouch for the plot is the record built in
    /// full, which decides, and that record is given back so it need not be built again.
    /// </summary>
    private static PlotLookup? Settle(TextBytes text, PlotIndex index, int candidate, int start, int length)
    {
        t_settled++;
        var nested = new List<(int Start, int Length)>();
        var plotArrays = new List<(int Start, int End)>();
        PlotLookup? full = null;
        if (!PlotCheck.Builds(text, start, length, nested, plotArrays))
        {
            full = BuildPlot(text, start, length);
            nested.Clear();
            if (full.Value.Plot != null) nested.AddRange(LazyPlot.NestedPlots(text, start, length));
        }
        var builds = full == null || full.Value.Plot != null;
        // another thread may have settled it meanwhile, from the same bytes and so the same way
        if (index.Builds[candidate] == PlotIndex.Unknown) index.Builds[candidate] = builds ? PlotIndex.Built : PlotIndex.Fails;
        if (builds)
        {
            foreach (var (at, size) in nested) index.MarkBuilt(at, size);
            index.KeepPlotArrays(plotArrays);
        }
        return full;
    }

    [ThreadStatic] private static int t_settled;

    /// <summary>How many plots this thread has settled (checked or built in full for the first time), for measuring.</summary>
    internal static int SettledOnThisThread => t_settled;

    /// <summary>A copy of what the lookups have settled about which plots build, for measuring; into <paramref name="copy"/> when it fits.</summary>
    internal static byte[] BuildsKnown(byte[]? copy = null)
    {
        var builds = Loaded.PlotIndex!.Builds;
        if (copy?.Length != builds.Length) copy = new byte[builds.Length];
        builds.CopyTo(copy, 0);
        return copy;
    }

    /// <summary>Puts back what <see cref="BuildsKnown"/> copied, so a measured call finds the plots as unsettled as before.</summary>
    internal static void RestoreBuildsKnown(byte[] known) => known.CopyTo(Loaded.PlotIndex!.Builds, 0);

    /// <summary>Whether the lookup gives a plot; a plot that is known to build is not built again.</summary>
    internal static bool PlotBuilds(string plotUuid)
    {
        EnsureLoaded();
        if (!UseLiteralScan && !IsNone(plotUuid) && !plotUuid.Contains('"') && Loaded.PlotIndex!.Find(plotUuid) is var candidate and >= 0)
        {
            if (Loaded.PlotIndex.Builds[candidate] == PlotIndex.Unknown)
            {
                var start = Loaded.PlotIndex.Start(candidate);
                Settle(Loaded.ChaptersText!, Loaded.PlotIndex, candidate, start, Loaded.PlotIndex.Length(candidate, plotUuid));
            }
            if (Loaded.PlotIndex.Builds[candidate] == PlotIndex.Built) return true;
        }
        return getPlotById(plotUuid) != null;
    }

    private static PlotLookup BuildPlot(int start, int length) => BuildPlot(Loaded.ChaptersText!, start, length);

    private static PlotLookup BuildPlot(TextBytes text, int start, int length)
    {
        try
        {
            if (StoryJson.ParseNode(text.Memory.Slice(start, length)) is not JsonObject obj)
                return new PlotLookup(null, start, length, "the text found is not a JSON object");
            return new PlotLookup(new Plot(obj), start, length, null);
        }
        catch (JsonException e)
        {
            return new PlotLookup(null, start, length, $"the text found is not a JSON object ({e.Message})");
        }
        catch (FormatException e)
        {
            return new PlotLookup(null, start, length, e.Message);
        }
    }

    private static PlotLookup NotFound(string plotUuid) =>
        new(null, -1, 0, $"no plot object starts with \"uuid\": {PlotToken(plotUuid)}");

    /// <summary>
    /// The text that the scan looks for after "uuid": a 32-bit integer in plain decimal, or the
    /// identifier in double quotes.
    /// </summary>
    internal static string PlotToken(string id) =>
        TryReadInt32(id, out var n) ? n.ToString(CultureInfo.InvariantCulture) : "\"" + id + "\"";

    // spaces, tabs and line breaks around it, an optional sign, decimal digits, in range
    internal static bool TryReadInt32(string s, out int value)
    {
        value = 0;
        int from = 0, to = s.Length;
        while (from < to && IsNumberSpace(s[from])) from++;
        while (to > from && IsNumberSpace(s[to - 1])) to--;
        var negative = false;
        if (from < to && (s[from] == '+' || s[from] == '-'))
        {
            negative = s[from] == '-';
            from++;
        }
        if (from == to) return false;
        long magnitude = 0;
        for (var i = from; i < to; i++)
        {
            var c = s[i];
            if (c < '0' || c > '9') return false;
            magnitude = magnitude * 10 + (c - '0');
            if (magnitude > 2147483648L) return false;
        }
        if (!negative && magnitude > int.MaxValue) return false;
        value = (int)(negative ? -magnitude : magnitude);
        return true;
    }

    private static bool IsNumberSpace(char c) => c == ' ' || (c >= '\t' && c <= '\r');

    /// <summary>
    /// The scan of the plot search pattern: an opening brace and one whitespace character, then
    /// anything but a line feed, then "uuid": with at most one whitespace, the token, and braces
    /// counted (also inside strings) up to the first closing brace at depth 0. Gives the start and
    /// length of the first match, or (-1, 0).
    /// </summary>
    internal static (int Start, int Length) FindPlotObject(string text, string token)
    {
        const string member = "\"uuid\":";
        for (var i = text.IndexOf('{'); i >= 0 && i + 1 < text.Length; i = text.IndexOf('{', i + 1))
        {
            if (!IsPatternSpace(text[i + 1])) continue;
            for (var j = i + 2; j <= text.Length; j++)
            {
                if (j > i + 2 && text[j - 1] == '\n') break;
                if (j == text.Length || text[j] != '"') continue;
                if (string.CompareOrdinal(text, j, member, 0, member.Length) != 0 || j + member.Length > text.Length) continue;
                var k = j + member.Length;
                var at = k < text.Length && IsPatternSpace(text[k]) ? k + 1 : k;
                if (string.CompareOrdinal(text, at, token, 0, token.Length) != 0 || at + token.Length > text.Length) continue;
                var end = ClosingBrace(text, at + token.Length);
                if (end >= 0) return (i, end - i + 1);
            }
        }
        return (-1, 0);
    }

    private static int ClosingBrace(string text, int from)
    {
        var depth = 0;
        for (var p = from; p < text.Length; p++)
        {
            var c = text[p];
            if (c == '{') depth++;
            else if (c == '}')
            {
                if (depth == 0) return p;
                depth--;
            }
        }
        return -1;
    }

    /// <summary>The pattern's whitespace: the ASCII controls \t to \r, space, U+0085 and every Unicode separator.</summary>
    internal static bool IsPatternSpace(char c)
    {
        if (c == ' ' || (c >= '\t' && c <= '\r') || c == '\u0085') return true;
        if (c < 128) return false;
        var category = char.GetUnicodeCategory(c);
        return category is UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }

    /// <summary>The name of the top-level chapter that holds the plot, or null when none does (or it has no name).</summary>
    public static string? ChapterNameOf(string plotUuid)
    {
        foreach (var chapter in ChapterLites)
        {
            if (GetElementInChapter(plotUuid, chapter) != null) return string.IsNullOrWhiteSpace(chapter.name) ? null : chapter.name;
        }
        return null;
    }
}
