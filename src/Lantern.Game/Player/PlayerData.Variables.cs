using System.Text.Json;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>
/// The reader's state: the current plot and the story variables (here), the settings record and
/// the save slots (in the other parts of this class).
/// </summary>
public static partial class PlayerData
{
    /// <summary>Identifier of the plot being shown, or null when there is no story position.</summary>
    public static string? plotUuid { get => GameState.Current.PlotUuid; set => GameState.Current.PlotUuid = value; }

    /// <summary>The story variables in document order, then any added later. Replaced whole on load.</summary>
    public static List<KeyValueNamePair> condition_values
    {
        get => GameState.Current.ConditionValues;
        set => GameState.Current.ConditionValues = value;
    }

    public static int getConditionValue(string key)
    {
        foreach (var pair in condition_values)
        {
            if (pair.key == key) return pair.value;
        }
        return 0;
    }

    public static void setConditionValue(string key, int val)
    {
        foreach (var pair in condition_values)
        {
            if (pair.key == key)
            {
                pair.value = val;
                return;
            }
        }
        condition_values.Add(new KeyValueNamePair(key, null, val));
    }

    /// <summary>
    /// Reloads the story variables from the chapters document's "values", read afresh each time.
    /// A bad element stops the reading with an error; the pairs before it stay.
    /// </summary>
    public static void initGameConditionValues()
    {
        condition_values = new List<KeyValueNamePair>();
        const string document = "elements/chapters_fix";
        // the document can be far larger than its "values": only they are parsed, from the
        // story index's bytes once it holds them (it has read the whole document through)
        byte[] text;
        (bool IsObject, int Start, int Length) found;
        if (StoryHelper.IsLoaded)
        {
            text = StoryHelper.ChaptersBytes;
            found = (true, StoryHelper.ValuesRange.Start, StoryHelper.ValuesRange.Length);
        }
        else
        {
            text = Platform.Resources.LoadTextBytes(document)
                ?? throw new StoryDocumentException(document, "the document is missing from the content folder");
            found = StoryHelper.ScanChaptersDocument(text);
        }
        if (!found.IsObject || found.Start < 0)
            throw new StoryDocumentException(document, "it has no \"values\" array of story variables") { JsonPath = "$" };
        using var json = JsonDocument.Parse(new ReadOnlyMemory<byte>(text, found.Start, found.Length), StoryJson.Options);
        var values = json.RootElement;
        if (values.ValueKind != JsonValueKind.Array)
            throw new StoryDocumentException(document, "it has no \"values\" array of story variables") { JsonPath = "$" };
        var index = 0;
        foreach (var element in values.EnumerateArray())
        {
            var path = $"$.values[{index}]";
            if (element.ValueKind != JsonValueKind.Object
                || !element.TryGetProperty("uuid", out var uuid)
                || !element.TryGetProperty("name", out var name)
                || !element.TryGetProperty("init", out var init) || init.ValueKind != JsonValueKind.Object)
                throw new StoryDocumentException(document, $"story variable {index} needs \"uuid\", \"name\" and an \"init\" object") { JsonPath = path };
            var reading = "\"uuid\"";
            var which = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            KeyValueNamePair pair;
            try
            {
                var key = StoryJson.ReadText(uuid);
                which = $"{index} ({key})";
                reading = "\"name\"";
                var label = StoryJson.ReadText(name);
                // named as the author knows it
                which = $"{index} \"{label}\" ({key})";
                reading = "\"init\".\"value\"";
                var value = init.TryGetProperty("value", out var v) ? StoryJson.ReadInt(v) : 0;
                pair = new KeyValueNamePair(key, label, value);
            }
            // a member of the wrong kind, or a text escape of half a character: the same kind of
            // document fault as a missing member, so callers meet one error type
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                throw new StoryDocumentException(document, $"story variable {which} cannot be read: {reading}: {e.Message}", e) { JsonPath = path };
            }
            condition_values.Add(pair);
            index++;
        }
    }
}
