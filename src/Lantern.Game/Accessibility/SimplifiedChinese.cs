using System.Reflection;
using System.Text;

namespace Lantern.Game.Accessibility;

/// <summary>
/// Shows Traditional Chinese text in Simplified Chinese, phrase by phrase. The text is cut into the
/// longest known phrases first, so that a phrase whose characters convert differently together
/// (乾隆 keeps its 乾, 乾燥 becomes 干燥) is converted as one; Taiwan variant forms are then brought
/// to the standard form and the phrases and characters simplified, each step taking the longest
/// match at every position. Text that is not Traditional Chinese passes through unchanged.
/// </summary>
public sealed class SimplifiedChinese
{
    private const string TableResource = "Lantern.Game.Accessibility.simplified-table.txt";

    private static readonly Lazy<SimplifiedChinese> Bundled = new(() => Parse(ReadBundledTable()));

    private readonly PhraseDictionary segments;
    private readonly PhraseDictionary variants;
    private readonly PhraseDictionary simplified;

    private SimplifiedChinese(PhraseDictionary segments, PhraseDictionary variants, PhraseDictionary simplified)
    {
        this.segments = segments;
        this.variants = variants;
        this.simplified = simplified;
    }

    /// <summary>The converter over the table built into this assembly (read once, on first use).</summary>
    public static SimplifiedChinese Shared => Bundled.Value;

    /// <summary>Number of entries of the three steps, for the tools and the tests.</summary>
    public int EntryCount => segments.Count + variants.Count + simplified.Count;

    /// <summary>The text in Simplified Chinese; the same instance when nothing changes.</summary>
    public string Convert(string text)
    {
        if (string.IsNullOrEmpty(text) || !MayChange(text)) return text;
        var result = new StringBuilder(text.Length);
        var unmatchedStart = -1;
        var i = 0;
        while (i < text.Length)
        {
            var length = segments.LongestMatch(text, i, text.Length);
            if (length == 0)
            {
                // characters outside every phrase form one segment together, as the tables expect
                if (unmatchedStart < 0) unmatchedStart = i;
                i += CharLength(text, i);
                continue;
            }
            if (unmatchedStart >= 0)
            {
                ConvertSegment(text, unmatchedStart, i, result);
                unmatchedStart = -1;
            }
            ConvertSegment(text, i, i + length, result);
            i += length;
        }
        if (unmatchedStart >= 0) ConvertSegment(text, unmatchedStart, text.Length, result);
        var converted = result.ToString();
        return converted == text ? text : converted;
    }

    /// <summary>
    /// The characters a conversion of any text made of <paramref name="characters"/> can bring in:
    /// the outputs of every entry whose key is made of those characters (or of the standard forms
    /// they become). The font gathers them, so switching to Simplified needs no new glyphs.
    /// </summary>
    public HashSet<int> CharactersConvertedFrom(IReadOnlySet<int> characters)
    {
        var standard = new HashSet<int>(characters);
        foreach (var (key, value) in variants.Entries)
        {
            if (AllIn(key, characters)) AddRunes(value, standard);
        }
        var result = new HashSet<int>();
        foreach (var (key, value) in simplified.Entries)
        {
            if (AllIn(key, standard)) AddRunes(value, result);
        }
        result.UnionWith(standard);
        result.ExceptWith(characters);
        return result;
    }

    private static bool AllIn(string text, IReadOnlySet<int> set)
    {
        foreach (var r in text.EnumerateRunes())
            if (!set.Contains(r.Value)) return false;
        return true;
    }

    private static void AddRunes(string text, HashSet<int> into)
    {
        foreach (var r in text.EnumerateRunes()) into.Add(r.Value);
    }

    private void ConvertSegment(string text, int start, int end, StringBuilder result)
    {
        var standard = Apply(variants, text.Substring(start, end - start));
        result.Append(Apply(simplified, standard));
    }

    private static string Apply(PhraseDictionary dictionary, string segment)
    {
        var result = new StringBuilder(segment.Length);
        var i = 0;
        while (i < segment.Length)
        {
            var length = dictionary.LongestMatch(segment, i, segment.Length);
            if (length == 0)
            {
                var n = CharLength(segment, i);
                result.Append(segment, i, n);
                i += n;
            }
            else
            {
                result.Append(dictionary.ValueOf(segment.Substring(i, length)));
                i += length;
            }
        }
        return result.ToString();
    }

    // only the CJK blocks and their compatibility forms can change; ASCII menus and numbers skip the work
    private static bool MayChange(string text)
    {
        foreach (var c in text)
            if (c >= '\u2E80') return true;
        return false;
    }

    private static int CharLength(string text, int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;

    private static string ReadBundledTable()
    {
        using var stream = typeof(SimplifiedChinese).Assembly.GetManifestResourceStream(TableResource)
            ?? throw new InvalidOperationException($"The Simplified Chinese table {TableResource} is missing from the build.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Reads a table written by tools/make_simplified_table.sh: sections [segments] (one phrase a
    /// line), [variants] and [simplified] ("from TAB to" a line); '#' starts a comment line.
    /// </summary>
    internal static SimplifiedChinese Parse(string table)
    {
        var sections = new Dictionary<string, PhraseDictionary>(StringComparer.Ordinal)
        {
            ["segments"] = new(), ["variants"] = new(), ["simplified"] = new(),
        };
        PhraseDictionary? current = null;
        var lineNumber = 0;
        foreach (var raw in table.Split('\n'))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            if (line[0] == '[' && line[^1] == ']')
            {
                if (!sections.TryGetValue(line[1..^1], out current))
                    throw new FormatException($"simplified table line {lineNumber}: unknown section {line}");
                continue;
            }
            if (current == null) throw new FormatException($"simplified table line {lineNumber}: an entry before any section");
            var tab = line.IndexOf('\t');
            if (tab < 0) current.Add(line, line);
            else if (tab == 0) throw new FormatException($"simplified table line {lineNumber}: an entry without a key");
            else current.Add(line[..tab], line[(tab + 1)..]);
        }
        return new SimplifiedChinese(sections["segments"], sections["variants"], sections["simplified"]);
    }

    /// <summary>Phrases by their first character, for the longest match at a position.</summary>
    private sealed class PhraseDictionary
    {
        private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
        private readonly Dictionary<char, int> longestByFirst = new();

        public int Count => values.Count;

        public IEnumerable<KeyValuePair<string, string>> Entries => values;

        public void Add(string key, string value)
        {
            // the first entry of a key wins, as the phrases come before the characters
            if (!values.TryAdd(key, value)) return;
            longestByFirst[key[0]] = Math.Max(longestByFirst.GetValueOrDefault(key[0]), key.Length);
        }

        public string ValueOf(string key) => values[key];

        public int LongestMatch(string text, int start, int end)
        {
            if (!longestByFirst.TryGetValue(text[start], out var longest)) return 0;
            var lookup = values.GetAlternateLookup<ReadOnlySpan<char>>();
            for (var length = Math.Min(longest, end - start); length > 0; length--)
            {
                // never cut a surrogate pair in half
                if (start + length < text.Length && char.IsLowSurrogate(text[start + length])) continue;
                if (lookup.ContainsKey(text.AsSpan(start, length))) return length;
            }
            return 0;
        }
    }
}
