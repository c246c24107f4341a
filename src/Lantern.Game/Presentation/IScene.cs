using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Presentation;

/// <summary>
/// What the director and the reading keys need of the scene on screen, whichever of the three
/// kinds it is (<see cref="SceneKind"/>): show a plot, name it, and give its buttons.
/// </summary>
public interface IScene
{
    /// <summary>Shows the plot; <paramref name="bg"/> is the tap surface (the director's background node).</summary>
    void initScene(Plot plot, Node? bg);

    /// <summary>The plot shown.</summary>
    Plot Plot { get; }

    /// <summary>The node whose children are the choice or map buttons, in option order; null for a scene without any.</summary>
    Node? ButtonContainer { get; }

    /// <summary>True while the plot's text is still being typed out.</summary>
    bool Typing { get; }
}
