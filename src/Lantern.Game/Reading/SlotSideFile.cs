using System.Globalization;
using System.Text.Json;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Reading;

/// <summary>
/// What the record screen shows of a slot beyond its screenshot, and what the slot file's fixed
/// format has no room for: <c>N.side.json</c> beside <c>N.json</c> in the save directory, plain
/// JSON. It is written right after the slot file; a slot without one (saved by an older build)
/// or with one that cannot be read still loads and shows what it can.
/// </summary>
public sealed class SlotSideFile
{
    // format versions:
    // 1: version, savedAt, chapter, words, music
    // 2: history (the reading's history up to the save, as the history layer shows it)
    public const int FormatVersion = 2;

    /// <summary>How many characters of the line the slot keeps.</summary>
    public const int WordsLength = 24;

    /// <summary>When the slot was saved, in the reader's local time with its offset.</summary>
    public DateTimeOffset? SavedAt;

    /// <summary>Name of the story's chapter the slot's plot lies in.</summary>
    public string? Chapter;

    /// <summary>The first words of the plot's line, shortened to <see cref="WordsLength"/> characters.</summary>
    public string? Words;

    /// <summary>Resource path of the music the reading was in (the story's file without its extension), playing or switched off.</summary>
    public string? Music;

    /// <summary>The history of the reading up to the save; empty for a slot saved without one.</summary>
    public List<HistoryEntry> History = new();


    /// <summary>Full path of a slot's side file: 0.side.json to 5.side.json in the save directory.</summary>
    public static string PathOf(int slotIdx) =>
        Platform.Storage.PathOf(Global.SaveFilePath, slotIdx.ToString(CultureInfo.InvariantCulture) + ".side.json");

    /// <summary>The side file of the reading as it stands now: the plot shown, its chapter and line, the music playing.</summary>
    public static SlotSideFile ForReading(DateTimeOffset savedAt)
    {
        var side = new SlotSideFile { SavedAt = savedAt };
        var uuid = PlayerData.plotUuid;
        if (uuid != null)
        {
            try
            {
                side.Chapter = ChapterNameOf(uuid);
                side.Words = FirstWords(StoryHelper.getPlotById(uuid)?.speaking.speaking);
            }
            catch (Exception e) when (e is StoryDocumentException or FormatException)
            {
                // the details are a comfort: the save itself goes on without them
                Log.Warn($"plot {uuid}'s chapter and line are left out of the slot's details: {e.Message}");
            }
        }
        // the music the reading is in, kept also while the music is switched off
        side.Music = Global.director?.ReadingMusic;
        if (ReadingSession.Current is { } reading) side.History = reading.Journal.History.Entries.ToList();
        return side;
    }

    /// <summary>The name of the top-level chapter that holds the plot (<see cref="StoryHelper.ChapterNameOf"/>).</summary>
    public static string? ChapterNameOf(string plotUuid) => StoryHelper.ChapterNameOf(plotUuid);

    /// <summary>The line on one row, shortened with an ellipsis; null for a plot without text.</summary>
    public static string? FirstWords(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return null;
        var oneRow = string.Join(' ', line.Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var info = new StringInfo(oneRow);
        // counted in characters as the reader sees them, so a pair of surrogates is never cut
        return info.LengthInTextElements <= WordsLength ? oneRow : info.SubstringByTextElements(0, WordsLength) + "…";
    }

    public string ToJson()
    {
        var w = new StoredJsonWriter().StartObject()
            .Name("version").Value(FormatVersion)
            .Name("savedAt").Value(SavedAt?.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture))
            .Name("chapter").Value(Chapter)
            .Name("words").Value(Words)
            .Name("music").Value(Music)
            .Name("history").StartArray();
        foreach (var entry in History)
        {
            w.StartObject()
                .Name("kind").Value(HistoryEntry.KindName(entry.Kind))
                .Name("speaker").Value(entry.Speaker)
                .Name("text").Value(entry.Text)
                .EndObject();
        }
        return w.EndArray().EndObject().ToString();
    }

    /// <summary>
    /// Reads a side file. Unknown members are ignored (a later build may add some); a member of the
    /// wrong type throws <see cref="InvalidDataException"/>, text that is no JSON <see cref="JsonException"/>.
    /// </summary>
    public static SlotSideFile FromJson(string text)
    {
        using var json = StoredJson.Parse(text);
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw StoredJson.WrongType("the slot's side file", "an object", root);
        var side = new SlotSideFile();
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "savedAt": side.SavedAt = ReadTime(member.Value); break;
                case "chapter": side.Chapter = StoredJson.ReadTextOrNull(member.Value, member.Name); break;
                case "words": side.Words = StoredJson.ReadTextOrNull(member.Value, member.Name); break;
                case "music": side.Music = StoredJson.ReadTextOrNull(member.Value, member.Name); break;
                case "history": side.History = ReadHistory(member.Value); break;
            }
        }
        return side;
    }

    private static List<HistoryEntry> ReadHistory(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw StoredJson.WrongType("\"history\"", "a list", e);
        try
        {
            return ReadingHistory.FromJson(System.Text.Json.Nodes.JsonNode.Parse(e.GetRawText())!.AsArray());
        }
        // a text escaped as half a character ("\udc00") is valid JSON but no text
        catch (Exception f) when (f is FormatException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"\"history\": {f.Message}");
        }
    }

    private static DateTimeOffset? ReadTime(JsonElement e)
    {
        var text = StoredJson.ReadTextOrNull(e, "savedAt");
        if (text == null) return null;
        return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)
            ? time
            : throw new InvalidDataException($"\"savedAt\" should be a date and time such as 2026-03-01T21:05:00+08:00, found \"{text}\"");
    }

    /// <summary>The slot's side file, or null when it has none or it cannot be read (logged; the file stays as it is).</summary>
    public static SlotSideFile? Read(int slotIdx)
    {
        var storage = Platform.Storage;
        var path = PathOf(slotIdx);
        if (!storage.Exists(path)) return null;
        try
        {
            return FromJson(storage.ReadStoredText(path, ReaderFile.SizeLimit));
        }
        // a text escaped as half a character ("\udc00") reads as JSON and fails as text
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException
            or InvalidOperationException or FormatException or ArgumentException)
        {
            Log.Warn($"the side file {path} cannot be read; the slot shows its screenshot only: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes the slot's side file (atomically). Call it after the slot file itself was written.
    /// A failed write removes the older side file, so the slot never shows the details of an
    /// earlier save; the slot itself is safe either way. False when it failed (logged).
    /// </summary>
    public static bool Write(int slotIdx, SlotSideFile side)
    {
        var path = PathOf(slotIdx);
        try
        {
            Platform.Storage.WriteAllText(path, side.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"writing the side file of slot {slotIdx}", e);
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"the older side file {path} could not be removed either: {again.Message}");
            }
            return false;
        }
    }
}
