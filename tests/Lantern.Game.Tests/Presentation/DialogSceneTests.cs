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
    private const string RemovedProp = "props/15_n7DkIo_960x540.png";

    private static JsonArray Story(params JsonObject[] plots) => new(Chapter("c1", plots));

    private static JsonObject Choice(string id, params JsonObject[] options) =>
        Plot(id, text: "往哪裡走？", options: options);

    [Fact]
    public void Text_with_two_options_types_then_offers_a_column_that_alone_takes_taps()
    {
        using var game = new GameFixture(Story(
            Choice("p1", Option("o1", "過橋", Plot("a1")), Option("o2", "回頭", Plot("b1"))),
            Plot("p2")));
        var scene = game.Dialog;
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

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 50, -50 })]
    [InlineData(3, new[] { 100, 0, -100 })]
    [InlineData(4, new[] { 150, 50, -50, -150 })]
    [InlineData(5, new[] { 200, 100, 0, -100, -200 })]
    public void Choice_buttons_stand_in_a_centred_column_one_margin_apart(int n, int[] ys)
    {
        var options = Enumerable.Range(0, n).Select(i => Option($"o{i}", $"選項{i}", Plot($"x{i}"))).ToArray();
        using var game = new GameFixture(Story(Plot("p1", text: null, options: options)));

        Assert.Equal(ys.Select(y => (float)y), game.Buttons.Select(b => b.LocalPosition.Y));
        Assert.All(game.Buttons, b => Assert.Equal(0f, b.LocalPosition.X));
        Assert.Equal(Enumerable.Range(0, n), game.Buttons.Select(b => b.GetBehaviour<CustomData>()!.Index));
    }

    [Fact]
    public void Text_without_options_ends_at_the_second_tap()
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
    public void Once_the_typing_has_ended_by_itself_one_tap_ends_the_scene()
    {
        using var game = new GameFixture(Story(Plot("p1", text: "短句。"), Plot("p2")));
        game.Host.RunSeconds(0.5f);
        Assert.False(game.Dialog.isShowing);

        game.TapScreen();

        Assert.Equal("p2", game.CurrentPlot);
    }

    [Fact]
    public void Text_types_at_a_reading_pace()
    {
        using var game = new GameFixture(Story(Plot("p1", text: new string('字', 90))));

        game.Host.RunSeconds(1f);

        Assert.InRange(game.Dialog.msgLabel.VisibleText.Length, 25, 35);
    }

    [Fact]
    public void A_plot_without_text_hides_both_boxes_and_offers_its_options_at_once()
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
    public void A_plot_without_text_or_options_ends_at_the_first_tap()
    {
        using var game = new GameFixture(Story(Plot("p1", text: null), Plot("p2")));
        Assert.False(game.Dialog.dialogBackground.ActiveSelf);

        game.TapScreen();

        Assert.Equal("p2", game.CurrentPlot);
    }

    [Fact]
    public void The_speaker_shows_in_the_title_box()
    {
        using var game = new GameFixture(Story(Plot("p1", title: "老船夫")));

        Assert.Equal("老船夫", game.Dialog.titleLabel.Text);
        Assert.True(game.Dialog.dialogTitle.ActiveInHierarchy);
        Assert.True(game.Dialog.dialogBackground.ActiveInHierarchy);
    }

    [Fact]
    public void A_choice_scene_replaced_in_the_frame_its_typing_ends_leaves_the_new_scene_its_taps()
    {
        // one character: its typing ends on the second frame after the scene was built
        using var game = new GameFixture(Story(
            Plot("p1", text: "嗯", options: new[] { Option("o1", "走", Plot("a1")) }),
            Plot("p2", text: "好。"),
            Plot("p3")));
        var old = game.Dialog;
        Assert.True(old.msgLabel.Typewriter!.IsTyping);

        // a save standing on p2 is loaded just then: the old scene goes in the frame its typing would end
        game.StartAt("p2");

        Assert.NotNull(game.Director.background.Node.OnClick);
        Assert.Empty(old.menuBase.Children);
        game.TapScreen();
        game.TapScreen();
        Assert.Equal("p3", game.CurrentPlot);
    }

    [Fact]
    public void An_even_ending_hides_the_boxes_and_goes_on()
    {
        using var game = new GameFixture(Story(Plot(EvenEnding, text: "天亮了。"), Plot("after")));
        var scene = game.Dialog;
        Assert.False(scene.dialogBackground.ActiveSelf);
        Assert.False(scene.dialogTitle.ActiveSelf);

        game.TapScreen();
        game.TapScreen();

        Assert.Equal("after", game.CurrentPlot);
    }

    [Fact]
    public void An_odd_ending_stops_the_story_for_good_once_its_text_is_complete()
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
        Assert.Null(game.Director.background.Node.OnClick);
    }

    [Fact]
    public void A_choice_on_an_odd_ending_stops_the_story_too()
    {
        using var game = new GameFixture(Story(Plot(OddEnding, text: null, options: new[] { Option("o1", "再來", Plot("again")) })));

        game.TapButton(0);
        game.TapButton(0);

        Assert.Equal(OddEnding, game.CurrentPlot);
    }

    [Fact]
    public void Characters_are_sized_by_height_and_picture_proportions_and_an_empty_file_ends_the_list()
    {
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

    [Theory]
    [InlineData(100, 133)]   // 133.33334
    [InlineData(100.125, 134)] // 133.5 exactly: to the even neighbour
    [InlineData(99.375, 132)]  // 132.5
    [InlineData(100.875, 134)] // 134.5
    [InlineData(101, 135)]     // 134.66667
    public void Piece_heights_round_halves_to_even(float height, int expected)
    {
        using var game = new GameFixture(Story(Plot("p1", props: new[] { Piece("props/lamp.png", 0, 0, 10, height) })));

        Assert.Equal(expected, game.Dialog.actorsNode.Children[0].GetWidget<PictureWidget>()!.Height);
    }

    [Theory]
    [InlineData("characters/lian.png", 100, 266, 133)]       // 400 x 200: 2 x 133
    [InlineData("characters/old_man.png", 100.5, 44, 134)]   // 100 x 300: 134 / 3 = 44.67, cut to 44
    [InlineData("characters/old_man.png", 101, 45, 135)]     // 135 / 3 = 45
    public void Piece_widths_follow_the_pictures_proportions_cut_toward_zero(string file, float height, int width, int expected)
    {
        using var game = new GameFixture(Story(Plot("p1", characters: new[] { Piece(file, 0, 0, 999, height) })));

        var w = game.Dialog.actorsNode.Children[0].GetWidget<PictureWidget>()!;
        Assert.Equal((width, expected), (w.Width, w.Height));
    }

    [Fact]
    public void A_piece_whose_picture_cannot_be_loaded_is_left_out_and_the_rest_of_the_list_goes_on()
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
    public void A_listed_prop_is_removed_after_its_movement_and_stays_without_one()
    {
        using var game = new GameFixture(Story(
            Plot("p1", props: new[] { Piece(RemovedProp, 0, 0, 96, 54, null, Move(480, 0, 500)), Piece("props/lamp.png", 0, 0, 50, 50, null, Move(100, 0, 500)) }),
            Plot("p2", props: new[] { Piece(RemovedProp, 0, 0, 96, 54) })));
        var actors = game.Dialog.actorsNode;
        Assert.Equal(2, actors.Children.Count);

        game.Host.RunSeconds(0.7f);
        var left = Assert.Single(actors.Children);
        Assert.Equal("props/lamp", left.GetWidget<PictureWidget>()!.Picture?.Source);

        game.TapScreen();
        game.TapScreen();
        game.Host.RunSeconds(2);
        Assert.Equal("p2", game.CurrentPlot);
        Assert.Single(game.Dialog.actorsNode.Children);
    }

    [Fact]
    public void A_character_with_two_moves_goes_straight_to_the_second_target()
    {
        using var game = new GameFixture(Story(Plot("p1", characters: new[]
        {
            Piece("characters/lian.png", 0, 0, 0, 100, null, Move(960, 0, 1000), Move(480, 270, 1000)),
        })));
        var piece = game.Dialog.actorsNode.Children[0];
        var start = new Vector3(-640, 490, 0);
        var target = new Vector3(0, 130, 0);

        game.Host.RunSeconds(0.5f);
        // on the straight line to the second target, about halfway, never towards the first
        var done = (piece.LocalPosition - start) / (target - start);
        Assert.InRange(done.X, 0.45f, 0.55f);
        Assert.Equal(done.X, done.Y, 3);
        game.Host.RunSeconds(0.6f);

        Assert.Equal(target, piece.LocalPosition);
    }

    [Fact]
    public void Animations_that_are_no_array_or_empty_start_no_movement()
    {
        var still = Piece("characters/lian.png", 0, 0, 0, 100);
        still["animations"] = "moveto";
        using var game = new GameFixture(Story(Plot("p1", characters: new[] { still, Piece("characters/old_man.png", 0, 0, 0, 100) })));

        game.Host.RunSeconds(0.5f);

        Assert.All(game.Dialog.actorsNode.Children, p => Assert.Equal(new Vector3(-640, 490, 0), p.LocalPosition));
        Assert.Null(game.Host.Stage.Tweens.Get(game.Dialog.actorsNode.Children[0], TweenKind.Position));
    }
}
