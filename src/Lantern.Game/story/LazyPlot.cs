using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Utilites;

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
    public static Plot Build(byte[] text, int start, int length)
    {
        var deferred = new List<(int Start, int Length)?>();
        var plot = Shallow(text, start, length, deferred);
        return new Plot(plot, (i, option) => new Chapter(option, deferred[i] is { } range ? () => Plots(text, range) : static () => new List<Plot>()));
    }

    // the plot object's members, with each option object's "plots" left out and its place noted
    private static JsonObject Shallow(byte[] text, int start, int length, List<(int Start, int Length)?> deferred)
    {
        var reader = new Utf8JsonReader(new ReadOnlySpan<byte>(text, start, length), new JsonReaderOptions { MaxDepth = StoryJson.MaxDepth });
        reader.Read();
        var plot = new JsonObject();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            if (name == "options" && reader.TokenType == JsonTokenType.StartArray)
            {
                var options = new JsonArray();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType != JsonTokenType.StartObject)
                    {
                        options.Add(Value(ref reader, text, start));
                        deferred.Add(null);
                        continue;
                    }
                    var option = new JsonObject();
                    (int, int)? plots = null;
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        var member = reader.GetString()!;
                        reader.Read();
                        if (member == "plots")
                        {
                            var at = start + (int)reader.TokenStartIndex;
                            reader.Skip();
                            plots = (at, start + (int)reader.BytesConsumed - at);
                        }
                        else
                        {
                            option[member] = Value(ref reader, text, start);
                        }
                    }
                    options.Add((JsonNode)option); // the generic Add is not safe to trim
                    deferred.Add(plots);
                }
                plot[name] = options;
            }
            else
            {
                plot[name] = Value(ref reader, text, start);
            }
        }
        return plot;
    }

    private static JsonNode? Value(ref Utf8JsonReader reader, byte[] text, int start)
    {
        var at = start + (int)reader.TokenStartIndex;
        reader.Skip();
        return StoryJson.ParseNode(new ReadOnlyMemory<byte>(text, at, start + (int)reader.BytesConsumed - at));
    }

    /// <summary>
    /// Where the plot objects beneath a plot object's options stand, at every depth: the objects
    /// that its full record built as the plots of its option chapters.
    /// </summary>
    public static List<(int Start, int Length)> NestedPlots(byte[] text, int start, int length)
    {
        var found = new List<(int, int)>();
        var reader = new Utf8JsonReader(new ReadOnlySpan<byte>(text, start, length), new JsonReaderOptions { MaxDepth = StoryJson.MaxDepth });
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
    private static List<Plot> Plots(byte[] text, (int Start, int Length) range)
    {
        var plots = new List<Plot>();
        var reader = new Utf8JsonReader(new ReadOnlySpan<byte>(text, range.Start, range.Length), new JsonReaderOptions { MaxDepth = StoryJson.MaxDepth });
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartArray) return plots;
        while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
        {
            var at = range.Start + (int)reader.TokenStartIndex;
            reader.Skip();
            plots.Add(Build(text, at, range.Start + (int)reader.BytesConsumed - at));
        }
        return plots;
    }
}
