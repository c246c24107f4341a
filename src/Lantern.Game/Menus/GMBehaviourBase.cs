using System.Numerics;
using Lantern.Engine;

namespace Lantern.Game;

/// <summary>Base of the title menu: <see cref="ShowLayer"/> places full layers at scale 1.</summary>
public abstract class GMBehaviourBase : Behaviour
{
    protected void ShowLayer(Template template, Node parent, Action<Node>? completedAction) =>
        LayerOpening.Open(template, parent, Vector3.One, completedAction);
}
