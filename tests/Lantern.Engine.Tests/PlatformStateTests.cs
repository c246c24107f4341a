namespace Lantern.Engine.Tests;

/// <summary>
/// Games side by side in one process: a reset gives the calling flow of work a platform of its
/// own, which the tasks and threads it starts reach too, and a log sink hears its own flow.
/// </summary>
public class PlatformStateTests
{
    // runs on a flow of its own that starts from the process's state, as a test or a tool does
    private static Task<T> OnFlowOfItsOwn<T>(Func<T> work)
    {
        using (ExecutionContext.SuppressFlow()) return Task.Run(work);
    }

    [Fact]
    public async Task TwoFlowsThatResetKeepTheirOwnFoldersAndTheProcessKeepsItsOwn()
    {
        var processHad = await OnFlowOfItsOwn(() => Platform.HasResources);
        using var gate = new Barrier(2);
        Task<(string, string)> Flow(string folder) => OnFlowOfItsOwn(() =>
        {
            Platform.Reset();
            Platform.Current.Resources = new ResourceStore(folder);
            gate.SignalAndWait();
            // a task and a thread started afterwards reach the same platform
            var fromTask = Task.Run(() => Platform.Resources.ContentRoot).GetAwaiter().GetResult();
            string? fromThread = null;
            var thread = new Thread(() => fromThread = Platform.HasResources ? Platform.Resources.ContentRoot : "none");
            thread.Start();
            thread.Join();
            gate.SignalAndWait();
            return (fromTask, fromThread!);
        });

        var a = Flow(Path.GetFullPath("/tmp/lantern-flow-a"));
        var b = Flow(Path.GetFullPath("/tmp/lantern-flow-b"));

        Assert.Equal((Path.GetFullPath("/tmp/lantern-flow-a"), Path.GetFullPath("/tmp/lantern-flow-a")), await a);
        Assert.Equal((Path.GetFullPath("/tmp/lantern-flow-b"), Path.GetFullPath("/tmp/lantern-flow-b")), await b);
        Assert.Equal(processHad, await OnFlowOfItsOwn(() => Platform.HasResources));
    }

    [Fact]
    public async Task IsolateStartsFromWhatTheFlowReachedAndChangesNoOneElse()
    {
        var (before, inside, after) = await OnFlowOfItsOwn(() =>
        {
            Platform.Reset();
            Platform.Current.Resources = new ResourceStore("/tmp/lantern-isolate");
            var outer = Platform.Current;
            string? seen = null;
            Task.Run(() =>
            {
                Platform.Isolate();
                seen = Platform.Resources.ContentRoot;
                Platform.Current.Resources = new ResourceStore("/tmp/lantern-elsewhere");
            }).GetAwaiter().GetResult();
            return (outer.Resources.ContentRoot, seen, Platform.Resources.ContentRoot);
        });
        Assert.Equal(Path.GetFullPath("/tmp/lantern-isolate"), before);
        Assert.Equal(Path.GetFullPath("/tmp/lantern-isolate"), inside);
        Assert.Equal(Path.GetFullPath("/tmp/lantern-isolate"), after);
    }

    [Fact]
    public async Task ASinkHearsTheLinesOfItsOwnFlowAndNotAnothers()
    {
        using var gate = new Barrier(2);
        Task<List<string>> Flow(string name) => OnFlowOfItsOwn(() =>
        {
            Platform.Reset();
            var heard = new List<string>();
            void Sink(Log.Level level, string line)
            {
                lock (heard) heard.Add(line);
            }
            Log.AddSink(Sink);
            gate.SignalAndWait();
            Log.Info($"{name} on its thread");
            Task.Run(() => Log.Warn($"{name} on a worker")).GetAwaiter().GetResult();
            gate.SignalAndWait();
            Log.RemoveSink(Sink);
            Log.Info($"{name} after the sink left");
            return heard;
        });

        var a = Flow("a");
        var b = Flow("b");

        Assert.Equal(new[] { "a on its thread", "a on a worker" }, await a);
        Assert.Equal(new[] { "b on its thread", "b on a worker" }, await b);
    }

    [Fact]
    public async Task ASinkLeavesTheListItWasAddedToThoughAStateOfItsOwnWasMadeMeanwhile()
    {
        // a host adds its log file, makes a platform of its own, then closes the file: what still
        // logs on the first platform must not reach the closed file
        var heard = await OnFlowOfItsOwn(() =>
        {
            Platform.Reset();
            var lines = new List<string>();
            void Sink(Log.Level level, string line)
            {
                lock (lines) lines.Add(line);
            }
            Log.AddSink(Sink);
            using var removed = new ManualResetEventSlim();
            var onTheFirst = Task.Run(() =>
            {
                removed.Wait(TimeSpan.FromSeconds(20));
                Log.Info("on the first platform after the file closed");
            });
            Platform.Isolate();
            Log.RemoveSink(Sink);
            removed.Set();
            onTheFirst.GetAwaiter().GetResult();
            return lines;
        });

        Assert.Empty(heard);
    }
}
