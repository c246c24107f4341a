using System.Buffers;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Lantern.Engine;
using Microsoft.Win32.SafeHandles;

namespace Lantern.Desktop.Text;

/// <summary>
/// The gathering of the story documents' characters, running on other threads while the story
/// opens (<see cref="CodepointGatherer.Start"/>). A document is read in pieces that start after a
/// line break, all cores at once: JSON holds no line break inside a string, so every piece starts
/// outside one.
/// </summary>
/// <remarks>
/// JSON's own syntax is ASCII, so a document without the escape \\u gives exactly its non-ASCII
/// characters, as bytes. One with escapes gives the characters of its strings and member names,
/// decoded, and of the JSON kept inside its strings; a string that cannot be read as text gives
/// none, and a document that is no JSON gives every character it holds.
/// </remarks>
public sealed class CodepointGathering : IDisposable
{
    private const int DefaultBlock = 1 << 20;
    private const long DefaultPieceSize = 16L << 20;

    // smaller in the tests, so that pieces and blocks end at every kind of place
    private readonly int _block;
    private readonly long _pieceSize;

    private readonly Task<HashSet<int>> _work;
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _total = 1;
    private long _done;

    // for a document the story's opening reads through as JSON anyway: its verdict, true when sound
    private readonly Func<string, Task<bool>?>? _checkedElsewhere;

    internal CodepointGathering(string contentRoot, long pieceSize = DefaultPieceSize, int block = DefaultBlock, Func<string, Task<bool>?>? checkedElsewhere = null)
    {
        _pieceSize = pieceSize;
        _block = block;
        _checkedElsewhere = checkedElsewhere;
        _work = Task.Run(() => Gather(contentRoot));
    }

    /// <summary>The fraction done, readable from any thread.</summary>
    /// <summary>What the passes had counted when they ended, before the progress is set full: twice each byte of readable documents.</summary>
    internal long BytesCounted { get; private set; }

    public double Progress => Math.Clamp((double)Interlocked.Read(ref _done) / Interlocked.Read(ref _total), 0, 1);

    /// <summary>How long the gathering took, once it is done.</summary>
    public TimeSpan Elapsed { get; private set; }

    /// <summary>
    /// Waits for the set, calling <paramref name="whileWaiting"/> on this thread every 30 ms
    /// meanwhile (the window's loading screen draws its progress there).
    /// </summary>
    public HashSet<int> Wait(Action? whileWaiting = null)
    {
        while (!_work.Wait(TimeSpan.FromMilliseconds(30))) whileWaiting?.Invoke();
        return _work.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // a gathering nobody waited for (the start failed) stops at its next block
        _stop.Cancel();
    }

    private HashSet<int> Gather(string contentRoot)
    {
        var set = new HashSet<int>();
        for (var c = 32; c < 127; c++) set.Add(c);
        foreach (var r in CodepointGatherer.CjkPunctuation.EnumerateRunes()) set.Add(r.Value);
        // the title screen writes the story's title and author from story.json
        var info = StoryInfo.Read(contentRoot).Info;
        foreach (var r in $"{info.Title}{info.Author}".EnumerateRunes()) set.Add(r.Value);
        var elements = Path.Combine(contentRoot, "elements");
        if (!Directory.Exists(elements)) return Done(set);
        var realRoot = ResourceStore.RealPath(contentRoot);
        // a linked folder may loop back on itself: the depth is bounded
        var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 16, AttributesToSkip = 0, IgnoreInaccessible = true };
        var files = Directory.GetFiles(elements, "*.json", options);
        // each byte is read twice at most: once for its characters, once to check the JSON
        Interlocked.Exchange(ref _total, Math.Max(1, 2 * files.Sum(f => new FileInfo(f).Length)));
        // each document's JSON check runs on while the next one's strings are read
        var pending = new List<(string File, Task<CodepointSet> Found)>();
        foreach (var file in files)
        {
            // a link that leads out of the content folder is not read, as the game's resources refuse it
            if (!ResourceStore.LeadsInside(file, realRoot))
            {
                Log.Warn($"font: {file} leads outside the content folder through a symbolic link; it is not read");
                continue;
            }
            pending.Add((file, Unreadable(file, () => GatherFile(file))));
        }
        var found = new CodepointSet();
        foreach (var (file, gathered) in pending)
        {
            if (Unreadable(file, () => gathered.GetAwaiter().GetResult()) is { IsCompletedSuccessfully: true } done) found.UnionWith(done.Result);
        }
        BytesCounted = Interlocked.Read(ref _done);
        Interlocked.Exchange(ref _done, Interlocked.Read(ref _total));
        found.AddTo(set);
        return Done(set);
    }

    /// <summary>The work's result as a task; a document that cannot be read gives a warning and no characters, as before.</summary>
    private static Task<CodepointSet> Unreadable(string file, Func<Task<CodepointSet>> work)
    {
        try
        {
            return work();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"font: cannot read {file}: {e.Message}");
            return Task.FromResult(new CodepointSet());
        }
    }

    private static Task<CodepointSet> Unreadable(string file, Func<CodepointSet> work) =>
        Unreadable(file, () => Task.FromResult(work()));

    private HashSet<int> Done(HashSet<int> set)
    {
        Elapsed = _clock.Elapsed;
        return set;
    }

    /// <summary>The characters of one document; the task ends when its check as JSON does.</summary>
    private Task<CodepointSet> GatherFile(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = RandomAccess.GetLength(handle);
        var pieces = Pieces(handle, length);
        // one core is left to the story opening meanwhile and one to the check of the JSON
        var workers = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 2), CancellationToken = _stop.Token };
        var bom = StartsWithBom(handle);

        // the bytes alone, unless an escape turns up
        var escaped = 0;
        var rawRead = new long[1];
        var raw = OverPieces(pieces.Length, workers, (i, worker) =>
        {
            if (!ReadRaw(handle, pieces[i], bom && i == 0, worker, rawRead, () => Volatile.Read(ref escaped) != 0)) Interlocked.Exchange(ref escaped, 1);
        });
        if (escaped == 0)
        {
            // read once, and not checked as JSON: the check's share is done too
            Interlocked.Add(ref _done, length);
            return Task.FromResult(raw);
        }
        // the strings and the check count every byte again
        Interlocked.Add(ref _done, -rawRead[0]);

        // the strings, decoded, while another thread checks that the document is JSON at all
        var clock = Stopwatch.StartNew();
        // a document found sound elsewhere (stricter JSON than this check takes) needs no check of
        // its own here; one found unsound is checked here all the same
        var isJson = _checkedElsewhere?.Invoke(path) is { } elsewhere
            ? elsewhere.ContinueWith(sound =>
            {
                if (!sound.IsCompletedSuccessfully || !sound.Result) return IsJson(path, bom);
                Interlocked.Add(ref _done, length);
                return true;
            }, _stop.Token, TaskContinuationOptions.None, TaskScheduler.Default)
            : Task.Run(() => IsJson(path, bom), _stop.Token);
        var strings = StringsOf(handle, pieces, bom, workers, counted: true);
        // a comment across a line break would start a piece inside it: read the document as one piece
        strings ??= StringsOf(handle, [(0, length)], bom, workers, counted: false)!;
        var stringsTime = clock.Elapsed.TotalSeconds;
        return isJson.ContinueWith(check =>
        {
            var json = check.GetAwaiter().GetResult();
            if (length > DefaultPieceSize)
                Log.Info($"font: the strings of {Path.GetFileName(path)} ({length / 1e6:F0} MB, {pieces.Length} pieces) read in {stringsTime:F2} s, checked as JSON in {clock.Elapsed.TotalSeconds:F2} s");
            return json ? strings : TextOf(path);
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Pieces of about the piece size, each starting at the beginning or just after a line break.</summary>
    private (long Start, long End)[] Pieces(SafeFileHandle handle, long length)
    {
        var starts = new List<long> { 0 };
        var probe = new byte[Math.Min(1 << 16, _block)];
        for (var target = _pieceSize; target < length; target += _pieceSize)
        {
            var at = Math.Max(target, starts[^1]);
            var start = -1L;
            while (at < length)
            {
                var n = RandomAccess.Read(handle, probe, at);
                if (n == 0) break;
                var lf = probe.AsSpan(0, n).IndexOf((byte)'\n');
                if (lf >= 0)
                {
                    start = at + lf + 1;
                    break;
                }
                at += n;
            }
            if (start < 0 || start >= length) break;
            if (start > starts[^1]) starts.Add(start);
        }
        var pieces = new (long, long)[starts.Count];
        for (var i = 0; i < starts.Count; i++) pieces[i] = (starts[i], i + 1 < starts.Count ? starts[i + 1] : length);
        return pieces;
    }

    private static bool StartsWithBom(SafeFileHandle handle)
    {
        Span<byte> head = stackalloc byte[3];
        return RandomAccess.Read(handle, head, 0) == 3 && head.SequenceEqual((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]);
    }

    /// <summary>What each thread of a pass keeps: its characters and its reading buffer, taken from the shared pool.</summary>
    private sealed class Worker
    {
        public readonly CodepointSet Found = new();
        public readonly byte[] Pooled;
        public byte[] Buffer;

        public Worker(int block)
        {
            Pooled = ArrayPool<byte>.Shared.Rent(block);
            // exactly the block: a rented array may be larger
            Buffer = Pooled.Length == block ? Pooled : new byte[block];
        }
    }

    /// <summary>
    /// Runs <paramref name="piece"/> over every piece on the cores and gives the union of what the
    /// threads found: a set and a buffer per thread rather than per piece, so the large object heap
    /// is not churned while the story's own reading fills the rest of the memory.
    /// </summary>
    private CodepointSet OverPieces(int count, ParallelOptions workers, Action<int, Worker> piece)
    {
        var all = new CodepointSet();
        var gate = new object();
        try
        {
            Parallel.For(0, count, workers, () => new Worker(_block), (i, _, worker) =>
            {
                piece(i, worker);
                return worker;
            }, worker =>
            {
                ArrayPool<byte>.Shared.Return(worker.Pooled);
                lock (gate) all.UnionWith(worker.Found);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // a document that cannot be read is passed over with a warning, as on one thread
            ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        return all;
    }

    /// <summary>
    /// Adds the non-ASCII characters of a piece as bytes; false, and stops, when it holds the
    /// escape \\u (or <paramref name="stop"/> says another piece did).
    /// </summary>
    private bool ReadRaw(SafeFileHandle handle, (long Start, long End) piece, bool skipBom, Worker worker, long[] counted, Func<bool> stop)
    {
        var buffer = worker.Buffer;
        var set = worker.Found;
        var filled = 0;
        var position = piece.Start;
        if (skipBom) position += 3;
        while (true)
        {
            _stop.Token.ThrowIfCancellationRequested();
            if (stop()) return false;
            var read = position < piece.End ? RandomAccess.Read(handle, buffer.AsSpan(filled, (int)Math.Min(buffer.Length - filled, piece.End - position)), position) : 0;
            position += read;
            filled += read;
            Interlocked.Add(ref _done, read);
            Interlocked.Add(ref counted[0], read);
            var final = read == 0;
            var block = buffer.AsSpan(0, filled);
            // a backslash at the end may begin an escape that the next block finishes
            var keep = !final && block.Length > 0 && block[^1] == (byte)'\\' ? 1 : 0;
            if (block[..^keep].IndexOf("\\u"u8) >= 0) return false;
            var at = set.AddUtf8(block[..^keep], final);
            if (final) return true;
            block[at..].CopyTo(buffer);
            filled -= at;
        }
    }

    /// <summary>The characters of the strings of every piece; null when a piece met a block comment, which may cross a line break.</summary>
    private CodepointSet? StringsOf(SafeFileHandle handle, (long Start, long End)[] pieces, bool bom, ParallelOptions workers, bool counted)
    {
        var blockComment = 0;
        var found = OverPieces(pieces.Length, workers, (i, worker) =>
        {
            if (ReadStrings(handle, pieces[i], bom && i == 0, worker, counted)) Interlocked.Exchange(ref blockComment, 1);
        });
        return blockComment != 0 && pieces.Length > 1 ? null : found;
    }

    private enum Place { Outside, LineComment, BlockComment }

    /// <summary>Adds the characters of a piece's strings. True when it met the start of a block comment.</summary>
    private bool ReadStrings(SafeFileHandle handle, (long Start, long End) piece, bool skipBom, Worker worker, bool counted)
    {
        var buffer = worker.Buffer;
        var set = worker.Found;
        var filled = 0;
        var position = piece.Start + (skipBom ? 3 : 0);
        var place = Place.Outside;
        var blockComment = false;
        while (true)
        {
            _stop.Token.ThrowIfCancellationRequested();
            // a string longer than the buffer: make room for it
            if (filled == buffer.Length)
            {
                Array.Resize(ref buffer, buffer.Length * 2);
                worker.Buffer = buffer;
            }
            var read = position < piece.End ? RandomAccess.Read(handle, buffer.AsSpan(filled, (int)Math.Min(buffer.Length - filled, piece.End - position)), position) : 0;
            position += read;
            filled += read;
            // a document read again as one piece has had its bytes counted already
            if (counted) Interlocked.Add(ref _done, read);
            var final = read == 0;
            var at = ScanStrings(buffer.AsSpan(0, filled), final, ref place, ref blockComment, set, () => ColonFollows(handle, piece.End));
            if (final) return blockComment;
            buffer.AsSpan(at, filled - at).CopyTo(buffer);
            filled -= at;
        }
    }

    /// <summary>
    /// Adds the characters of the complete strings in <paramref name="text"/>, which starts outside
    /// a string, at <paramref name="place"/>. Returns how far it got: a string, or a slash, cut off
    /// by the end of the text waits for the rest unless <paramref name="final"/>.
    /// </summary>
    private static int ScanStrings(ReadOnlySpan<byte> text, bool final, ref Place place, ref bool blockComment, CodepointSet set, Func<bool> colonAfterEnd)
    {
        var at = 0;
        while (at < text.Length)
        {
            switch (place)
            {
                case Place.LineComment:
                {
                    var end = text[at..].IndexOf((byte)'\n');
                    if (end < 0) return text.Length;
                    at += end + 1;
                    place = Place.Outside;
                    continue;
                }
                case Place.BlockComment:
                {
                    var end = text[at..].IndexOf("*/"u8);
                    if (end < 0) return final || text[^1] != (byte)'*' ? text.Length : text.Length - 1;
                    at += end + 2;
                    place = Place.Outside;
                    continue;
                }
            }
            var next = text[at..].IndexOfAny((byte)'"', (byte)'/');
            if (next < 0) return text.Length;
            at += next;
            if (text[at] == (byte)'/')
            {
                if (at + 1 >= text.Length) return final ? text.Length : at;
                if (text[at + 1] == (byte)'/') place = Place.LineComment;
                else if (text[at + 1] == (byte)'*')
                {
                    place = Place.BlockComment;
                    blockComment = true;
                }
                at += place == Place.Outside ? 1 : 2;
                continue;
            }
            var close = StringEnd(text, at + 1, out var escaped);
            if (close < 0) return final ? text.Length : at;
            var content = text[(at + 1)..close];
            if (!escaped)
            {
                // a string that is not UTF-8 cannot be read as text, and gives no characters
                if (content.IndexOfAnyInRange((byte)0x7F, (byte)0xFF) >= 0 && Utf8.IsValid(content)) set.AddUtf8(content, final: true);
            }
            else if (!AddEscaped(text, at, close, final, set, colonAfterEnd))
            {
                return at;
            }
            at = close + 1;
        }
        return at;
    }

    /// <summary>Where the string whose content starts at <paramref name="from"/> closes; -1 when the text ends first.</summary>
    private static int StringEnd(ReadOnlySpan<byte> text, int from, out bool escaped)
    {
        escaped = false;
        var at = from;
        while (at < text.Length)
        {
            var next = text[at..].IndexOfAny((byte)'"', (byte)'\\');
            if (next < 0) return -1;
            at += next;
            if (text[at] == (byte)'"') return at;
            escaped = true;
            at += 2;
        }
        return -1;
    }

    /// <summary>
    /// Adds a string with escapes, decoded as the JSON reader decodes it, and the strings of the
    /// JSON it holds when it is a value rather than a member's name. False when the text ends
    /// before it is known which of the two it is.
    /// </summary>
    private static bool AddEscaped(ReadOnlySpan<byte> text, int open, int close, bool final, CodepointSet set, Func<bool> colonAfterEnd)
    {
        string? decoded;
        try
        {
            var reader = new Utf8JsonReader(text[open..(close + 1)]);
            reader.Read();
            decoded = reader.GetString();
        }
        catch (InvalidOperationException)
        {
            // a "\ud800" escape alone parses but cannot be read as text; the game reports that
            // story fault itself, so the gathering passes the string over
            return true;
        }
        catch (JsonException)
        {
            // a bad escape: the document is no JSON, which its check says
            return true;
        }
        if (decoded == null) return true;
        // only escapes of its own can give the JSON inside a string a character the string lacks
        if (decoded.Length > 1 && decoded[0] is '{' or '[' && decoded.Contains('\\'))
        {
            var name = IsMemberName(text, close + 1);
            if (name == null && !final) return false;
            // a line break may stand between a name and its colon, and so the end of a piece
            if (!(name ?? colonAfterEnd())) CodepointGatherer.AddText(set, decoded);
        }
        set.AddRunes(decoded);
        return true;
    }

    /// <summary>Whether a colon follows, past spaces (the reader allows no comment there); null when the text ends first.</summary>
    private static bool? IsMemberName(ReadOnlySpan<byte> text, int at)
    {
        var next = text[at..].IndexOfAnyExcept(" \t\r\n"u8);
        return next < 0 ? null : text[at + next] == (byte)':';
    }

    /// <summary>Whether the first byte after <paramref name="at"/> that is not a space is a colon.</summary>
    private static bool ColonFollows(SafeFileHandle handle, long at)
    {
        Span<byte> probe = stackalloc byte[256];
        for (int n; (n = RandomAccess.Read(handle, probe, at)) > 0; at += n)
        {
            var next = probe[..n].IndexOfAnyExcept(" \t\r\n"u8);
            if (next >= 0) return probe[next] == (byte)':';
        }
        return false;
    }

    /// <summary>Whether the whole document reads as JSON, as the reader of its strings would read it.</summary>
    private bool IsJson(string path, bool bom)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = RandomAccess.GetLength(handle);
        var options = new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 100_000 };
        var buffer = new byte[_block];
        var filled = 0;
        var position = bom ? 3L : 0L;
        var state = new JsonReaderState(options);
        try
        {
            while (true)
            {
                _stop.Token.ThrowIfCancellationRequested();
                var read = position < length ? RandomAccess.Read(handle, buffer.AsSpan(filled), position) : 0;
                position += read;
                filled += read;
                Interlocked.Add(ref _done, read);
                var final = read == 0;
                var reader = new Utf8JsonReader(buffer.AsSpan(0, filled), final, state);
                while (reader.Read())
                {
                }
                if (final) return true;
                var consumed = (int)reader.BytesConsumed;
                buffer.AsSpan(consumed, filled - consumed).CopyTo(buffer);
                filled -= consumed;
                // a single token longer than the buffer: make room for it
                if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                state = reader.CurrentState;
            }
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Every character of a document that is no JSON, as its text reads.</summary>
    private static CodepointSet TextOf(string path)
    {
        var found = new CodepointSet();
        using var text = new StreamReader(path);
        var block = new char[1 << 20];
        var carry = "";
        for (int n; (n = text.Read(block, 0, block.Length)) > 0;)
        {
            // a character cut in two by the block waits for its other half
            var chunk = carry + new string(block, 0, n);
            carry = char.IsHighSurrogate(chunk[^1]) ? chunk[^1..] : "";
            found.AddRunes(carry.Length > 0 ? chunk[..^1] : chunk);
        }
        return found;
    }
}
