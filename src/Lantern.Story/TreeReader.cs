using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.Story;

/// <summary>
/// Reads the story tree document from its UTF-8 bytes straight into tree nodes, without the
/// JSON nodes of the whole document in between (they would cost several times the document).
/// </summary>
/// <remarks>
/// It reads a well-formed tree only. Anything that <see cref="StoryHelper.InitTreeElements"/>
/// would report (bad JSON, a node of the wrong kind, a member given twice, half a character in an
/// escape, nesting too deep for the stack) stops it with <see cref="NotPlain"/>, and the caller
/// reads the document again with <see cref="StoryHelper.InitTreeElements"/>, whose message then
/// says what is wrong. Members the tree does not use are checked the same way and dropped.
/// </remarks>
internal static class TreeReader
{
    internal sealed class NotPlain : Exception;

    private const int Uuid = 1, Name = 2, Plots = 4, Subchapters = 8, Options = 16, Jump = 32, Conditions = 64, Expression = 128;

    // the chapter names read so far: many option chapters share theirs ("go left"), kept once
    [ThreadStatic] private static Dictionary<string, string>? t_names;

    /// <summary>The whole tree document: the array of top-level chapter nodes.</summary>
    public static List<ChapterLite> Read(ReadOnlyMemory<byte> utf8)
    {
        t_names = new Dictionary<string, string>(StringComparer.Ordinal);
        // a read that stopped midway left its nodes there
        Scratch.Clear();
        try
        {
            var reader = new Utf8JsonReader(utf8.Span, new JsonReaderOptions { MaxDepth = StoryJson.MaxDepth });
            Next(ref reader);
            if (reader.TokenType != JsonTokenType.StartArray) throw new NotPlain();
            var chapters = new List<ChapterLite>();
            while (Next(ref reader) != JsonTokenType.EndArray) chapters.Add(ReadChapter(ref reader, utf8));
            if (reader.Read()) throw new NotPlain();
            return chapters;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new NotPlain();
        }
        finally
        {
            t_names = null;
        }
    }

    /// <summary>
    /// Top-level chapter nodes cut out of the tree document, each exactly one object: the ranges
    /// of <paramref name="utf8"/> that hold them, in order, are read into <paramref name="into"/>.
    /// </summary>
    public static void ReadElements(ReadOnlyMemory<byte> utf8, IReadOnlyList<(int Start, int Length)> elements, List<ChapterLite> into)
    {
        t_names = new Dictionary<string, string>(StringComparer.Ordinal);
        // a read that stopped midway left its nodes there
        Scratch.Clear();
        try
        {
            // each element stands one level below the document's array, which counts towards the limit
            var options = new JsonReaderOptions { MaxDepth = StoryJson.MaxDepth - 1 };
            foreach (var (start, length) in elements)
            {
                var element = utf8.Slice(start, length);
                var reader = new Utf8JsonReader(element.Span, options);
                Next(ref reader);
                into.Add(ReadChapter(ref reader, element));
                if (reader.Read()) throw new NotPlain();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new NotPlain();
        }
        finally
        {
            t_names = null;
        }
    }

    private static string? Shared(string? name)
    {
        if (name == null || t_names == null) return name;
        if (t_names.TryGetValue(name, out var kept)) return kept;
        // names of their own are not worth a place
        if (t_names.Count < 1 << 16) t_names[name] = name;
        return name;
    }

    // a chapter's name: one read before is found by its characters, without a string made for it
    private static string? ChapterName(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        if (t_names != null && reader.TokenType == JsonTokenType.String && !reader.ValueIsEscaped && reader.ValueSpan.Length <= 256)
        {
            Span<char> chars = stackalloc char[reader.ValueSpan.Length];
            var n = Encoding.UTF8.GetChars(reader.ValueSpan, chars);
            if (t_names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out var kept)) return kept;
        }
        return Shared(Current(ref reader));
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new NotPlain();
        return reader.TokenType;
    }

    private static ChapterLite ReadChapter(ref Utf8JsonReader reader, ReadOnlyMemory<byte> utf8)
    {
        if (reader.TokenType != JsonTokenType.StartObject || !RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw new NotPlain();
        var chapter = new ChapterLite();
        var members = new Members();
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            switch (members.See(ref reader, Uuid, Name, Plots, Subchapters))
            {
                case Uuid: chapter.Id = Id(ref reader); break;
                case Name: chapter.name = ChapterName(ref reader); break;
                case Plots:
                    chapter.plots = Nodes(ref reader, utf8, chapter.plots, ReadPlot);
                    break;
                case Subchapters:
                    chapter.subchapters = Nodes(ref reader, utf8, chapter.subchapters, ReadChapter);
                    break;
                default: Unused(ref reader, utf8); break;
            }
        }
        return chapter;
    }

    // the nodes of the lists being read, deepest last: each list is then made at its exact size
    // (most lists of a tree hold one to three nodes), with no arrays outgrown on the way
    [ThreadStatic] private static List<object>? t_scratch;

    private static List<object> Scratch => t_scratch ??= new List<object>(256);

    private delegate T NodeReader<out T>(ref Utf8JsonReader reader, ReadOnlyMemory<byte> utf8);

    // a member's list of nodes, or null: the nodes read after those the list already holds, in a
    // list of exactly their number; a null member leaves the list as it was
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(list))]
    private static List<T>? Nodes<T>(ref Utf8JsonReader reader, ReadOnlyMemory<byte> utf8, List<T>? list, NodeReader<T> read)
    {
        if (!StartList(ref reader)) return list;
        var mark = Scratch.Count;
        while (Next(ref reader) != JsonTokenType.EndArray) Scratch.Add(read(ref reader, utf8)!);
        return Exactly(list, mark);
    }

    private static List<T> Exactly<T>(List<T>? list, int mark)
    {
        var scratch = Scratch;
        var count = scratch.Count - mark;
        var exact = new List<T>((list?.Count ?? 0) + count);
        if (list != null) exact.AddRange(list);
        for (var i = mark; i < scratch.Count; i++) exact.Add((T)scratch[i]);
        scratch.RemoveRange(mark, count);
        return exact;
    }

    private static PlotLite ReadPlot(ref Utf8JsonReader reader, ReadOnlyMemory<byte> utf8)
    {
        if (reader.TokenType != JsonTokenType.StartObject || !RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw new NotPlain();
        var plot = new PlotLite();
        var members = new Members();
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            switch (members.See(ref reader, Uuid, Jump, Options, Conditions))
            {
                case Uuid: plot.Id = Id(ref reader); break;
                case Jump: plot.jump = Identifier(ref reader); break;
                case Options:
                    plot.options = Nodes(ref reader, utf8, plot.options, ReadChapter);
                    break;
                case Conditions:
                    plot.condition_options = Nodes(ref reader, utf8, plot.condition_options, ReadBranch);
                    break;
                default: Unused(ref reader, utf8); break;
            }
        }
        return plot;
    }

    private static ConditionOptionLite ReadBranch(ref Utf8JsonReader reader, ReadOnlyMemory<byte> utf8)
    {
        if (reader.TokenType != JsonTokenType.StartObject || !RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw new NotPlain();
        var branch = new ConditionOptionLite();
        var members = new Members();
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            switch (members.See(ref reader, Name, Plots, Expression, 0))
            {
                case Name: branch.name = Identifier(ref reader); break;
                case Plots:
                    branch.plots = Nodes(ref reader, utf8, branch.plots, ReadPlot);
                    break;
                case Expression:
                    Next(ref reader);
                    if (reader.TokenType == JsonTokenType.Null) break;
                    if (reader.TokenType != JsonTokenType.StartObject) throw new NotPlain();
                    // parsed here for its faults, kept as its text until the condition is tested
                    var start = (int)reader.TokenStartIndex;
                    Slice(ref reader, utf8);
                    branch.KeepExpressionText(utf8.Slice(start, (int)reader.BytesConsumed - start).ToArray());
                    break;
                default: Unused(ref reader, utf8); break;
            }
        }
        return branch;
    }

    // an identifier, packed when it is a UUID written plainly
    private static StoryId Id(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new NotPlain();
        if (reader.TokenType == JsonTokenType.String && !reader.ValueIsEscaped && StoryId.FromUtf8(reader.ValueSpan) is { } packed) return packed;
        return StoryId.From(Current(ref reader));
    }

    // an identifier or name: a string, or a number as written; null is absent
    private static string? Identifier(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        return Current(ref reader);
    }

    private static string? Current(ref Utf8JsonReader reader)
    {
        return reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
            JsonTokenType.Null => null,
            _ => throw new NotPlain(),
        };
    }

    // true at the start of an array; false for null, which leaves the list as it was
    private static bool StartList(ref Utf8JsonReader reader)
    {
        return Next(ref reader) switch
        {
            JsonTokenType.StartArray => true,
            JsonTokenType.Null => false,
            _ => throw new NotPlain(),
        };
    }

    // read as the whole-document reader would, so that what it refuses is refused here too
    private static void Unused(ref Utf8JsonReader reader, ReadOnlyMemory<byte> utf8)
    {
        Next(ref reader);
        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) Slice(ref reader, utf8);
        else if (reader.TokenType == JsonTokenType.String) reader.GetString();
    }

    private static JsonNode? Slice(ref Utf8JsonReader reader, ReadOnlyMemory<byte> utf8)
    {
        var start = (int)reader.TokenStartIndex;
        reader.Skip();
        var end = (int)reader.BytesConsumed;
        return StoryJson.ParseNode(utf8.Slice(start, end - start));
    }

    /// <summary>The members met in one object, so that one given twice is caught.</summary>
    private struct Members
    {
        private int _known;
        private HashSet<string>? _others;

        public int See(ref Utf8JsonReader reader, int a, int b, int c, int d)
        {
            var found = Match(ref reader, a) ?? Match(ref reader, b) ?? Match(ref reader, c) ?? Match(ref reader, d);
            if (found is int bit)
            {
                if ((_known & bit) != 0) throw new NotPlain();
                _known |= bit;
                return bit;
            }
            _others ??= new HashSet<string>(StringComparer.Ordinal);
            if (!_others.Add(reader.GetString()!)) throw new NotPlain();
            return 0;
        }

        private static int? Match(ref Utf8JsonReader reader, int bit) => bit != 0 && reader.ValueTextEquals(NameOf(bit)) ? bit : null;

        private static ReadOnlySpan<byte> NameOf(int bit) => bit switch
        {
            Uuid => "uuid"u8,
            Name => "name"u8,
            Plots => "plots"u8,
            Subchapters => "subchapters"u8,
            Options => "options"u8,
            Jump => "jump"u8,
            Conditions => "condition_options"u8,
            _ => "expression"u8,
        };
    }
}
