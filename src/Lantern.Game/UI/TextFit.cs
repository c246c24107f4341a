using System.Globalization;
using Lantern.Engine;

namespace Lantern.Game.UI;

/// <summary>
/// How a text sits in a label of a given width: its lines counted with the window's own face and
/// line breaking (<see cref="Stage.CountLines"/>), or estimated where no face draws (an ideograph
/// one font size wide, anything else a little over half), and a text cut to a number of lines.
/// </summary>
public static class TextFit
{
    /// <summary>The lines <paramref name="text"/> takes in a label <paramref name="width"/> wide at <paramref name="fontSize"/>.</summary>
    public static int Lines(Stage? stage, string text, int fontSize, float width)
    {
        if (text.Length == 0) return 1;
        return stage?.CountLines is { } count ? Math.Max(1, count(text, fontSize, width)) : Estimate(text, fontSize, width);
    }

    /// <summary>The text, cut with "…" where it would take more than <paramref name="lines"/> lines.</summary>
    public static string Shorten(Stage? stage, string text, int fontSize, float width, int lines)
    {
        if (Lines(stage, text, fontSize, width) <= lines) return text;
        var info = new StringInfo(text.TrimEnd('…'));
        for (var n = info.LengthInTextElements - 1; n > 0; n--)
        {
            var cut = info.SubstringByTextElements(0, n).TrimEnd() + "…";
            if (Lines(stage, cut, fontSize, width) <= lines) return cut;
        }
        return "…";
    }

    private static int Estimate(string text, int fontSize, float width)
    {
        var lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            lines++;
            var x = 0f;
            foreach (var r in paragraph.EnumerateRunes())
            {
                var w = Wide(r.Value) ? fontSize : fontSize * 0.55f;
                if (x > 0 && x + w > width + 0.01f)
                {
                    lines++;
                    x = 0;
                }
                x += w;
            }
        }
        return lines;
    }

    private static bool Wide(int c) => c is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60 or >= 0x20000;
}
