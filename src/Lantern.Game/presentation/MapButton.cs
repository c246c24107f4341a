using Lantern.Engine;

namespace Lantern.Game;

/// <summary>A map button: one picture, sized and placed by the map scene, which adds its index tag.</summary>
public static class MapButton
{
    public static Template Template { get; } = new("MapButton", () =>
    {
        var root = new Node("MapButton");
        root.SetWidget(new PictureWidget { Depth = 30 });
        return root;
    });
}
