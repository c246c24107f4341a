using System.Runtime;

namespace Lantern.Story;

/// <summary>
/// A stretch without garbage collections while a large structure that all survives is built: a
/// million tree nodes allocated on several threads would otherwise meet dozens of collections,
/// each copying every node made so far into the next generation, which took longer than the
/// parsing itself. Ended on disposal; when the budget runs out a collection simply happens.
/// </summary>
internal readonly struct NoCollections : IDisposable
{
    private readonly bool _started;

    private NoCollections(bool started) => _started = started;

    /// <summary>No collection until about <paramref name="bytes"/> have been allocated, where the runtime allows it.</summary>
    public static NoCollections For(long bytes)
    {
        try
        {
            return new NoCollections(bytes > 0 && GC.TryStartNoGCRegion(bytes));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // more than the runtime grants, or such a stretch already under way elsewhere
            return default;
        }
    }

    /// <summary>As <see cref="For"/>, for <paramref name="times"/> the size of a file (none when it cannot be told).</summary>
    public static NoCollections ForFile(string? file, int times)
    {
        try
        {
            return file == null ? default : For(new FileInfo(file).Length * times);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }

    public void Dispose()
    {
        if (!_started || GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // the budget ran out just now and a collection has ended the stretch
        }
    }
}
