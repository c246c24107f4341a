using System.Buffers;
using System.Collections.Concurrent;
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

    private static readonly SearchValues<byte> InString = SearchValues.Create("\"\\"u8);
    private static readonly SearchValues<byte> Structure = SearchValues.Create("\"{}[]"u8);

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
            if (runBytes <= 0) runBytes = (int)Math.Clamp(length / (workers * 4L), 1 << 16, 1 << 23);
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
                    if (buffer.Length < run.Length) buffer = GC.AllocateUninitializedArray<byte>(Math.Max(run.Length, buffer.Length * 2));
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

        private enum Place { BeforeArray, ArrayOpened, AfterElement, AfterComma, InElement, AfterArray }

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
                var place = Place.BeforeArray;
                int depth = 0, elementStart = 0, runStart = 0;
                bool inString = false, escaped = false;
                var elements = new List<(int, int)>();
                while (at < length)
                {
                    if (_failed) return false;
                    var n = RandomAccess.Read(handle, buffer.AsSpan(0, Math.Min(bufferBytes, length - at)), at);
                    if (n == 0) return false;
                    var span = buffer.AsSpan(0, n);
                    for (var i = 0; i < n;)
                    {
                        if (place == Place.InElement)
                        {
                            if (escaped)
                            {
                                escaped = false;
                                i++;
                                continue;
                            }
                            var k = span[i..].IndexOfAny(inString ? InString : Structure);
                            if (k < 0) break;
                            i += k;
                            switch (span[i++])
                            {
                                case (byte)'\\':
                                    escaped = true;
                                    break;
                                case (byte)'"':
                                    inString = !inString;
                                    break;
                                case (byte)'{' or (byte)'[':
                                    depth++;
                                    break;
                                default:
                                    if (--depth > 0) break;
                                    var end = at + i;
                                    elements.Add((elementStart - runStart, end - elementStart));
                                    place = Place.AfterElement;
                                    if (end - runStart >= runBytes)
                                    {
                                        Hand(runStart, end - runStart, elements);
                                        elements = new List<(int, int)>();
                                    }
                                    break;
                            }
                            continue;
                        }
                        var b = span[i++];
                        if (b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') continue;
                        switch (place)
                        {
                            case Place.BeforeArray when b == '[':
                                place = Place.ArrayOpened;
                                break;
                            case Place.ArrayOpened or Place.AfterElement when b == ']':
                                place = Place.AfterArray;
                                break;
                            case Place.AfterElement when b == ',':
                                place = Place.AfterComma;
                                break;
                            case Place.ArrayOpened or Place.AfterComma when b == '{':
                                elementStart = at + i - 1;
                                if (elements.Count == 0) runStart = elementStart;
                                depth = 1;
                                place = Place.InElement;
                                break;
                            default:
                                return false;
                        }
                    }
                    at += n;
                }
                if (place != Place.AfterArray) return false;
                if (elements.Count > 0) Hand(runStart, elements[^1].Item1 + elements[^1].Item2, elements);
                return true;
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
}
