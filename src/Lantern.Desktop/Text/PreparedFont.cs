namespace Lantern.Desktop.Text;

/// <summary>
/// A face read and its atlas made ready without a window (<see cref="GlyphFont.Prepare"/>):
/// what is left for the window's thread is the texture (<see cref="GlyphFont.Load(PreparedFont)"/>).
/// No file data means raylib's built-in font.
/// </summary>
public sealed record PreparedFont(byte[]? FileData, string FileType, string Name, AtlasCache? Cache, HashSet<int> Requested, PreparedAtlas? Atlas);

/// <summary>
/// An atlas up to its texture: the atlas, the size it was rasterised at, whether it came from the
/// cache (and otherwise the key to store it under), its pixels with every smaller size in raylib's
/// gray-alpha layout, and the milliseconds it took.
/// </summary>
public sealed record PreparedAtlas(CachedAtlas Atlas, int Size, bool FromCache, string? KeyToStore, byte[] Pixels, int Levels, double Milliseconds);
