using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Player;

public sealed class SettingsFileTests : IDisposable
{
    private const string Fresh = "{\"GemCount\":20,\"SystemMusic\":true,\"SystemSound\":true,\"RecordSlots\":[1,0,0,0,0,0]}";
    private readonly PlayerFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void FreshInstallWritesTheDefaultRecord()
    {
        PlayerData.loadSystemSettings();

        Assert.True(File.Exists(_fx.SettingsFile));
        var stored = File.ReadAllBytes(_fx.SettingsFile);
        // plain Base64: no byte-order mark, no line break
        Assert.All(stored, b => Assert.True(b < 0x80 && b != '\n' && b != '\r'));
        Assert.Equal(Fresh, _fx.ReadStored("Settings.json"));
        Assert.Equal(Path.Combine(_fx.DataDirectory, "Resources", "SaveFiles", "Settings.json"), PlayerData.SettingsFilePath);
    }

    [Theory]
    [InlineData("{\"GemCount\":7,\"SystemMusic\":false,\"SystemSound\":true,\"RecordSlots\":[1,1,0,0,0,1]}", 7, false, true, "1,1,0,0,0,1")]
    [InlineData("{\"RecordSlots\":[1,1,1,1,1,1],\"SystemSound\":false,\"GemCount\":0,\"SystemMusic\":true}", 0, true, false, "1,1,1,1,1,1")]
    [InlineData("{\"GemCount\":5,\"Theme\":\"ink\",\"Extra\":{\"deep\":[1,2]},\"SystemMusic\":true,\"SystemSound\":true}", 5, true, true, "1,0,0,0,0,0")]
    [InlineData("{\"GemCount\":-4}", -4, true, true, "1,0,0,0,0,0")]
    [InlineData("{}", 20, true, true, "1,0,0,0,0,0")]
    [InlineData("{\"RecordSlots\":[1,2,0]}", 20, true, true, "1,2,0")]
    [InlineData("{\"RecordSlots\":[1,0,0,0,0,0,1,1]}", 20, true, true, "1,0,0,0,0,0,1,1")]
    public void StoredRecordIsReadByMemberName(string plain, int gems, bool music, bool sound, string slots)
    {
        _fx.WriteStored("Settings.json", plain);

        PlayerData.loadSystemSettings();

        Assert.Equal(gems, PlayerData.gemCount);
        Assert.Equal(music, PlayerData.systemMusic);
        Assert.Equal(sound, PlayerData.systemSound);
        Assert.Equal(slots, string.Join(",", PlayerData.recordSlots));
    }

    [Fact]
    public void NullTextLeavesTheRecordInMemory()
    {
        PlayerData.gemCount = 41;
        PlayerData.systemSound = false;
        _fx.WriteStored("Settings.json", "null");

        PlayerData.loadSystemSettings();

        Assert.Equal(41, PlayerData.gemCount);
        Assert.False(PlayerData.systemSound);
    }

    [Fact]
    public void AnExtraMemberIsGoneAfterTheNextSave()
    {
        _fx.WriteStored("Settings.json", "{\"Theme\":\"ink\",\"GemCount\":9}");
        PlayerData.loadSystemSettings();

        PlayerData.saveSystemSettings();

        Assert.Equal("{\"GemCount\":9,\"SystemMusic\":true,\"SystemSound\":true,\"RecordSlots\":[1,0,0,0,0,0]}", _fx.ReadStored("Settings.json"));
    }

    [Fact]
    public void AddGemHasNoFloorAndSavesAtOnce()
    {
        PlayerData.gemCount = 2;

        PlayerData.AddGem(-2);
        Assert.Equal(0, PlayerData.gemCount);
        Assert.StartsWith("{\"GemCount\":0,", _fx.ReadStored("Settings.json"));

        PlayerData.AddGem(-3);
        Assert.Equal(-3, PlayerData.gemCount);
        Assert.StartsWith("{\"GemCount\":-3,", _fx.ReadStored("Settings.json"));
    }

    [Fact]
    public void SwitchWritesWaitForTheSave()
    {
        PlayerData.loadSystemSettings();
        PlayerData.systemMusic = false;

        Assert.Equal(Fresh, _fx.ReadStored("Settings.json"));
        PlayerData.saveSystemSettings();
        Assert.Contains("\"SystemMusic\":false", _fx.ReadStored("Settings.json"));
    }

    public static TheoryData<string, bool> UnreadableFiles => new()
    {
        { "this is not base64 !!", false },
        { "AAAAAAAAAAAAAAAAAAAAAA==", false }, // decodes, but no whole block
        { AESEncrypt.Encrypt("{\"GemCount\":999}", "AnotherKey123456"), false },
        { "{\"GemCount\":20", true },
        { "{\"GemCount\":\"20\"}", true },
        { "{\"GemCount\":20.5}", true },
        { "{\"SystemMusic\":1}", true },
        { "{\"RecordSlots\":null}", true },
        { "{\"RecordSlots\":[1,\"0\"]}", true },
        { "[1,0,0,0,0,0]", true },
        { "", true },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFileIsKeptAsideAndTheRecordInMemoryStays(string content, bool encrypt)
    {
        if (encrypt) _fx.WriteStored("Settings.json", content);
        else _fx.WriteRaw("Settings.json", content);
        var original = File.ReadAllBytes(_fx.SettingsFile);
        PlayerData.gemCount = 57;

        PlayerData.loadSystemSettings();

        Assert.Equal(original, File.ReadAllBytes(_fx.SettingsFile + ".bad"));
        Assert.Equal(57, PlayerData.gemCount);
        Assert.StartsWith("{\"GemCount\":57,", _fx.ReadStored("Settings.json"));
        Assert.Contains(_fx.LogLines, l => l.StartsWith("Error:") && l.Contains("Settings.json.bad"));
    }

    [Fact]
    public void EveryBadFileIsKeptUnderANewNameAndTheReaderIsToldWhere()
    {
        _fx.WriteRaw("Settings.json.bad", "oldest");
        _fx.WriteRaw("Settings.json.bad.2", "older");
        _fx.WriteRaw("Settings.json", "newer and broken");

        PlayerData.loadSystemSettings();

        Assert.Equal("oldest", File.ReadAllText(_fx.SettingsFile + ".bad"));
        Assert.Equal("older", File.ReadAllText(_fx.SettingsFile + ".bad.2"));
        Assert.Equal("newer and broken", File.ReadAllText(_fx.SettingsFile + ".bad.3"));
        var notice = PlayerData.TakeSettingsNotice();
        Assert.Contains("設定檔已損壞", notice);
        Assert.Contains(_fx.SettingsFile + ".bad.3", notice);
        Assert.Null(PlayerData.TakeSettingsNotice());

        // a second incident in the same run keeps the first copy too
        _fx.WriteRaw("Settings.json", "broken again");
        PlayerData.loadSystemSettings();
        Assert.Equal("newer and broken", File.ReadAllText(_fx.SettingsFile + ".bad.3"));
        Assert.Equal("broken again", File.ReadAllText(_fx.SettingsFile + ".bad.4"));
    }

    [Theory]
    [InlineData("denied")]
    [InlineData("locked")]
    public void AFileThatCannotBeOpenedIsLeftWholeAndNotWrittenOverThisRun(string how)
    {
        _fx.WriteStored("Settings.json", "{\"GemCount\":150,\"RecordSlots\":[1,1,0,0,0,0]}");
        var original = File.ReadAllBytes(_fx.SettingsFile);
        Platform.Storage.ReadOverride = path => path == _fx.SettingsFile
            ? throw (how == "denied" ? new UnauthorizedAccessException("Access to the path is denied.") : new IOException("The file is in use."))
            : null;

        PlayerData.loadSaveData(-1);
        PlayerData.AddGem(-2);
        PlayerData.setRecordSlotCanUse(3);

        Assert.Equal(original, File.ReadAllBytes(_fx.SettingsFile));
        Assert.Single(Directory.GetFiles(_fx.SaveDirectory));
        Assert.Equal(18, PlayerData.gemCount);
        var notice = PlayerData.TakeSettingsNotice();
        Assert.Contains("無法開啟設定檔", notice);
        Assert.Contains(_fx.SettingsFile, notice);

        // the next read that works takes the stored record, and saving works again
        Platform.Storage.ReadOverride = null;
        PlayerData.loadSystemSettings();
        Assert.Equal(150, PlayerData.gemCount);
        Assert.Null(PlayerData.TakeSettingsNotice());
    }

    [Fact]
    public void ASettingsFileOverOneMegabyteIsSetAsideUnread()
    {
        Directory.CreateDirectory(_fx.SaveDirectory);
        using (var stream = File.Create(_fx.SettingsFile)) stream.SetLength(FileTooLargeException.Limit + 1);

        PlayerData.loadSystemSettings();

        Assert.Equal(FileTooLargeException.Limit + 1, new FileInfo(_fx.SettingsFile + ".bad").Length);
        Assert.Equal(Fresh, _fx.ReadStored("Settings.json"));
        Assert.Contains("設定檔已損壞", PlayerData.TakeSettingsNotice());
    }

    [Fact]
    public void BadSettingsStillLetTheGameStart()
    {
        _fx.WriteRaw("Settings.json", "garbage");
        PlayerData.plotUuid = "somewhere";

        PlayerData.loadSaveData(-1);

        Assert.Null(PlayerData.plotUuid);
        Assert.Equal(3, PlayerData.getConditionValue(PlayerFixture.Courage));
        Assert.Equal(-1, PlayerData.getConditionValue(PlayerFixture.Trust));
        Assert.Equal("garbage", File.ReadAllText(_fx.SettingsFile + ".bad"));
        // and the game goes on with a usable settings file
        PlayerData.AddGem(3);
        GameState.Reset();
        PlayerData.loadSystemSettings();
        Assert.Equal(23, PlayerData.gemCount);
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFile()
    {
        PlayerData.loadSystemSettings();
        var before = File.ReadAllBytes(_fx.SettingsFile);
        Platform.Storage.WriteOverride = (stream, bytes) =>
        {
            stream.Write(bytes[..4]);
            throw new IOException("disk full");
        };

        Assert.Throws<IOException>(PlayerData.saveSystemSettings);
        // gems given or taken keep their balance in memory, and the reader hears it is not kept
        PlayerData.AddGem(100);
        Assert.StartsWith("無法寫入設定檔", PlayerData.TakeSettingsNotice());

        Assert.Equal(before, File.ReadAllBytes(_fx.SettingsFile));
        Assert.Single(Directory.GetFiles(_fx.SaveDirectory));
    }
}
