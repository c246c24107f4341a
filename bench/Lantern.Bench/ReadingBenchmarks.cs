using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Game;
using StbImageWriteSharp;
using Utilites;

namespace Lantern.Bench;

/// <summary>
/// One reading step as the reader feels it: the scene reports that it is done, the director
/// finds the next plot, builds its scene, and one frame runs. Walks the story choosing the
/// first option at every choice, and starts again from the first plot at the title menu.
/// </summary>
[MemoryDiagnoser]
public class ReadingStepBenchmarks
{
    [Params("bundled", "generated-10000")]
    public string Story = "";

    private string? _temp;
    private HeadlessHost _host = null!;
    private GMDirector _director = null!;

    [GlobalSetup]
    public void Setup()
    {
        string content;
        if (Story == "bundled")
        {
            content = BenchContent.BundledStory();
        }
        else
        {
            _temp = BenchContent.TempFolder();
            content = Path.Combine(_temp, "content");
            var plots = GeneratedStory.Write(content, 10_000);
            Console.WriteLine($"// generated story: {plots} plots, chapters text {new FileInfo(Path.Combine(content, "elements", "chapters_fix.json")).Length / 1024} KiB");
        }
        _temp ??= BenchContent.TempFolder();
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
    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lantern-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The repository's content folder, found above the benchmark's build output.</summary>
    public static string BundledStory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Lantern.slnx"))) continue;
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "elements", "chapters_fix.json"))) return content;
            throw new InvalidOperationException($"the bundled story is missing: {content} has no elements/chapters_fix.json");
        }
        throw new InvalidOperationException("run the benchmarks from inside the repository, so the bundled story can be found");
    }

    public static void Png(string path, int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = (byte)(i % 251); pixels[i + 1] = 90; pixels[i + 2] = 60; pixels[i + 3] = 255;
        }
        using var file = File.Create(path);
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, file);
    }
}

/// <summary>Stories written for the benchmarks, in the layout the plot lookup scans.</summary>
internal static class GeneratedStory
{
    private const string Courage = "3f1c9a2e-0000-4000-8000-0000000000c1";

    /// <summary>
    /// Chapters of 40 plots; every tenth plot offers two options of three plots each, every
    /// fourteenth tests a condition. Returns the number of plots written.
    /// </summary>
    public static int Write(string content, int atLeast)
    {
        WritePictures(content);
        var chapters = new JsonArray();
        var count = 0;
        for (var c = 0; count < atLeast; c++)
        {
            var plots = new JsonArray();
            for (var p = 0; p < 40; p++)
            {
                var id = Guid.NewGuid().ToString();
                var options = new JsonArray();
                if (p % 10 == 5)
                {
                    for (var o = 0; o < 2; o++)
                    {
                        var inner = new JsonArray();
                        for (var k = 0; k < 3; k++) inner.Add(Plot(Guid.NewGuid().ToString(), $"選項{o}之{k}", new JsonArray(), new JsonArray()));
                        count += 3;
                        options.Add(new JsonObject { ["uuid"] = Guid.NewGuid().ToString(), ["name"] = $"第{o + 1}條路", ["plots"] = inner });
                    }
                }
                var conditions = new JsonArray();
                if (p % 14 == 7)
                {
                    conditions.Add(new JsonObject
                    {
                        ["name"] = "brave",
                        ["plots"] = new JsonArray(Plot(Guid.NewGuid().ToString(), "勇氣夠了。", new JsonArray(), new JsonArray())),
                        ["expression"] = new JsonObject
                        {
                            ["args"] = new JsonArray(new JsonObject
                            {
                                ["type"] = ">=", ["arg1"] = new JsonObject { ["arg1"] = Courage }, ["arg2"] = new JsonObject { ["value"] = 3 },
                            }),
                        },
                    });
                    count++;
                }
                plots.Add(Plot(id, $"第{c + 1}章第{p + 1}段：河水慢慢地流，燈籠在風裡搖。", options, conditions));
                count++;
            }
            chapters.Add(new JsonObject { ["uuid"] = Guid.NewGuid().ToString(), ["name"] = $"第{c + 1}章", ["plots"] = plots });
        }
        WriteDocuments(content, chapters);
        return count;
    }

    /// <summary>One plot: six pieces moving slowly and five choices.</summary>
    public static void WriteBusyScene(string content)
    {
        WritePictures(content);
        var options = new JsonArray();
        for (var o = 0; o < 5; o++)
            options.Add(new JsonObject { ["uuid"] = Guid.NewGuid().ToString(), ["name"] = $"第{o + 1}條路", ["plots"] = new JsonArray(Plot(Guid.NewGuid().ToString(), "走了。", new JsonArray(), new JsonArray())) });
        var plot = Plot(Guid.NewGuid().ToString(), "往哪裡走？", options, new JsonArray());
        var characters = new JsonArray();
        var props = new JsonArray();
        for (var i = 0; i < 6; i++)
        {
            var piece = new JsonObject
            {
                ["file"] = i < 3 ? "characters/walker.png" : "props/lamp.png",
                ["x"] = 100 + i * 120, ["y"] = 120, ["width"] = 120, ["height"] = 300, ["mirrorH"] = i % 2 == 0,
                ["animations"] = new JsonArray(new JsonObject { ["type"] = "moveto", ["duration"] = 3_600_000, ["x"] = 800 - i * 120, ["y"] = 100 }),
            };
            (i < 3 ? characters : props).Add(piece);
        }
        plot["characters"] = characters;
        plot["props"] = props;
        WriteDocuments(content, new JsonArray(new JsonObject { ["uuid"] = "c1", ["name"] = "c1", ["plots"] = new JsonArray(plot) }));
    }

    private static JsonObject Plot(string id, string text, JsonArray options, JsonArray conditions) => new()
    {
        ["uuid"] = id,
        ["music"] = new JsonObject { ["file"] = "inherit" },
        ["sound"] = new JsonArray(),
        ["background"] = new JsonObject { ["file"] = text.Length % 2 == 0 ? "backgrounds/river.png" : "backgrounds/street.png" },
        ["characters"] = new JsonArray(new JsonObject { ["file"] = "characters/walker.png", ["x"] = 300, ["y"] = 100, ["width"] = 200, ["height"] = 400 }),
        ["props"] = new JsonArray(),
        ["dialogtitle"] = new JsonObject { ["data"] = "阿蓮", ["color"] = "#f0d090" },
        ["speaking"] = new JsonObject { ["data"] = new JsonArray(new JsonObject { ["data"] = text }) },
        ["options"] = options,
        ["condition_options"] = conditions,
        ["values"] = new JsonArray(new JsonObject
        {
            ["expression"] = new JsonObject
            {
                ["type"] = "+", ["arg1"] = new JsonObject { ["arg1"] = Courage }, ["arg2"] = new JsonObject { ["value"] = 1 },
            },
        }),
    };

    private static void WritePictures(string content)
    {
        BenchContent.Png(Path.Combine(content, "backgrounds", "black_bg.png"), 16, 9);
        BenchContent.Png(Path.Combine(content, "backgrounds", "river.png"), 64, 36);
        BenchContent.Png(Path.Combine(content, "backgrounds", "street.png"), 64, 36);
        BenchContent.Png(Path.Combine(content, "characters", "walker.png"), 40, 100);
        BenchContent.Png(Path.Combine(content, "props", "lamp.png"), 30, 30);
    }

    private static void WriteDocuments(string content, JsonArray chapters)
    {
        Directory.CreateDirectory(Path.Combine(content, "elements"));
        var values = new JsonArray(new JsonObject { ["uuid"] = Courage, ["name"] = "勇氣", ["init"] = new JsonObject { ["value"] = 0 } });
        var tree = new JsonArray(chapters.Select(c => (JsonNode)TreeChapter(c!.AsObject())).ToArray());
        File.WriteAllText(Path.Combine(content, "elements", "chapters_fix.json"), Laid(new JsonObject { ["chapters"] = chapters, ["values"] = values }));
        File.WriteAllText(Path.Combine(content, "elements", "trees.json"), Laid(tree));
    }

    private static JsonObject TreeChapter(JsonObject chapter) => new()
    {
        ["uuid"] = chapter["uuid"]?.DeepClone(),
        ["name"] = chapter["name"]?.DeepClone(),
        ["plots"] = new JsonArray(((JsonArray)chapter["plots"]!).Select(p => (JsonNode)TreePlot(p!.AsObject())).ToArray()),
    };

    private static JsonObject TreePlot(JsonObject plot)
    {
        var node = new JsonObject { ["uuid"] = plot["uuid"]!.DeepClone() };
        if (plot["options"] is JsonArray { Count: > 0 } options)
            node["options"] = new JsonArray(options.Select(o => (JsonNode)TreeChapter(o!.AsObject())).ToArray());
        if (plot["condition_options"] is JsonArray { Count: > 0 } conditions)
        {
            node["condition_options"] = new JsonArray(conditions.Select(k => (JsonNode)new JsonObject
            {
                ["name"] = k!["name"]?.DeepClone(),
                ["plots"] = new JsonArray(((JsonArray)k["plots"]!).Select(p => (JsonNode)TreePlot(p!.AsObject())).ToArray()),
                ["expression"] = k["expression"]?.DeepClone(),
            }).ToArray());
        }
        return node;
    }

    private static string Laid(JsonNode node)
    {
        var options = new JsonWriterOptions { Indented = true, NewLine = "\n", MaxDepth = 4096, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, options)) node.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
