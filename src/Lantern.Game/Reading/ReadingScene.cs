using System.Numerics;
using Lantern.Engine;

namespace Lantern.Game.Reading;

/// <summary>What the reader faces on the game screen, as skipping and auto-forward see it.</summary>
public enum SceneState
{
    /// <summary>No scene, or the game screen is not shown.</summary>
    None,

    /// <summary>Text being typed; a tap finishes it.</summary>
    Typing,

    /// <summary>The text is complete and a tap goes on.</summary>
    Waiting,

    /// <summary>Choice buttons or a map: only the reader picks.</summary>
    Choosing,

    /// <summary>Nothing takes a tap: the story stops here.</summary>
    Stopped,
}

/// <summary>
/// Reads the scene on the game screen and taps its tap surface the way the mouse does, so
/// whatever lies on top (an open layer) gets the tap instead.
/// </summary>
public static class ReadingScene
{
    // points tried on the tap surface, so a tap never lands on a button lying over its centre
    private static readonly Vector2[] SurfacePoints =
    {
        new(0, 0), new(0, 200), new(0, -250), new(-500, 0), new(500, 0), new(-500, -250), new(500, -250),
    };

    /// <summary>The scene of the plot shown, not one on its way out.</summary>
    public static Node? Current(GMDirector director)
    {
        var scenes = director.centerNode.Children;
        for (var i = scenes.Count - 1; i >= 0; i--)
        {
            if (!scenes[i].IsDestroyed) return scenes[i];
        }
        return null;
    }

    public static SceneState StateOf(GMDirector director)
    {
        if (!director.Node.ActiveInHierarchy || Current(director) is not { } scene) return SceneState.None;
        var surfaceTaps = director.background.Node.OnClick != null;
        if (scene.GetBehaviour<DialogScene>() is { } dialog)
        {
            if (dialog.isShowing == true) return SceneState.Typing;
            if (surfaceTaps) return SceneState.Waiting;
            return dialog.menuBase.Children.Any(b => !b.IsDestroyed && b.OnClick != null) ? SceneState.Choosing : SceneState.Stopped;
        }
        if (scene.GetBehaviour<JustLabelScene>() is { } label)
        {
            if (label.isShowing == true) return SceneState.Typing;
            return surfaceTaps ? SceneState.Waiting : SceneState.Stopped;
        }
        if (scene.GetBehaviour<MapMenuScene>() != null) return SceneState.Choosing;
        return SceneState.None;
    }

    /// <summary>The number of characters of the text on screen.</summary>
    public static int TextLength(GMDirector director)
    {
        var scene = Current(director);
        var text = scene?.GetBehaviour<DialogScene>()?.msgLabel.Text ?? scene?.GetBehaviour<JustLabelScene>()?.msgLabel.Text ?? "";
        return text.EnumerateRunes().Count();
    }

    /// <summary>Queues a tap on a free point of the tap surface; false when the surface takes none.</summary>
    public static bool TapSurface(Stage stage, GMDirector director)
    {
        var surface = director.background.Node;
        if (surface.OnClick == null) return false;
        foreach (var point in SurfacePoints)
        {
            if (stage.HitTest(point) == surface)
            {
                stage.QueueTap(point);
                return true;
            }
        }
        return false;
    }
}
