using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Lantern.Engine;
using Lantern.Game.Reading;
using Lantern.Game;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>
/// <c>bench DIR [--steps N] [--seed S] [--literal]</c>: a random reading through the game itself
/// (the director's step and one frame, on the headless host), in readings of a few dozen steps
/// that start at plots spread over the whole story. Prints p50, p99 and max of the step, of the
/// plot lookup and of the next-plot rules, the load time and the peak memory; the step is also
/// split into the director's sceneDone and the frame after it. With --literal, each
/// step's lookup and next plot are also found by the literal scan and walk, compared with the
/// indexed answers, and timed for the ratio.
/// </summary>
public static class BenchCommand
{
    public const string Name = "bench";
    private const int ReadingLength = 25;
    private const int MaxStringLength = 0x3FFFFFDF;
    private const int MinWarmUpSteps = 200;
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(3);
    // the JIT recompiles hot code on a background thread, and only once no new code has been
    // compiled for a while (a tenth of a second): the untimed readings pause for it this long
    private static readonly TimeSpan TieringPause = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan MaxWarmUpTime = TimeSpan.FromSeconds(30);

    public static Command Create()
    {
        var dir = Cli.StoryDir();
        var steps = new Option<int>("--steps")
        {
            Description = "how many reading steps to time (default 1000)", HelpName = "N",
            DefaultValueFactory = _ => 1000, CustomParser = r => GenerateCommand.AtLeast(r, 1, "--steps"),
        };
        var seed = new Option<int>("--seed") { Description = "the same seed takes the same choices (default 1)", HelpName = "S", DefaultValueFactory = _ => 1, CustomParser = r => Cli.ParseInt(r) ?? 0 };
        var literal = new Option<bool>("--literal") { Description = "also find each step by the literal scan and walk, compare the answers and print the ratio" };
        var command = new Command(Name, "Time a random reading through the game: the step, the plot lookup, the next-plot rules, load time and peak memory.") { dir, steps, seed, literal };
        command.SetAction(parse => Run(parse.GetValue(dir)!, parse.GetValue(steps), parse.GetValue(seed), parse.GetValue(literal), parse.Out(), parse.Err()));
        return command;
    }

    public static int Run(string dir, int steps, int seed, bool literal, TextWriter stdout, TextWriter stderr)
    {
        if (!StoryFolder.Open(dir, stderr, Name)) return Cli.BadUse;
        var data = Path.Combine(Path.GetTempPath(), "storykit-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return new Reading(stdout, stderr, seed, literal).Run(dir, data, steps);
        }
        catch (StoryDocumentException e)
        {
            return StoryFolder.Fail(stderr, Name, e);
        }
        finally
        {
            // the reader's files of the reading are written on a worker: done before their folder goes
            ReaderFile.Flush();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private sealed class Reading(TextWriter stdout, TextWriter stderr, int seed, bool literal)
    {
        private readonly Random _random = new(seed);
        private readonly List<double> _step = new(), _sceneDone = new(), _frame = new(), _lookup = new(), _rules = new();
        private readonly List<double> _literalLookup = new(), _literalRules = new();
        // per timed step: the collections that ran in it, the bytes it allocated, the plots it settled
        private readonly List<(int Collections, long Allocated, int Settled)> _what = new();
        private int _gen0, _gen1, _gen2;
        private readonly List<double> _storyAllocated = new();
        private readonly List<(int Generation, double Pause, long Promoted, long Heap)> _collections = new();
        private TimeSpan _paused;
        private (int Steps, TimeSpan Time) _warmUp;
        // methods the JIT compiled during the timed steps, the bench's own timing among them
        private long _compiled;
        private int _disagreements;
        private byte[]? _settled;

        public int Run(string dir, string data, int steps)
        {
            // what the open is held against, first: it also brings the text into the file cache
            var limit = Platform.Resources.Resolve(StoryHelper.ChaptersDocument, ResourceStore.TextExtensions) is { } file
                ? TextLimit.Measure(file)
                : (TextLimit?)null;
            var before = GC.GetTotalMemory(forceFullCollection: true);
            var clock = Stopwatch.StartNew();
            TerminalProgress.Run(stderr, "opening the story", status =>
            {
                StoryHelper.Load(f => status($"opening the story: {f:P0}"));
                return 0;
            });
            var load = clock.Elapsed;
            // which plots build is settled behind the open; the steps are timed once it is done,
            // as a reading goes a few seconds after the story opened
            StoryHelper.Settled.GetAwaiter().GetResult();
            var settledAt = clock.Elapsed;
            // what the opened story keeps on the heap: the index, the tree and the rest (and the
            // text, unless it is mapped from its file)
            var kept = GC.GetTotalMemory(forceFullCollection: true) - before;
            // the literal scan reads the text as one string, which holds at most about a billion characters
            if (literal && System.Text.Encoding.UTF8.GetCharCount(StoryHelper.ChaptersText.AsSpan()) > MaxStringLength)
            {
                stderr.WriteLine($"storykit {Name}: --literal cannot run on this story: the literal scan needs the chapters text as one string, and {StoryHelper.ChaptersTextBytes / 1e6:F0} MB of it do not fit in one");
                return Cli.Faults;
            }
            var starts = Starts();
            if (starts.Count == 0)
            {
                stderr.WriteLine($"storykit {Name}: the story has no plots to read");
                return 1;
            }

            using var host = new HeadlessHost(null, data);
            var director = GameSetup.Start(host.Stage);
            host.Frame();
            director.menuUI!.GetBehaviour<GMMenu>()!.ClickStarGame();
            host.Frame();

            // the game's code runs slowly at first, until the JIT has compiled it again with
            // optimisations, which a reader's session reaches within seconds: untimed readings
            // first, whose settled plots are then forgotten, so the timed steps find the story as
            // unsettled as they would right after opening it. Reading without a pause, as here,
            // the JIT never finds the quiet it waits for before it recompiles (a reader's frames
            // give it): the readings go in rounds with a pause after each, until a round and its
            // pause compile nothing more
            var unsettled = StoryHelper.BuildsKnown();
            var warmUp = Stopwatch.StartNew();
            var warmRandom = new Random(unchecked(seed * 31 + 7));
            var warmSteps = 0;
            for (var left = 0; ;)
            {
                var compiled = JitInfo.GetCompiledMethodCount();
                for (var i = 0; i < MinWarmUpSteps; i++, warmSteps++)
                {
                    left = NextReading(director, host, starts, warmRandom, left);
                    var scene = director.centerNode.Children.Last(n => !n.IsDestroyed);
                    var plot = StoryHelper.getPlotById(PlayerData.plotUuid);
                    director.sceneDone(scene, plot is { options.Count: > 0 } ? warmRandom.Next(plot.options.Count) : null);
                    host.Frame();
                }
                Thread.Sleep(TieringPause);
                if (warmUp.Elapsed >= MaxWarmUpTime) break;
                if (warmUp.Elapsed >= WarmUpTime && JitInfo.GetCompiledMethodCount() == compiled) break;
            }
            StoryHelper.RestoreBuildsKnown(unsettled);
            _warmUp = (warmSteps, warmUp.Elapsed);

            var readings = 0;
            var (gen0, gen1, gen2, paused) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
            var compiledBefore = JitInfo.GetCompiledMethodCount();
            for (int done = 0, left = 0; done < steps; done++)
            {
                if (left == 0 || !director.Node.ActiveSelf) readings++;
                left = NextReading(director, host, starts, _random, left);
                Step(director, host, done);
            }
            (_gen0, _gen1, _gen2, _paused) = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2, GC.GetTotalPauseDuration() - paused);
            _compiled = JitInfo.GetCompiledMethodCount() - compiledBefore;

            var text = StoryHelper.ChaptersTextBytes;
            var mapped = StoryHelper.ChaptersText.IsMapped;
            stdout.WriteLine($"story: {dir}, {CountPlots(StoryHelper.ChapterLites)} plot nodes, chapters text {text / 1e6:F1} MB{(mapped ? ", mapped from its file" : "")}");
            if (limit is { } l)
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"limit: {l.ReadAndSearch.TotalMilliseconds:F0} ms (reading the text from the file cache {l.Read.TotalMilliseconds:F0} ms, with a search for its {l.Members} identifier members {l.ReadAndSearch.TotalMilliseconds:F0} ms)"));
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"load: {load.TotalSeconds:F2} s{(limit is { } m ? $", {load / m.ReadAndSearch:F1} times the limit" : "")} (text index {StoryHelper.IndexBytes / 1e6:F1} MB); plots settled behind it by {settledAt.TotalSeconds:F2} s"));
            var nodes = CountPlots(StoryHelper.ChapterLites);
            var rest = kept - (mapped ? 0 : text) - StoryHelper.IndexBytes;
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"kept after opening: {(kept + (mapped ? text : 0)) / 1e6:F0} MB: the text, its index, and {rest / 1e6:F1} MB for the tree and the rest ({(double)rest / Math.Max(nodes, 1):F0} bytes a plot node)"));
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"steps: {steps} in {readings} readings from plots spread over the story, after {_warmUp.Steps} untimed steps ({_warmUp.Time.TotalSeconds:F1} s); {_compiled} methods compiled during them"));
            Line("step", _step);
            // the frame also runs what the reader's layer does after each plot (keeping the
            // reading position and the seen plots on disk)
            Line("  sceneDone", _sceneDone);
            Line("  frame", _frame);
            Line("lookup", _lookup);
            Line("next-plot", _rules);
            Tail();
            if (literal)
            {
                Line("literal lookup", _literalLookup);
                Line("literal next-plot", _literalRules);
                stdout.WriteLine($"ratio literal/index: lookup p50 {Ratio(_literalLookup, _lookup)}, next-plot p50 {Ratio(_literalRules, _rules)}");
                stdout.WriteLine(_disagreements == 0
                    ? $"answers: all {steps} steps agree"
                    : $"answers: {_disagreements} of {steps} steps DISAGREE");
            }
            var peak = Process.GetCurrentProcess().PeakWorkingSet64;
            stdout.WriteLine($"peak memory: {peak / 1e6:F0} MB, the text and {(peak - text) / 1e6:F0} MB");
            foreach (var error in host.Errors) stderr.WriteLine($"storykit {Name}: {error}");
            return _disagreements == 0 && host.Errors.Count == 0 ? 0 : 1;
        }

        // a new reading at a plot anywhere in the story after each few dozen steps, or when the
        // story has come back to its title; gives the steps left in the reading
        private static int NextReading(GMDirector director, HeadlessHost host, List<string> starts, Random random, int left)
        {
            if (left > 0 && director.Node.ActiveSelf) return left - 1;
            if (!director.Node.ActiveSelf)
            {
                director.menuUI!.SetActive(false);
                director.Node.SetActive(true);
            }
            PlayerData.plotUuid = starts[random.Next(starts.Count)];
            director.StartGame();
            host.Frame();
            return ReadingLength - 1;
        }

        private void Step(GMDirector director, HeadlessHost host, int number)
        {
            var current = PlayerData.plotUuid;
            // the lookups timed here settle which plots build; the step must find them as
            // unsettled as it would without them
            var settled = _settled = StoryHelper.BuildsKnown(_settled);
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            var plot = StoryHelper.getPlotById(current);
            var t1 = Stopwatch.GetTimestamp();
            int? choice = plot is { options.Count: > 0 } ? _random.Next(plot.options.Count) : null;
            var next = StoryHelper.getNextPlot(current, choice);
            var t2 = Stopwatch.GetTimestamp();
            _storyAllocated.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
            _lookup.Add(Ms(t1 - t0));
            _rules.Add(Ms(t2 - t1));

            if (literal)
            {
                StorySession.Current.UseLiteralScan = true;
                try
                {
                    var l0 = Stopwatch.GetTimestamp();
                    var plotLiteral = StoryHelper.getPlotById(current);
                    var l1 = Stopwatch.GetTimestamp();
                    var nextLiteral = StoryHelper.getNextPlot(current, choice);
                    var l2 = Stopwatch.GetTimestamp();
                    _literalLookup.Add(Ms(l1 - l0));
                    _literalRules.Add(Ms(l2 - l1));
                    if (Show(plot) != Show(plotLiteral) || Show(next) != Show(nextLiteral))
                    {
                        _disagreements++;
                        stderr.WriteLine($"step {number + 1} from {current} (choice {choice?.ToString(CultureInfo.InvariantCulture) ?? "none"}): " +
                            $"the index gives {next?.uuid ?? "none"}, the literal scan {nextLiteral?.uuid ?? "none"}");
                    }
                }
                finally
                {
                    StorySession.Current.UseLiteralScan = false;
                }
            }

            StoryHelper.RestoreBuildsKnown(settled);
            var scene = director.centerNode.Children.Last(n => !n.IsDestroyed);
            var collections = GC.CollectionCount(0);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var settledBefore = StoryHelper.SettledOnThisThread;
            var s0 = Stopwatch.GetTimestamp();
            director.sceneDone(scene, choice);
            var s1 = Stopwatch.GetTimestamp();
            host.Frame();
            var s2 = Stopwatch.GetTimestamp();
            _what.Add((GC.CollectionCount(0) - collections, GC.GetAllocatedBytesForCurrentThread() - allocated, StoryHelper.SettledOnThisThread - settledBefore));
            if (GC.CollectionCount(0) != collections)
            {
                var last = GC.GetGCMemoryInfo(GCKind.Any);
                _collections.Add((last.Generation, last.PauseDurations[0].TotalMilliseconds, last.PromotedBytes, last.HeapSizeBytes));
            }
            _step.Add(Ms(s2 - s0));
            _sceneDone.Add(Ms(s1 - s0));
            _frame.Add(Ms(s2 - s1));
        }

        // where the slow steps come from: a collection during the step, a plot settled by the step
        // itself (the background settling had not reached it), or neither
        private void Tail()
        {
            var allocated = _what.Select(w => (double)w.Allocated).Order().ToArray();
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"allocated per step p50 {Percentile(allocated, 0.5) / 1024:F1} KB, p99 {Percentile(allocated, 0.99) / 1024:F1} KB " +
                $"(the lookup and next-plot rules alone p50 {Percentile(_storyAllocated.Order().ToArray(), 0.5) / 1024:F1} KB); " +
                $"collections during the steps: gen0 {_gen0}, gen1 {_gen1}, gen2 {_gen2}, paused {_paused.TotalMilliseconds:F1} ms in all ({GCSettings.LatencyMode}, {(GCSettings.IsServerGC ? "server" : "workstation")})"));
            if (_collections.Count > 0)
            {
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"collections seen by the steps: {_collections.Count}, pause p50 {Percentile(_collections.Select(c => c.Pause).Order().ToArray(), 0.5):F2} ms, max {_collections.Max(c => c.Pause):F2} ms, " +
                    $"promoted p50 {Percentile(_collections.Select(c => (double)c.Promoted).Order().ToArray(), 0.5) / 1e6:F2} MB, heap {_collections[^1].Heap / 1e6:F0} MB, generations {string.Join(",", _collections.Select(c => c.Generation))}"));
            }
            var threshold = Percentile(_step.Order().ToArray(), 0.99);
            int collected = 0, settled = 0, neither = 0;
            for (var i = 0; i < _step.Count; i++)
            {
                if (_step[i] < threshold) continue;
                if (_what[i].Collections > 0) collected++;
                else if (_what[i].Settled > 0) settled++;
                else neither++;
            }
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"steps at or over p99 ({threshold:F4} ms): {collected} with a collection, {settled} settling a plot, {neither} with neither; " +
                $"{_what.Count(w => w.Settled > 0)} steps settled a plot, {_what.Count(w => w.Collections > 0)} saw a collection"));
            // the steps with neither: what the step costs once the story is settled, between collections
            var quiet = Enumerable.Range(0, _step.Count).Where(i => _what[i].Collections == 0 && _what[i].Settled == 0).Select(i => _step[i]).ToList();
            if (quiet.Count > 0) Line("  quiet steps", quiet);
        }

        private static string Show(Plot? plot) => plot == null ? "null" : PlotCommand.ToJson(plot);

        // readings start at the plots of the top-level chapters, which stand all over the text
        private static List<string> Starts()
        {
            var starts = new List<string>();
            foreach (var chapter in StoryHelper.ChapterLites)
                foreach (var plot in chapter.plots)
                    if (!StoryHelper.IsNone(plot.uuid)) starts.Add(plot.uuid!);
            return starts;
        }

        private static int CountPlots(IEnumerable<ChapterLite> chapters)
        {
            var count = 0;
            var open = new Stack<ChapterLite>(chapters);
            while (open.Count > 0)
            {
                var chapter = open.Pop();
                foreach (var sub in chapter.subchapters) open.Push(sub);
                foreach (var plot in chapter.plots)
                {
                    count++;
                    foreach (var option in plot.options ?? new()) open.Push(option);
                    foreach (var branch in plot.condition_options ?? new()) open.Push(branch.ToChapter());
                }
            }
            return count;
        }

        private void Line(string what, List<double> times)
        {
            var sorted = times.Order().ToArray();
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{what,-18} p50 {Percentile(sorted, 0.50),9:F4} ms   p99 {Percentile(sorted, 0.99),9:F4} ms   max {sorted[^1],9:F4} ms"));
        }

        private static string Ratio(List<double> slow, List<double> fast) =>
            (Percentile(slow.Order().ToArray(), 0.5) / Math.Max(Percentile(fast.Order().ToArray(), 0.5), 1e-6)).ToString("F0", CultureInfo.InvariantCulture) + "x";

        private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    }
}
