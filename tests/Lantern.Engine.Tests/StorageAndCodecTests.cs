/*
 * Checks that DataStorage replaces files all or nothing and writes plain UTF-8, and that JpegCodec
 * keeps a picture's size and approximate colours and rejects other data. The storage tests work in
 * a temporary directory that Dispose removes.
 */
using Lantern.Engine;

namespace Lantern.Engine.Tests;

public sealed class StorageAndCodecTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-data-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AWriteThatFailsPartWayLeavesTheEarlierFileIntact()
    {
        var storage = new DataStorage(_dir);
        var path = storage.PathOf("Resources/SaveFiles", "0.json");
        storage.CreateDirectory(Path.GetDirectoryName(path)!);
        storage.WriteAllText(path, "earlier save");

        // The override stands in for the step that writes the bytes, and fails like a full disk:
        // of the 27 bytes of new text, 13 reach the stream before the exception.
        storage.WriteOverride = (stream, bytes) =>
        {
            stream.Write(bytes[..(bytes.Length / 2)]);
            throw new IOException("no space left on device");
        };
        Assert.Throws<IOException>(() => storage.WriteAllText(path, "a much longer new save text"));

        Assert.Equal("earlier save", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary file left behind
    }

    [Fact]
    public void TextIsWrittenAsUtf8WithoutAByteOrderMark()
    {
        var storage = new DataStorage(_dir);
        var path = Path.Combine(_dir, "s.json");
        storage.WriteAllText(path, "燈");
        Assert.Equal(new byte[] { 0xE7, 0x87, 0x88 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void JpegEncodesAtQuality75AndDecodesBackToTheSameSize()
    {
        var image = new RgbImage(1280, 720);
        // The gradient stays within a byte: x / 5 ends at 255 and y / 3 at 239, so no colour wraps
        // round to a hard edge.
        for (var y = 0; y < 720; y++)
            for (var x = 0; x < 1280; x++)
                image[x, y] = ((byte)(x / 5), (byte)(y / 3), 128);

        var bytes = JpegCodec.Encode(image);
        // FF D8 is the marker that opens a JPEG stream.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        var back = JpegCodec.Decode(bytes);
        Assert.Equal((1280, 720), (back.Width, back.Height));
        // The source pixel here is (128, 120, 128). JPEG is lossy, so each channel may be off by
        // up to 10.
        var (r, g, b) = back[640, 360];
        Assert.InRange(r, 118, 138);
        Assert.InRange(g, 110, 130);
        Assert.InRange(b, 118, 138);
    }

    [Fact]
    public void BytesThatAreNoPictureFailWithAClearError()
    {
        var e = Assert.Throws<InvalidDataException>(() => JpegCodec.Decode("plain text"u8.ToArray()));
        Assert.Contains("not a picture", e.Message);
    }
}
