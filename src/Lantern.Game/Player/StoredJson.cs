using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lantern.Game.Player;

/// <summary>
/// Compact JSON text of the stored files. Only the quotation mark, the backslash and the control
/// characters U+0000 to U+001F are escaped; everything else, Chinese and characters beyond the
/// basic plane included, stands as it is. System.Text.Json's encoders escape more than that
/// (even the relaxed one escapes surrogate pairs, U+2028 and U+00A0), so the text is written here.
/// </summary>
internal sealed class StoredJsonWriter
{
    private readonly StringBuilder _text = new();
    // per open object or array: whether it still has no item
    private readonly Stack<bool> _empty = new();
    private bool _afterName;

    public StoredJsonWriter StartObject() => Open('{');
    public StoredJsonWriter EndObject() => Close('}');
    public StoredJsonWriter StartArray() => Open('[');
    public StoredJsonWriter EndArray() => Close(']');

    public StoredJsonWriter Name(string name)
    {
        Separate();
        AppendString(_text, name);
        _text.Append(':');
        _afterName = true;
        return this;
    }

    public StoredJsonWriter Value(int value)
    {
        Separate();
        _text.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public StoredJsonWriter Value(bool value)
    {
        Separate();
        _text.Append(value ? "true" : "false");
        return this;
    }

    /// <summary>A JSON string, or null for an absent text.</summary>
    public StoredJsonWriter Value(string? value)
    {
        Separate();
        if (value == null) _text.Append("null");
        else AppendString(_text, value);
        return this;
    }

    public override string ToString() => _text.ToString();

    /// <summary>Appends the text as a JSON string under the stored-file escaping rule.</summary>
    public static void AppendString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                default:
                    if (c < ' ') text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else text.Append(c);
                    break;
            }
        }
        text.Append('"');
    }

    private StoredJsonWriter Open(char bracket)
    {
        Separate();
        _text.Append(bracket);
        _empty.Push(true);
        return this;
    }

    private StoredJsonWriter Close(char bracket)
    {
        _empty.Pop();
        _text.Append(bracket);
        return this;
    }

    private void Separate()
    {
        if (_afterName)
        {
            _afterName = false;
            return;
        }
        if (_empty.Count == 0) return;
        if (_empty.Pop()) _empty.Push(false);
        else
        {
            _text.Append(',');
            _empty.Push(false);
        }
    }
}

/// <summary>
/// Reading rules of the stored files: members in any order, unknown members ignored, missing
/// members left at the record's defaults, a member of the wrong type an error.
/// </summary>
internal static class StoredJson
{
    /// <summary>Parses the text; the root is null for the literal null. Bad JSON throws <see cref="JsonException"/>.</summary>
    public static JsonDocument Parse(string text) => JsonDocument.Parse(text);

    /// <summary>The root as an object, or false for the literal null; anything else is an error.</summary>
    public static bool IsObjectOrNull(JsonElement root, string what)
    {
        if (root.ValueKind == JsonValueKind.Null) return false;
        if (root.ValueKind != JsonValueKind.Object) throw WrongType(what, "an object", root);
        return true;
    }

    public static int ReadInt(JsonElement e, string member) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) ? n : throw WrongType(member, "a 32-bit integer", e);

    public static bool ReadBool(JsonElement e, string member) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw WrongType(member, "true or false", e),
    };

    /// <summary>A string, or null for the literal null.</summary>
    public static string? ReadTextOrNull(JsonElement e, string member) => e.ValueKind switch
    {
        JsonValueKind.String => TextOf(e, member),
        JsonValueKind.Null => null,
        _ => throw WrongType(member, "a string or null", e),
    };

    public static string ReadText(JsonElement e, string member) =>
        e.ValueKind == JsonValueKind.String ? TextOf(e, member) : throw WrongType(member, "a string", e);

    // an escape of half a character ("\ud800") is valid JSON but no text
    private static string TextOf(JsonElement e, string member)
    {
        try
        {
            return e.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw WrongType(member, "a string of whole characters", e);
        }
    }

    public static int[] ReadIntArray(JsonElement e, string member)
    {
        if (e.ValueKind != JsonValueKind.Array) throw WrongType(member, "an array of integers", e);
        var result = new int[e.GetArrayLength()];
        var i = 0;
        foreach (var item in e.EnumerateArray()) result[i] = ReadInt(item, $"{member}[{i++}]");
        return result;
    }

    public static InvalidDataException WrongType(string member, string expected, JsonElement found)
    {
        var raw = found.GetRawText();
        if (raw.Length > 40) raw = raw[..40] + "...";
        return new InvalidDataException($"\"{member}\" should be {expected}, found {raw}");
    }
}
