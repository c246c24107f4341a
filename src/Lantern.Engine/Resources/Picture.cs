namespace Lantern.Engine;

/// <summary>
/// A picture: its pixel size and the data a host needs to draw it, either the encoded file
/// (PNG or JPEG) or raw 24-bit RGB pixels. Hosts keep their own texture in <see cref="HostHandle"/>.
/// </summary>
public sealed class Picture
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>Encoded file bytes (PNG or JPEG), or null for a picture made from pixels.</summary>
    public byte[]? Encoded { get; }

    /// <summary>File extension of <see cref="Encoded"/> with its dot (".png", ".jpg").</summary>
    public string? EncodedExtension { get; }

    /// <summary>Raw pixels, or null for an encoded picture.</summary>
    public RgbImage? Pixels { get; }

    /// <summary>Resource path it was loaded from, when it came from the content.</summary>
    public string? Source { get; }

    /// <summary>Host-owned data such as a GPU texture; the engine never reads it.</summary>
    public object? HostHandle { get; set; }

    public Picture(int width, int height, byte[] encoded, string extension, string? source = null)
    {
        Width = width;
        Height = height;
        Encoded = encoded;
        EncodedExtension = extension;
        Source = source;
    }

    public Picture(RgbImage pixels)
    {
        Width = pixels.Width;
        Height = pixels.Height;
        Pixels = pixels;
    }

    /// <summary>Reads the size of a PNG or JPEG without decoding it; null when the bytes are no picture.</summary>
    public static Picture? FromEncoded(byte[] bytes, string extension, string? source = null)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var info = StbImageSharp.ImageInfo.FromStream(stream);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0) return null;
            return new Picture(i.Width, i.Height, bytes, extension, source);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public override string ToString() => $"Picture {Source ?? "(pixels)"} {Width}x{Height}";
}
