using System.Buffers.Binary;

namespace Lantern.StoryKit;

/// <summary>
/// The characters a font face can draw, read from its OpenType character map (the cmap table,
/// subtables of format 12 or 4), so `check` can tell which characters of a story would show as
/// "?" without starting the window.
/// </summary>
public sealed class FontFace
{
    private readonly HashSet<int> _characters;

    private FontFace(string file, HashSet<int> characters)
    {
        File = file;
        _characters = characters;
    }

    public string File { get; }

    public int CharacterCount => _characters.Count;

    public bool Has(int codepoint) => _characters.Contains(codepoint);

    /// <summary>The face the game draws a story folder with: the folder's own fonts/, else the bundled story's; null when there is none.</summary>
    public static string? FaceFileFor(string storyFolder, string? bundledContent) => FaceFilesFor(storyFolder, bundledContent).FirstOrDefault();

    /// <summary>
    /// Every face the game may draw the story with: its 黑體 first, then its 明體 when it brings one
    /// (the game's own rule, <see cref="Lantern.Game.Publishing.StoryFaces"/>), from the story's
    /// fonts/ or, when it has none, the bundled story's 黑體.
    /// </summary>
    public static IReadOnlyList<string> FaceFilesFor(string storyFolder, string? bundledContent)
    {
        var faces = Lantern.Game.Publishing.StoryFaces.In(Path.Combine(storyFolder, "fonts"));
        var styles = new[] { Lantern.Game.Publishing.FaceStyle.Sans, Lantern.Game.Publishing.FaceStyle.Serif };
        // the bundled 明體 face is cut to the bundled story's characters: a story that borrows the faces reads in the 黑體
        if (faces.Count == 0 && bundledContent != null)
        {
            faces = Lantern.Game.Publishing.StoryFaces.In(Path.Combine(bundledContent, "fonts"));
            styles = new[] { Lantern.Game.Publishing.FaceStyle.Sans };
        }
        var chosen = styles
            .Select(style => Lantern.Game.Publishing.StoryFaces.Pick(faces, style))
            .OfType<string>()
            .Distinct()
            .ToList();
        return chosen;
    }

    /// <summary>The bundled story of this build (the repository's content/), found as the game finds it.</summary>
    public static string? BundledContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Lantern.slnx")) && Directory.Exists(content)) return content;
        }
        return null;
    }

    /// <summary>Reads a face; throws <see cref="FormatException"/> when it is no OpenType face with a Unicode character map.</summary>
    public static FontFace Read(string file) => new(file, ReadCharacters(System.IO.File.ReadAllBytes(file)));

    internal static HashSet<int> ReadCharacters(byte[] data) => new(ReadGlyphs(data).Keys);

    /// <summary>
    /// The face's character map: each character it draws and the glyph that draws it. Throws
    /// <see cref="FormatException"/> when it is no OpenType face with a Unicode character map.
    /// </summary>
    internal static Dictionary<int, int> ReadGlyphs(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new FormatException("too short for a font face");
        var tag = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (tag == 0x74746366) throw new FormatException("a font collection (.ttc), which the game cannot draw with; give it one face");
        if (TableAt(font, "cmap"u8) is not { } at) throw new FormatException("it has no character map");

        // the subtables by preference: full Unicode first, then the basic plane
        int? best = null;
        var bestRank = int.MaxValue;
        int subtables = U16(font, at + 2);
        for (var i = 0; i < subtables; i++)
        {
            var record = at + 4 + 8 * i;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            var offset = at + (int)U32(font, record + 4);
            int format = U16(font, offset);
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, _, 12) => 0,
                (3, 1, 4) or (0, _, 4) => 1,
                _ => int.MaxValue,
            };
            if (rank < bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }
        if (best is not { } table) throw new FormatException("its character map has no Unicode subtable of format 4 or 12");
        return U16(font, table) == 12 ? Format12(font, table) : Format4(font, table);
    }

    /// <summary>Where a table of the face starts, from its table directory; null when it has none of that name.</summary>
    internal static int? TableAt(ReadOnlySpan<byte> font, ReadOnlySpan<byte> name)
    {
        int tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            if (record + 16 > font.Length) throw new FormatException("its table directory runs past the end");
            if (font.Slice(record, 4).SequenceEqual(name)) return (int)U32(font, record + 8);
        }
        return null;
    }

    private static Dictionary<int, int> Format12(ReadOnlySpan<byte> font, int table)
    {
        var map = new Dictionary<int, int>();
        var groups = U32(font, table + 12);
        for (var g = 0L; g < groups; g++)
        {
            var at = table + 16 + (int)(12 * g);
            var start = U32(font, at);
            var end = Math.Min(U32(font, at + 4), 0x10FFFF);
            var glyph = U32(font, at + 8);
            for (var c = start; c <= end; c++)
            {
                if (glyph + (c - start) != 0) map[(int)c] = (int)(glyph + (c - start));
            }
        }
        return map;
    }

    private static Dictionary<int, int> Format4(ReadOnlySpan<byte> font, int table)
    {
        var map = new Dictionary<int, int>();
        var segments = U16(font, table + 6) / 2;
        var ends = table + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(font, ends + 2 * s), start = U16(font, starts + 2 * s);
            var delta = (short)U16(font, deltas + 2 * s);
            var rangeAt = rangeOffsets + 2 * s;
            int range = U16(font, rangeAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(font, rangeAt + range + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    internal static ushort U16(ReadOnlySpan<byte> font, int at) =>
        at >= 0 && at + 2 <= font.Length ? BinaryPrimitives.ReadUInt16BigEndian(font[at..]) : throw new FormatException("its character map runs past the end");

    internal static uint U32(ReadOnlySpan<byte> font, int at) =>
        at >= 0 && at + 4 <= font.Length ? BinaryPrimitives.ReadUInt32BigEndian(font[at..]) : throw new FormatException("its character map runs past the end");
}

/// <summary>Faces already read in this process, by file, size and time written: `check` runs read a 16 MB face once.</summary>
internal static class FaceCache
{
    private static readonly Dictionary<(string, long, DateTime), FontFace> Faces = new();

    public static FontFace Read(string file)
    {
        var info = new FileInfo(file);
        var key = (info.FullName, info.Length, info.LastWriteTimeUtc);
        lock (Faces)
        {
            if (Faces.TryGetValue(key, out var face)) return face;
            return Faces[key] = FontFace.Read(file);
        }
    }
}
