using System.Globalization;
using System.Text.Json.Nodes;
using Utilites;

namespace Lantern.Game.Reading;

/// <summary>
/// Where a reading stands: the plot shown, the story variables it started from (before its own
/// value effects, so presenting it again gives the same values), the music playing and the
/// history. The record of resume.json; the music is a resource path ("music/river").
/// </summary>
/// <remarks>
/// Versions: 1, the first.
/// </remarks>
public sealed record ReadingPosition(string Plot, IReadOnlyList<KeyValueNamePair> Variables, string? Music, IReadOnlyList<HistoryEntry> History)
{
    public const int FormatVersion = 1;

    public JsonObject ToJson() => new()
    {
        ["version"] = FormatVersion,
        ["plot"] = Plot,
        ["variables"] = new JsonArray(Variables.Select(v => (JsonNode?)new JsonObject
        {
            ["key"] = v.key, ["name"] = v.name, ["value"] = v.value,
        }).ToArray()),
        ["music"] = Music,
        ["history"] = new JsonArray(History.Select(e => (JsonNode?)e.ToJson()).ToArray()),
    };

    /// <summary>Reads resume.json; throws <see cref="FormatException"/> for anything it cannot use.</summary>
    public static ReadingPosition FromJson(JsonObject o)
    {
        var version = ReaderFile.Number(o, "version", 0);
        if (version < 1 || version > FormatVersion)
            throw new FormatException($"its version {version.ToString(CultureInfo.InvariantCulture)} is not one this build reads (1 to {FormatVersion})");
        var plot = ReaderFile.Text(o, "plot");
        if (string.IsNullOrEmpty(plot)) throw new FormatException("it names no plot");
        var variables = new List<KeyValueNamePair>();
        foreach (var item in ReaderFile.Array(o, "variables"))
        {
            if (item is not JsonObject v) throw new FormatException("a story variable is not an object");
            var key = ReaderFile.Text(v, "key");
            if (string.IsNullOrEmpty(key)) throw new FormatException("a story variable has no key");
            var value = ReaderFile.Number(v, "value", 0);
            if (value != Math.Floor(value) || value < int.MinValue || value > int.MaxValue)
                throw new FormatException($"the story variable {key} has the value {value.ToString(CultureInfo.InvariantCulture)}, not a whole number");
            variables.Add(new KeyValueNamePair(key, ReaderFile.Text(v, "name"), (int)value));
        }
        return new ReadingPosition(plot, variables, ReaderFile.Text(o, "music"), ReadingHistory.FromJson(ReaderFile.Array(o, "history")));
    }
}
