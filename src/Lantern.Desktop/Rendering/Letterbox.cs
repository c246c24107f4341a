using System.Numerics;
using Lantern.Engine;

namespace Lantern.Desktop.Rendering;

/// <summary>
/// Where the 1280 x 720 layout picture sits in a window of any size: scaled to fit, centred,
/// with bars on the sides that do not fit. Maps window pixels back into layout space.
/// </summary>
public readonly record struct Letterbox(float Scale, float X, float Y)
{
    public float Width => Stage.Width * Scale;
    public float Height => Stage.Height * Scale;

    public static Letterbox For(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0); // minimised
        var s = MathF.Min(windowWidth / (float)Stage.Width, windowHeight / (float)Stage.Height);
        return new Letterbox(s, (windowWidth - Stage.Width * s) / 2f, (windowHeight - Stage.Height * s) / 2f);
    }

    /// <summary>
    /// The layout-space point (origin at the centre, y upwards) under a window pixel, or null when
    /// the pixel lies in a bar.
    /// </summary>
    public Vector2? ToLayout(Vector2 windowPoint)
    {
        if (Scale <= 0) return null;
        var px = (windowPoint.X - X) / Scale;
        var py = (windowPoint.Y - Y) / Scale;
        if (px < 0 || px > Stage.Width || py < 0 || py > Stage.Height) return null;
        return new Vector2(px - Stage.Width / 2f, Stage.Height / 2f - py);
    }
}
