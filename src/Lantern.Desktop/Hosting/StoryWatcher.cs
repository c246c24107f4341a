using Lantern.Engine;
using Lantern.Game.Authoring;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// --watch: when a story document, source, picture or sound in the story folder changes, the
/// game reads the story again (<see cref="StoryReload"/>), on the main thread through the stage.
/// Saves come in bursts (an editor writes, renames, touches), so a change waits a moment for
/// the rest of its burst.
/// </summary>
public sealed class StoryWatcher : IDisposable
{
    private static readonly string[] Watched = { ".story", ".json", ".txt", ".png", ".jpg", ".ogg", ".wav", ".mp3" };

    /// <summary>How long the folder must be quiet before the story is read again.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(250);

    private readonly FileSystemWatcher _watcher;
    private readonly Timer _timer;
    private readonly Stage _stage;
    private readonly string _elements;
    private long _elementsQuietUntil;

    private StoryWatcher(string folder, Stage stage)
    {
        _stage = stage;
        _elements = Path.Combine(Path.GetFullPath(folder), "elements") + Path.DirectorySeparatorChar;
        _timer = new Timer(_ => _stage.Post(ReloadNow), null, Timeout.Infinite, Timeout.Infinite);
        _watcher = new FileSystemWatcher(folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Deleted += OnChange;
        _watcher.Renamed += OnChange;
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Watches the folder until disposed.</summary>
    public static StoryWatcher Start(string folder, Stage stage)
    {
        Log.Info($"watching {folder}: the story is read again when it changes (F5 does it by hand)");
        return new StoryWatcher(folder, stage);
    }

    /// <summary>True for a file whose change means the story should be read again.</summary>
    public static bool Matters(string path) =>
        Watched.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        var renamed = e as RenamedEventArgs;
        if (!Matters(e.FullPath) && (renamed == null || !Matters(renamed.OldFullPath))) return;
        // what the build of a source has just written is not the author's change
        if (e.FullPath.StartsWith(_elements, StringComparison.Ordinal) && DateTime.UtcNow.Ticks < Interlocked.Read(ref _elementsQuietUntil)) return;
        _timer.Change(Quiet, Timeout.InfiniteTimeSpan);
    }

    private void ReloadNow()
    {
        if (StoryReload.Of(_stage) is not { } reload) return;
        var built = StoryReload.SourceIn(Path.GetDirectoryName(_elements.TrimEnd(Path.DirectorySeparatorChar))!) != null;
        if (built) Interlocked.Exchange(ref _elementsQuietUntil, (DateTime.UtcNow + TimeSpan.FromSeconds(1)).Ticks);
        reload.Reload();
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _timer.Dispose();
    }
}
