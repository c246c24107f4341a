using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lantern.Engine;
using Lantern.Game;
using Lantern.StoryKit;
using Utilites;

namespace Lantern.Bench;

/// <summary>
/// Generated stories of 10,000, 100,000 and 1,000,000 plots (written once with
/// <see cref="StoryGenerator"/> under the temporary folder and kept there for later runs):
/// the reading step (the director's sceneDone and one frame), the plot lookup and the
/// next-plot rules, at plots spread over the whole story. Readings of 25 steps start at a
/// random plot of a top-level chapter, so the steps do not stay near the start of the text.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class StoryScaleBenchmarks
{
    private const int ReadingLength = 25;

    [Params(10_000, 100_000, 1_000_000)]
    public int Plots;

    private string _data = null!;
    private HeadlessHost _host = null!;
    private GMDirector _director = null!;
    private string[] _starts = null!;
    private readonly Random _random = new(17);
    private int _left;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var content = GeneratedStories.Folder(Plots);
        _data = BenchContent.TempFolder();
        _host = new HeadlessHost(content, _data);
        GameState.Reset();
        StoryHelper.Load();
        _director = GameSetup.Start(_host.Stage);
        _host.Frame();
        _director.menuUI!.GetBehaviour<GMMenu>()!.ClickStarGame();
        _host.Frame();
        _starts = StoryHelper.ChapterLites.SelectMany(c => c.plots).Select(p => p.uuid!).ToArray();
        Console.WriteLine($"// {Plots} plots, chapters text {StoryHelper.ChaptersTextBytes / 1e6:F0} MB, {_starts.Length} plots to start readings at");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        GameState.Reset();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>One step of a random reading; every 25th starts a new reading elsewhere in the story.</summary>
    [Benchmark]
    public void ReadingStep()
    {
        if (_left-- <= 0 || !_director.Node.ActiveSelf)
        {
            if (!_director.Node.ActiveSelf)
            {
                _director.menuUI!.SetActive(false);
                _director.Node.SetActive(true);
            }
            PlayerData.plotUuid = _starts[_random.Next(_starts.Length)];
            _director.StartGame();
            _host.Frame();
            _left = ReadingLength;
            return;
        }
        var scene = _director.centerNode.Children.Last(n => !n.IsDestroyed);
        var plot = scene.GetBehaviour<IScene>()!.Plot;
        _director.sceneDone(scene, StoryRules.OffersChoice(plot) ? _random.Next(plot.options.Count) : null);
        _host.Frame();
    }

    /// <summary>The record of a plot anywhere in the story.</summary>
    [Benchmark]
    public Plot? LookUp() => StoryHelper.getPlotById(_starts[Spread()]);

    /// <summary>The plot after one anywhere in the story, with its first option taken when it offers one.</summary>
    [Benchmark]
    public Plot? NextPlot()
    {
        var id = _starts[Spread()];
        return StoryHelper.getNextPlot(id, _next % 2 == 0 ? 0 : null);
    }

    // the next plot in a stride that crosses the whole story
    private int Spread() => (int)((long)_next++ * 7919 % _starts.Length);
}

/// <summary>Opening a generated story: reading both documents and building the indexes, and the text index alone.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class StoryIndexBenchmarks
{
    [Params(10_000, 100_000, 1_000_000)]
    public int Plots;

    private TextBytes _text = null!;

    [GlobalSetup]
    public void Setup()
    {
        Platform.Current.Resources = new ResourceStore(GeneratedStories.Folder(Plots));
        _text = Platform.Resources.OpenText(StoryHelper.ChaptersDocument)!;
    }

    /// <summary>The open, up to a story that can be read; the plots are settled behind it.</summary>
    [Benchmark]
    public void Load()
    {
        GameState.Reset();
        StoryHelper.Load();
    }

    // the settling of one open ends before the next open is timed
    [IterationCleanup(Target = nameof(Load))]
    public void Settle() => StoryHelper.Settled.GetAwaiter().GetResult();

    [Benchmark]
    public int TextIndex() => PlotIndex.Build(_text).Count;
}

internal static class GeneratedStories
{
    /// <summary>The story of that many plots under the temporary folder, written when missing.</summary>
    public static string Folder(int plots)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lantern-bench-stories", $"plots-{plots}-seed-1");
        if (!File.Exists(Path.Combine(dir, "done")))
        {
            new StoryGenerator(plots).Write(dir);
            File.WriteAllText(Path.Combine(dir, "done"), "");
        }
        return dir;
    }
}
