using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lantern.Story;
using Utilites;

namespace Lantern.Bench;

/// <summary>
/// The story tree of a generated story, in the parts of opening it: read on several threads from
/// the file (as the load reads it, without collections meanwhile), read whole from its bytes as
/// before, linked, and indexed.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
public class StoryTreeBenchmarks
{
    [Params(100_000, 1_000_000)]
    public int Plots;

    private string _file = null!;
    private List<ChapterLite> _tree = null!;

    [GlobalSetup]
    public void Setup()
    {
        _file = Path.Combine(GeneratedStories.Folder(Plots), "elements", "trees.json");
        _tree = TreeReader.Read(File.ReadAllBytes(_file));
        foreach (var chapter in _tree) StoryHelper.LinkParentInChapter(chapter, null, null);
    }

    [Benchmark]
    public int ReadInParallel()
    {
        using var quiet = NoCollections.ForFile(_file, 2);
        return ParallelTreeReader.TryRead(_file)!.Count;
    }

    [Benchmark]
    public int ReadWhole() => TreeReader.Read(File.ReadAllBytes(_file)).Count;

    [Benchmark]
    public void Link() => Parallel.ForEach(_tree, chapter => StoryHelper.LinkParentInChapter(chapter, null, null));

    [Benchmark]
    public object Index() => new TreeIndex(_tree);
}
