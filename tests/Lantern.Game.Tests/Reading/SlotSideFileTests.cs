using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game.Tests.Menus;
using Utilites;

namespace Lantern.Game.Tests.Reading;

public sealed class SlotSideFileTests : IDisposable
{
    private static readonly DateTimeOffset Evening = new(2026, 3, 1, 21, 5, 0, TimeSpan.FromHours(8));
    private readonly MenuFixture _fx = new();

    public SlotSideFileTests()
    {
        _fx.LoadStoredState();
        GameState.Current.Part<PlayerState>().Clock = () => Evening;
    }

    public void Dispose()
    {
        _fx.Dispose();
    }

    private string SideFile(int slot) => Path.Combine(_fx.SaveDirectory, slot + ".side.json");

    private void SaveFromTheRecordScreen(int slot)
    {
        var filled = File.Exists(Path.Combine(_fx.SaveDirectory, slot + ".json"));
        var record = _fx.Open(RecordScreen.Template, n => n.GetBehaviour<RecordLayer>()!.IsSaveMode = true);
        _fx.Tap("slot" + slot);
        if (filled) _fx.Tap("ok");
        _fx.Host.Frame(2);
        record.Destroy();
        _fx.Host.Frame();
    }

    [Fact]
    public void SavingASlotWritesPlainDetailsBesideIt()
    {
        _fx.SetGems(20);
        PlayerData.plotUuid = MenuFixture.Second;

        SaveFromTheRecordScreen(0);

        var side = JsonNode.Parse(File.ReadAllText(SideFile(0)))!.AsObject();
        Assert.Equal(SlotSideFile.FormatVersion, (int)side["version"]!);
        Assert.Equal("2026-03-01T21:05:00+08:00", (string?)side["savedAt"]);
        Assert.Equal("c1", (string?)side["chapter"]);
        Assert.Equal("夜深了，燈還亮著。", (string?)side["words"]);
        Assert.Null(side["music"]); // nothing plays on this bare stage
        Assert.Equal(18, PlayerData.gemCount);
    }

    [Fact]
    public void TheDetailsComeBackAsWritten()
    {
        var side = new SlotSideFile { SavedAt = Evening, Chapter = "第一章　燈坊", Words = "「你來了。」\\ \"引河\"", Music = "music/river" };

        var back = SlotSideFile.FromJson(side.ToJson());

        Assert.Equal(Evening, back.SavedAt);
        Assert.Equal(Evening.Offset, back.SavedAt!.Value.Offset);
        Assert.Equal((side.Chapter, side.Words, side.Music), (back.Chapter, back.Words, back.Music));
        // plain text in the file, Chinese as it is
        Assert.Contains("第一章　燈坊", side.ToJson());
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("  \n ", null)]
    [InlineData("短句。", "短句。")]
    [InlineData("第一行\n第二行", "第一行 第二行")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四", "一二三四五六七八九十一二三四五六七八九十一二三四")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五", "一二三四五六七八九十一二三四五六七八九十一二三四…")]
    // a character beyond the basic plane (two UTF-16 units) is kept whole at the cut
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三𠀋五", "一二三四五六七八九十一二三四五六七八九十一二三𠀋…")]
    public void TheFirstWordsAreOneRowOfAtMostTwentyFourCharacters(string? line, string? expected)
    {
        Assert.Equal(expected, SlotSideFile.FirstWords(line));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"chapter\": 3}")]
    [InlineData("{\"savedAt\": \"yesterday evening\"}")]
    [InlineData("")]
    public void AnUnreadableSideFileIsLeftAloneAndTheSlotStillLoads(string text)
    {
        PlayerData.plotUuid = MenuFixture.Third;
        PlayerData.savePlayData(2);
        File.WriteAllText(SideFile(2), text);
        PlayerData.plotUuid = null;

        Assert.Null(SlotSideFile.Read(2));
        PlayerData.loadSaveData(2);

        Assert.Equal(MenuFixture.Third, PlayerData.plotUuid);
        Assert.Equal(text, File.ReadAllText(SideFile(2)));
        Assert.Contains(_fx.Host.LogLines, l => l.Contains("2.side.json cannot be read"));
    }

    [Fact]
    public void ASlotWithoutSideFileHasNoDetailsAndUnknownMembersAreIgnored()
    {
        Assert.Null(SlotSideFile.Read(4));
        File.WriteAllText(SideFile(4), "{\"version\": 7, \"chapter\": \"c1\", \"somethingNew\": [1, {\"a\": 2}]}");
        Assert.Equal("c1", SlotSideFile.Read(4)!.Chapter);
    }

    [Fact]
    public void AFailedSideFileWriteKeepsTheSaveAndRemovesTheOlderDetails()
    {
        _fx.SetGems(20);
        PlayerData.plotUuid = MenuFixture.First;
        SaveFromTheRecordScreen(0);
        Assert.True(File.Exists(SideFile(0)));
        Platform.Storage.WriteOverride = (stream, bytes) =>
        {
            if (Path.GetFileName(((FileStream)stream).Name).StartsWith(".0.side.json.")) throw new IOException("disk full");
            stream.Write(bytes);
        };
        PlayerData.plotUuid = MenuFixture.Third;

        SaveFromTheRecordScreen(0);

        Assert.Contains($"\"PlotUuid\":\"{MenuFixture.Third}\"", _fx.ReadStored("0.json"));
        Assert.False(File.Exists(SideFile(0)), "the side file of the earlier save would describe the wrong plot");
        Assert.Equal(16, PlayerData.gemCount);
        Assert.Null(_fx.DialogText());
    }
}
