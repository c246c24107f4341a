namespace Lantern.Engine;

/// <summary>
/// An authored node tree that can be copied under a parent. The copy's created and shown steps
/// run during the copy; its first-frame steps on the next frame.
/// </summary>
public sealed class Template
{
    private readonly Func<Node> _build;

    public Template(string name, Func<Node> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a fresh copy and makes it the last child of <paramref name="parent"/>.</summary>
    public Node Instantiate(Node parent)
    {
        var root = _build();
        parent.AddChild(root);
        return root;
    }

    /// <summary>Builds a fresh copy that belongs to no tree yet.</summary>
    public Node Build() => _build();

    public override string ToString() => $"Template {Name}";
}
