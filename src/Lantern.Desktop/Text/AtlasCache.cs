using System.IO.Hashing;
using System.Text;
using Lantern.Engine;

namespace Lantern.Desktop.Text;

/// <summary>One glyph of a cached atlas: its character, metrics and place in the atlas picture.</summary>
public readonly record struct CachedGlyph(int Value, float AdvanceX, float OffsetX, float OffsetY, float X, float Y, float Width, float Height);

/// <summary>A glyph atlas as rasterised once: the coverage of each pixel (one byte) and the glyphs.</summary>
public sealed record CachedAtlas(int BaseSize, int Padding, CachedGlyph[] Glyphs, int Width, int Height, byte[] Coverage);

/// <summary>
/// The glyph atlas of a story folder kept in the data directory, so a start does not rasterise
/// the face again (most of a start's time). A file per story folder; it holds the key it was
/// built for (the face's content, the characters, the size), so a changed face or a changed set
/// of characters builds it anew. A file that is damaged (cut short, flipped bits, another
/// format) is ignored and rebuilt: the game never depends on it.
/// </summary>
public sealed class AtlasCache
{
    // format versions:
    // 1: magic, version, key, base size, padding, glyphs, width, height, coverage, XxHash64 of all before
    private const int FormatVersion = 1;
    private static readonly byte[] Magic = "LNTA"u8.ToArray();
    private const int MaxGlyphs = 200_000;
    private const int MaxSide = 16384;

    public AtlasCache(string cacheDirectory, string storyFolder)
    {
        var folder = Convert.ToHexStringLower(BitConverter.GetBytes(XxHash64.HashToUInt64(Encoding.UTF8.GetBytes(Path.GetFullPath(storyFolder)))));
        FilePath = Path.Combine(cacheDirectory, $"atlas-{folder}.bin");
    }

    public string FilePath { get; }

    /// <summary>The key of an atlas of <paramref name="codepoints"/> (in the order given) rasterised from <paramref name="face"/> at <paramref name="size"/>.</summary>
    public static string KeyOf(ReadOnlySpan<byte> face, IReadOnlyList<int> codepoints, int size) =>
        KeyOf(FaceHash(face), face.Length, codepoints, size);

    /// <summary>The face's part of a key: a start works it out while the characters are still being gathered.</summary>
    public static ulong FaceHash(ReadOnlySpan<byte> face) => XxHash3.HashToUInt64(face);

    /// <summary>The key as <see cref="KeyOf(ReadOnlySpan{byte}, IReadOnlyList{int}, int)"/> makes it, from the face's hash and length.</summary>
    public static string KeyOf(ulong faceHash, int faceLength, IReadOnlyList<int> codepoints, int size)
    {
        var hash = new XxHash128();
        hash.Append(BitConverter.GetBytes(faceHash));
        hash.Append(BitConverter.GetBytes(faceLength));
        hash.Append(BitConverter.GetBytes(size));
        foreach (var c in codepoints) hash.Append(BitConverter.GetBytes(c));
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }

    /// <summary>The atlas stored for <paramref name="key"/>; null when there is none, it was built for another key, or it is damaged (logged).</summary>
    public CachedAtlas? TryLoad(string key) => Read(key)?.Atlas;

    /// <summary>
    /// The atlas stored, whatever key it was built for, with that key: a start reads it while the
    /// characters that make its own key are still being gathered. Null when there is none or it
    /// is damaged (logged).
    /// </summary>
    public (string Key, CachedAtlas Atlas)? TryLoadStored() => Read(null);

    // with a key, only an atlas built for it; without, the one there is
    private (string Key, CachedAtlas Atlas)? Read(string? key)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return null;
            // the header says how long the file must be: a damaged one is refused before the rest is read
            using var stream = DataStorage.OpenRegularFile(FilePath);
            if (!HeaderFits(stream, key, out var sameKey)) return null;
            if (!sameKey) return null;
            stream.Position = 0;
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the glyph atlas cache {FilePath} cannot be read, the atlas is built anew: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or OverflowException)
        {
            Log.Warn($"the glyph atlas cache {FilePath} is damaged, the atlas is built anew: {e.Message}");
            return null;
        }
        try
        {
            return Parse(bytes, key);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or OverflowException)
        {
            Log.Warn($"the glyph atlas cache {FilePath} is damaged, the atlas is built anew: {e.Message}");
            return null;
        }
    }

    // the largest file of the format: a longer one is damage, whatever its header says
    private const long MaxLength = 4 + 4 + 256 + 12 + (long)MaxGlyphs * 32 + 8 + (long)MaxSide * MaxSide + 8;

    /// <summary>
    /// Reads the header and the glyph count without the glyphs and the picture: true when the
    /// file is as long as they make it. Another key is no damage (<paramref name="sameKey"/> false).
    /// </summary>
    private static bool HeaderFits(FileStream stream, string? key, out bool sameKey)
    {
        sameKey = false;
        var length = stream.Length;
        if (length > MaxLength) throw new InvalidDataException($"it is {length} bytes long, more than any glyph atlas cache");
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        if (length < Magic.Length + 12 || !reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
            throw new InvalidDataException("it is not a glyph atlas cache");
        var version = reader.ReadInt32();
        if (version != FormatVersion) throw new InvalidDataException($"format {version}, this build reads {FormatVersion}");
        // a key is 32 hexadecimal digits: a longer length prefix is damage
        var keyLength = stream.ReadByte();
        if (keyLength is < 0 or > 64) throw new InvalidDataException("its key is not one of ours");
        var stored = Encoding.UTF8.GetString(reader.ReadBytes(keyLength));
        if (key != null && stored != key) return true;
        sameKey = true;
        reader.ReadInt32();
        reader.ReadInt32();
        var count = reader.ReadInt32();
        if (count is < 0 or > MaxGlyphs) throw new InvalidDataException($"{count} glyphs are out of range");
        stream.Position += (long)count * 32;
        var width = reader.ReadInt32();
        var height = reader.ReadInt32();
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide) throw new InvalidDataException($"an atlas of {width}x{height}");
        var expected = stream.Position + (long)width * height + 8;
        if (expected != length) throw new InvalidDataException($"it is {length} bytes long where its header makes {expected}");
        return true;
    }

    private static (string Key, CachedAtlas Atlas)? Parse(byte[] bytes, string? key)
    {
        if (bytes.Length < Magic.Length + 12 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("it is not a glyph atlas cache");
        var body = bytes.AsSpan(0, bytes.Length - 8);
        if (XxHash64.HashToUInt64(body) != BitConverter.ToUInt64(bytes, bytes.Length - 8))
            throw new InvalidDataException("its checksum does not match");
        using var reader = new BinaryReader(new MemoryStream(bytes, 0, body.Length, writable: false), Encoding.UTF8);
        reader.ReadBytes(Magic.Length);
        var version = reader.ReadInt32();
        if (version != FormatVersion) throw new InvalidDataException($"format {version}, this build reads {FormatVersion}");
        // another face or other characters: not damage, just out of date
        var stored = reader.ReadString();
        if (key != null && stored != key) return null;
        var baseSize = reader.ReadInt32();
        var padding = reader.ReadInt32();
        var count = reader.ReadInt32();
        if (baseSize is < 1 or > 1024 || padding is < 0 or > 64 || count is < 0 or > MaxGlyphs)
            throw new InvalidDataException($"size {baseSize}, padding {padding}, {count} glyphs are out of range");
        var glyphs = new CachedGlyph[count];
        for (var i = 0; i < count; i++)
        {
            glyphs[i] = new CachedGlyph(reader.ReadInt32(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(),
                reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        }
        var width = reader.ReadInt32();
        var height = reader.ReadInt32();
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide) throw new InvalidDataException($"an atlas of {width}x{height}");
        var coverage = reader.ReadBytes(checked(width * height));
        if (coverage.Length != width * height || reader.BaseStream.Position != body.Length)
            throw new InvalidDataException("its picture is cut short or followed by more");
        foreach (var g in glyphs)
        {
            if (!(g.X >= 0 && g.Y >= 0 && g.Width >= 0 && g.Height >= 0 && g.X + g.Width <= width && g.Y + g.Height <= height))
                throw new InvalidDataException($"glyph {g.Value} lies outside the atlas");
        }
        return (stored, new CachedAtlas(baseSize, padding, glyphs, width, height, coverage));
    }

    /// <summary>Stores the atlas for <paramref name="key"/> off the main thread; a failure is logged and changes nothing else.</summary>
    public Task SaveInBackground(string key, CachedAtlas atlas) => Task.Run(() => Save(key, atlas));

    public void Save(string key, CachedAtlas atlas)
    {
        try
        {
            using var buffer = new MemoryStream(atlas.Coverage.Length + atlas.Glyphs.Length * 32 + 256);
            using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
            {
                writer.Write(Magic);
                writer.Write(FormatVersion);
                writer.Write(key);
                writer.Write(atlas.BaseSize);
                writer.Write(atlas.Padding);
                writer.Write(atlas.Glyphs.Length);
                foreach (var g in atlas.Glyphs)
                {
                    writer.Write(g.Value);
                    writer.Write(g.AdvanceX);
                    writer.Write(g.OffsetX);
                    writer.Write(g.OffsetY);
                    writer.Write(g.X);
                    writer.Write(g.Y);
                    writer.Write(g.Width);
                    writer.Write(g.Height);
                }
                writer.Write(atlas.Width);
                writer.Write(atlas.Height);
                writer.Write(atlas.Coverage);
            }
            var body = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
            var bytes = new byte[body.Length + 8];
            body.CopyTo(bytes);
            BitConverter.TryWriteBytes(bytes.AsSpan(body.Length), XxHash64.HashToUInt64(body));
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            new DataStorage(Path.GetDirectoryName(FilePath)!).WriteAllBytes(FilePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the glyph atlas cache {FilePath} cannot be written; the next start builds the atlas again: {e.Message}");
        }
    }
}
