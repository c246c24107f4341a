using Lantern.Engine;

namespace Lantern.Game;

/// <summary>
/// What the screens share: the interface pictures of the content folder, a plain white picture
/// for panels that are only a tint, and the palette (ink, paper, lantern light).
/// </summary>
internal static class ScreenKit
{
    /// <summary>A white picture that takes the widget's colour: the mask and panels without art.</summary>
    public static Picture Plain => ScreenParts.Plain;

    public static readonly Color4 Ink = new(0.07f, 0.06f, 0.05f, 0.8f);
    public static readonly Color4 Paper = new(0.96f, 0.93f, 0.85f, 1f);
    public static readonly Color4 Lantern = new(0.98f, 0.78f, 0.42f, 1f);
    public static readonly Color4 Shade = new(0.05f, 0.04f, 0.03f, 1f);

    /// <summary>An interface picture from the content folder, or null when there is none (nothing is drawn then).</summary>
    public static Picture? Ui(string resourcePath) => ScreenParts.Load(resourcePath);

    /// <summary>
    /// A panel: the content's picture when there is one, shown in white; otherwise the plain
    /// picture in the given tint, so text on it stays legible without the art.
    /// </summary>
    public static PictureWidget Panel(string resourcePath, Color4 tintWithoutArt, int width, int height, int depth)
    {
        var art = Ui(resourcePath);
        return new PictureWidget
        {
            Picture = art ?? Plain,
            Color = art != null ? Color4.White : tintWithoutArt,
            Width = width,
            Height = height,
            Depth = depth,
        };
    }

    public static TextLabel Text(int fontSize, Color4 color, int width, int height, int depth) => new()
    {
        FontSize = fontSize,
        Color = color,
        Width = width,
        Height = height,
        Depth = depth,
    };

    public static Node Child(Node parent, string name, float x = 0, float y = 0)
    {
        var node = new Node(name) { LocalPosition = new System.Numerics.Vector3(x, y, 0) };
        parent.AddChild(node);
        return node;
    }
}
