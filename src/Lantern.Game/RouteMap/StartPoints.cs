using System.Globalization;
using System.Text.Json.Nodes;
using Utilites;

namespace Lantern.Game.RouteMap;

/// <summary>Where a reading can start again: the story variables (before the plot's own effects) and the music it was in.</summary>
public sealed record StartPoint(IReadOnlyList<KeyValueNamePair> Variables, string? Music);

/// <summary>
/// startpoints.json: for each choice point reached, the variables the latest reading had there,
/// and for each chapter reached, those it was first reached with. One entry a choice point or
/// chapter, never a line, so the file grows with the story's choices, not with the reading.
/// </summary>
/// <remarks>Versions: 1, the first.</remarks>
public sealed class StartPoints
{
    public const string FileName = "startpoints.json";
    public const int FormatVersion = 1;

    public Dictionary<string, StartPoint> ChoicePoints { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, StartPoint> Chapters { get; } = new(StringComparer.Ordinal);

    public JsonObject ToJson() => new()
    {
        ["version"] = FormatVersion,
        ["choicePoints"] = Section(ChoicePoints),
        ["chapters"] = Section(Chapters),
    };

    private static JsonObject Section(Dictionary<string, StartPoint> points)
    {
        var o = new JsonObject();
        foreach (var (plot, point) in points)
        {
            var variables = new JsonObject();
            foreach (var v in point.Variables)
                if (v.key != null) variables[v.key] = v.value;
            o[plot] = new JsonObject { ["variables"] = variables, ["music"] = point.Music };
        }
        return o;
    }

    /// <summary>Reads the file; throws <see cref="FormatException"/> for anything it cannot use.</summary>
    public static StartPoints FromJson(JsonObject o)
    {
        var version = ReaderFile.Number(o, "version", 0);
        if (version < 1 || version > FormatVersion)
            throw new FormatException($"its version {version.ToString(CultureInfo.InvariantCulture)} is not one this build reads (1 to {FormatVersion})");
        var points = new StartPoints();
        Read(o["choicePoints"], points.ChoicePoints);
        Read(o["chapters"], points.Chapters);
        return points;
    }

    private static void Read(JsonNode? node, Dictionary<string, StartPoint> into)
    {
        if (node == null) return;
        if (node is not JsonObject section) throw new FormatException("a section is not an object");
        foreach (var (plot, value) in section)
        {
            if (value is not JsonObject entry || entry["variables"] is not JsonObject variables) throw new FormatException($"the entry of {plot} is not an object with variables");
            var list = new List<KeyValueNamePair>();
            foreach (var (key, number) in variables)
            {
                if (number is not JsonValue n || !n.TryGetValue(out int i)) throw new FormatException($"the variable {key} of {plot} is not a whole number");
                list.Add(new KeyValueNamePair(key, null, i));
            }
            into[plot] = new StartPoint(list, ReaderFile.Text(entry, "music"));
        }
    }

    public static StartPoints Load() => ReaderFile.Read(FileName, FromJson) ?? new StartPoints();
}
