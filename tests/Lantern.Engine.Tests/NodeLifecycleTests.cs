/*
 * Pins down when a Behaviour gets its created, shown, first-frame and hidden steps as nodes are
 * copied from a template, hidden, shown and destroyed. A test builds a HeadlessHost, puts nodes
 * under its stage's root and advances time with Frame; Journal behaviours append their steps to a
 * list, which is then compared in exact order. Because that list keeps growing, later assertions
 * either skip the entries already checked or clear the list first. The remaining tests cover a
 * throwing step, reported in host.Errors, and whether the stage lets go of a removed behaviour.
 */
using Lantern.Engine;

namespace Lantern.Engine.Tests;

public class NodeLifecycleTests
{
    /// <summary>
    /// The factory closes over the returned list, so both nodes write into it and the caller can
    /// read the order across parent and child without holding the behaviours.
    /// </summary>
    private static (Template template, List<string> log) TwoLevelTemplate()
    {
        var log = new List<string>();
        var template = new Template("panel", () =>
        {
            var root = new Node("panel");
            root.AddBehaviour(new Journal(log, "panel"));
            var child = root.AddChild(new Node("child"));
            child.AddBehaviour(new Journal(log, "child"));
            return root;
        });
        return (template, log);
    }

    [Fact]
    public void ACopyRunsCreatedAndShownDuringTheCopyAndFirstFrameOnTheNextFrame()
    {
        using var host = new HeadlessHost();
        var (template, log) = TwoLevelTemplate();
        host.Frame();

        template.Instantiate(host.Stage.Root);
        // No frame has run since Instantiate, so these four entries come from the call itself.
        // Created reaches both nodes before shown reaches either, which lets a shown step rely on
        // the whole copy having been created.
        Assert.Equal(new[] { "panel.created", "child.created", "panel.shown", "child.shown" }, log);

        var frameOfCopy = host.Stage.FrameNumber;
        host.Frame();
        Assert.Equal(new[] { "panel.first", "child.first" }, log.Skip(4));
        Assert.Equal(frameOfCopy + 1, host.Stage.FrameNumber);

        // the first-frame steps run once, not on every later frame
        host.Frame();
        // Four entries from the copy plus two first-frame entries make six; a repeated first-frame
        // step would raise the count.
        Assert.Equal(6, log.Count);
    }

    [Fact]
    public void ACopyUnderAHiddenParentIsShownOnlyWhenTheParentIs()
    {
        using var host = new HeadlessHost();
        var (template, log) = TwoLevelTemplate();
        var hiddenParent = host.Stage.Root.AddChild(new Node("hidden"));
        hiddenParent.SetActive(false);

        var copy = template.Instantiate(hiddenParent);
        // Two frames pass under the hidden parent to show that the first-frame step waits for the
        // node to be shown and is not used up meanwhile.
        host.Frame(2);
        Assert.Equal(new[] { "panel.created", "child.created" }, log);
        Assert.False(copy.ActiveInHierarchy);

        // Showing the parent runs the shown steps inside this call, while the first-frame steps
        // still wait for the next frame.
        hiddenParent.SetActive(true);
        Assert.Equal(new[] { "panel.shown", "child.shown" }, log.Skip(2));
        host.Frame();
        Assert.Equal(new[] { "panel.first", "child.first" }, log.Skip(4));
    }

    [Fact]
    public void HidingAndShowingAnAncestorTellsEveryBehaviourBeneathOncePerChange()
    {
        using var host = new HeadlessHost();
        var (template, log) = TwoLevelTemplate();
        var copy = template.Instantiate(host.Stage.Root);
        host.Frame();
        log.Clear();

        copy.SetActive(false);
        // Setting the same value again is no change, so the log must hold one hidden entry per
        // node, not two.
        copy.SetActive(false);
        Assert.Equal(new[] { "panel.hidden", "child.hidden" }, log);

        log.Clear();
        copy.Children[0].SetActive(false); // hidden already through its parent: nothing to tell
        // The child's own flag is now false, so showing the panel leaves the child hidden and only
        // the panel is told.
        copy.SetActive(true);
        Assert.Equal(new[] { "panel.shown" }, log);
    }

    [Fact]
    public void ADestroyedNodeStaysUsableInItsFrameAndRunsItsHiddenStepOnceAtTheEnd()
    {
        using var host = new HeadlessHost();
        var (template, log) = TwoLevelTemplate();
        var copy = template.Instantiate(host.Stage.Root);
        host.Frame();
        log.Clear();

        var seenInHandler = new List<string>();
        var button = host.Stage.Root.AddChild(new Node("button"));
        // The button needs a widget with a size, or the tap would have no area to hit.
        button.SetWidget(new PictureWidget { Width = 50, Height = 50 });
        button.OnClick = _ =>
        {
            // Destroy only marks the node here: removal and the hidden steps come at the end of
            // the frame, so the second call must neither fail nor add a second hidden step.
            copy.Destroy();
            copy.Destroy();
            // the handler still finds the node where it was
            seenInHandler.Add(copy.Parent?.Name ?? "gone");
            seenInHandler.Add(copy.Children[0].Name);
        };

        host.Tap(button);
        Assert.Equal(new[] { "root", "child" }, seenInHandler);
        Assert.Equal(new[] { "panel.hidden", "child.hidden" }, log);
        // Tap has run its frame to the end by now, so the removal put off inside the handler is
        // complete.
        Assert.Null(copy.Parent);
        Assert.DoesNotContain(copy, host.Stage.Root.Children);

        host.Frame(2);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void ANodeDestroyedBeforeItsFirstFrameNeverGetsOne()
    {
        using var host = new HeadlessHost();
        var (template, log) = TwoLevelTemplate();
        // Instantiate has already run the shown steps, so a hidden step is owed even though no
        // frame has passed; the first-frame step is not.
        template.Instantiate(host.Stage.Root).Destroy();
        host.Frame(2);
        Assert.DoesNotContain("panel.first", log);
        Assert.Contains("panel.hidden", log);
    }

    [Fact]
    public void AnErrorInAStepIsReportedAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var node = new Node("faulty");
        // The throwing behaviour is added ahead of the journal, so an exception that broke off the
        // node's steps would keep "after.first" out of the log.
        node.AddBehaviour(new Failing());
        node.AddBehaviour(new Journal(log, "after"));
        host.Stage.Root.AddChild(node);
        host.Frame();

        Assert.Contains(host.Errors, e => e.Contains("Failing") && e.Contains("boom"));
        Assert.Contains("after.first", log);
    }

    [Fact]
    public void ARemovedNodeAndItsBehavioursAreNotKeptByTheStage()
    {
        using var host = new HeadlessHost();
        var removed = AddAndDestroy(host);
        host.Frame(2);

        // The first collection queues finalizable objects, the wait lets their finalizers run, and
        // the second collection reclaims what those objects still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(removed.IsAlive);
    }

    // its own method, so no local of the test keeps the behaviour alive
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference AddAndDestroy(HeadlessHost host)
    {
        var node = new Node("scene");
        var behaviour = new Journal(new List<string>(), "scene");
        node.AddBehaviour(behaviour);
        host.Stage.Root.AddChild(node);
        // A frame runs before the destroy, so the behaviour has been through its first-frame step
        // and whatever the stage keeps for that must have been released too.
        host.Frame();
        node.Destroy();
        return new WeakReference(behaviour);
    }

    private sealed class Failing : Behaviour
    {
        protected internal override void OnFirstFrame() => throw new InvalidOperationException("boom");
    }
}
