using System.Numerics;
using Lantern.Desktop.Rendering;

namespace Lantern.Desktop.Tests;

[Collection(InProcess.Name)]
public class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(2560, 1440, 2f, 0f, 0f)]
    [InlineData(1600, 800, 800f / 720f, (1600 - 1280 * 800f / 720f) / 2f, 0f)] // bars left and right
    [InlineData(1000, 800, 1000f / 1280f, 0f, (800 - 720 * 1000f / 1280f) / 2f)] // bars above and below
    public void ThePictureFitsTheWindowCentred(int w, int h, float scale, float x, float y)
    {
        var box = Letterbox.For(w, h);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(x, box.X, 3);
        Assert.Equal(y, box.Y, 3);
    }

    [Theory]
    [InlineData(1280, 720, 640, 360, 0, 0)]
    [InlineData(1280, 720, 0, 0, -640, 360)]
    [InlineData(1280, 720, 1280, 720, 640, -360)]
    [InlineData(1280, 720, 1140, 80, 500, 280)]
    [InlineData(1600, 800, 800, 400, 0, 0)]
    [InlineData(1000, 800, 500, 118.75f, 0, 360)]
    [InlineData(2560, 1440, 2280, 160, 500, 280)]
    public void WindowPixelsMapToLayoutSpaceWithYUp(int w, int h, float px, float py, float lx, float ly)
    {
        var point = Letterbox.For(w, h).ToLayout(new Vector2(px, py));

        Assert.NotNull(point);
        Assert.Equal(lx, point.Value.X, 2);
        Assert.Equal(ly, point.Value.Y, 2);
    }

    [Theory]
    [InlineData(1600, 800, 40, 400)]   // left bar
    [InlineData(1600, 800, 1580, 400)] // right bar
    [InlineData(1000, 800, 500, 50)]   // top bar
    [InlineData(1000, 800, 500, 790)]  // bottom bar
    [InlineData(0, 0, 0, 0)]           // minimised
    public void PixelsInTheBarsMapToNothing(int w, int h, float px, float py)
    {
        Assert.Null(Letterbox.For(w, h).ToLayout(new Vector2(px, py)));
    }
}
