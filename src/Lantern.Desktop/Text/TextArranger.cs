using System.Text;
using Lantern.Engine;

namespace Lantern.Desktop.Text;

/// <summary>A character placed in a label's box: its cell's top-left corner (x right, y down from the box's top) and its index in the text.</summary>
public readonly record struct PlacedGlyph(Rune Rune, float X, float Y, int Index);

/// <summary>Wraps a label's text and places every character inside its box by the label's alignment.</summary>
public static class TextArranger
{
    /// <summary>
    /// Places the characters of <paramref name="text"/> in a box of the given size. The whole text
    /// is laid out even while a typewriter shows only its start, so lines do not jump as words
    /// are typed; the caller draws the glyphs whose index is below the visible count.
    /// </summary>
    public static List<PlacedGlyph> Arrange(string text, float boxWidth, float boxHeight, float lineHeight,
        TextAlign align, VerticalAlign verticalAlign, Func<Rune, float> advance)
    {
        var lines = TextWrapper.Wrap(text, boxWidth, advance);
        var total = lines.Count * lineHeight;
        var top = verticalAlign switch
        {
            VerticalAlign.Middle => (boxHeight - total) / 2f,
            VerticalAlign.Bottom => boxHeight - total,
            _ => 0f,
        };
        var placed = new List<PlacedGlyph>(text.Length);
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var x = align switch
            {
                TextAlign.Center => (boxWidth - line.Width) / 2f,
                TextAlign.Right => boxWidth - line.Width,
                _ => 0f,
            };
            var y = top + l * lineHeight;
            for (var k = 0; k < line.Runes.Length; k++)
            {
                var r = line.Runes[k];
                placed.Add(new PlacedGlyph(r, x, y, line.Start + k));
                x += advance(r);
            }
        }
        return placed;
    }
}
