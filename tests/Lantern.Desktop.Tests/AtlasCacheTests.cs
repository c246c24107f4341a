using Lantern.Desktop.Text;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

[Collection(InProcess.Name)]
public sealed class AtlasCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-atlas-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _face = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
    private readonly int[] _characters = { '?', 'A', 0x4E00, 0x71C8 };

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private AtlasCache Cache() => new(Path.Combine(_dir, "cache"), Path.Combine(_dir, "story"));

    private static CachedAtlas Atlas()
    {
        var coverage = Enumerable.Range(0, 64 * 32).Select(i => (byte)(i % 251)).ToArray();
        var glyphs = new[]
        {
            new CachedGlyph('?', 20, 1, 2, 0, 0, 16, 30),
            new CachedGlyph(0x4E00, 64, 0, 3, 16, 0, 48, 32),
        };
        return new CachedAtlas(64, 4, glyphs, 64, 32, coverage);
    }

    [Fact]
    public void AnAtlasComesBackAsItWasStored()
    {
        var key = AtlasCache.KeyOf(_face, _characters, 64);
        var atlas = Atlas();
        Cache().Save(key, atlas);

        var back = Cache().TryLoad(key);

        Assert.NotNull(back);
        Assert.Equal((atlas.BaseSize, atlas.Padding, atlas.Width, atlas.Height), (back.BaseSize, back.Padding, back.Width, back.Height));
        Assert.Equal(atlas.Glyphs, back.Glyphs);
        Assert.Equal(atlas.Coverage, back.Coverage);
    }

    public static TheoryData<string> Changes => new() { "face", "characters", "order", "size" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnotherFaceOrOtherCharactersFindNothingSoTheAtlasIsBuiltAnew(string change)
    {
        Cache().Save(AtlasCache.KeyOf(_face, _characters, 64), Atlas());
        var face = (byte[])_face.Clone();
        var characters = (int[])_characters.Clone();
        var size = 64;
        switch (change)
        {
            case "face": face[2500] ^= 1; break;
            case "characters": characters = characters.Append(0x6CB3).ToArray(); break;
            case "order": (characters[0], characters[1]) = (characters[1], characters[0]); break;
            default: size = 48; break;
        }

        Assert.Null(Cache().TryLoad(AtlasCache.KeyOf(face, characters, size)));
    }

    public static TheoryData<string> Damage => new() { "empty", "cut short", "one bit flipped", "not an atlas", "only the header" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsIgnoredWithAWarningAndRebuilt(string damage)
    {
        var key = AtlasCache.KeyOf(_face, _characters, 64);
        var cache = Cache();
        cache.Save(key, Atlas());
        var bytes = File.ReadAllBytes(cache.FilePath);
        bytes = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "cut short" => bytes[..(bytes.Length / 2)],
            "one bit flipped" => Flip(bytes, bytes.Length / 2),
            "not an atlas" => "{\"glyphs\": []}"u8.ToArray(),
            _ => bytes[..12],
        };
        File.WriteAllBytes(cache.FilePath, bytes);
        var warnings = new List<string>();
        Action<Log.Level, string> sink = (level, line) => { if (level == Log.Level.Warning) lock (warnings) warnings.Add(line); };
        Log.AddSink(sink);
        try
        {
            Assert.Null(cache.TryLoad(key));
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        Assert.Contains(warnings, w => w.Contains(cache.FilePath) && w.Contains("built anew"));
        // the next build stores a whole one again
        cache.Save(key, Atlas());
        Assert.NotNull(cache.TryLoad(key));
    }

    [Theory]
    [InlineData("600 MB behind a whole header")]
    [InlineData("600 MB of nothing")]
    [InlineData("a FIFO")]
    [InlineData("a link to /dev/zero")]
    public void AFileNoAtlasCouldBeIsRefusedByItsHeaderUnread(string damage)
    {
        if (OperatingSystem.IsWindows()) return;
        var key = AtlasCache.KeyOf(_face, _characters, 64);
        var cache = Cache();
        cache.Save(key, Atlas());
        switch (damage)
        {
            case "600 MB behind a whole header":
                using (var stream = File.OpenWrite(cache.FilePath)) stream.SetLength(600L << 20);
                break;
            case "600 MB of nothing":
                File.Delete(cache.FilePath);
                using (var stream = File.Create(cache.FilePath)) stream.SetLength(600L << 20);
                break;
            case "a FIFO":
                File.Delete(cache.FilePath);
                System.Diagnostics.Process.Start("mkfifo", cache.FilePath).WaitForExit();
                break;
            default:
                File.Delete(cache.FilePath);
                File.CreateSymbolicLink(cache.FilePath, "/dev/zero");
                break;
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(cache.TryLoad(key));
        // the header is read, not the file
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0x10;
        return bytes;
    }

    [Fact]
    public void EachStoryFolderKeepsItsOwnFile()
    {
        var a = new AtlasCache(Path.Combine(_dir, "cache"), Path.Combine(_dir, "story-a"));
        var b = new AtlasCache(Path.Combine(_dir, "cache"), Path.Combine(_dir, "story-b"));

        Assert.NotEqual(a.FilePath, b.FilePath);
        Assert.Equal(Path.Combine(_dir, "cache"), Path.GetDirectoryName(a.FilePath));
    }

    [Fact]
    public void SmallerSizesAverageTwoByTwoDownToOnePixel()
    {
        // 4 x 2: two blocks of 2 x 2, 0/40/80/120 and 200s
        byte[] coverage = { 0, 40, 200, 200, 80, 120, 200, 200 };

        var (pixels, levels) = AtlasMipmaps.GrayAlphaChain(coverage, 4, 2);

        Assert.Equal(3, levels); // 4x2, 2x1, 1x1
        Assert.Equal((8 + 2 + 1) * 2, pixels.Length);
        var alpha = pixels.Where((_, i) => i % 2 == 1).ToArray();
        Assert.All(pixels.Where((_, i) => i % 2 == 0), white => Assert.Equal(255, white));
        Assert.Equal(coverage, alpha[..8]);
        Assert.Equal(new byte[] { 60, 200 }, alpha[8..10]);
        Assert.Equal(130, alpha[10]);
    }

    [Theory]
    [InlineData(300, 200)]   // several bands of rows, the last one short
    [InlineData(129, 65)]    // odd sides: the last row and column of each level stand alone
    [InlineData(2048, 130)]  // a wide atlas whose smaller sizes go on in a single row
    public void ALargeAtlasMadeInBandsOfRowsHasTheSmallerSizesOfOneMadeRowByRow(int width, int height)
    {
        var random = new Random(width * 31 + height);
        var coverage = new byte[width * height];
        random.NextBytes(coverage);

        var (pixels, levels) = AtlasMipmaps.GrayAlphaChain(coverage, width, height);

        var at = 0;
        var level = coverage;
        for (int n = 0, w = width, h = height; n < levels; n++)
        {
            for (var i = 0; i < level.Length; i++)
                Assert.Equal((255, level[i]), (pixels[at + 2 * i], pixels[at + 2 * i + 1]));
            at += level.Length * 2;
            // the next level by hand: each pixel the rounded mean of the 2 x 2 above it, the edge repeated
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var next = new byte[nw * nh];
            for (var y = 0; y < nh; y++)
            for (var x = 0; x < nw; x++)
            {
                int Px(int px, int py) => level[Math.Min(py, h - 1) * w + Math.Min(px, w - 1)];
                next[y * nw + x] = (byte)((Px(2 * x, 2 * y) + Px(2 * x + 1, 2 * y) + Px(2 * x, 2 * y + 1) + Px(2 * x + 1, 2 * y + 1) + 2) / 4);
            }
            (level, w, h) = (next, nw, nh);
        }
        Assert.Equal(pixels.Length, at);
    }
}
