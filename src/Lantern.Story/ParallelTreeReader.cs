using System.Buffers;
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text.Unicode;
using Microsoft.Win32.SafeHandles;

namespace Lantern.Story;

/// <summary>
/// Reads the story tree document from its file on several threads, without ever holding the
/// whole text: one pass through a small buffer finds where each top-level chapter node starts and
/// ends (it knows strings and escapes), and workers read runs of those nodes into buffers of
/// their own and parse them with <see cref="TreeReader.ReadElements"/>, while the pass goes on.
/// The runs are put together in document order.
/// </summary>
/// <remarks>
/// It reads a well-formed tree only, as <see cref="TreeReader"/> does: whatever it does not
/// expect (anything but whitespace, commas and objects in the array, a byte-order mark of another
/// encoding, bytes that are not UTF-8, a node <see cref="TreeReader"/> refuses, a read that fails)
/// gives null, and the caller reads the document whole as before, which says what is wrong. When
/// each node parses as one object and the bytes between them are the array's own, the text is
/// that array, so a node read here is the node the whole read gives.
/// </remarks>
internal static class ParallelTreeReader
{
    internal const int DefaultBufferBytes = 1 << 20;

    /// <summary>
    /// The top-level chapter nodes of the tree file, unlinked, or null when the file is not a plain
    /// well-formed tree. <paramref name="runBytes"/> is how many bytes of nodes a worker takes at
    /// once (0: a share of the file that keeps every thread busy), <paramref name="bufferBytes"/>
    /// the size of the buffer the pass reads through.
    /// </summary>
    public static List<ChapterLite>? TryRead(string file, int runBytes = 0, int bufferBytes = DefaultBufferBytes, int workers = 0)
    {
        try
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            var length = RandomAccess.GetLength(handle);
            if (length > Array.MaxLength) return null;
            workers = workers > 0 ? workers : Environment.ProcessorCount;
            // runs of at most a megabyte: each worker holds one run's bytes at a time
            if (runBytes <= 0) runBytes = (int)Math.Clamp(length / (workers * 4L), 1 << 16, 1 << 20);
            // a small tree has a run or two: no thread waits for runs that never come
            workers = (int)Math.Min(workers, 1 + length / runBytes);
            return new Reading(handle, workers).Run((int)length, runBytes, Math.Max(bufferBytes, 1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the whole read meets the same fault and words it
            return null;
        }
    }

    /// <summary>A run of whole nodes: where it stands in the file and where each node stands in it.</summary>
    private sealed record Run(int Number, int Start, int Length, List<(int Start, int Length)> Elements);

    private sealed class Reading(SafeFileHandle handle, int workers)
    {
        private readonly BlockingCollection<Run> _runs = new();
        private readonly List<List<ChapterLite>?> _read = new();
        private volatile bool _failed;

        public List<ChapterLite>? Run(int length, int runBytes, int bufferBytes)
        {
            var threads = new DeepStack.Work<int>[workers];
            for (var i = 0; i < workers; i++) threads[i] = DeepStack.Start(Work, "story tree reader");
            var found = false;
            try
            {
                found = FindElements(length, runBytes, bufferBytes);
            }
            finally
            {
                if (!found) _failed = true;
                _runs.CompleteAdding();
                foreach (var thread in threads) thread.Result();
                _runs.Dispose();
            }
            if (_failed) return null;
            var chapters = new List<ChapterLite>(_read.Sum(r => r!.Count));
            foreach (var run in _read) chapters.AddRange(run!);
            return chapters;
        }

        private int Work()
        {
            byte[] buffer = [];
            foreach (var run in _runs.GetConsumingEnumerable())
            {
                if (_failed) continue;
                try
                {
                    if (buffer.Length < run.Length) buffer = GC.AllocateUninitializedArray<byte>(run.Length + run.Length / 4);
                    var bytes = buffer.AsMemory(0, run.Length);
                    for (var done = 0; done < run.Length;)
                    {
                        var n = RandomAccess.Read(handle, bytes.Span[done..], run.Start + done);
                        if (n == 0) throw new IOException("the tree file became shorter while it was read");
                        done += n;
                    }
                    // the whole read replaces what is not UTF-8 before it parses: that text is left to it
                    if (!Utf8.IsValid(bytes.Span)) throw new TreeReader.NotPlain();
                    var chapters = new List<ChapterLite>(run.Elements.Count);
                    TreeReader.ReadElements(bytes, run.Elements, chapters);
                    lock (_read) _read[run.Number] = chapters;
                }
                catch (Exception e) when (e is TreeReader.NotPlain or IOException or UnauthorizedAccessException)
                {
                    _failed = true;
                }
            }
            return 0;
        }

        // the pass over the file: true when it is one array of objects and nothing else (the file
        // is at most an array's length, so every place in it is an int)
        private bool FindElements(int length, int runBytes, int bufferBytes)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(bufferBytes, 3));
            try
            {
                // a UTF-8 byte-order mark is dropped as the whole read drops it; any other is not read here
                var head = buffer.AsSpan(0, Math.Min(3, length));
                var at = RandomAccess.Read(handle, head, 0) == 3 && head.SequenceEqual((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
                var pass = new ElementPass(runBytes, Hand);
                while (at < length)
                {
                    if (_failed) return false;
                    var n = RandomAccess.Read(handle, buffer.AsSpan(0, Math.Min(bufferBytes, length - at)), at);
                    if (n == 0 || !pass.Feed(buffer.AsSpan(0, n), at)) return false;
                    at += n;
                }
                return pass.Finish();
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        private void Hand(int start, int length, List<(int, int)> elements)
        {
            int number;
            lock (_read)
            {
                number = _read.Count;
                _read.Add(null);
            }
            _runs.Add(new Run(number, start, length, elements));
        }
    }

    /// <summary>
    /// Where the top-level elements of the array stand, fed the file's bytes in order: each
    /// element from its opening brace to the bracket that closes it, outside strings. Runs of
    /// elements of at least the run size are handed on as they are complete.
    /// </summary>
    internal sealed class ElementPass(int runBytes, Action<int, int, List<(int, int)>> hand)
    {
        private enum Place { BeforeArray, ArrayOpened, AfterElement, AfterComma, InElement, AfterArray }

        private static readonly SearchValues<byte> InString = SearchValues.Create("\"\\"u8);
        private static readonly SearchValues<byte> Structure = SearchValues.Create("\"{}[]"u8);

        private Place _place = Place.BeforeArray;
        private int _depth, _elementStart, _runStart;
        private bool _inString, _escaped;
        private List<(int, int)> _elements = new();

        /// <summary>The next bytes, which stand at <paramref name="at"/> in the file; false when they cannot continue an array of objects.</summary>
        public bool Feed(ReadOnlySpan<byte> span, int at)
        {
            for (var i = 0; i < span.Length;)
            {
                if (_place == Place.InElement)
                {
                    i = span.Length - i >= 64 && !_escaped ? Block(span, i, at) : Segment(span, i, Math.Min(span.Length, i + 64), at);
                    continue;
                }
                var b = span[i++];
                if (b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') continue;
                switch (_place)
                {
                    case Place.BeforeArray when b == '[':
                        _place = Place.ArrayOpened;
                        break;
                    case Place.ArrayOpened or Place.AfterElement when b == ']':
                        _place = Place.AfterArray;
                        break;
                    case Place.AfterElement when b == ',':
                        _place = Place.AfterComma;
                        break;
                    case Place.ArrayOpened or Place.AfterComma when b == '{':
                        _elementStart = at + i - 1;
                        if (_elements.Count == 0) _runStart = _elementStart;
                        _depth = 1;
                        _place = Place.InElement;
                        break;
                    default:
                        return false;
                }
            }
            return true;
        }

        /// <summary>True when the bytes fed were one whole array; hands on the last run.</summary>
        public bool Finish()
        {
            if (_place != Place.AfterArray) return false;
            if (_elements.Count > 0) hand(_runStart, _elements[^1].Item1 + _elements[^1].Item2, _elements);
            return true;
        }

        // 64 bytes inside an element at once: which of them stand inside strings follows from the
        // quotes (each flips it), and the brackets outside strings change the depth; a block
        // with a backslash in it goes byte by byte, as its escapes decide which quotes count
        private int Block(ReadOnlySpan<byte> span, int i, int at)
        {
            ulong quotes = 0, escapes = 0, opens = 0, closes = 0;
            ref var first = ref MemoryMarshal.GetReference(span);
            for (var k = 0; k < 4; k++)
            {
                var v = Vector128.LoadUnsafe(ref first, (nuint)(i + 16 * k));
                var shift = 16 * k;
                quotes |= (ulong)Vector128.Equals(v, Vector128.Create((byte)'"')).ExtractMostSignificantBits() << shift;
                escapes |= (ulong)Vector128.Equals(v, Vector128.Create((byte)'\\')).ExtractMostSignificantBits() << shift;
                opens |= (ulong)(Vector128.Equals(v, Vector128.Create((byte)'{')) | Vector128.Equals(v, Vector128.Create((byte)'['))).ExtractMostSignificantBits() << shift;
                closes |= (ulong)(Vector128.Equals(v, Vector128.Create((byte)'}')) | Vector128.Equals(v, Vector128.Create((byte)']'))).ExtractMostSignificantBits() << shift;
            }
            if (escapes != 0) return Segment(span, i, i + 64, at);

            // each bit: after an odd number of quotes so far in the block
            var inside = quotes;
            inside ^= inside << 1;
            inside ^= inside << 2;
            inside ^= inside << 4;
            inside ^= inside << 8;
            inside ^= inside << 16;
            inside ^= inside << 32;
            if (_inString) inside = ~inside;
            for (var brackets = (opens | closes) & ~inside; brackets != 0; brackets &= brackets - 1)
            {
                var t = BitOperations.TrailingZeroCount(brackets);
                if ((opens >> t & 1) != 0)
                {
                    _depth++;
                    continue;
                }
                if (--_depth > 0) continue;
                _inString = false;
                Ended(at + i + t + 1);
                return i + t + 1;
            }
            _inString = (inside >> 63) != 0;
            return i + 64;
        }

        // the bytes from i to limit inside an element, one structural byte at a time; gives
        // where it stopped: at the limit, or just after the element's end
        private int Segment(ReadOnlySpan<byte> span, int i, int limit, int at)
        {
            while (i < limit)
            {
                if (_escaped)
                {
                    _escaped = false;
                    i++;
                    continue;
                }
                var k = span[i..limit].IndexOfAny(_inString ? InString : Structure);
                if (k < 0) return limit;
                i += k;
                switch (span[i++])
                {
                    case (byte)'\\':
                        _escaped = true;
                        break;
                    case (byte)'"':
                        _inString = !_inString;
                        break;
                    case (byte)'{' or (byte)'[':
                        _depth++;
                        break;
                    default:
                        if (--_depth > 0) break;
                        Ended(at + i);
                        return i;
                }
            }
            return i;
        }

        private void Ended(int end)
        {
            _elements.Add((_elementStart - _runStart, end - _elementStart));
            _place = Place.AfterElement;
            if (end - _runStart < runBytes) return;
            hand(_runStart, end - _runStart, _elements);
            _elements = new List<(int, int)>();
        }
    }
}
