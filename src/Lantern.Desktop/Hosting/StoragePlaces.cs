using System.Runtime.InteropServices;
using Lantern.Engine;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// Where a run keeps its files: the reader's settings and saves in the data directory (roamed on
/// Windows), the glyph atlas in the platform's cache place, lantern.log where the platform keeps
/// logs. A data directory given with --data keeps all three inside it, as it always has.
/// </summary>
public sealed record StoragePlaces(string Data, string Cache, string Log)
{
    /// <summary>
    /// The places for the story whose data folder is <paramref name="folderName"/>;
    /// <paramref name="environment"/>, <paramref name="home"/> and <paramref name="platform"/>
    /// stand for the process's own when not given.
    /// </summary>
    public static StoragePlaces For(string? dataGiven, string folderName, Func<string, string?>? environment = null,
        string? home = null, OSPlatform? platform = null)
    {
        if (dataGiven != null)
        {
            var data = Path.GetFullPath(dataGiven);
            return new StoragePlaces(data, Path.Combine(data, "cache"), data);
        }
        environment ??= Environment.GetEnvironmentVariable;
        // a home folder that does not exist yet is still the home: the places are made in it
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var os = platform ?? (OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux);
        // the host tells a machine without a home before it asks here
        string dataDirectory = Path.GetFullPath(DataStorage.DefaultDataDirectory(folderName)
            ?? throw new InvalidOperationException("there is no home to keep a data directory in: pass one with --data DIR"));
        // without any home the places would be relative to wherever the game was started
        if (!Path.IsPathRooted(home)) return new StoragePlaces(dataDirectory, Path.Combine(dataDirectory, "cache"), dataDirectory);
        if (os == OSPlatform.Windows)
        {
            // the local, not the roaming, profile: neither a cache nor a log should travel
            var local = environment("LOCALAPPDATA") is { Length: > 0 } l ? l : Path.Combine(home, "AppData", "Local");
            return new StoragePlaces(dataDirectory, Path.Combine(local, folderName, "Cache"), Path.Combine(local, folderName, "Logs"));
        }
        if (os == OSPlatform.OSX)
            return new StoragePlaces(dataDirectory, Path.Combine(home, "Library", "Caches", folderName), Path.Combine(home, "Library", "Logs", folderName));
        var name = folderName.ToLowerInvariant();
        var cache = environment("XDG_CACHE_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".cache");
        var state = environment("XDG_STATE_HOME") is { Length: > 0 } s && Path.IsPathRooted(s) ? s : Path.Combine(home, ".local", "state");
        return new StoragePlaces(dataDirectory, Path.Combine(cache, name), Path.Combine(state, name));
    }

    /// <summary>
    /// Removes the glyph atlases that earlier versions kept in the data directory's cache/ (a few
    /// megabytes a story, roamed on Windows); they are built again in <see cref="Cache"/>. Only
    /// the atlas files go, and the folder when that leaves it empty.
    /// </summary>
    public void RemoveOldCache()
    {
        var old = Path.Combine(Data, "cache");
        if (old == Cache || !Directory.Exists(old)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(old, "atlas-*.bin")) File.Delete(file);
            if (!Directory.EnumerateFileSystemEntries(old).Any()) Directory.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Lantern.Engine.Log.Warn($"the old glyph cache in {old} could not be removed: {e.Message}");
        }
    }
}
