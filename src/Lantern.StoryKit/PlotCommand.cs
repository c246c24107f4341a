using System.CommandLine;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>
/// <c>plot DIR UUID</c>: prints the record that the game builds for the plot, as one line of
/// JSON with the record's fields in order, or <c>null</c> when the lookup gives none.
/// </summary>
public static class PlotCommand
{
    public const string Name = "plot";

    public static Command Create()
    {
        var dir = Cli.StoryDir();
        var uuid = new Argument<string>("UUID") { Description = "the plot identifier, as the game looks it up" };
        var command = new Command(Name, "Print the record the game builds for one plot, as JSON (null when the lookup finds none).") { dir, uuid };
        command.SetAction(parse => Run(parse.GetValue(dir)!, parse.GetValue(uuid)!, parse.Out(), parse.Err()));
        return command;
    }

    public static int Run(string dir, string uuid, TextWriter stdout, TextWriter stderr)
    {
        if (!StoryFolder.Open(dir, stderr, Name)) return Cli.BadUse;
        Plot? plot;
        try
        {
            TerminalProgress.OpenStory(stderr);
            plot = StoryHelper.getPlotById(uuid);
        }
        catch (StoryDocumentException e)
        {
            return StoryFolder.Fail(stderr, Name, e);
        }
        stdout.WriteLine(plot == null ? "null" : ToJson(plot));
        return Cli.Clean;
    }

    private static readonly JsonWriterOptions Compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // the record nests as deep as the document it came from, and a little deeper
        MaxDepth = StoryJson.MaxDepth * 2,
    };

    /// <summary>The record as compact JSON: fields in declaration order, colours as [r, g, b, a], absent values as null.</summary>
    public static string ToJson(Plot plot)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Compact)) Write(w, plot);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Write(Utf8JsonWriter w, Plot p)
    {
        w.WriteStartObject();
        w.WriteString("uuid", p.uuid);
        w.WriteStartObject("music");
        foreach (var (key, value) in p.music) w.WriteString(key, value);
        w.WriteEndObject();
        Objects(w, "sounds", p.sounds);
        w.WriteString("background", p.background);
        Objects(w, "condition_options", p.condition_options);
        Objects(w, "characters", p.characters);
        Objects(w, "props", p.props);

        var s = p.speaking;
        w.WriteStartObject("speaking");
        w.WriteString("title", s.title);
        w.WriteNumber("titleFontSize", s.titleFontSize);
        Colour(w, "titleColor", s.titleColor);
        w.WriteBoolean("titleHidden", s.titleHidden);
        w.WriteString("speaking", s.speaking);
        w.WriteNumber("speakingFontSize", s.speakingFontSize);
        Colour(w, "speakingColor", s.speakingColor);
        w.WriteBoolean("speakingHidden", s.speakingHidden);
        w.WriteEndObject();

        w.WriteStartArray("options");
        foreach (var option in p.options)
        {
            w.WriteStartObject();
            w.WriteString("uuid", option.uuid);
            w.WriteString("name", option.name);
            w.WriteStartArray("plots");
            foreach (var inner in option.plots) Write(w, inner);
            w.WriteEndArray();
            Node(w, "expression", option.expression);
            Node(w, "optionBackground", option.optionBackground);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        Objects(w, "values", p.values);
        w.WriteString(StoryFormat.Plot.Jump, p.jump);
        w.WriteEndObject();
    }

    private static void Objects(Utf8JsonWriter w, string name, List<JsonObject?> list)
    {
        w.WriteStartArray(name);
        foreach (var o in list)
        {
            if (o == null) w.WriteNullValue();
            else o.WriteTo(w);
        }
        w.WriteEndArray();
    }

    private static void Node(Utf8JsonWriter w, string name, JsonNode? node)
    {
        w.WritePropertyName(name);
        if (node == null) w.WriteNullValue();
        else node.WriteTo(w);
    }

    private static void Colour(Utf8JsonWriter w, string name, Color4 c)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(c.R);
        w.WriteNumberValue(c.G);
        w.WriteNumberValue(c.B);
        w.WriteNumberValue(c.A);
        w.WriteEndArray();
    }
}
