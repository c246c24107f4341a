using System.Runtime.InteropServices;
using Lantern.Desktop.Hosting;

namespace Lantern.Desktop.Tests;

/// <summary>The glyph cache and the log go where each platform keeps them; settings and saves stay in the data directory.</summary>
public sealed class StoragePlacesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-places-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static Func<string, string?> Env(params (string Key, string Value)[] set) =>
        key => set.FirstOrDefault(s => s.Key == key).Value;

    public static TheoryData<string, string?, string?, string, string> Platforms => new()
    {
        { "linux", "/x/cache", "/x/state", "/x/cache/引河燈", "/x/state/引河燈" },
        // unset, or relative as XDG asks to ignore: the defaults under the home
        { "linux", null, null, "/home/r/.cache/引河燈", "/home/r/.local/state/引河燈" },
        { "linux", "rel/cache", "", "/home/r/.cache/引河燈", "/home/r/.local/state/引河燈" },
        { "osx", null, null, "/home/r/Library/Caches/引河燈", "/home/r/Library/Logs/引河燈" },
        { "windows", "C:/Users/r/AppData/Local", null, "C:/Users/r/AppData/Local/引河燈/Cache", "C:/Users/r/AppData/Local/引河燈/Logs" },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void TheCacheAndTheLogGoWhereThePlatformKeepsThem(string os, string? cacheOrLocal, string? state, string cache, string log)
    {
        var platform = os == "linux" ? OSPlatform.Linux : os == "osx" ? OSPlatform.OSX : OSPlatform.Windows;
        var env = os == "windows"
            ? Env(("LOCALAPPDATA", cacheOrLocal!))
            : Env(("XDG_CACHE_HOME", cacheOrLocal ?? ""), ("XDG_STATE_HOME", state ?? ""));

        var places = StoragePlaces.For(null, "引河燈", env, "/home/r", platform);

        Assert.Equal(cache.Replace('/', Path.DirectorySeparatorChar), places.Cache.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal(log.Replace('/', Path.DirectorySeparatorChar), places.Log.Replace('/', Path.DirectorySeparatorChar));
        // the saves and settings stay where readers have them
        Assert.Equal(Path.GetFullPath(Lantern.Engine.DataStorage.DefaultDataDirectory("引河燈")!), places.Data);
    }

    [Fact]
    public void WithoutAHomeEverythingStaysInTheDataDirectoryNeverWhereTheGameWasStarted()
    {
        var places = StoragePlaces.For(null, "Lantern", Env(), "", OSPlatform.Linux);

        Assert.Equal(Path.Combine(places.Data, "cache"), places.Cache);
        Assert.Equal(places.Data, places.Log);
    }

    [Fact]
    public void ADataDirectoryGivenKeepsEverythingInside()
    {
        var places = StoragePlaces.For(_root, "Lantern", Env(("XDG_CACHE_HOME", "/x")), "/home/r", OSPlatform.Linux);

        Assert.Equal(new StoragePlaces(_root, Path.Combine(_root, "cache"), _root), places);
    }

    [Fact]
    public void TheAtlasesOfTheOldCacheInTheDataDirectoryAreRemovedAndNothingElse()
    {
        var data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        var old = Directory.CreateDirectory(Path.Combine(data, "cache")).FullName;
        File.WriteAllBytes(Path.Combine(old, "atlas-0123456789abcdef.bin"), new byte[] { 1 });
        var saves = Directory.CreateDirectory(Path.Combine(data, "Resources", "SaveFiles")).FullName;
        File.WriteAllText(Path.Combine(saves, "0.json"), "slot");
        var places = new StoragePlaces(data, Path.Combine(_root, "new-cache"), Path.Combine(_root, "logs"));

        places.RemoveOldCache();

        Assert.False(Directory.Exists(old));
        Assert.Equal("slot", File.ReadAllText(Path.Combine(saves, "0.json")));

        // a folder the reader put something of their own into stays, with it
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, "mine.txt"), "kept");
        File.WriteAllBytes(Path.Combine(old, "atlas-1.bin"), new byte[] { 1 });
        places.RemoveOldCache();
        Assert.Equal(["mine.txt"], Directory.GetFiles(old).Select(Path.GetFileName));
    }
}
