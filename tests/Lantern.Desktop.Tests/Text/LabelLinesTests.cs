using System.Text;
using Lantern.Desktop.Text;
using Lantern.Engine;
using Lantern.Game.ReaderScreens;
using Lantern.Game.Reading;

namespace Lantern.Desktop.Tests.Text;

/// <summary>Rows laid out by their text's height wrap it with the window's face, as the label is drawn.</summary>
public sealed class LabelLinesTests
{
    private static string Line(int characters) => string.Concat(Enumerable.Range(0, characters).Select(i => "燈河一，夜船"[i % 6]));

    [Theory]
    // a line that nearly fills the history's width is one line, as drawn; one character more wraps
    [InlineData(HistoryScreen.TextWidth / HistoryScreen.FontSize, 1)]
    [InlineData(HistoryScreen.TextWidth / HistoryScreen.FontSize + 1, 2)]
    [InlineData(2 * (HistoryScreen.TextWidth / HistoryScreen.FontSize), 2)]
    public void AHistoryRowIsAsTallAsItsTextWrappedByTheFace(int characters, int lines)
    {
        var bundled = BundledContent.Font();
        Assert.NotNull(bundled);
        var text = Line(characters);
        using var font = GlyphFont.Load(Path.GetDirectoryName(bundled)!,
            Enumerable.Range(32, 95).Concat("燈河一，夜船".EnumerateRunes().Select(r => r.Value)));
        var stage = new Stage();
        stage.CountLines = LabelLines.Counter(font, stage);

        var drawn = TextArranger.Arrange(text, HistoryScreen.TextWidth, 1000, 30, TextAlign.Left, VerticalAlign.Top, r => font.Advance(r, HistoryScreen.FontSize))
            .Select(g => g.Y).Distinct().Count();
        var one = HistoryScreen.HeightOf(stage, new HistoryEntry(HistoryKind.Line, "", "燈"));
        var row = HistoryScreen.HeightOf(stage, new HistoryEntry(HistoryKind.Line, "阿杏", text));

        Assert.Equal(lines, drawn);
        Assert.Equal(one + (lines - 1) * HistoryScreen.LineHeight, row, 2);
    }
}
