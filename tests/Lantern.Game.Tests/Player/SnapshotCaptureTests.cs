/*
 * Follows a slot screenshot from the stage to its JPEG file. CaptureSnapShoot runs as a stage
 * task: the first frame takes the picture, the second writes the file and ends the task, so tests
 * step the host frame by frame. The scene is black with a red band at the top, which makes
 * orientation and moment of capture visible in single pixels.
 */
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Player;

public sealed class SnapshotCaptureTests : IDisposable
{
    private readonly PlayerFixture _fx = new();
    private readonly HeadlessHost _host;

    public SnapshotCaptureTests()
    {
        _host = new HeadlessHost(_fx.ContentDirectory, _fx.DataDirectory);
        PlayerData.loadSaveData(-1);
        // a red band across the top of the screen, the rest black
        var band = new Node("band") { LocalPosition = new(0, 310, 0) };
        var widget = band.SetWidget(new PictureWidget
        {
            Picture = new Picture(new RgbImage(4, 4)),
            Color = new Color4(1, 0, 0, 1),
        });
        // With the origin at the centre of a 720-high screen, a height of 100 around y = 310
        // reaches from 260 to the top edge at 360. Row 20 therefore lies in the band and row 600
        // in the black.
        widget.Width = 1280;
        widget.Height = 100;
        _host.Stage.Root.AddChild(band);
    }

    public void Dispose()
    {
        // The host goes first, since the fixture resets the platform and deletes the folder the
        // host was given.
        _host.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void ScreenshotAppearsOnTheFrameAfterTheCapture()
    {
        var file = PlayerData.GetSnapshootPath(5);
        var task = _host.Stage.Tasks.Start(PlayerData.CaptureSnapShoot(5));

        _host.Frame();
        Assert.False(File.Exists(file));
        Assert.False(task.IsDone);

        _host.Frame();
        Assert.True(task.IsDone);
        Assert.Null(task.Error);
        Assert.True(File.Exists(file));

        var image = JpegCodec.Decode(File.ReadAllBytes(file));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // upright: the band is at the top, black below it
        var (r, g, b) = image[640, 20];
        // The limits leave room for JPEG loss instead of asking for exact colours.
        Assert.True(r > 200 && g < 60 && b < 60, $"top pixel {r},{g},{b}");
        (r, g, b) = image[640, 600];
        Assert.True(r < 40 && g < 40 && b < 40, $"bottom pixel {r},{g},{b}");

        var picture = PlayerData.GetSaveSnapshoot(5);
        Assert.Equal((1280, 720), (picture!.Width, picture.Height));
    }

    [Fact]
    public void ThePictureShowsTheFrameItWasTakenIn()
    {
        var band = _host.Stage.Root.Find("band")!;
        _host.Stage.Tasks.Start(PlayerData.CaptureSnapShoot(0));
        _host.Frame();
        // changed after the capture, before the write
        band.SetActive(false);
        _host.Frame();

        // Red shows that the pixels were fixed in the first frame; a capture at writing time would
        // find the band hidden.
        var (r, _, _) = JpegCodec.Decode(File.ReadAllBytes(PlayerData.GetSnapshootPath(0)))[640, 20];
        Assert.True(r > 200);
    }

    [Fact]
    public void AnotherTaskCanWaitForTheCapture()
    {
        var steps = new List<string>();
        // The saver waits for a second task and looks for the file as soon as it resumes; waking
        // too early would record "missing".
        IEnumerable<FrameWait?> Saver()
        {
            var capture = _host.Stage.Tasks.Start(PlayerData.CaptureSnapShoot(2));
            yield return FrameWait.ForTask(capture);
            steps.Add(File.Exists(PlayerData.GetSnapshootPath(2)) ? "written" : "missing");
        }

        _host.Stage.Tasks.Start(Saver());
        _host.Frame(3);

        Assert.Equal(new[] { "written" }, steps);
    }

    /// <summary>
    /// The error ends up in the task's Error instead of escaping from Frame, so whoever waits must
    /// look there. The earlier screenshot stays intact.
    /// </summary>
    [Fact]
    public void AFailedWriteEndsTheTaskWithTheError()
    {
        var earlier = JpegCodec.Encode(new RgbImage(8, 8), 75);
        File.WriteAllBytes(PlayerData.GetSnapshootPath(1), earlier);
        Platform.Storage.WriteOverride = (_, _) => throw new IOException("disk full");

        var task = _host.Stage.Tasks.Start(PlayerData.CaptureSnapShoot(1));
        _host.Frame(2);

        Assert.True(task.IsDone);
        Assert.IsType<IOException>(task.Error);
        Assert.Equal(earlier, File.ReadAllBytes(PlayerData.GetSnapshootPath(1)));
    }
}
