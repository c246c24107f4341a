using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Game;
using Lantern.TestSupport;
using Utilites;

namespace Lantern.Bench;

/// <summary>
/// One reading step of the bundled story as the reader feels it: the scene reports that it is
/// done, the director finds the next plot, builds its scene, and one frame runs. Walks the story
/// choosing the first option at every choice, and starts again from the first plot at the title
/// menu. Generated stories of any size: <see cref="StoryScaleBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
public class ReadingStepBenchmarks
{
    [Params("bundled")]
    public string Story = "";

    private string? _temp;
    private HeadlessHost _host = null!;
    private GMDirector _director = null!;

    [GlobalSetup]
    public void Setup()
    {
        string content;
        content = BenchContent.BundledStory();
        _temp = BenchContent.TempFolder();
        _host = new HeadlessHost(content, Path.Combine(_temp, "data"));
        _director = GameSetup.Start(_host.Stage);
        _host.Frame();
        _director.menuUI!.GetBehaviour<GMMenu>()!.ClickStarGame();
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        if (_temp != null) Directory.Delete(_temp, recursive: true);
    }

    [Benchmark]
    public void ReadingStep()
    {
        if (!_director.Node.ActiveSelf)
        {
            // back at the title: read again from the start
            _director.menuUI!.GetBehaviour<GMMenu>()!.ClickStarGame();
            _host.Frame();
            return;
        }
        var scene = _director.centerNode.Children.Last(n => !n.IsDestroyed);
        var plot = scene.GetBehaviour<IScene>()!.Plot;
        _director.sceneDone(scene, StoryRules.OffersChoice(plot) ? 0 : null);
        _host.Frame();
    }
}

/// <summary>The frame cost of a dialog scene with six moving pieces and five choice buttons.</summary>
[MemoryDiagnoser]
public class DialogFrameBenchmarks
{
    private string _temp = null!;
    private HeadlessHost _host = null!;

    /// <summary>With the pointer over a choice button, each frame also finds the node under it (hover).</summary>
    [Params(false, true)]
    public bool PointerOverButton;

    [GlobalSetup]
    public void Setup()
    {
        _temp = BenchContent.TempFolder();
        var content = Path.Combine(_temp, "content");
        GeneratedStory.WriteBusyScene(content);
        _host = new HeadlessHost(content, Path.Combine(_temp, "data"));
        var director = GameSetup.Start(_host.Stage);
        _host.Frame();
        director.menuUI!.GetBehaviour<GMMenu>()!.ClickStarGame();
        _host.Frame();
        _host.Tap(-610, 150); // text complete: the five buttons are up
        var scene = director.centerNode.Children[^1].GetBehaviour<DialogScene>()!;
        if (scene.menuBase.Children.Count != 5 || scene.actorsNode.Children.Count != 6)
            throw new InvalidOperationException("the scene should show six pieces and five buttons");
        if (PointerOverButton) _host.Hover(scene.menuBase.Children[0]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_temp, recursive: true);
    }

    /// <summary>One frame with the draw list a renderer walks (the pieces keep moving: long movements).</summary>
    [Benchmark]
    public int Frame()
    {
        var drawn = 0;
        _host.Stage.RunFrame(HeadlessHost.FrameSeconds, () => drawn = _host.Stage.CollectDrawList().Count);
        return drawn;
    }
}

internal static class BenchContent
{
    public static string TempFolder() => Lantern.TestSupport.TempFolder.Create("bench");

    /// <summary>The repository's content folder, found above the benchmark's build output.</summary>
    public static string BundledStory()
    {
        var root = RepositoryRoot.Find()
            ?? throw new InvalidOperationException("run the benchmarks from inside the repository, so the bundled story can be found");
        var content = Path.Combine(root, "content");
        if (File.Exists(Path.Combine(content, "elements", "chapters_fix.json"))) return content;
        throw new InvalidOperationException($"the bundled story is missing: {content} has no elements/chapters_fix.json");
    }

    public static void Png(string content, string relativePath, int width, int height) =>
        TinyMedia.Write(content, relativePath, TinyMedia.PatternedPng(width, height));
}

/// <summary>Stories written for the benchmarks, in the layout the plot lookup scans.</summary>
internal static class GeneratedStory
{
    private const string Courage = "3f1c9a2e-0000-4000-8000-0000000000c1";

    /// <summary>One plot: six pieces moving slowly and five choices.</summary>
    public static void WriteBusyScene(string content)
    {
        WritePictures(content);
        var options = Enumerable.Range(0, 5)
            .Select(o => FixtureStory.Option(Guid.NewGuid().ToString(), $"第{o + 1}條路", Plot(Guid.NewGuid().ToString(), "走了。")))
            .ToArray();
        var pieces = Enumerable.Range(0, 6)
            .Select(i => FixtureStory.Piece(i < 3 ? "characters/walker.png" : "props/lamp.png", 100 + i * 120, 120, 120, 300, i % 2 == 0,
                FixtureStory.Move(800 - i * 120, 100, 3_600_000)))
            .ToArray();
        var plot = FixtureStory.Plot(Guid.NewGuid().ToString(), "往哪裡走？", background: "backgrounds/street.png", music: "inherit",
            options: options, values: new[] { FixtureStory.Effect("+", Courage, 1) }, characters: pieces[..3], props: pieces[3..]);
        WriteDocuments(content, new JsonArray(FixtureStory.Chapter("c1", plot)));
    }

    private static JsonObject Plot(string id, string text, JsonObject[]? options = null, JsonObject[]? conditions = null) =>
        FixtureStory.Plot(id, text,
            background: text.Length % 2 == 0 ? "backgrounds/river.png" : "backgrounds/street.png",
            music: "inherit",
            options: options,
            conditions: conditions,
            values: new[] { FixtureStory.Effect("+", Courage, 1) },
            characters: new[] { FixtureStory.Piece("characters/walker.png", 300, 100, 200, 400) });

    private static void WritePictures(string content)
    {
        BenchContent.Png(content, "backgrounds/black_bg.png", 16, 9);
        BenchContent.Png(content, "backgrounds/river.png", 64, 36);
        BenchContent.Png(content, "backgrounds/street.png", 64, 36);
        BenchContent.Png(content, "characters/walker.png", 40, 100);
        BenchContent.Png(content, "props/lamp.png", 30, 30);
    }

    private static void WriteDocuments(string content, JsonArray chapters) =>
        FixtureStory.WriteDocuments(content, chapters, new JsonArray(FixtureStory.Variable(Courage, 0)));
}
