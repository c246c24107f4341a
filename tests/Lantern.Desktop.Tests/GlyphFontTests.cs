using System.Text;
using Lantern.Desktop.Text;
using Raylib_cs;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The atlas a start prepares on another thread while the window opens is the one raylib's own
/// font loading makes, and a font made from it measures as one loaded on the window's thread.
/// Runs without a window: rasterising and measuring need none.
/// </summary>
[Collection(InProcess.Name)]
public sealed class GlyphFontTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-glyphfont-" + Guid.NewGuid().ToString("N"));
    // ASCII, ideographs, CJK punctuation, and U+0378, which no face maps (raylib keeps an empty glyph for it)
    private static readonly int[] Characters = Enumerable.Range(32, 95).Concat("燈河一，。「」".EnumerateRunes().Select(r => r.Value)).Append(0x0378).Order().ToArray();

    public GlyphFontTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "fonts"));
        File.WriteAllBytes(Path.Combine(_dir, "fonts", "face.otf"), FallbackFace.Load()!);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string Fonts => Path.Combine(_dir, "fonts");

    [Theory]
    [InlineData(64)]
    [InlineData(32)]
    public void TheAtlasIsTheOneRaylibsOwnFontLoadingMakes(int size) => AssertAsRaylibMakes(FallbackFace.Load()!, Characters, size);

    [Fact]
    public void AnAtlasOfManyCharactersRasterisedInPartsIsTheOneRaylibsOwnFontLoadingMakes()
    {
        // a story's worth of characters is rasterised on several cores, a part each
        var font = BundledContent.Font();
        Assert.SkipWhen(font == null, "the bundled face is needed");
        var characters = Enumerable.Range(32, 95).Concat(Enumerable.Range(0x4E00, 900)).ToArray();
        AssertAsRaylibMakes(File.ReadAllBytes(font!), characters, 48);
    }

    private static unsafe void AssertAsRaylibMakes(byte[] face, int[] characters, int size)
    {
        var atlas = GlyphFont.Rasterise(face, characters, size);

        var font = Raylib.LoadFontFromMemory(".otf", face, size, characters, characters.Length);
        try
        {
            Assert.NotNull(atlas);
            Assert.Equal((font.BaseSize, font.GlyphPadding, font.GlyphCount), (atlas.BaseSize, atlas.Padding, atlas.Glyphs.Length));
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                var r = font.Recs[i];
                Assert.Equal(new CachedGlyph(g.Value, g.AdvanceX, g.OffsetX, g.OffsetY, r.X, r.Y, r.Width, r.Height), atlas.Glyphs[i]);
                // raylib keeps each glyph's picture cut from its atlas: white, the coverage in alpha
                var image = g.Image;
                Assert.Equal(PixelFormat.UncompressedGrayAlpha, image.Format);
                var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 2);
                for (var y = 0; y < image.Height; y++)
                {
                    for (var x = 0; x < image.Width; x++)
                        Assert.Equal(pixels[2 * (y * image.Width + x) + 1], atlas.Coverage[((int)r.Y + y) * atlas.Width + (int)r.X + x]);
                }
            }
        }
        finally
        {
            Raylib.UnloadFont(font);
        }
    }

    public static TheoryData<string> CachedBefore => new() { "these characters", "other characters", "nothing", "a damaged file" };

    [Theory]
    [MemberData(nameof(CachedBefore))]
    public void AFaceReadAheadOfItsCharactersGivesTheAtlasOfThoseCharacters(string cached)
    {
        var cache = new AtlasCache(Path.Combine(_dir, "cache"), _dir);
        var earlier = cached == "other characters" ? Characters.Take(40).ToArray() : Characters;
        if (cached != "nothing")
        {
            var stored = GlyphFont.Prepare(Fonts, earlier, cache).Atlas!;
            cache.Save(stored.KeyToStore!, stored.Atlas);
        }
        if (cached == "a damaged file")
        {
            var bytes = File.ReadAllBytes(cache.FilePath);
            bytes[bytes.Length / 2] ^= 0x55;
            File.WriteAllBytes(cache.FilePath, bytes);
        }
        // rasterised here, with no cache: what the atlas must be
        var wanted = GlyphFont.Prepare(Fonts, Characters).Atlas!;
        var keyOfThese = GlyphFont.Prepare(Fonts, Characters, new AtlasCache(Path.Combine(_dir, "empty"), _dir)).Atlas!.KeyToStore;

        var prepared = GlyphFont.Prepare(GlyphFont.ReadAhead(Fonts, cache), Characters, cache).Atlas!;

        Assert.Equal(cached == "these characters", prepared.FromCache);
        Assert.Equal(wanted.Atlas.Glyphs, prepared.Atlas.Glyphs);
        Assert.Equal(wanted.Atlas.Coverage, prepared.Atlas.Coverage);
        Assert.Equal(wanted.Levels, prepared.Levels);
        Assert.Equal(wanted.Pixels, prepared.Pixels);
        // an atlas built anew is kept under the key of its own characters
        Assert.Equal(cached == "these characters" ? null : keyOfThese, prepared.KeyToStore);
    }

    [Fact]
    public async Task AFacePreparedOnAnotherThreadMeasuresAsOneLoadedHere()
    {
        using var here = GlyphFont.Load(Fonts, Characters);
        var prepared = await Task.Run(() => GlyphFont.Prepare(Fonts, Characters));
        using var there = GlyphFont.Load(prepared);

        Assert.Equal("face.otf", there.Name);
        Assert.Equal(here.GlyphCount, there.GlyphCount);
        Assert.Equal(here.SizePerEm, there.SizePerEm);
        foreach (var rune in "Lantern 引河燈，「一」?".EnumerateRunes())
        {
            Assert.Equal(here.Has(rune.Value), there.Has(rune.Value));
            Assert.Equal(here.Advance(rune, 30), there.Advance(rune, 30));
        }
    }

    [Fact]
    public void APreparedAtlasComesFromTheCacheWhenItHoldsOneForTheSameFaceAndCharacters()
    {
        var cache = new AtlasCache(Path.Combine(_dir, "cache"), _dir);
        var first = GlyphFont.Prepare(Fonts, Characters, cache);
        Assert.False(first.Atlas!.FromCache);
        cache.Save(first.Atlas.KeyToStore!, first.Atlas.Atlas);

        var again = GlyphFont.Prepare(Fonts, Characters, cache);
        var more = GlyphFont.Prepare(Fonts, Characters.Append(0x706F), cache);

        Assert.True(again.Atlas!.FromCache);
        Assert.Null(again.Atlas.KeyToStore);
        Assert.Equal(first.Atlas.Atlas.Glyphs, again.Atlas.Atlas.Glyphs);
        Assert.Equal(first.Atlas.Atlas.Coverage, again.Atlas.Atlas.Coverage);
        Assert.Equal(first.Atlas.Pixels, again.Atlas.Pixels);
        // another character: built anew, to be stored under its own key
        Assert.False(more.Atlas!.FromCache);
        Assert.NotNull(more.Atlas.KeyToStore);
    }

    [Fact]
    public void TheIdeographicSpaceTakesOneFullWidthCellOfTheFace()
    {
        var bundled = BundledContent.Font();
        Assert.NotNull(bundled);
        // the story's own face, as a chapter name 「第三章　子時」 is drawn with it
        var fonts = Path.GetDirectoryName(bundled)!;
        using var font = GlyphFont.Load(fonts, Characters.Concat("第三章　子時".EnumerateRunes().Select(r => r.Value)));
        var line = TextWrapper.Wrap("第三章　子時", 0, r => font.Advance(r, 30)).Single();

        Assert.True(font.Has(0x3000));
        Assert.Equal(font.Advance(new Rune('一'), 30), font.Advance(new Rune(0x3000), 30), 3);
        Assert.Equal(30, font.Advance(new Rune(0x3000), 30), 1);
        Assert.Equal(6 * 30, line.Width, 0);
    }

    [Fact]
    public void TheReaderCanSwitchToTheStorys明體FaceAndBack()
    {
        var fonts = Path.GetDirectoryName(BundledContent.Font()!)!;
        var characters = Characters.Concat("第三章　子時".EnumerateRunes().Select(r => r.Value)).ToArray();
        using var font = GlyphFont.Load(GlyphFont.Prepare(fonts, characters));
        Assert.Equal("NotoSansCJKtc-Regular.otf", font.Name);

        Assert.True(font.UseFace(fonts, Lantern.Game.Publishing.FaceStyle.Serif));
        Assert.Equal("NotoSerifCJKtc-Regular.otf", font.Name);
        // every character asked for before is in the new atlas, an ideograph one em wide
        Assert.All("燈河第三章子時".EnumerateRunes(), r => Assert.True(font.Has(r.Value)));
        Assert.Equal(30, font.Advance(new Rune('燈'), 30), 1);
        Assert.Equal(30, font.Advance(new Rune(0x3000), 30), 1);

        Assert.True(font.UseFace(fonts, Lantern.Game.Publishing.FaceStyle.Sans));
        Assert.Equal("NotoSansCJKtc-Regular.otf", font.Name);

        // a story with one face reads in it whichever is chosen
        using var single = GlyphFont.Load(GlyphFont.Prepare(Fonts, Characters));
        Assert.False(single.UseFace(Fonts, Lantern.Game.Publishing.FaceStyle.Serif));
        Assert.Equal("face.otf", single.Name);
    }

    public enum Broken { NotAFont, Empty, CutShort, CutInTheDirectory, TablePastTheEnd, EmptyCollection }

    /// <summary>The built-in face spoilt as a story's face file might be. raylib's reader would read past the end of these.</summary>
    private static byte[] Spoilt(Broken how)
    {
        var face = FallbackFace.Load()!;
        switch (how)
        {
            case Broken.NotAFont: return Encoding.ASCII.GetBytes("not a font at all");
            case Broken.Empty: return Array.Empty<byte>();
            case Broken.CutShort: return face[..(face.Length / 2)];
            case Broken.CutInTheDirectory: return face[..20];
            case Broken.TablePastTheEnd:
                var copy = (byte[])face.Clone();
                // the first table's length, in its directory record, made far too long
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(12 + 12), (uint)face.Length);
                return copy;
            default: return "ttcf"u8.ToArray().Concat(new byte[12]).ToArray();
        }
    }

    [Theory]
    [InlineData(Broken.NotAFont)]
    [InlineData(Broken.Empty)]
    [InlineData(Broken.CutShort)]
    [InlineData(Broken.CutInTheDirectory)]
    [InlineData(Broken.TablePastTheEnd)]
    [InlineData(Broken.EmptyCollection)]
    public void AFaceThatCannotBeReadPreparesNoAtlasAndIsNeverHandedToRaylib(Broken how)
    {
        var face = Spoilt(how);
        File.WriteAllBytes(Path.Combine(Fonts, "face.otf"), face);

        Assert.NotNull(FontFileCheck.Fault(face));
        Assert.Null(GlyphFont.Rasterise(face, Characters, 32));
        Assert.Null(GlyphFont.Prepare(Fonts, Characters).Atlas);
    }

    [Fact]
    public void TheFacesTheGameBringsPassTheCheck()
    {
        Assert.Null(FontFileCheck.Fault(FallbackFace.Load()));
        Assert.Null(FontFileCheck.Fault(File.ReadAllBytes(BundledContent.Font()!)));
    }
}
