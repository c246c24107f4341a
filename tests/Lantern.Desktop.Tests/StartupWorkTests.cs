using Lantern.Desktop.Hosting;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>The save's rehearsal after the title is up uses throwaway data: it leaves the reader's files and the log as they were.</summary>
public sealed class StartupWorkTests : IDisposable
{
    private readonly string _data = TempFolder.Create("rehearsal");

    public void Dispose()
    {
        Platform.Reset();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task TheRehearsalOfASaveWritesNoFileAndReportsNoFailure()
    {
        Platform.Storage = new DataStorage(_data);
        var lines = new List<string>();
        Action<Log.Level, string> sink = (level, line) => { if (level != Log.Level.Info) lock (lines) lines.Add(line); };
        Log.AddSink(sink);
        try
        {
            await StartupWork.RehearseSaving();
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        Assert.Empty(lines);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_data, "*", SearchOption.AllDirectories));
    }
}
