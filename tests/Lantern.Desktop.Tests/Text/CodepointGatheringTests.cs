using System.Text;
using Lantern.Desktop.Text;

namespace Lantern.Desktop.Tests.Text;

/// <summary>
/// The gathering on all cores against the gathering as it was (<see cref="GatheringReference"/>):
/// the same characters for documents full of the places where reading in pieces could go wrong.
/// </summary>
[Collection(InProcess.Name)]
public class CodepointGatheringTests : IDisposable
{
    private readonly string _root = TempFolder.Create("gathering");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // pieces down to one line each and blocks of a few bytes, so that pieces and blocks end
    // inside strings, escapes, comments and characters
    public static readonly TheoryData<long, int> Cuts = new()
    {
        { 16L << 20, 1 << 20 },
        { 1, 8 },
        { 5, 13 },
        { 40, 32 },
        { 300, 64 },
    };

    private string Content(params (string Name, byte[] Bytes)[] documents)
    {
        var content = Path.Combine(_root, "content");
        if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
        var elements = Directory.CreateDirectory(Path.Combine(content, "elements")).FullName;
        foreach (var (name, bytes) in documents) File.WriteAllBytes(Path.Combine(elements, name), bytes);
        return content;
    }

    private static HashSet<int> Gather(string content, long pieceSize, int block)
    {
        using var gathering = new CodepointGathering(content, pieceSize, block);
        return gathering.Wait();
    }

    private static void AssertSame(HashSet<int> expected, HashSet<int> actual, string what)
    {
        var missing = expected.Except(actual).Select(c => $"U+{c:X4}");
        var extra = actual.Except(expected).Select(c => $"U+{c:X4}");
        Assert.True(expected.SetEquals(actual), $"{what}: missing {string.Join(" ", missing)}; extra {string.Join(" ", extra)}");
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Join(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Utf8(s) : (byte[])p).ToArray();

    public static readonly TheoryData<string, byte[]> Traps = new()
    {
        // without escapes the bytes alone count: DEL, bad bytes as U+FFFD, a cut character at the end
        { "bytes", Join("{\"a\": \"河面 𠀋 \u007f\",\n\"b\": \"", new byte[] { 0xFF, 0xE4, 0xB8, 0x20, 0xED, 0xA0, 0x80, 0xE0, 0x80, 0x80, 0xF4, 0x90, 0x80, 0x80, 0xBF }, "\"}\n// 註 \n", new byte[] { 0xE4, 0xB8 }) },
        { "byte-order mark", Join(new byte[] { 0xEF, 0xBB, 0xBF }, "[\"燈\",\n\"\uFEFF中\"]") },
        { "bytes that are no JSON", Utf8("{\"x\": \"橋\n 未完") },
        { "escapes", Utf8("{\"名\\u7a31\": \"\\u4e00\\ud840\\udc0b\\n\\t\\u0001\\u007f\\\"引\\\\\",\n\"b\": [1, 2.5e3, true, null, \"\\/\"]}") },
        { "escaped backslash before u", Utf8("[\"\\\\u4e00 河\", \"a\\\\\\u4e8c\"]") },
        { "a lone surrogate drops its string", Utf8("[\"湖\\ud800海\", \"\\udc00山\", \"\\ud83d\\ude00\", \"江\"]") },
        { "bad bytes drop their string when escapes are read", Join("[\"\\u4e00\", \"甲", new byte[] { 0xC0, 0x80 }, "乙\", \"丙", new byte[] { 0xED, 0xA0, 0x80 }, "\", \"丁\"]") },
        { "comments are not strings", Utf8("[\"\\u4e00\", // 註解 \"假\"\n /* 區塊\n \"也假\" \n */ \"真\" /**/, \"末\" // 尾\n]") },
        { "a block comment across lines", Utf8("[\"\\u4e00\",\n/* \"甲\n乙\n\"丙\" */\n\"丁\"\n]") },
        { "a slash at the edge", Utf8("[\"\\u4e00\"/\n/ 註\n, \"戊\"]") },
        { "JSON inside strings", Utf8("{\"plot\": \"{\\\"text\\\": \\\"\\\\u6cb3\\\\u9762\\\", \\\"in\\\": \\\"[\\\\\\\"\\\\\\\\u6e56\\\\\\\"]\\\"}\",\n \"arr\": \"[\\\"\\\\u5c71\\\"]\", \"bad\": \"{\\\"\\\\u6c34\\\"\"}") },
        { "JSON inside a member's name is not read", Utf8("{\"{\\\"k\\\": \\\"\\\\u91d1\\\"}\" \n : 1, \"v\": \"{\\\"k\\\": \\\"\\\\u6728\\\"}\" // c\n}") },
        { "trailing commas", Utf8("{\"a\": [\"\\u706b\", \"土\",],\n\"b\": \"風\",\n}") },
        { "escapes in a document that is no JSON", Utf8("{\"a\": \"\\u4e00\" \"b\" 雲 \t\"c\": }") },
        { "a raw tab makes it no JSON", Utf8("[\"\\u4e00\", \"雨\t雪\"]") },
        { "crlf line breaks", Utf8("{\r\n\"a\": \"\\u661f\",\r\n\"b\": \"月\"\r\n}\r\n") },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Traps))]
    public void EveryTrapGivesTheCharactersItGaveBefore(string trap, byte[] document)
    {
        var content = Content(("doc.json", document));
        var expected = GatheringReference.FromContent(content);

        foreach (var cut in Cuts) AssertSame(expected, Gather(content, cut.Data.Item1, cut.Data.Item2), $"{trap}, pieces {cut.Data.Item1}, blocks {cut.Data.Item2}");
    }

    [Fact]
    public void GeneratedDocumentsGiveTheCharactersTheyGaveBefore()
    {
        var random = new Random(17);
        for (var n = 0; n < 120; n++)
        {
            var escapes = n % 3 != 0;
            var text = new StringBuilder();
            if (n % 7 == 0) text.Append('\uFEFF');
            Value(random, text, depth: 0, escapes);
            var bytes = Utf8(text.ToString());
            // some made no JSON by a byte taken out or a bad byte put in
            if (n % 5 == 4) bytes = bytes.Where((_, i) => i != random.Next(bytes.Length)).ToArray();
            if (n % 11 == 10) bytes = bytes.Take(bytes.Length / 2).Append((byte)0xFE).Concat(bytes.Skip(bytes.Length / 2)).ToArray();
            var content = Content(("chapters_fix.json", bytes), ("trees.json", Utf8(escapes ? "[\"\\u6a39\"]" : "[\"樹\"]")));
            var expected = GatheringReference.FromContent(content);
            var cut = Cuts.ElementAt(n % Cuts.Count());

            AssertSame(expected, Gather(content, cut.Data.Item1, cut.Data.Item2), $"document {n}: {text}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALongDocumentInManyPiecesGivesTheCharactersItGaveBefore(bool escapes)
    {
        // a story's size in small: many plots on lines of their own, read in pieces on every core
        var random = new Random(3);
        var text = new StringBuilder("{\"chapters\": [\n");
        for (var i = 0; i < 40_000; i++)
        {
            text.Append("  {\"uuid\": \"").Append(i).Append("\", \"data\": \"");
            for (var k = random.Next(4, 30); k > 0; k--) text.Append((char)random.Next(0x4E00, 0x9FA6));
            if (i % 97 == 0) text.Append(char.ConvertFromUtf32(random.Next(0x20000, 0x2A6D7)));
            if (escapes && i % 50 == 0) text.Append("\\u").Append(random.Next(0x4E00, 0x9FA6).ToString("x4"));
            text.Append("\"},\n");
        }
        text.Append("  {}\n]}\n");
        var content = Content(("chapters_fix.json", Utf8(text.ToString())));

        AssertSame(GatheringReference.FromContent(content), Gather(content, 64 << 10, 4096), "pieces of 64 KB");
    }

    [Fact]
    public void TheTitleAndAuthorOfStoryJsonAreGatheredForTheTitleScreen()
    {
        var content = Path.Combine(_root, "titled");
        Directory.CreateDirectory(Path.Combine(content, "elements"));
        File.WriteAllText(Path.Combine(content, "elements", "trees.json"), "[\"河\"]");
        File.WriteAllText(Path.Combine(content, "story.json"), "{ \"title\": \"茶山霧\", \"author\": \"佚名\" }");
        var set = CodepointGatherer.FromContent(content);
        Assert.All("茶山霧佚名河".EnumerateRunes(), r => Assert.Contains(r.Value, set));
        AssertSame(GatheringReference.FromContent(content), set, "a titled story");
    }

    [Fact]
    public void TheSampleStoryGivesTheCharactersItGaveBefore()
    {
        var content = RepositoryRoot.BundledContent();

        AssertSame(GatheringReference.FromContent(content), CodepointGatherer.FromContent(content), "the sample story");
        AssertSame(GatheringReference.FromContent(content), Gather(content, 4096, 512), "the sample story in small pieces");
    }

    [Theory]
    [InlineData("[\"河\"]")]
    [InlineData("[\"\\u6cb3\"]")]
    [InlineData("[\"河\", \"\\u6cb3\", \"海\"]")]
    public void TheProgressCountsEachByteTwiceWhateverPassesADocumentTakes(string document)
    {
        // pieces of 8 bytes: the escape, if any, is met after the first pieces were read raw
        var content = Content(("a.json", Utf8(document)), ("b.json", Utf8(document)));
        using var gathering = new CodepointGathering(content, 1, 8);

        Assert.Contains(0x6CB3, gathering.Wait());
        Assert.Equal(2L * 2 * Utf8(document).Length, gathering.BytesCounted);
        Assert.Equal(1.0, gathering.Progress);
    }

    // the story's opening reads its documents through as JSON: a document it found sound is not
    // checked again, one it found unsound (or whose check failed) is checked here as before
    [Theory]
    [InlineData("sound", false)]
    [InlineData("unsound", true)]
    [InlineData("fails", true)]
    [InlineData("none", true)]
    public void ADocumentCheckedElsewhereTakesThatVerdict(string elsewhere, bool checkedHere)
    {
        // no JSON, with an escape so that the check counts: read as JSON it gives its strings,
        // read as no JSON every character it holds, 河 outside the strings among them
        var document = Utf8("{\"a\": \"\\u71c8燈\"} 河");
        var content = Content(("chapters_fix.json", document), ("other.json", Utf8("[\"海\"]")));
        var asked = new List<string>();
        Task<bool>? Verdict(string path)
        {
            asked.Add(Path.GetFileName(path));
            if (Path.GetFileName(path) != "chapters_fix.json") return null;
            return elsewhere switch
            {
                "sound" => Task.FromResult(true),
                "unsound" => Task.FromResult(false),
                "fails" => Task.FromException<bool>(new IOException("gone")),
                _ => null,
            };
        }
        using var gathering = new CodepointGathering(content, 1, 8, Verdict);
        var set = gathering.Wait();

        Assert.Contains(0x71C8, set); // 燈
        Assert.Equal(checkedHere, set.Contains(0x6CB3)); // 河: only where the document is taken for no JSON
        Assert.Contains(0x6D77, set); // 海, from the other document, checked here
        Assert.Equal(1.0, gathering.Progress);
    }

    private static void Value(Random random, StringBuilder text, int depth, bool escapes)
    {
        var kind = random.Next(depth > 3 ? 3 : 7);
        Space(random, text, escapes);
        switch (kind)
        {
            case 0:
                text.Append(random.Next(3) switch { 0 => "true", 1 => "null", _ => random.Next(-500, 500).ToString() });
                break;
            case 1 or 2:
                Quoted(random, text, escapes);
                break;
            case 3:
            {
                text.Append('[');
                for (var i = random.Next(4); i > 0; i--)
                {
                    Value(random, text, depth + 1, escapes);
                    if (i > 1 || random.Next(4) == 0) text.Append(',');
                }
                text.Append(']');
                break;
            }
            case 4 or 5:
            {
                text.Append('{');
                for (var i = random.Next(4); i > 0; i--)
                {
                    Space(random, text, escapes);
                    Quoted(random, text, escapes);
                    Space(random, text, escapes);
                    text.Append(':');
                    Value(random, text, depth + 1, escapes);
                    if (i > 1 || random.Next(4) == 0) text.Append(',');
                }
                text.Append('}');
                break;
            }
            default:
            {
                // JSON kept inside a string, as the chapters document keeps its plots
                var inner = new StringBuilder();
                Value(random, inner, depth + 2, escapes);
                var trimmed = inner.ToString().TrimStart(' ', '\n', '\r', '\t');
                text.Append('"').Append(escapes ? Escaped(trimmed) : trimmed.Replace("\"", "'").Replace("\\", "").Replace("\n", " ")).Append('"');
                break;
            }
        }
        Space(random, text, escapes);
    }

    private static string Escaped(string inner) =>
        inner.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t");

    private static void Quoted(Random random, StringBuilder text, bool escapes)
    {
        text.Append('"');
        for (var i = random.Next(6); i > 0; i--)
        {
            switch (random.Next(escapes ? 14 : 5))
            {
                case 0: text.Append("ab c"); break;
                case 1: text.Append((char)random.Next(0x4E00, 0x9FA6)); break;
                case 2: text.Append(char.ConvertFromUtf32(random.Next(0x20000, 0x2A6D7))); break;
                case 3: text.Append("，「」\u3000"); break;
                case 4: text.Append('\u007f'); break;
                case 5: text.Append("\\u").Append(random.Next(0x4E00, 0x9FA6).ToString(random.Next(2) == 0 ? "x4" : "X4")); break;
                case 6: text.Append("\\ud840\\udc0b"); break;
                case 7: text.Append("\\n\\t\\\"\\/"); break;
                case 8: text.Append("\\\\u4e8c"); break;
                case 9: text.Append("\\u007f\\u0001\\u00e9"); break;
                case 10: text.Append(random.Next(8) == 0 ? "\\ud800" : "\\u3000"); break;
                case 11: text.Append("{\\\"k\\\": \\\"\\\\u6c34\\\"}"); break;
                case 12: text.Append("/* // */"); break;
                default: text.Append("\\\\"); break;
            }
        }
        text.Append('"');
    }

    private static void Space(Random random, StringBuilder text, bool escapes)
    {
        switch (random.Next(12))
        {
            case 0: text.Append('\n'); break;
            case 1: text.Append("\r\n  "); break;
            case 2: text.Append(' '); break;
            case 3: text.Append(" // 註 \"引\" /*\n"); break;
            case 4 when escapes: text.Append("/* 區\n\"塊\" */"); break;
        }
    }
}
