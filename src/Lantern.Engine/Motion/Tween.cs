using System.Numerics;

namespace Lantern.Engine;

public enum TweenKind { Opacity, Color, Position }

/// <summary>
/// A linear change of one property of one node, with one finish step. A new tween of the same
/// kind on the same node replaces the running one: it starts from the value reached so far and
/// the old finish step never runs. A duration of 0 or less applies the end value at once. The
/// finish step always runs on a later frame than the call that started the tween.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private double _elapsed;

    internal Tween(Node node, TweenKind kind, float duration, Action<float> apply, Action? finished, long startFrame, bool still = false)
    {
        IsStill = still;
        Node = node;
        Kind = kind;
        Duration = duration;
        _apply = apply;
        Finished = finished;
        StartFrame = startFrame;
        if (duration <= 0)
        {
            _apply(1f);
            IsComplete = true;
        }
    }

    public Node Node { get; }
    public TweenKind Kind { get; }
    public float Duration { get; }
    public Action? Finished { get; }
    internal long StartFrame { get; }
    public bool IsComplete { get; private set; }

    /// <summary>True when it starts where it ends: nothing changes until it finishes.</summary>
    internal bool IsStill { get; }

    /// <summary>Frame-clock seconds until it reaches its end.</summary>
    internal double SecondsLeft => IsComplete ? 0 : Math.Max(0, Duration - _elapsed);

    /// <summary>Moves the tween on; true when it has reached its end on this call or earlier.</summary>
    internal bool Advance(float dt)
    {
        if (IsComplete) return true;
        _elapsed += dt;
        var t = (float)Math.Min(1.0, _elapsed / Duration);
        if (_elapsed >= Duration - 1e-6) t = 1f;
        _apply(t);
        IsComplete = t >= 1f;
        return IsComplete;
    }
}

/// <summary>Runs the stage's tweens, one per node and kind.</summary>
public sealed class TweenRunner
{
    private readonly Stage _stage;
    private readonly Dictionary<(Node, TweenKind), Tween> _running = new();
    private readonly List<Tween> _order = new();

    internal TweenRunner(Stage stage)
    {
        _stage = stage;
    }

    public int Count => _running.Count;

    public Tween? Get(Node node, TweenKind kind) => _running.GetValueOrDefault((node, kind));

    public Tween Opacity(Node node, float to, float duration, Action? finished = null)
    {
        var from = node.Opacity;
        return Start(node, TweenKind.Opacity, duration, t => node.Opacity = from + (to - from) * t, finished, from == to);
    }

    /// <summary>A colour tween on the node's widget.</summary>
    public Tween Color(Node node, Color4 to, float duration, Action? finished = null)
    {
        var widget = node.Widget ?? throw new InvalidOperationException($"node '{node.Name}' has no widget whose colour could change");
        var from = widget.Color;
        return Start(node, TweenKind.Color, duration, t => widget.Color = Color4.Lerp(from, to, t), finished, from == to);
    }

    public Tween Position(Node node, Vector3 to, float duration, Action? finished = null)
    {
        var from = node.LocalPosition;
        return Start(node, TweenKind.Position, duration, t => node.LocalPosition = t >= 1f ? to : Vector3.Lerp(from, to, t), finished, from == to);
    }

    /// <summary>
    /// Frame-clock seconds after the last frame until a tween changes what is seen: 0 while one
    /// moves a shown node or has just ended (its finish step runs next frame); for tweens that
    /// hold still (a fade of what is already clear, a node that is hidden) the time until the
    /// first of them ends; infinity without tweens.
    /// </summary>
    internal double SecondsUntilChange()
    {
        var soonest = double.PositiveInfinity;
        foreach (var tween in _order)
        {
            var quiet = tween.IsStill || !tween.Node.ActiveInHierarchy;
            if (!quiet || tween.IsComplete || tween.Node.IsDestroyedInTree) return 0;
            soonest = Math.Min(soonest, tween.SecondsLeft);
        }
        return soonest;
    }

    private Tween Start(Node node, TweenKind kind, float duration, Action<float> apply, Action? finished, bool still)
    {
        var tween = new Tween(node, kind, duration, apply, finished, _stage.FrameNumber, still);
        if (_running.Remove((node, kind), out var old)) _order.Remove(old);
        _running[(node, kind)] = tween;
        _order.Add(tween);
        return tween;
    }

    internal void Advance(float dt)
    {
        foreach (var tween in _order.ToArray())
        {
            if (tween.StartFrame >= _stage.FrameNumber) continue; // started this frame: runs from the next
            if (!_running.TryGetValue((tween.Node, tween.Kind), out var current) || current != tween) continue;
            // a node on its way out keeps still; its tweens are dropped when it leaves the tree
            if (tween.Node.IsDestroyedInTree)
            {
                if (tween.Node.Stage != _stage) Drop(tween);
                continue;
            }
            if (!tween.Advance(dt)) continue;
            _running.Remove((tween.Node, tween.Kind));
            _order.Remove(tween);
            if (tween.Finished is { } finished) _stage.Guard(finished, "tween finish step");
        }
    }

    private void Drop(Tween tween)
    {
        _running.Remove((tween.Node, tween.Kind));
        _order.Remove(tween);
    }

    /// <summary>Drops the tweens of nodes that have left the tree.</summary>
    internal void Forget(Node node)
    {
        foreach (var kind in Enum.GetValues<TweenKind>())
        {
            if (_running.Remove((node, kind), out var old)) _order.Remove(old);
        }
    }
}
