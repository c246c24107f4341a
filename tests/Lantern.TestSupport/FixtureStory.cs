using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Story;
using E = Lantern.Story.StoryFormat.Expression;

namespace Lantern.TestSupport;

/// <summary>
/// Stories written in the tests and benchmarks: plot, option, condition and piece objects in the
/// form of the chapters document, and the story tree derived from the same nesting, so both
/// documents always describe the same story.
/// </summary>
public static class FixtureStory
{
    public const string Hall = "backgrounds/hall.png";
    public const string Garden = "backgrounds/garden.png";

    public static JsonObject Chapter(string id, params JsonObject[] plots) =>
        new() { ["uuid"] = id, ["name"] = id, ["plots"] = new JsonArray(plots) };

    public static JsonObject Plot(
        string id,
        string? text = "夜深了，燈還亮著。",
        string background = Hall,
        string music = "",
        string[]? sounds = null,
        string title = "阿蓮",
        string? color = null,
        JsonObject[]? options = null,
        JsonObject[]? conditions = null,
        string? jump = null,
        JsonObject[]? values = null,
        JsonObject[]? characters = null,
        JsonObject[]? props = null)
    {
        var run = new JsonObject();
        if (text != null) run["data"] = text;
        if (color != null) run["color"] = color;
        var plot = new JsonObject
        {
            ["uuid"] = id,
            ["music"] = new JsonObject { ["file"] = music },
            ["sound"] = new JsonArray((sounds ?? Array.Empty<string>()).Select(s => (JsonNode)new JsonObject { ["file"] = s }).ToArray()),
            ["background"] = new JsonObject { ["file"] = background },
            ["characters"] = new JsonArray(characters ?? Array.Empty<JsonObject>()),
            ["props"] = new JsonArray(props ?? Array.Empty<JsonObject>()),
            ["dialogtitle"] = new JsonObject { ["data"] = title, ["color"] = "#f0d090" },
            ["speaking"] = new JsonObject { ["data"] = text == null ? new JsonArray() : new JsonArray(run) },
            ["options"] = new JsonArray(options ?? Array.Empty<JsonObject>()),
            [StoryFormat.Plot.ConditionOptions] = new JsonArray(conditions ?? Array.Empty<JsonObject>()),
        };
        if (values != null) plot["values"] = new JsonArray(values);
        if (jump != null) plot[StoryFormat.Plot.Jump] = jump;
        return plot;
    }

    /// <summary>A plot object that builds, with "uuid" first (a text or a number); <paramref name="extra"/> members are added or replace.</summary>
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

    public static JsonObject Option(string id, string name, params JsonObject[] plots) =>
        new() { ["uuid"] = id, ["name"] = name, ["plots"] = new JsonArray(plots) };

    /// <summary>An option shown as a map button with the given picture rectangle.</summary>
    public static JsonObject MapOption(string id, JsonObject normal, params JsonObject[] plots)
    {
        var option = Option(id, id, plots);
        option["background"] = new JsonObject { ["normal"] = normal };
        return option;
    }

    public static JsonObject Condition(string name, string type, string variable, int value, params JsonObject[] plots) => new()
    {
        [StoryFormat.Tree.Name] = name,
        [StoryFormat.Tree.Plots] = new JsonArray(plots),
        [E.Member] = new JsonObject
        {
            [E.Args] = new JsonArray(new JsonObject
            {
                [E.Type] = type,
                [E.Arg1] = new JsonObject { [E.Arg1] = variable },
                [E.Arg2] = new JsonObject { [E.Value] = value },
            }),
        },
    };

    public static JsonObject Piece(string file, float x, float y, float width, float height, bool? mirror = null, params JsonObject[] animations)
    {
        var piece = new JsonObject { ["file"] = file, ["x"] = x, ["y"] = y, ["width"] = width, ["height"] = height };
        if (mirror != null) piece["mirrorH"] = mirror;
        if (animations.Length > 0) piece["animations"] = new JsonArray(animations);
        return piece;
    }

    public static JsonObject Move(float x, float y, float durationMs, string type = "moveto") =>
        new() { ["type"] = type, ["duration"] = durationMs, ["x"] = x, ["y"] = y };

    public static JsonObject Effect(string type, string variable, JsonNode amount) => new()
    {
        ["expression"] = new JsonObject
        {
            ["type"] = type,
            ["arg1"] = new JsonObject { ["arg1"] = variable },
            ["arg2"] = new JsonObject { ["value"] = amount },
        },
    };

    public static JsonObject Variable(string id, int init) => Variable(id, init, id);

    public static JsonObject Variable(string id, int init, string name) =>
        new() { ["uuid"] = id, ["name"] = name, ["init"] = new JsonObject { ["value"] = init } };

    // ---- the two documents ----

    /// <summary>The chapters document: the chapters in full form and the story variables.</summary>
    public static string ChaptersDocument(JsonArray chapters, JsonArray values) =>
        Laid(new JsonObject { ["chapters"] = chapters.DeepClone(), ["values"] = values.DeepClone() });

    /// <summary>The story tree: the same chapters, keeping only structure.</summary>
    public static string TreeDocument(JsonArray chapters) =>
        Laid(new JsonArray(chapters.Select(c => (JsonNode)TreeChapter(c!.AsObject())).ToArray()));

    private static JsonObject TreeChapter(JsonObject chapter)
    {
        var node = new JsonObject { ["uuid"] = chapter["uuid"]?.DeepClone(), ["name"] = chapter["name"]?.DeepClone() };
        node["plots"] = new JsonArray(((JsonArray?)chapter["plots"] ?? new JsonArray()).Select(p => (JsonNode)TreePlot(p!.AsObject())).ToArray());
        return node;
    }

    private static JsonObject TreePlot(JsonObject plot)
    {
        var node = new JsonObject { ["uuid"] = plot["uuid"]!.DeepClone() };
        if (plot["options"] is JsonArray { Count: > 0 } options)
            node["options"] = new JsonArray(options.Select(o => (JsonNode)TreeChapter(o!.AsObject())).ToArray());
        if (plot[StoryFormat.Plot.Jump] is { } jump) node[StoryFormat.Tree.Jump] = jump.DeepClone();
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

    /// <summary>Writes both documents of the chapters into the story folder's elements/.</summary>
    public static void WriteDocuments(string content, JsonArray chapters, JsonArray values) =>
        WriteDocumentTexts(content, TreeDocument(chapters), ChaptersDocument(chapters, values));

    /// <summary>Writes the two documents as given into the story folder's elements/; null leaves one out.</summary>
    public static void WriteDocumentTexts(string content, string? trees, string? chapters)
    {
        var elements = Path.Combine(content, "elements");
        Directory.CreateDirectory(elements);
        if (trees != null) File.WriteAllText(Path.Combine(elements, "trees.json"), trees);
        if (chapters != null) File.WriteAllText(Path.Combine(elements, "chapters_fix.json"), chapters);
    }

    /// <summary>
    /// One member a line, every opening brace last on its line, line feeds only, one space after
    /// each colon: the layout the plot lookup scans. Indented by two spaces a level.
    /// </summary>
    public static string Laid(JsonNode node) => Write(node, 2);

    /// <summary>The same layout without indentation, for deep stories, which would otherwise grow with the square of their depth.</summary>
    public static string LaidFlat(JsonNode node) => Write(node, 0);

    private static string Write(JsonNode node, int indentSize)
    {
        var layout = new JsonWriterOptions
        {
            Indented = true,
            IndentSize = indentSize,
            NewLine = "\n",
            MaxDepth = 4096,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, layout)) node.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
