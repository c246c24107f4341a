using Lantern.Engine;

namespace Lantern.Engine.Tests;

public class FrameTaskTests
{
    [Fact]
    public void WaitsResumeAtTheEndOfTheFrameInTheNextFrameAndAfterAnotherTask()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var stage = host.Stage;

        IEnumerable<FrameWait?> Inner()
        {
            log.Add($"inner start {stage.FrameNumber}");
            yield return FrameWait.EndOfFrame;
            log.Add($"inner end-of-frame {stage.FrameNumber}");
            yield return FrameWait.NextFrame;
            log.Add($"inner next {stage.FrameNumber}");
        }

        IEnumerable<FrameWait?> Outer()
        {
            log.Add($"outer start {stage.FrameNumber}");
            var inner = stage.Tasks.Start(Inner(), "inner");
            yield return FrameWait.ForTask(inner);
            log.Add($"outer after inner {stage.FrameNumber}");
        }

        // started inside a frame's handler, as a button would
        var button = stage.Root.AddChild(new Node("button"));
        button.SetWidget(new PictureWidget());
        var drawnBeforeEnd = false;
        button.OnClick = _ => stage.Tasks.Start(Outer(), "outer");
        host.Tap(button); // frame 1
        drawnBeforeEnd = log.Contains("inner end-of-frame 1");
        host.Frame(3); // the waiting task resumes in the same frame as the one it waits for ends

        Assert.True(drawnBeforeEnd);
        Assert.Equal(new[]
        {
            "outer start 1", "inner start 1", "inner end-of-frame 1", "inner next 2", "outer after inner 2",
        }, log);
        Assert.Equal(0, stage.Tasks.Count);
    }

    [Fact]
    public void EndOfFrameStepsRunAfterTheFrameIsDrawn()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        IEnumerable<FrameWait?> Capture()
        {
            yield return FrameWait.EndOfFrame;
            order.Add("capture");
        }
        host.Stage.Tasks.Start(Capture());
        host.Stage.RunFrame(1 / 60f, () => order.Add("draw"));
        Assert.Equal(new[] { "draw", "capture" }, order);
    }

    [Theory]
    [InlineData(0.5, 30)]     // a wait of whole frames is not missed by the clock's rounding
    [InlineData(0.51, 31)]
    [InlineData(0, 1)]
    public void ATimedWaitResumesInTheFirstFrameItsTimeHasCome(double seconds, int frames)
    {
        using var host = new HeadlessHost();
        var stage = host.Stage;
        var resumed = new List<long>();
        IEnumerable<FrameWait?> Timed()
        {
            yield return FrameWait.ForSeconds(seconds);
            resumed.Add(stage.FrameNumber);
        }
        stage.Tasks.Start(Timed());

        Assert.Equal(seconds, stage.SecondsUntilChange, 6);
        host.Frame(frames + 5);

        Assert.Equal(new long[] { frames }, resumed);
    }

    [Fact]
    public void AWatchResumesInTheNextFrameThatRunsAndAsksForAFrameOnlyWhenItsTimeHasCome()
    {
        using var host = new HeadlessHost();
        var stage = host.Stage;
        var resumed = new List<long>();
        IEnumerable<FrameWait?> Watch()
        {
            yield return FrameWait.ForAnyFrame();
            resumed.Add(stage.FrameNumber);
            yield return FrameWait.ForAnyFrame(1);
            resumed.Add(stage.FrameNumber);
        }
        stage.Tasks.Start(Watch());

        // a watch with no time asks for no frame; with one, for a frame when it is over
        Assert.Equal(double.PositiveInfinity, stage.SecondsUntilChange);
        host.Frame();
        Assert.Equal(new long[] { 1 }, resumed);
        Assert.Equal(1, stage.SecondsUntilChange, 6);
        // a frame that runs for its own reasons ends the wait early
        host.Frame();
        Assert.Equal(new long[] { 1, 2 }, resumed);
        Assert.Equal(0, stage.Tasks.Count);
    }

    [Fact]
    public void ATaskWaitingForTheNextFrameStillNeedsOneAtOnce()
    {
        using var host = new HeadlessHost();
        var stage = host.Stage;
        IEnumerable<FrameWait?> Both()
        {
            yield return FrameWait.ForSeconds(2);
        }
        IEnumerable<FrameWait?> EveryFrame()
        {
            while (true) yield return FrameWait.NextFrame;
        }
        stage.Tasks.Start(Both());
        Assert.Equal(2, stage.SecondsUntilChange, 6);
        stage.Tasks.Start(EveryFrame());
        Assert.Equal(0, stage.SecondsUntilChange);
    }

    [Fact]
    public void ANegativeWaitIsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameWait.ForSeconds(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameWait.ForAnyFrame(double.NaN));
    }

    [Fact]
    public void AnErrorEndsTheTaskWithItsErrorAndIsLogged()
    {
        using var host = new HeadlessHost();
        IEnumerable<FrameWait?> Faulty()
        {
            yield return FrameWait.NextFrame;
            throw new IOException("disk full");
        }
        var task = host.Stage.Tasks.Start(Faulty(), "save");
        host.Frame(2);
        Assert.True(task.IsDone);
        Assert.IsType<IOException>(task.Error);
        Assert.Contains(host.Errors, e => e.Contains("save") && e.Contains("disk full"));
    }
}
