using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.Game.Tests.Presentation;

public class DirectorTests
{
    private static JsonArray Story(params JsonObject[] plots) => new(Chapter("c1", plots));

    /// <summary>Taps through the plot shown: the first tap finishes the typing, the second ends it.</summary>
    private static void Next(GameFixture game)
    {
        game.TapScreen();
        game.TapScreen();
    }

    [Fact]
    public void TheFirstPlotFadesInFromTheOpaqueMask()
    {
        using var game = new GameFixture(Story(Plot("p1")), start: false);
        game.Build();
        Assert.Equal(1f, game.Director.maskLayer.Opacity);

        game.TitleMenu.GetBehaviour<GMMenu>()!.ClickStarGame();
        game.Host.RunSeconds(0.5f);
        Assert.InRange(game.Director.maskLayer.Opacity, 0.4f, 0.6f);
        game.Host.RunSeconds(0.6f);

        Assert.Equal(0f, game.Director.maskLayer.Opacity);
        Assert.Same(game.Director, Global.director);
        Assert.Equal("p1", game.CurrentPlot);
    }

    [Fact]
    public void TheSameBackgroundTwiceDoesNotFadeAndANewOneDoes()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2"), Plot("p3", background: Garden)));
        var bg = game.Director.background;
        game.Host.RunSeconds(1);
        var hall = bg.Picture;
        Assert.Equal("backgrounds/hall", hall?.Source);

        Next(game);
        Assert.Equal("p2", game.CurrentPlot);
        Assert.Null(game.Host.Stage.Tweens.Get(bg.Node, TweenKind.Color));
        Assert.Same(hall, bg.Picture);
        Assert.Equal(Color4.White, bg.Color);

        Next(game);
        Assert.Equal("p3", game.CurrentPlot);
        Assert.NotNull(game.Host.Stage.Tweens.Get(bg.Node, TweenKind.Color));
        // the incoming picture waits beneath while the old one fades
        Assert.Equal("backgrounds/garden", game.Director.backgroundNew.Picture?.Source);
        Assert.True(game.Director.backgroundNew.Depth < bg.Depth);
        game.Host.RunSeconds(0.6f);
        Assert.Equal("backgrounds/garden", bg.Picture?.Source);
        Assert.Equal(Color4.White, bg.Color);
        Assert.Null(game.Director.backgroundNew.Picture);
        Assert.Equal(Color4.Clear, game.Director.backgroundNew.Color);
        Assert.Equal("backgrounds/garden", game.Director.backgroundImage);
    }

    [Fact]
    public void ALabelPlotShowsBlackAtOnceAndTheNextBackgroundFadesInEvenWhenItWasShownBefore()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2", background: ""), Plot("p3")));
        var bg = game.Director.background;
        game.Host.RunSeconds(1);

        Next(game);
        Assert.Equal("p2", game.CurrentPlot);
        Assert.NotNull(game.Scene.GetBehaviour<JustLabelScene>());
        Assert.Equal("backgrounds/black_bg", bg.Picture?.Source);
        Assert.Equal(Color4.Black, bg.Color);
        Assert.Equal("", game.Director.backgroundImage);
        Assert.Null(game.Host.Stage.Tweens.Get(bg.Node, TweenKind.Color));

        Next(game);
        Assert.Equal("p3", game.CurrentPlot);
        Assert.NotNull(game.Host.Stage.Tweens.Get(bg.Node, TweenKind.Color));
        Assert.Equal("backgrounds/hall", game.Director.backgroundNew.Picture?.Source);
        game.Host.RunSeconds(0.6f);
        Assert.Equal("backgrounds/hall", bg.Picture?.Source);
        Assert.Equal(Color4.White, bg.Color);
    }

    [Fact]
    public void ALabelPlotReachedDuringACrossFadeStaysOnBlack()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2", background: Garden), Plot("p3", background: "")));
        var bg = game.Director.background;
        game.Host.RunSeconds(1);

        Next(game); // the garden fades in over half a second
        Next(game); // a quick reader is already past it
        game.Host.RunSeconds(1);

        Assert.Equal("p3", game.CurrentPlot);
        Assert.Equal("backgrounds/black_bg", bg.Picture?.Source);
        Assert.Equal(Color4.Black, bg.Color);
    }

    [Fact]
    public void ABackgroundThatFailsToLoadLeavesNoneAndTheNextOneShowsAtOnce()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2", background: "backgrounds/lost.png"), Plot("p3", background: Garden)));
        var bg = game.Director.background;
        game.Host.RunSeconds(1);

        Next(game);
        Assert.Equal("backgrounds/lost", game.Director.backgroundImage);
        game.Host.RunSeconds(0.6f);
        Assert.Null(bg.Picture);

        Next(game);
        // nothing to fade out: the picture is there at once and fades up to white
        Assert.Equal("backgrounds/garden", bg.Picture?.Source);
        Assert.NotNull(game.Host.Stage.Tweens.Get(bg.Node, TweenKind.Color));
        game.Host.RunSeconds(0.6f);
        Assert.Equal(Color4.White, bg.Color);
        Assert.Null(game.Director.backgroundNew.Picture);
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void ACrossFadeStartedDuringAnotherTakesOverAndEndsOnTheLatestPicture()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2", background: Garden), Plot("p3")));
        var bg = game.Director.background;
        game.Host.RunSeconds(1);

        Next(game); // hall to garden
        game.Host.Frame(10);
        var reached = bg.Color.A;
        Assert.InRange(reached, 0.1f, 0.9f);
        Next(game); // back to the hall before the garden is in

        Assert.Equal("backgrounds/hall", game.Director.backgroundNew.Picture?.Source);
        game.Host.RunSeconds(0.6f);
        Assert.Equal("backgrounds/hall", bg.Picture?.Source);
        Assert.Equal(Color4.White, bg.Color);
        Assert.Null(game.Director.backgroundNew.Picture);
    }

    [Fact]
    public void InheritKeepsTheMusicPlayingAndAnEmptyFileStopsIt()
    {
        using var game = new GameFixture(Story(
            Plot("p1", music: "music/river.ogg"),
            Plot("p2", music: "inherit"),
            Plot("p3", music: "music/inherit_night.ogg"),
            Plot("p4", music: ""),
            Plot("p5", music: "inherit")));
        var audio = game.Host.Audio;
        Assert.Equal("music/river", audio.PlayingOn("music"));

        Next(game);
        Next(game);
        Assert.Equal("p3", game.CurrentPlot);
        Assert.Equal("music/river", audio.PlayingOn("music"));
        Assert.Single(audio.Events, e => e.Action == "play" && e.Channel == "music");

        Next(game);
        Assert.Null(audio.PlayingOn("music"));
        Assert.Contains(new AudioEvent("release", "-", "music/river"), audio.Events);

        Next(game);
        Assert.Equal("p5", game.CurrentPlot);
        Assert.Null(audio.PlayingOn("music")); // inherit of silence stays silent
    }

    [Fact]
    public void OnlyTheFirstSoundPlaysAndNoSoundOrAnEmptyFirstOneStopsTheChannel()
    {
        using var game = new GameFixture(Story(
            Plot("p1", sounds: new[] { "sounds/bell.ogg", "sounds/door.ogg" }),
            Plot("p2", sounds: Array.Empty<string>()),
            Plot("p3", sounds: new[] { "sounds/door.ogg" }),
            Plot("p4", sounds: new[] { "", "sounds/bell.ogg" })));
        var audio = game.Host.Audio;
        Assert.Equal("sounds/bell", audio.PlayingOn("sound"));
        Assert.DoesNotContain(audio.Events, e => e.Clip == "sounds/door");

        Next(game);
        Assert.Null(audio.PlayingOn("sound"));
        Next(game);
        Assert.Equal("sounds/door", audio.PlayingOn("sound"));
        Next(game);
        Assert.Null(audio.PlayingOn("sound"));
        Assert.DoesNotContain(audio.Events.SkipWhile(e => e.Clip != "sounds/door"), e => e.Action == "play" && e.Clip == "sounds/bell");
    }

    [Fact]
    public void WithTheMusicSwitchOffPlotsNeitherStartNorStopMusic()
    {
        using var game = new GameFixture(Story(
            Plot("p1", music: "music/river.ogg"),
            Plot("p2", music: "music/night.ogg"),
            Plot("p3", music: "")));
        var audio = game.Host.Audio;
        Assert.Equal("music/river", audio.PlayingOn("music"));
        PlayerData.systemMusic = false;
        var before = audio.Events.Count;

        Next(game);
        Next(game);

        Assert.Equal("p3", game.CurrentPlot);
        Assert.Equal("music/river", audio.PlayingOn("music"));
        Assert.DoesNotContain(audio.Events.Skip(before), e => e.Channel == "music");
    }

    [Fact]
    public void TheSwitchesStopTheChannelsAndRestartTheCurrentPlotsClips()
    {
        using var game = new GameFixture(Story(Plot("p1", music: "music/river.ogg", sounds: new[] { "sounds/bell.ogg" })));
        var audio = game.Host.Audio;

        PlayerData.systemMusic = false;
        game.Director.ToggleMusic();
        PlayerData.systemSound = false;
        game.Director.ToggleSound();
        Assert.Null(audio.PlayingOn("music"));
        Assert.Null(audio.PlayingOn("sound"));

        PlayerData.systemMusic = true;
        game.Director.ToggleMusic();
        PlayerData.systemSound = true;
        game.Director.ToggleSound();
        Assert.Equal("music/river", audio.PlayingOn("music"));
        Assert.Equal("sounds/bell", audio.PlayingOn("sound"));
    }

    [Fact]
    public void TurningTheMusicBackOnOverAnInheritPlotPlaysTheReadingsMusicAgain()
    {
        using var game = new GameFixture(Story(Plot("p1", music: "music/river.ogg"), Plot("p2", music: "inherit")));
        Next(game);
        Assert.Equal("music/river", game.Host.Audio.PlayingOn("music"));

        PlayerData.systemMusic = false;
        game.Director.ToggleMusic();
        Assert.Null(game.Host.Audio.PlayingOn("music"));
        PlayerData.systemMusic = true;
        game.Director.ToggleMusic();

        Assert.Equal("p2", game.CurrentPlot);
        Assert.Equal("music/river", game.Host.Audio.PlayingOn("music"));
    }

    [Fact]
    public void MusicNamedWhileTheSwitchIsOffIsTheOneThatComesBack()
    {
        using var game = new GameFixture(Story(
            Plot("p1", music: "music/river.ogg"), Plot("p2", music: "music/night.ogg"), Plot("p3", music: "inherit"), Plot("p4", music: "")));
        PlayerData.systemMusic = false;
        game.Director.ToggleMusic();
        Next(game);
        Next(game);
        Assert.Null(game.Host.Audio.PlayingOn("music"));

        PlayerData.systemMusic = true;
        game.Director.ToggleMusic();
        Assert.Equal("p3", game.CurrentPlot);
        Assert.Equal("music/night", game.Host.Audio.PlayingOn("music"));

        // a plot that names no music ends the reading's music: the switch brings back silence
        Next(game);
        PlayerData.systemMusic = false;
        game.Director.ToggleMusic();
        PlayerData.systemMusic = true;
        game.Director.ToggleMusic();
        Assert.Null(game.Host.Audio.PlayingOn("music"));
    }

    [Theory]
    [InlineData("+", 3, 7)]
    [InlineData("+", -10, -6)]
    [InlineData("-", 3, 0)]
    [InlineData("*", 2, 0)]
    public void AValueEffectAddsForPlusAndSetsZeroForEveryOtherType(string type, int amount, int expected)
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2", values: new[] { Effect(type, GameFixture.Courage, amount) })),
            new JsonArray(Variable(GameFixture.Courage, 4)));

        Next(game);

        Assert.Equal("p2", game.CurrentPlot);
        Assert.Equal(expected, PlayerData.getConditionValue(GameFixture.Courage));
    }

    [Fact]
    public void ValueEffectsApplyInOrderAndAgainEachTimeThePlotIsPresented()
    {
        using var game = new GameFixture(Story(Plot("p1", values: new[]
        {
            Effect("+", GameFixture.Courage, 2),
            Effect("+", "new-variable", "5"), // a text amount; an unknown key is added
        })));
        Assert.Equal(2, PlayerData.getConditionValue(GameFixture.Courage));
        Assert.Equal(5, PlayerData.getConditionValue("new-variable"));

        // the last plot has no next plot: it is presented again, and its effects apply again
        Next(game);
        Assert.Equal("p1", game.CurrentPlot);
        Assert.Equal(4, PlayerData.getConditionValue(GameFixture.Courage));

        game.StartAt("p1");
        Assert.Equal(6, PlayerData.getConditionValue(GameFixture.Courage));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void WithoutANextPlotTheCurrentOneIsPresentedAgainWithAFreshScene()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2")));
        Next(game);
        var scene = game.Scene;

        Next(game);
        game.Host.Frame();

        Assert.Equal("p2", game.CurrentPlot);
        Assert.NotSame(scene, game.Scene);
        Assert.Single(game.Director.centerNode.Children);
        Assert.True(game.Director.Node.ActiveInHierarchy);
    }

    [Fact]
    public void APlotWithoutANextPlotTellsTheReaderAndOffersTheMenu()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2")));
        Next(game);
        Assert.Empty(game.Director.menuNode.Children);

        Next(game);
        game.Host.Frame();

        var notice = game.Host.Stage.Root.Find(Notice.NodeName)!.FindWidgetInSubtree<TextLabel>()!.Text;
        Assert.Equal(GMDirector.CannotGoOn, notice);
        Assert.Single(game.Director.menuNode.Children, n => !n.IsDestroyed && n.GetBehaviour<MenuLayer>() != null);
        Assert.Contains(game.Host.LogLines, l => l.Contains("plot p2 has no next plot"));
    }

    [Fact]
    public void TheMenuPlotReturnsToTheTitleAndStaysTheCurrentPlot()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot(Global.plotMenu, text: "回到首頁"), Plot("p3")));

        Next(game);

        Assert.Equal(Global.plotMenu, game.CurrentPlot);
        Assert.False(game.Director.Node.ActiveInHierarchy);
        Assert.True(game.TitleMenu.ActiveInHierarchy);
        Assert.Null(game.Host.Audio.PlayingOn("music"));
    }

    [Fact]
    public void ALastPlotThatJumpsToTheMenuPlotReturnsToTheTitle()
    {
        // the menu plot is only a jump target here: no plot object carries it
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2", jump: Global.plotMenu)));

        Next(game);
        Assert.True(game.Director.Node.ActiveInHierarchy);
        Next(game);

        Assert.False(game.Director.Node.ActiveInHierarchy);
        Assert.True(game.TitleMenu.ActiveInHierarchy);
        Assert.Equal("p2", game.CurrentPlot);

        // starting again from the title begins at the first plot, on a clean scene container
        game.TitleMenu.GetBehaviour<GMMenu>()!.ClickStarGame();
        game.Host.Frame();
        Assert.Equal("p1", game.CurrentPlot);
        Assert.Single(game.Director.centerNode.Children);
    }

    [Theory]
    [InlineData(true, 300, 301)]
    [InlineData(false, 49, 50)]
    public void SendGoldRaisesTheGemCounterOrPutsItBack(bool isFront, int sprite, int label)
    {
        using var game = new GameFixture(Story(Plot("p1")));
        PlayerData.gemCount = 1234;

        game.Director.SendGold(isFront);

        var count = game.Director.goldSprite.Node.Children[0].GetWidget<TextLabel>()!;
        Assert.Equal(sprite, game.Director.goldSprite.Depth);
        Assert.Equal(label, count.Depth);
        Assert.Equal("1234", count.Text);
    }

    [Fact]
    public void TheGemCounterShowsTheBalanceWhenTheStoryStarts()
    {
        using var game = new GameFixture(Story(Plot("p1")));

        var count = game.Director.goldSprite.Node.Children[0].GetWidget<TextLabel>()!;
        Assert.Equal(Global.gameInitGemCount.ToString(), count.Text);
    }

    // ---- where the story gives no answer ----

    [Fact]
    public void AnUnknownPlotToResumeAtStartsTheStoryFromItsFirstPlot()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2")));
        Next(game);

        game.StartAt("not-a-plot");

        Assert.Equal("p1", game.CurrentPlot);
        Assert.Contains(game.Host.LogLines, l => l.Contains("no plot \"not-a-plot\" to resume at"));
        Assert.Single(game.Director.centerNode.Children);
    }

    [Fact]
    public void AnUnknownCurrentPlotWhenASceneEndsGoesOnFromTheFirstPlot()
    {
        using var game = new GameFixture(Story(Plot("p1"), Plot("p2")));
        PlayerData.plotUuid = "gone";

        Next(game);

        Assert.Equal("p1", game.CurrentPlot);
        Assert.Contains(game.Host.LogLines, l => l.Contains("no plot \"gone\" to go on from"));
        Assert.Empty(game.Host.Errors);
    }

    [Theory]
    [InlineData("a.p")]
    [InlineData("x")]
    public void ABackgroundTextTooShortForAnExtensionIsNoBackground(string file)
    {
        using var game = new GameFixture(Story(Plot("p1", background: file)));

        Assert.NotNull(game.Scene.GetBehaviour<JustLabelScene>());
        Assert.Contains(game.Host.LogLines, l => l.Contains($"background file \"{file}\" of plot p1 is too short"));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void MusicAndSoundTextsTooShortForAnExtensionStopTheirChannels()
    {
        using var game = new GameFixture(Story(
            Plot("p1", music: "music/river.ogg", sounds: new[] { "sounds/bell.ogg" }),
            Plot("p2", music: "abc", sounds: new[] { "ab" })));

        Next(game);

        Assert.Null(game.Host.Audio.PlayingOn("music"));
        Assert.Null(game.Host.Audio.PlayingOn("sound"));
        Assert.Contains(game.Host.LogLines, l => l.Contains("music file \"abc\" of plot p2 is too short"));
        Assert.Empty(game.Host.Errors);
    }

    public static TheoryData<JsonObject> BrokenEffects => new()
    {
        new JsonObject { ["expression"] = new JsonObject { ["type"] = "+", ["arg2"] = new JsonObject { ["value"] = 1 } } },
        new JsonObject { ["expression"] = new JsonObject { ["type"] = "+", ["arg1"] = new JsonObject { ["arg1"] = GameFixture.Courage } } },
        new JsonObject { ["expression"] = new JsonObject { ["arg1"] = new JsonObject { ["arg1"] = GameFixture.Courage }, ["arg2"] = new JsonObject { ["value"] = 1 } } },
        Effect("+", GameFixture.Courage, "many"),
    };

    [Theory]
    [MemberData(nameof(BrokenEffects))]
    public void AValueEffectMissingItsVariableAmountOrTypeIsSkippedAndTheOthersApply(JsonObject broken)
    {
        using var game = new GameFixture(Story(Plot("p1", values: new[] { broken, Effect("+", GameFixture.Courage, 2) })),
            new JsonArray(Variable(GameFixture.Courage, 4)));

        Assert.Equal(6, PlayerData.getConditionValue(GameFixture.Courage));
        Assert.Contains(game.Host.LogLines, l => l.Contains("a value effect of plot p1 is skipped"));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void AnEffectWithoutExpressionDoesNothing()
    {
        using var game = new GameFixture(Story(Plot("p1", values: new[] { new JsonObject { ["note"] = "none" } })),
            new JsonArray(Variable(GameFixture.Courage, 4)));

        Assert.Equal(4, PlayerData.getConditionValue(GameFixture.Courage));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void AStoryThatCannotBeLoadedShowsWhyOnScreenAndInTheLog()
    {
        using var game = new GameFixture(Story(Plot("p1")), start: false);
        File.Delete(Path.Combine(game.Content, "elements", "trees.json"));

        game.Build();

        var error = game.Host.Stage.Root.Find("StoryError");
        Assert.NotNull(error);
        Assert.True(error!.ActiveInHierarchy);
        var message = error.FindWidgetInSubtree<TextLabel>()!.Text;
        Assert.Contains("elements/trees", message);
        Assert.Contains(game.Host.LogLines, l => l.StartsWith("Error: The story cannot be started") && l.Contains("elements/trees"));
        // it covers the title menu, whose buttons no longer take taps
        Assert.Same(error, game.Host.Stage.HitTest(new System.Numerics.Vector2(380, 95)));
    }

    [Theory]
    [InlineData("1.5")]
    [InlineData("1e10")]
    [InlineData("\"abc\"")]
    public void AStoryVariableThatIsNoWholeNumberIsNamedOnTheErrorScreen(string init)
    {
        var variable = Variable(GameFixture.Courage, 0);
        variable["name"] = "勇氣";
        variable["init"]!["value"] = JsonNode.Parse(init);
        using var game = new GameFixture(Story(Plot("p1")), new JsonArray(variable), start: false);

        game.Build();

        var error = game.Host.Stage.Root.Find("StoryError");
        Assert.NotNull(error);
        var message = error!.FindWidgetInSubtree<TextLabel>()!.Text;
        Assert.Contains("勇氣", message);
        Assert.Contains(GameFixture.Courage, message);
        Assert.Same(error, game.Host.Stage.HitTest(new System.Numerics.Vector2(380, 95)));
    }
}
