using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Presentation;

/// <summary>
/// A map button: one picture, sized and placed by the map scene, which adds its index tag and
/// the cap of the number key that picks it. Its hover and focus follow the picture's shape.
/// </summary>
public static class MapButton
{
    public static readonly Template Template = new("MapButton", () =>
    {
        var button = Part("MapButton", new PictureWidget { Depth = 30 });
        button.AddBehaviour(new DesktopInput.ShapedButton());
        return button;
    });

    /// <summary>Puts the cap of number key <paramref name="number"/> at the top left corner of the placed picture.</summary>
    public static void ShowKey(Node button, int number)
    {
        if (button.Widget is not { } widget) return;
        var (min, max) = widget.LocalBox;
        var cap = OptionButton.KeyCap(widget.Depth + 1);
        // a mirrored picture keeps its cap upright, at the corner that is left on screen
        var mirrored = button.LocalScale.X < 0;
        cap.LocalPosition = new System.Numerics.Vector3(mirrored ? max.X - 19 : min.X + 19, max.Y - 19, 0);
        if (mirrored) cap.LocalScale = new System.Numerics.Vector3(-1, 1, 1);
        cap.FindWidgetInSubtree<TextLabel>()!.Text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        button.AddChild(cap);
    }
}
