using Lantern.Engine;

namespace Lantern.Game.Tests.Reading;

/// <summary>The quick menu along the foot of the reading screen, and hiding it with the boxes.</summary>
public class QuickMenuTests
{
    private static T? Top<T>(ReaderFixture fx) where T : Behaviour =>
        EscapeKey.TopmostLayer(fx.Stage) as T;

    [Theory]
    [InlineData("quick-history")]
    [InlineData("quick-save")]
    [InlineData("quick-load")]
    [InlineData("quick-preferences")]
    public void ItsButtonsOpenTheirLayersOverTheStory(string button)
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.Tap(button);
        fx.Host.Frame();

        switch (button)
        {
            case "quick-history": Assert.NotNull(Top<HistoryLayer>(fx)); break;
            case "quick-preferences": Assert.NotNull(Top<PreferencesLayer>(fx)); break;
            default: Assert.Equal(button == "quick-save", Top<RecordLayer>(fx)!.IsSaveMode); break;
        }
        // nothing went on beneath, and nothing was charged for opening
        Assert.Equal("p1", fx.Plot);
        Assert.Equal(20, PlayerData.gemCount);
    }

    [Fact]
    public void SkipAndAutoTurnOnAndOffAndLightUpWhileTheyRun()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        var menu = fx.Session.QuickMenu;
        var resting = menu.AutoCaption.Color;

        fx.Tap("quick-auto");
        Assert.True(fx.Session.Controls.AutoForward);
        Assert.NotEqual(resting, menu.AutoCaption.Color);
        // A turns it off as well: the bar follows
        fx.Host.Press(Key.A);
        Assert.False(fx.Session.Controls.AutoForward);
        Assert.Equal(resting, menu.AutoCaption.Color);

        // skipping runs through to the choice, lit while it runs
        Preferences.Change(p => p.SkipUnread = true);
        fx.Tap("quick-skip");
        Assert.NotEqual(resting, menu.SkipCaption.Color);
        fx.Host.RunSeconds(1);
        Assert.Equal("p3", fx.Plot);
        Assert.Equal(resting, menu.SkipCaption.Color);
    }

    [Theory]
    [InlineData("h")]
    [InlineData("middle click")]
    public void ItHidesWithTheBoxesAndComesBackWithThem(string how)
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        var bar = fx.Director.Node.Find(QuickMenu.NodeName)!;

        if (how == "h") fx.Host.Press(Key.H);
        else fx.Host.MiddleClick();
        Assert.Equal(0f, bar.Opacity);
        Assert.False(fx.IsShown("quick-history") && bar.Opacity > 0);

        fx.Host.MiddleClick();
        fx.Host.Frame();
        Assert.Equal(1f, bar.Opacity);
        Assert.Equal("p1", fx.Plot); // bringing them back did nothing else
    }

    [Fact]
    public void OnAMapItSitsAlongTheFootBelowTheQuestion()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        var bar = fx.Director.Node.Find(QuickMenu.NodeName)!;
        Assert.Equal(QuickMenu.Y, bar.LocalPosition.Y);
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        fx.ReadOn();
        fx.ReadOn();
        Assert.Equal("p5", fx.Plot);
        Assert.Equal(QuickMenu.YWithoutBox, bar.LocalPosition.Y);
    }
}
