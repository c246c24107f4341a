using Lantern.Engine;

namespace Lantern.Desktop.Text;

/// <summary>The stage's <see cref="Stage.CountLines"/> on the window's face: the lines a label wraps into, as <see cref="TextArranger"/> lays them out to draw.</summary>
public static class LabelLines
{
    public static Func<string, int, float, int> Counter(GlyphFont font, Stage stage) =>
        (text, size, width) => TextWrapper.Wrap(stage.ShowText(text), width, r => font.Advance(r, size)).Count;
}
