using Lantern.Engine;

namespace Lantern.Game.Tests.Reading;

/// <summary>The layers over the reading: how far they dim the story, and where the reader is when one closes.</summary>
public class LayersOverTheReadingTests
{
    private static bool MenuOpen(ReaderFixture fx) => fx.Stage.Root.FindBehaviourInSubtree<MenuLayer>() is { } menu && !menu.Node.IsDestroyedInTree;

    [Theory]
    [InlineData("history", "escape")]
    [InlineData("history", "right click")]
    [InlineData("history", "wheel")]
    [InlineData("preferences", "escape")]
    [InlineData("preferences", "return")]
    public void TheHistoryAndThePreferencesOpenedFromTheMenuGoBackToItWhenClosed(string layer, string how)
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.Tap("MenuButton");
        fx.Host.Frame();
        fx.Tap(layer);
        fx.Host.Frame();
        Assert.False(MenuOpen(fx));

        switch (how)
        {
            case "escape": fx.Host.Press(Key.Escape); break;
            case "right click": fx.Host.RightClick(); break;
            case "wheel": fx.Host.Wheel(-1); break;
            default: fx.Tap("return"); break;
        }
        fx.Host.Frame(2);

        Assert.True(MenuOpen(fx));
        Assert.Equal("p1", fx.Plot);
        // and the menu closes as it always did, back to the story
        fx.Host.Press(Key.Escape);
        fx.Host.Frame();
        Assert.False(MenuOpen(fx));
        Assert.Null(EscapeKey.TopmostLayer(fx.Stage));
    }

    [Fact]
    public void TheHistoryOpenedFromTheStoryGoesBackToTheStory()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.Host.Press(Key.PageUp);
        fx.Host.Frame();
        fx.Host.Press(Key.Escape);
        fx.Host.Frame(2);

        Assert.False(MenuOpen(fx));
        Assert.Null(EscapeKey.TopmostLayer(fx.Stage));
    }

    [Theory]
    [InlineData("history")]
    [InlineData("preferences")]
    [InlineData("in-game menu")]
    [InlineData("settings")]
    [InlineData("store")]
    [InlineData("record")]
    [InlineData("accessibility")]
    public void EveryLayerOverTheStoryDimsItEnoughToReadThePanel(string layer)
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        switch (layer)
        {
            case "history": fx.Host.Press(Key.PageUp); break;
            case "accessibility": fx.Host.Press(Key.ShiftA); break;
            default:
                fx.Tap("MenuButton");
                fx.Host.Frame();
                if (layer != "in-game menu") fx.Tap(layer switch { "record" => "save", var other => other });
                break;
        }
        fx.Host.Frame(2);

        var top = EscapeKey.TopmostLayer(fx.Stage);
        Assert.NotNull(top);
        var backdrop = ((Behaviour)top).Node.Find("backdrop");
        Assert.NotNull(backdrop);
        Assert.True(backdrop.Widget!.Color.A >= 0.75f, $"{layer} dims by {backdrop.Widget.Color.A}");
    }
}
