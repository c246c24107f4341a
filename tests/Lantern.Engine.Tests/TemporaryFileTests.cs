namespace Lantern.Engine.Tests;

/// <summary>The temporary files of writes a crash or a kill interrupted.</summary>
public sealed class TemporaryFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-temp-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string relative, string text = "x")
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void OnlyOurOwnStaleTemporaryFilesAreRemovedAnywhereInTheDataDirectory()
    {
        var ours = new[]
        {
            Write("Resources/SaveFiles/.0.json.1a2b3c4d.tmp"),
            Write("Resources/SaveFiles/.Settings.json.00ff00ff.tmp"),
            Write(".preferences.json.deadbeef.tmp"),
        };
        var others = new[]
        {
            Write("Resources/SaveFiles/0.json"),
            Write("Resources/SaveFiles/notes.tmp"),
            Write("Resources/SaveFiles/.0.json.tmp"),
            Write("Resources/SaveFiles/.0.json.NOTHEX00.tmp"),
            Write("lantern.log"),
        };

        var removed = new DataStorage(_dir).RemoveStaleTemporaryFiles();

        Assert.Equal(3, removed);
        Assert.All(ours, f => Assert.False(File.Exists(f), f));
        Assert.All(others, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public void ATemporaryFileStillBeingWrittenStays()
    {
        var busy = Write("Resources/SaveFiles/.1.json.0badf00d.tmp");
        // as the atomic write holds it, up to and including its rename
        using var writer = new FileStream(busy, FileMode.Open, FileAccess.Write, FileShare.Delete);

        Assert.Equal(0, new DataStorage(_dir).RemoveStaleTemporaryFiles());
        Assert.True(File.Exists(busy));
    }

    [Fact]
    public void AMissingDataDirectoryRemovesNothing()
    {
        Assert.Equal(0, new DataStorage(Path.Combine(_dir, "not-yet")).RemoveStaleTemporaryFiles());
    }

    [Fact]
    public void AWholeWriteLeavesNoTemporaryFile()
    {
        var storage = new DataStorage(_dir);
        var path = Path.Combine(_dir, "2.json");

        storage.WriteAllText(path, "first");
        storage.WriteAllText(path, "second");

        Assert.Equal("second", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }
}
