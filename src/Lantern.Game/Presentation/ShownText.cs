using Lantern.Engine;

namespace Lantern.Game.Presentation;

/// <summary>
/// The part of a text that fits its label, ended with "…" where the rest is cut: a text far
/// longer than the box ran off the screen or, past some hundred thousand characters, drew
/// nothing, and a line of hundreds of megabytes took the memory with it as it was typed. Only
/// what fits is read, so a text of any length costs what a full box does.
/// </summary>
public static class ShownText
{
    public const string Ellipsis = "…";

    /// <summary>What of <paramref name="text"/> fits <paramref name="label"/> at its size and spacing.</summary>
    public static string Fit(string text, TextLabel label)
    {
        var perLine = label.Width / label.FontSize;
        var lines = (int)(label.Height / (label.FontSize * label.LineSpacing));
        return Fit(text, perLine, Math.Max(1, lines));
    }

    /// <summary>
    /// What of <paramref name="text"/> fits <paramref name="lines"/> lines of
    /// <paramref name="perLine"/> wide characters; a narrow one (Latin, digits) takes half a place.
    /// </summary>
    public static string Fit(string text, float perLine, int lines)
    {
        var line = 0;
        var column = 0f;
        var index = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                line++;
                // the ellipsis takes the line break's place when the line has room for it
                if (line >= lines) return Cut(text, index, keepLast: column + 1 <= perLine);
                column = 0;
            }
            else
            {
                var width = IsWide(rune.Value) ? 1f : 0.5f;
                if (column + width > perLine)
                {
                    line++;
                    column = 0;
                    if (line >= lines) return Cut(text, index, keepLast: false);
                }
                column += width;
            }
            index += rune.Utf16SequenceLength;
        }
        return text;
    }

    // the last character gives its place to the ellipsis, unless there is room beside it
    private static string Cut(string text, int index, bool keepLast)
    {
        var end = index;
        if (end > 0 && !keepLast)
        {
            end--;
            if (end > 0 && char.IsLowSurrogate(text[end])) end--;
        }
        return text[..end].TrimEnd() + Ellipsis;
    }

    // the scripts drawn a full em wide: CJK, kana, hangul, full-width forms
    private static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000;
}
