using Lantern.Desktop.Rendering;

namespace Lantern.Desktop.Tests;

[Collection(InProcess.Name)]
public sealed class CaptureConversionTests
{
    [Fact]
    public void RenderTextureRowsComeOutUprightAsRgbWithoutAlpha()
    {
        // three pixels wide, two high, stored bottom row first: the bottom row is red, green, blue
        byte[] rgba =
        {
            255, 0, 0, 10, 0, 255, 0, 20, 0, 0, 255, 30,
            1, 2, 3, 40, 4, 5, 6, 50, 7, 8, 9, 60,
        };
        var image = RenderTextureCapture.ToUprightRgb(rgba, 3, 2);

        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 255, 0, 0, 0, 255, 0, 0, 0, 255 }, image.Data);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(5, 2)]
    [InlineData(6, 4)]
    [InlineData(17, 3)]
    [InlineData(1280, 720)]
    public void EveryWidthComesOutAsThePixelByPixelFlipAndDrop(int width, int height)
    {
        // four pixels at a time with the row's rest one by one: no width may lose or smear a pixel
        var rgba = new byte[width * height * 4];
        new Random(width * 1000 + height).NextBytes(rgba);
        var expected = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                for (var c = 0; c < 3; c++)
                    expected[(y * width + x) * 3 + c] = rgba[((height - 1 - y) * width + x) * 4 + c];
            }
        }

        var image = RenderTextureCapture.ToUprightRgb(rgba, width, height);

        Assert.Equal(expected, image.Data);
    }
}
