using System.Numerics;
using Lantern.Engine;

namespace Lantern.Game;

/// <summary>Base of the screens that open dialogs: <see cref="ShowLayer"/> places them at scale 1.4.</summary>
public abstract class BehaviourBase : Behaviour
{
    internal const float DialogScale = 1.4f;

    /// <summary>
    /// Copies the template under <paramref name="parent"/> (its created and shown steps run now),
    /// scales it to 1.4 and hands its root to <paramref name="completedAction"/>, before its first frame.
    /// </summary>
    protected void ShowLayer(Template template, Node parent, Action<Node>? completedAction) =>
        LayerOpening.Open(template, parent, Vector3.One * DialogScale, completedAction);
}

/// <summary>The one way every layer and dialog is opened: copy, place, scale, hand over.</summary>
internal static class LayerOpening
{
    public static Node Open(Template template, Node parent, Vector3 scale, Action<Node>? completedAction = null)
    {
        var root = template.Instantiate(parent);
        root.LocalScale = scale;
        completedAction?.Invoke(root);
        return root;
    }
}
