using System.Buffers;
using System.Text;
using Lantern.Engine;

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
/// Offsets are into the text, which is kept whole; the index holds about 25 bytes per candidate.
/// It is built in parts of the text on several threads.
/// </remarks>
internal sealed class PlotIndex
{
    private static ReadOnlySpan<byte> Member => "\"uuid\":"u8;

    private readonly TextBytes _text;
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

    private readonly int _partBytes;

    private PlotIndex(TextBytes text, int partBytes)
    {
        _text = text;
        _partBytes = partBytes;
    }

    public int Count => _count;

    /// <summary>
    /// Indexes the text, in parts of <paramref name="partBytes"/> on several threads;
    /// <paramref name="progress"/> hears the fraction done.
    /// </summary>
    public static PlotIndex Build(TextBytes text, Action<double>? progress = null, int partBytes = DefaultPartBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(partBytes, 1);
        var index = new PlotIndex(text, partBytes);
        index.FindCandidates(progress);
        index.FindClosingBraces(progress);
        index.Hash();
        index.Builds = new byte[index._count];
        return index;
    }

    /// <summary>
    /// As <see cref="Find(string)"/>, for a node's identifier: a packed UUID is sought by its
    /// bytes, with no string made for it (a UUID is never an integer and holds no quote).
    /// </summary>
    public int Find(StoryId id)
    {
        Span<byte> key = stackalloc byte[36];
        if (!id.TryWritePacked(key)) return id.IsNone ? -1 : Find(id.Text!);
        for (var c = Head(key); c >= 0; c = _next[c])
            if (_close[c] >= 0) return c;
        return -1;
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
                if (ClosingBrace(_text.AsSpan(), at + token.Length) >= 0) return c;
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
            close = ClosingBrace(_text.AsSpan(), _at[candidate] + token);
        }
        return close - _start[candidate] + 1;
    }

    // ---- building ----

    // the text is indexed in parts on several threads; a part's edges fall anywhere
    public const int DefaultPartBytes = 1 << 23;

    private int PartCount => Math.Max(1, (int)(((long)_text.Length + _partBytes - 1) / _partBytes));

    private (int From, int To) Part(int k) => ((int)Math.Min(_text.Length, (long)k * _partBytes), (int)Math.Min(_text.Length, (long)(k + 1) * _partBytes));

    // the parts on the pool's threads; then the progress so far
    private static void InParts(int count, Action<int> work, Action<double>? progress, double done)
    {
        System.Threading.Tasks.Parallel.For(0, count, work);
        progress?.Invoke(done);
    }

    // Two passes over the parts, so that nothing is outgrown on the way: how many members start
    // in each part, then each part fills its own stretch of the arrays; the stretches are then
    // closed up where a member led to no candidate.
    private void FindCandidates(Action<double>? progress)
    {
        var parts = PartCount;
        var members = new int[parts];
        InParts(parts, k =>
        {
            var (from, to) = Part(k);
            var searched = _text.AsSpan()[..Math.Min(_text.Length, to + Member.Length - 1)];
            var n = 0;
            for (var j = from; j < to && searched[j..].IndexOf(Member) is var i and >= 0 && j + i < to; j += i + 1) n++;
            members[k] = n;
        }, progress, 0.2);
        var offsets = new int[parts + 1];
        for (var k = 0; k < parts; k++) offsets[k + 1] = offsets[k] + members[k];
        var size = Math.Max(offsets[parts], 1);
        _start = new int[size];
        _at = new int[size];
        _keyEnd = new int[size];
        _close = new int[size];
        _next = new int[size];

        var found = new int[parts];
        InParts(parts, k =>
        {
            var text = _text.AsSpan();
            var (from, to) = Part(k);
            var c = offsets[k];
            // members that start in this part; the text after them is read whole
            var searched = text[..Math.Min(text.Length, to + Member.Length - 1)];
            for (var j = from; j < to;)
            {
                var i = searched[j..].IndexOf(Member);
                if (i < 0) break;
                j += i;
                if (j >= to) break;
                var start = ReachingBrace(text, j);
                if (start >= 0 && Token(text, j) is var (at, keyEnd) && at >= 0)
                {
                    _start[c] = start;
                    _at[c] = at;
                    _keyEnd[c] = keyEnd;
                    c++;
                }
                j++;
            }
            found[k] = c - offsets[k];
        }, progress, 0.45);

        _count = 0;
        for (var k = 0; k < parts; k++)
        {
            if (offsets[k] != _count)
            {
                Array.Copy(_start, offsets[k], _start, _count, found[k]);
                Array.Copy(_at, offsets[k], _at, _count, found[k]);
                Array.Copy(_keyEnd, offsets[k], _keyEnd, _count, found[k]);
            }
            _count += found[k];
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

    // where the member's token starts and ends (just after a string's closing quote's position,
    // or after the digits); at -1 when no token follows the member
    private static (int At, int KeyEnd) Token(ReadOnlySpan<byte> text, int j)
    {
        var k = j + Member.Length;
        var at = k < text.Length && SpaceAt(text, k, out var width) ? k + width : k;
        if (at >= text.Length) return (-1, 0);
        if (text[at] == (byte)'"')
        {
            var close = text[(at + 1)..].IndexOf((byte)'"');
            return close < 0 ? (-1, 0) : (at, at + 1 + close);
        }
        if (text[at] == (byte)'-' || IsDigit(text[at]))
        {
            var keyEnd = at + 1;
            while (keyEnd < text.Length && IsDigit(text[keyEnd])) keyEnd++;
            return (at, keyEnd);
        }
        return (-1, 0); // no token starts with anything else
    }

    // Each candidate's match ends at the first closing brace whose count of braces since the
    // candidate's token is back to zero: in absolute counts from the text's start, the first '}'
    // at q from the token on with depth(q) == depth(token). The parts are counted on their own
    // threads (pass 1: each part's change of depth and the lowest depth a '}' of it leaves), each
    // part then closes its own candidates (pass 2), and those a part leaves open are closed in
    // text order, reading only the parts whose lowest depth reaches them (pass 3).
    private void FindClosingBraces(Action<double>? progress)
    {
        Array.Fill(_close, -1, 0, _count);
        var parts = PartCount;
        var change = new long[parts];
        var lowest = new long[parts];
        InParts(parts, k =>
        {
            var text = _text.AsSpan();
            var (from, to) = Part(k);
            long depth = 0, low = long.MaxValue;
            for (var p = from; p < to;)
            {
                var i = text[p..to].IndexOfAny((byte)'{', (byte)'}');
                if (i < 0) break;
                p += i;
                if (text[p] == (byte)'{') depth++;
                else low = Math.Min(low, --depth);
                p++;
            }
            change[k] = depth;
            lowest[k] = low;
        }, progress, 0.6);
        var startDepth = new long[parts];
        for (var k = 1; k < parts; k++) startDepth[k] = startDepth[k - 1] + change[k - 1];

        // the candidates whose count starts in each part: a stretch of them, since the counts
        // start in the candidates' order (each token ends before the next member)
        var open = new List<(int Candidate, long Depth)>[parts];
        InParts(parts, k =>
        {
            var text = _text.AsSpan();
            var (from, to) = Part(k);
            var first = FirstCountingFrom(from);
            var end = k == parts - 1 ? _count : FirstCountingFrom(to);
            var waiting = new List<(int Candidate, long Depth)>();
            var depth = startDepth[k];
            var next = first;
            var p = first == end ? to : AfterKey(first);
            // braces before the first candidate's start change the depth all the same
            for (var q = from; q < p;)
            {
                var i = text[q..p].IndexOfAny((byte)'{', (byte)'}');
                if (i < 0) break;
                q += i;
                depth += text[q] == (byte)'{' ? 1 : -1;
                q++;
            }
            // the candidates in turn, and after the last one the part's braces that close what still waits
            while (next < end || waiting.Count > 0)
            {
                var brace = p < to ? text[p..to].IndexOfAny((byte)'{', (byte)'}') : -1;
                var at = brace < 0 ? to : p + brace;
                while (next < end && AfterKey(next) <= at)
                    waiting.Add((next++, depth));
                if (brace < 0) break;
                if (text[at] == (byte)'{')
                {
                    depth++;
                }
                else
                {
                    while (waiting.Count > 0 && waiting[^1].Depth == depth)
                    {
                        _close[waiting[^1].Candidate] = at;
                        waiting.RemoveAt(waiting.Count - 1);
                    }
                    depth--;
                }
                p = at + 1;
            }
            open[k] = waiting;
        }, progress, 0.85);

        // what the parts left open, closed in text order: the deepest waits on top
        var pending = new Stack<(int Candidate, long Depth)>();
        for (var k = 0; k < parts; k++)
        {
            // a '}' of this part closes a waiting candidate only if the depth comes down to it
            if (pending.Count > 0 && lowest[k] != long.MaxValue && startDepth[k] + lowest[k] < pending.Peek().Depth)
            {
                var text = _text.AsSpan();
                var (from, to) = Part(k);
                var depth = startDepth[k];
                for (var p = from; p < to && pending.Count > 0;)
                {
                    var i = text[p..to].IndexOfAny((byte)'{', (byte)'}');
                    if (i < 0) break;
                    p += i;
                    if (text[p] == (byte)'{')
                    {
                        depth++;
                    }
                    else
                    {
                        while (pending.Count > 0 && pending.Peek().Depth == depth) _close[pending.Pop().Candidate] = p;
                        depth--;
                    }
                    p++;
                }
            }
            foreach (var waiting in open[k]) pending.Push(waiting);
        }
        progress?.Invoke(0.95);
    }

    // the first candidate whose count starts at or after the position (or the count of them)
    private int FirstCountingFrom(int position)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (AfterKey(mid) < position) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // where the brace count starts for the candidate's own token: after the string's closing
    // quote, or after the digits (a shorter integer token is followed by digits only)
    private int AfterKey(int c) => _text[_at[c]] == (byte)'"' ? _keyEnd[c] + 1 : _keyEnd[c];

    private void Hash()
    {
        // at most two thirds full, whatever the count: probes stay short and no slot is wasted on
        // rounding up to a power of two
        var size = Math.Max(16, _count + _count / 2 + 1);
        _buckets = new int[size];
        Array.Fill(_buckets, -1);
        // from the last candidate back, each put at the head of its key's chain: the chains keep text order
        for (var c = _count - 1; c >= 0; c--)
        {
            if (_text[_at[c]] != (byte)'"')
            {
                _next[c] = -1;
                continue;
            }
            var slot = Slot(Key(c), out var head);
            _next[c] = head;
            _buckets[slot] = c;
        }
        for (var c = 0; c < _count; c++)
            if (_text[_at[c]] != (byte)'"') AddIntegerTokens(c);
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
        var size = (uint)_buckets.Length;
        for (var slot = (int)((uint)hash.ToHashCode() % size); ; slot = slot + 1 == size ? 0 : slot + 1)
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
