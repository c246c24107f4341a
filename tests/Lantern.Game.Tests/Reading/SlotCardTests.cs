using System.Numerics;
using Lantern.Engine;
using Lantern.Game.Tests.Menus;
using Utilites;

namespace Lantern.Game.Tests.Reading;

/// <summary>The record screen's slot cards: what each shows beside its picture, the prices, saving over a filled slot.</summary>
public sealed class SlotCardTests : IDisposable
{
    private static readonly DateTimeOffset Evening = new(2026, 3, 1, 21, 5, 0, TimeSpan.FromHours(8));
    private readonly MenuFixture _fx = new();

    public SlotCardTests()
    {
        _fx.LoadStoredState();
        GameState.Current.Part<PlayerState>().Clock = () => Evening;
    }

    public void Dispose()
    {
        _fx.Dispose();
    }

    private string SlotFile(int slot) => Path.Combine(_fx.SaveDirectory, slot + ".json");

    private Node OpenRecord(bool saveMode) =>
        _fx.Open(RecordScreen.Template, n => n.GetBehaviour<RecordLayer>()!.IsSaveMode = saveMode);

    private static (string SavedAt, string Chapter, string Words) Card(Node record, int slot)
    {
        var labels = record.GetBehaviour<RecordLayer>()!.slotDetails[slot];
        return (labels.SavedAt.Text, labels.Chapter.Text, labels.Words.Text);
    }

    [Fact]
    public void EachCardShowsWhatIsKnownOfItsSlot()
    {
        PlayerData.setRecordSlotCanUse(2);
        PlayerData.setRecordSlotCanUse(3);
        // slot 0: saved by this build, with its side file
        PlayerData.plotUuid = MenuFixture.Second;
        PlayerData.savePlayData(0);
        SlotSideFile.Write(0, SlotSideFile.ForReading(Evening));
        // slot 2: saved by an older build, no side file: the slot file's time stands in
        PlayerData.savePlayData(2);
        var written = new DateTime(2025, 12, 31, 23, 59, 0, DateTimeKind.Local);
        File.SetLastWriteTime(SlotFile(2), written);
        // slot 3: open, never saved; 1, 4 and 5 are locked

        var record = OpenRecord(saveMode: false);

        var local = Evening.LocalDateTime.ToString("yyyy/MM/dd HH:mm");
        Assert.Equal((local, "c1", "夜深了，燈還亮著。"), Card(record, 0));
        Assert.Equal(("未開放", "", ""), Card(record, 1));
        Assert.Equal(("2025/12/31 23:59", "", ""), Card(record, 2));
        Assert.Equal(("尚未存檔", "", ""), Card(record, 3));
        Assert.Equal("存檔需2能力金元寶，讀檔需2能力金元寶", _fx.Shown("prices").GetWidget<TextLabel>()!.Text);
    }

    [Fact]
    public void ASlotWhoseSideFileCannotBeReadShowsItsTimeAndStillLoads()
    {
        _fx.SetGems(10);
        PlayerData.plotUuid = MenuFixture.Third;
        PlayerData.savePlayData(0);
        File.WriteAllText(Path.Combine(_fx.SaveDirectory, "0.side.json"), "{\"chapter\": [");
        File.SetLastWriteTime(SlotFile(0), new DateTime(2026, 1, 2, 3, 4, 0, DateTimeKind.Local));
        PlayerData.plotUuid = null;

        var record = OpenRecord(saveMode: false);
        Assert.Equal(("2026/01/02 03:04", "", ""), Card(record, 0));

        _fx.Tap("slot0");
        _fx.Tap("ok");
        _fx.Host.Frame();
        Assert.Equal(MenuFixture.Third, PlayerData.plotUuid);
        Assert.Equal(8, PlayerData.gemCount);
    }

    [Theory]
    [InlineData("ok")]
    [InlineData("cancel")]
    public void SavingOverAFilledSlotAsksWithThePriceAndCancellingChargesNothing(string answer)
    {
        _fx.SetGems(10);
        PlayerData.plotUuid = MenuFixture.First;
        var record = OpenRecord(saveMode: true);
        _fx.Tap("slot0"); // empty: saved without asking
        _fx.Host.Frame(2);
        Assert.Null(_fx.DialogText());
        Assert.Equal(8, PlayerData.gemCount);
        var sideBefore = File.ReadAllText(Path.Combine(_fx.SaveDirectory, "0.side.json"));

        PlayerData.plotUuid = MenuFixture.Third;
        GameState.Current.Part<PlayerState>().Clock = () => Evening.AddHours(1);
        _fx.Tap("slot0");
        Assert.Equal("這個存檔位置已有存檔，確定要覆蓋嗎？\n覆蓋需要2個能力金元寶。", _fx.DialogText());
        Assert.Equal(8, PlayerData.gemCount); // asking costs nothing
        _fx.Tap(answer);
        _fx.Host.Frame(3);

        var saved = answer == "ok";
        Assert.Equal(saved ? 6 : 8, PlayerData.gemCount);
        Assert.Contains($"\"PlotUuid\":\"{(saved ? MenuFixture.Third : MenuFixture.First)}\"", _fx.ReadStored("0.json"));
        var sideAfter = File.ReadAllText(Path.Combine(_fx.SaveDirectory, "0.side.json"));
        Assert.Equal(!saved, sideAfter == sideBefore);
        var expected = (saved ? Evening.AddHours(1) : Evening).LocalDateTime.ToString("yyyy/MM/dd HH:mm");
        Assert.Equal(expected, Card(record, 0).SavedAt); // the card follows at once
        Assert.Null(_fx.DialogText());
    }

    [Fact]
    public void SavingOverAFilledSlotWithTooFewGemsOnlySaysSo()
    {
        PlayerData.plotUuid = MenuFixture.First;
        PlayerData.savePlayData(0);
        _fx.SetGems(1);
        OpenRecord(saveMode: true);

        _fx.Tap("slot0");

        Assert.Equal(RecordLayer.NotEnoughGems, _fx.DialogText());
        Assert.Equal(1, PlayerData.gemCount);
    }

    [Fact]
    public void TheWholeCardTakesTheTapNotOnlyItsPicture()
    {
        _fx.SetGems(10);
        var record = OpenRecord(saveMode: true);
        var words = record.GetBehaviour<RecordLayer>()!.slotDetails[0].Words.Node;

        Assert.True(_fx.Host.Tap(words)); // on the text beside the picture
        _fx.Host.Frame(2);

        Assert.True(File.Exists(SlotFile(0)));
        Assert.Equal(8, PlayerData.gemCount);
        // and a locked card offers the slot for sale, as its picture does
        _fx.SetGems(100);
        var lockedName = _fx.Shown("card1").Find("name")!;
        Assert.True(_fx.Host.Tap(lockedName));
        Assert.Equal("要用100能力金元寶購買存檔位置？", _fx.DialogText());
    }
}
