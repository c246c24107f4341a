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

    // compact: the variables' keys and the music named once, each entry an array of the music's
    // index (-1 for none) and the values in the keys' order (null where it had no such variable)
    public JsonObject ToJson()
    {
        var keys = new List<string>();
        var keyIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var music = new List<string>();
        var musicIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var point in ChoicePoints.Values.Concat(Chapters.Values))
        {
            foreach (var v in point.Variables)
                if (keyIndex.TryAdd(v.key, keys.Count)) keys.Add(v.key);
            if (point.Music != null && musicIndex.TryAdd(point.Music, music.Count)) music.Add(point.Music);
        }
        JsonObject Section(Dictionary<string, StartPoint> points)
        {
            var o = new JsonObject();
            foreach (var (plot, point) in points)
            {
                var values = new JsonNode?[keys.Count + 1];
                values[0] = point.Music == null ? -1 : musicIndex[point.Music];
                foreach (var v in point.Variables) values[keyIndex[v.key] + 1] = v.value;
                o[plot] = new JsonArray(values);
            }
            return o;
        }
        return new JsonObject
        {
            ["version"] = FormatVersion,
            ["variables"] = new JsonArray(keys.Select(k => (JsonNode?)k).ToArray()),
            ["music"] = new JsonArray(music.Select(m => (JsonNode?)m).ToArray()),
            ["choicePoints"] = Section(ChoicePoints),
            ["chapters"] = Section(Chapters),
        };
    }

    /// <summary>Reads the file; throws <see cref="FormatException"/> for anything it cannot use.</summary>
    public static StartPoints FromJson(JsonObject o)
    {
        var version = ReaderFile.Number(o, "version", 0);
        if (version < 1 || version > FormatVersion)
            throw new FormatException($"its version {version.ToString(CultureInfo.InvariantCulture)} is not one this build reads (1 to {FormatVersion})");
        var keys = ReaderFile.Texts(o, "variables").ToList();
        var music = ReaderFile.Texts(o, "music").ToList();
        var points = new StartPoints();
        Read(o["choicePoints"], keys, music, points.ChoicePoints);
        Read(o["chapters"], keys, music, points.Chapters);
        return points;
    }

    private static void Read(JsonNode? node, List<string> keys, List<string> music, Dictionary<string, StartPoint> into)
    {
        if (node == null) return;
        if (node is not JsonObject section) throw new FormatException("a section is not an object");
        foreach (var (plot, value) in section)
        {
            if (value is not JsonArray entry || entry.Count != keys.Count + 1) throw new FormatException($"the entry of {plot} is not an array of the music and {keys.Count} values");
            if (entry[0] is not JsonValue m || !m.TryGetValue(out int musicAt) || musicAt < -1 || musicAt >= music.Count)
                throw new FormatException($"the entry of {plot} names no music this file lists");
            var list = new List<KeyValueNamePair>();
            for (var i = 0; i < keys.Count; i++)
            {
                if (entry[i + 1] == null) continue;
                if (entry[i + 1] is not JsonValue n || !n.TryGetValue(out int number)) throw new FormatException($"the variable {keys[i]} of {plot} is not a whole number");
                list.Add(new KeyValueNamePair(keys[i], null, number));
            }
            into[plot] = new StartPoint(list, musicAt < 0 ? null : music[musicAt]);
        }
    }

    public static StartPoints Load() => ReaderFile.Read(FileName, FromJson) ?? new StartPoints();
}
