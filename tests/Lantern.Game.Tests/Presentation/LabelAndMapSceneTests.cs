/*
 * Runs plots through the whole game on a headless host to pin down the label scene, shown here for
 * plots with an empty background, and the map scene, shown for plots whose options carry a picture
 * piece. Each test writes a one-chapter story, lets GameFixture build and start the game, then
 * inspects or taps the scene on screen. The fixture resets process-wide stores when built and when
 * disposed, so each test holds it in a using declaration.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.Game.Tests.Presentation;

public class LabelAndMapSceneTests
{
    private static JsonArray Story(params JsonObject[] plots) => new(Chapter("c1", plots));

    /// <summary>
    /// Columns are the document's colour, the expected text colour and the expected outline. A
    /// missing colour acts as black, and black swaps only the text to white; #FF0000 is kept for
    /// both.
    /// </summary>
    public static TheoryData<string?, Color4, Color4> LabelColours => new()
    {
        { null, Color4.White, Color4.Black },
        { "#000000", Color4.White, Color4.Black },
        { "#FF0000", new Color4(1, 0, 0, 1), new Color4(1, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(LabelColours))]
    public void ALabelPlotShowsBlackTextAsWhiteAndKeepsTheOutlineInTheTextColour(string? color, Color4 text, Color4 outline)
    {
        using var game = new GameFixture(Story(Plot("p1", background: "", color: color)));

        Assert.Equal(text, game.Label.msgLabel.Color);
        Assert.Equal(outline, game.Label.msgLabel.EffectColor);
        Assert.Equal(Color4.Black, game.Director.background.Color);
    }

    [Fact]
    public void ATapWhileTypingShowsTheWholeTextAndTheNextTapEndsTheLabelScene()
    {
        using var game = new GameFixture(Story(Plot("p1", background: "", text: "很久很久以前，河邊有一盞燈。"), Plot("p2")));
        var scene = game.Label;
        // Three frames are few enough to leave the text partly typed, so the first tap below meets
        // a scene that is still showing.
        game.Host.Frame(3);
        Assert.True(scene.isShowing);
        Assert.NotEqual(scene.msgLabel.Text, scene.msgLabel.VisibleText);

        game.TapScreen();
        Assert.False(scene.isShowing);
        Assert.Equal(scene.msgLabel.Text, scene.msgLabel.VisibleText);
        Assert.Equal("p1", game.CurrentPlot);

        game.TapScreen();
        Assert.Equal("p2", game.CurrentPlot);
    }

    [Fact]
    public void ALabelPlotWithoutTextFinishesAtOnceAndOneTapEndsIt()
    {
        using var game = new GameFixture(Story(Plot("p1", background: "", text: null), Plot("p2")));
        game.Host.Frame();
        // With nothing to type, one frame ends the showing, and the tap that would otherwise
        // complete the text already moves on.
        Assert.False(game.Label.isShowing);

        game.TapScreen();

        Assert.Equal("p2", game.CurrentPlot);
    }

    [Fact]
    public void ALabelPlotOffersNoOptionsAndEndsWithoutAnOptionIndex()
    {
        using var game = new GameFixture(Story(
            Plot("p1", background: "", options: new[] { Option("o1", "甲", Plot("a1")), Option("o2", "乙", Plot("b1")) }),
            Plot("p2")));
        // The map scene's buttons carry their option index in a CustomData behaviour; finding none
        // here means no such button was built.
        Assert.Null(game.Director.Node.FindBehaviourInSubtree<CustomData>());

        game.TapScreen();
        game.TapScreen();

        // without an index the options are passed by
        Assert.Equal("p2", game.CurrentPlot);
    }

    private static JsonObject MapPlot(string id, params JsonObject[] options) => Plot(id, text: null, options: options);

    [Fact]
    public void MapButtonsKeepThePicturesProportionsAtTheDocumentsHeight()
    {
        using var game = new GameFixture(Story(MapPlot("p1",
            MapOption("m1", Piece("map/bridge.png", 480, 270, 999, 100), Plot("a1")),
            MapOption("m2", Piece("map/well.png", 700, 300, 50, 60, mirror: true), Plot("b1")))));
        var buttons = game.Buttons;
        Assert.Equal(2, buttons.Count);

        // The height comes from the document: 100 units at 4/3 give 133.33, kept as 133. The width
        // then follows the 400 by 200 picture: 133 * 2 = 266.
        var bridge = buttons[0].GetWidget<PictureWidget>()!;
        Assert.Equal((266, 133), (bridge.Width, bridge.Height));
        Assert.Equal(new Vector2(0.5f, 1f), bridge.Pivot);
        Assert.False(bridge.KeepAspect);
        // the top-centre of the document's rectangle, whose width places but does not size it
        Assert.Equal(CoordinateHelper.ConvertToVelunPos(new System.Drawing.RectangleF(480, 270, 999, 100)), buttons[0].LocalPosition);
        Assert.Equal(Vector3.Zero, buttons[0].LocalRotation);
        // Mirroring is a half turn about the Y axis, not a negative width.
        Assert.Equal(new Vector3(0, 180, 0), buttons[1].LocalRotation);
        Assert.Equal(new[] { 0, 1 }, buttons.Select(b => b.GetBehaviour<CustomData>()!.Index));
        Assert.Equal(-130f, game.Map.menuBase.LocalPosition.Y);
    }

    [Fact]
    public void AMapWhoseSecondFileIsEmptyShowsOneButton()
    {
        // The empty second file decides, not the number of usable pictures: map/well.png exists,
        // yet m3 gets no button either. A file that is named but missing only costs its own
        // button.
        using var game = new GameFixture(Story(MapPlot("p1",
            MapOption("m1", Piece("map/bridge.png", 100, 100, 100, 100), Plot("a1")),
            MapOption("m2", Piece("", 300, 100, 100, 100), Plot("b1")),
            MapOption("m3", Piece("map/well.png", 500, 100, 100, 100), Plot("c1p")))));

        var button = Assert.Single(game.Buttons);
        Assert.Equal("map/bridge", button.GetWidget<PictureWidget>()!.Picture?.Source);
    }

    [Fact]
    public void TapsBesideTheMapButtonsDoNothingAndAButtonChoosesItsOption()
    {
        using var game = new GameFixture(Story(
            MapPlot("p1",
                MapOption("m1", Piece("map/bridge.png", 300, 200, 100, 100), Plot("a1")),
                MapOption("m2", Piece("map/well.png", 600, 200, 100, 100, mirror: true), Plot("b1"))),
            Plot("p2")));
        var scene = game.Map;

        game.TapScreen();
        game.TapScreen();
        Assert.Same(scene, game.Map);
        Assert.Equal("p1", game.CurrentPlot);

        // Button 1 is the mirrored one, so this also checks that a piece turned by 180 degrees
        // still takes taps.
        game.TapButton(1);

        Assert.Equal("b1", game.CurrentPlot);
        Assert.NotNull(game.Scene.GetBehaviour<DialogScene>());
    }

    [Fact]
    public void AMapButtonWhosePictureCannotBeLoadedIsLeftOutAndTheOthersStay()
    {
        using var game = new GameFixture(Story(MapPlot("p1",
            MapOption("m1", Piece("map/missing.png", 100, 100, 100, 100), Plot("a1")),
            MapOption("m2", Piece("map/well.png", 500, 100, 100, 100), Plot("b1")))));

        var button = Assert.Single(game.Buttons);
        // The index is the option's place in the document, not on screen. The one button left is
        // Buttons[0] but holds index 1, so tapping it must lead to b1; renumbering after the skip
        // would choose a1.
        Assert.Equal(1, button.GetBehaviour<CustomData>()!.Index);
        Assert.Contains(game.Host.LogLines, l => l.Contains("map button 0 of plot p1 \"map/missing.png\" cannot be loaded"));
        game.TapButton(0);
        Assert.Equal("b1", game.CurrentPlot);
    }
}
