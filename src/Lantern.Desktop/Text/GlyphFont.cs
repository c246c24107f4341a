using System.Diagnostics;
using System.Numerics;
using System.Text;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Text;

/// <summary>
/// The one font face of the game as a glyph atlas holding only the characters the texts use.
/// A character that is not in the atlas yet is asked for with <see cref="Require"/>; the atlas
/// is then rebuilt with the union once (about 80 ms for 3,000 characters).
/// Sizes are em sizes in layout units: a Chinese character of size 30 is 30 units wide.
/// </summary>
public sealed unsafe class GlyphFont : IDisposable
{
    private readonly byte[]? _fileData;
    private readonly string _fileType;
    private readonly HashSet<int> _requested = new();
    private readonly HashSet<int> _waiting = new();
    private Dictionary<int, int> _index = new();
    private Font _font;
    private bool _ownsFont;
    private GlyphMetrics[] _metrics = Array.Empty<GlyphMetrics>();
    private int _fallbackIndex = -1;

    private readonly record struct GlyphMetrics(float AdvanceX, float OffsetX, float OffsetY, Rectangle Rec);

    private readonly AtlasCache? _cache;

    private GlyphFont(byte[]? fileData, string fileType, string name, AtlasCache? cache = null)
    {
        _fileData = fileData;
        _fileType = fileType;
        Name = name;
        _cache = cache;
    }

    /// <summary>The file the face came from, or raylib's built-in font.</summary>
    public string Name { get; }

    /// <summary>Pixel size the atlas was rasterised at (raylib's size: ascent plus descent).</summary>
    public int BaseSize => _font.BaseSize;

    /// <summary>raylib size units per em: how much larger raylib's size is than the width of an ideograph.</summary>
    public float SizePerEm { get; private set; } = 1f;

    public int GlyphCount => _metrics.Length;

    /// <summary>Milliseconds the last atlas build took.</summary>
    public double LastLoadMilliseconds { get; private set; }

    /// <summary>Milliseconds the first atlas build took.</summary>
    public double FirstLoadMilliseconds { get; private set; }

    public int Reloads { get; private set; }

    /// <summary>Characters that were drawn while missing from the atlas (each drew the fallback glyph).</summary>
    public HashSet<int> MissingDrawn { get; } = new();

    /// <summary>True when the last atlas came from the cache instead of being rasterised.</summary>
    public bool FromCache { get; private set; }

    /// <summary>
    /// The first .otf or .ttf face under <paramref name="fontsDirectory"/>; when there is none, the
    /// small face built into the game (its own texts and Latin), and only without that raylib's
    /// built-in Latin font. With a <paramref name="cache"/>, an atlas built before for the same
    /// face and characters is read back instead of rasterised.
    /// </summary>
    public static GlyphFont Load(string fontsDirectory, IEnumerable<int> codepoints, AtlasCache? cache = null)
    {
        // a face linked in from outside the story folder is not read, as no other content is
        var realFolder = ResourceStore.RealPath(Path.GetDirectoryName(Path.GetFullPath(fontsDirectory)) ?? fontsDirectory);
        var file = Directory.Exists(fontsDirectory)
            ? Directory.EnumerateFiles(fontsDirectory)
                .Where(f => f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
                .Where(f => ResourceStore.LeadsInside(f, realFolder))
                .OrderBy(f => f, StringComparer.Ordinal)
                .FirstOrDefault()
            : null;
        GlyphFont font;
        if (file != null)
        {
            font = new GlyphFont(File.ReadAllBytes(file), Path.GetExtension(file).ToLowerInvariant(), Path.GetFileName(file), cache);
        }
        else if (FallbackFace.Load() is { } fallback)
        {
            // the interface and the error screen stay readable; the story's own words may not be in it
            Log.Warn($"no .otf or .ttf font under {fontsDirectory}: the game's own texts are drawn with its small built-in face");
            font = new GlyphFont(fallback, ".otf", FallbackFace.Name, cache);
        }
        else
        {
            Log.Warn($"no .otf or .ttf font under {fontsDirectory}: Chinese text cannot be drawn");
            var builtIn = new GlyphFont(null, "", "raylib default font");
            builtIn.Adopt(Raylib.GetFontDefault(), owns: false);
            return builtIn;
        }
        font._requested.UnionWith(codepoints);
        font._requested.Add('?');
        font._requested.Add(0x4E00); // the em reference
        font.Rebuild();
        if (font.GlyphCount == 0) font.Adopt(Raylib.GetFontDefault(), owns: false);
        return font;
    }

    /// <summary>Asks for characters; those not asked for before are loaded at the next <see cref="Update"/>.</summary>
    public void Require(string text)
    {
        if (_fileData == null) return;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value >= 32 && !_requested.Contains(r.Value)) _waiting.Add(r.Value);
        }
    }

    /// <summary>Rebuilds the atlas when new characters were asked for. Returns true when it did.</summary>
    public bool Update()
    {
        if (_waiting.Count == 0) return false;
        _requested.UnionWith(_waiting);
        Log.Info($"font: {_waiting.Count} more characters, rebuilding the atlas");
        _waiting.Clear();
        Rebuild();
        Reloads++;
        return true;
    }

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Width of a character at an em size, in layout units.</summary>
    public float Advance(Rune rune, float emSize)
    {
        if (rune.Value == '\t') return Advance(new Rune(' '), emSize) * 4;
        var i = IndexOf(rune.Value);
        if (i < 0) return 0;
        var m = _metrics[i];
        var scale = emSize * SizePerEm / _font.BaseSize;
        return (m.AdvanceX > 0 ? m.AdvanceX : m.Rec.Width + m.OffsetX) * scale;
    }

    /// <summary>Height of raylib's glyph cell at an em size: where glyphs sit inside a line.</summary>
    public float CellHeight(float emSize) => emSize * SizePerEm;

    /// <summary>Draws one character with its cell's top-left at <paramref name="position"/> (y down).</summary>
    public void Draw(Rune rune, Vector2 position, float emSize, Color tint)
    {
        if (rune.Value is ' ' or '\t' or '\n' or '\r') return;
        var i = IndexOf(rune.Value);
        if (i < 0) return;
        if (!_index.ContainsKey(rune.Value)) MissingDrawn.Add(rune.Value);
        var m = _metrics[i];
        var scale = emSize * SizePerEm / _font.BaseSize;
        float pad = _font.GlyphPadding;
        var src = new Rectangle(m.Rec.X - pad, m.Rec.Y - pad, m.Rec.Width + 2 * pad, m.Rec.Height + 2 * pad);
        var dst = new Rectangle(position.X + (m.OffsetX - pad) * scale, position.Y + (m.OffsetY - pad) * scale,
            src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    private int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallbackIndex;

    private void Rebuild()
    {
        var watch = Stopwatch.StartNew();
        // ASCII first: raylib's own lookups scan the list from the front
        var codepoints = _requested.OrderBy(c => c).ToArray();
        var size = codepoints.Length switch
        {
            <= 2500 => 64,
            <= 5000 => 48,
            _ => 32,
        };
        // the cache needs a window: its atlas goes straight to a texture
        var key = _cache != null && Raylib.IsWindowReady() ? AtlasCache.KeyOf(_fileData, codepoints, size) : null;
        if (key != null && _cache!.TryLoad(key) is { } cached && FromCached(cached) is { } restored)
        {
            if (_ownsFont) Raylib.UnloadFont(_font);
            Adopt(restored, owns: true, cached.Glyphs);
            FromCache = true;
            Finish(watch, size, "from the cache");
            return;
        }
        var font = Raylib.LoadFontFromMemory(_fileType, _fileData!, size, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Glyphs == null)
        {
            Log.Error($"font {Name} could not be loaded; keeping the previous atlas");
            return;
        }
        if (Raylib.IsWindowReady())
        {
            // the smaller sizes are made here rather than by the GPU: a software renderer took
            // 170 ms over a 2048 x 2048 atlas, most of a start
            var atlas = ToCached(font);
            if (atlas != null && Upload(atlas) is { } texture)
            {
                Raylib.UnloadTexture(font.Texture);
                font.Texture = texture;
                if (key != null) _cache!.SaveInBackground(key, atlas);
            }
            else
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            }
        }
        if (_ownsFont) Raylib.UnloadFont(_font);
        Adopt(font, owns: true);
        FromCache = false;
        Finish(watch, size, "rasterised");
    }

    private void Finish(Stopwatch watch, int size, string how)
    {
        LastLoadMilliseconds = watch.Elapsed.TotalMilliseconds;
        if (FirstLoadMilliseconds == 0) FirstLoadMilliseconds = LastLoadMilliseconds;
        Log.Info($"font {Name}: {GlyphCount} characters at {size} px, atlas {_font.Texture.Width}x{_font.Texture.Height} {how}, {LastLoadMilliseconds:F0} ms");
    }

    /// <summary>The atlas of a font just rasterised, for the cache; null when it cannot be read back.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static CachedAtlas? ToCached(Font font)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayAlpha) return null;
            // raylib's atlas is white with the coverage in alpha: only the alpha is kept
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 2);
            var coverage = new byte[image.Width * image.Height];
            for (var i = 0; i < coverage.Length; i++) coverage[i] = pixels[2 * i + 1];
            var glyphs = new CachedGlyph[font.GlyphCount];
            for (var i = 0; i < glyphs.Length; i++)
            {
                var g = font.Glyphs[i];
                var r = font.Recs[i];
                glyphs[i] = new CachedGlyph(g.Value, g.AdvanceX, g.OffsetX, g.OffsetY, r.X, r.Y, r.Width, r.Height);
            }
            return new CachedAtlas(font.BaseSize, font.GlyphPadding, glyphs, image.Width, image.Height, coverage);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A font made of a cached atlas: its texture only, the glyphs kept here; null when the texture cannot be made.</summary>
    private static Font? FromCached(CachedAtlas atlas) =>
        Upload(atlas) is { } texture
            // no glyph list of raylib's own: unloading it frees the texture alone
            ? new Font { BaseSize = atlas.BaseSize, GlyphPadding = atlas.Padding, GlyphCount = 0, Texture = texture }
            : null;

    /// <summary>The atlas as a white texture with its coverage in alpha and every smaller size, filtered trilinearly.</summary>
    private static Texture2D? Upload(CachedAtlas atlas)
    {
        var (pixels, levels) = AtlasMipmaps.GrayAlphaChain(atlas.Coverage, atlas.Width, atlas.Height);
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = atlas.Width, Height = atlas.Height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) return null;
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    private void Adopt(Font font, bool owns, CachedGlyph[]? glyphs = null)
    {
        _font = font;
        _ownsFont = owns;
        var count = glyphs?.Length ?? font.GlyphCount;
        var index = new Dictionary<int, int>(count);
        var metrics = new GlyphMetrics[count];
        for (var i = 0; i < count; i++)
        {
            if (glyphs != null)
            {
                var c = glyphs[i];
                metrics[i] = new GlyphMetrics(c.AdvanceX, c.OffsetX, c.OffsetY, new Rectangle(c.X, c.Y, c.Width, c.Height));
                index.TryAdd(c.Value, i);
                continue;
            }
            var g = font.Glyphs[i];
            metrics[i] = new GlyphMetrics(g.AdvanceX, g.OffsetX, g.OffsetY, font.Recs[i]);
            index.TryAdd(g.Value, i);
        }
        _index = index;
        _metrics = metrics;
        _fallbackIndex = index.TryGetValue('?', out var q) ? q : (metrics.Length > 0 ? 0 : -1);
        // an ideograph is one em wide; a face without one is taken as sized by its em already
        SizePerEm = index.TryGetValue(0x4E00, out var ideograph) && metrics[ideograph].AdvanceX > 0
            ? (float)font.BaseSize / metrics[ideograph].AdvanceX
            : 1f;
    }

    public void Dispose()
    {
        if (_ownsFont && Raylib.IsWindowReady()) Raylib.UnloadFont(_font);
        _ownsFont = false;
    }
}
