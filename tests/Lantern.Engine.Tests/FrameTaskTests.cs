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
