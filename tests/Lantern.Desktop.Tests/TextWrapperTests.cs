using System.Text;
using Lantern.Desktop.Text;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

public class TextWrapperTests
{
    // a CJK character is 10 wide, anything else 5
    private static float Width(Rune r) => TextWrapper.IsBreakable(r) ? 10 : 5;

    private static string Wrap(string text, float width) =>
        string.Join("|", TextWrapper.Wrap(text, width, Width).Select(l => l.ToString()));

    [Theory]
    [InlineData("一二三四五六", 30, "一二三|四五六")]
    [InlineData("一二三四五六七", 30, "一二三|四五六|七")]
    // a comma never starts a line: it goes down with the character before it
    [InlineData("一二三，四五", 30, "一二|三，四|五")]
    [InlineData("一二。」三", 30, "一|二。」|三")]
    // an opening bracket never ends a line: it goes down with the character after it
    [InlineData("一二「三」", 30, "一二|「三」")]
    [InlineData("一（二）三", 30, "一|（二）|三")]
    // Latin words stay whole and the space at the break is dropped
    [InlineData("hello world", 40, "hello|world")]
    [InlineData("hello big world", 40, "hello|big|world")]
    [InlineData("a b", 100, "a b")]
    // a word wider than the line is cut between characters
    [InlineData("abcdefghij", 20, "abcd|efgh|ij")]
    [InlineData("他說hello。", 40, "他說|hello。")]
    // a hyphenated word may break after its hyphen, a minus sign never
    [InlineData("well-known maker", 30, "well-|known|maker")]
    [InlineData("x -5", 12, "x|-5")]
    // a curly quote inside a Latin word keeps the word whole; beside Chinese it breaks as before
    [InlineData("abcd don’t", 50, "abcd|don’t")]
    [InlineData("“Go,” he said", 45, "“Go,”|he said")]
    [InlineData("一二“三”", 30, "一二|“三”")]
    [InlineData("一\n二", 100, "一|二")]
    [InlineData("一\r\n\r\n二", 100, "一||二")]
    // no width: no wrapping
    [InlineData("一二三四五六", 0, "一二三四五六")]
    // an indent at the start of a paragraph stays, spaces at a wrap do not start the next line
    [InlineData("  一二", 100, "  一二")]
    [InlineData("aaaa    bbbb", 25, "aaaa|bbbb")]
    [InlineData("", 100, "")]
    public void WrapsByTheLineBreakingRules(string text, float width, string expected)
    {
        Assert.Equal(expected, Wrap(text, width));
    }

    [Fact]
    public void LinesKnowWhereTheyStartInTheTextAndHowWideTheyAre()
    {
        var lines = TextWrapper.Wrap("hello world 一二", 60, Width);

        Assert.Equal(new[] { "hello world", "一二" }, lines.Select(l => l.ToString()));
        Assert.Equal(new[] { 0, 12 }, lines.Select(l => l.Start));
        Assert.Equal(new[] { 55f, 20f }, lines.Select(l => l.Width));
    }

    [Theory]
    [InlineData(TextAlign.Left, VerticalAlign.Top, 0f, 0f)]
    [InlineData(TextAlign.Center, VerticalAlign.Middle, 5f, 38f)]
    [InlineData(TextAlign.Right, VerticalAlign.Bottom, 10f, 76f)]
    public void LinesArePlacedInTheBoxByTheAlignment(TextAlign align, VerticalAlign vertical, float firstX, float firstY)
    {
        // two lines, "一二" (20 wide) and "三" (10 wide), in a 30 x 100 box with 12-unit lines
        var glyphs = TextArranger.Arrange("一二\n三", 30, 100, 12, align, vertical, Width);

        var first = glyphs[0];
        Assert.Equal(firstX, first.X, 3);
        Assert.Equal(firstY, first.Y, 3);
        var third = glyphs.Single(g => g.Rune.Value == '三');
        Assert.Equal(firstY + 12, third.Y, 3);
    }

    [Fact]
    public void PlacedCharactersKeepTheirIndexInTheTextAcrossDroppedSpaces()
    {
        // the typewriter reveals by index, so a dropped space must not shift what follows
        var glyphs = TextArranger.Arrange("ab cd", 10, 100, 10, TextAlign.Left, VerticalAlign.Top, Width);

        Assert.Equal(new[] { 0, 1, 3, 4 }, glyphs.Select(g => g.Index));
        Assert.Equal(new[] { 0f, 0f, 10f, 10f }, glyphs.Select(g => g.Y));
    }
}
