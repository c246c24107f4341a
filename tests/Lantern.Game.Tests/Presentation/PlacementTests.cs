/*
 * Pins how story coordinates become stage positions and how AnimationHelper moves a piece there.
 * Conversion is checked to the exact float. Movement is checked by starting it on a bare node and
 * running the headless host's time forward, since arrival actions run with its frames. Movement
 * targets go through the same mapping, so the positions expected there agree with the rectangle
 * cases.
 */
using System.Drawing;
using System.Numerics;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.Game.Tests.Presentation;

public class PlacementTests
{
    /// <summary>
    /// The cases fit lx = (x + w / 2) * 4/3 - 640 and ly = 490 - y * 4/3. For 100, 50, 200, 300
    /// that is 200 * 4/3 - 640 = -373.33 and 490 - 66.67 = 423.33.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 960, 540, 0f, 490f)]
    [InlineData(0, 0, 0, 0, -640f, 490f)]
    [InlineData(480, 270, 0, 0, 0f, 130f)]
    [InlineData(960, 540, 0, 0, 640f, -230f)]
    [InlineData(100, 50, 200, 300, -373.33331f, 423.33331f)]
    [InlineData(100, 50, 200, 0, -373.33331f, 423.33331f)] // the height plays no part
    public void MaterialRectanglesBecomeLayoutPositionsToTheLastBit(float x, float y, float w, float h, float lx, float ly)
    {
        var p = CoordinateHelper.ConvertToVelunPos(new RectangleF(x, y, w, h));

        Assert.Equal(new Vector3(lx, ly, 0f), p);
    }

    [Theory]
    [InlineData("300", 300f)]
    [InlineData("133.5", 133.5f)]
    // just above the midpoint between 1 and the next float: a detour through double rounds it down to 1
    [InlineData("1.0000000596046447753906250001", 1.00000012f)]
    public void StoryNumbersAreReadAsTheNearest32BitFloat(string json, float expected)
    {
        Assert.Equal(expected, StoryJson.ReadFloat(JsonNode.Parse(json)));
    }

    /// <summary>
    /// The piece starts at the origin. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Node Piece) Stage()
    {
        var host = new HeadlessHost();
        var piece = new Node("piece");
        host.Stage.Root.AddChild(piece);
        return (host, piece);
    }

    [Theory]
    [InlineData("moveto")]
    [InlineData("MoveTo")]
    [InlineData("MOVETO")]
    public void AMovetoInAnyCaseMovesThePieceAndRunsItsActionOnArrival(string type)
    {
        var (host, piece) = Stage();
        using var _ = host;
        var arrived = 0;

        AnimationHelper.DoAnimation(piece, Move(480, 270, 1500, type), new Vector2(0, 0), () => arrived++);
        // The movement lasts 1500 ms: at 1.4 s it is still under way, at 1.6 s it has arrived.
        host.RunSeconds(1.4f);
        Assert.Equal(0, arrived);
        Assert.NotEqual(new Vector3(0, 130, 0), piece.LocalPosition);
        host.RunSeconds(0.2f);

        Assert.Equal(new Vector3(0, 130, 0), piece.LocalPosition);
        Assert.Equal(1, arrived);
    }

    [Theory]
    [InlineData("fadein")]
    [InlineData("move")]
    [InlineData(null)]
    public void OtherMovementsLeaveThePieceAndNeverRunTheAction(string? type)
    {
        var (host, piece) = Stage();
        using var _ = host;
        var anim = Move(480, 270, 500);
        if (type == null) anim.Remove("type"); else anim["type"] = type;
        var arrived = false;

        AnimationHelper.DoAnimation(piece, anim, Vector2.Zero, () => arrived = true);
        host.RunSeconds(1);

        Assert.Equal(Vector3.Zero, piece.LocalPosition);
        Assert.False(arrived);
        // No tween exists at all, so nothing was started that could still arrive later.
        Assert.Equal(0, host.Stage.Tweens.Count);
    }

    [Fact]
    public void TheTargetIsTheTopCentreOfTheTargetRectangleOfThePiecesSize()
    {
        var (host, piece) = Stage();
        using var _ = host;

        // The movement names only the target corner; the width of 200 comes from the size argument
        // and shifts the target by 100 units.
        AnimationHelper.DoAnimation(piece, Move(100, 50, 100), new Vector2(200, 300), null);
        host.RunSeconds(0.2f);

        Assert.Equal(new Vector3(-373.33331f, 423.33331f, 0), piece.LocalPosition);
    }

    [Fact]
    public void ASecondMovementTakesOverAndOnlyItsActionRuns()
    {
        var (host, piece) = Stage();
        using var _ = host;
        var ran = new List<string>();

        AnimationHelper.DoAnimation(piece, Move(0, 0, 1000), Vector2.Zero, () => ran.Add("first"));
        // No frame runs between the two calls, so the piece still stands at the origin and halfway
        // to 640, -230 is 320, -115.
        AnimationHelper.DoAnimation(piece, Move(960, 540, 1000), Vector2.Zero, () => ran.Add("second"));
        host.RunSeconds(0.5f);
        // halfway along the straight line from where it stood to the second target
        Assert.Equal(320f, piece.LocalPosition.X, 0.5f);
        Assert.Equal(-115f, piece.LocalPosition.Y, 0.5f);
        // The total of 1.1 s is past the end of both movements, so a surviving first action would
        // show up in the list.
        host.RunSeconds(0.6f);

        Assert.Equal(new Vector3(640, -230, 0), piece.LocalPosition);
        Assert.Equal(new[] { "second" }, ran);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-200)]
    public void AMovementOfNoLengthPlacesThePieceAtOnceAndItsActionFollowsNextFrame(float duration)
    {
        var (host, piece) = Stage();
        using var _ = host;
        var arrived = false;

        AnimationHelper.DoAnimation(piece, Move(480, 270, duration), Vector2.Zero, () => arrived = true);

        // Checked before any frame runs: the position is set inside the call, while the action
        // waits.
        Assert.Equal(new Vector3(0, 130, 0), piece.LocalPosition);
        Assert.False(arrived);
        host.Frame();
        Assert.True(arrived);
        Assert.Contains(host.LogLines, l => l.Contains("placed at its target at once"));
    }
}
