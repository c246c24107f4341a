using System.Numerics;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game.Tests.Presentation;
using static Lantern.TestSupport.FixtureStory;
using Look = Lantern.Game.DesktopInput.ButtonLooks.Look;

namespace Lantern.Game.Tests.Reading;

/// <summary>The mouse and keyboard as a desktop reader uses them, tap by tap on the headless host.</summary>
public class DesktopHabitsTests
{
    private static JsonArray Story(params JsonObject[] plots) => new(Chapter("c1", plots));

    private static JsonObject ThreeChoices(string id = "p1") => Plot(id, text: null, options: new[]
    {
        Option("o1", "一", Plot("a1")), Option("o2", "二", Plot("b1")), Option("o3", "三", Plot("c1p")),
    });

    private static Node TitleButton(GameFixture game, string name) => game.TitleMenu.Find(name)!;

    private static Look LookOf(GameFixture game, Node node) => ButtonLooks.Of(game.Host.Stage).LookOf(node);

    private static Vector2 Centre(Node node) => node.Widget!.WorldCenter;

    private static bool MenuOpen(GameFixture game) => game.Director.menuNode.Children.Any(n => !n.IsDestroyed);

    // ---- buttons ----

    [Fact]
    public void AButtonShowsHoverAndPressAndActsOnlyOnReleaseOverItself()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2")), start: false);
        game.Build();
        var start = TitleButton(game, "start");
        var record = TitleButton(game, "record");

        game.Host.Hover(start);
        Assert.Equal(Look.Hover, LookOf(game, start));
        Assert.NotNull(start.Find(ButtonLooks.OverlayName));

        game.Host.Press(Centre(start));
        Assert.Equal(Look.Hover | Look.Pressed, LookOf(game, start));
        Assert.Null(game.CurrentPlot); // nothing happens on the way down

        // dragged off onto another button: neither shows anything while the press is held, and letting go there does nothing
        game.Host.MoveTo(Centre(record));
        Assert.Equal(Look.None, LookOf(game, start));
        Assert.Equal(Look.None, LookOf(game, record));
        game.Host.Release(Centre(record));
        Assert.True(game.TitleMenu.ActiveSelf);
        Assert.Null(game.CurrentPlot);
        Assert.Equal(Look.Hover, LookOf(game, record));
        Assert.Null(start.Find(ButtonLooks.OverlayName));

        game.Host.Click(start);
        Assert.False(game.TitleMenu.ActiveSelf);
        Assert.Equal("p1", game.CurrentPlot);
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void AChoicePressedAndDraggedOntoAnotherPicksNeither()
    {
        using var game = new GameFixture(Story(ThreeChoices()));
        var buttons = game.Buttons;

        game.Host.Press(Centre(buttons[0]));
        game.Host.Release(Centre(buttons[1]));
        Assert.Equal("p1", game.CurrentPlot);

        game.Host.Click(buttons[1]);
        Assert.Equal("b1", game.CurrentPlot);
    }

    [Fact]
    public void TheTapSurfaceShowsNoStateAndGoesOnOnRelease()
    {
        using var game = new GameFixture(Story(Plot("p1", text: "夜深了，燈還亮著，河上的燈一盞一盞漂遠。"), Plot("p2")));
        game.Host.MoveTo(GameFixture.BesideButtons);
        game.Host.Press(GameFixture.BesideButtons);
        Assert.Equal(Look.None, LookOf(game, game.Director.background.Node));
        Assert.True(game.Dialog.isShowing);

        game.Host.Release(GameFixture.BesideButtons);
        Assert.False(game.Dialog.isShowing);
    }

    [Fact]
    public void ChoiceButtonsShowTheirNumberKeyForTheFirstNine()
    {
        var options = Enumerable.Range(1, 10).Select(i => Option("o" + i, "選" + i, Plot("to" + i))).ToArray();
        using var game = new GameFixture(Story(Plot("p1", text: null, options: options)));

        var caps = game.Buttons.Select(b => b.Find(OptionButton.KeyCapName)!).ToList();

        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6", "7", "8", "9" },
            caps.Take(9).Select(c => c.FindWidgetInSubtree<TextLabel>()!.Text));
        Assert.All(caps.Take(9), c => Assert.True(c.ActiveInHierarchy));
        Assert.False(caps[9].ActiveInHierarchy); // no key picks the tenth
        Assert.Equal("選1", game.Buttons[0].FindWidgetInSubtree<TextLabel>()!.Text);
    }

    private static JsonObject TwoPlaces(string id = "p1") => Plot(id, text: null, options: new[]
    {
        MapOption("well", Piece("map/well.png", 600, 200, 100, 100), Plot("w1")),
        MapOption("bridge", Piece("map/bridge.png", 100, 100, 200, 100), Plot("b1")),
    });

    [Fact]
    public void MapPlacesShowTheNumberKeyThatPicksThem()
    {
        using var game = new GameFixture(Story(TwoPlaces()));
        game.Host.Frame(30);

        var caps = game.Buttons.Select(b => b.Find(OptionButton.KeyCapName)).ToList();
        Assert.Equal(new[] { "1", "2" }, caps.Select(c => c!.FindWidgetInSubtree<TextLabel>()!.Text));
        Assert.All(caps, c => Assert.True(c!.ActiveInHierarchy));
        // inside its place's picture, at the top left corner
        var well = game.Buttons[0].Widget!;
        var cap = caps[0]!.Widget!.WorldCenter;
        Assert.True(well.Contains(cap));
        Assert.True(cap.X < well.WorldCenter.X && cap.Y > well.WorldCenter.Y);

        game.Host.Press(Key.D2);
        game.Host.Frame();
        Assert.Equal("b1", game.CurrentPlot);
    }

    [Fact]
    public void AMapPlaceLightsUpInItsPicturesShapeNotAsABox()
    {
        using var game = new GameFixture(Story(TwoPlaces()));
        game.Host.Frame(30);
        var well = game.Buttons[0];
        var picture = well.GetWidget<PictureWidget>()!.Picture;

        game.Host.Hover(well);
        var overlay = well.Find(ButtonLooks.OverlayName)!;
        var pieces = overlay.Children.Select(c => c.GetWidget<PictureWidget>()!).ToList();
        // every piece of the look is the place's own picture: its alpha is the shape lit
        Assert.All(pieces, p => Assert.Same(picture, p.Picture));
        Assert.Contains(pieces, p => p.Glow && p.Depth > well.Widget!.Depth);    // the glow over it
        Assert.Contains(pieces, p => p.Glow && p.Depth < well.Widget!.Depth && p.Width > well.Widget!.Width); // the halo round its edge

        game.Host.MoveTo(GameFixture.BesideButtons);
        game.Host.Press(Key.Down);
        var ring = well.Find(ButtonLooks.OverlayName)!.Children.Select(c => c.GetWidget<PictureWidget>()!).ToList();
        Assert.All(ring, p => Assert.Same(picture, p.Picture));
        // the choice buttons keep their boxes
        Assert.Null(game.Buttons[0].Find("ring-top"));
    }

    // ---- right click and wheel ----

    [Fact]
    public void RightClickOpensTheInGameMenuAndClosesTheTopmostLayer()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2")));

        game.Host.RightClick(300, 100);
        Assert.True(MenuOpen(game));
        game.Host.Frame();

        game.Host.RightClick(300, 100);
        game.Host.Frame();
        Assert.False(MenuOpen(game));
        Assert.Equal("p1", game.CurrentPlot);
        Assert.True(game.Dialog.isShowing); // the story beneath got nothing
    }

    [Fact]
    public void RightClickOnTheTitleMenuClosesItsLayerAndOtherwiseDoesNothing()
    {
        using var game = new GameFixture(Story(Plot("p1")), start: false);
        game.Build();

        game.Host.RightClick();
        Assert.True(game.TitleMenu.ActiveSelf);
        Assert.False(game.Director.Node.ActiveInHierarchy);

        game.Host.Tap(TitleButton(game, "record"));
        game.Host.Frame();
        Assert.NotNull(game.TitleMenu.FindBehaviourInSubtree<RecordLayer>());
        game.Host.RightClick();
        game.Host.Frame();
        Assert.Null(game.TitleMenu.FindBehaviourInSubtree<RecordLayer>());
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void WheelDownGoesOnLikeAClickButNotPastChoicesOrUnderALayer()
    {
        using var game = new GameFixture(Story(Plot("p0"), ThreeChoices()));

        game.Host.Wheel(1); // up opens the history, and down past its end closes it
        game.Host.Wheel(-1);
        Assert.True(game.Dialog.isShowing);
        game.Host.RunSeconds(0.5f); // that turn was spent on the history: the next one starts after a rest
        game.Host.Wheel(-1);
        Assert.False(game.Dialog.isShowing);
        game.Host.Wheel(-1);
        Assert.Equal("p1", game.CurrentPlot);
        Assert.Equal(3, game.Buttons.Count);

        game.Host.Wheel(-1);
        game.Host.Wheel(-1);
        Assert.Equal("p1", game.CurrentPlot); // a choice waits for its button
        Assert.Equal(3, game.Buttons.Count);

        game.Host.Press(Key.Escape);
        game.Host.Wheel(-1);
        Assert.True(MenuOpen(game));
    }

    // ---- hiding the interface ----

    public static TheoryData<string> WaysBack => new() { "click", "tap", "space", "one", "escape", "right click", "wheel down", "h" };

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void HHidesTheBoxesAndButtonsAndTheNextInputOnlyBringsThemBack(string way)
    {
        using var game = new GameFixture(Story(Plot("p1", text: "短", options: new[] { Option("o1", "一", Plot("a1")) })));
        game.Host.Press(Key.Space); // the line is complete, the choice shown
        var dialog = game.Dialog;
        var menuButton = game.Director.Node.Find("MenuButton")!;
        Assert.Single(game.Buttons);

        game.Host.Press(Key.H);
        Assert.Equal(0f, dialog.dialogBackground.Opacity);
        Assert.Equal(0f, dialog.dialogTitle.Opacity);
        Assert.Equal(0f, dialog.menuBase.Opacity);
        Assert.Equal(0f, menuButton.Opacity);
        Assert.Equal(0f, game.Director.goldSprite.Node.Opacity);
        Assert.Equal(1f, dialog.actorsNode.WorldOpacity); // the picture stays

        var choice = game.Buttons[0];
        switch (way)
        {
            case "click": game.Host.Click(choice); break;
            case "tap": game.Host.Tap(choice); break;
            case "space": game.Host.Press(Key.Space); break;
            case "one": game.Host.Press(Key.D1); break;
            case "escape": game.Host.Press(Key.Escape); break;
            case "right click": game.Host.RightClick(); break;
            case "wheel down": game.Host.Wheel(-1); break;
            case "h": game.Host.Press(Key.H); break;
        }
        game.Host.Frame(2);

        Assert.Equal(1f, dialog.dialogBackground.Opacity);
        Assert.Equal(1f, dialog.menuBase.Opacity);
        Assert.Equal(1f, menuButton.Opacity);
        Assert.Equal("p1", game.CurrentPlot);
        Assert.False(MenuOpen(game));
        Assert.Empty(game.Host.Errors);
        game.Host.Press(Key.D1); // and then the choice works as before
        Assert.Equal("a1", game.CurrentPlot);
    }

    [Fact]
    public void HDoesNothingUnderALayerAndASceneEndingWhileHiddenBringsTheBoxesBack()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2")));
        game.Host.Press(Key.Escape);
        game.Host.Press(Key.H);
        Assert.False(InterfaceHiding.Of(game.Host.Stage)!.IsHidden);
        game.Host.Press(Key.Escape);
        game.Host.Frame();

        game.Host.Press(Key.H);
        var hiding = InterfaceHiding.Of(game.Host.Stage)!;
        Assert.True(hiding.IsHidden);
        var first = game.Dialog;
        // the story moves on by other means (skipping, say)
        game.Director.sceneDone(game.Scene);
        game.Host.Frame();
        Assert.False(hiding.IsHidden);
        Assert.Equal("p2", game.CurrentPlot);
        Assert.Equal(1f, game.Dialog.dialogBackground.Opacity);
        Assert.Equal(1f, game.Director.goldSprite.Node.Opacity);
        Assert.NotSame(first, game.Dialog);
    }

    // ---- the continue marker ----

    [Fact]
    public void TheContinueMarkerShowsOnlyOnACompleteLineThatWaitsForATap()
    {
        using var game = new GameFixture(Story(Plot("p1", text: "夜深了，燈還亮著。"), Plot("p2", options: new[] { Option("o1", "一", Plot("a1")) })));
        var marker = game.Dialog.continueMarker!;

        Assert.False(marker.ActiveInHierarchy); // still typing
        game.Host.RunSeconds(1f);
        Assert.True(marker.ActiveInHierarchy); // typed out by itself

        game.TapScreen();
        game.Host.Press(Key.Space); // finish p2's typing
        Assert.Equal("p2", game.CurrentPlot);
        Assert.False(game.Dialog.isShowing);
        Assert.False(game.Dialog.continueMarker!.ActiveInHierarchy); // the choice waits, not the tap
    }

    [Fact]
    public void TheContinueMarkerShowsUnderACompleteTextOnBlack()
    {
        using var game = new GameFixture(Story(Plot("p1", text: "每年七月十五燈河節。", background: ""), Plot("p2", background: "")));
        var marker = game.Label.continueMarker!;
        Assert.False(marker.ActiveInHierarchy);

        game.Host.Press(Key.Space); // finishes the typing
        Assert.True(marker.ActiveInHierarchy);
        game.Host.Press(Key.Space);
        Assert.Equal("p2", game.CurrentPlot);
        Assert.False(game.Label.continueMarker!.ActiveInHierarchy);
    }

    // ---- keyboard focus ----

    [Fact]
    public void ArrowsMoveAFocusOverTheTitleButtonsAndEnterPressesIt()
    {
        using var game = new GameFixture(Story(Plot("p1")), start: false);
        game.Build();
        var focus = ButtonFocus.Of(game.Host.Stage)!;

        game.Host.Press(Key.Down);
        Assert.Same(TitleButton(game, "start"), focus.Focused);
        Assert.Equal(Look.Focus, LookOf(game, TitleButton(game, "start")));
        game.Host.Press(Key.Down);
        game.Host.Press(Key.Down);
        Assert.Same(TitleButton(game, "store"), focus.Focused);
        game.Host.Press(Key.Up);
        Assert.Same(TitleButton(game, "record"), focus.Focused);
        Assert.Equal(Look.None, LookOf(game, TitleButton(game, "store")));

        game.Host.Press(Key.Enter);
        game.Host.Frame();
        var record = game.TitleMenu.FindBehaviourInSubtree<RecordLayer>();
        Assert.NotNull(record);
        Assert.Null(focus.Focused); // the button is covered now

        // the record screen's own buttons, by Tab: slots in rows, then 返回
        game.Host.Press(Key.Tab);
        Assert.Equal("slot0", focus.Focused!.Name);
        game.Host.Press(Key.BackTab);
        game.Host.Press(Key.Space);
        game.Host.Frame();
        Assert.True(record!.Node.IsDestroyedInTree || record.Node.Stage == null);
        Assert.Same(TitleButton(game, "record"), focus.Focused); // back where it was
    }

    [Fact]
    public void ChoicesTakeTheFocusAndSpaceGoesOnWhenNothingHasIt()
    {
        using var game = new GameFixture(Story(Plot("p0", text: "短"), ThreeChoices()));
        var focus = ButtonFocus.Of(game.Host.Stage)!;
        game.Host.Press(Key.Space);
        game.Host.Press(Key.Space);
        Assert.Equal("p1", game.CurrentPlot);
        Assert.Equal(3, game.Buttons.Count);
        Assert.Null(focus.Focused);

        // the first arrow goes to the first choice, not to the menu button above it
        game.Host.Press(Key.Down);
        Assert.Same(game.Buttons[0], focus.Focused);
        game.Host.Press(Key.Down);
        Assert.Same(game.Buttons[1], focus.Focused);
        game.Host.Press(Key.Tab); // at a choice Tab moves over the buttons too
        Assert.Same(game.Buttons[2], focus.Focused);
        game.Host.Press(Key.BackTab);
        Assert.Same(game.Buttons[1], focus.Focused);

        game.Host.Press(Key.Space);
        Assert.Equal("b1", game.CurrentPlot);
        Assert.Null(focus.Focused);
    }

    [Theory]
    [InlineData(Key.Up, false)]
    [InlineData(Key.Down, false)]
    [InlineData(Key.Left, false)]
    [InlineData(Key.Right, false)]
    [InlineData(Key.Tab, false)]
    [InlineData(Key.Up, true)]
    [InlineData(Key.Down, true)]
    [InlineData(Key.Left, true)]
    public void TheFirstKeyAtAChoiceOrAMapGoesToTheFirstOption(Key key, bool map)
    {
        // the map's first place lies at the bottom right, below and after the second
        var places = Plot("p1", text: null, options: new[]
        {
            MapOption("east", Piece("map/well.png", 700, 400, 100, 100), Plot("e1")),
            MapOption("west", Piece("map/bridge.png", 100, 100, 200, 100), Plot("w1")),
        });
        using var game = new GameFixture(Story(Plot("p0", text: "短"), map ? places : ThreeChoices()));
        var focus = ButtonFocus.Of(game.Host.Stage)!;
        game.Host.Press(Key.Space);
        game.Host.Press(Key.Space);
        game.Host.Frame(30);
        Assert.Equal("p1", game.CurrentPlot);
        Assert.Null(focus.Focused);

        game.Host.Press(key);

        Assert.Same(game.Buttons[0], focus.Focused);
    }

    [Fact]
    public void ALayerThatScrollsWithTheArrowsKeepsThemFromTheFocus()
    {
        using var game = new GameFixture(Story(Plot("p1", text: "短"), Plot("p2")));
        var focus = ButtonFocus.Of(game.Host.Stage)!;
        game.Host.Press(Key.PageUp);
        game.Host.Frame();
        Assert.NotNull(game.Host.Stage.Root.FindBehaviourInSubtree<HistoryLayer>());

        game.Host.Press(Key.Down);
        game.Host.Press(Key.Tab);

        Assert.Null(focus.Focused);
    }

    [Fact]
    public void AMousePressPutsTheFocusAway()
    {
        using var game = new GameFixture(Story(Plot("p1")), start: false);
        game.Build();
        var focus = ButtonFocus.Of(game.Host.Stage)!;
        game.Host.Press(Key.Down);
        Assert.NotNull(focus.Focused);

        game.Host.Press(new Vector2(-500, -300)); // on the title picture
        Assert.Null(focus.Focused);
        game.Host.Release(new Vector2(-500, -300));
        game.Host.Press(Key.Enter);
        Assert.True(game.TitleMenu.ActiveSelf);
    }
}
