using Lantern.Engine;

namespace Lantern.Game.Tests.Reading;

/// <summary>F12: the window's picture as a PNG in the reader's pictures folder.</summary>
public class ScreenshotKeyTests
{
    [Fact]
    public void F12SavesThePictureAsAPngNamedByTheDateAndSaysWhere()
    {
        using var fx = new ReaderFixture();
        var folder = Path.Combine(fx.Root, "Pictures");
        Platform.Current.PicturesFolder = () => folder;
        fx.StartStory();

        fx.Host.Press(Key.F12);
        fx.Host.Frame(3);
        fx.Host.Press(Key.F12); // a second within the same second gets a name of its own
        fx.Host.Frame(3);

        var files = Directory.GetFiles(folder).Order().ToArray();
        Assert.Equal(2, files.Length);
        Assert.Matches(@"^Lantern-\d{4}-\d{2}-\d{2}-\d{6}(-2)?\.png$", Path.GetFileName(files[0]));
        var bytes = File.ReadAllBytes(files[0]);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        var image = JpegCodec.Decode(bytes);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.Contains(fx.TextOf("notice-label")["截圖已存到：".Length..], files);
        // the reading went on untouched
        Assert.Equal("p1", fx.Plot);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenSaysSoAndTheGameGoesOn()
    {
        using var fx = new ReaderFixture();
        var blocked = Path.Combine(fx.Root, "not-a-folder");
        File.WriteAllText(blocked, "a file where the folder should be");
        Platform.Current.PicturesFolder = () => blocked;
        fx.StartStory();

        fx.Host.Press(Key.F12);
        fx.Host.Frame(3);

        Assert.StartsWith("截圖失敗：", fx.TextOf("notice-label"));
        Assert.Empty(fx.Host.Errors);
        fx.ReadOn();
        Assert.Equal("p2", fx.Plot);
    }
}
