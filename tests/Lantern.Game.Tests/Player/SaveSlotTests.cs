using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Player;

public sealed class SaveSlotTests : IDisposable
{
    private readonly PlayerFixture _fx = new();

    public SaveSlotTests() => PlayerData.loadSaveData(-1);

    public void Dispose() => _fx.Dispose();

    private static string Variables() =>
        string.Join(";", PlayerData.condition_values.Select(p => $"{p.key}|{p.name ?? "<none>"}|{p.value}"));

    [Fact]
    public void StartingCleanClearsThePlotAndReadsTheInitialValues()
    {
        PlayerData.plotUuid = "a1";
        PlayerData.setConditionValue(PlayerFixture.Courage, 9);

        PlayerData.loadSaveData(-1);

        Assert.Null(PlayerData.plotUuid);
        Assert.Equal($"{PlayerFixture.Courage}|勇氣|3;{PlayerFixture.Trust}|信任|-1", Variables());
    }

    [Fact]
    public void MissingSlotFileReinitialisesVariablesAndKeepsThePlot()
    {
        PlayerData.plotUuid = "kept";
        PlayerData.setConditionValue(PlayerFixture.Courage, 9);
        PlayerData.setConditionValue("added", 1);

        PlayerData.loadSaveData(0);

        Assert.Equal("kept", PlayerData.plotUuid);
        Assert.Equal($"{PlayerFixture.Courage}|勇氣|3;{PlayerFixture.Trust}|信任|-1", Variables());
    }

    [Fact]
    public void SavedSlotLoadsBackTheSameStateInOrder()
    {
        PlayerData.plotUuid = "8e29d952-7d51-41c6-b1ed-fcb40adc3200";
        PlayerData.setConditionValue(PlayerFixture.Trust, 12);
        PlayerData.setConditionValue("b9d1-燈", -7);
        PlayerData.condition_values.Add(new KeyValueNamePair("q\"uote", "名字\\帶\n換行", int.MinValue));
        var saved = Variables();

        PlayerData.savePlayData(5);
        PlayerData.plotUuid = "elsewhere";
        PlayerData.initGameConditionValues();
        PlayerData.loadSaveData(5);

        Assert.Equal("8e29d952-7d51-41c6-b1ed-fcb40adc3200", PlayerData.plotUuid);
        Assert.Equal(saved, Variables());
    }

    [Fact]
    public void SlotTextHasTheStoredForm()
    {
        PlayerData.plotUuid = "p-1";
        PlayerData.setConditionValue("new", 4);

        PlayerData.savePlayData(3);

        Assert.Equal(
            "{\"PlotUuid\":\"p-1\",\"ConditionValues\":[" +
            $"{{\"key\":\"{PlayerFixture.Courage}\",\"name\":\"勇氣\",\"value\":3}}," +
            $"{{\"key\":\"{PlayerFixture.Trust}\",\"name\":\"信任\",\"value\":-1}}," +
            "{\"key\":\"new\",\"name\":null,\"value\":4}]}",
            _fx.ReadStored("3.json"));
    }

    [Fact]
    public void NoStoryPositionIsStoredAsNull()
    {
        PlayerData.plotUuid = null;
        PlayerData.savePlayData(1);
        Assert.StartsWith("{\"PlotUuid\":null,", _fx.ReadStored("1.json"));
    }

    [Theory]
    [InlineData("{\"PlotUuid\":\"p9\"}", "p9", "")]
    [InlineData("{\"ConditionValues\":[{\"value\":5,\"key\":\"k\"}],\"Version\":3,\"PlotUuid\":\"p2\"}", "p2", "k|<none>|5")]
    [InlineData("{\"ConditionValues\":[{\"key\":\"k\",\"name\":\"名\",\"value\":1,\"color\":\"red\"}],\"PlotUuid\":\"p4\"}", "p4", "k|名|1")]
    public void SlotTextIsReadByMemberName(string plain, string? plot, string variables)
    {
        _fx.WriteStored("2.json", plain);
        PlayerData.plotUuid = "before";

        PlayerData.loadSaveData(2);

        Assert.Equal(plot, PlayerData.plotUuid);
        Assert.Equal(variables, Variables());
    }

    [Fact]
    public void SlotWithoutVariablesReadsZeroEverywhere()
    {
        _fx.WriteStored("4.json", "{\"PlotUuid\":\"p4\"}");

        PlayerData.loadSaveData(4);

        Assert.Empty(PlayerData.condition_values);
        Assert.Equal(0, PlayerData.getConditionValue(PlayerFixture.Courage));
    }

    [Theory]
    [InlineData("null", "holds no save")]
    [InlineData("{}", "holds no story position")]
    [InlineData("{\"PlotUuid\":null,\"ConditionValues\":[]}", "holds no story position")]
    public void ASlotWithoutAPlotOfThisStoryFailsAndChangesNothing(string plain, string why)
    {
        PlayerData.plotUuid = "stay";
        PlayerData.setConditionValue(PlayerFixture.Courage, 8);
        _fx.WriteStored("0.json", plain);

        var e = Assert.Throws<SaveFileException>(() => PlayerData.loadSaveData(0));

        Assert.True(e.NotOfThisStory);
        Assert.Contains(why, e.Message);
        Assert.Equal("stay", PlayerData.plotUuid);
        Assert.Equal(8, PlayerData.getConditionValue(PlayerFixture.Courage));
    }

    [Fact]
    public void ASlotFileOverOneMegabyteIsDamageAndIsNotRead()
    {
        Directory.CreateDirectory(_fx.SaveDirectory);
        var file = Path.Combine(_fx.SaveDirectory, "1.json");
        using (var stream = File.Create(file)) stream.SetLength(FileTooLargeException.Limit + 1);
        PlayerData.plotUuid = "stay";

        var e = Assert.Throws<SaveFileException>(() => PlayerData.loadSaveData(1));

        Assert.False(e.NotOfThisStory);
        Assert.Contains("more than the 1048576 bytes", e.Message);
        Assert.Equal(FileTooLargeException.Limit + 1, new FileInfo(file).Length);
        Assert.Equal("stay", PlayerData.plotUuid);
    }

    public static TheoryData<string, bool> UnreadableSlots => new()
    {
        { "not base64 #", false },
        { AESEncrypt.Encrypt("{\"PlotUuid\":\"x\"}", "AnotherKey123456"), false },
        { "{\"PlotUuid\":\"x\",", true },
        { "{\"PlotUuid\":7}", true },
        { "{\"ConditionValues\":{}}", true },
        { "{\"ConditionValues\":[null]}", true },
        { "{\"ConditionValues\":[{\"key\":\"k\",\"value\":\"5\"}]}", true },
        { "{\"ConditionValues\":[{\"key\":null,\"value\":5}]}", true },
        { "\"just text\"", true },
    };

    [Theory]
    [MemberData(nameof(UnreadableSlots))]
    public void UnreadableSlotFailsNamingTheSlotAndKeepsEverything(string content, bool encrypt)
    {
        if (encrypt) _fx.WriteStored("3.json", content);
        else _fx.WriteRaw("3.json", content);
        var file = Path.Combine(_fx.SaveDirectory, "3.json");
        var original = File.ReadAllBytes(file);
        PlayerData.plotUuid = "current";
        PlayerData.setConditionValue(PlayerFixture.Courage, 6);
        var variables = Variables();
        // the settings are read again before the slot
        _fx.WriteStored("Settings.json", "{\"GemCount\":31}");

        var e = Assert.Throws<SaveFileException>(() => PlayerData.loadSaveData(3));

        Assert.Equal(3, e.Slot);
        Assert.Contains("Save slot 3", e.Message);
        Assert.Equal(original, File.ReadAllBytes(file));
        Assert.Equal("current", PlayerData.plotUuid);
        Assert.Equal(variables, Variables());
        Assert.Equal(31, PlayerData.gemCount);
    }

    [Theory]
    [InlineData("[1,2,0,1,-1,0]", "True,False,False,True,False,False")]
    [InlineData("[1,1]", "True,True,False,False,False,False")]
    public void OnlyExactlyOneOpensASlot(string stored, string expected)
    {
        _fx.WriteStored("Settings.json", "{\"RecordSlots\":" + stored + "}");
        PlayerData.loadSystemSettings();

        var open = Enumerable.Range(0, 6).Select(PlayerData.canUseRecordSlot);

        Assert.Equal(expected, string.Join(",", open));
    }

    [Fact]
    public void OpeningASlotSavesTheSettings()
    {
        PlayerData.setRecordSlotCanUse(4);

        Assert.True(PlayerData.canUseRecordSlot(4));
        Assert.Contains("\"RecordSlots\":[1,0,0,0,1,0]", _fx.ReadStored("Settings.json"));
    }

    [Fact]
    public void OpeningASlotBeyondAShortStoredArrayGrowsIt()
    {
        _fx.WriteStored("Settings.json", "{\"RecordSlots\":[1,1]}");
        PlayerData.loadSystemSettings();

        PlayerData.setRecordSlotCanUse(4);

        Assert.Equal("1,1,0,0,1", string.Join(",", PlayerData.recordSlots));
        Assert.Contains("\"RecordSlots\":[1,1,0,0,1]", _fx.ReadStored("Settings.json"));
    }

    [Fact]
    public void SlotFilesAreNamedByTheBareNumber()
    {
        PlayerData.savePlayData(5);

        Assert.True(File.Exists(Path.Combine(_fx.SaveDirectory, "5.json")));
        Assert.Equal(Path.Combine(_fx.DataDirectory, "Resources", "SaveFiles", "5.jpg"), PlayerData.GetSnapshootPath(5));
        Assert.Equal(Path.Combine(_fx.DataDirectory, "Resources", "SaveFiles", "0.jpg"), PlayerData.GetSnapshootPath(0));
    }

    [Fact]
    public void SlotWithoutScreenshotHasNoPicture()
    {
        Assert.Null(PlayerData.GetSaveSnapshoot(2));
    }

    [Fact]
    public void ScreenshotIsReadBackAtItsOwnSize()
    {
        var image = new RgbImage(320, 180);
        image[10, 10] = (200, 30, 30);
        File.WriteAllBytes(PlayerData.GetSnapshootPath(1), JpegCodec.Encode(image, 75));

        var picture = PlayerData.GetSaveSnapshoot(1);

        Assert.NotNull(picture);
        Assert.Equal((320, 180), (picture!.Width, picture.Height));
        Assert.NotNull(picture.Pixels);
    }

    [Fact]
    public void UndecodableScreenshotGivesABlankScreenSizedPicture()
    {
        File.WriteAllText(PlayerData.GetSnapshootPath(1), "not a jpeg");

        var picture = PlayerData.GetSaveSnapshoot(1);

        Assert.NotNull(picture);
        Assert.Equal((1280, 720), (picture!.Width, picture.Height));
        Assert.Contains(_fx.LogLines, l => l.StartsWith("Warning:") && l.Contains("1.jpg"));
    }

    [Fact]
    public void AFailedSlotWriteKeepsTheOldSave()
    {
        PlayerData.plotUuid = "first";
        PlayerData.savePlayData(2);
        var before = File.ReadAllBytes(Path.Combine(_fx.SaveDirectory, "2.json"));
        Platform.Storage.WriteOverride = (stream, bytes) =>
        {
            stream.Write(bytes[..3]);
            throw new IOException("disk full");
        };
        PlayerData.plotUuid = "second";

        Assert.Throws<IOException>(() => PlayerData.savePlayData(2));

        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_fx.SaveDirectory, "2.json")));
    }
}
