using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Presentation;

/// <summary>The map scene: only the container of the map buttons, placed like the pieces' container.</summary>
public static class MapMenuSceneScreen
{
    public static readonly Template Template = new("MapMenuScene", Build);

    private static Node Build()
    {
        var menuBase = new Node("menuBase").At(0, -130);
        var root = new Node("MapMenuScene").With(menuBase);
        root.AddBehaviour(new MapMenuScene { menuBase = menuBase, mapButtonTemplate = MapButton.Template });
        return root;
    }
}
