using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Utilites;

/// <summary>
/// One stretch of a JSON text, read on its own for where its strings, brackets and commas stand:
/// how far the bracket depth moves across it, and at each depth the first and the last comma
/// outside strings. A stretch whose start follows a line break (or another control byte, which
/// no JSON string holds) starts outside any string; any other is read both ways, starting
/// outside and inside a string, and the stretches before it say which reading holds.
/// </summary>
internal sealed class JsonChunk
{
    public int Start;
    public int End;

    /// <summary>True when the stretch starts after a control byte, so outside any string of a sound text.</summary>
    public bool StartsOutside;

    public JsonChunkReading Outside = new();
    public JsonChunkReading? Inside;

    /// <summary>Set once the stretches before it are known: the reading that holds and the depth at its start.</summary>
    public JsonChunkReading? Chosen;
    public int StartDepth;

    /// <summary>The first and last comma directly inside the containers open at <paramref name="depth"/>; -1 for none.</summary>
    public (int First, int Last) CommasAt(int depth) => Chosen!.Commas.At(depth - StartDepth);
}

/// <summary>A stretch read from one assumed string state at its start.</summary>
internal sealed class JsonChunkReading
{
    public int DepthChange;
    public bool EndsInString;

    /// <summary>The depth left every bound a sound text keeps: this reading cannot be the true one.</summary>
    public bool Impossible;

    public CommaMarks Commas = new();
}

/// <summary>First and last comma position by depth relative to a stretch's start (which may go below it).</summary>
internal sealed class CommaMarks
{
    private int _low;
    private int[] _first = [];
    private int[] _last = [];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Mark(int depth, int position)
    {
        var i = depth - _low;
        if ((uint)i >= (uint)_first.Length)
        {
            Grow(depth);
            i = depth - _low;
        }
        if (_first[i] < 0) _first[i] = position;
        _last[i] = position;
    }

    public (int First, int Last) At(int depth)
    {
        var i = depth - _low;
        return (uint)i < (uint)_first.Length ? (_first[i], _last[i]) : (-1, -1);
    }

    private void Grow(int depth)
    {
        var low = Math.Min(_low, depth);
        var high = Math.Max(_low + _first.Length, depth + 1);
        if (_first.Length == 0)
        {
            low = depth - 8;
            high = depth + 24;
        }
        else
        {
            // doubled, towards the side that ran out
            var more = Math.Max(high - low, 2 * _first.Length) - (high - low);
            if (depth < _low) low -= more;
            else high += more;
        }
        var first = new int[high - low];
        var last = new int[high - low];
        first.AsSpan().Fill(-1);
        last.AsSpan().Fill(-1);
        _first.CopyTo(first, _low - low);
        _last.CopyTo(last, _low - low);
        _low = low;
        _first = first;
        _last = last;
    }
}

/// <summary>
/// Cuts a JSON text into stretches and reads each for its strings, depth and commas, 64 bytes at
/// a time with vector compares: every backslash escapes the byte after it (as it does in every
/// string of a sound text), each unescaped quote flips the string state, and only brackets and
/// commas outside strings are walked one by one.
/// </summary>
internal static class JsonChunkScan
{
    /// <summary>
    /// Stretches of about <paramref name="chunkBytes"/> covering the text. Each starts right after
    /// a control byte found near the cut when <paramref name="atLineBreaks"/>, else where the byte
    /// before is no backslash, so no escape runs across a cut.
    /// </summary>
    public static List<JsonChunk> Cut(ReadOnlySpan<byte> text, int chunkBytes, bool atLineBreaks)
    {
        var starts = new List<(int Start, bool Outside)> { (0, true) };
        var look = Math.Clamp(chunkBytes / 4, 1, 1 << 16);
        long next = chunkBytes;
        while (next < text.Length)
        {
            var at = (int)next;
            var start = -1;
            var outside = false;
            if (atLineBreaks)
            {
                var found = text.Slice(at, Math.Min(look, text.Length - at)).IndexOfAny((byte)'\n', (byte)'\r', (byte)'\t');
                if (found >= 0)
                {
                    start = at + found + 1;
                    outside = true;
                }
            }
            if (start < 0)
            {
                var plain = text[(at - 1)..].IndexOfAnyExcept((byte)'\\');
                if (plain < 0) break;
                start = at + plain;
            }
            if (start >= text.Length) break;
            starts.Add((start, outside));
            next = (long)start + chunkBytes;
        }
        var chunks = new List<JsonChunk>(starts.Count);
        for (var i = 0; i < starts.Count; i++)
        {
            var chunk = new JsonChunk
            {
                Start = starts[i].Start,
                End = i + 1 < starts.Count ? starts[i + 1].Start : text.Length,
                StartsOutside = starts[i].Outside,
            };
            if (!chunk.StartsOutside) chunk.Inside = new JsonChunkReading();
            chunks.Add(chunk);
        }
        return chunks;
    }

    /// <summary>Reads one stretch into its readings; a depth past <paramref name="maxDepth"/> either way marks a reading impossible.</summary>
    public static void Scan(ReadOnlySpan<byte> text, JsonChunk chunk, int maxDepth)
    {
        var outside = chunk.Outside;
        var inside = chunk.Inside;
        var bound = maxDepth + 1;
        int depthOut = 0, depthIn = 0;
        var inString = false;
        var escapeFirst = false;
        var at = chunk.Start;
        Span<byte> padded = stackalloc byte[64];
        while (at < chunk.End)
        {
            scoped ReadOnlySpan<byte> block;
            if (chunk.End - at >= 64)
            {
                block = text.Slice(at, 64);
            }
            else
            {
                // spaces add neither strings nor brackets
                padded.Fill((byte)' ');
                text[at..chunk.End].CopyTo(padded);
                block = padded;
            }
            Masks(block, out var quotes, out var backslashes, out var marks);

            var escaped = escapeFirst ? 1UL : 0UL;
            escapeFirst = false;
            var escaping = backslashes & ~escaped;
            while (escaping != 0)
            {
                var k = BitOperations.TrailingZeroCount(escaping);
                if (k == 63)
                {
                    escapeFirst = true;
                    break;
                }
                escaped |= 1UL << (k + 1);
                escaping &= ~(3UL << k);
            }
            var strings = PrefixXor(quotes & ~escaped);
            if (inString) strings = ~strings;
            inString = (strings >> 63) != 0;

            if (!outside.Impossible)
                depthOut = Walk(block, marks & ~strings, at, depthOut, outside.Commas);
            if (inside is { Impossible: false })
                depthIn = Walk(block, marks & strings, at, depthIn, inside.Commas);
            if (Math.Abs(depthOut) > bound) outside.Impossible = true;
            if (inside != null && Math.Abs(depthIn) > bound) inside.Impossible = true;
            if (outside.Impossible && (inside == null || inside.Impossible)) break;
            at += 64;
        }
        outside.DepthChange = depthOut;
        outside.EndsInString = inString;
        if (inside != null)
        {
            inside.DepthChange = depthIn;
            inside.EndsInString = !inString;
        }
    }

    // brackets move the depth; commas are marked at the depth they stand at
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Walk(ReadOnlySpan<byte> block, ulong bits, int blockStart, int depth, CommaMarks commas)
    {
        while (bits != 0)
        {
            var k = BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            var b = block[k];
            if (b == (byte)',') commas.Mark(depth, blockStart + k);
            else if ((b & 0x02) != 0) depth++; // '{' and '[' have this bit, '}' and ']' do not
            else depth--;
        }
        return depth;
    }

    // bit i set: an odd number of the marked bytes at or before i
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong PrefixXor(ulong x)
    {
        x ^= x << 1;
        x ^= x << 2;
        x ^= x << 4;
        x ^= x << 8;
        x ^= x << 16;
        x ^= x << 32;
        return x;
    }

    // one bit a byte: quotes, backslashes, and brackets or commas
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Masks(ReadOnlySpan<byte> block, out ulong quotes, out ulong backslashes, out ulong marks)
    {
        ref var start = ref MemoryMarshal.GetReference(block);
        if (Vector512.IsHardwareAccelerated)
        {
            var v = Vector512.LoadUnsafe(ref start);
            Masks512(v, out quotes, out backslashes, out marks);
        }
        else if (Vector256.IsHardwareAccelerated)
        {
            Masks256(Vector256.LoadUnsafe(ref start), out var q0, out var b0, out var m0);
            Masks256(Vector256.LoadUnsafe(ref start, 32), out var q1, out var b1, out var m1);
            quotes = q0 | ((ulong)q1 << 32);
            backslashes = b0 | ((ulong)b1 << 32);
            marks = m0 | ((ulong)m1 << 32);
        }
        else
        {
            quotes = backslashes = marks = 0;
            for (nuint part = 0; part < 64; part += 16)
            {
                Masks128(Vector128.LoadUnsafe(ref start, part), out var q, out var b, out var m);
                quotes |= (ulong)q << (int)part;
                backslashes |= (ulong)b << (int)part;
                marks |= (ulong)m << (int)part;
            }
        }
    }

    // '[' and '{' are 0x5B and 0x7B, ']' and '}' 0x5D and 0x7D: with 0x20 set, one compare each
    private static void Masks512(Vector512<byte> v, out ulong quotes, out ulong backslashes, out ulong marks)
    {
        quotes = Vector512.Equals(v, Vector512.Create((byte)'"')).ExtractMostSignificantBits();
        backslashes = Vector512.Equals(v, Vector512.Create((byte)'\\')).ExtractMostSignificantBits();
        var folded = v | Vector512.Create((byte)0x20);
        marks = (Vector512.Equals(folded, Vector512.Create((byte)'{'))
                 | Vector512.Equals(folded, Vector512.Create((byte)'}'))
                 | Vector512.Equals(v, Vector512.Create((byte)','))).ExtractMostSignificantBits();
    }

    private static void Masks256(Vector256<byte> v, out uint quotes, out uint backslashes, out uint marks)
    {
        quotes = Vector256.Equals(v, Vector256.Create((byte)'"')).ExtractMostSignificantBits();
        backslashes = Vector256.Equals(v, Vector256.Create((byte)'\\')).ExtractMostSignificantBits();
        var folded = v | Vector256.Create((byte)0x20);
        marks = (Vector256.Equals(folded, Vector256.Create((byte)'{'))
                 | Vector256.Equals(folded, Vector256.Create((byte)'}'))
                 | Vector256.Equals(v, Vector256.Create((byte)','))).ExtractMostSignificantBits();
    }

    private static void Masks128(Vector128<byte> v, out uint quotes, out uint backslashes, out uint marks)
    {
        quotes = Vector128.Equals(v, Vector128.Create((byte)'"')).ExtractMostSignificantBits();
        backslashes = Vector128.Equals(v, Vector128.Create((byte)'\\')).ExtractMostSignificantBits();
        var folded = v | Vector128.Create((byte)0x20);
        marks = (Vector128.Equals(folded, Vector128.Create((byte)'{'))
                 | Vector128.Equals(folded, Vector128.Create((byte)'}'))
                 | Vector128.Equals(v, Vector128.Create((byte)','))).ExtractMostSignificantBits();
    }
}
