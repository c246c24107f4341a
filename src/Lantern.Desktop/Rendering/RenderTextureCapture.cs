using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Rendering;

/// <summary>Reads the layout picture back from the render texture: exactly 1280 x 720, upright, 24-bit RGB, without the letterbox bars.</summary>
public sealed unsafe class RenderTextureCapture : IScreenCapture
{
    private readonly Func<RenderTexture2D> _target;

    public RenderTextureCapture(Func<RenderTexture2D> target)
    {
        _target = target;
    }

    public RgbImage Capture()
    {
        var image = Raylib.LoadImageFromTexture(_target().Texture);
        try
        {
            if (image.Data == null) throw new InvalidOperationException("the render texture could not be read back");
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException($"the render texture reads back as {image.Format}, not 8-bit RGBA");
            return ToUprightRgb(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// RGBA rows, bottom row first as render textures store them, to upright RGB in one pass:
    /// raylib's own flip and format change took 20-30 ms, a frame and a half, at the end of the
    /// frame that saves.
    /// </summary>
    // optimised from the first call: the first save of a run would otherwise convert at the
    // slowest tier, in the frame that saves
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static RgbImage ToUprightRgb(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            var from = rgba.Slice((height - 1 - y) * width * 4, width * 4);
            var to = rgb.AsSpan(y * width * 3, width * 3);
            for (int x = 0, i = 0, o = 0; x < width; x++, i += 4, o += 3)
            {
                to[o] = from[i];
                to[o + 1] = from[i + 1];
                to[o + 2] = from[i + 2];
            }
        }
        return new RgbImage(width, height, rgb);
    }
}
