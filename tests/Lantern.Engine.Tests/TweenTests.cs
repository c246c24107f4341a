/*
 * Checks the stage's tweens of position, opacity and colour: how values follow the clock, when
 * finish steps run, and what ends a tween early. Tests start a tween through host.Stage.Tweens,
 * advance the host by frames of a sixtieth of a second and read the node's value and a count or
 * list of finish calls. Destroying a node must drop its tweens without running their finish,
 * leaving the tween count at 0.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests;

public class TweenTests
{
    [Fact]
    public void ATweenMovesLinearlyByTheClockAndFinishesOnceOnTheFrameItArrives()
    {
        using var host = new HeadlessHost();
        var node = host.Stage.Root.AddChild(new Node());
        var finished = 0;
        host.Stage.Tweens.Position(node, new Vector3(60, 0, 0), 1f, () => finished++);

        host.Frame(30);
        // Thirty frames are half a second, half of the way to 60. This value is compared to three
        // places, while the end value below must be exact.
        Assert.Equal(30f, node.LocalPosition.X, 3);
        Assert.Equal(0, finished);

        host.Frame(30);
        Assert.Equal(new Vector3(60, 0, 0), node.LocalPosition);
        Assert.Equal(1, finished);
        host.Frame(5);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void ASecondTweenOfTheSameKindStartsFromTheReachedValueAndOnlyItsFinishRuns()
    {
        using var host = new HeadlessHost();
        var node = host.Stage.Root.AddChild(new Node());
        node.Opacity = 1f;
        var calls = new List<string>();
        host.Stage.Tweens.Opacity(node, 0f, 1f, () => calls.Add("first"));
        host.Frame(30);
        var reached = node.Opacity;
        Assert.Equal(0.5f, reached, 3);

        // The new tween replaces the running one and starts from 0.5, not from 1 or 0. It lasts 30
        // frames, so after 15 it is halfway from 0.5 to 1, at 0.75.
        host.Stage.Tweens.Opacity(node, 1f, 0.5f, () => calls.Add("second"));
        host.Frame(15);
        Assert.Equal(reached + (1f - reached) * 0.5f, node.Opacity, 3);
        host.Frame(30);
        Assert.Equal(new[] { "second" }, calls);
        Assert.Equal(1f, node.Opacity);
    }

    [Fact]
    public void TweensOfDifferentKindsOnOneNodeRunSideBySide()
    {
        using var host = new HeadlessHost();
        var node = host.Stage.Root.AddChild(new Node());
        // The colour belongs to the widget, so the node needs one before its colour can be
        // tweened.
        node.SetWidget(new PictureWidget { Color = Color4.White });
        var calls = new List<string>();
        host.Stage.Tweens.Color(node, Color4.Clear, 0.5f, () => calls.Add("colour"));
        host.Stage.Tweens.Opacity(node, 0f, 0.5f, () => calls.Add("opacity"));
        host.RunSeconds(0.5f);
        // Both tweens arrive in the same frame, and their finish steps run in the order the tweens
        // were started.
        Assert.Equal(new[] { "colour", "opacity" }, calls);
        Assert.Equal(Color4.Clear, node.Widget!.Color);
    }

    /// <summary>
    /// A negative duration behaves like zero: the value is set inside the call, but the finish step
    /// waits for a frame, so it never runs before the caller has the call behind it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void AZeroDurationTweenAppliesAtOnceAndFinishesOnTheNextFrame(float duration)
    {
        using var host = new HeadlessHost();
        var node = host.Stage.Root.AddChild(new Node());
        var finished = 0;
        host.Stage.Tweens.Position(node, new Vector3(5, 6, 0), duration, () => finished++);

        Assert.Equal(new Vector3(5, 6, 0), node.LocalPosition);
        Assert.Equal(0, finished);
        host.Frame();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void ATweenStartedFromAFinishStepFinishesOnALaterFrame()
    {
        using var host = new HeadlessHost();
        var node = host.Stage.Root.AddChild(new Node());
        var frames = new List<long>();
        host.Stage.Tweens.Opacity(node, 0f, 0f, () =>
        {
            frames.Add(host.Stage.FrameNumber);
            // The inner tween has no duration either and replaces one of the same kind that is
            // just finishing. Its finish must fall in a later frame, so a chain of such tweens
            // cannot run through within a single frame.
            host.Stage.Tweens.Opacity(node, 1f, 0f, () => frames.Add(host.Stage.FrameNumber));
        });
        host.Frame(3);
        Assert.Equal(2, frames.Count);
        Assert.True(frames[1] > frames[0]);
    }

    [Fact]
    public void ADestroyedNodeLosesItsTweensWithoutRunningTheirFinish()
    {
        using var host = new HeadlessHost();
        var node = host.Stage.Root.AddChild(new Node());
        var finished = 0;
        host.Stage.Tweens.Position(node, Vector3.One, 0.2f, () => finished++);
        node.Destroy();
        host.RunSeconds(1);
        Assert.Equal(0, finished);
        Assert.Equal(0, host.Stage.Tweens.Count);
    }

    [Fact]
    public void ATweenWhoseNodeIsDestroyedInTheFrameItWouldFinishNeverRunsItsFinish()
    {
        using var host = new HeadlessHost();
        var layer = host.Stage.Root.AddChild(new Node("layer"));
        var piece = layer.AddChild(new Node("piece"));
        var finished = 0;
        host.Stage.Tweens.Position(piece, Vector3.One, 0f, () => finished++); // would finish in the next frame

        // The posted destroy runs within the frame in which the tween is due and must win over its
        // finish. It is the parent that is destroyed, so the tween has to be dropped for a node
        // further down.
        host.Stage.Post(layer.Destroy);
        host.Frame(3);

        Assert.Equal(0, finished);
        Assert.Equal(0, host.Stage.Tweens.Count);
    }

    [Fact]
    public void ATweenOnANodeDestroyedOffTheStageIsDroppedSoTheStageCanRest()
    {
        using var host = new HeadlessHost();
        var node = host.Stage.Root.AddChild(new Node());
        host.Stage.Tweens.Opacity(node, 0f, 5f);
        // Once detached, the node is destroyed without a stage around it, so the stage has to find
        // out by itself that the tween is dead. With five seconds left to run, the tween would
        // otherwise keep IsBusy true.
        node.Detach();
        node.Destroy();

        host.Frame();

        Assert.Equal(0, host.Stage.Tweens.Count);
        Assert.False(host.Stage.IsBusy);
    }
}
