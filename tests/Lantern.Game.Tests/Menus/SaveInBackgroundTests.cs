using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Menus;

/// <summary>
/// A save whose files are written off the main thread ends as one written at once: the same
/// charge, the same message, the same files, and the screen stays busy (taps do nothing) until
/// the last of it. Each outcome runs twice: on the headless host's exact frames, where the
/// worker's time counts as none, and as the window runs it, with frames going on while a write
/// is held back.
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
        PlayerData.plotUuid = "plot-saved";
        _fx.Stage.BackgroundWorkTakesNoFrames = exactFrames;
        var node = _fx.Open(RecordScreen.Template, n => n.GetBehaviour<RecordLayer>()!.IsSaveMode = true);
        var record = node.GetBehaviour<RecordLayer>()!;
        ScriptWrites(outcome);
        if (!exactFrames) _release.Reset();

        _fx.Tap("slot1");
        _fx.Tap("ok"); // saving over the earlier save
        if (exactFrames)
        {
            _fx.Host.Frame();
        }
        else
        {
            // the worker is held: frames go on, nothing of the save shows yet, and the screen
            // takes no taps (a second tap would charge again)
            _fx.Host.Frame(10);
            Assert.True(record.IsBusy);
            Assert.Equal(0f, node.Opacity);
            Assert.Equal(120, PlayerData.gemCount);
            Assert.Null(_fx.DialogText());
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
                Assert.Equal(RecordLayer.CaptureFailed, _fx.DialogText());
                Assert.Equal(120, PlayerData.gemCount);
                Assert.Equal(slotBefore, System.IO.File.ReadAllBytes(File(1, ".json")));
                Assert.False(System.IO.File.Exists(File(1, ".jpg")));
                break;
            case Outcome.SlotFails:
                Assert.Equal(RecordLayer.SaveFailed, _fx.DialogText());
                Assert.Equal(120, PlayerData.gemCount);
                Assert.Equal(slotBefore, System.IO.File.ReadAllBytes(File(1, ".json")));
                // the new screenshot is written and shown, as before
                Assert.True(System.IO.File.Exists(File(1, ".jpg")));
                Assert.Equal(1280, record.recordButtons[1].Picture!.Width);
                break;
        }
        // one message at most: the second tap while busy did nothing
        Assert.True(_fx.Layers.Children.Count(n => !n.IsDestroyed) <= 2);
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
