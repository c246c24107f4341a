namespace Lantern.Engine.Tests;

public class BackgroundWorkTests
{
    private static IEnumerable<FrameWait?> Waiting(Stage stage, Action work, List<string> log)
    {
        log.Add($"start {stage.FrameNumber}");
        var running = stage.RunInBackground(work);
        yield return FrameWait.ForWork(running);
        log.Add($"after {stage.FrameNumber} on the main thread: {Environment.CurrentManagedThreadId}");
        running.GetAwaiter().GetResult();
    }

    [Fact]
    public void FramesGoOnWhileTheWorkRunsAndTheTaskResumesInTheFrameAfterItEnds()
    {
        var stage = new Stage();
        var log = new List<string>();
        using var gate = new ManualResetEventSlim();
        var worker = 0;
        var task = stage.Tasks.Start(Waiting(stage, () =>
        {
            worker = Environment.CurrentManagedThreadId;
            gate.Wait(TimeSpan.FromSeconds(20));
        }, log));

        for (var i = 0; i < 5; i++) stage.RunFrame(1 / 60f);
        Assert.False(task.IsDone);
        Assert.Equal(0, stage.SecondsUntilChange);
        gate.Set();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsDone && DateTime.UtcNow < deadline) stage.RunFrame(1 / 60f);

        Assert.True(task.IsDone);
        Assert.Null(task.Error);
        Assert.Equal("start 0", log[0]);
        Assert.EndsWith($"on the main thread: {Environment.CurrentManagedThreadId}", log[1]);
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
    }

    [Fact]
    public void OnExactFramesTheTaskGoesOnInTheSameStepAsIfTheWorkTookNoTime()
    {
        var stage = new Stage { BackgroundWorkTakesNoFrames = true };
        var log = new List<string>();
        var task = stage.Tasks.Start(Waiting(stage, () => Thread.Sleep(50), log));

        Assert.True(task.IsDone);
        Assert.Equal(2, log.Count);
        Assert.StartsWith("after 0 ", log[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailureOfTheWorkEndsTheTaskWithItsError(bool exactFrames)
    {
        var stage = new Stage { BackgroundWorkTakesNoFrames = exactFrames };
        var errors = new List<string>();
        stage.ErrorRaised += (context, _) => errors.Add(context);
        var task = stage.Tasks.Start(Waiting(stage, () => throw new IOException("disk full"), new List<string>()), "writing");

        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsDone && DateTime.UtcNow < deadline) stage.RunFrame(1 / 60f);

        Assert.IsType<IOException>(task.Error);
        Assert.Equal(new[] { "frame task 'writing'" }, errors);
    }

    [Fact]
    public void SettlingWaitsForTheWorkInFlightAndLetsItsTaskTakeItsLastStep()
    {
        // a window that closes mid-save: the save's files and its last step come first
        var stage = new Stage();
        var log = new List<string>();
        var written = false;
        var task = stage.Tasks.Start(Waiting(stage, () => { Thread.Sleep(200); written = true; }, log));
        stage.RunFrame(1 / 60f);
        Assert.False(task.IsDone);

        Assert.True(stage.SettleBackgroundWork(TimeSpan.FromSeconds(20)));

        Assert.True(written);
        Assert.True(task.IsDone);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void SettlingGivesUpAtItsLimitAndSaysSo()
    {
        var stage = new Stage();
        using var gate = new ManualResetEventSlim();
        var task = stage.Tasks.Start(Waiting(stage, () => gate.Wait(TimeSpan.FromSeconds(20)), new List<string>()));

        Assert.False(stage.SettleBackgroundWork(TimeSpan.FromMilliseconds(50)));
        Assert.False(task.IsDone);
        gate.Set();
        Assert.True(stage.SettleBackgroundWork(TimeSpan.FromSeconds(20)));
        Assert.True(task.IsDone);
    }
}
