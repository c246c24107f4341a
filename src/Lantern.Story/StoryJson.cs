using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.Story;

/// <summary>
/// Reading rules of the story documents: members read as text, integer, float or boolean, and
/// parsing deep documents (every level of choices nests about four JSON levels) without a stack
/// overflow.
/// </summary>
/// <remarks>
/// The records hold the members that only the presentation interprets as <see cref="JsonNode"/>s
/// (<c>plot.sounds[0]?["file"]</c>, <c>piece["x"]</c>, <c>piece["animations"] as JsonArray</c>).
/// Read them with the helpers below rather than <c>GetValue&lt;T&gt;</c>, so that every reader
/// applies the same rules:
/// <list type="bullet">
/// <item><see cref="ReadText(JsonNode?)"/>: a string gives its characters, a number its decimal
/// form, JSON null (and a missing member, which the indexer also gives as null) the empty text.</item>
/// <item><see cref="ReadInt(JsonNode?)"/>: a JSON integer or a string holding a decimal integer.</item>
/// <item><see cref="ReadFloat(JsonNode?)"/>: the value of a JSON number.</item>
/// <item><see cref="ReadBool(JsonNode?)"/>: true or false.</item>
/// </list>
/// A value of another kind throws <see cref="FormatException"/>. The <c>TryGet...</c> forms take
/// the object and the member name and give null when the member is missing (or the object is not
/// an object), so <c>StoryJson.TryGetBool(piece, "mirrorH") ?? false</c> reads an optional flag.
/// </remarks>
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
            throw Malformed(document, e);
        }
    }

    /// <summary>
    /// Parses a whole document into nodes that own their data (no document to dispose); bad JSON
    /// gives an error naming the document, line and column.
    /// </summary>
    public static JsonNode? ParseNode(string text, string document)
    {
        try
        {
            return ParseNode(text);
        }
        catch (JsonException e)
        {
            throw Malformed(document, e);
        }
    }

    /// <summary>
    /// Parses JSON text into fully built nodes, up to <see cref="MaxDepth"/> levels; a member given
    /// twice in one object is an error too. Throws <see cref="JsonException"/> with the position.
    /// </summary>
    /// <remarks>
    /// Built in one pass without recursion: nodes that wrap a parsed document copy each nested
    /// level again when it is first read, which costs the square of the depth on deep stories.
    /// </remarks>
    public static JsonNode? ParseNode(string text) => ParseNode(Encoding.UTF8.GetBytes(text));

    /// <summary>As <see cref="ParseNode(string)"/>, from UTF-8 bytes (a plot cut out of the chapters text).</summary>
    public static JsonNode? ParseNode(ReadOnlyMemory<byte> utf8)
    {
        // records parse a dozen small members each: the stack of open containers is kept per thread
        var open = t_open ?? new Stack<(JsonNode Container, string? Name, long Start)>();
        t_open = null;
        try
        {
            return ParseNode(utf8.Span, open);
        }
        finally
        {
            open.Clear();
            t_open = open;
        }
    }

    [ThreadStatic] private static Stack<(JsonNode Container, string? Name, long Start)>? t_open;

    private static JsonNode? ParseNode(ReadOnlySpan<byte> utf8, Stack<(JsonNode Container, string? Name, long Start)> open)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        // a container joins its parent only once complete: joining checks the ancestors for
        // cycles, which would cost the depth again for every node
        string? name = null;
        long nameStart = 0;
        JsonNode? root = null;

        while (reader.Read())
        {
            var start = name != null ? nameStart : reader.TokenStartIndex;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    name = Text(ref reader, utf8);
                    nameStart = reader.TokenStartIndex;
                    break;
                case JsonTokenType.StartObject:
                    open.Push((new JsonObject(), name, start));
                    name = null;
                    break;
                case JsonTokenType.StartArray:
                    open.Push((new JsonArray(), name, start));
                    name = null;
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    var done = open.Pop();
                    Attach(open, ref root, done.Container, done.Name, done.Start, utf8);
                    break;
                case JsonTokenType.String:
                    Attach(open, ref root, JsonValue.Create(Text(ref reader, utf8)), name, start, utf8);
                    break;
                case JsonTokenType.Number:
                    // kept as written, so a number reads as text in its own decimal form
                    Attach(open, ref root, JsonValue.Create(JsonElement.ParseValue(ref reader)), name, start, utf8);
                    break;
                case JsonTokenType.True:
                case JsonTokenType.False:
                    Attach(open, ref root, JsonValue.Create(reader.TokenType == JsonTokenType.True), name, start, utf8);
                    break;
                case JsonTokenType.Null:
                    Attach(open, ref root, null, name, start, utf8);
                    break;
            }
            if (reader.TokenType != JsonTokenType.PropertyName) name = null;
        }
        return root;
    }

    private static void Attach(Stack<(JsonNode Container, string? Name, long Start)> open, ref JsonNode? root, JsonNode? node, string? member, long start, ReadOnlySpan<byte> utf8)
    {
        if (open.Count == 0)
        {
            root = node;
            return;
        }
        var parent = open.Peek().Container;
        if (parent is JsonArray array)
            array.Add(node);
        else if (!((JsonObject)parent).TryAdd(member!, node))
            throw Positioned(utf8, start, $"the member \"{member}\" is given twice in one object");
    }

    // the reader checks escapes only for their form: "\ud800" alone passes, and is half a
    // character that no text can hold
    private static string Text(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw Positioned(utf8, reader.TokenStartIndex,
                "a \\u escape stands for half a character (a surrogate without its other half)");
        }
    }

    private static JsonException Positioned(ReadOnlySpan<byte> utf8, long index, string problem)
    {
        long line = 0, lineStart = 0;
        for (long i = 0; i < index; i++)
        {
            if (utf8[(int)i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }
        return new JsonException($"{problem}.", null, line, index - lineStart);
    }

    internal static StoryDocumentException Malformed(string document, JsonException e)
    {
        long? line = e.LineNumber is { } l ? l + 1 : null;
        long? column = e.LineNumber is not null ? (e.BytePositionInLine ?? 0) + 1 : null;
        var where = line is not null ? $" at line {line}, column {column}" : "";
        return new StoryDocumentException(document, $"it is not valid JSON{where}: {FirstSentence(e.Message)}", e)
        {
            Line = line,
            Column = column,
        };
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

    /// <summary>
    /// Read as text: a string gives its characters, a number its decimal form, null (JSON null or
    /// a missing member) the empty text. An object or array throws <see cref="FormatException"/>.
    /// </summary>
    public static string ReadText(JsonNode? n)
    {
        if (n is null) return "";
        return n.GetValueKind() switch
        {
            JsonValueKind.String => n.GetValue<string>(),
            JsonValueKind.Number => n.ToJsonString(),
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            var kind => throw new FormatException($"expected a text, found {Describe(kind)}"),
        };
    }

    /// <summary>Read as an integer: a JSON integer, or a string holding a decimal integer (32-bit).</summary>
    public static int ReadInt(JsonNode? n)
    {
        var kind = n?.GetValueKind() ?? JsonValueKind.Null;
        if (kind == JsonValueKind.Number)
        {
            if (n is JsonValue v && v.TryGetValue(out int direct)) return direct;
            if (int.TryParse(n!.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return i;
        }
        else if (kind == JsonValueKind.String
                 && int.TryParse(n!.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
        {
            return s;
        }
        throw new FormatException($"expected an integer, found {Show(n)}");
    }

    /// <summary>Read as a number: the single-precision value of a JSON number.</summary>
    public static float ReadFloat(JsonNode? n)
    {
        // parsed straight to float: a detour through double can round a number twice
        if (n?.GetValueKind() == JsonValueKind.Number
            && float.TryParse(n.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            return f;
        throw new FormatException($"expected a number, found {Show(n)}");
    }

    /// <summary>Read as a boolean: true or false.</summary>
    public static bool ReadBool(JsonNode? n) => (n?.GetValueKind() ?? JsonValueKind.Null) switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"expected true or false, found {Show(n)}"),
    };

    /// <summary>True when <paramref name="obj"/> is an object that has the member (JSON null included).</summary>
    public static bool Has(JsonNode? obj, string member) => obj is JsonObject o && o.ContainsKey(member);

    /// <summary>The member read as text, or null when it is missing.</summary>
    public static string? TryGetText(JsonNode? obj, string member) =>
        Has(obj, member) ? ReadText(obj![member]) : null;

    /// <summary>The member read as an integer, or null when it is missing.</summary>
    public static int? TryGetInt(JsonNode? obj, string member) =>
        Has(obj, member) ? ReadInt(obj![member]) : null;

    /// <summary>The member read as a number, or null when it is missing.</summary>
    public static float? TryGetFloat(JsonNode? obj, string member) =>
        Has(obj, member) ? ReadFloat(obj![member]) : null;

    /// <summary>The member read as a boolean, or null when it is missing.</summary>
    public static bool? TryGetBool(JsonNode? obj, string member) =>
        Has(obj, member) ? ReadBool(obj![member]) : null;

    internal static string Show(JsonNode? n)
    {
        if (n is null) return "null";
        var kind = n.GetValueKind();
        return kind is JsonValueKind.Object or JsonValueKind.Array ? Describe(kind) : n.ToJsonString();
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        _ => kind.ToString().ToLowerInvariant(),
    };

    private static string FirstSentence(string message)
    {
        foreach (var tail in new[] { " Path:", " LineNumber:" })
        {
            var cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
        }
        return message;
    }
}
