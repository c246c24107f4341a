using System.Buffers;
using System.IO.MemoryMappedFiles;
using System.Text.Unicode;

namespace Lantern.Engine;

/// <summary>
/// A text resource's UTF-8 bytes at a fixed address: an array on the pinned heap, or, for a large
/// file, the file itself mapped into memory, so that a text of gigabytes never sits on the managed
/// heap and is not copied at all (its pages come from the system's file cache as they are read).
/// Read it through <see cref="AsSpan(int, int)"/> and the indexer, which check their bounds, or
/// through <see cref="Memory"/> where a <see cref="ReadOnlyMemory{T}"/> is needed.
/// </summary>
/// <remarks>
/// A mapping is never undone while the process runs: records built from the text, and work on
/// other threads, may still read it after the story that opened it has been replaced (F5 reads a
/// changed story again). Its pages are the file cache's, so the system can take them back. A file
/// cut short in place by another program while it is mapped would fault its readers; the story's
/// tools replace files by renaming, which leaves a mapped file whole.
/// </remarks>
public sealed unsafe class TextBytes
{
    // mappings live as long as the process (see the remarks)
    private static readonly List<MemoryMappedViewAccessor> Mappings = new();

    private readonly byte* _bytes;
    private readonly object _owner;

    private TextBytes(byte* bytes, int length, object owner, bool mapped)
    {
        _bytes = bytes;
        Length = length;
        _owner = owner;
        IsMapped = mapped;
        Memory = owner is byte[] array ? array : new Manager(bytes, length).Memory;
    }

    /// <summary>The bytes in an array of their own.</summary>
    public static TextBytes FromArray(byte[] bytes)
    {
        // an array on the pinned heap keeps its address, so that both ways of holding read alike
        var pinned = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(pinned, 0);
        return Pinned(pinned);
    }

    internal static TextBytes Pinned(byte[] pinned)
    {
        fixed (byte* p = pinned) return new TextBytes(p, pinned.Length, pinned, mapped: false);
    }

    /// <summary>
    /// Maps <paramref name="file"/> from <paramref name="skip"/> bytes on (a byte-order mark left
    /// out), or null when its bytes are not all UTF-8, which only a copy can mend.
    /// </summary>
    internal static TextBytes? Map(string file, long length, int skip)
    {
        if (length - skip > int.MaxValue)
            throw new IOException($"{file} is {length / 1e9:F1} GB: a text resource can be at most {int.MaxValue / 1e9:F1} GB");
        var map = MemoryMappedFile.CreateFromFile(file, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        MemoryMappedViewAccessor view;
        try
        {
            view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
        }
        finally
        {
            // the view keeps the mapping; the file's own handle is no longer needed
            map.Dispose();
        }
        byte* start = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        var text = new TextBytes(start + view.PointerOffset + skip, (int)(length - skip), view, mapped: true);
        if (!IsUtf8(text))
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            return null;
        }
        lock (Mappings) Mappings.Add(view);
        return text;
    }

    /// <summary>Whether the text was mapped from its file rather than read into an array.</summary>
    public bool IsMapped { get; }

    public int Length { get; }

    /// <summary>The whole text as memory, for readers that keep a slice or hand it to other threads.</summary>
    public ReadOnlyMemory<byte> Memory { get; }

    public ReadOnlySpan<byte> AsSpan() => new(_bytes, Length);

    public ReadOnlySpan<byte> AsSpan(int start)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)start, (uint)Length, nameof(start));
        return new ReadOnlySpan<byte>(_bytes + start, Length - start);
    }

    public ReadOnlySpan<byte> AsSpan(int start, int length)
    {
        if ((ulong)(uint)start + (uint)length > (uint)Length) throw new ArgumentOutOfRangeException(nameof(length));
        return new ReadOnlySpan<byte>(_bytes + start, length);
    }

    public byte this[int index] => (uint)index < (uint)Length ? _bytes[index] : throw new IndexOutOfRangeException();

    /// <summary>The bytes as an array: the one the text was read into, or a copy of a mapped file.</summary>
    public byte[] ToArray() => _owner as byte[] ?? AsSpan().ToArray();

    // the check is split where a character starts, so that each part is whole characters and the
    // parts are UTF-8 exactly when the whole is
    private static bool IsUtf8(TextBytes text)
    {
        const int Part = 1 << 24;
        var parts = (text.Length + Part - 1) / Part;
        var valid = true;
        Parallel.For(0, parts, (i, state) =>
        {
            var from = CharacterStart(text, i * Part);
            var to = i + 1 == parts ? text.Length : CharacterStart(text, (i + 1) * Part);
            if (!Utf8.IsValid(text.AsSpan(from, to - from)))
            {
                valid = false;
                state.Stop();
            }
        });
        return valid;
    }

    // at or after `at`: a byte that is not a continuation byte (at most three of those follow a lead byte)
    private static int CharacterStart(TextBytes text, int at)
    {
        var end = Math.Min(text.Length, at + 4);
        while (at < end && (text._bytes[at] & 0xC0) == 0x80) at++;
        return at;
    }

    // memory over the mapped bytes, for the readers that take ReadOnlyMemory
    private sealed class Manager(byte* bytes, int length) : MemoryManager<byte>
    {
        public override Span<byte> GetSpan() => new(bytes, length);

        public override MemoryHandle Pin(int elementIndex = 0) => new(bytes + elementIndex);

        public override void Unpin()
        {
        }

        protected override void Dispose(bool disposing)
        {
        }
    }
}
