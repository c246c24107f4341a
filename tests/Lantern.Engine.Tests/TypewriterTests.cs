/*
 * Checks how a label's typewriter reveals text by the clock and when its finish steps run.
 * TypingLabel puts a label with a typewriter on the stage; a test sets Text, adds finish steps and
 * advances frames, comparing VisibleText and the number of finish calls. Steps run once, when the
 * text completes, when FinishNow is called, or on the next frame if they are added after
 * completion.
 */
using Lantern.Engine;

namespace Lantern.Engine.Tests;

public class TypewriterTests
{
    /// <summary>
    /// The rate is in characters per second; at sixty frames a second, the default of 30 reveals
    /// one character every two frames.
    /// </summary>
    private static TextLabel TypingLabel(HeadlessHost host, float cps = 30)
    {
        var node = host.Stage.Root.AddChild(new Node("label"));
        var label = node.SetWidget(new TextLabel());
        label.AddTypewriter(cps);
        return label;
    }

    [Fact]
    public void TextIsRevealedByTheClockFromTheFirstCharacter()
    {
        using var host = new HeadlessHost();
        var label = TypingLabel(host, cps: 30);
        var finished = 0;
        label.Text = "燈籠初上河面映著金光"; // ten characters: a third of a second
        label.Typewriter!.AddFinishStep(() => finished++);

        Assert.Equal("", label.VisibleText);
        // Six frames at two per character show three characters; the 14 frames further down bring
        // the total to 20, just enough for all ten.
        host.Frame(6); // 0.1 s
        Assert.Equal("燈籠初", label.VisibleText);
        Assert.True(label.Typewriter.IsTyping);

        host.Frame(14);
        Assert.Equal(label.Text, label.VisibleText);
        Assert.False(label.Typewriter.IsTyping);
        Assert.Equal(1, finished);
        host.Frame(10);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void FinishNowShowsEverythingAndRunsTheFinishStepsBeforeReturning()
    {
        using var host = new HeadlessHost();
        var label = TypingLabel(host);
        label.Text = "一段很長很長的文字";
        var order = new List<string>();
        label.Typewriter!.AddFinishStep(() => order.Add("step"));
        host.Frame(2);

        label.Typewriter.FinishNow();
        order.Add("returned");
        Assert.Equal(new[] { "step", "returned" }, order);
        Assert.Equal(label.Text, label.VisibleText);

        // Long enough for the text to have finished by itself, so a finish step that FinishNow had
        // left in place would run a second time.
        host.Frame(60);
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void AFinishStepAddedAfterTheTextIsCompleteRunsOnceOnTheNextFrame()
    {
        using var host = new HeadlessHost();
        var label = TypingLabel(host);
        label.Text = "短";
        // One character needs two frames at this rate, so the text is complete well before the
        // step is added.
        host.Frame(5);
        var ran = 0;
        label.Typewriter!.AddFinishStep(() => ran++);
        Assert.Equal(0, ran);
        host.Frame();
        Assert.Equal(1, ran);
        host.Frame(5);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void EmptyTextFinishesOnTheNextFrame()
    {
        using var host = new HeadlessHost();
        var label = TypingLabel(host);
        label.Text = "x";
        // The text is replaced before a frame has run, so nothing of "x" is ever typed. Empty text
        // still counts as a run that completes, or code waiting on the finish step would wait
        // forever.
        label.Text = "";
        var ran = 0;
        label.Typewriter!.AddFinishStep(() => ran++);
        host.Frame();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void ASurrogatePairIsNeverCutInHalf()
    {
        using var host = new HeadlessHost();
        var label = TypingLabel(host, cps: 60);
        // Each of these characters takes two UTF-16 units, so the string's length is 6. Revealing
        // a single unit would show half a character; one step must reveal the whole pair.
        label.Text = "𠀋𠀋𠀋";
        host.Frame(); // one character a frame, from the frame after the text was set
        Assert.Equal("𠀋", label.VisibleText);
    }

    [Fact]
    public void ALabelDestroyedDuringAFrameStopsTypingAndNeverRunsItsFinishSteps()
    {
        using var host = new HeadlessHost();
        var scene = host.Stage.Root.AddChild(new Node("scene"));
        var label = scene.AddChild(new Node("label")).SetWidget(new TextLabel());
        label.AddTypewriter(60);
        label.Text = "燈";
        var ran = 0;
        label.Typewriter!.AddFinishStep(() => ran++);

        // the scene is removed in the frame in which its text would be complete
        host.Stage.Post(scene.Destroy);
        host.Frame();

        Assert.Equal(0, ran);
        // The typewriter is stopped, not completed: its text was never fully shown, so it still
        // reports typing and its finish steps stay unrun.
        Assert.True(label.Typewriter.IsTyping);
        Assert.Null(scene.Parent);
    }
}
