using System.Collections.Immutable;
using System.Text.Json.Nodes;

namespace Lantern.Game.Reading;

/// <summary>What a history entry records.</summary>
public enum HistoryKind
{
    /// <summary>A line of the story: the speaker (may be empty) and the text.</summary>
    Line,

    /// <summary>A choice taken.</summary>
    Choice,

    /// <summary>A place picked on a map.</summary>
    Place,
}

public sealed record HistoryEntry(HistoryKind Kind, string Speaker, string Text)
{
    public static string KindName(HistoryKind kind) => kind switch { HistoryKind.Choice => "choice", HistoryKind.Place => "place", _ => "line" };

    public JsonObject ToJson() => new()
    {
        ["kind"] = KindName(Kind),
        ["speaker"] = Speaker,
        ["text"] = Text,
    };

    public static HistoryEntry FromJson(JsonNode? node)
    {
        if (node is not JsonObject o) throw new FormatException("a history entry is not an object");
        var kind = ReaderFile.Text(o, "kind") switch
        {
            "line" or null => HistoryKind.Line,
            "choice" => HistoryKind.Choice,
            "place" => HistoryKind.Place,
            var other => throw new FormatException($"a history entry has the unknown kind \"{other}\""),
        };
        return new HistoryEntry(kind, ReaderFile.Text(o, "speaker") ?? "", ReaderFile.Text(o, "text") ?? "");
    }
}

/// <summary>The lines of this reading, with the choices taken and places picked, oldest first; the oldest go beyond <see cref="Capacity"/>.</summary>
public sealed class ReadingHistory
{
    public const int Capacity = 500;

    // immutable: the reading position written at every plot takes the history as it stands
    // without copying it, and later lines leave that one as it was
    private ImmutableList<HistoryEntry> _entries = ImmutableList<HistoryEntry>.Empty;

    /// <summary>
    /// Raised for each entry as it leaves the history (the oldest as it fills, the latest when the
    /// reading goes back, all of them as it starts over), so what is kept per entry goes with it.
    /// </summary>
    public event Action<HistoryEntry>? Left;

    /// <summary>The entries as they stand now, unchanged by what the history takes in or lets go later.</summary>
    public IReadOnlyList<HistoryEntry> Entries => _entries;

    public int Count => _entries.Count;

    /// <summary>The most of a line the history keeps: far more than a screen shows, far less than a damaged story's line can be.</summary>
    public const int LineLimit = 2000;

    public void Add(HistoryEntry entry)
    {
        if (entry.Text.Length > LineLimit)
        {
            // never half a character: a lone surrogate would make the stored file unreadable
            var end = char.IsHighSurrogate(entry.Text[LineLimit - 1]) ? LineLimit - 1 : LineLimit;
            entry = entry with { Text = entry.Text[..end] + "…" };
        }
        _entries = _entries.Add(entry);
        if (_entries.Count > Capacity) Remove(0, _entries.Count - Capacity);
    }

    public void Clear() => Remove(0, _entries.Count);

    /// <summary>Keeps the oldest <paramref name="count"/> entries: the reading went back to the last of them.</summary>
    public void Truncate(int count)
    {
        if (count >= 0 && count < _entries.Count) Remove(count, _entries.Count - count);
    }

    private void Remove(int from, int count)
    {
        if (Left is { } left)
            for (var i = from; i < from + count; i++) left(_entries[i]);
        _entries = _entries.RemoveRange(from, count);
    }

    public void Replace(IEnumerable<HistoryEntry> entries)
    {
        Clear();
        foreach (var e in entries) Add(e);
    }

    public JsonArray ToJson() => new(_entries.Select(e => (JsonNode?)e.ToJson()).ToArray());

    public static List<HistoryEntry> FromJson(JsonArray array) => array.Select(HistoryEntry.FromJson).ToList();
}
