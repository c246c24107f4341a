using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// A node of the scene tree: name, parent and ordered children, local placement, its own shown
/// flag, an opacity that multiplies down to every widget beneath, at most one widget, the
/// behaviours attached to it and at most one click handler.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Behaviour> _behaviours = new();
    private Widget? _widget;
    private bool _activeSelf = true;

    // the shown state last announced to the behaviours, so each change is told exactly once
    private bool _shownInTree;
    internal Stage? RootOf; // set on a stage's root only

    public Node(string name = "node")
    {
        Name = name;
    }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Euler angles in degrees; 180 about the vertical axis mirrors left to right.</summary>
    public Vector3 LocalRotation { get; set; }

    /// <summary>Own opacity, multiplied with the ancestors' for every widget beneath.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Runs when a tap reaches this node; the argument is this node.</summary>
    public Action<Node>? OnClick { get; set; }

    /// <summary>A tap blocker swallows taps so nothing beneath it receives them.</summary>
    public bool TapBlocker { get; set; }

    /// <summary>Marked for removal at the end of the frame.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The node's own shown flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown in the tree: its own flag and every ancestor's are on, and it is part of a stage.</summary>
    public bool ActiveInHierarchy => _shownInTree;

    /// <summary>The stage whose tree holds this node, or null for a detached node.</summary>
    public Stage? Stage
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n.RootOf;
        }
    }

    public Widget? Widget => _widget;

    public T? GetWidget<T>() where T : Widget => _widget as T;

    // ---- widgets and behaviours ----

    public T SetWidget<T>(T widget) where T : Widget
    {
        if (_widget != null) _widget.Node = null!;
        widget.Node = this;
        _widget = widget;
        return widget;
    }

    /// <summary>Attaches a behaviour. On a node that is already in a live tree its created (and shown) step runs now.</summary>
    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        behaviour.Node = this;
        _behaviours.Add(behaviour);
        var stage = Stage;
        if (stage != null)
        {
            stage.Create(behaviour);
            if (_shownInTree) stage.Guard(behaviour.OnShown, behaviour, "shown");
        }
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
        {
            if (b is T t) return t;
        }
        return null;
    }

    /// <summary>The first widget of the given kind in this node's subtree, this node first, depth-first.</summary>
    public T? FindWidgetInSubtree<T>() where T : Widget
    {
        if (_widget is T mine) return mine;
        foreach (var c in _children)
        {
            var found = c.FindWidgetInSubtree<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T? FindBehaviourInSubtree<T>() where T : class
    {
        var mine = GetBehaviour<T>();
        if (mine != null) return mine;
        foreach (var c in _children)
        {
            var found = c.FindBehaviourInSubtree<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first descendant with the given name, depth-first.</summary>
    public Node? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var found = c.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    // ---- tree ----

    /// <summary>Makes a node the last child of this one. Entering a live tree runs its behaviours' created and shown steps.</summary>
    public Node AddChild(Node child)
    {
        if (child == this || IsAncestor(child))
            throw new InvalidOperationException($"node '{child.Name}' cannot become a child of its own descendant '{Name}'");
        var wasLive = child.Stage != null;
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        var stage = Stage;
        if (stage != null && !wasLive) stage.Attach(child);
        child.RefreshShown(stage);
        return child;
    }

    /// <summary>Takes this node out of its parent at once (its hidden steps run if it was shown).</summary>
    public void Detach()
    {
        if (Parent == null) return;
        var stage = Stage;
        Parent._children.Remove(this);
        Parent = null;
        RefreshShown(stage);
    }

    private bool IsAncestor(Node candidate)
    {
        for (var n = Parent; n != null; n = n.Parent)
        {
            if (n == candidate) return true;
        }
        return false;
    }

    /// <summary>Shows or hides the node; behaviours beneath whose shown state changes are told now.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshShown(Stage);
    }

    /// <summary>
    /// Marks the node; it and its subtree leave the tree at the end of the current frame, so the
    /// handler that destroyed it can still use it. A second call changes nothing.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        var stage = Stage;
        if (stage != null) stage.MarkDestroyed(this);
        else Detach();
    }

    /// <summary>True when this node or an ancestor is marked for removal.</summary>
    public bool IsDestroyedInTree
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
            {
                if (n.IsDestroyed) return true;
            }
            return false;
        }
    }

    /// <summary>Brings the shown state of this subtree up to date, telling behaviours of each change.</summary>
    internal void RefreshShown(Stage? stage, bool forceHidden = false)
    {
        bool shown = !forceHidden && _activeSelf && (RootOf != null || (Parent != null && Parent._shownInTree));
        if (shown != _shownInTree)
        {
            _shownInTree = shown;
            if (stage != null)
            {
                foreach (var b in _behaviours.ToArray())
                {
                    if (shown) stage.Guard(b.OnShown, b, "shown");
                    else stage.Guard(b.OnHidden, b, "hidden");
                }
            }
        }
        foreach (var c in _children.ToArray()) c.RefreshShown(stage, forceHidden);
    }

    // the child lists are copied: the action may add, move or remove nodes
    internal void ForEachInSubtree(Action<Node> action)
    {
        action(this);
        foreach (var c in _children.ToArray()) c.ForEachInSubtree(action);
    }

    // the walks of every frame below copy nothing, so their visits must not change the tree

    /// <summary>Visits this node and its subtree, this node first; the visit must not change the tree.</summary>
    internal void VisitSubtree(Action<Node> visit)
    {
        visit(this);
        foreach (var c in _children) c.VisitSubtree(visit);
    }

    /// <summary>True when some node of the subtree, this one first, passes the test; the test must not change the tree.</summary>
    internal bool AnyInSubtree(Func<Node, bool> test)
    {
        if (test(this)) return true;
        foreach (var c in _children)
        {
            if (c.AnyInSubtree(test)) return true;
        }
        return false;
    }

    // ---- placement ----

    /// <summary>This node's placement relative to its parent as a 2D transform in layout space.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            const float deg = MathF.PI / 180f;
            // rotation about x or y flattens onto the screen as a scale by its cosine (180 mirrors)
            var sx = LocalScale.X * MathF.Round(MathF.Cos(LocalRotation.Y * deg), 6);
            var sy = LocalScale.Y * MathF.Round(MathF.Cos(LocalRotation.X * deg), 6);
            return Matrix3x2.CreateScale(sx, sy)
                   * Matrix3x2.CreateRotation(LocalRotation.Z * deg)
                   * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);
        }
    }

    /// <summary>Placement in layout space (origin at the screen centre, y upwards).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>Opacity after multiplying every ancestor's.</summary>
    public float WorldOpacity
    {
        get
        {
            var o = Opacity;
            for (var p = Parent; p != null; p = p.Parent) o *= p.Opacity;
            return o;
        }
    }

    public override string ToString() => Parent == null ? Name : Parent + "/" + Name;
}
