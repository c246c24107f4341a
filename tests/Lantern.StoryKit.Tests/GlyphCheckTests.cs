using System.Buffers.Binary;
using System.Text.Json.Nodes;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.StoryKit.Tests;

/// <summary>`check` warns of characters the story's font face lacks, as written and in the Simplified display.</summary>
public sealed class GlyphCheckTests : IDisposable
{
    private readonly string _dir = TempFolder.Create("lantern-glyphs");

    public void Dispose()
    {
        Lantern.Engine.Platform.Reset();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private List<string> Check(string text, byte[]? face) =>
        Check(text, face == null ? null : new Dictionary<string, byte[]> { ["tiny.otf"] = face });

    private List<string> Check(string text, Dictionary<string, byte[]>? faces)
    {
        var chapters = new JsonArray(Chapter("c1", Plot("p1", text: text, title: "燈"), Plot("p2", text: "夜。", title: "燈")));
        Directory.CreateDirectory(Path.Combine(_dir, "elements"));
        File.WriteAllText(Path.Combine(_dir, "elements", "chapters_fix.json"), ChaptersDocument(chapters, new JsonArray()));
        File.WriteAllText(Path.Combine(_dir, "elements", "trees.json"), TreeDocument(chapters));
        foreach (var (name, bytes) in faces ?? new Dictionary<string, byte[]>())
        {
            Directory.CreateDirectory(Path.Combine(_dir, "fonts"));
            File.WriteAllBytes(Path.Combine(_dir, "fonts", name), bytes);
        }
        Assert.True(StoryFolder.Open(_dir, TextWriter.Null, "check"));
        return new StoryChecker(_dir).Run().Where(f => f.Message.Contains("font face", StringComparison.Ordinal)).Select(f => f.ToString()).ToList();
    }

    /// <summary>A face that is nothing but a character map of the given format over these characters.</summary>
    private static byte[] TinyFace(int format, string characters)
    {
        var chars = characters.EnumerateRunes().Select(r => r.Value).Distinct().Order().ToList();
        var map = new List<byte>();
        void U16(int v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)v); map.AddRange(b); }
        void U32(long v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, (uint)v); map.AddRange(b); }
        U16(0); U16(1); U16(3); U16(format == 12 ? 10 : 1); U32(12);
        if (format == 12)
        {
            U16(12); U16(0); U32(16 + 12 * chars.Count); U32(0); U32(chars.Count);
            for (var i = 0; i < chars.Count; i++) { U32(chars[i]); U32(chars[i]); U32(i + 1); }
        }
        else
        {
            var segments = chars.Count + 1;
            U16(4); U16(16 + 8 * segments); U16(0); U16(2 * segments); U16(0); U16(0); U16(0);
            foreach (var c in chars) U16(c);
            U16(0xFFFF); U16(0);
            foreach (var c in chars) U16(c);
            U16(0xFFFF);
            for (var i = 0; i < chars.Count; i++) U16((i + 1 - chars[i]) & 0xFFFF);
            U16(1);
            for (var i = 0; i < segments; i++) U16(0);
        }
        var head = new List<byte>();
        void H16(int v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)v); head.AddRange(b); }
        void H32(long v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, (uint)v); head.AddRange(b); }
        H32(0x4F54544F); H16(1); H16(16); H16(0); H16(0);
        head.AddRange("cmap"u8.ToArray()); H32(0); H32(28); H32(map.Count);
        return head.Concat(map).ToArray();
    }

    [Fact]
    public void CheckSaysHowManyOfTheCharactersShownTheFaceCovers()
    {
        // 燈 夜 。 as written, 灯 in the Simplified display: four beyond ASCII, one of them missing
        Check("燈。", TinyFace(12, "燈夜。"));
        var output = new StringWriter();

        CheckCommand.Run(_dir, output, TextWriter.Null);

        Assert.Contains("font: tiny.otf has 3 characters and covers 3 of the 4 characters beyond ASCII the plots show (as written and in the Simplified display); 1 is drawn as \"?\"",
            output.ToString());
    }

    [Theory]
    [InlineData(12)]
    [InlineData(4)]
    public void ACharacterOnlyTheSimplifiedDisplayNeedsIsNamedWithItsPlace(int format)
    {
        // the face has the story's own characters but not 灯, which 燈 becomes in Simplified
        var warnings = Check("燈。燈。", TinyFace(format, "燈夜。"));

        var warning = Assert.Single(warnings);
        Assert.Contains("no \"灯\" (U+706F)", warning);
        Assert.Contains("in the Simplified display (簡體中文) of the speaker of plot p1 (and 3 more times)", warning);
        Assert.Contains("chapters_fix.json:", warning);
    }

    [Fact]
    public void TheBundledFaceIsUsedForAStoryWithoutOneAndACharacterItLacksIsWarnedOnce()
    {
        // 🏮 is no CJK character: the bundled face has none
        var warnings = Check("河上的燈🏮。", face: null);

        // the bundled 黑體 only: the bundled 明體 is cut to the bundled story and not lent to others
        var warning = Assert.Single(warnings);
        Assert.Contains("NotoSansCJKtc-Regular.otf has no \"🏮\" (U+1F3EE), used in the text of plot p1", warning);
    }

    [Fact]
    public void ACharacterOnlyThe明體FaceLacksIsNamedWithThatFace()
    {
        var warnings = Check("河燈。", new Dictionary<string, byte[]>
        {
            ["story-Sans.otf"] = TinyFace(12, "燈夜河。灯"),
            ["story-Serif.otf"] = TinyFace(12, "燈夜。灯"),
        });

        var warning = Assert.Single(warnings);
        Assert.Contains("story-Serif.otf has no \"河\" (U+6CB3)", warning);
        Assert.Contains("when the reader reads in 明體", warning);
    }

    [Fact]
    public void AFaceThatCannotBeReadIsSaidOnceAndTheCheckGoesOn()
    {
        var warnings = Check("燈。", "not a font at all"u8.ToArray());

        var warning = Assert.Single(warnings);
        Assert.Contains("the font face cannot be read", warning);
    }
}
