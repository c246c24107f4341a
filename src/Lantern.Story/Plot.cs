using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Utilites;

/// <summary>
/// One plot, built afresh by each lookup from its object in the chapters document. The members
/// that only the presentation interprets stay JSON objects, owned by this record.
/// </summary>
public sealed class Plot
{
    public readonly string uuid;

    /// <summary>Exactly one entry: "file" → the music file text.</summary>
    public readonly Dictionary<string, string> music;

    /// <summary>The "sound" objects; only the first is played. Non-objects are null entries.</summary>
    public readonly List<JsonObject?> sounds;

    public readonly string background;
    public readonly List<JsonObject?> condition_options;
    public readonly List<JsonObject?> characters;
    public readonly List<JsonObject?> props;
    public readonly Speaking speaking;

    /// <summary>The option chapters in button order.</summary>
    public readonly List<Chapter> options;

    /// <summary>Value effects; empty when the plot has none.</summary>
    public readonly List<JsonObject?> values;

    /// <summary>Null when the plot object has no "jump"; "jump": null gives the empty text.</summary>
    public readonly string? jump;

    /// <summary>
    /// Builds the record, with the records of every plot beneath its options. A missing or
    /// malformed required member throws <see cref="FormatException"/> naming it; no partial
    /// record is returned.
    /// </summary>
    public Plot(JsonObject plot) : this(plot, null)
    {
    }

    /// <summary>
    /// Builds the record with the option chapters that <paramref name="option"/> makes from the
    /// option objects by position (the lookup's lazy records); null builds them in full.
    /// </summary>
    internal Plot(JsonObject plot, Func<int, JsonObject, Chapter>? option)
    {
        characters = new List<JsonObject?>();
        props = new List<JsonObject?>();
        values = new List<JsonObject?>();

        if (!plot.TryGetPropertyValue("uuid", out var id)) throw new FormatException("\"uuid\" is missing");
        if (id?.GetValueKind() is not (JsonValueKind.String or JsonValueKind.Number))
            throw new FormatException($"\"uuid\" must be a text or an integer, found {StoryJson.Show(id)}");
        uuid = StoryJson.ReadText(id);

        var musicObject = RecordReader.RequiredObject(plot, "music");
        music = new Dictionary<string, string> { ["file"] = RecordReader.RequiredText(musicObject, "file", "music") };
        sounds = RecordReader.Objects(RecordReader.RequiredArray(plot, "sound"));
        background = RecordReader.RequiredText(RecordReader.RequiredObject(plot, "background"), "file", "background");
        condition_options = RecordReader.Objects(RecordReader.RequiredArray(plot, "condition_options"));
        characters = RecordReader.Objects(RecordReader.RequiredArray(plot, "characters"));
        props = RecordReader.Objects(RecordReader.RequiredArray(plot, "props"));
        speaking = new Speaking(RecordReader.RequiredObject(plot, "dialogtitle"), RecordReader.RequiredObject(plot, "speaking"));

        var optionArray = RecordReader.RequiredArray(plot, "options");
        options = new List<Chapter>(optionArray.Count);
        for (var i = 0; i < optionArray.Count; i++)
        {
            if (optionArray[i] is not JsonObject optionObject)
                throw new FormatException($"\"options\"[{i}] must be an object, found {StoryJson.Show(optionArray[i])}");
            try
            {
                options.Add(option == null ? Build(optionObject) : option(i, optionObject));
            }
            catch (FormatException e)
            {
                throw new FormatException($"\"options\"[{i}]: {e.Message}", e);
            }
        }

        if (plot.TryGetPropertyValue("values", out var effects) && effects is not null)
        {
            values = RecordReader.Objects(effects as JsonArray
                ?? throw new FormatException($"\"values\" must be an array, found {StoryJson.Show(effects)}"));
        }
        if (plot.TryGetPropertyValue(StoryFormat.Plot.Jump, out var jumpNode))
        {
            try
            {
                jump = StoryJson.ReadText(jumpNode);
            }
            catch (FormatException e)
            {
                throw new FormatException($"\"jump\": {e.Message}", e);
            }
        }
    }

    // a plot's text holds every plot beneath its options, so the nesting can be deep
    private static Chapter Build(JsonObject option) =>
        RuntimeHelpers.TryEnsureSufficientExecutionStack() ? new Chapter(option) : DeepStack.Run(() => new Chapter(option));

    public override string ToString() => $"Plot {uuid}";
}
