using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// A capture without a window: paints every shown picture widget's box in its colour and
/// opacity over black, so a test can tell what was on screen (and what was transparent).
/// </summary>
public sealed class HeadlessCapture : IScreenCapture
{
    private readonly Stage _stage;

    public HeadlessCapture(Stage stage)
    {
        _stage = stage;
    }

    public RgbImage Capture()
    {
        var image = new RgbImage(Stage.Width, Stage.Height);
        var data = image.Data;
        foreach (var item in _stage.CollectDrawList())
        {
            if (item.Widget is not PictureWidget w || w.Picture == null) continue;
            var alpha = item.Opacity * w.Color.A;
            if (alpha <= 0) continue;
            var (min, max) = w.LocalBox;
            var a = Vector2.Transform(min, item.World);
            var b = Vector2.Transform(max, item.World);
            int x0 = Math.Clamp((int)MathF.Floor(MathF.Min(a.X, b.X) + Stage.Width / 2f), 0, Stage.Width);
            int x1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(a.X, b.X) + Stage.Width / 2f), 0, Stage.Width);
            int y0 = Math.Clamp((int)MathF.Floor(Stage.Height / 2f - MathF.Max(a.Y, b.Y)), 0, Stage.Height);
            int y1 = Math.Clamp((int)MathF.Ceiling(Stage.Height / 2f - MathF.Min(a.Y, b.Y)), 0, Stage.Height);
            var r = w.Color.R * 255f; var g = w.Color.G * 255f; var bl = w.Color.B * 255f;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * Stage.Width + x) * 3;
                    data[i] = (byte)(data[i] + (r - data[i]) * alpha);
                    data[i + 1] = (byte)(data[i + 1] + (g - data[i + 1]) * alpha);
                    data[i + 2] = (byte)(data[i + 2] + (bl - data[i + 2]) * alpha);
                }
            }
        }
        return image;
    }
}
