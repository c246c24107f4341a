using System.Buffers;
using System.Text;

namespace Lantern.Story;

/// <summary>
/// Where the plot lookup's scan would stop for any identifier, worked out once for the whole
/// chapters text (UTF-8 bytes) so that a lookup costs a hash probe instead of a scan.
/// </summary>
/// <remarks>
/// The scan accepts a "uuid" member only on the line of an opening brace that is followed by a
/// whitespace character; of the braces that can reach a member, the earliest one starts the match,
/// and the match ends at the first closing brace at depth 0 after the token. So each "uuid" member
/// that some brace reaches is one candidate: its value's first string (or its leading integer, of
/// which every plain-decimal prefix is a token), the brace and the closing brace. Candidates with
/// the same key are chained in text order; the first with a closing brace is the scan's answer.
/// An identifier that holds a double quote is checked against its candidates byte by byte.
/// Offsets are into the byte array, which keeps the text whole; the index holds about 25 bytes
/// per candidate.
/// </remarks>
internal sealed class PlotIndex
{
    private static ReadOnlySpan<byte> Member => "\"uuid\":"u8;

    private readonly byte[] _text;
    private int _count;
    private int[] _start = new int[1024];
    private int[] _at = new int[1024];
    private int[] _keyEnd = new int[1024];
    private int[] _close = new int[1024];
    private int[] _next = new int[1024];
    private int[] _buckets = Array.Empty<int>();
    private readonly Dictionary<int, List<int>> _integers = new();
    private readonly Dictionary<int, int> _plotArrays = new();

    public const byte Unknown = 0, Built = 1, Fails = 2;

    /// <summary>
    /// Per candidate: whether its plot builds (<see cref="Built"/>: built in full, vouched for by
    /// the check, or settled with the plot whose options hold it), does not (<see cref="Fails"/>),
    /// or is not settled yet.
    /// </summary>
    internal byte[] Builds = Array.Empty<byte>();

    private PlotIndex(byte[] text)
    {
        _text = text;
    }

    public int Count => _count;

    /// <summary>Indexes the text; <paramref name="progress"/> hears the fraction done.</summary>
    public static PlotIndex Build(byte[] text, Action<double>? progress = null)
    {
        var index = new PlotIndex(text);
        index.FindCandidates(progress);
        index.FindClosingBraces(progress);
        index.Hash();
        index.Builds = new byte[index._count];
        return index;
    }

    /// <summary>The candidate that the scan would match for the token of <paramref name="id"/>, or -1.</summary>
    public int Find(string id)
    {
        if (StoryHelper.TryReadInt32(id, out var n))
        {
            if (!_integers.TryGetValue(n, out var list)) return -1;
            foreach (var c in list)
                if (_close[c] >= 0) return c;
            return -1;
        }

        // the text holds whole characters only: half of one never matches
        for (var i = 0; i < id.Length; i++)
        {
            if (char.IsHighSurrogate(id[i]) && i + 1 < id.Length && char.IsLowSurrogate(id[i + 1])) i++;
            else if (char.IsSurrogate(id[i])) return -1;
        }

        var quote = id.IndexOf('"');
        var keyChars = quote < 0 ? id.AsSpan() : id.AsSpan(0, quote);
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(keyChars.Length));
        try
        {
            var key = rented.AsSpan(0, Encoding.UTF8.GetBytes(keyChars, rented));
            var token = quote < 0 ? null : Encoding.UTF8.GetBytes("\"" + id + "\"");
            for (var c = Head(key); c >= 0; c = _next[c])
            {
                if (quote < 0)
                {
                    if (_close[c] >= 0) return c;
                    continue;
                }
                // the rest of the identifier, and the closing quote, must follow the key's quote
                var at = _at[c];
                if (at + token!.Length > _text.Length || !_text.AsSpan(at, token!.Length).SequenceEqual(token)) continue;
                if (ClosingBrace(_text, at + token.Length) >= 0) return c;
            }
            return -1;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Records that the plot object at exactly these bytes builds: every candidate whose match
    /// is that object (an identifier with a double quote ends its match elsewhere, and is left).
    /// </summary>
    public void MarkBuilt(int start, int length)
    {
        var c = Array.BinarySearch(_start, 0, _count, start);
        if (c < 0) return;
        // candidates of one line share their brace: back to the first of them
        while (c > 0 && _start[c - 1] == start) c--;
        for (; c < _count && _start[c] == start; c++)
            if (_close[c] == start + length - 1 && Builds[c] == Unknown) Builds[c] = Built;
    }

    /// <summary>
    /// Keeps where the option chapters' "plots" arrays of settled plots end, by where they start,
    /// so that a record passes over them without reading them (about 20 bytes an array).
    /// </summary>
    public void KeepPlotArrays(List<(int Start, int End)> arrays)
    {
        if (arrays.Count == 0) return;
        lock (_plotArrays)
            foreach (var (start, end) in arrays) _plotArrays.TryAdd(start, end);
    }

    /// <summary>Just after the "plots" array that starts at <paramref name="start"/>, or -1 when it has not been settled.</summary>
    public int PlotArrayEnd(int start)
    {
        lock (_plotArrays) return _plotArrays.GetValueOrDefault(start, -1);
    }

    /// <summary>The closing brace that ends the candidate's own match, or -1 when the text ends first.</summary>
    public int Close(int candidate) => _close[candidate];

    /// <summary>Start of the match (its opening brace).</summary>
    public int Start(int candidate) => _start[candidate];

    /// <summary>Length of the match of <paramref name="id"/> at the candidate, through its closing brace.</summary>
    public int Length(int candidate, string id)
    {
        var close = _close[candidate];
        if (id.Contains('"'))
        {
            var token = Encoding.UTF8.GetByteCount("\"" + id + "\"");
            close = ClosingBrace(_text, _at[candidate] + token);
        }
        return close - _start[candidate] + 1;
    }

    // ---- building ----

    private void FindCandidates(Action<double>? progress)
    {
        var text = _text.AsSpan();
        var lastReport = 0;
        for (var j = text.IndexOf(Member); j >= 0;)
        {
            var start = ReachingBrace(text, j);
            if (start >= 0) AddCandidate(text, start, j);
            var next = text[(j + 1)..].IndexOf(Member);
            if (next < 0) break;
            j += 1 + next;
            if (progress != null && j - lastReport > 1 << 24)
            {
                lastReport = j;
                progress(0.6 * j / text.Length);
            }
        }
    }

    // the earliest opening brace, followed by a whitespace character, from which the member at j
    // is reached without crossing a line feed; -1 when none
    private static int ReachingBrace(ReadOnlySpan<byte> text, int j)
    {
        var lineFeed = text[..j].LastIndexOf((byte)'\n');
        // a brace just before the line feed reaches across it: the line feed is its whitespace
        var from = Math.Max(lineFeed - 1, 0);
        for (var i = text[from..j].IndexOf((byte)'{'); i >= 0;)
        {
            var at = from + i;
            if (at + 1 < j && SpaceAt(text, at + 1, out var width) && at + 1 + width <= j) return at;
            var more = text[(at + 1)..j].IndexOf((byte)'{');
            if (more < 0) return -1;
            i = at + 1 + more - from;
        }
        return -1;
    }

    private void AddCandidate(ReadOnlySpan<byte> text, int start, int j)
    {
        var k = j + Member.Length;
        var at = k < text.Length && SpaceAt(text, k, out var width) ? k + width : k;
        if (at >= text.Length) return;
        int keyEnd;
        if (text[at] == (byte)'"')
        {
            var close = text[(at + 1)..].IndexOf((byte)'"');
            if (close < 0) return;
            keyEnd = at + 1 + close;
        }
        else if (text[at] == (byte)'-' || IsDigit(text[at]))
        {
            keyEnd = at + 1;
            while (keyEnd < text.Length && IsDigit(text[keyEnd])) keyEnd++;
        }
        else
        {
            return; // no token starts with anything else
        }

        if (_count == _start.Length)
        {
            var size = _count * 2;
            Array.Resize(ref _start, size);
            Array.Resize(ref _at, size);
            Array.Resize(ref _keyEnd, size);
            Array.Resize(ref _close, size);
            Array.Resize(ref _next, size);
        }
        _start[_count] = start;
        _at[_count] = at;
        _keyEnd[_count] = keyEnd;
        _count++;
    }

    // one pass over the braces: each candidate waits on a stack for the first closing brace that
    // finds the depth where the candidate started
    private void FindClosingBraces(Action<double>? progress)
    {
        var text = _text.AsSpan();
        Array.Fill(_close, -1, 0, _count);
        var order = Enumerable.Range(0, _count).ToArray();
        var after = new int[_count];
        for (var c = 0; c < _count; c++) after[c] = AfterKey(c);
        Array.Sort(after, order);

        var waiting = new Stack<(int Candidate, long Depth)>();
        long depth = 0;
        var nextCandidate = 0;
        var p = _count == 0 ? text.Length : after[0];
        var lastReport = p;
        while (true)
        {
            var brace = p < text.Length ? text[p..].IndexOfAny((byte)'{', (byte)'}') : -1;
            var at = brace < 0 ? text.Length : p + brace;
            // candidates whose count starts before this brace
            while (nextCandidate < _count && after[nextCandidate] <= at)
                waiting.Push((order[nextCandidate++], depth));
            if (brace < 0) break;
            if (text[at] == (byte)'{')
            {
                depth++;
            }
            else
            {
                while (waiting.Count > 0 && waiting.Peek().Depth == depth) _close[waiting.Pop().Candidate] = at;
                depth--;
            }
            p = at + 1;
            if (progress != null && p - lastReport > 1 << 24)
            {
                lastReport = p;
                progress(0.6 + 0.35 * p / text.Length);
            }
        }
    }

    // where the brace count starts for the candidate's own token: after the string's closing
    // quote, or after the digits (a shorter integer token is followed by digits only)
    private int AfterKey(int c) => _text[_at[c]] == (byte)'"' ? _keyEnd[c] + 1 : _keyEnd[c];

    private void Hash()
    {
        var size = 16;
        while (size < _count * 2) size *= 2;
        _buckets = new int[size];
        Array.Fill(_buckets, -1);
        Array.Fill(_next, -1, 0, _count);
        // the last candidate of each key, so that chains keep text order as they grow
        var tails = new Dictionary<int, int>();
        for (var c = 0; c < _count; c++)
        {
            if (_text[_at[c]] != (byte)'"')
            {
                AddIntegerTokens(c);
                continue;
            }
            var key = Key(c);
            var slot = Slot(key, out var head);
            if (head < 0)
            {
                _buckets[slot] = c;
                tails[c] = c;
            }
            else
            {
                _next[tails[head]] = c;
                tails[head] = c;
            }
        }
    }

    // every plain-decimal 32-bit integer that the digits begin with: "-75" holds -7 and -75
    private void AddIntegerTokens(int c)
    {
        var digits = _text.AsSpan(_at[c], _keyEnd[c] - _at[c]);
        var negative = digits[0] == (byte)'-';
        var first = negative ? 1 : 0;
        long value = 0;
        for (var i = first; i < digits.Length && i - first < 10; i++)
        {
            // no token has a leading zero, except 0 itself
            if (i > first && digits[first] == (byte)'0') break;
            value = value * 10 + (digits[i] - '0');
            if (negative && value == 0) break;
            var signed = negative ? -value : value;
            if (signed < int.MinValue || signed > int.MaxValue) break;
            if (!_integers.TryGetValue((int)signed, out var list)) _integers[(int)signed] = list = new List<int>(1);
            list.Add(c);
        }
    }

    private ReadOnlySpan<byte> Key(int c) => _text.AsSpan(_at[c] + 1, _keyEnd[c] - _at[c] - 1);

    private int Head(ReadOnlySpan<byte> key)
    {
        if (_buckets.Length == 0) return -1;
        Slot(key, out var head);
        return head;
    }

    // linear probing: the slot holding the key's chain, or the empty slot where it would go
    private int Slot(ReadOnlySpan<byte> key, out int head)
    {
        var hash = new HashCode();
        hash.AddBytes(key);
        var mask = _buckets.Length - 1;
        for (var slot = hash.ToHashCode() & mask; ; slot = (slot + 1) & mask)
        {
            var c = _buckets[slot];
            if (c < 0 || Key(c).SequenceEqual(key))
            {
                head = c;
                return slot;
            }
        }
    }

    private static bool IsDigit(byte b) => b >= (byte)'0' && b <= (byte)'9';

    /// <summary>Whether the character at the byte offset is the scan's whitespace, and how many bytes it takes.</summary>
    private static bool SpaceAt(ReadOnlySpan<byte> text, int at, out int width)
    {
        var b = text[at];
        width = 1;
        if (b < 0x80) return StoryHelper.IsPatternSpace((char)b);
        if (Rune.DecodeFromUtf8(text[at..], out var rune, out width) != OperationStatus.Done || !rune.IsBmp) return false;
        return StoryHelper.IsPatternSpace((char)rune.Value);
    }

    /// <summary>The first closing brace at depth 0 from <paramref name="from"/>, or -1.</summary>
    internal static int ClosingBrace(ReadOnlySpan<byte> text, int from)
    {
        var depth = 0;
        for (var p = from; p < text.Length;)
        {
            var i = text[p..].IndexOfAny((byte)'{', (byte)'}');
            if (i < 0) return -1;
            p += i;
            if (text[p] == (byte)'{') depth++;
            else if (depth == 0) return p;
            else depth--;
            p++;
        }
        return -1;
    }

    /// <summary>Bytes that the index holds per candidate, for measuring.</summary>
    public long MemoryBytes =>
        (long)_start.Length * sizeof(int) * 5 + (long)_buckets.Length * sizeof(int) + Builds.Length
        + _integers.Sum(e => 24 + e.Value.Capacity * sizeof(int)) + PlotArrays * 20L;

    private int PlotArrays
    {
        get
        {
            lock (_plotArrays) return _plotArrays.Count;
        }
    }
}
