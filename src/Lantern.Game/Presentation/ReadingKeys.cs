using System.Numerics;
using Lantern.Engine;

namespace Lantern.Game.Presentation;

/// <summary>
/// Reading by keyboard on the game screen: Space or Enter taps the tap surface, the number keys
/// 1 to 9 tap the first nine choice or map buttons. Each key becomes a tap at a point on screen,
/// so whatever lies on top there (an open menu, say) gets it, as with the mouse.
/// </summary>
public sealed class ReadingKeys : Behaviour
{
    // points tried on the tap surface, so a key never lands on a button lying over its centre
    private static readonly Vector2[] SurfacePoints =
    {
        new(0, 0), new(0, 200), new(0, -250), new(-500, 0), new(500, 0), new(-500, -250), new(500, -250),
    };

    public GMDirector director = null!;
    private Stage? _stage;

    protected override void OnCreated()
    {
        _stage = Node.Stage;
        if (_stage != null) _stage.KeyDown += OnKey;
    }

    private void OnKey(Key key)
    {
        if (_stage == null || !Node.ActiveInHierarchy) return;
        if (key is Key.Space or Key.Enter)
        {
            // a button the keyboard has focused takes the key instead
            if (ButtonFocus.Of(_stage)?.Focused != null) return;
            TapSurface();
            return;
        }
        var number = key - Key.D1;
        if (number < 0 || number > 8) return;
        var buttons = CurrentButtons();
        if (number < buttons.Count && buttons[number].Widget is { } widget) _stage.QueueTap(widget.WorldCenter);
    }

    /// <summary>
    /// Taps the tap surface where nothing lies over it, as Space does; false when the surface
    /// takes no taps now (the scene waits for its buttons) or something covers it.
    /// </summary>
    public bool TapSurface()
    {
        if (_stage == null || !Node.ActiveInHierarchy) return false;
        var surface = director.background.Node;
        if (surface.OnClick == null) return false; // the scene takes taps on its buttons only
        foreach (var point in SurfacePoints)
        {
            if (_stage.HitTest(point) == surface)
            {
                _stage.QueueTap(point);
                return true;
            }
        }
        return false;
    }

    /// <summary>The shown choice or map buttons of the scene on screen, in option order.</summary>
    private List<Node> CurrentButtons()
    {
        var found = new List<Node>();
        var scenes = director.centerNode.Children;
        for (var i = scenes.Count - 1; i >= 0; i--)
        {
            var scene = scenes[i];
            if (scene.IsDestroyed) continue;
            var container = scene.GetBehaviour<IScene>()?.ButtonContainer;
            if (container == null) return found;
            foreach (var button in container.Children)
            {
                if (!button.IsDestroyed && button.ActiveInHierarchy && button.OnClick != null) found.Add(button);
            }
            return found;
        }
        return found;
    }
}
