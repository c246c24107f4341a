using Lantern.Desktop.Hosting;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>The rehearsals after the title is up use throwaway data: they leave the reader's files and the log as they were.</summary>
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
        Platform.Current.Storage = new DataStorage(_data);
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCaptureRehearsalCapturesOnceHalfASecondOnAndWritesNothing(bool fails)
    {
        using var host = new HeadlessHost(dataDirectory: _data);
        var capture = new CountingCapture(host.Stage, fails);
        host.Stage.ScreenCapture = capture;
        host.Stage.Tasks.Start(StartupWork.RehearseCapture(host.Stage), "capture rehearsal");

        host.RunSeconds(0.45f);
        Assert.Equal(0, capture.Calls);
        host.RunSeconds(0.2f);
        Assert.Equal(1, capture.Calls);
        host.RunSeconds(2);
        Assert.Equal(1, capture.Calls);

        // a failure is a warning in the log, not an error of the stage: the save reports its own
        Assert.Empty(host.Errors);
        Assert.Equal(fails, host.LogLines.Any(l => l.StartsWith("Warning: the rehearsal of a capture failed")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_data, "*", SearchOption.AllDirectories));
    }

    private sealed class CountingCapture(Stage stage, bool fails) : IScreenCapture
    {
        private readonly HeadlessCapture _inner = new(stage);
        public int Calls { get; private set; }

        public RgbImage Capture()
        {
            Calls++;
            if (fails) throw new InvalidOperationException("the render texture could not be read back");
            return _inner.Capture();
        }
    }
}
