using Lantern.Desktop.Rendering;

namespace Lantern.Desktop.Tests;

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
}
