using System.Collections.Concurrent;
using System.Numerics;

namespace Lantern.Engine;

/// <summary>A widget as it is drawn this frame: its placement in layout space and its opacity.</summary>
public readonly record struct DrawItem(Widget Widget, Matrix3x2 World, float Opacity);

/// <summary>
/// The live node tree and its frame. Each frame runs, in this order: input (taps, pointer, keys,
/// events posted from other threads); first-frame steps of behaviours created on an earlier frame;
/// tweens, typewriters and frame tasks; removal of destroyed nodes (their hidden steps run);
/// drawing; end-of-frame task steps (a screen capture reads what was drawn).
/// The layout space is 1280 x 720 units, origin at the centre, y upwards.
/// </summary>
public sealed class Stage
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly ConcurrentQueue<InputEvent> _input = new();
    private readonly List<Behaviour> _awaitingFirstFrame = new();
    private readonly Dictionary<Behaviour, long> _createdOnFrame = new(ReferenceEqualityComparer.Instance);
    private readonly List<Node> _destroyed = new();
    private readonly List<DrawItem> _drawScratch = new();
    private readonly List<Typewriter> _typewriterScratch = new();

    public Stage()
    {
        Root = new Node("root") { RootOf = this };
        Root.RefreshShown(this);
        Tweens = new TweenRunner(this);
        Tasks = new FrameTaskScheduler(this);
    }

    public Node Root { get; }
    public TweenRunner Tweens { get; }
    public FrameTaskScheduler Tasks { get; }

    /// <summary>Number of the frame being run (1 for the first).</summary>
    public long FrameNumber { get; private set; }

    /// <summary>Seconds since the stage started, by the host's clock.</summary>
    public double Time { get; private set; }

    public float DeltaTime { get; private set; }

    public IAudioBackend Audio { get; set; } = new SilentAudioBackend();
    public IScreenCapture? ScreenCapture { get; set; }

    /// <summary>
    /// How every label's text is shown, applied when it is drawn: a reader's choice of script
    /// converts here, so the labels, the stored files and the story keep their own text.
    /// </summary>
    public Func<string, string>? TextForDisplay { get; set; }

    /// <summary>
    /// How many lines a label of a width wraps a text into at a font size, as the window draws it
    /// (its face's own advances and line breaking, the text as displayed); null on a host that
    /// draws no text (the headless host), where screens estimate.
    /// </summary>
    public Func<string, int, float, int>? CountLines { get; set; }

    /// <summary>The text as the reader sees it on screen.</summary>
    public string ShowText(string text) => TextForDisplay is { } convert && text.Length > 0 ? convert(text) : text;

    internal bool InEndOfFramePhase { get; private set; }

    /// <summary>Keys pressed, in the input phase of the frame.</summary>
    public event Action<Key>? KeyDown;

    /// <summary>A behaviour has had its first-frame step: a screen or layer is up and filled in (self-voicing reads it then).</summary>
    public event Action<Behaviour>? BehaviourStarted;

    /// <summary>Keys let go, in the input phase of the frame (for keys held down, such as Ctrl).</summary>
    public event Action<Key>? KeyUp;

    /// <summary>The left button went down (at a layout-space point, or null outside the layout), in the input phase of the frame, before any click.</summary>
    public event Action<Vector2?>? PointerPressed;

    /// <summary>A right click at a layout-space point, in the input phase of the frame.</summary>
    public event Action<Vector2>? RightClick;

    /// <summary>A middle-button click at a layout point (the wheel pressed).</summary>
    public event Action<Vector2>? MiddleClick;

    /// <summary>Mouse wheel steps, in the input phase of the frame: positive away from the reader (up), negative towards (down).</summary>
    public event Action<float>? Wheel;

    /// <summary>
    /// The hovered or pressed node has changed (see <see cref="HoveredNode"/>, <see cref="PressedNode"/>).
    /// Raised once a frame at most, after destroyed nodes have left and before drawing.
    /// </summary>
    public event Action? PointerTargetsChanged;

    /// <summary>Where the pointer is in layout space; null when it is outside the layout (in the bars, out of the window) or unknown.</summary>
    public Vector2? PointerPosition { get; private set; }

    /// <summary>The node a click would reach under the pointer now (or a tap blocker), or null.</summary>
    public Node? HoveredNode { get; private set; }

    /// <summary>The node under the pointer when the left button went down, while it is held; its click runs on release over it.</summary>
    public Node? PressedNode { get; private set; }

    private Node? _announcedHover, _announcedPress;

    /// <summary>An error that a handler, step or task raised; it has been logged and the game goes on.</summary>
    public event Action<string, Exception>? ErrorRaised;

    // ---- input, from any thread ----

    /// <summary>
    /// A tap at a layout-space point, handled in the next frame's input phase: a press and a
    /// release at one point, so the node there gets its click at once. It leaves the pointer where it was.
    /// </summary>
    public void QueueTap(Vector2 layoutPoint) => _input.Enqueue(new InputEvent(InputKind.Tap, layoutPoint));

    public void QueueKey(Key key) => _input.Enqueue(new InputEvent(InputKind.KeyDown, Key: key));

    public void QueueKeyUp(Key key) => _input.Enqueue(new InputEvent(InputKind.KeyUp, Key: key));

    /// <summary>The pointer moved to a layout-space point, or out of the layout (null).</summary>
    public void QueuePointerMove(Vector2? layoutPoint) => _input.Enqueue(new InputEvent(InputKind.Move, layoutPoint));

    /// <summary>The left button went down at a layout-space point (null: outside the layout).</summary>
    public void QueuePress(Vector2? layoutPoint) => _input.Enqueue(new InputEvent(InputKind.Press, layoutPoint));

    /// <summary>
    /// The left button came up at a layout-space point (null: outside the layout). The node
    /// pressed gets its click only when the release is over it too, as desktop buttons do.
    /// </summary>
    public void QueueRelease(Vector2? layoutPoint) => _input.Enqueue(new InputEvent(InputKind.Release, layoutPoint));

    public void QueueRightClick(Vector2 layoutPoint) => _input.Enqueue(new InputEvent(InputKind.RightClick, layoutPoint));

    public void QueueMiddleClick(Vector2 layoutPoint) => _input.Enqueue(new InputEvent(InputKind.MiddleClick, layoutPoint));

    /// <summary>Wheel steps: positive up, negative down.</summary>
    public void QueueWheel(float steps) => _input.Enqueue(new InputEvent(InputKind.Wheel, Steps: steps));

    /// <summary>Runs an action on the main thread in the next frame's input phase.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>
    /// Starts work that takes longer than a frame (encoding a picture, writing files) on a worker
    /// thread; a frame task waits for it with <see cref="FrameWait.ForWork"/> and carries on on
    /// the main thread. The work must not touch nodes or the stores: it gets what it needs
    /// before it starts and hands results back through the task.
    /// </summary>
    public Task RunInBackground(Action work) => Task.Run(work);

    /// <summary>
    /// Waits, up to <paramref name="limit"/>, for the background work that frame tasks wait for
    /// (a save's files being written), then runs one frame without drawing so that those tasks
    /// take their next step. For a window that closes: what the reader was shown as saved is
    /// written whole before the process ends, or taken back.
    /// </summary>
    public bool SettleBackgroundWork(TimeSpan limit)
    {
        var running = Tasks.WorkAwaited();
        if (running.Length == 0) return true;
        bool settled;
        try
        {
            settled = Task.WaitAll(running, limit);
        }
        catch (AggregateException)
        {
            // a failed work is told by the task that waits for it, in the frame below
            settled = true;
        }
        RunFrame(0f);
        return settled;
    }

    /// <summary>
    /// True on a host that counts frames exactly (the headless host): a task that waits for
    /// background work holds the main thread until the work is done and goes on in the same
    /// step, so a test sees the same frames on any machine. The window leaves it false.
    /// </summary>
    public bool BackgroundWorkTakesNoFrames { get; set; }

    // ---- the frame ----

    public void RunFrame(float deltaSeconds, Action? draw = null)
    {
        // said by this frame or not at all: a host that never draws again keeps no stale word
        PictureDiscarded = false;
        FrameNumber++;
        DeltaTime = deltaSeconds;
        Time += deltaSeconds;

        while (_posted.TryDequeue(out var action)) Guard(action, "posted event");
        while (_input.TryDequeue(out var input)) Dispatch(input);

        RunFirstFrameSteps();

        Tweens.Advance(deltaSeconds);
        AdvanceTypewriters(deltaSeconds);
        Tasks.AdvanceFrame();

        RemoveDestroyed();
        RefreshPointerTargets();

        if (draw != null) Guard(draw, "drawing");
        Audio.Update();

        InEndOfFramePhase = true;
        try { Tasks.AdvanceEndOfFrame(); }
        finally { InEndOfFramePhase = false; }
    }

    /// <summary>True while something moves or waits: a tween, typing text, a frame task, queued input.</summary>
    public bool IsBusy
    {
        get
        {
            if (Tweens.Count > 0 || Tasks.Count > 0 || !_input.IsEmpty || !_posted.IsEmpty || _destroyed.Count > 0) return true;
            if (AwaitsFirstFrames) return true;
            return Root.AnyInSubtree(n => n.Widget is TextLabel { Typewriter: { HasPendingWork: true } });
        }
    }

    /// <summary>
    /// Seconds of frame clock after the last frame until the next frame has something to do:
    /// 0 while anything moves or waits at full rate (a moving tween, a frame task waiting for the
    /// next frame, queued input, a posted event, a first-frame step, a node to remove); else the
    /// time of the next typed character, of the end of a tween that holds still or of a task's
    /// timed wait; infinity when nothing will change until input comes.
    /// </summary>
    public double SecondsUntilChange
    {
        get
        {
            if (!_input.IsEmpty || !_posted.IsEmpty || _destroyed.Count > 0) return 0;
            if (AwaitsFirstFrames) return 0;
            var soonest = Math.Min(Tasks.SecondsUntilDue(), Tweens.SecondsUntilChange());
            if (soonest <= 0) return 0;
            Root.VisitSubtree(n =>
            {
                if (n.Widget is TextLabel { Typewriter: { HasPendingWork: true } tw }) soonest = Math.Min(soonest, tw.SecondsUntilChange(this));
            });
            return soonest;
        }
    }

    /// <summary>
    /// Moves the stage's clock on by time in which nothing was pending, so no frame ran: what
    /// reads the clock (an advertisement's readiness) sees the time that really passed.
    /// </summary>
    public void PassTime(double seconds)
    {
        if (seconds > 0) Time += seconds;
    }

    /// <summary>True while a shown behaviour still waits for its first-frame step: the screen is not ready for the reader yet.</summary>
    public bool AwaitsFirstFrames
    {
        get
        {
            foreach (var b in _awaitingFirstFrame)
            {
                if (b.Node.ActiveInHierarchy) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Says that this frame's picture is only for a capture and the tree changes after it (a
    /// save's screenshot of the story without the record screen): the window draws the tree again
    /// at once and shows that, so the reader never sees the picture taken and the result comes a
    /// frame sooner. Said before the frame is drawn, the window draws the picture for the capture
    /// alone and never into itself.
    /// </summary>
    public void DiscardDrawnPicture() => PictureDiscarded = true;

    /// <summary>True from <see cref="DiscardDrawnPicture"/> to the end of the frame that said it.</summary>
    public bool PictureDiscarded { get; private set; }

    /// <summary>
    /// A frame for a window that shows what it draws: when the frame's picture was only for a
    /// capture (<see cref="DiscardDrawnPicture"/>), the tree is drawn again at once, so what the
    /// window shows next is the tree as it stands.
    /// </summary>
    public void RunFrameToShow(float deltaSeconds, Action draw)
    {
        RunFrame(deltaSeconds, draw);
        if (!PictureDiscarded) return;
        PictureDiscarded = false;
        RunFrame(0f, draw);
    }

    /// <summary>The layout picture drawn this frame; only valid at the end of the frame.</summary>
    public RgbImage CaptureScreen()
    {
        var capture = ScreenCapture ?? throw new InvalidOperationException("This host cannot capture the screen.");
        return capture.Capture();
    }

    // ---- behaviours ----

    internal void Attach(Node subtree)
    {
        subtree.ForEachInSubtree(n =>
        {
            foreach (var b in n.Behaviours.ToArray()) Create(b);
        });
    }

    internal void Create(Behaviour behaviour)
    {
        if (behaviour.CreatedOn == this) return;
        behaviour.CreatedOn = this;
        _createdOnFrame[behaviour] = FrameNumber;
        _awaitingFirstFrame.Add(behaviour);
        Guard(behaviour.OnCreated, behaviour, "created");
    }

    private void RunFirstFrameSteps()
    {
        foreach (var b in _awaitingFirstFrame.ToArray())
        {
            if (_createdOnFrame[b] >= FrameNumber) continue;
            if (b.Node.Stage != this || b.Node.IsDestroyedInTree)
            {
                _awaitingFirstFrame.Remove(b);
                _createdOnFrame.Remove(b);
                continue;
            }
            // a behaviour whose node is hidden gets its first frame once it is shown
            if (!b.Node.ActiveInHierarchy) continue;
            _awaitingFirstFrame.Remove(b);
            _createdOnFrame.Remove(b);
            Guard(b.OnFirstFrame, b, "first frame");
            if (BehaviourStarted is { } started) Guard(() => started(b), "behaviour started");
        }
    }

    private void AdvanceTypewriters(float dt)
    {
        // gathered first: a finish step may change the tree
        var typewriters = _typewriterScratch;
        Root.VisitSubtree(n =>
        {
            if (n.Widget is TextLabel { Typewriter: { HasPendingWork: true } tw }) typewriters.Add(tw);
        });
        try
        {
            // a label on its way out stops typing: its finish steps would act for a scene that is gone
            foreach (var tw in typewriters)
            {
                if (!tw.Label.Node.IsDestroyedInTree) tw.Advance(this, dt);
            }
        }
        finally
        {
            typewriters.Clear();
        }
    }

    // ---- destruction ----

    internal void MarkDestroyed(Node node) => _destroyed.Add(node);

    private void RemoveDestroyed()
    {
        if (_destroyed.Count == 0) return;
        var nodes = _destroyed.ToArray();
        _destroyed.Clear();
        foreach (var node in nodes)
        {
            if (node.Stage != this) continue;
            node.RefreshShown(this, forceHidden: true);
            node.ForEachInSubtree(n =>
            {
                Tweens.Forget(n);
                foreach (var b in n.Behaviours)
                {
                    _awaitingFirstFrame.Remove(b);
                    _createdOnFrame.Remove(b);
                }
            });
            node.Detach();
        }
        // a hidden step may have destroyed more
        if (_destroyed.Count > 0) RemoveDestroyed();
    }

    // ---- input ----

    private enum InputKind { Tap, KeyDown, KeyUp, Move, Press, Release, RightClick, MiddleClick, Wheel }

    private readonly record struct InputEvent(InputKind Kind, Vector2? Point = null, Key Key = default, float Steps = 0);

    private void Dispatch(InputEvent input)
    {
        switch (input.Kind)
        {
            case InputKind.Tap:
                Click(HitTest(input.Point!.Value));
                break;
            case InputKind.KeyDown:
                if (KeyDown is { } keyDown) Guard(() => keyDown(input.Key), "key handler");
                break;
            case InputKind.KeyUp:
                if (KeyUp is { } keyUp) Guard(() => keyUp(input.Key), "key handler");
                break;
            case InputKind.Move:
                PointerPosition = input.Point;
                break;
            case InputKind.Press:
                PointerPosition = input.Point;
                PressedNode = input.Point is { } pressedAt ? HitTest(pressedAt) : null;
                if (PointerPressed is { } pressedListeners) Guard(() => pressedListeners(input.Point), "press handler");
                break;
            case InputKind.Release:
                PointerPosition = input.Point;
                var pressed = PressedNode;
                PressedNode = null;
                // a press dragged off its node and let go elsewhere does nothing
                if (pressed != null && input.Point is { } releasedAt && HitTest(releasedAt) == pressed) Click(pressed);
                break;
            case InputKind.RightClick:
                PointerPosition = input.Point;
                if (RightClick is { } rightClick) Guard(() => rightClick(input.Point!.Value), "right-click handler");
                break;
            case InputKind.MiddleClick:
                PointerPosition = input.Point;
                if (MiddleClick is { } middleClick) Guard(() => middleClick(input.Point!.Value), "middle-click handler");
                break;
            case InputKind.Wheel:
                if (Wheel is { } wheel) Guard(() => wheel(input.Steps), "wheel handler");
                break;
        }
    }

    private void Click(Node? target)
    {
        if (target?.OnClick is { } click) Guard(() => click(target), $"click on '{target.Name}'");
    }

    /// <summary>
    /// Hover follows the tree as well as the pointer: a layer that opens under a still pointer
    /// takes the hover from the button beneath. A pressed node that leaves the tree is let go.
    /// </summary>
    private void RefreshPointerTargets()
    {
        if (PressedNode is { } p && (!p.ActiveInHierarchy || p.IsDestroyedInTree || p.Stage != this)) PressedNode = null;
        HoveredNode = PointerPosition is { } at ? HitTest(at) : null;
        if (HoveredNode == _announcedHover && PressedNode == _announcedPress) return;
        _announcedHover = HoveredNode;
        _announcedPress = PressedNode;
        if (PointerTargetsChanged is { } changed) Guard(changed, "pointer handler");
    }

    // ---- hit test and drawing ----

    /// <summary>
    /// The topmost node under a layout-space point, by the depth of its widget, that has a click
    /// handler or blocks taps; hidden and destroyed nodes take no taps.
    /// </summary>
    public Node? HitTest(Vector2 point)
    {
        Node? best = null;
        var bestDepth = int.MinValue;
        Walk(Root, Matrix3x2.Identity, 1f, (widget, world, _) =>
        {
            var node = widget.Node;
            if (node.OnClick == null && !node.TapBlocker) return;
            if (widget.Depth < bestDepth) return;
            if (!Matrix3x2.Invert(world, out var inverse)) return;
            var p = Vector2.Transform(point, inverse);
            var (min, max) = widget.LocalBox;
            if (p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y) return;
            best = node;
            bestDepth = widget.Depth; // equal depth: the later one in tree order is drawn on top
        });
        return best;
    }

    /// <summary>Every shown widget with its placement, in drawing order (depth, then tree order).</summary>
    public IReadOnlyList<DrawItem> CollectDrawList()
    {
        _drawScratch.Clear();
        Walk(Root, Matrix3x2.Identity, 1f, (w, m, o) => _drawScratch.Add(new DrawItem(w, m, o)));
        // OrderBy is stable (List.Sort is not): equal depths keep tree order
        return _drawScratch.OrderBy(item => item.Widget.Depth).ToList();
    }

    private static void Walk(Node node, Matrix3x2 parentWorld, float parentOpacity, Action<Widget, Matrix3x2, float> visit)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        var world = node.LocalMatrix * parentWorld;
        var opacity = parentOpacity * node.Opacity;
        if (node.Widget is { } widget) visit(widget, world, opacity);
        // by index: a foreach over the read-only list would box an enumerator for every node, every frame
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], world, opacity, visit);
    }

    // ---- errors ----

    internal void Guard(Action action, Behaviour behaviour, string step) =>
        Guard(action, $"{behaviour.GetType().Name} {step} step on '{behaviour.Node?.Name}'");

    /// <summary>Runs a handler; an error is logged and reported, and the frame goes on.</summary>
    public void Guard(Action action, string context)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportError(context, e);
        }
    }

    internal void ReportError(string context, Exception e)
    {
        Log.Error(context, e);
        ErrorRaised?.Invoke(context, e);
    }
}
