using System.Text.Json;

namespace Utilites;

/// <summary>The settings record: gem balance, the two switches and which save slots are open.</summary>
public sealed class SaveSysSetting
{
    public int GemCount = Global.gameInitGemCount;
    public bool SystemMusic = true;
    public bool SystemSound = true;
    /// <summary>One entry per slot 0 to 5: 1 = open, anything else = locked.</summary>
    public int[] RecordSlots = { 1, 0, 0, 0, 0, 0 };

    /// <summary>A copy to change without touching this one.</summary>
    public SaveSysSetting Copy() => new()
    {
        GemCount = GemCount,
        SystemMusic = SystemMusic,
        SystemSound = SystemSound,
        RecordSlots = (int[])RecordSlots.Clone(),
    };

    /// <summary>The compact JSON text, members in field order.</summary>
    public string ToJson()
    {
        var w = new StoredJsonWriter().StartObject()
            .Name(nameof(GemCount)).Value(GemCount)
            .Name(nameof(SystemMusic)).Value(SystemMusic)
            .Name(nameof(SystemSound)).Value(SystemSound)
            .Name(nameof(RecordSlots)).StartArray();
        foreach (var slot in RecordSlots) w.Value(slot);
        return w.EndArray().EndObject().ToString();
    }

    /// <summary>
    /// Reads a record; null for the literal null. A stored "RecordSlots" replaces the default
    /// array whole, with its own length. Throws <see cref="JsonException"/> or
    /// <see cref="InvalidDataException"/> for text that is no such record.
    /// </summary>
    public static SaveSysSetting? FromJson(string text)
    {
        using var json = StoredJson.Parse(text);
        if (!StoredJson.IsObjectOrNull(json.RootElement, "the settings")) return null;
        var record = new SaveSysSetting();
        foreach (var member in json.RootElement.EnumerateObject())
        {
            switch (member.Name)
            {
                case nameof(GemCount): record.GemCount = StoredJson.ReadInt(member.Value, member.Name); break;
                case nameof(SystemMusic): record.SystemMusic = StoredJson.ReadBool(member.Value, member.Name); break;
                case nameof(SystemSound): record.SystemSound = StoredJson.ReadBool(member.Value, member.Name); break;
                case nameof(RecordSlots): record.RecordSlots = StoredJson.ReadIntArray(member.Value, member.Name); break;
            }
        }
        return record;
    }
}
