namespace Lantern.Desktop.Text;

/// <summary>
/// A face read and its atlas made ready without a window (<see cref="GlyphFont.Prepare"/>):
/// what is left for the window's thread is the texture (<see cref="GlyphFont.Load(PreparedFont)"/>).
/// No file data means raylib's built-in font.
/// </summary>
public sealed record PreparedFont(byte[]? FileData, string FileType, string Name, AtlasCache? Cache, HashSet<int> Requested, PreparedAtlas? Atlas);

/// <summary>
/// An atlas up to its texture: the atlas, the size it was rasterised at, whether it came from the
/// cache (and otherwise the key to store it under), its coverage with every smaller size
/// (<see cref="AtlasMipmaps.CoverageChain"/>), and the milliseconds it took.
/// </summary>
public sealed record PreparedAtlas(CachedAtlas Atlas, int Size, bool FromCache, string? KeyToStore, byte[] Pixels, int Levels, double Milliseconds);

/// <summary>A face file read: its bytes, its extension and its name; no bytes means none was found.</summary>
public sealed record FaceFile(byte[]? Data, string Type, string Name);

/// <summary>The atlas the cache held, with the key it was built for and its smaller sizes.</summary>
public sealed record StoredAtlas(string Key, CachedAtlas Atlas, (byte[] Pixels, int Levels) Chain);

/// <summary>
/// What <see cref="GlyphFont.ReadAhead"/> read before the characters were known: the face, its
/// hash (the face's part of the cache's key) and the atlas the cache held.
/// </summary>
public sealed record FaceAhead(FaceFile Face, ulong FaceHash, StoredAtlas? Stored);
