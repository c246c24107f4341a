/*
 * Drives the stage's mouse and key input through HeadlessHost and checks which node is hovered,
 * pressed or clicked and what the stage's listeners hear. Box builds the clickable nodes, whose
 * handlers add their names to a list owned by the test. Host calls such as Press, Release, MoveTo
 * and Tap take effect before they return, so assertions follow directly. Changes to the tree and
 * input queued on the stage itself need a call to Frame before they show.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests;

/// <summary>The mouse as desktop buttons know it: hover, press, release inside, right click and wheel.</summary>
public class PointerTests
{
    /// <summary>
    /// A box is centred on its position: at x = 0 with the default size of 200 it covers -100 to
    /// 100 both ways. A higher depth puts it in front of boxes it overlaps.
    /// </summary>
    private static Node Box(Node parent, string name, float x, int depth, List<string> clicks, int size = 200)
    {
        var node = parent.AddChild(new Node(name) { LocalPosition = new Vector3(x, 0, 0) });
        node.SetWidget(new PictureWidget { Width = size, Height = size, Depth = depth });
        node.OnClick = n => clicks.Add(n.Name);
        return node;
    }

    [Theory]
    [InlineData(0f, 0f, "left")]         // let go where it was pressed
    [InlineData(80f, -60f, "left")]      // moved a little, still inside
    [InlineData(300f, 0f, null)]         // dragged onto the other button
    [InlineData(0f, 330f, null)]         // dragged off onto nothing
    public void AClickRunsOnlyWhenTheReleaseIsOverThePressedNode(float releaseX, float releaseY, string? clicked)
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Box(host.Stage.Root, "left", 0, 1, clicks);
        // This box covers x from 200 to 400, so a release at (300, 0) lands on it while the press
        // was on "left", and neither may be clicked.
        Box(host.Stage.Root, "right", 300, 1, clicks);

        host.Press(new Vector2(0, 0));
        Assert.Empty(clicks); // nothing happens on the way down
        host.Release(new Vector2(releaseX, releaseY));

        Assert.Equal(clicked == null ? Array.Empty<string>() : new[] { clicked }, clicks);
        // The press is forgotten on release whether or not it ended in a click; otherwise a later
        // release could still click the old node.
        Assert.Null(host.Stage.PressedNode);
    }

    [Fact]
    public void AReleaseWithoutAPressClicksNothing()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Box(host.Stage.Root, "button", 0, 1, clicks);
        host.Press(new Vector2(0, 330)); // pressed outside every node
        host.Release(new Vector2(0, 0));
        host.Release(new Vector2(0, 0)); // a second release after the first
        Assert.Empty(clicks);
    }

    [Fact]
    public void ATapStillClicksInOneFrameAndLeavesThePointerAlone()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Box(host.Stage.Root, "button", 0, 1, clicks);
        // The pointer is parked outside the button, so a tap that moved it would show up both in
        // PointerPosition and as a hovered node.
        host.MoveTo(new Vector2(500, 300));
        host.Tap(0, 0);
        Assert.Equal(new[] { "button" }, clicks);
        Assert.Equal(new Vector2(500, 300), host.Stage.PointerPosition);
        Assert.Null(host.Stage.HoveredNode);
    }

    [Fact]
    public void HoverFollowsThePointerAndTheTreeAndIsAnnouncedOnChangeOnly()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var button = Box(host.Stage.Root, "button", 0, 1, clicks);
        var changes = 0;
        host.Stage.PointerTargetsChanged += () => changes++;

        host.Hover(button);
        Assert.Same(button, host.Stage.HoveredNode);
        Assert.Equal(1, changes);
        host.MoveTo(new Vector2(10, 10)); // still over the same button
        Assert.Equal(1, changes);

        // a layer that opens under a still pointer takes the hover
        var layer = Box(host.Stage.Root, "layer", 0, 50, clicks, size: 600);
        host.Frame();
        Assert.Same(layer, host.Stage.HoveredNode);
        Assert.Equal(2, changes);

        layer.Destroy();
        host.Frame();
        Assert.Same(button, host.Stage.HoveredNode);

        host.MoveTo(null); // the pointer left the window
        Assert.Null(host.Stage.HoveredNode);
        // Four changes in all: onto the button, onto the layer, back to the button when the layer
        // goes, and off the window.
        Assert.Equal(4, changes);
    }

    [Fact]
    public void APressedNodeThatLeavesTheTreeIsLetGoAndItsReplacementIsNotClicked()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var first = Box(host.Stage.Root, "first", 0, 1, clicks);
        host.Press(new Vector2(0, 0));
        Assert.Same(first, host.Stage.PressedNode);

        // The node goes while the mouse button is still held, and "second" takes exactly its
        // place. The frame must clear the press, and the release must not pass the click on to a
        // node that was never pressed.
        first.Destroy();
        Box(host.Stage.Root, "second", 0, 1, clicks);
        host.Frame();
        Assert.Null(host.Stage.PressedNode);

        host.Release(new Vector2(0, 0));
        Assert.Empty(clicks);
    }

    [Fact]
    public void RightClickWheelAndKeyReleaseReachTheirListenersInTheInputStep()
    {
        using var host = new HeadlessHost();
        var heard = new List<string>();
        host.Stage.RightClick += p => heard.Add($"right {p.X},{p.Y}");
        host.Stage.Wheel += steps => heard.Add($"wheel {steps}");
        host.Stage.KeyUp += key => heard.Add($"up {key}");
        var clicks = new List<string>();
        Box(host.Stage.Root, "button", 0, 1, clicks);

        // The point (10, 20) lies inside the button, so the empty click list shows that a right
        // click does not run OnClick even over a clickable node. Unlike a tap, it does move the
        // pointer.
        host.RightClick(10, 20);
        host.Wheel(-1);
        host.Release(Key.Ctrl);

        Assert.Equal(new[] { "right 10,20", "wheel -1", "up Ctrl" }, heard);
        Assert.Empty(clicks); // a right click is no click
        Assert.Equal(new Vector2(10, 20), host.Stage.PointerPosition);
    }

    [Fact]
    public void AFailingListenerIsReportedAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        host.Stage.Wheel += _ => throw new InvalidOperationException("broken");
        var clicks = new List<string>();
        Box(host.Stage.Root, "button", 0, 1, clicks);
        // Both inputs are queued directly on the stage so that one frame handles them together;
        // the tap after the throwing wheel listener must still reach the button.
        host.Stage.QueueWheel(1);
        host.Stage.QueueTap(Vector2.Zero);
        host.Frame();
        Assert.Contains(host.Errors, e => e.Contains("wheel handler") && e.Contains("broken"));
        Assert.Equal(new[] { "button" }, clicks);
    }
}
