using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Presentation;

/// <summary>A map button: one picture, sized and placed by the map scene, which adds its index tag.</summary>
public static class MapButton
{
    public static readonly Template Template = new("MapButton", () => Part("MapButton", new PictureWidget { Depth = 30 }));
}
