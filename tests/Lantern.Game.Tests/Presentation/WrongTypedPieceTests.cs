using System.Numerics;
using System.Text.Json.Nodes;
using Lantern.Engine;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.Game.Tests.Presentation;

/// <summary>
/// Piece, map button and sound members of the wrong JSON type: the piece is left out or kept
/// with a sensible default, the scene goes on, and the log says which plot and member.
/// </summary>
public sealed class WrongTypedPieceTests
{
    private static JsonArray Story(params JsonObject[] plots) => new(Chapter("c1", plots));

    private static JsonNode Wrong(string json) => JsonNode.Parse(json)!;

    public static TheoryData<string, string> WrongFiles => new()
    {
        { "character", "{\"name\":\"lian.png\"}" },
        { "prop", "[\"props/lamp.png\"]" },
        { "map", "{}" },
        { "sound", "[1,2]" },
    };

    /// <summary>The second plot carries the wrong-typed file beside a good piece; the first is plain.</summary>
    private static JsonArray StoryWithWrongFile(string where, JsonNode file)
    {
        var bad = Piece("characters/lian.png", 0, 0, 100, 100);
        bad["file"] = file;
        var good = Piece("props/lamp.png", 10, 10, 50, 50);
        JsonObject second = where switch
        {
            "character" => Plot("p2", characters: new[] { bad, Piece("characters/old_man.png", 0, 0, 100, 300) }, props: new[] { good }),
            "prop" => Plot("p2", props: new[] { bad, good }),
            "map" => Plot("p2", text: null, options: new[]
            {
                MapOption("m1", bad, Plot("a1")),
                MapOption("m2", Piece("map/well.png", 600, 100, 100, 100), Plot("p3")),
            }),
            _ => Plot("p2", sounds: new[] { "sounds/bell.ogg" }, props: new[] { good }),
        };
        if (where == "sound") second["sound"] = new JsonArray(new JsonObject { ["file"] = file.DeepClone() });
        return Story(Plot("p1", sounds: new[] { "sounds/door.ogg" }), second, Plot("p3"));
    }

    [Theory]
    [MemberData(nameof(WrongFiles))]
    public void AFileThatIsNoTextLeavesThePieceOutAndTheStoryGoesOn(string where, string file)
    {
        using var game = new GameFixture(StoryWithWrongFile(where, Wrong(file)));

        game.TapScreen();
        game.TapScreen();

        Assert.Equal("p2", game.CurrentPlot);
        Assert.Empty(game.Host.Errors);
        Assert.Contains(game.Host.LogLines, l => l.Contains("of plot p2") && l.Contains("\"file\" is no file name"));
        switch (where)
        {
            case "character":
                Assert.Equal(new[] { "characters/old_man", "props/lamp" },
                    game.Dialog.actorsNode.Children.Select(n => n.GetWidget<PictureWidget>()!.Picture!.Source));
                break;
            case "prop":
                Assert.Equal("props/lamp", Assert.Single(game.Dialog.actorsNode.Children).GetWidget<PictureWidget>()!.Picture!.Source);
                break;
            case "map":
                Assert.Equal(1, Assert.Single(game.Buttons).GetBehaviour<CustomData>()!.Index);
                game.TapButton(0);
                break;
            case "sound":
                Assert.Null(game.Host.Audio.PlayingOn("sound"));
                break;
        }
        // the reader can go on reading
        if (where != "map")
        {
            game.TapScreen();
            game.TapScreen();
        }
        Assert.Equal("p3", game.CurrentPlot);
        Assert.Empty(game.Host.Errors);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("null", false)]
    [InlineData("\"true\"", true)]
    [InlineData("\"True\"", true)]
    [InlineData("\"yes\"", false)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("{}", false)]
    [InlineData("[true]", false)]
    public void AnyMirrorValueKeepsThePieceAndTheMapButton(string mirror, bool mirrored)
    {
        var piece = Piece("characters/lian.png", 0, 0, 100, 100);
        piece["mirrorH"] = Wrong(mirror);
        var button = Piece("map/well.png", 600, 100, 100, 100);
        button["mirrorH"] = Wrong(mirror);
        using var game = new GameFixture(Story(
            Plot("p1", characters: new[] { piece }),
            Plot("p2", text: null, options: new[] { MapOption("m1", button, Plot("a1")) })));

        var expected = mirrored ? new Vector3(0, 180, 0) : Vector3.Zero;
        Assert.Equal(expected, Assert.Single(game.Dialog.actorsNode.Children).LocalRotation);
        game.TapScreen();
        game.TapScreen();
        Assert.Equal(expected, Assert.Single(game.Buttons).LocalRotation);
        Assert.Empty(game.Host.Errors);
    }

    [Theory]
    [InlineData("width", "\"200\"", 266, 133)]
    [InlineData("width", "null", 266, 133)]
    [InlineData("height", "[100]", 134, 67)] // from the width of 100 and the picture's 2 : 1
    public void AWidthOrHeightOfTheWrongTypeIsTakenFromTheOtherAndThePicture(string member, string value, int width, int height)
    {
        var piece = Piece("characters/lian.png", 0, 0, 100, 100);
        piece[member] = Wrong(value);

        using var game = new GameFixture(Story(Plot("p1", characters: new[] { piece })));

        var w = Assert.Single(game.Dialog.actorsNode.Children).GetWidget<PictureWidget>()!;
        Assert.Equal((width, height), (w.Width, w.Height));
        Assert.Contains(game.Host.LogLines, l => l.Contains("of plot p1") && l.Contains($"\"{member}\" is no number"));
    }

    [Theory]
    [InlineData("x", "\"0\"")]
    [InlineData("y", "{}")]
    [InlineData("both", "null")]
    public void APieceWithoutAPlaceIsLeftOutWithALogLineAndAMapButtonToo(string member, string value)
    {
        JsonObject Broken(string file)
        {
            var p = Piece(file, 0, 0, 100, 100);
            if (member == "both")
            {
                p["width"] = Wrong(value);
                p["height"] = Wrong(value);
            }
            else p[member] = Wrong(value);
            return p;
        }
        using var game = new GameFixture(Story(
            Plot("p1", characters: new[] { Broken("characters/lian.png"), Piece("characters/old_man.png", 0, 0, 100, 300) }),
            Plot("p2", text: null, options: new[]
            {
                MapOption("m1", Broken("map/bridge.png"), Plot("a1")),
                MapOption("m2", Piece("map/well.png", 600, 100, 100, 100), Plot("b1")),
            })));

        Assert.Equal("characters/old_man", Assert.Single(game.Dialog.actorsNode.Children).GetWidget<PictureWidget>()!.Picture!.Source);
        game.TapScreen();
        game.TapScreen();
        Assert.Equal(1, Assert.Single(game.Buttons).GetBehaviour<CustomData>()!.Index);
        Assert.Contains(game.Host.LogLines, l => l.Contains("character \"characters/lian.png\"") || l.Contains("character 0 \"characters/lian.png\""));
        Assert.Contains(game.Host.LogLines, l => l.Contains("map button 0 \"map/bridge.png\" of plot p2") && l.Contains("left out"));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void AMovementWithWrongTypedMembersIsLeftOutAndThePieceStaysWithTheOthers()
    {
        var broken = Move(480, 270, 500);
        broken["duration"] = "fast";
        using var game = new GameFixture(Story(Plot("p1", characters: new[]
        {
            Piece("characters/lian.png", 0, 0, 0, 100, null, broken, Move(480, 270, 500)),
        })));

        game.Host.RunSeconds(0.6f);

        var piece = Assert.Single(game.Dialog.actorsNode.Children);
        Assert.Equal(new Vector3(0, 130, 0), piece.LocalPosition);
        Assert.Contains(game.Host.LogLines, l => l.Contains("\"animations\"[0] cannot run"));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void MapButtonsAfterAnEmptyFileAreNamedInTheLog()
    {
        using var game = new GameFixture(Story(Plot("p1", text: null, options: new[]
        {
            MapOption("m1", Piece("map/bridge.png", 100, 100, 100, 100), Plot("a1")),
            MapOption("m2", Piece("", 0, 0, 10, 10), Plot("b1")),
            MapOption("m3", Piece("map/well.png", 600, 100, 100, 100), Plot("c1")),
        })));

        Assert.Single(game.Buttons);
        Assert.Contains(game.Host.LogLines, l => l.Contains("map button 1 of plot p1 has no file: it and the 1 option(s) after it are not shown"));
    }
}
