namespace Lantern.Engine;

/// <summary>A 24-bit RGB picture in memory, rows top to bottom, 3 bytes a pixel.</summary>
public sealed class RgbImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Data { get; }

    public RgbImage(int width, int height, byte[]? data = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a positive size");
        Width = width;
        Height = height;
        Data = data ?? new byte[width * height * 3];
        if (Data.Length != width * height * 3)
            throw new ArgumentException($"expected {width * height * 3} bytes for {width}x{height}, got {Data.Length}", nameof(data));
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { var i = (y * Width + x) * 3; return (Data[i], Data[i + 1], Data[i + 2]); }
        set { var i = (y * Width + x) * 3; Data[i] = value.R; Data[i + 1] = value.G; Data[i + 2] = value.B; }
    }
}
