using System.Text.Json;
using Lantern.Engine;

namespace Utilites;

public static partial class StoryHelper
{
    /// <summary>
    /// Reads the story variables, in order, from the chapters document's "values", read afresh each time.
    /// A bad element stops the reading with an error; the pairs before it stay in <paramref name="into"/>.
    /// </summary>
    public static void ReadStoryVariables(List<KeyValueNamePair> into)
    {
        const string document = "elements/chapters_fix";
        // the document can be far larger than its "values": only they are parsed, from the
        // story index's bytes once it holds them (it has read the whole document through)
        ReadOnlyMemory<byte> text;
        (bool IsObject, int Start, int Length) found;
        if (StoryHelper.IsLoaded)
        {
            text = StoryHelper.ChaptersText.Memory;
            found = (true, StoryHelper.ValuesRange.Start, StoryHelper.ValuesRange.Length);
        }
        else
        {
            text = Platform.Resources.OpenText(document)?.Memory
                ?? throw new StoryDocumentException(document, "the document is missing from the content folder");
            found = StoryHelper.ScanChaptersDocument(text);
        }
        if (!found.IsObject || found.Start < 0)
            throw new StoryDocumentException(document, "it has no \"values\" array of story variables") { JsonPath = "$" };
        using var json = JsonDocument.Parse(text.Slice(found.Start, found.Length), StoryJson.Options);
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
            into.Add(pair);
            index++;
        }
    }
}
