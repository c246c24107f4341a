using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Presentation;

/// <summary>A character or prop: one picture, sized and placed by the dialog scene.</summary>
public static class Piece
{
    public static readonly Template Template = new("Piece", () => Part("Piece", new PictureWidget { Depth = 10 }));
}
