using System.Collections;

namespace Lantern.Game.Reading;

/// <summary>
/// A list that only grows, whose first items a <see cref="Snapshot"/> reads on another thread
/// while more are added: the items sit in blocks that never move, so taking a snapshot costs
/// nothing however long the list is (the plots read of a long story, written by the file worker).
/// </summary>
/// <remarks>One thread adds; a snapshot handed to another thread through a lock (as
/// <see cref="ReaderFile.WriteLater"/> does) reads every item added before it was taken.</remarks>
public sealed class AppendOnlyList<T> : IReadOnlyList<T>
{
    private const int BlockSize = 1024;

    // a fuller list gets a new directory; a snapshot keeps the one it was taken with, whose
    // blocks hold its items as they were
    private T[][] _blocks = new T[1][];
    private int _count;

    public int Count => _count;

    public T this[int index] => (uint)index < (uint)_count
        ? _blocks[index / BlockSize][index % BlockSize]
        : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(T item)
    {
        var block = _count / BlockSize;
        if (block == _blocks.Length) Array.Resize(ref _blocks, block * 2);
        // a new block lies past every snapshot's items, so none of them reads it
        (_blocks[block] ??= new T[BlockSize])[_count % BlockSize] = item;
        _count++;
    }

    /// <summary>The items added so far, unchanged by what is added later.</summary>
    public IReadOnlyList<T> Snapshot() => new View(_blocks, _count);

    public IEnumerator<T> GetEnumerator() => new View(_blocks, _count).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private sealed class View(T[][] blocks, int count) : IReadOnlyList<T>
    {
        public int Count => count;

        public T this[int index] => (uint)index < (uint)count
            ? blocks[index / BlockSize][index % BlockSize]
            : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<T> GetEnumerator()
        {
            for (var i = 0; i < count; i++) yield return blocks[i / BlockSize][i % BlockSize];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
