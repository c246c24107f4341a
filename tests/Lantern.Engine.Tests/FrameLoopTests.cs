using System.Numerics;

namespace Lantern.Engine.Tests;

/// <summary>
/// The window's loop on a simulated clock: a window whose waits move the clock and whose frames
/// take no time, so the counts are those of the loop's policy alone.
/// </summary>
public class FrameLoopTests
{
    private const double Refresh = 1 / 60.0;

    private sealed class SimulatedWindow : ILoopWindow
    {
        public double Now { get; set; }
        public double End { get; set; } = 10;
        public bool ShouldClose => Now >= End;
        public bool NeedsShowing { get; set; }
        public Action<double>? Polled { get; set; }
        public List<double> Drawn { get; } = new();
        public List<double> Waits { get; } = new();
        public int Shows { get; private set; }

        public void PollInput() => Polled?.Invoke(Now);
        public void Draw() => Drawn.Add(Now);

        public void Show()
        {
            Shows++;
            NeedsShowing = false;
        }

        public void Wait(double seconds)
        {
            Waits.Add(seconds);
            Now += seconds;
        }

        public int DrawnBetween(double from, double to) => Drawn.Count(t => t >= from && t < to);
    }

    private static (Stage, SimulatedWindow, FrameLoop) Loop(double refresh = Refresh, double seconds = 10)
    {
        var stage = new Stage();
        var window = new SimulatedWindow { End = seconds };
        return (stage, window, new FrameLoop(stage, window, new LoopPolicy(refresh)));
    }

    private static TextLabel TypingLabel(Stage stage, float charactersPerSecond)
    {
        var label = stage.Root.AddChild(new Node("line")).SetWidget(new TextLabel());
        label.AddTypewriter(charactersPerSecond);
        return label;
    }

    [Fact]
    public void AStageWithNothingToDoDrawsOnlyItsFirstFrameAndPollsInShortSleeps()
    {
        var (_, window, loop) = Loop(seconds: 10);

        loop.Run();

        Assert.Single(window.Drawn);
        Assert.Equal(0, window.Shows - loop.FramesRun);
        var poll = loop.Policy.PollSeconds;
        Assert.All(window.Waits, w => Assert.InRange(w, 0.001, poll + 1e-9));
        // polling is all it does: about one pass a poll interval
        Assert.InRange(loop.Passes, 10 / poll - 5, 10 / poll + 5);
    }

    [Theory]
    [InlineData(1 / 60.0, 60)]
    [InlineData(1 / 144.0, 144)]
    [InlineData(1 / 30.0, 30)]
    public void MovementDrawsOnceARefreshAndNeverFaster(double refresh, int perSecond)
    {
        var (stage, window, loop) = Loop(refresh, seconds: 3);
        var node = stage.Root.AddChild(new Node("moving"));
        stage.Tweens.Opacity(node, 0f, 2f);

        loop.Run();

        Assert.InRange(window.DrawnBetween(0.5, 1.5), perSecond - 2, perSecond + 1);
        for (var i = 1; i < window.Drawn.Count; i++) Assert.True(window.Drawn[i] - window.Drawn[i - 1] >= refresh - 1e-9);
        // the tween is over after 2 s: nothing more is drawn
        Assert.Equal(0, window.DrawnBetween(2.1, 3));
        Assert.Equal(0f, node.Opacity);
    }

    [Theory]
    [InlineData(30f, 60)]
    [InlineData(5f, 10)]
    [InlineData(120f, 240)]
    public void TypingAloneDrawsAtTheTypewritersPace(float charactersPerSecond, int characters)
    {
        var (stage, window, loop) = Loop(seconds: 4);
        var label = TypingLabel(stage, charactersPerSecond);
        label.Text = new string('燈', characters);
        var typingSeconds = characters / (double)charactersPerSecond;

        loop.Run();

        Assert.False(label.Typewriter!.IsTyping);
        // one frame a character, or one a refresh when characters come faster than that
        var expected = Math.Min(charactersPerSecond, 60) * typingSeconds;
        Assert.InRange(window.Drawn.Count, expected - 2, expected + 4);
        // done when the text says, not later: a slow typewriter's steps are not cut short
        Assert.InRange(window.Drawn[^1], typingSeconds - 0.05, typingSeconds + 0.05);
    }

    [Fact]
    public void AStillTweenDrawsNothingUntilItEndsAndEndsOnTimeThoughInputCameMeanwhile()
    {
        var (stage, window, loop) = Loop(seconds: 3);
        var mask = stage.Root.AddChild(new Node("mask") { Opacity = 0f });
        var ended = new List<double>();
        // fading what is already clear: nothing to see until it ends
        stage.Tweens.Opacity(mask, 0f, 1f, () => ended.Add(window.Now));
        var sent = false;
        window.Polled = now =>
        {
            if (sent || now < 0.3) return;
            sent = true;
            stage.QueueKey(Key.Space);
        };

        loop.Run();

        var at = Assert.Single(ended);
        Assert.InRange(at, 1.0 - 1 / 60.0 - 1e-6, 1.0 + 2 / 60.0); // the first frame took a step of the tween
        Assert.InRange(window.Drawn.Count, 3, 4); // the first, the key's, the end (and one more for its finish step at most)
    }

    [Fact]
    public void ATapWhileIdleRunsAFrameWithinOnePoll()
    {
        var (stage, window, loop) = Loop(seconds: 3);
        var tapped = new List<double>();
        var button = stage.Root.AddChild(new Node("button"));
        button.SetWidget(new PictureWidget { Width = 100, Height = 100 });
        button.OnClick = _ => tapped.Add(window.Now);
        var sent = false;
        window.Polled = now =>
        {
            if (sent || now < 1.5) return;
            sent = true;
            stage.QueueTap(Vector2.Zero);
        };

        loop.Run();

        var at = Assert.Single(tapped);
        Assert.InRange(at, 1.5, 1.5 + loop.Policy.PollSeconds + 1e-9);
        Assert.Equal(2, window.Drawn.Count); // the first frame and the tap's
    }

    [Fact]
    public void APictureDrawnOnlyForACaptureIsDrawnOverBeforeItIsShown()
    {
        var (stage, window, loop) = Loop(seconds: 3);
        var shownWhenDrawn = new List<int>();
        window.Polled = now =>
        {
            if (now < 1.5 || shownWhenDrawn.Count > 0) return;
            shownWhenDrawn.Add(window.Shows);
            // a save: the end of the frame captures, changes the tree and discards the picture
            stage.Tasks.Start(Capture(stage));
        };

        loop.Run();

        // the first frame, then the capture's frame and its redraw, shown once
        Assert.Equal(3, window.Drawn.Count);
        Assert.Equal(window.Drawn[1], window.Drawn[2]);
        Assert.Equal(2, window.Shows);
        Assert.False(stage.PictureDiscarded);

        static IEnumerable<FrameWait?> Capture(Stage stage)
        {
            yield return FrameWait.EndOfFrame;
            stage.DiscardDrawnPicture();
        }
    }

    [Fact]
    public void AResizedOrUncoveredWindowIsShownAgainWithoutRunningAFrame()
    {
        var (_, window, loop) = Loop(seconds: 3);
        var resized = false;
        window.Polled = now =>
        {
            if (resized || now < 1) return;
            resized = true;
            window.NeedsShowing = true;
        };

        loop.Run();

        Assert.Single(window.Drawn);
        Assert.Equal(1, loop.ShowsOnly);
    }

    [Fact]
    public void TheStageClockFollowsTheTimeThatPassedWhileNothingRan()
    {
        var (stage, window, loop) = Loop(seconds: 8);
        var sent = false;
        window.Polled = now =>
        {
            if (sent || now < 7) return;
            sent = true;
            stage.QueueKey(Key.Space);
        };

        loop.Run();

        Assert.Equal(2, window.Drawn.Count);
        // what reads the stage's clock (an advertisement's readiness) sees the seven seconds
        Assert.InRange(stage.Time, 7, 7 + loop.Policy.PollSeconds + 1 / 60.0 + 1e-6);
    }

    [Fact]
    public void ATaskOnATimerDrawsOnlyWhenItsTimeComesAndSleepsBetween()
    {
        var (stage, window, loop) = Loop(seconds: 4.5);
        var ticks = new List<double>();
        IEnumerable<FrameWait?> Countdown()
        {
            for (var i = 0; i < 4; i++)
            {
                yield return FrameWait.ForSeconds(1);
                ticks.Add(window.Now);
            }
        }
        stage.Tasks.Start(Countdown(), "countdown");

        loop.Run();

        Assert.Equal(4, ticks.Count);
        // on the stage's clock, which the first frame's step put a frame ahead of the window's
        for (var i = 0; i < 4; i++) Assert.InRange(ticks[i], i + 1 - 1 / 60.0 - 1e-6, i + 1 + 1e-6);
        // the first frame and one a second: no frames while it waits, only short sleeps
        Assert.Equal(5, window.Drawn.Count);
        Assert.All(window.Waits, w => Assert.InRange(w, 0.001, loop.Policy.PollSeconds + 1e-9));
        // the clock the task reads moved on by the whole waits
        Assert.InRange(stage.Time, 4 - 1e-6, 4 + 2 / 60.0);
    }

    [Fact]
    public void ATaskThatWatchesTheFramesKeepsNoneComingButSeesEachOneThatRuns()
    {
        var (stage, window, loop) = Loop(seconds: 3);
        var seen = new List<long>();
        IEnumerable<FrameWait?> Watch()
        {
            while (true)
            {
                yield return FrameWait.ForAnyFrame();
                seen.Add(stage.FrameNumber);
            }
        }
        stage.Tasks.Start(Watch(), "watch");
        var label = TypingLabel(stage, 30f);
        label.Text = new string('燈', 15); // half a second of typing
        var sent = false;
        window.Polled = now =>
        {
            if (sent || now < 2) return;
            sent = true;
            stage.QueueKey(Key.Space);
        };

        loop.Run();

        // the typing's frames at its own pace, and the key's: the task saw each and asked for none
        Assert.InRange(window.Drawn.Count, 15, 19);
        Assert.Equal(window.Drawn.Count, seen.Count);
        Assert.InRange(window.Drawn[^1], 2, 2 + loop.Policy.PollSeconds + 1e-9);
    }

    [Fact]
    public void ReadyComesOnceWhenTheFirstFrameStepsHaveRun()
    {
        var (stage, window, loop) = Loop(seconds: 1);
        var behaviour = new RecordingBehaviour();
        var ready = new List<(double, bool)>();
        // a screen that a posted event builds: its first frame is the one after
        stage.Post(() => stage.Root.AddChild(new Node("screen")).AddBehaviour(behaviour));
        loop.Ready += () => ready.Add((window.Now, behaviour.FirstFrameRan));

        loop.Run();

        var (at, firstFrameRan) = Assert.Single(ready);
        Assert.True(firstFrameRan);
        Assert.InRange(at, 1 / 60.0 - 1e-9, 2 / 60.0);
    }

    private sealed class RecordingBehaviour : Behaviour
    {
        public bool FirstFrameRan { get; private set; }
        protected internal override void OnFirstFrame() => FirstFrameRan = true;
    }
}
