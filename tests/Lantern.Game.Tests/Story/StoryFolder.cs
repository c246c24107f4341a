using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.Game.Tests.Story;

/// <summary>
/// Points the story index at a story folder for one test: a fixture copied beside the tests, or
/// a temporary folder written from two documents. Disposing puts everything back.
/// </summary>
internal sealed class StoryFolder : IDisposable
{
    public string Root { get; }
    private readonly bool _temporary;

    private StoryFolder(string root, bool temporary)
    {
        Root = root;
        _temporary = temporary;
        Platform.Resources = new ResourceStore(root);
        StoryHelper.ResetForTests();
        PlayerData.ResetForTests();
    }

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Story", "Fixtures", name);

    public static StoryFolder Fixture(string name) => new(FixturePath(name), false);

    /// <summary>A story folder elsewhere (the bundled story), left as it is afterwards.</summary>
    public static StoryFolder Open(string root) => new(root, false);

    /// <summary>A folder holding the two documents as given (null leaves a document out).</summary>
    public static StoryFolder Temp(string? trees, string? chapters)
    {
        var root = Path.Combine(Path.GetTempPath(), "lantern-story-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "elements"));
        if (trees != null) File.WriteAllText(Path.Combine(root, "elements", "trees.json"), trees);
        if (chapters != null) File.WriteAllText(Path.Combine(root, "elements", "chapters_fix.json"), chapters);
        return new StoryFolder(root, true);
    }

    public void Write(string relativePath, string text) => File.WriteAllText(Path.Combine(Root, relativePath), text);

    public void Dispose()
    {
        StoryHelper.ResetForTests();
        Platform.Reset();
        PlayerData.ResetForTests();
        if (_temporary) Directory.Delete(Root, recursive: true);
    }

    // no indentation: deep stories would otherwise grow with the square of their depth
    private static readonly JsonWriterOptions Layout = new()
    {
        Indented = true,
        IndentSize = 0,
        NewLine = "\n",
        MaxDepth = 4096,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Writes a document in the chapters layout: one member a line, each opening brace last on
    /// its line, line feeds only, one space after each colon.
    /// </summary>
    public static string Laid(JsonNode node)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Layout)) node.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A plot object that builds, with "uuid" first; <paramref name="extra"/> members are added or replace.</summary>
    public static JsonObject PlotObject(JsonNode uuid, string text = "…", JsonObject? extra = null)
    {
        var plot = new JsonObject
        {
            ["uuid"] = uuid,
            ["music"] = new JsonObject { ["file"] = "" },
            ["sound"] = new JsonArray(),
            ["background"] = new JsonObject { ["file"] = "backgrounds/river.png" },
            ["characters"] = new JsonArray(),
            ["props"] = new JsonArray(),
            ["dialogtitle"] = new JsonObject { ["data"] = "", ["color"] = "#000000" },
            ["speaking"] = new JsonObject { ["data"] = new JsonArray(new JsonObject { ["data"] = text }) },
            ["options"] = new JsonArray(),
            ["condition_options"] = new JsonArray(),
        };
        if (extra != null)
        {
            foreach (var (key, value) in extra.ToList())
            {
                extra.Remove(key);
                plot[key] = value;
            }
        }
        return plot;
    }
}
