namespace Lantern.Engine;

/// <summary>
/// Code attached to a node. Its four steps are named after when they run: created (once, when the
/// node enters a live tree), shown (each time the node becomes shown in the tree, creation
/// included), first frame (on the frame after creation), hidden (each time it stops being shown,
/// destruction included).
/// </summary>
public abstract class Behaviour
{
    public Node Node { get; internal set; } = null!;

    // kept here rather than in a set on the stage, which would hold every removed scene forever
    internal Stage? CreatedOn { get; set; }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnShown() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnHidden() { }
}
