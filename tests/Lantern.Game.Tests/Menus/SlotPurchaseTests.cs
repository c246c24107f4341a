using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Menus;

/// <summary>A slot bought on a disk that takes no more: nothing is spent, nothing opened, the reader is told.</summary>
public sealed class SlotPurchaseTests : IDisposable
{
    private readonly MenuFixture _fx = new();

    public SlotPurchaseTests() => _fx.LoadStoredState();

    public void Dispose() => _fx.Dispose();

    private Node OpenRecord() =>
        _fx.Open(RecordScreen.Template, n => n.GetBehaviour<RecordLayer>()!.IsSaveMode = true);

    private static bool IsSettingsWrite(Stream stream) =>
        Path.GetFileName(((FileStream)stream).Name).StartsWith(".Settings.json.", StringComparison.Ordinal);

    // what a full disk or a read-only one answers to the settings' write
    public static TheoryData<string> Failures => new() { "full", "read-only" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void APurchaseWhoseSettingsWriteFailsChangesNothingAndSaysSo(string failure)
    {
        _fx.SetGems(150);
        var before = File.ReadAllBytes(_fx.SettingsFile);
        var record = OpenRecord();
        var lockMark = record.GetBehaviour<RecordLayer>()!.recordButtons[3].Node.Children[0];
        Platform.Storage.WriteOverride = (stream, bytes) =>
        {
            if (IsSettingsWrite(stream))
            {
                if (failure == "full") throw new IOException("No space left on device", unchecked((int)0x8007001C));
                throw new UnauthorizedAccessException("Read-only file system");
            }
            stream.Write(bytes);
        };

        _fx.Tap("slot3");
        _fx.Tap("ok");
        _fx.Host.Frame(3);

        Assert.Equal(RecordLayer.BuyFailed, _fx.DialogText());
        Assert.Equal(150, PlayerData.gemCount);
        Assert.False(PlayerData.canUseRecordSlot(3));
        Assert.True(lockMark.ActiveSelf);
        Assert.Equal(before, File.ReadAllBytes(_fx.SettingsFile));
        Assert.False(File.Exists(Path.Combine(_fx.SaveDirectory, "3.json")));

        // the next write that works stores what the reader has, not the failed purchase
        Platform.Storage.WriteOverride = null;
        PlayerData.saveSystemSettings();
        Assert.Contains("\"GemCount\":150,", _fx.ReadStored("Settings.json"));
        Assert.Contains("\"RecordSlots\":[1,0,0,0,0,0]", _fx.ReadStored("Settings.json"));
    }

    [Fact]
    public void APurchaseIsOneWriteThatHoldsTheGemsAndTheSlot()
    {
        _fx.SetGems(130);
        OpenRecord();
        var written = new List<string>();
        Platform.Storage.WriteOverride = (stream, bytes) =>
        {
            if (IsSettingsWrite(stream)) written.Add(AESEncrypt.Decrypt(System.Text.Encoding.UTF8.GetString(bytes), Global.savingKey));
            stream.Write(bytes);
        };

        _fx.Tap("slot2");
        _fx.Tap("ok");
        _fx.Host.Frame(3);

        // a kill after the first write keeps both halves of the purchase, or neither
        Assert.Equal("{\"GemCount\":30,\"SystemMusic\":true,\"SystemSound\":true,\"RecordSlots\":[1,0,1,0,0,0]}", written[0]);
        Assert.Equal(30, PlayerData.gemCount);
        Assert.True(PlayerData.canUseRecordSlot(2));
        Assert.True(File.Exists(Path.Combine(_fx.SaveDirectory, "2.json")));
    }

    [Fact]
    public void ASaveWhosePriceCannotBeWrittenIsStillASaveAndTheScreenGoesOn()
    {
        _fx.SetGems(10);
        var record = OpenRecord();
        Platform.Storage.WriteOverride = (stream, bytes) =>
        {
            if (IsSettingsWrite(stream)) throw new IOException("No space left on device");
            stream.Write(bytes);
        };

        _fx.Tap("slot0");
        _fx.Host.Frame(3);

        // the save is made and paid for in this run; the reader is told the balance is not kept
        Assert.True(File.Exists(Path.Combine(_fx.SaveDirectory, "0.json")));
        Assert.Equal(8, PlayerData.gemCount);
        Assert.False(record.GetBehaviour<RecordLayer>()!.IsBusy);
        Assert.StartsWith("無法寫入設定檔", _fx.DialogText());
        Assert.Empty(_fx.Host.Errors);
    }
}
