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
            // render textures are stored bottom row first
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var bytes = new byte[image.Width * image.Height * 3];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new RgbImage(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
