using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.StoryKit.Tests;

public sealed class FormatCommandTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-format-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public FormatCommandTests()
    {
        Platform.Reset();
        foreach (var file in Directory.GetFiles(Path.Combine(Fixtures, "clean"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_dir, Path.GetRelativePath(Path.Combine(Fixtures, "clean"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    private string Chapters => Path.Combine(_dir, "elements", "chapters_fix.json");

    // what each plot of the tree is, read from the document as JSON rather than by the lookup
    private static Dictionary<string, string> PlotsAsWritten(string chaptersText, IEnumerable<string> ids)
    {
        var objects = new Dictionary<string, string>(StringComparer.Ordinal);
        void Visit(JsonNode? node)
        {
            if (node is JsonObject o)
            {
                if (o["uuid"] is JsonValue u && o["music"] != null) objects.TryAdd(u.ToString(), Normal(PlotCommand.ToJson(new Plot((JsonObject)o.DeepClone()))));
                foreach (var (_, v) in o) Visit(v);
            }
            else if (node is JsonArray a) foreach (var v in a) Visit(v);
        }
        Visit(JsonNode.Parse(chaptersText));
        return ids.Where(objects.ContainsKey).ToDictionary(id => id, id => objects[id], StringComparer.Ordinal);
    }

    private Dictionary<string, string> PlotsAsLookedUp(IEnumerable<string> ids)
    {
        Platform.Current.Resources = new ResourceStore(_dir);
        GameState.Reset();
        return ids.ToDictionary(id => id, id => StoryHelper.getPlotById(id) is { } p ? Normal(PlotCommand.ToJson(p)) : "not found", StringComparer.Ordinal);
    }

    // a record as JSON with the members of the objects it keeps whole (condition options) in one order:
    // the game reads those by name
    private static string Normal(string json) => Sort(JsonNode.Parse(json))!.ToJsonString();

    private static JsonNode? Sort(JsonNode? n) => n switch
    {
        JsonObject o => new JsonObject(o.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, Sort(p.Value)))),
        JsonArray a => new JsonArray(a.Select(Sort).ToArray()),
        _ => n?.DeepClone(),
    };

    private static string Minified(string text) => JsonNode.Parse(text)!.ToJsonString();

    // another tool's way of writing: keys sorted, so "uuid" stands late in every object
    private static string Sorted(string text) => Sort(JsonNode.Parse(text))!.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    public static TheoryData<string> Layouts => new() { "minified", "sorted", "uuid-not-first", "two-spaces", "number-as-string", "unbalanced-brace", "crlf" };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void FormatMendsTheLayoutAndTheGameReadsThePlotsTheDocumentHolds(string layout)
    {
        var clean = File.ReadAllText(Chapters);
        var broken = Path.Combine(Fixtures, "broken", layout, "elements", "chapters_fix.json");
        var text = layout switch { "minified" => Minified(clean), "sorted" => Sorted(clean), _ => File.ReadAllText(broken) };
        if (File.Exists(Path.Combine(Fixtures, "broken", layout, "elements", "trees.json")))
            File.Copy(Path.Combine(Fixtures, "broken", layout, "elements", "trees.json"), Path.Combine(_dir, "elements", "trees.json"), overwrite: true);
        File.WriteAllText(Chapters, text);

        Platform.Current.Resources = new ResourceStore(_dir);
        GameState.Reset();
        var ids = StoryHelper.ChapterLites.SelectMany(AllPlots).Distinct().ToList();
        var written = PlotsAsWritten(text, ids);
        Assert.NotEqual(written, PlotsAsLookedUp(ids)); // the layout hides some plots from the lookup

        Assert.Equal(0, Cli.Run(["format", _dir], _out, _err));
        Assert.Equal(written, PlotsAsLookedUp(ids));
        var once = File.ReadAllText(Chapters);
        Assert.Equal(0, Cli.Run(["format", _dir], _out, _err));
        Assert.Equal(once, File.ReadAllText(Chapters));
        Assert.Contains("already laid out", _out.ToString());

        _out.GetStringBuilder().Clear();
        Cli.Run(["check", _dir], _out, _err);
        Assert.DoesNotContain(_out.ToString().Split('\n'), l => l.Contains("is not found in") || l.Contains("does not build"));
    }

    private static IEnumerable<string> AllPlots(ChapterLite chapter) =>
        chapter.plots.SelectMany(p => new[] { p.uuid! }
                .Concat((p.options ?? new()).SelectMany(AllPlots))
                .Concat((p.condition_options ?? new()).SelectMany(c => (c.plots ?? new()).Select(q => q.uuid!))))
            .Concat(chapter.subchapters.SelectMany(AllPlots));

    [Fact]
    public void FormatLeavesTheBundledStoryByteForByte()
    {
        var bundled = Path.Combine(RepositoryRoot.Require(), "content", "elements", "chapters_fix.json");
        var bytes = File.ReadAllBytes(bundled);
        File.WriteAllBytes(Chapters, bytes);
        Assert.Equal(0, Cli.Run(["format", _dir], _out, _err));
        Assert.Equal(bytes, File.ReadAllBytes(Chapters));
    }

    [Fact]
    public void CheckSaysThatFormatMendsALayoutFault()
    {
        File.WriteAllText(Chapters, Minified(File.ReadAllText(Chapters)));
        Assert.Equal(1, Cli.Run(["check", _dir], _out, _err));
        Assert.Contains(_out.ToString().Split('\n'), l => l.Contains("is not found in") && l.Contains("storykit format"));
    }

    [Fact]
    public void ADocumentThatIsNotJsonIsLeftAsItIs()
    {
        File.WriteAllText(Chapters, "{\n  \"values\": [,\n}");
        Assert.Equal(1, Cli.Run(["format", _dir], _out, _err));
        Assert.Matches(@"chapters_fix\.json:2:\d+: it is not valid JSON", Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("{\n  \"values\": [,\n}", File.ReadAllText(Chapters));
    }
}
