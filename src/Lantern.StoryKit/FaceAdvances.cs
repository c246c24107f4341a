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
        // the characters and their glyphs as check reads them for what a face lacks
        var glyphs = FontFace.ReadGlyphs(font);
        if (FontFace.TableAt(font, "hhea"u8) is not { } hhea || FontFace.TableAt(font, "hmtx"u8) is not { } hmtx
            || FontFace.TableAt(font, "head"u8) is not { } head)
            throw new FormatException("it lacks a table of character widths");
        int unitsPerEm = FontFace.U16(font, head + 18);
        int metrics = FontFace.U16(font, hhea + 34);
        var advances = new ushort[metrics];
        for (var g = 0; g < metrics; g++) advances[g] = FontFace.U16(font, hmtx + 4 * g);
        // the game sizes a face so that 一 is one em wide; without it, by the face's own em
        var em = glyphs.TryGetValue(0x4E00, out var ideograph) && metrics > 0 && advances[Math.Min(ideograph, metrics - 1)] > 0
            ? advances[Math.Min(ideograph, metrics - 1)]
            : unitsPerEm > 0 ? unitsPerEm : 1000;
        return new FaceAdvances(glyphs, advances, em);
    }
}
