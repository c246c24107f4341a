using StbImageSharp;
using StbImageWriteSharp;

namespace Lantern.Engine;

/// <summary>JPEG encoding and decoding of 24-bit RGB pictures, managed code only.</summary>
public static class JpegCodec
{
    public const int DefaultQuality = 75;

    public static byte[] Encode(RgbImage image, int quality = DefaultQuality)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(image.Data, image.Width, image.Height,
            StbImageWriteSharp.ColorComponents.RedGreenBlue, stream, quality);
        return stream.ToArray();
    }

    /// <summary>Decodes a JPEG (or PNG) into RGB; throws <see cref="InvalidDataException"/> for other bytes.</summary>
    public static RgbImage Decode(byte[] bytes)
    {
        try
        {
            var result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlue);
            return new RgbImage(result.Width, result.Height, result.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("the bytes are not a picture that can be decoded: " + e.Message, e);
        }
    }
}
