using System.Text;

namespace Lantern.Desktop.Text;

/// <summary>One line of wrapped text: its characters, where they start in the source and its width.</summary>
public sealed record TextLine(Rune[] Runes, int Start, float Width)
{
    public override string ToString() => string.Concat(Runes.Select(r => r.ToString()));
}

/// <summary>
/// Greedy line breaking for mixed Chinese and Latin text. A line may break after any CJK
/// character, at spaces between Latin words and after the hyphen inside one; closing punctuation
/// never starts a line and opening brackets never end one. A word wider than the whole line is
/// cut between characters.
/// </summary>
public static class TextWrapper
{
    // kept with the character before them
    private const string NoLineStart = "，。、；：？！」』）》〉】〕］｝…‥—～·・”’,.;:?!)]}%";
    // kept with the character after them
    private const string NoLineEnd = "「『（《〈【〔［｛“‘([{";

    private const float Tolerance = 0.01f;

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/>
    /// (no limit when it is 0 or less). <paramref name="advance"/> gives the width of one character.
    /// Line feeds always break; spaces at a break are dropped.
    /// </summary>
    public static List<TextLine> Wrap(string text, float maxWidth, Func<Rune, float> advance)
    {
        var runes = text.EnumerateRunes().ToArray();
        var lines = new List<TextLine>();
        var start = 0;
        for (var i = 0; i <= runes.Length; i++)
        {
            if (i < runes.Length && runes[i].Value != '\n') continue;
            var end = i > start && runes[i - 1].Value == '\r' ? i - 1 : i;
            WrapParagraph(runes, start, end, maxWidth, advance, lines);
            start = i + 1;
        }
        return lines;
    }

    private static void WrapParagraph(Rune[] runes, int from, int to, float maxWidth, Func<Rune, float> advance, List<TextLine> lines)
    {
        if (from >= to)
        {
            lines.Add(new TextLine(Array.Empty<Rune>(), from, 0));
            return;
        }
        var limit = maxWidth > 0 ? maxWidth + Tolerance : float.PositiveInfinity;
        var clusters = Clusters(runes, from, to);

        int lineStart = from, lineEnd = from; // [lineStart, lineEnd) holds the line's text so far
        float lineWidth = 0;
        var wrapped = false;
        var pendingSpace = 0f; // width of spaces after lineEnd that join the line only if a word follows

        void Emit()
        {
            lines.Add(new TextLine(runes[lineStart..lineEnd], lineStart, lineWidth));
            wrapped = true;
            lineWidth = 0;
            pendingSpace = 0;
        }

        foreach (var (cStart, cEnd, isSpace) in clusters)
        {
            var w = 0f;
            for (var k = cStart; k < cEnd; k++) w += advance(runes[k]);
            var empty = lineEnd == lineStart;
            if (isSpace)
            {
                if (empty && wrapped) lineStart = lineEnd = cEnd; // spaces that would begin a wrapped line are dropped
                else if (empty) { lineEnd = cEnd; lineWidth += w; } // an indent at the paragraph's start stays
                else pendingSpace += w; // joins the line only if a word follows on it
                continue;
            }
            if (!empty && lineWidth + pendingSpace + w > limit)
            {
                Emit();
                lineStart = lineEnd = cStart;
                empty = true;
            }
            if (empty && w > limit)
            {
                // too wide for any line: cut between characters, at least one a line
                for (var k = cStart; k < cEnd; k++)
                {
                    var cw = advance(runes[k]);
                    if (lineEnd > lineStart && lineWidth + cw > limit)
                    {
                        Emit();
                        lineStart = lineEnd = k;
                    }
                    lineEnd = k + 1;
                    lineWidth += cw;
                }
                continue;
            }
            lineWidth += pendingSpace + w;
            pendingSpace = 0;
            lineEnd = cEnd;
        }
        if (lineEnd > lineStart || !wrapped) lines.Add(new TextLine(runes[lineStart..lineEnd], lineStart, lineWidth));
    }

    /// <summary>The unbreakable pieces of a paragraph: Latin words, single CJK characters with the punctuation that sticks to them, and runs of spaces.</summary>
    private static List<(int Start, int End, bool IsSpace)> Clusters(Rune[] runes, int from, int to)
    {
        var result = new List<(int Start, int End, bool IsSpace)>();
        var i = from;
        while (i < to)
        {
            var r = runes[i];
            int end;
            bool isSpace = IsSpace(r);
            if (isSpace)
            {
                end = i + 1;
                while (end < to && IsSpace(runes[end])) end++;
            }
            else if (BreaksAfter(runes, i, from, to))
            {
                end = i + 1;
            }
            else
            {
                end = i + 1;
                // a Latin word ends at a space, before a CJK character, or after a hyphen between letters
                while (end < to && !IsSpace(runes[end]) && !BreaksAfter(runes, end, from, to) && !IsHyphenBreak(runes, end - 1, from, to)) end++;
            }

            if (result.Count > 0 && !isSpace)
            {
                var last = result[^1];
                var glueToPrevious = NoLineStart.Contains(r.ToString(), StringComparison.Ordinal);
                var glueToNext = NoLineEnd.Contains(runes[last.End - 1].ToString(), StringComparison.Ordinal);
                if (!last.IsSpace && (glueToPrevious || glueToNext))
                {
                    result[^1] = (last.Start, end, false);
                    i = end;
                    continue;
                }
            }
            result.Add((i, end, isSpace));
            i = end;
        }
        return result;
    }

    private static bool IsSpace(Rune r) => r.Value == ' ' || r.Value == '\t';

    // a curly quote, a dash or an ellipsis breaks like a CJK character only beside one: in a Latin
    // text it stays inside its word ("don’t", "so…")
    private static bool BreaksAfter(Rune[] runes, int i, int from, int to)
    {
        if (!IsBreakable(runes[i])) return false;
        if (!IsSharedPunctuation(runes[i])) return true;
        var before = i > from && IsBreakable(runes[i - 1]) && !IsSharedPunctuation(runes[i - 1]);
        var after = i + 1 < to && IsBreakable(runes[i + 1]) && !IsSharedPunctuation(runes[i + 1]);
        var latinBefore = i > from && Rune.IsLetterOrDigit(runes[i - 1]) && !IsBreakable(runes[i - 1]);
        var latinAfter = i + 1 < to && Rune.IsLetterOrDigit(runes[i + 1]) && !IsBreakable(runes[i + 1]);
        return before || after || !(latinBefore || latinAfter);
    }

    private static bool IsSharedPunctuation(Rune r) => r.Value is 0x2014 or 0x2026 or 0x201C or 0x201D or 0x2018 or 0x2019;

    // a line may break after the hyphen of "well-known", never of "-5" or a dash standing alone
    private static bool IsHyphenBreak(Rune[] runes, int i, int from, int to) =>
        runes[i].Value == '-' && i > from && i + 1 < to && Rune.IsLetter(runes[i - 1]) && Rune.IsLetter(runes[i + 1]);

    /// <summary>Characters after which a line may break: CJK ideographs, kana, hangul and full-width forms.</summary>
    internal static bool IsBreakable(Rune r)
    {
        var c = r.Value;
        return c is >= 0x2E80 and <= 0x9FFF      // radicals, CJK punctuation, kana, ideographs
            or >= 0xAC00 and <= 0xD7AF            // hangul
            or >= 0xF900 and <= 0xFAFF            // compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F            // vertical forms
            or >= 0xFF00 and <= 0xFFEF            // full-width forms
            or >= 0x20000 and <= 0x3FFFF          // supplementary ideographs
            or 0x2014 or 0x2026 or 0x201C or 0x201D or 0x2018 or 0x2019; // dashes, ellipsis, curly quotes in CJK text
    }
}
