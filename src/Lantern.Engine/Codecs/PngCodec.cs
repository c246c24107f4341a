using StbImageWriteSharp;

namespace Lantern.Engine;

/// <summary>PNG encoding of 24-bit RGB pictures (lossless, for screenshots a reader keeps), managed code only.</summary>
public static class PngCodec
{
    public static byte[] Encode(RgbImage image)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Data, image.Width, image.Height, ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }
}
