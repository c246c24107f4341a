using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;

namespace Lantern.Story;

/// <summary>
/// Records of plots already known to build, made without parsing what lies beneath their
/// options: a plot object holds, in its text, every plot of its option chapters, which can be
/// most of the story. Each option chapter's plots are built when first read, the same way.
/// </summary>
/// <remarks>
/// Only for plot objects whose full build has succeeded once (the lookup remembers that per plot),
/// so nothing built later can fail: the same bytes give the same records.
/// </remarks>
internal static class LazyPlot
{
    /// <summary>
    /// The record of the plot object at these bytes; <paramref name="index"/>, when given, tells
    /// where the option chapters' plots arrays of settled plots end.
    /// </summary>
    public static Plot Build(TextBytes text, int start, int length, PlotIndex? index = null)
    {
        var deferred = new List<(int Start, int Length)?>();
        var plot = Shallow(text, start, deferred, index);
        return new Plot(plot, (i, option) => new Chapter(option, deferred[i] is { } range ? () => Plots(text, range, index) : static () => new List<Plot>()));
    }

    // the plot object's members, with each option object's "plots" left out and its place noted;
    // the plots are passed over by their brackets without reading their tokens, or at once where
    // the index knows where they end
    private static JsonObject Shallow(TextBytes text, int start, List<(int Start, int Length)?> deferred, PlotIndex? index)
    {
        var plot = new JsonObject();
        for (var p = Space(text, start + 1); text[p] == (byte)'"';)
        {
            var name = Member(text, ref p);
            int end;
            if (name == "options" && text[p] == (byte)'[')
            {
                plot[name] = Options(text, p, deferred, index, out end);
            }
            else
            {
                end = ValueEnd(text, p);
                plot[name] = Value(text, p, end);
            }
            p = After(text, end);
        }
        return plot;
    }

    private static JsonArray Options(TextBytes text, int at, List<(int Start, int Length)?> deferred, PlotIndex? index, out int end)
    {
        var options = new JsonArray();
        var p = Space(text, at + 1);
        while (text[p] != (byte)']')
        {
            int elementEnd;
            if (text[p] != (byte)'{')
            {
                elementEnd = ValueEnd(text, p);
                options.Add(Value(text, p, elementEnd));
                deferred.Add(null);
            }
            else
            {
                var option = new JsonObject();
                (int, int)? plots = null;
                var m = Space(text, p + 1);
                while (text[m] == (byte)'"')
                {
                    var member = Member(text, ref m);
                    int valueEnd;
                    if (member == "plots")
                    {
                        valueEnd = text[m] == (byte)'[' && index?.PlotArrayEnd(m) is > 0 and var known ? known : ValueEnd(text, m);
                        plots = (m, valueEnd - m);
                    }
                    else
                    {
                        valueEnd = ValueEnd(text, m);
                        option[member] = Value(text, m, valueEnd);
                    }
                    m = After(text, valueEnd);
                }
                elementEnd = m + 1; // after the option's closing brace
                options.Add((JsonNode)option); // the generic Add is not safe to trim
                deferred.Add(plots);
            }
            p = After(text, elementEnd);
        }
        end = p + 1;
        return options;
    }

    private static JsonNode? Value(TextBytes text, int at, int end) => StoryJson.ParseNode(text.Memory.Slice(at, end - at));

    // ---- walking text known to be valid JSON by its brackets and quotes alone ----

    // at a member's name: gives the name and moves to its value
    private static string Member(TextBytes text, ref int p)
    {
        var nameEnd = StringEnd(text, p);
        var name = Name(text, p, nameEnd);
        p = Space(text, Space(text, nameEnd) + 1);
        return name;
    }

    // past the whitespace and the comma after a value
    private static int After(TextBytes text, int end)
    {
        var p = Space(text, end);
        return text[p] == (byte)',' ? Space(text, p + 1) : p;
    }

    // the elements of the array whose bracket is at `at`: where each starts and ends
    private static IEnumerable<(int At, int End)> Elements(TextBytes text, int at)
    {
        var p = Space(text, at + 1);
        while (text[p] != (byte)']')
        {
            var end = ValueEnd(text, p);
            yield return (p, end);
            p = Space(text, end);
            if (text[p] == (byte)',') p = Space(text, p + 1);
        }
    }

    private static int Space(TextBytes text, int p)
    {
        while (text[p] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') p++;
        return p;
    }

    // just after the value that starts at `at`
    private static int ValueEnd(TextBytes text, int at)
    {
        switch (text[at])
        {
            case (byte)'"':
                return StringEnd(text, at);
            case (byte)'{':
            case (byte)'[':
                var depth = 0;
                for (var p = at; ;)
                {
                    var i = text.AsSpan(p).IndexOfAny(Structure);
                    p += i;
                    switch (text[p])
                    {
                        case (byte)'"':
                            p = StringEnd(text, p);
                            continue;
                        case (byte)'{':
                        case (byte)'[':
                            depth++;
                            break;
                        default:
                            if (--depth == 0) return p + 1;
                            break;
                    }
                    p++;
                }
            default:
                // a number, true, false or null
                var scalar = at;
                while (text[scalar] is not ((byte)',' or (byte)'}' or (byte)']' or (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')) scalar++;
                return scalar;
        }
    }

    private static readonly SearchValues<byte> Structure = SearchValues.Create("\"{}[]"u8);
    private static readonly SearchValues<byte> QuoteOrEscape = SearchValues.Create("\"\\"u8);

    // just after the closing quote of the string whose opening quote is at `at`
    private static int StringEnd(TextBytes text, int at)
    {
        for (var p = at + 1; ;)
        {
            p += text.AsSpan(p).IndexOfAny(QuoteOrEscape);
            if (text[p] == (byte)'"') return p + 1;
            p += 2;
        }
    }

    private static string Name(TextBytes text, int at, int end)
    {
        var quoted = text.AsSpan(at, end - at);
        if (quoted.IndexOf((byte)'\\') < 0) return Encoding.UTF8.GetString(quoted[1..^1]);
        var reader = new Utf8JsonReader(quoted);
        reader.Read();
        return reader.GetString()!;
    }

    /// <summary>
    /// Where the plot objects beneath a plot object's options stand, at every depth: the objects
    /// that its full record built as the plots of its option chapters.
    /// </summary>
    public static List<(int Start, int Length)> NestedPlots(TextBytes text, int start, int length)
    {
        var found = new List<(int, int)>();
        var reader = new Utf8JsonReader(text.AsSpan(start, length), new JsonReaderOptions { MaxDepth = StoryJson.MaxDepth });
        reader.Read();
        PlotMembers(ref reader, start, found);
        return found;
    }

    // at a plot object's opening brace: through its "options" to their plots; only a shortcut,
    // so a nesting too deep for the stack is left unvisited
    private static void PlotMembers(ref Utf8JsonReader reader, int start, List<(int, int)> found)
    {
        var deep = !RuntimeHelpers.TryEnsureSufficientExecutionStack();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var options = !deep && reader.ValueTextEquals("options"u8);
            reader.Read();
            if (!options || reader.TokenType != JsonTokenType.StartArray)
            {
                reader.Skip();
                continue;
            }
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var plots = reader.ValueTextEquals("plots"u8);
                    reader.Read();
                    if (!plots || reader.TokenType != JsonTokenType.StartArray)
                    {
                        reader.Skip();
                        continue;
                    }
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        if (reader.TokenType != JsonTokenType.StartObject)
                        {
                            reader.Skip();
                            continue;
                        }
                        var at = start + (int)reader.TokenStartIndex;
                        PlotMembers(ref reader, start, found);
                        found.Add((at, start + (int)reader.BytesConsumed - at));
                    }
                }
            }
        }
    }

    // an option chapter's "plots": null or an array of plot objects, each built lazily in turn
    private static List<Plot> Plots(TextBytes text, (int Start, int Length) range, PlotIndex? index)
    {
        var plots = new List<Plot>();
        if (text[range.Start] != (byte)'[') return plots;
        foreach (var (at, end) in Elements(text, range.Start))
        {
            if (text[at] != (byte)'{') break;
            plots.Add(Build(text, at, end - at, index));
        }
        return plots;
    }
}
