using Lantern.Engine;

namespace Lantern.Game.Tests.Reading;

/// <summary>A whole reading with a controller only, through the headless host's controller presses.</summary>
public class ControllerReadingTests
{
    private static bool OnTop<T>(ReaderFixture fx) where T : class => EscapeKey.TopmostLayer(fx.Stage) is T;

    [Fact]
    public void AControllerStartsReadsChoosesOpensTheMenuAndHistoryAndReachesAnEnding()
    {
        using var fx = new ReaderFixture();
        fx.Host.PressPad(PadButton.Down);          // the focus lands on 開始故事
        fx.Host.PressPad(PadButton.A);
        fx.Host.Frame();
        Assert.True(fx.Director.Node.ActiveInHierarchy);
        Assert.Equal("p1", fx.Plot);

        fx.Host.PressPad(PadButton.Start);
        Assert.True(OnTop<MenuLayer>(fx));
        fx.Host.PressPad(PadButton.B);
        fx.Host.Frame();
        Assert.Null(EscapeKey.TopmostLayer(fx.Stage));
        fx.Host.PressPad(PadButton.LeftShoulder);
        Assert.True(OnTop<HistoryLayer>(fx));
        fx.Host.PressPad(PadButton.B);
        fx.Host.Frame();

        for (var i = 0; i < 200 && fx.Plot != ReaderFixture.LostEnding; i++)
        {
            if (ReadingScene.StateOf(fx.Director) == SceneState.Choosing)
            {
                fx.Host.PressPad(PadButton.Down);
                fx.Host.PressPad(PadButton.A);
            }
            else
            {
                fx.Host.PressPad(PadButton.A);
            }
            fx.Host.Frame();
        }
        Assert.True(fx.Plot == ReaderFixture.LostEnding, $"{fx.Plot} {ReadingScene.StateOf(fx.Director)} focus {ButtonFocus.Of(fx.Stage)!.Focused?.Name} top {EscapeKey.TopmostLayer(fx.Stage)}");
        Assert.Contains(fx.Session.Journal.History.Entries, e => e.Text == "過橋");
        Assert.Contains(ReaderFixture.LostEnding, Preferences.Current.Endings);
    }

    [Fact]
    public void TheRightShoulderSkipsReadTextAndTheDpadMovesOverTheRouteMap()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        fx.Relaunch();
        fx.StartStory();
        fx.Host.PressPad(PadButton.RightShoulder);
        Assert.True(fx.Session.Controls.Skipping);
        for (var i = 0; i < 60; i++) fx.Host.Frame();
        Assert.Equal("p3", fx.Plot);

        fx.Host.PressPad(PadButton.Start);
        fx.Tap("route-map");
        fx.Host.Frame();
        var map = (RouteMapLayer)EscapeKey.TopmostLayer(fx.Stage)!;
        var before = map.Focus;
        fx.Host.PressPad(PadButton.Down);
        Assert.Equal(before + 1, map.Focus);
        fx.Host.PressPad(PadButton.B);
        fx.Host.Frame();
        Assert.Null(EscapeKey.TopmostLayer(fx.Stage));
    }
}
