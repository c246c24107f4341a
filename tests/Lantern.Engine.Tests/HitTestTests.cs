using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests;

public class HitTestTests
{
    private static Node Box(Node parent, string name, int depth, List<string> taps, int size = 200)
    {
        var node = parent.AddChild(new Node(name));
        node.SetWidget(new PictureWidget { Width = size, Height = size, Depth = depth });
        node.OnClick = n => taps.Add(n.Name);
        return node;
    }

    [Fact]
    public void TheTopmostWidgetByDepthTakesTheTapWhateverTheTreeOrder()
    {
        using var host = new HeadlessHost();
        var taps = new List<string>();
        Box(host.Stage.Root, "high", depth: 30, taps);
        Box(host.Stage.Root, "low", depth: 10, taps);
        host.Tap(0, 0);
        Assert.Equal(new[] { "high" }, taps);
    }

    [Fact]
    public void AtEqualDepthTheLaterNodeInTreeOrderIsOnTop()
    {
        using var host = new HeadlessHost();
        var taps = new List<string>();
        Box(host.Stage.Root, "first", depth: 5, taps);
        Box(host.Stage.Root, "second", depth: 5, taps);
        host.Tap(0, 0);
        Assert.Equal(new[] { "second" }, taps);
    }

    [Fact]
    public void ATapBlockerKeepsTapsFromWhatLiesBeneath()
    {
        using var host = new HeadlessHost();
        var taps = new List<string>();
        Box(host.Stage.Root, "story", depth: 0, taps, size: 1280);
        var backdrop = host.Stage.Root.AddChild(new Node("backdrop") { TapBlocker = true });
        backdrop.SetWidget(new PictureWidget { Width = 1280, Height = 720, Depth = 100 });
        Box(backdrop, "ok", depth: 101, taps, size: 100);

        host.Tap(400, 200); // on the backdrop only
        host.Tap(0, 0);     // on the dialog's button
        Assert.Equal(new[] { "ok" }, taps);
    }

    [Fact]
    public void HiddenAndDestroyedNodesTakeNoTaps()
    {
        using var host = new HeadlessHost();
        var taps = new List<string>();
        Box(host.Stage.Root, "under", depth: 0, taps);
        var parent = host.Stage.Root.AddChild(new Node("parent"));
        Box(parent, "hidden", depth: 10, taps);
        parent.SetActive(false);
        var destroyed = Box(host.Stage.Root, "destroyed", depth: 20, taps);
        destroyed.Destroy();

        host.Stage.QueueTap(Vector2.Zero);
        host.Frame();
        Assert.Equal(new[] { "under" }, taps);
    }

    [Fact]
    public void TheBoxFollowsPivotScaleAndMirroring()
    {
        using var host = new HeadlessHost();
        var taps = new List<string>();
        var piece = Box(host.Stage.Root, "piece", depth: 0, taps, size: 100);
        piece.Widget!.Pivot = new Vector2(0.5f, 1f); // hangs from the middle of its top edge
        piece.LocalPosition = new Vector3(300, 200, 0);
        piece.LocalScale = new Vector3(2, 2, 1);
        piece.LocalRotation = new Vector3(0, 180, 0);

        host.Tap(300, 250); // above the top edge
        host.Tap(300 + 90, 10); // inside: 200 wide, 200 tall below y = 200
        host.Tap(300, -5); // below the bottom edge
        Assert.Equal(new[] { "piece" }, taps);
    }
}
