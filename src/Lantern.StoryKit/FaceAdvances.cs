using System.Buffers.Binary;

namespace Lantern.StoryKit;

/// <summary>
/// How wide a font face draws each character, from its OpenType tables (cmap, hhea, hmtx,
/// head), in the game's ems: `translate check` measures a translation's lines with the face the game
/// draws them with.
/// </summary>
public sealed class FaceAdvances
{
    private readonly Dictionary<int, int> _glyphs;
    private readonly ushort[] _advances;
    private readonly float _unitsPerEm;

    private FaceAdvances(Dictionary<int, int> glyphs, ushort[] advances, float unitsPerEm)
    {
        _glyphs = glyphs;
        _advances = advances;
        _unitsPerEm = unitsPerEm;
    }

    /// <summary>The advance of a character in ems, or null when the face does not have it.</summary>
    public float? Em(int codepoint)
    {
        if (!_glyphs.TryGetValue(codepoint, out var glyph) || _advances.Length == 0) return null;
        // the glyphs past the last metric share its advance
        return _advances[Math.Min(glyph, _advances.Length - 1)] / _unitsPerEm;
    }

    /// <summary>Reads a face; throws <see cref="FormatException"/> when its tables do not read.</summary>
    public static FaceAdvances Read(string file)
    {
        var font = File.ReadAllBytes(file).AsSpan();
        if (font.Length < 12) throw new FormatException("too short for a font face");
        int tables = U16(font, 4);
        int cmap = -1, hhea = -1, hmtx = -1, head = -1;
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            var at = (int)U32(font, record + 8);
            var tag = font.Slice(record, 4);
            if (tag.SequenceEqual("cmap"u8)) cmap = at;
            else if (tag.SequenceEqual("hhea"u8)) hhea = at;
            else if (tag.SequenceEqual("hmtx"u8)) hmtx = at;
            else if (tag.SequenceEqual("head"u8)) head = at;
        }
        if (cmap < 0 || hhea < 0 || hmtx < 0 || head < 0) throw new FormatException("it lacks a table of character widths");
        int unitsPerEm = U16(font, head + 18);
        int metrics = U16(font, hhea + 34);
        var advances = new ushort[metrics];
        for (var g = 0; g < metrics; g++) advances[g] = U16(font, hmtx + 4 * g);
        var glyphs = Glyphs(font, cmap);
        // the game sizes a face so that 一 is one em wide; without it, by the face's own em
        var em = glyphs.TryGetValue(0x4E00, out var ideograph) && metrics > 0 && advances[Math.Min(ideograph, metrics - 1)] > 0
            ? advances[Math.Min(ideograph, metrics - 1)]
            : unitsPerEm > 0 ? unitsPerEm : 1000;
        return new FaceAdvances(glyphs, advances, em);
    }

    private static Dictionary<int, int> Glyphs(ReadOnlySpan<byte> font, int cmap)
    {
        int? best = null;
        var bestRank = int.MaxValue;
        int subtables = U16(font, cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            var record = cmap + 4 + 8 * i;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            var offset = cmap + (int)U32(font, record + 4);
            var rank = (platform, encoding, U16(font, offset)) switch
            {
                (3, 10, 12) or (0, _, 12) => 0,
                (3, 1, 4) or (0, _, 4) => 1,
                _ => int.MaxValue,
            };
            if (rank < bestRank) { bestRank = rank; best = offset; }
        }
        if (best is not { } table) throw new FormatException("its character map has no Unicode subtable of format 4 or 12");
        var map = new Dictionary<int, int>();
        if (U16(font, table) == 12)
        {
            var groups = U32(font, table + 12);
            for (var g = 0L; g < groups; g++)
            {
                var at = table + 16 + (int)(12 * g);
                var start = U32(font, at);
                var end = Math.Min(U32(font, at + 4), 0x10FFFF);
                var glyph = U32(font, at + 8);
                for (var c = start; c <= end; c++) map[(int)c] = (int)(glyph + (c - start));
            }
            return map;
        }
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
                int glyph = range == 0 ? (c + delta) & 0xFFFF : U16(font, rangeAt + range + 2 * (c - start));
                if (range != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    private static ushort U16(ReadOnlySpan<byte> font, int at) =>
        at >= 0 && at + 2 <= font.Length ? BinaryPrimitives.ReadUInt16BigEndian(font[at..]) : throw new FormatException("a table runs past the end");

    private static uint U32(ReadOnlySpan<byte> font, int at) =>
        at >= 0 && at + 4 <= font.Length ? BinaryPrimitives.ReadUInt32BigEndian(font[at..]) : throw new FormatException("a table runs past the end");
}
