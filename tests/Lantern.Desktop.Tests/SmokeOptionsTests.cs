using Lantern.Desktop.Smoke;

namespace Lantern.Desktop.Tests;

/// <summary>The scripted window run takes its own options and hands the rest to the game.</summary>
[Collection(InProcess.Name)]
public class SmokeOptionsTests
{
    [Fact]
    public void TheRunTakesItsOptionsAndPassesTheGameItsOwn()
    {
        var o = SmokeOptions.Parse(new[]
        {
            "--content", "story", "--smoke-test", "shot.png", "--frames", "300", "--smoke-tap", "380,95@40",
            "--smoke-tap", "-10.5,0@41", "--data", "saves", "--smoke-read", "80",
        });

        Assert.Null(o.Error);
        Assert.Equal("shot.png", o.Output);
        Assert.Equal(300, o.Frames);
        Assert.Equal(new[] { (40, 380f, 95f), (41, -10.5f, 0f) }, o.Taps);
        Assert.Equal(80, o.ReadFrom);
        Assert.Equal(new[] { "--content", "story", "--data", "saves" }, o.GameArgs);
    }

    [Theory]
    [InlineData("--frames 10", "--smoke-test FILE is needed")]
    [InlineData("--smoke-test a.png --frames 0", "--frames needs a positive number")]
    [InlineData("--smoke-test a.png --smoke-tap 380@40", "--smoke-tap needs a layout point and a frame")]
    [InlineData("--smoke-test a.png --smoke-read x", "--smoke-read needs the frame")]
    [InlineData("--smoke-test", "--smoke-test needs a file name")]
    public void ABadRunCommandLineIsToldInOneLine(string args, string message) =>
        Assert.Contains(message, SmokeOptions.Parse(args.Split(' ')).Error);
}
