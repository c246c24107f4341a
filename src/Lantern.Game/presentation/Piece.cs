using Lantern.Engine;

namespace Lantern.Game;

/// <summary>A character or prop: one picture, sized and placed by the dialog scene.</summary>
public static class Piece
{
    public static Template Template { get; } = new("Piece", () =>
    {
        var root = new Node("Piece");
        root.SetWidget(new PictureWidget { Depth = 10 });
        return root;
    });
}
