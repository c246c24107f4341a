using System.Text.Json;

namespace Utilites;

/// <summary>The record of one slot file: the story position and the story variables.</summary>
public sealed class SaveSlot
{
    public string? PlotUuid;
    public List<KeyValueNamePair> ConditionValues = new();

    /// <summary>The compact JSON text; each variable as "key", "name" (null when it has none), "value".</summary>
    public string ToJson()
    {
        var w = new StoredJsonWriter().StartObject()
            .Name(nameof(PlotUuid)).Value(PlotUuid)
            .Name(nameof(ConditionValues)).StartArray();
        foreach (var pair in ConditionValues)
        {
            w.StartObject()
                .Name("key").Value(pair.key)
                .Name("name").Value(pair.name)
                .Name("value").Value(pair.value)
                .EndObject();
        }
        return w.EndArray().EndObject().ToString();
    }

    /// <summary>
    /// Reads a record; null for the literal null. Throws <see cref="JsonException"/> or
    /// <see cref="InvalidDataException"/> for text that is no such record.
    /// </summary>
    public static SaveSlot? FromJson(string text)
    {
        using var json = StoredJson.Parse(text);
        if (!StoredJson.IsObjectOrNull(json.RootElement, "the save slot")) return null;
        var record = new SaveSlot();
        foreach (var member in json.RootElement.EnumerateObject())
        {
            switch (member.Name)
            {
                case nameof(PlotUuid): record.PlotUuid = StoredJson.ReadTextOrNull(member.Value, member.Name); break;
                case nameof(ConditionValues): record.ConditionValues = ReadVariables(member.Value, member.Name); break;
            }
        }
        return record;
    }

    private static List<KeyValueNamePair> ReadVariables(JsonElement array, string member)
    {
        if (array.ValueKind != JsonValueKind.Array) throw StoredJson.WrongType(member, "an array of story variables", array);
        var list = new List<KeyValueNamePair>(array.GetArrayLength());
        foreach (var item in array.EnumerateArray())
        {
            var at = $"{member}[{list.Count}]";
            if (item.ValueKind != JsonValueKind.Object) throw StoredJson.WrongType(at, "an object", item);
            var pair = new KeyValueNamePair();
            foreach (var m in item.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "key": pair.key = StoredJson.ReadText(m.Value, $"{at}.key"); break;
                    case "name": pair.name = StoredJson.ReadTextOrNull(m.Value, $"{at}.name"); break;
                    case "value": pair.value = StoredJson.ReadInt(m.Value, $"{at}.value"); break;
                }
            }
            list.Add(pair);
        }
        return list;
    }
}
