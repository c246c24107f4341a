using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Menus;

/// <summary>
/// A save shows its result in the frame after the capture (the slot's new picture and details,
/// the charge) while its files are written off the main thread; a write that fails takes all of
/// it back and says so, the files on disk as they were, and the screen stays busy (taps do
/// nothing) until the last of it. Each outcome runs twice: on the headless host's exact frames,
/// where the worker's time counts as none, and as the window runs it, with frames going on
/// while a write is held back.
/// </summary>
public sealed class SaveInBackgroundTests : IDisposable
{
    private readonly MenuFixture _fx = new();
    private readonly ManualResetEventSlim _release = new(initialState: true);

    public SaveInBackgroundTests() => _fx.LoadStoredState();

    public void Dispose()
    {
        _release.Set();
        _release.Dispose();
        _fx.Dispose();
    }

    public enum Outcome { Saved, ScreenshotFails, SlotFails }

    private string File(int slot, string extension) => Path.Combine(_fx.SaveDirectory, slot + extension);

    /// <summary>Fails the write of the file the outcome names, and holds every write of the save until released.</summary>
    private void ScriptWrites(Outcome outcome)
    {
        Platform.Storage.WriteOverride = (stream, bytes) =>
        {
            var name = Path.GetFileName(((FileStream)stream).Name);
            if (name.StartsWith(".1.jpg.") || name.StartsWith(".1.json.")) _release.Wait(TimeSpan.FromSeconds(20));
            if (outcome == Outcome.ScreenshotFails && name.StartsWith(".1.jpg.")) throw new IOException("disk full");
            if (outcome == Outcome.SlotFails && name.StartsWith(".1.json.")) throw new IOException("disk full");
            stream.Write(bytes);
        };
    }

    [Theory]
    [InlineData(Outcome.Saved, true)]
    [InlineData(Outcome.Saved, false)]
    [InlineData(Outcome.ScreenshotFails, true)]
    [InlineData(Outcome.ScreenshotFails, false)]
    [InlineData(Outcome.SlotFails, true)]
    [InlineData(Outcome.SlotFails, false)]
    public void ASaveCompletesFailsAndChargesAsItDidOnTheMainThread(Outcome outcome, bool exactFrames)
    {
        _fx.SetGems(120);
        PlayerData.setRecordSlotCanUse(1);
        PlayerData.plotUuid = "plot-before";
        PlayerData.savePlayData(1);
        var slotBefore = System.IO.File.ReadAllBytes(File(1, ".json"));
        var earlierShot = new RgbImage(1280, 720);
        Array.Fill(earlierShot.Data, (byte)200);
        var pictureBefore = JpegCodec.Encode(earlierShot, JpegCodec.DefaultQuality);
        System.IO.File.WriteAllBytes(File(1, ".jpg"), pictureBefore);
        SlotSideFile.Write(1, new SlotSideFile { SavedAt = new DateTimeOffset(2020, 5, 6, 7, 8, 0, TimeSpan.Zero) });
        PlayerData.plotUuid = "plot-saved";
        _fx.Stage.BackgroundWorkTakesNoFrames = exactFrames;
        var node = _fx.Open(RecordScreen.Template, n => n.GetBehaviour<RecordLayer>()!.IsSaveMode = true);
        var record = node.GetBehaviour<RecordLayer>()!;
        ScriptWrites(outcome);
        if (!exactFrames) _release.Reset();

        // the earlier screenshot is on the slot before the tap
        var opened = System.Diagnostics.Stopwatch.StartNew();
        while (record.recordButtons[1].Picture?.Width != 1280 && opened.Elapsed < TimeSpan.FromSeconds(20)) _fx.Host.Frame();
        var detailsBefore = record.slotDetails[1].SavedAt.Text;
        _fx.Tap("slot1");
        _fx.Tap("ok"); // saving over the earlier save
        if (exactFrames)
        {
            _fx.Host.Frame();
        }
        else
        {
            // the worker is held: the reader already sees the saved slot, charged, two frames
            // after the tap, and the screen takes no taps (a second tap would charge again)
            _fx.Host.Frame(2);
            Assert.True(record.IsBusy);
            Assert.Equal(1f, node.Opacity);
            Assert.Equal(118, PlayerData.gemCount);
            Assert.Equal(1280, record.recordButtons[1].Picture!.Width);
            Assert.NotInRange(record.recordButtons[1].Picture!.Pixels!.Data[0], (byte)192, (byte)208);
            Assert.NotEqual(detailsBefore, record.slotDetails[1].SavedAt.Text);
            Assert.Null(_fx.DialogText());
            _fx.Host.Frame(8);
            _fx.Tap("slot1");
            _release.Set();
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (record.IsBusy && waited.Elapsed < TimeSpan.FromSeconds(20)) _fx.Host.Frame();
        }

        Assert.False(record.IsBusy);
        Assert.Equal(1f, node.Opacity);
        switch (outcome)
        {
            case Outcome.Saved:
                Assert.Null(_fx.DialogText());
                Assert.Equal(118, PlayerData.gemCount);
                Assert.Contains("\"GemCount\":118", _fx.ReadStored("Settings.json"));
                Assert.Contains("\"PlotUuid\":\"plot-saved\"", _fx.ReadStored("1.json"));
                Assert.Equal(1280, record.recordButtons[1].Picture!.Width);
                break;
            case Outcome.ScreenshotFails:
            case Outcome.SlotFails:
                Assert.Equal(outcome == Outcome.SlotFails ? RecordLayer.SaveFailed : RecordLayer.CaptureFailed, _fx.DialogText());
                // all of it taken back: the price, the slot's earlier picture and details, its files
                Assert.Equal(120, PlayerData.gemCount);
                Assert.Contains("\"GemCount\":120", _fx.ReadStored("Settings.json"));
                Assert.Equal(slotBefore, System.IO.File.ReadAllBytes(File(1, ".json")));
                Assert.Equal(pictureBefore, System.IO.File.ReadAllBytes(File(1, ".jpg")));
                Assert.Equal(detailsBefore, record.slotDetails[1].SavedAt.Text);
                Assert.InRange(record.recordButtons[1].Picture!.Pixels!.Data[0], 192, 208);
                break;
        }
        // one message at most: the second tap while busy did nothing
        Assert.True(_fx.Layers.Children.Count(n => !n.IsDestroyed) <= 2);
        // nothing half-written stays beside the slot, however it ended
        Assert.Empty(Directory.GetFiles(_fx.SaveDirectory, ".*.tmp"));
    }

    [Fact]
    public void ASaveWhoseScreenshotCannotBePutInPlaceStandsWithoutAPicture()
    {
        _fx.SetGems(120);
        PlayerData.setRecordSlotCanUse(1);
        // the new screenshot is written, but its rename over the old place fails
        Directory.CreateDirectory(Path.Combine(File(1, ".jpg"), "inside"));
        PlayerData.plotUuid = "plot-saved";
        var node = _fx.Open(RecordScreen.Template, n => n.GetBehaviour<RecordLayer>()!.IsSaveMode = true);
        var record = node.GetBehaviour<RecordLayer>()!;

        _fx.Tap("slot1");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (record.IsBusy && waited.Elapsed < TimeSpan.FromSeconds(20)) _fx.Host.Frame();

        // the save is made and paid for; no earlier picture is left to pass for it
        Assert.Null(_fx.DialogText());
        Assert.Equal(118, PlayerData.gemCount);
        Assert.Contains("\"PlotUuid\":\"plot-saved\"", _fx.ReadStored("1.json"));
        Assert.Null(PlayerData.GetSaveSnapshoot(1));
        Assert.Empty(Directory.GetFiles(_fx.SaveDirectory, ".*.tmp"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SixSavedSlotsShowEachItsOwnScreenshotReadOffTheMainThread(bool exactFrames)
    {
        for (var slot = 0; slot < 6; slot++)
        {
            PlayerData.setRecordSlotCanUse(slot);
            PlayerData.savePlayData(slot);
            var shot = new RgbImage(1280, 720);
            Array.Fill(shot.Data, (byte)(30 + slot * 40));
            System.IO.File.WriteAllBytes(File(slot, ".jpg"), JpegCodec.Encode(shot, JpegCodec.DefaultQuality));
        }
        _fx.Stage.BackgroundWorkTakesNoFrames = exactFrames;

        var node = _fx.Open(RecordScreen.Template, n => n.GetBehaviour<RecordLayer>()!.IsSaveMode = false);
        var buttons = node.GetBehaviour<RecordLayer>()!.recordButtons;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (buttons.Any(b => b.Picture?.Width != 1280) && waited.Elapsed < TimeSpan.FromSeconds(20)) _fx.Host.Frame();

        for (var slot = 0; slot < 6; slot++)
        {
            var pixels = buttons[slot].Picture!.Pixels!;
            Assert.Equal(1280, pixels.Width);
            Assert.InRange(pixels.Data[pixels.Data.Length / 2], 30 + slot * 40 - 4, 30 + slot * 40 + 4);
        }
    }
}
