using Lantern.Desktop.Hosting;

namespace Lantern.Desktop.Tests;

[Collection(InProcess.Name)]
public class StartSizeTests
{
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 720)]  // fits exactly
    [InlineData(1366, 768, 1280, 720)]
    [InlineData(0, 0, 1280, 720)]       // size unknown
    [InlineData(1000, 800, 900, 506)]   // too narrow: 16:9 in nine tenths of the width
    [InlineData(1280, 700, 1120, 630)]  // too low
    [InlineData(320, 200, 320, 180)]    // never below the smallest window
    public void TheWindowStartsAtTheLayoutSizeUnlessTheScreenIsSmaller(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), StartSize.For(mw, mh));
    }
}
