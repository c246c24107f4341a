/*
 * Checks how a dialog scene presents one plot: typing its text, offering options, placing
 * characters and props, and handing over to the next plot. Each test builds a one-chapter story in
 * memory, starts it in a GameFixture, then drives it with taps, frames or elapsed seconds. Outside
 * the special endings, a tap during typing completes the text and a later one ends the scene; with
 * options, only a button does. The fixture's Dialog follows the scene now shown, so a test that
 * needs the earlier scene keeps its own reference.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.Game.Tests.Presentation;

public class DialogSceneTests
{
    private const string EvenEnding = "a9290560-1640-4a06-b85d-acda4bd1241a";
    private const string OddEnding = "5e1f49af-c408-4fc6-b02d-9a6e1ce536e5";
    /// <summary>
    /// This picture is taken off the stage once its movement has ended; the lamp, moved in the same
    /// way, stays where it stops.
    /// </summary>
    private const string RemovedProp = "props/15_n7DkIo_960x540.png";

    private static JsonArray Story(params JsonObject[] plots) => new(Chapter("c1", plots));

    private static JsonObject Choice(string id, params JsonObject[] options) =>
        Plot(id, text: "往哪裡走？", options: options);

    [Fact]
    public void TextWithTwoOptionsTypesThenOffersAColumnThatAloneTakesTaps()
    {
        using var game = new GameFixture(Story(
            Choice("p1", Option("o1", "過橋", Plot("a1")), Option("o2", "回頭", Plot("b1"))),
            Plot("p2")));
        var scene = game.Dialog;
        // Five frames are enough to start the typing but not to finish it, so the next tap has
        // text left to complete.
        game.Host.Frame(5);
        Assert.True(scene.isShowing);
        Assert.Equal("往哪裡走？", scene.msgLabel.Text);
        Assert.True(scene.msgLabel.VisibleText.Length < scene.msgLabel.Text.Length);
        Assert.Empty(game.Buttons);

        game.TapScreen();

        Assert.False(scene.isShowing);
        Assert.Equal("往哪裡走？", scene.msgLabel.VisibleText);
        Assert.Equal(new[] { 50f, -50f }, game.Buttons.Select(b => b.LocalPosition.Y));
        Assert.Equal(new[] { "過橋", "回頭" }, game.Buttons.Select(b => b.FindWidgetInSubtree<TextLabel>()!.Text));
        Assert.True(scene.plotIsOptionMenu);

        game.TapScreen();
        game.Host.Frame();
        Assert.Same(scene, game.Dialog); // taps beside the buttons do nothing now

        game.TapButton(1);
        Assert.Equal("b1", game.CurrentPlot);
        Assert.Equal(1, scene.plotOptionSelected);
        Assert.Empty(game.Host.Errors);
    }

    /// <summary>
    /// With n buttons, button i stands at 50 * (n - 1) - 100 * i: four buttons start at 150 and go
    /// down to -150. Each button's CustomData carries its index, counted from the top.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 50, -50 })]
    [InlineData(3, new[] { 100, 0, -100 })]
    [InlineData(4, new[] { 150, 50, -50, -150 })]
    [InlineData(5, new[] { 200, 100, 0, -100, -200 })]
    public void ChoiceButtonsStandInACentredColumnOneMarginApart(int n, int[] ys)
    {
        var options = Enumerable.Range(0, n).Select(i => Option($"o{i}", $"選項{i}", Plot($"x{i}"))).ToArray();
        using var game = new GameFixture(Story(Plot("p1", text: null, options: options)));

        Assert.Equal(ys.Select(y => (float)y), game.Buttons.Select(b => b.LocalPosition.Y));
        Assert.All(game.Buttons, b => Assert.Equal(0f, b.LocalPosition.X));
        Assert.Equal(Enumerable.Range(0, n), game.Buttons.Select(b => b.GetBehaviour<CustomData>()!.Index));
    }

    [Fact]
    public void TextWithoutOptionsEndsAtTheSecondTap()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2")));
        var scene = game.Dialog;

        game.TapScreen();
        Assert.Equal("p1", game.CurrentPlot);
        Assert.False(scene.isShowing);
        Assert.Empty(game.Buttons);

        game.TapScreen();
        Assert.Equal("p2", game.CurrentPlot);
        Assert.True(scene.Node.IsDestroyed);
    }

    [Fact]
    public void OnceTheTypingHasEndedByItselfOneTapEndsTheScene()
    {
        using var game = new GameFixture(Story(Plot("p1", text: "短句。"), Plot("p2")));
        // At about 30 characters a second, three characters take roughly a tenth of a second, so
        // the typing is long over.
        game.Host.RunSeconds(0.5f);
        Assert.False(game.Dialog.isShowing);

        game.TapScreen();

        Assert.Equal("p2", game.CurrentPlot);
    }

    [Fact]
    public void TextTypesAtAReadingPace()
    {
        using var game = new GameFixture(Story(Plot("p1", text: new string('字', 90))));

        game.Host.RunSeconds(1f);

        // The text is long enough not to run out within the second, so the count measures the
        // pace.
        Assert.InRange(game.Dialog.msgLabel.VisibleText.Length, 25, 35);
    }

    [Fact]
    public void APlotWithoutTextHidesBothBoxesAndOffersItsOptionsAtOnce()
    {
        using var game = new GameFixture(Story(
            Plot("p1", text: null, options: new[] { Option("o1", "走", Plot("a1")), Option("o2", "留", Plot("b1")) })));
        var scene = game.Dialog;

        Assert.False(scene.dialogBackground.ActiveSelf);
        Assert.False(scene.dialogTitle.ActiveSelf);
        Assert.False(scene.isShowing);
        Assert.Equal(2, game.Buttons.Count);

        game.TapButton(0);
        Assert.Equal("a1", game.CurrentPlot);
    }

    [Fact]
    public void APlotWithoutTextOrOptionsEndsAtTheFirstTap()
    {
        using var game = new GameFixture(Story(Plot("p1", text: null), Plot("p2")));
        Assert.False(game.Dialog.dialogBackground.ActiveSelf);

        game.TapScreen();

        Assert.Equal("p2", game.CurrentPlot);
    }

    [Fact]
    public void TheSpeakerShowsInTheTitleBox()
    {
        using var game = new GameFixture(Story(Plot("p1", title: "老船夫")));

        Assert.Equal("老船夫", game.Dialog.titleLabel.Text);
        Assert.True(game.Dialog.dialogTitle.ActiveInHierarchy);
        Assert.True(game.Dialog.dialogBackground.ActiveInHierarchy);
    }

    [Fact]
    public void AChoiceSceneReplacedInTheFrameItsTypingEndsLeavesTheNewSceneItsTaps()
    {
        // one character: its typing ends on the second frame after the scene was built
        using var game = new GameFixture(Story(
            Plot("p1", text: "嗯", options: new[] { Option("o1", "走", Plot("a1")) }),
            Plot("p2", text: "好。"),
            Plot("p3")));
        var old = game.Dialog;
        // Guards the setup: the case only exists if the old scene is still typing when it is
        // replaced.
        Assert.True(old.msgLabel.Typewriter!.IsTyping);

        // a save standing on p2 is loaded just then: the old scene goes in the frame its typing would end
        game.StartAt("p2");

        // A choice scene takes the screen's tap handler away when its typing completes, and builds
        // its buttons. The old scene must do neither after it is replaced, or p2 could not be
        // tapped through.
        Assert.NotNull(game.Director.background.Node.OnClick);
        Assert.Empty(old.menuBase.Children);
        game.TapScreen();
        game.TapScreen();
        Assert.Equal("p3", game.CurrentPlot);
    }

    [Fact]
    public void AnEvenEndingHidesTheBoxesAndGoesOn()
    {
        using var game = new GameFixture(Story(Plot(EvenEnding, text: "天亮了。"), Plot("after")));
        var scene = game.Dialog;
        Assert.False(scene.dialogBackground.ActiveSelf);
        Assert.False(scene.dialogTitle.ActiveSelf);

        // The text still types behind the hidden boxes, so it takes the usual two taps: one to
        // complete it, one to go on.
        game.TapScreen();
        game.TapScreen();

        Assert.Equal("after", game.CurrentPlot);
    }

    [Fact]
    public void AnOddEndingStopsTheStoryForGoodOnceItsTextIsComplete()
    {
        using var game = new GameFixture(Story(Plot(OddEnding, text: "燈滅了。"), Plot("after")));
        var scene = game.Dialog;
        Assert.False(scene.dialogBackground.ActiveSelf);

        game.TapScreen();
        game.TapScreen();
        game.TapScreen();
        game.Host.RunSeconds(1);

        Assert.Equal(OddEnding, game.CurrentPlot);
        Assert.Same(scene, game.Dialog);
        Assert.False(scene.Node.IsDestroyedInTree);
        // The tap handler is gone while the scene itself stays alive, which is how the story is
        // held here.
        Assert.Null(game.Director.background.Node.OnClick);
    }

    [Fact]
    public void AChoiceOnAnOddEndingStopsTheStoryToo()
    {
        using var game = new GameFixture(Story(Plot(OddEnding, text: null, options: new[] { Option("o1", "再來", Plot("again")) })));

        game.TapButton(0);
        game.TapButton(0);

        Assert.Equal(OddEnding, game.CurrentPlot);
    }

    [Fact]
    public void CharactersAreSizedByHeightAndPictureProportionsAndAnEmptyFileEndsTheList()
    {
        // The stage is 4/3 of the story's units: x is -640 + (100 + 200 / 2) * 4/3 = -373.33, the
        // middle of the listed box, and y is 490 - 50 * 4/3 = 423.33, its top edge. The listed
        // width only places the piece. Its size comes from the height, 100 * 4/3 rounded to 133,
        // and from the 2:1 picture, giving 266. The empty file name ends the list, so the old man
        // is not built.
        using var game = new GameFixture(Story(Plot("p1", characters: new[]
        {
            Piece("characters/lian.png", 100, 50, 200, 100, mirror: true),
            Piece("", 0, 0, 10, 10),
            Piece("characters/old_man.png", 500, 50, 100, 300),
        })));
        var actors = game.Dialog.actorsNode;

        var piece = Assert.Single(actors.Children);
        var w = piece.GetWidget<PictureWidget>()!;
        Assert.Equal("characters/lian", w.Picture?.Source);
        Assert.Equal((266, 133), (w.Width, w.Height));
        Assert.Equal(new Vector2(0.5f, 1f), w.Pivot);
        Assert.False(w.KeepAspect);
        Assert.Equal(new Vector3(-373.33331f, 423.33331f, 0), piece.LocalPosition);
        Assert.Equal(new Vector3(0, 180, 0), piece.LocalRotation);
        Assert.Equal(-130f, actors.LocalPosition.Y);
    }

    /// <summary>
    /// Heights are scaled by 4/3 before rounding. The rows at 132.5 and 134.5 tell the rule apart
    /// from rounding halves up, which would give 133 and 135.
    /// </summary>
    [Theory]
    [InlineData(100, 133)]   // 133.33334
    [InlineData(100.125, 134)] // 133.5 exactly: to the even neighbour
    [InlineData(99.375, 132)]  // 132.5
    [InlineData(100.875, 134)] // 134.5
    [InlineData(101, 135)]     // 134.66667
    public void PieceHeightsRoundHalvesToEven(float height, int expected)
    {
        using var game = new GameFixture(Story(Plot("p1", props: new[] { Piece("props/lamp.png", 0, 0, 10, height) })));

        Assert.Equal(expected, game.Dialog.actorsNode.Children[0].GetWidget<PictureWidget>()!.Height);
    }

    /// <summary>
    /// The width is taken from the height already rounded. For 101, the rounded 135 gives 45, while
    /// the unrounded 134.67 / 3 = 44.89 would be cut to 44. The listed width of 999 plays no part
    /// in the size.
    /// </summary>
    [Theory]
    [InlineData("characters/lian.png", 100, 266, 133)]       // 400 x 200: 2 x 133
    [InlineData("characters/old_man.png", 100.5, 44, 134)]   // 100 x 300: 134 / 3 = 44.67, cut to 44
    [InlineData("characters/old_man.png", 101, 45, 135)]     // 135 / 3 = 45
    public void PieceWidthsFollowThePicturesProportionsCutTowardZero(string file, float height, int width, int expected)
    {
        using var game = new GameFixture(Story(Plot("p1", characters: new[] { Piece(file, 0, 0, 999, height) })));

        var w = game.Dialog.actorsNode.Children[0].GetWidget<PictureWidget>()!;
        Assert.Equal((width, expected), (w.Width, w.Height));
    }

    /// <summary>
    /// Unlike an empty file name, which ends the list, a name that fails to load or is too short to
    /// be one skips only its own piece and logs the reason.
    /// </summary>
    [Fact]
    public void APieceWhosePictureCannotBeLoadedIsLeftOutAndTheRestOfTheListGoesOn()
    {
        using var game = new GameFixture(Story(Plot("p1", characters: new[]
        {
            Piece("characters/nobody.png", 0, 0, 100, 100),
            Piece("abc", 0, 0, 100, 100),
            Piece("characters/lian.png", 0, 0, 100, 100),
        })));

        var piece = Assert.Single(game.Dialog.actorsNode.Children);
        Assert.Equal("characters/lian", piece.GetWidget<PictureWidget>()!.Picture?.Source);
        Assert.Contains(game.Host.LogLines, l => l.Contains("\"characters/nobody.png\" cannot be loaded; it is left out"));
        Assert.Contains(game.Host.LogLines, l => l.Contains("\"abc\" names no picture file; it is left out"));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void AListedPropIsRemovedAfterItsMovementAndStaysWithoutOne()
    {
        using var game = new GameFixture(Story(
            Plot("p1", props: new[] { Piece(RemovedProp, 0, 0, 96, 54, null, Move(480, 0, 500)), Piece("props/lamp.png", 0, 0, 50, 50, null, Move(100, 0, 500)) }),
            Plot("p2", props: new[] { Piece(RemovedProp, 0, 0, 96, 54) })));
        var actors = game.Dialog.actorsNode;
        Assert.Equal(2, actors.Children.Count);

        // Both props move for 500 ms, so at 0.7 s both movements have ended and only the listed
        // prop is gone.
        game.Host.RunSeconds(0.7f);
        var left = Assert.Single(actors.Children);
        Assert.Equal("props/lamp", left.GetWidget<PictureWidget>()!.Picture?.Source);

        game.TapScreen();
        game.TapScreen();
        // Without a movement there is no end to trigger the removal, so the same picture is still
        // there after two seconds.
        game.Host.RunSeconds(2);
        Assert.Equal("p2", game.CurrentPlot);
        Assert.Single(game.Dialog.actorsNode.Children);
    }

    [Fact]
    public void ACharacterWithTwoMovesGoesStraightToTheSecondTarget()
    {
        using var game = new GameFixture(Story(Plot("p1", characters: new[]
        {
            Piece("characters/lian.png", 0, 0, 0, 100, null, Move(960, 0, 1000), Move(480, 270, 1000)),
        })));
        var piece = game.Dialog.actorsNode.Children[0];
        // Start and target follow the same 4/3 scaling: (480, 270) becomes -640 + 640 = 0 and 490
        // - 360 = 130.
        var start = new Vector3(-640, 490, 0);
        var target = new Vector3(0, 130, 0);

        game.Host.RunSeconds(0.5f);
        // on the straight line to the second target, about halfway, never towards the first
        var done = (piece.LocalPosition - start) / (target - start);
        // The division runs per component; Z is 0 / 0 and so not a number, which is why only X and
        // Y are read.
        Assert.InRange(done.X, 0.45f, 0.55f);
        Assert.Equal(done.X, done.Y, 3);
        game.Host.RunSeconds(0.6f);

        Assert.Equal(target, piece.LocalPosition);
    }

    [Fact]
    public void AnimationsThatAreNoArrayOrEmptyStartNoMovement()
    {
        // A text in place of the array and a piece given no moves both stand still. The missing
        // position tween shows that no movement was started, not just one that covers no distance.
        var still = Piece("characters/lian.png", 0, 0, 0, 100);
        still["animations"] = "moveto";
        using var game = new GameFixture(Story(Plot("p1", characters: new[] { still, Piece("characters/old_man.png", 0, 0, 0, 100) })));

        game.Host.RunSeconds(0.5f);

        Assert.All(game.Dialog.actorsNode.Children, p => Assert.Equal(new Vector3(-640, 490, 0), p.LocalPosition));
        Assert.Null(game.Host.Stage.Tweens.Get(game.Dialog.actorsNode.Children[0], TweenKind.Position));
    }
}
