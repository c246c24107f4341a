using Lantern.TestSupport;

namespace Lantern.Game.Tests.Reading;

/// <summary>The README's table of keys is the game's own table, so the two cannot drift.</summary>
public class KeyTableTests
{
    [Fact]
    public void TheReadmesReadingTableIsTheKeyTable()
    {
        var readme = File.ReadAllLines(Path.Combine(RepositoryRoot.Require(), "README.md"));
        var section = Array.IndexOf(readme, "## Reading");
        Assert.True(section >= 0, "README.md has no \"## Reading\" section");
        var table = readme.Skip(section + 1).SkipWhile(l => !l.StartsWith('|')).TakeWhile(l => l.StartsWith('|'));

        var expected = KeyTable.Markdown();
        Assert.True(string.Join("\n", table) + "\n" == expected,
            "README.md's table under \"## Reading\" differs from KeyTable; put this table there:\n\n" + expected);
    }

    [Fact]
    public void TheHelpScreenShowsEveryRowOfTheTable()
    {
        using var fx = new ReaderFixture();
        fx.Host.Press(Lantern.Engine.Key.F1);
        fx.Host.Frame();

        var shown = fx.Stage.CollectDrawList().Select(i => i.Widget).OfType<Lantern.Engine.TextLabel>().Select(l => l.Text).ToHashSet();
        Assert.All(KeyTable.Rows, row =>
        {
            Assert.Contains(row.ActionText, shown);
            Assert.Contains(row.KeysText, shown);
        });
        Assert.Contains(HelpScreen.PadSummary, shown);
    }
}
