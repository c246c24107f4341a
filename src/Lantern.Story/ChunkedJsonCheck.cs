namespace Utilites;

/// <summary>
/// Checks that a whole text is JSON on every core: the text is read in stretches side by side
/// for its strings, depth and commas (<see cref="JsonChunkScan"/>); from the root container down,
/// a container's commas at its own depth cut its items into runs of about a stretch each, a run
/// that is one item too large for that is opened in turn, and every run and member name is then
/// read by <see cref="Utf8JsonReader"/> on its own (<see cref="JsonPieceCheck"/>), side by side.
/// </summary>
/// <remarks>
/// Sound by the grammar, whatever the cuts: a container whose brackets match, cut at commas it
/// holds into pieces that are each a sound run of items at its depth, is a sound container. So
/// the reading of the stretches is only a guess at where to cut, which a broken text can lead
/// astray into a refusal, never into passing. A refusal says nothing of why: the caller reads
/// the text through once more to word the fault.
/// </remarks>
internal static class ChunkedJsonCheck
{
    /// <summary>Below this the text is read through on one thread: the stretches would cost more than they give.</summary>
    public const int SmallestSplitText = 1 << 22;

    /// <summary>Stretch size for a text: several a core, so one slow piece holds up little.</summary>
    public static int ChunkBytesFor(int textLength) =>
        (int)Math.Clamp(textLength / (32L * Environment.ProcessorCount), 1 << 20, 1 << 26);

    /// <summary>
    /// Whether the text is one sound JSON value nesting at most <paramref name="maxDepth"/>
    /// levels, answered as the reader of the whole text would: whether it is one object, and
    /// where its last top-level "values" member's value stands (start -1 without one). Null when
    /// the text is refused (broken, or beyond what the cuts can vouch for).
    /// </summary>
    public static (bool IsObject, int Start, int Length)? TryCheck(ReadOnlyMemory<byte> text, int maxDepth, int chunkBytes, bool atLineBreaks = true, Action<double>? progress = null)
    {
        try
        {
            return Check(text, maxDepth, Math.Max(1, chunkBytes), atLineBreaks, progress);
        }
        catch (Refused)
        {
            return null;
        }
    }

    private sealed class Refused : Exception;

    private static (bool, int, int) Check(ReadOnlyMemory<byte> memory, int maxDepth, int chunkBytes, bool atLineBreaks, Action<double>? progress)
    {
        var text = memory.Span;
        var open = text.IndexOfAnyExcept(" \t\r\n"u8);
        if (open < 0) throw new Refused();
        var close = text.LastIndexOfAnyExcept(" \t\r\n"u8);
        if (text[open] is not ((byte)'{' or (byte)'['))
        {
            // one number, text or word: nothing to cut
            return JsonPieceCheck.Value(text[open..(close + 1)], maxDepth) ? (false, -1, 0) : throw new Refused();
        }
        if (text[close] != Closing(text[open])) throw new Refused();

        var total = (double)text.Length * 2;
        long done = 0;
        var chunks = JsonChunkScan.Cut(text, chunkBytes, atLineBreaks);
        RunParallel(progress, () => Interlocked.Read(ref done) / total, chunks.Count, i =>
        {
            JsonChunkScan.Scan(memory.Span, chunks[i], maxDepth);
            Interlocked.Add(ref done, chunks[i].End - chunks[i].Start);
        });
        Settle(chunks, maxDepth);

        var pieces = new List<Piece>();
        var rootIsObject = text[open] == (byte)'{';
        var rootItems = new List<RootItem>();
        var containers = new Stack<(int Open, int Close, int Depth, bool IsRoot)>();
        containers.Push((open, close, 1, true));
        while (containers.Count > 0)
        {
            var c = containers.Pop();
            Split(text, chunks, c.Open, c.Close, c.Depth, chunkBytes, maxDepth, pieces, containers, c.IsRoot ? rootItems : null);
        }

        // the largest first, so no long piece starts last
        var order = Enumerable.Range(0, pieces.Count).OrderByDescending(i => pieces[i].Length).ToArray();
        var ok = 1;
        RunParallel(progress, () => Interlocked.Read(ref done) / total, order.Length, k =>
        {
            var piece = pieces[order[k]];
            // one refusal decides: the rest need not be read
            if (Volatile.Read(ref ok) == 0) return;
            var span = memory.Span.Slice(piece.Start, piece.Length);
            var sound = piece.Kind switch
            {
                PieceKind.Name => JsonPieceCheck.Name(span, out piece.IsValues),
                _ => JsonPieceCheck.Items(span, piece.Kind == PieceKind.Members, maxDepth - piece.Depth + 1, piece.FindValues, out piece.ValuesStart, out piece.ValuesLength),
            };
            if (!sound) Volatile.Write(ref ok, 0);
            Interlocked.Add(ref done, piece.Length);
        });
        if (ok == 0) throw new Refused();
        progress?.Invoke(1);

        var values = (Start: -1, Length: 0);
        if (rootIsObject)
        {
            foreach (var item in rootItems)
            {
                var piece = pieces[item.Piece];
                if (piece.Kind == PieceKind.Name)
                {
                    if (piece.IsValues) values = (item.ValueStart, item.ValueLength);
                }
                else if (piece.ValuesStart >= 0)
                {
                    values = (piece.Start + piece.ValuesStart, piece.ValuesLength);
                }
            }
        }
        return (rootIsObject, values.Start, values.Length);
    }

    private enum PieceKind { Elements, Members, Name }

    private sealed class Piece
    {
        public int Start;
        public int Length;
        public PieceKind Kind;
        public int Depth;
        public bool FindValues;
        public bool IsValues;
        public int ValuesStart = -1;
        public int ValuesLength;
    }

    // a piece of the root object's members in order: a run of them, or the name of one opened
    private readonly record struct RootItem(int Piece, int ValueStart, int ValueLength);

    /// <summary>Which reading of each stretch holds, and the depth at its start; refuses what no sound text gives.</summary>
    private static void Settle(List<JsonChunk> chunks, int maxDepth)
    {
        var depth = 0;
        var inString = false;
        foreach (var chunk in chunks)
        {
            if (chunk.StartsOutside && inString) throw new Refused();
            var reading = inString ? chunk.Inside! : chunk.Outside;
            if (reading.Impossible) throw new Refused();
            chunk.Chosen = reading;
            chunk.StartDepth = depth;
            depth += reading.DepthChange;
            inString = reading.EndsInString;
            if (depth < 0 || depth > maxDepth) throw new Refused();
        }
        if (depth != 0 || inString) throw new Refused();
    }

    /// <summary>
    /// Cuts the container between <paramref name="open"/> and <paramref name="close"/> (its
    /// items at <paramref name="depth"/>) into pieces; an item larger than a stretch whose value
    /// is a container is opened in its turn.
    /// </summary>
    private static void Split(ReadOnlySpan<byte> text, List<JsonChunk> chunks, int open, int close, int depth, int chunkBytes, int maxDepth,
        List<Piece> pieces, Stack<(int, int, int, bool)> containers, List<RootItem>? rootItems)
    {
        var inObject = text[open] == (byte)'{';
        var cuts = new List<int>();
        for (var i = ChunkAt(chunks, open); i < chunks.Count && chunks[i].Start < close; i++)
        {
            var (first, last) = chunks[i].CommasAt(depth);
            if (first > open && first < close) cuts.Add(first);
            if (last != first && last > open && last < close) cuts.Add(last);
        }
        if (cuts.Count == 0 && text[(open + 1)..close].IndexOfAnyExcept(" \t\r\n"u8) < 0) return;
        var from = open + 1;
        for (var k = 0; k <= cuts.Count; k++)
        {
            var to = k < cuts.Count ? cuts[k] : close;
            if (to < from || (k < cuts.Count && text[to] != (byte)',')) throw new Refused();
            // a run of several items lies within one stretch (the cuts are each stretch's first
            // and last comma): only a run across a stretch's start can be one item to open
            if (to - from > chunkBytes && ChunkAt(chunks, from) != ChunkAt(chunks, to - 1)
                && OneItem(text, from, to, inObject, out var name, out var value))
            {
                if (depth + 1 > maxDepth) throw new Refused();
                containers.Push((value.Open, value.Close, depth + 1, false));
                if (inObject)
                {
                    rootItems?.Add(new RootItem(pieces.Count, value.Open, value.Close - value.Open + 1));
                    pieces.Add(new Piece { Start = name.Start, Length = name.Length, Kind = PieceKind.Name, Depth = depth });
                }
            }
            else
            {
                rootItems?.Add(new RootItem(pieces.Count, -1, 0));
                pieces.Add(new Piece
                {
                    Start = from,
                    Length = to - from,
                    Kind = inObject ? PieceKind.Members : PieceKind.Elements,
                    Depth = depth,
                    FindValues = rootItems != null && inObject,
                });
            }
            from = to + 1;
        }
    }

    /// <summary>
    /// Reads a run as one item whose value is a container: for an object, a name, a colon and
    /// the value. False when it does not look so (the reader then judges the run as it stands).
    /// </summary>
    private static bool OneItem(ReadOnlySpan<byte> text, int from, int to, bool inObject, out (int Start, int Length) name, out (int Open, int Close) value)
    {
        name = default;
        value = default;
        var run = text[from..to];
        var first = run.IndexOfAnyExcept(" \t\r\n"u8);
        if (first < 0) return false;
        var last = run.LastIndexOfAnyExcept(" \t\r\n"u8);
        var at = first;
        if (inObject)
        {
            if (run[at] != (byte)'"') return false;
            var end = at + 1;
            while (true)
            {
                var found = run[end..last].IndexOfAny((byte)'"', (byte)'\\');
                if (found < 0) return false;
                end += found;
                if (run[end] == (byte)'"') break;
                end += 2;
                if (end >= last) return false;
            }
            name = (from + at, end + 1 - at);
            var colon = end + 1 + run[(end + 1)..].IndexOfAnyExcept(" \t\r\n"u8);
            if (colon <= end || run[colon] != (byte)':') return false;
            at = colon + 1 + run[(colon + 1)..].IndexOfAnyExcept(" \t\r\n"u8);
            if (at <= colon) return false;
        }
        if (run[at] is not ((byte)'{' or (byte)'[') || last <= at || run[last] != Closing(run[at])) return false;
        value = (from + at, from + last);
        return true;
    }

    private static byte Closing(byte opening) => opening == (byte)'{' ? (byte)'}' : (byte)']';

    private static int ChunkAt(List<JsonChunk> chunks, int position)
    {
        int low = 0, high = chunks.Count - 1;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (chunks[mid].Start <= position) low = mid;
            else high = mid - 1;
        }
        return low;
    }

    /// <summary>Runs <paramref name="body"/> for 0..count-1 on every core; this thread tells the progress meanwhile.</summary>
    private static void RunParallel(Action<double>? progress, Func<double> fraction, int count, Action<int> body)
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };
        if (progress == null)
        {
            System.Threading.Tasks.Parallel.For(0, count, options, body);
            return;
        }
        var work = Task.Run(() => System.Threading.Tasks.Parallel.For(0, count, options, body));
        while (!work.Wait(50)) progress(fraction());
        work.GetAwaiter().GetResult();
        progress(fraction());
    }
}
