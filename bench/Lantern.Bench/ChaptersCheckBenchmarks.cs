using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lantern.Engine;
using Utilites;

namespace Lantern.Bench;

/// <summary>
/// The check of a generated story's chapters text as JSON, alone: read through by one reader
/// (as the load did), and cut into pieces checked on every core (as it does now). The text is
/// read once beforehand; the allocated bytes show the check holds no copy of it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class ChaptersCheckBenchmarks
{
    [Params(100_000, 1_000_000)]
    public int Plots;

    private byte[] _text = null!;

    [GlobalSetup]
    public void Setup()
    {
        Platform.Current.Resources = new ResourceStore(GeneratedStories.Folder(Plots));
        _text = Platform.Resources.LoadTextBytes(StoryHelper.ChaptersDocument)!;
    }

    [Benchmark(Baseline = true)]
    public int ReadThrough() => StoryHelper.ReadChaptersDocumentThrough(_text).Start;

    [Benchmark]
    public int OnEveryCore() => StoryHelper.ScanChaptersDocument(_text).Start;
}
