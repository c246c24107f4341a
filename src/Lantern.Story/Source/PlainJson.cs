using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.Story.Source;

/// <summary>
/// Writes JSON two spaces an indent, one member a line, the opening brace of every object last
/// on its line, non-ASCII text as it is and line feeds only: the layout in which the game's plot
/// lookup finds every plot (and that authors' diffs read well).
/// </summary>
public static class PlainJson
{
    public static string Write(JsonNode? node)
    {
        var sb = new StringBuilder();
        Write(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonNode? node, int depth)
    {
        switch (node)
        {
            case null:
                sb.Append("null");
                break;
            case JsonObject o when o.Count == 0:
                sb.Append("{}");
                break;
            case JsonObject o:
                sb.Append('{');
                var first = true;
                foreach (var (key, value) in o)
                {
                    sb.Append(first ? "\n" : ",\n");
                    first = false;
                    Indent(sb, depth + 1);
                    String(sb, key);
                    sb.Append(": ");
                    Write(sb, value, depth + 1);
                }
                sb.Append('\n');
                Indent(sb, depth);
                sb.Append('}');
                break;
            case JsonArray a when a.Count == 0:
                sb.Append("[]");
                break;
            case JsonArray a:
                sb.Append('[');
                for (var i = 0; i < a.Count; i++)
                {
                    sb.Append(i == 0 ? "\n" : ",\n");
                    Indent(sb, depth + 1);
                    Write(sb, a[i], depth + 1);
                }
                sb.Append('\n');
                Indent(sb, depth);
                sb.Append(']');
                break;
            case JsonValue v when v.TryGetValue<string>(out var s):
                String(sb, s);
                break;
            case JsonValue v when v.TryGetValue<bool>(out var b):
                sb.Append(b ? "true" : "false");
                break;
            // a number read from a document keeps its own text
            case JsonValue v when v.TryGetValue<System.Text.Json.JsonElement>(out var e):
                sb.Append(e.GetRawText());
                break;
            case JsonValue v when v.TryGetValue<int>(out var i):
                sb.Append(i.ToString(CultureInfo.InvariantCulture));
                break;
            case JsonValue v when v.TryGetValue<long>(out var l):
                sb.Append(l.ToString(CultureInfo.InvariantCulture));
                break;
            case JsonValue v when v.TryGetValue<double>(out var d):
                sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
                break;
            default:
                sb.Append(node.ToJsonString());
                break;
        }
    }

    /// <summary>
    /// Writes a parsed document in the same layout, with "uuid" moved first in every object that
    /// has one, braces inside texts escaped (the lookup counts every brace it meets) and an
    /// integer identifier stored as a text turned into the bare number the lookup looks for.
    /// Every value stays what it was; numbers keep their own text.
    /// </summary>
    public static string WriteForLookup(JsonElement root)
    {
        var sb = new StringBuilder();
        WriteElement(sb, root, 0, uuid: false);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void WriteElement(StringBuilder sb, JsonElement e, int depth, bool uuid)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var members = e.EnumerateObject().ToList();
                if (members.Count == 0)
                {
                    sb.Append("{}");
                    return;
                }
                var first = members.FindIndex(m => m.Name == "uuid");
                if (first > 0)
                {
                    var m = members[first];
                    members.RemoveAt(first);
                    members.Insert(0, m);
                }
                sb.Append('{');
                for (var i = 0; i < members.Count; i++)
                {
                    sb.Append(i == 0 ? "\n" : ",\n");
                    Indent(sb, depth + 1);
                    String(sb, members[i].Name, escapeBraces: true);
                    sb.Append(": ");
                    WriteElement(sb, members[i].Value, depth + 1, uuid: i == 0 && members[i].Name == "uuid");
                }
                sb.Append('\n');
                Indent(sb, depth);
                sb.Append('}');
                return;
            case JsonValueKind.Array:
                var items = e.EnumerateArray().ToList();
                if (items.Count == 0)
                {
                    sb.Append("[]");
                    return;
                }
                sb.Append('[');
                for (var i = 0; i < items.Count; i++)
                {
                    sb.Append(i == 0 ? "\n" : ",\n");
                    Indent(sb, depth + 1);
                    WriteElement(sb, items[i], depth + 1, uuid: false);
                }
                sb.Append('\n');
                Indent(sb, depth);
                sb.Append(']');
                return;
            case JsonValueKind.String:
                var text = e.GetString()!;
                // the lookup finds "7" and "007" only as the bare number 7
                if (uuid && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                    && n.ToString(CultureInfo.InvariantCulture) == text)
                    sb.Append(text);
                else
                    String(sb, text, escapeBraces: !uuid);
                return;
            default:
                sb.Append(e.GetRawText());
                return;
        }
    }

    private static void Indent(StringBuilder sb, int depth) => sb.Append(' ', depth * 2);

    private static void String(StringBuilder sb, string s, bool escapeBraces = false)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '{' when escapeBraces: sb.Append("\\u007b"); break;
                case '}' when escapeBraces: sb.Append("\\u007d"); break;
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
