using System.Globalization;
using System.Text.Json;

namespace Utilites;

/// <summary>
/// Reading rules of the story documents: members read as text, integer or boolean, and parsing
/// deep documents (every level of choices nests about four JSON levels) without a stack overflow.
/// </summary>
public static class StoryJson
{
    public const int MaxDepth = 1024;

    public static readonly JsonDocumentOptions Options = new() { MaxDepth = MaxDepth };

    /// <summary>Parses a whole document; bad JSON gives an error naming the document, line and column.</summary>
    public static JsonDocument Parse(string text, string document)
    {
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new StoryDocumentException(document, $"it is not valid JSON{where}: {FirstSentence(e.Message)}", e);
        }
    }

    /// <summary>A string gives its characters, a number its decimal form, null the empty text.</summary>
    public static string ReadText(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.Null => "",
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => throw new FormatException($"expected a text, found {e.ValueKind}"),
    };

    /// <summary>A JSON integer, or a string holding a decimal integer.</summary>
    public static int ReadInt(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n)) return n;
        if (e.ValueKind == JsonValueKind.String
            && int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) return s;
        throw new FormatException($"expected an integer, found {e.GetRawText()}");
    }

    public static bool ReadBool(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"expected true or false, found {e.GetRawText()}"),
    };

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
