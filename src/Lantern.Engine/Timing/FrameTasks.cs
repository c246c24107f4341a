namespace Lantern.Engine;

/// <summary>What a frame task waits for before its next step.</summary>
public abstract class FrameWait
{
    /// <summary>Resume after this frame has been drawn (a screen capture reads what was drawn).</summary>
    public static readonly FrameWait EndOfFrame = new Simple("end of frame");

    /// <summary>Resume in the next frame.</summary>
    public static readonly FrameWait NextFrame = new Simple("next frame");

    /// <summary>Resume once another task has ended.</summary>
    public static FrameWait ForTask(FrameTask task) => new TaskWait(task);

    /// <summary>
    /// Resume in the first frame after work started with <see cref="Stage.RunInBackground"/> has
    /// finished (or failed: the step after the wait reads its outcome).
    /// </summary>
    public static FrameWait ForWork(Task work) => new WorkWait(work);

    /// <summary>
    /// Resume in the first frame at least this many seconds of the stage's clock on. The task
    /// asks for no frames meanwhile: the window's loop sleeps until then when nothing else moves.
    /// </summary>
    public static FrameWait ForSeconds(double seconds) => new TimeWait(seconds, everyFrame: false);

    /// <summary>
    /// Resume in the next frame that runs for any other reason, or at the latest in the first
    /// frame <paramref name="seconds"/> on: for a task that only watches what other things
    /// change, so it neither misses a frame nor keeps frames coming.
    /// </summary>
    public static FrameWait ForAnyFrame(double seconds = double.PositiveInfinity) => new TimeWait(seconds, everyFrame: true);

    private sealed class Simple : FrameWait
    {
        private readonly string _name;
        public Simple(string name) { _name = name; }
        public override string ToString() => _name;
    }

    internal sealed class TaskWait : FrameWait
    {
        public TaskWait(FrameTask task) { Task = task; }
        public FrameTask Task { get; }
    }

    internal sealed class WorkWait : FrameWait
    {
        public WorkWait(Task work) { Work = work; }
        public Task Work { get; }
    }

    internal sealed class TimeWait : FrameWait
    {
        public TimeWait(double seconds, bool everyFrame)
        {
            if (double.IsNaN(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "a wait cannot be negative");
            Seconds = seconds;
            EveryFrame = everyFrame;
        }

        public double Seconds { get; }
        public bool EveryFrame { get; }
    }
}

/// <summary>A running frame task: steps on the main thread across frames.</summary>
public sealed class FrameTask
{
    internal FrameTask(string name, IEnumerator<FrameWait?> steps)
    {
        Name = name;
        Steps = steps;
    }

    public string Name { get; }
    internal IEnumerator<FrameWait?> Steps { get; }
    internal FrameWait? Waiting { get; set; }
    internal long WaitingSince { get; set; }
    // for a timed wait: the stage's clock at which it is over
    internal double DueAt { get; set; }
    internal bool WaitingInEndPhase { get; set; }

    public bool IsDone { get; internal set; }

    /// <summary>The error that ended the task early, if any.</summary>
    public Exception? Error { get; internal set; }
}

/// <summary>
/// Runs frame tasks. A started task runs at once up to its first wait; it then resumes where its
/// wait says: at the end of the frame, in the next frame, or once another task has ended. An
/// error ends the task and is logged; the game goes on.
/// </summary>
public sealed class FrameTaskScheduler
{
    private readonly Stage _stage;
    private readonly List<FrameTask> _waiting = new();

    internal FrameTaskScheduler(Stage stage)
    {
        _stage = stage;
    }

    public int Count => _waiting.Count;

    /// <summary>The background work that waiting tasks wait for.</summary>
    internal Task[] WorkAwaited() => _waiting.Select(t => t.Waiting).OfType<FrameWait.WorkWait>().Select(w => w.Work).ToArray();

    // the clock adds up float steps: a wait of exactly some frames is not missed by a rounding
    private const double TimeSlack = 1e-6;

    /// <summary>
    /// Seconds of the stage's clock after the last frame until a task needs a frame: 0 when one
    /// waits for the next frame, the end of a frame, another task or background work (each looked
    /// at every frame); the time left of the soonest timed wait; infinity with none waiting.
    /// </summary>
    internal double SecondsUntilDue()
    {
        var soonest = double.PositiveInfinity;
        foreach (var task in _waiting)
        {
            if (task.Waiting is not FrameWait.TimeWait) return 0;
            soonest = Math.Min(soonest, Math.Max(0, task.DueAt - _stage.Time));
        }
        return soonest;
    }

    public FrameTask Start(IEnumerable<FrameWait?> routine, string name = "task")
    {
        var task = new FrameTask(name, routine.GetEnumerator());
        Step(task);
        return task;
    }

    private void Step(FrameTask task)
    {
        try
        {
            var more = task.Steps.MoveNext();
            // a host that counts frames exactly treats background work as taking none
            while (more && _stage.BackgroundWorkTakesNoFrames && task.Steps.Current is FrameWait.WorkWait work)
            {
                ((IAsyncResult)work.Work).AsyncWaitHandle.WaitOne();
                more = task.Steps.MoveNext();
            }
            if (more)
            {
                task.Waiting = task.Steps.Current ?? FrameWait.NextFrame;
                task.WaitingSince = _stage.FrameNumber;
                task.DueAt = task.Waiting is FrameWait.TimeWait timed ? _stage.Time + timed.Seconds : 0;
                task.WaitingInEndPhase = _stage.InEndOfFramePhase;
                if (!_waiting.Contains(task)) _waiting.Add(task);
                return;
            }
        }
        catch (Exception e)
        {
            task.Error = e;
            _stage.ReportError($"frame task '{task.Name}'", e);
        }
        task.IsDone = true;
        _waiting.Remove(task);
        task.Steps.Dispose();
    }

    /// <summary>Resumes the tasks waiting for a next frame or for a task that has ended.</summary>
    internal void AdvanceFrame()
    {
        foreach (var task in _waiting.ToArray())
        {
            var ready = task.Waiting switch
            {
                FrameWait.TaskWait w => w.Task.IsDone,
                FrameWait.WorkWait w => w.Work.IsCompleted,
                _ when task.Waiting == FrameWait.NextFrame => task.WaitingSince < _stage.FrameNumber,
                FrameWait.TimeWait w => task.WaitingSince < _stage.FrameNumber && (w.EveryFrame || _stage.Time >= task.DueAt - TimeSlack),
                _ => false,
            };
            if (ready) Step(task);
        }
    }

    /// <summary>Resumes the tasks waiting for the end of this frame.</summary>
    internal void AdvanceEndOfFrame()
    {
        foreach (var task in _waiting.ToArray())
        {
            if (task.Waiting != FrameWait.EndOfFrame) continue;
            // a wait asked for during this end phase means the end of the next frame
            if (task.WaitingSince == _stage.FrameNumber && task.WaitingInEndPhase) continue;
            Step(task);
        }
    }
}
