/*
 * Checks that the keyboard drives the reading as taps do: Space and Enter act as a tap on the
 * screen, number keys pick the button at that place, and Escape opens the in-game menu. The tests
 * press keys on the headless host and look at the current plot. Keys count only while the story is
 * on top, so the last two tests press them with a menu open and expect no change.
 */
using System.Text.Json.Nodes;
using Lantern.Engine;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.Game.Tests.Presentation;

public class ReadingKeysTests
{
    private static JsonArray Story(params JsonObject[] plots) => new(Chapter("c1", plots));

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void SpaceAndEnterTapTheScreen(Key key)
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2")));

        // The first press completes the text being typed; only the second moves on.
        game.Host.Press(key);
        Assert.False(game.Dialog.isShowing);
        game.Host.Press(key);

        Assert.Equal("p2", game.CurrentPlot);
    }

    [Theory]
    [InlineData(Key.D1, "a1")]
    [InlineData(Key.D3, "c1p")]
    public void NumberKeysChooseTheButtonsInOrder(Key key, string expected)
    {
        using var game = new GameFixture(Story(Plot("p1", text: null, options: new[]
        {
            Option("o1", "一", Plot("a1")), Option("o2", "二", Plot("b1")), Option("o3", "三", Plot("c1p")),
        })));

        game.Host.Press(Key.Space); // only the buttons take taps now
        Assert.Equal("p1", game.CurrentPlot);
        // There is no fourth button, so D4 chooses nothing.
        game.Host.Press(Key.D4);
        Assert.Equal("p1", game.CurrentPlot);
        game.Host.Press(key);

        Assert.Equal(expected, game.CurrentPlot);
    }

    [Fact]
    public void NumberKeysChooseMapButtons()
    {
        using var game = new GameFixture(Story(Plot("p1", text: null, options: new[]
        {
            MapOption("m1", Piece("map/bridge.png", 100, 100, 100, 100), Plot("a1")),
            MapOption("m2", Piece("map/well.png", 600, 100, 100, 100, mirror: true), Plot("b1")),
        })));

        game.Host.Press(Key.D2);

        Assert.Equal("b1", game.CurrentPlot);
    }

    [Fact]
    public void KeysDoNotReachTheStoryUnderTheInGameMenu()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2")));
        game.Host.Press(Key.Escape);
        Assert.NotEmpty(game.Director.menuNode.Children);

        game.Host.Press(Key.Space);
        game.Host.Press(Key.Space);

        // Two presses would otherwise have reached p2; the text still being typed shows that not
        // even the first got through.
        Assert.Equal("p1", game.CurrentPlot);
        Assert.True(game.Dialog.isShowing);
    }

    [Fact]
    public void KeysDoNothingWhileTheTitleMenuIsShown()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2")), start: false);
        // Build stops at the title menu, before any plot is current.
        game.Build();

        game.Host.Press(Key.Space);
        game.Host.Press(Key.D1);

        Assert.Null(game.CurrentPlot);
        Assert.Empty(game.Host.Errors);
    }
}
