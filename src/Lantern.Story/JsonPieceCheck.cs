using System.Text.Json;

namespace Utilites;

/// <summary>
/// Checks one piece of a JSON text with <see cref="Utf8JsonReader"/>, as a document of its own:
/// a run of a container's items (what stands between two of its commas, or between a comma and
/// a bracket) read as if the container's bracket stood on each side, or one member name. Answers
/// false for anything the reader refuses; a piece that is sound here is sound in its place.
/// </summary>
internal static class JsonPieceCheck
{
    /// <summary>
    /// True when "[items]" (or "{items}") is one sound JSON value nesting at most
    /// <paramref name="maxDepth"/> levels, the brackets counted, and <paramref name="items"/> is
    /// not blank. With <paramref name="findValues"/>, gives where the last member named "values"
    /// has its value (start -1 without one).
    /// </summary>
    public static bool Items(ReadOnlySpan<byte> items, bool inObject, int maxDepth, bool findValues, out int valuesStart, out int valuesLength)
    {
        valuesStart = -1;
        valuesLength = 0;
        // blanks between tokens mean nothing; dropped at the end, the reader leaves at most a
        // number or a word unread before the closing bracket
        items = items.TrimEnd(" \t\r\n"u8);
        if (items.IsEmpty) return false;
        try
        {
            var opening = new Utf8JsonReader(inObject ? "{"u8 : "["u8, isFinalBlock: false, new JsonReaderState(new JsonReaderOptions { MaxDepth = maxDepth }));
            opening.Read();
            var body = new Utf8JsonReader(items, isFinalBlock: false, opening.CurrentState);
            var pending = false;
            while (body.Read())
            {
                // back at the outer bracket's depth: the items closed it themselves
                if (body.CurrentDepth == 0) return false;
                if (findValues && !Values(ref body, 0, ref pending, ref valuesStart, ref valuesLength)) return false;
            }
            var consumed = (int)body.BytesConsumed;
            var rest = items[consumed..];
            Span<byte> tail = rest.Length < 256 ? stackalloc byte[256] : new byte[rest.Length + 1];
            tail = tail[..(rest.Length + 1)];
            rest.CopyTo(tail);
            tail[^1] = inObject ? (byte)'}' : (byte)']';
            var end = new Utf8JsonReader(tail, isFinalBlock: true, body.CurrentState);
            var closed = false;
            while (end.Read())
            {
                if (end.CurrentDepth == 0)
                {
                    if (closed || end.BytesConsumed != tail.Length) return false;
                    closed = true;
                    continue;
                }
                if (findValues && !Values(ref end, consumed, ref pending, ref valuesStart, ref valuesLength)) return false;
            }
            return closed && !pending;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>True when <paramref name="name"/> is one JSON string and nothing else; <paramref name="isValues"/> when it reads "values".</summary>
    public static bool Name(ReadOnlySpan<byte> name, out bool isValues)
    {
        isValues = false;
        try
        {
            var reader = new Utf8JsonReader(name, new JsonReaderOptions { MaxDepth = 1 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.String) return false;
            isValues = reader.ValueTextEquals("values"u8);
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>True when <paramref name="value"/> is one sound JSON value nesting at most <paramref name="maxDepth"/> levels.</summary>
    public static bool Value(ReadOnlySpan<byte> value, int maxDepth)
    {
        try
        {
            var reader = new Utf8JsonReader(value, new JsonReaderOptions { MaxDepth = maxDepth });
            if (!reader.Read()) return false;
            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // a member "values" directly in the outer container: where its value stands, as the whole
    // text's reader takes it (from the value's first byte to its last)
    private static bool Values(ref Utf8JsonReader reader, int offset, ref bool pending, ref int start, ref int length)
    {
        if (pending)
        {
            pending = false;
            var at = offset + (int)reader.TokenStartIndex;
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && !reader.TrySkip()) return false;
            start = at;
            length = offset + (int)reader.BytesConsumed - at;
        }
        else if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("values"u8))
        {
            pending = true;
        }
        return true;
    }
}
