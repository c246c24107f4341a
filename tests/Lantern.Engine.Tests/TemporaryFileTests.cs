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

    private List<(Log.Level Level, string Message)> Logged(Action act)
    {
        var lines = new List<(Log.Level, string)>();
        void Sink(Log.Level level, string message) { lock (lines) lines.Add((level, message)); }
        Log.AddSink(Sink);
        try { act(); } finally { Log.RemoveSink(Sink); }
        return lines;
    }

    [Fact]
    public void OnlyOurOwnStaleTemporaryFilesAreRemovedAnywhereInTheDataDirectory()
    {
        var ours = new[]
        {
            Write("Resources/SaveFiles/.0.json.1a2b3c4d.tmp"),
            Write("Resources/SaveFiles/.Settings.json.00ff00ff.tmp"),
            Write(".preferences.json.deadbeef.tmp"),
            // a save's screenshot prepared and never put in place
            Write("Resources/SaveFiles/.3.jpg.0123abcd.tmp"),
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

        Assert.Equal(4, removed);
        Assert.All(ours, f => Assert.False(File.Exists(f), f));
        Assert.All(others, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public void ATemporaryFileStillBeingWrittenStaysAndTheLogSaysSoWithoutAWarning()
    {
        var busy = Write("Resources/SaveFiles/.1.json.0badf00d.tmp");
        // as the atomic write holds it, up to and including its rename
        using var writer = new FileStream(busy, FileMode.Open, FileAccess.Write, FileShare.Delete);

        var removed = 0;
        var lines = Logged(() => removed = new DataStorage(_dir).RemoveStaleTemporaryFiles());

        Assert.Equal(0, removed);
        Assert.True(File.Exists(busy));
        // the engine's tests run side by side: only this sweep's lines
        var line = Assert.Single(lines, l => l.Message.Contains(_dir));
        Assert.Equal(Log.Level.Info, line.Level);
        Assert.Contains(Path.Combine("Resources", "SaveFiles", ".1.json.0badf00d.tmp"), line.Message);
    }

    [Fact]
    public void AFileThisProcessIsWritingIsNeverOpenedAndItsWriteEndsWhole()
    {
        var storage = new DataStorage(_dir);
        var path = Path.Combine(_dir, "cache", "atlas.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var stale = Write("Resources/SaveFiles/.0.json.1a2b3c4d.tmp");
        var removed = -1;
        // the start's sweep runs while the font cache's write is half done
        storage.WriteOverride = (stream, bytes) =>
        {
            stream.Write(bytes[..3]);
            removed = storage.RemoveStaleTemporaryFiles();
            stream.Write(bytes[3..]);
        };

        storage.WriteAllText(path, "a whole atlas");

        Assert.Equal(1, removed);
        Assert.False(File.Exists(stale));
        Assert.Equal("a whole atlas", File.ReadAllText(path));
    }

    [Fact]
    public async Task TheCleanUpOfAStartLeavesTheWriteItRunsBesideWhole()
    {
        // a write running on another thread while the start sweeps, as the font cache's does
        var storage = new DataStorage(_dir);
        var path = Path.Combine(_dir, "cache", "atlas.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = new byte[1 << 20];
        var writes = Task.Run(() => { for (var i = 0; i < 20; i++) storage.WriteAllBytes(path, bytes); });
        while (!writes.IsCompleted) storage.RemoveStaleTemporaryFiles();

        await writes;
        Assert.Equal(bytes.Length, new FileInfo(path).Length);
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

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APreparedFileReplacesTheOldOneOnlyWhenCommittedAndIsNotSweptMeanwhile(bool commit)
    {
        var storage = new DataStorage(_dir);
        var path = Write("0.jpg", "old");

        var prepared = storage.Prepare(path, "new"u8);
        var temp = Assert.Single(Directory.GetFiles(_dir, ".0.jpg.*.tmp"));
        Assert.Equal("new", File.ReadAllText(temp));
        Assert.Equal("old", File.ReadAllText(path));
        // a start's sweep while it waits, as another copy of the game would run it
        Assert.Equal(0, storage.RemoveStaleTemporaryFiles());
        Assert.True(File.Exists(temp));
        if (commit) prepared.Commit();
        prepared.Dispose();

        Assert.Equal(commit ? "new" : "old", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void APreparedWriteThatFailsLeavesNoTemporaryFileAndTheOldOneAsItWas()
    {
        var storage = new DataStorage(_dir);
        var path = Write("0.jpg", "old");
        storage.WriteOverride = (stream, bytes) =>
        {
            stream.Write(bytes[..2]);
            throw new IOException("disk full");
        };

        Assert.Throws<IOException>(() => storage.Prepare(path, "new"u8));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }
}
