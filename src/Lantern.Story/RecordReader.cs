using System.Text.Json.Nodes;
using Lantern.Engine;

namespace Lantern.Story;

/// <summary>
/// Member access for the record constructors: a missing or malformed member throws
/// <see cref="FormatException"/> whose message names it, so a lookup can say why a plot
/// does not build.
/// </summary>
internal static class RecordReader
{
    public static JsonObject RequiredObject(JsonObject o, string member, string? owner = null)
    {
        if (!o.TryGetPropertyValue(member, out var v)) throw Missing(member, owner);
        return v as JsonObject ?? throw Kind(member, owner, "an object", v);
    }

    public static JsonArray RequiredArray(JsonObject o, string member, string? owner = null)
    {
        if (!o.TryGetPropertyValue(member, out var v)) throw Missing(member, owner);
        return v as JsonArray ?? throw Kind(member, owner, "an array", v);
    }

    public static string RequiredText(JsonObject o, string member, string? owner = null)
    {
        if (!o.TryGetPropertyValue(member, out var v)) throw Missing(member, owner);
        return Read(() => StoryJson.ReadText(v), member, owner);
    }

    public static Color4 RequiredColor(JsonObject o, string member, string? owner = null)
    {
        var text = RequiredText(o, member, owner);
        return Read(() => ColorHelper.FromColorText(text), member, owner);
    }

    public static int OptionalInt(JsonObject o, string member, string? owner = null) =>
        o.TryGetPropertyValue(member, out var v) ? Read(() => StoryJson.ReadInt(v), member, owner) : 0;

    public static bool OptionalBool(JsonObject o, string member, string? owner = null) =>
        o.TryGetPropertyValue(member, out var v) && Read(() => StoryJson.ReadBool(v), member, owner);

    /// <summary>The elements of an array, with a null entry for each element that is not an object.</summary>
    public static List<JsonObject?> Objects(JsonArray array)
    {
        var list = new List<JsonObject?>(array.Count);
        foreach (var element in array) list.Add(element as JsonObject);
        return list;
    }

    private static T Read<T>(Func<T> read, string member, string? owner)
    {
        try
        {
            return read();
        }
        catch (FormatException e)
        {
            throw new FormatException($"{Name(member, owner)}: {e.Message}", e);
        }
    }

    private static string Name(string member, string? owner) => owner == null ? $"\"{member}\"" : $"\"{owner}\".\"{member}\"";

    private static FormatException Missing(string member, string? owner) => new($"{Name(member, owner)} is missing");

    private static FormatException Kind(string member, string? owner, string expected, JsonNode? found) =>
        new($"{Name(member, owner)} must be {expected}, found {StoryJson.Show(found)}");
}
