using Lantern.Engine;

namespace Lantern.Game;

/// <summary>The map scene: only the container of the map buttons, placed like the pieces' container.</summary>
public static class MapMenuSceneScreen
{
    public static Template Template { get; } = new("MapMenuScene", Build);

    private static Node Build()
    {
        var root = new Node("MapMenuScene");
        var buttons = ScreenParts.Child(root, "Buttons", 0, -130);
        root.AddBehaviour(new MapMenuScene { menuBase = buttons, mapButtonTemplate = MapButton.Template });
        return root;
    }
}
