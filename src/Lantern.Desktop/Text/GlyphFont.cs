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
    private byte[]? _fileData;
    private string _fileType;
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
    public string Name { get; private set; }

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
    /// face and characters is read back instead of rasterised. Makes the atlas's texture, so call
    /// it on the window's thread.
    /// </summary>
    public static GlyphFont Load(string fontsDirectory, IEnumerable<int> codepoints, AtlasCache? cache = null) =>
        Load(Prepare(fontsDirectory, codepoints, cache));

    /// <summary>
    /// What <see cref="Load(string, IEnumerable{int}, AtlasCache?)"/> does without a window: the face
    /// read, its atlas read from the cache or rasterised, and the atlas's smaller sizes made. Runs
    /// on any thread, so a start can do it while the window opens.
    /// </summary>
    public static PreparedFont Prepare(string fontsDirectory, IEnumerable<int> codepoints, AtlasCache? cache = null,
        Lantern.Game.Publishing.FaceStyle style = Lantern.Game.Publishing.FaceStyle.Sans) =>
        Prepare(ReadFace(fontsDirectory, style), codepoints, cache, ahead: null);

    /// <summary>
    /// <see cref="Prepare(string, IEnumerable{int}, AtlasCache?, Lantern.Game.Publishing.FaceStyle)"/> with the face and the
    /// atlas cached before read already (<see cref="ReadAhead"/>), while the characters were gathered.
    /// </summary>
    public static PreparedFont Prepare(FaceAhead ahead, IEnumerable<int> codepoints, AtlasCache? cache) =>
        Prepare(ahead.Face, codepoints, cache, ahead);

    /// <summary>
    /// What a start reads of the face before it knows the characters: the face file and its hash,
    /// and the atlas the cache holds (whatever characters it was built for) with its smaller sizes,
    /// the two side by side. Any thread.
    /// </summary>
    public static FaceAhead ReadAhead(string fontsDirectory, AtlasCache? cache,
        Lantern.Game.Publishing.FaceStyle style = Lantern.Game.Publishing.FaceStyle.Sans, FaceAhead? faceRead = null)
    {
        var stored = cache == null ? null : Task.Run(() =>
            cache.TryLoadStored() is { } found ? new StoredAtlas(found.Key, found.Atlas, AtlasMipmaps.CoverageChain(found.Atlas.Coverage, found.Atlas.Width, found.Atlas.Height)) : null);
        var face = faceRead ?? ReadFaceAhead(fontsDirectory, style);
        return face with { Stored = stored?.GetAwaiter().GetResult() };
    }

    /// <summary>
    /// The face file <paramref name="style"/> picks and its hash, without the cache: a start reads
    /// the usual face before the reader's preference is known, and gives it to <see cref="ReadAhead"/>
    /// when that is the one. Any thread.
    /// </summary>
    public static FaceAhead ReadFaceAhead(string fontsDirectory, Lantern.Game.Publishing.FaceStyle style)
    {
        var face = ReadFace(fontsDirectory, style);
        return new FaceAhead(face, face.Data != null ? AtlasCache.FaceHash(face.Data) : 0, null);
    }

    /// <summary>The face file <paramref name="style"/> picks in the folder, else the built-in face, else none (raylib's Latin font).</summary>
    private static FaceFile ReadFace(string fontsDirectory, Lantern.Game.Publishing.FaceStyle style)
    {
        // a face linked in from outside the story folder is not read, as no other content is
        var realFolder = ResourceStore.RealPath(Path.GetDirectoryName(Path.GetFullPath(fontsDirectory)) ?? fontsDirectory);
        var file = Lantern.Game.Publishing.StoryFaces.Pick(
            Lantern.Game.Publishing.StoryFaces.In(fontsDirectory).Where(f => ResourceStore.LeadsInside(f, realFolder)), style);
        if (file != null) return new FaceFile(File.ReadAllBytes(file), Path.GetExtension(file).ToLowerInvariant(), Path.GetFileName(file));
        if (FallbackFace.Load() is { } fallback)
        {
            // the interface and the error screen stay readable; the story's own words may not be in it
            Log.Warn($"no .otf or .ttf font under {fontsDirectory}: the game's own texts are drawn with its small built-in face");
            return new FaceFile(fallback, ".otf", FallbackFace.Name);
        }
        Log.Warn($"no .otf or .ttf font under {fontsDirectory}: Chinese text cannot be drawn");
        return new FaceFile(null, "", "raylib default font");
    }

    private static PreparedFont Prepare(FaceFile face, IEnumerable<int> codepoints, AtlasCache? cache, FaceAhead? ahead)
    {
        if (face.Data == null) return new PreparedFont(null, "", face.Name, null, new HashSet<int>(), null);
        var requested = new HashSet<int>(codepoints) { '?', 0x4E00 }; // 0x4E00: the em reference
        return new PreparedFont(face.Data, face.Type, face.Name, cache, requested, PrepareAtlas(face.Data, face.Name, requested, cache, ahead));
    }

    /// <summary>The font of a prepared face, its atlas made a texture. Call it on the window's thread.</summary>
    public static GlyphFont Load(PreparedFont prepared)
    {
        if (prepared.FileData == null)
        {
            var builtIn = new GlyphFont(null, "", prepared.Name);
            builtIn.Adopt(Raylib.GetFontDefault(), owns: false);
            return builtIn;
        }
        var font = new GlyphFont(prepared.FileData, prepared.FileType, prepared.Name, prepared.Cache);
        font._requested.UnionWith(prepared.Requested);
        font.Install(prepared.Atlas);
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

    /// <summary>
    /// Draws from now on in the story's face of <paramref name="style"/> (the reader chose 明體 or
    /// 黑體), with the characters asked for so far; false, changing nothing, when the folder has no
    /// other face for it or it cannot be read. Call it on the window's thread.
    /// </summary>
    public bool UseFace(string fontsDirectory, Lantern.Game.Publishing.FaceStyle style)
    {
        if (_fileData == null) return false;
        var prepared = Prepare(fontsDirectory, _requested.Concat(_waiting), _cache, style);
        if (prepared.FileData == null || prepared.Atlas == null || prepared.Name == Name) return false;
        _waiting.Clear();
        _requested.UnionWith(prepared.Requested);
        (_fileData, _fileType, Name) = (prepared.FileData, prepared.FileType, prepared.Name);
        Install(prepared.Atlas);
        return true;
    }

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
        if (rune.Value is ' ' or '\t' or '\n' or '\r' or IdeographicSpace) return;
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

    private const int IdeographicSpace = 0x3000;

    private int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallbackIndex;

    private void Rebuild() => Install(PrepareAtlas(_fileData!, Name, _requested, _cache, ahead: null));

    /// <summary>The atlas of <paramref name="requested"/> up to its texture: from the cache when it holds it, otherwise rasterised. Any thread.</summary>
    private static PreparedAtlas? PrepareAtlas(byte[] face, string name, IReadOnlyCollection<int> requested, AtlasCache? cache, FaceAhead? ahead)
    {
        var watch = Stopwatch.StartNew();
        // ASCII first: raylib's own lookups scan the list from the front
        var codepoints = requested.OrderBy(c => c).ToArray();
        var size = codepoints.Length switch
        {
            <= 2500 => 64,
            <= 5000 => 48,
            _ => 32,
        };
        string? key = null;
        CachedAtlas? cached = null;
        if (ahead != null && cache != null)
        {
            // the file was read a moment ago: what it held is the answer
            key = AtlasCache.KeyOf(ahead.FaceHash, face.Length, codepoints, size);
            if (ahead.Stored is { } stored && stored.Key == key)
                return new PreparedAtlas(stored.Atlas, size, true, null, stored.Chain.Pixels, stored.Chain.Levels, watch.Elapsed.TotalMilliseconds);
        }
        else if (cache != null)
        {
            key = AtlasCache.KeyOf(face, codepoints, size);
            cached = cache.TryLoad(key);
        }
        var atlas = cached ?? Rasterise(face, codepoints, size);
        if (atlas == null)
        {
            Log.Error($"font {name} could not be loaded ({FontFileCheck.Fault(face) ?? "raylib could not rasterise it"}); keeping the previous atlas");
            return null;
        }
        // the smaller sizes are made here rather than by the GPU: a software renderer took
        // 170 ms over a 2048 x 2048 atlas, most of a start
        var (pixels, levels) = AtlasMipmaps.CoverageChain(atlas.Coverage, atlas.Width, atlas.Height);
        return new PreparedAtlas(atlas, size, cached != null, cached == null ? key : null, pixels, levels, watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Rasterises the characters as raylib's own font loading does (the same calls, padding and
    /// packing) but makes no texture, so it runs on any thread: null when the face cannot be read.
    /// </summary>
    internal static CachedAtlas? Rasterise(byte[] face, int[] codepoints, int size)
    {
        // raylib's reader trusts the file: one that is no font, or is cut short, is not handed to it
        if (FontFileCheck.Fault(face) != null) return null;
        var glyphs = RasteriseGlyphs(face, codepoints, size);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        try
        {
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, RaylibGlyphPadding, 0);
            try
            {
                if (image.Data == null || recs == null || image.Format != PixelFormat.UncompressedGrayAlpha) return null;
                return ToCached(image, glyphs, recs, codepoints.Length, size);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
        }
    }

    /// <summary>
    /// The glyphs of the characters, as raylib's font loading makes them, rasterised in parts on
    /// several cores and put together in the characters' order: a story's thousand characters
    /// took 200 ms on one, most of a first start. Each glyph is the same whichever part made it,
    /// so the atlas packed from them is the same too. Null when the face cannot be read.
    /// </summary>
    private static GlyphInfo* RasteriseGlyphs(byte[] face, int[] codepoints, int size)
    {
        var parts = Math.Clamp(Math.Min(Environment.ProcessorCount, codepoints.Length / 64), 1, 8);
        var starts = Enumerable.Range(0, parts + 1).Select(i => i * codepoints.Length / parts).ToArray();
        var made = new nint[parts];
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(face, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            var data = (byte*)handle.AddrOfPinnedObject();
            Parallel.For(0, parts, part =>
            {
                fixed (int* points = &codepoints[starts[part]])
                {
                    made[part] = (nint)Raylib.LoadFontData(data, face.Length, size, points, starts[part + 1] - starts[part], FontType.Default);
                }
            });
        }
        finally
        {
            handle.Free();
        }
        if (made.Any(m => m == 0))
        {
            for (var part = 0; part < parts; part++)
                if (made[part] != 0) Raylib.UnloadFontData((GlyphInfo*)made[part], starts[part + 1] - starts[part]);
            return null;
        }
        if (parts == 1) return (GlyphInfo*)made[0];
        // one array of them all, as raylib's own loading gives; the glyphs' pictures move into it
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * codepoints.Length));
        for (var part = 0; part < parts; part++)
        {
            var count = starts[part + 1] - starts[part];
            Buffer.MemoryCopy((void*)made[part], glyphs + starts[part], (long)sizeof(GlyphInfo) * count, (long)sizeof(GlyphInfo) * count);
            Raylib.MemFree((void*)made[part]);
        }
        return glyphs;
    }

    /// <summary>The padding raylib's font loading puts around each glyph in its atlas.</summary>
    internal const int RaylibGlyphPadding = 4;

    /// <summary>Makes a prepared atlas the font's texture (on the window's thread) and stores a newly rasterised one in the cache; null keeps the atlas there is.</summary>
    private void Install(PreparedAtlas? prepared)
    {
        if (prepared == null) return;
        var watch = Stopwatch.StartNew();
        var atlas = prepared.Atlas;
        var texture = Raylib.IsWindowReady() ? Upload(prepared) : null;
        if (Raylib.IsWindowReady() && texture == null) Log.Error($"font {Name}: the atlas could not be made a texture; its text is not drawn");
        if (_ownsFont) Raylib.UnloadFont(_font);
        // no glyph list of raylib's own: unloading it frees the texture alone
        Adopt(new Font { BaseSize = atlas.BaseSize, GlyphPadding = atlas.Padding, GlyphCount = 0, Texture = texture ?? default }, owns: true, atlas.Glyphs);
        FromCache = prepared.FromCache;
        if (prepared.KeyToStore != null && texture != null) _cache!.SaveInBackground(prepared.KeyToStore, atlas);
        LastLoadMilliseconds = prepared.Milliseconds + watch.Elapsed.TotalMilliseconds;
        if (FirstLoadMilliseconds == 0) FirstLoadMilliseconds = LastLoadMilliseconds;
        Log.Info($"font {Name}: {GlyphCount} characters at {prepared.Size} px, atlas {atlas.Width}x{atlas.Height} " +
            $"{(prepared.FromCache ? "from the cache" : "rasterised")} in {prepared.Milliseconds:F0} ms, {watch.Elapsed.TotalMilliseconds:F0} ms to the texture");
    }

    /// <summary>raylib's atlas picture and glyphs as the cache keeps them: the picture is white with the coverage in alpha, so only the alpha is kept.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static CachedAtlas ToCached(Image image, GlyphInfo* glyphInfo, Rectangle* recs, int count, int size)
    {
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 2);
        var coverage = new byte[image.Width * image.Height];
        for (var i = 0; i < coverage.Length; i++) coverage[i] = pixels[2 * i + 1];
        var glyphs = new CachedGlyph[count];
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = glyphInfo[i];
            var r = recs[i];
            glyphs[i] = new CachedGlyph(g.Value, g.AdvanceX, g.OffsetX, g.OffsetY, r.X, r.Y, r.Width, r.Height);
        }
        return new CachedAtlas(size, RaylibGlyphPadding, glyphs, image.Width, image.Height, coverage);
    }

    /// <summary>
    /// The atlas as a white texture with its coverage in alpha and every smaller size, filtered
    /// trilinearly: one byte a pixel where the GL shows a single channel as alpha (half of what a
    /// software renderer takes in at the start), else white and coverage pairs.
    /// </summary>
    private static Texture2D? Upload(PreparedAtlas prepared)
    {
        var texture = Load(prepared.Pixels, PixelFormat.UncompressedGrayscale);
        if (texture.Id != 0 && !AlphaOnlyTexture.ShowAsAlpha(texture.Id))
        {
            Raylib.UnloadTexture(texture);
            texture = Load(AtlasMipmaps.GrayAlpha(prepared.Pixels), PixelFormat.UncompressedGrayAlpha);
        }
        if (texture.Id == 0) return null;
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;

        Texture2D Load(byte[] pixels, PixelFormat format)
        {
            fixed (byte* data = pixels)
            {
                var image = new Image { Data = data, Width = prepared.Atlas.Width, Height = prepared.Atlas.Height, Mipmaps = prepared.Levels, Format = format };
                return Raylib.LoadTextureFromImage(image);
            }
        }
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
        // raylib measures only the glyphs it draws and the ASCII space: the ideographic space comes
        // back with no advance, and 「第三章　子時」 would read 「第三章子時」. Its advance in a CJK face
        // is one full-width cell, the ideograph's.
        if (index.TryGetValue(IdeographicSpace, out var wide) && metrics[wide].AdvanceX <= 0 && metrics[wide].Rec.Width <= 0
            && index.TryGetValue(0x4E00, out var cell))
            metrics[wide] = metrics[wide] with { AdvanceX = metrics[cell].AdvanceX };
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
