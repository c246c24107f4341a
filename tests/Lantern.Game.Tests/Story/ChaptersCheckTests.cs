using System.Text;
using Utilites;

namespace Lantern.Game.Tests.Story;

/// <summary>
/// The check of the chapters text on every core against the one reader reading it through:
/// sound texts must pass the cut check itself (with the same object answer and "values" range),
/// broken ones must be refused by it and then told with the reader's own message. The stretches
/// are made a few bytes long, so every container is cut and opened.
/// </summary>
public class ChaptersCheckTests
{
    private static readonly int[] ChunkSizes = { 1, 2, 3, 5, 8, 13, 64, 1 << 20 };

    public static TheoryData<string> Sound => new()
    {
        """{"values": [1, 2], "chapters": []}""",
        "{\n  \"values\": [\n    {\"uuid\": \"a\", \"init\": {\"value\": 0}}\n  ],\n  \"chapters\": [\n    {\"uuid\": \"c\", \"plots\": [{\"uuid\": \"p\"}, {\"uuid\": \"q\"}]}\n  ]\n}\n",
        """{"chapters": [{"plots": [{"a": 1}]}], "values": {"x": [true, false, null]}}""",
        // the last top-level "values" counts, not one deeper
        """{"values": 1, "x": {"values": 2}, "values": [3, [4]], "y": [{"values": 5}]}""",
        """{"val\u0075es": [1], "values\u0000": 2}""",
        """{"values": "[{,:}]\"", "b": ["x,y", "}{", "]", "\\"], "c": {"{": "}"}}""",
        """{"a": "\\\\\\\\", "b": "\\\"[", "c": ["\\\\", "\\\\\\\""], "values": "\\"}""",
        """{"values": 12, "b": [1, 2.5e3, -0, 1E-7], "c": true, "d": null, "e": false}""",
        """{"values": -0.5}""",
        "{\"values\":[1,2],\"c\":[[],{},[[[]]],{\"a\":{\"b\":[1,{\"c\":\"d\"}]}}]}",
        "{\r\n\t\"values\": [\r\n\t\t1,\r\n\t\t2\r\n\t],\r\n\t\"x\": \"a\\tb\\nc\"\r\n}\r\n",
        """{"第一章": "燈坊，河水記得每一個離開的人。", "values": ["勇氣", {"名": "情誼"}]}""",
        """{"s": "\ud800", "values": "\u00e9\uD83D\uDE00"}""",
        "{}", "[]", "  {  }  ", "[{}]", "[[[]]]", "[[], [], {}]", "  [ 1 , 2 ]  \n", "[\"a\", [\"b\", [\"c\"]], {\"d\": [\"e\"]}]",
        "\"text\"", "12", "true", "null", " -3.25e+2 ",
        """[{"values": [1]}]""",
        """{"values": {"values": [1, 2]}, "k": {}}""",
    };

    public static TheoryData<string> Broken => new()
    {
        "",
        "   \n",
        """{"values": [1, 2""",
        """{"values": [1, 2]""",
        """{"a": "b""",
        """{"a": [1, 2]]}""",
        """{"a": 1}}""",
        """[1, 2]]""",
        """{"a": [1}]""",
        """[1, {]}""",
        """{"a": {"b": [}]}""",
        """{"a": "\x"}""",
        """{"a": "\u12G4"}""",
        """{"a": "b"c"}""",
        // bad names of members large enough to be opened
        """{"a\x": [1, 2, 3, 4]}""",
        """{"values": {"b\q": [1, 2, 3, 4]}}""",
        """{"a\u12G4": {"b": 1, "c": 2}}""",
        "{\"k\tk\": [1, 2, 3, 4]}",
        """{"a"b": [1, 2, 3, 4]}""",
        """{"a": [1, 2,]}""",
        """{"a": 1,}""",
        """[1, 2, ]""",
        """[,1]""",
        """[1,,2]""",
        """{,"a": 1}""",
        """{} {}""",
        """[1] 2""",
        """{"a": 1} x""",
        """{"a" 1}""",
        """{"a", 1}""",
        """{"a": 1: 2}""",
        """{"a": 1, "b"}""",
        """{a: 1}""",
        """{1: 2}""",
        """{"a": [1: 2]}""",
        """{"a": {"b": [1, 2]} "c": 3}""",
        """{"a": 1 \ }""",
        """{"a": "\\" \" }""",
        "{\"values\": [1] // a note\n}",
        "{\"a\": \"one\ntwo\", \"b\": [1, 2, 3]}",
        "{\"a\": \"one\ttwo\", \"b\": [1, 2, 3]}",
        "{\"a\": [1, 2],\n\"b\": \"x\n\", \"c\": [\n3]}",
        "\ufeff{}",
        """{"a": tru}""",
        """{"a": nul}""",
        """{"a": 01}""",
        """{"a": 1.}""",
        """{"a": -}""",
        """{"a": [1, 2] ]""",
        """{"a": [1, 2] }]""",
        "[\"\\\\\\\"]",
        "{\"a\": \"\\\\\\\\\\\"}",
        "\"open",
        "[", "]", "{", "}", ",", ":", "\"",
    };

    [Theory]
    [MemberData(nameof(Sound))]
    public void SoundTextsPassTheCutCheckWithTheReadersAnswers(string text) => AgreesAtEveryChunkSize(Encoding.UTF8.GetBytes(text), sound: true);

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenTextsAreRefusedAndToldAsTheReaderTellsThem(string text) => AgreesAtEveryChunkSize(Encoding.UTF8.GetBytes(text), sound: false);

    [Fact]
    public void BytesThatAreNotUtf8InAStringAreJudgedAsTheReaderJudgesThem()
    {
        var text = "{\"a\": \"x\", \"values\": [\"y\"], \"b\": [1, 2]}"u8.ToArray();
        var y = Array.IndexOf(text, (byte)'y');
        foreach (var bad in new byte[] { 0xFF, 0xC3, 0x80 })
        {
            text[y] = bad;
            AgreesAtEveryChunkSize(text, sound: null);
        }
    }

    [Fact]
    public void BackslashRunsAcrossEveryStretchEdge()
    {
        // runs of each length, so the cuts fall inside them at every offset
        for (var run = 1; run <= 9; run++)
        {
            var slashes = new string('\\', run);
            var inString = run % 2 == 0 ? slashes : slashes + "\"";
            AgreesAtEveryChunkSize(Encoding.UTF8.GetBytes($"{{\"a\": \"{inString}\", \"values\": [\"{inString}{{\", \"]\", 1], \"b\": \"{inString}\"}}"), sound: true);
            AgreesAtEveryChunkSize(Encoding.UTF8.GetBytes($"{{\"a\": \"{slashes}\", \"values\": [\"{slashes}{{\", \"]\", 1]}}"), sound: null);
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheDepthLimitHoldsAtEveryPiecesDepth(int over, bool sound)
    {
        // each level holds siblings on both sides of the next, so the cuts make pieces at every depth
        var depth = StoryJson.MaxDepth + over;
        var text = new StringBuilder("{\"values\": [1, 2], \"deep\": ");
        for (var level = 2; level <= depth; level++) text.Append(level % 2 == 0 ? "[1, \"x,]\", " : "{\"a\": \"[2, {3}]\", \"b\": ");
        text.Append("null");
        for (var level = depth; level >= 2; level--) text.Append(level % 2 == 0 ? ", 4]" : ", \"c\": 5}");
        text.Append('}');
        foreach (var chunk in new[] { 1, 7, 64, 500, 4096, 1 << 20 })
        {
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            Agrees(bytes, chunk, atLineBreaks: true, sound);
        }
    }

    [Fact]
    public void ManyOneByteChangesToTheBundledChaptersAreJudgedAsTheReaderJudgesThem()
    {
        var original = File.ReadAllBytes(Path.Combine(RepositoryRoot.BundledContent(), "elements", "chapters_fix.json"));
        var random = new Random(20260101);
        var marks = "{}[],:\"\\"u8.ToArray();
        // half the changes fall on a quote, bracket, comma, colon or backslash, where the cuts are decided
        var marked = Enumerable.Range(0, original.Length).Where(i => marks.Contains(original[i])).ToArray();
        var refused = 0;
        for (var n = 0; n < 400; n++)
        {
            var text = new List<byte>(original);
            var at = n % 2 == 0 ? random.Next(text.Count) : marked[random.Next(marked.Length)];
            var put = random.Next(3) == 0 ? (byte)('a' + random.Next(26)) : marks[random.Next(marks.Length)];
            switch (random.Next(3))
            {
                case 0: text.RemoveAt(at); break;
                case 1: text.Insert(at, put); break;
                default: text[at] = put; break;
            }
            var chunk = new[] { 16, 97, 512, 4096 }[random.Next(4)];
            if (!Agrees(text.ToArray(), chunk, atLineBreaks: random.Next(2) == 0, sound: null)) refused++;
        }
        // most changes break the text, some keep it sound: both sides are tried
        Assert.InRange(refused, 100, 390);
    }

    [Fact]
    public void TheBundledChaptersPassInStretchesOfEverySize()
    {
        var text = File.ReadAllBytes(Path.Combine(RepositoryRoot.BundledContent(), "elements", "chapters_fix.json"));
        // sizes about a line of it long, so stretches that end at a line break past the size
        // hold several of an opened object's members
        foreach (var chunk in new[] { 1, 10, 1000, 10_000, 100_000 }.Concat(Enumerable.Range(96, 40)))
        {
            Agrees(text, chunk, atLineBreaks: true, sound: true);
            Agrees(text, chunk, atLineBreaks: false, sound: true);
        }
    }

    [Fact]
    public void TheProgressRisesToTheWhole()
    {
        var text = File.ReadAllBytes(Path.Combine(RepositoryRoot.BundledContent(), "elements", "chapters_fix.json"));
        var heard = new List<double>();
        StoryHelper.ScanChaptersDocument(text, 50, heard.Add);
        Assert.NotEmpty(heard);
        Assert.Equal(heard.Order(), heard);
        Assert.Equal(1.0, heard[^1]);
    }

    private static void AgreesAtEveryChunkSize(byte[] text, bool? sound)
    {
        foreach (var chunk in ChunkSizes)
        {
            Agrees(text, chunk, atLineBreaks: true, sound);
            Agrees(text, chunk, atLineBreaks: false, sound);
        }
    }

    // the cut check and the entry against the reader reading through; true when the text is sound
    private static bool Agrees(byte[] text, int chunkBytes, bool atLineBreaks, bool? sound)
    {
        (bool, int, int)? read;
        StoryDocumentException? told = null;
        try
        {
            read = StoryHelper.ReadChaptersDocumentThrough(text);
        }
        catch (StoryDocumentException e)
        {
            told = e;
            read = null;
        }
        if (sound != null) Assert.Equal(sound, told == null);

        var cut = ChunkedJsonCheck.TryCheck(text, StoryJson.MaxDepth, chunkBytes, atLineBreaks);
        Assert.Equal(read, cut);

        if (told != null)
        {
            var again = Assert.Throws<StoryDocumentException>(() => StoryHelper.ScanChaptersDocument(text, chunkBytes));
            Assert.Equal(told.Message, again.Message);
            Assert.Equal(told.Line, again.Line);
            Assert.Equal(told.Column, again.Column);
        }
        else
        {
            Assert.Equal(read, StoryHelper.ScanChaptersDocument(text, chunkBytes));
        }
        return told == null;
    }
}
