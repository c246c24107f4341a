using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.StoryKit.Tests;

public sealed class SaveCommandsTests : IDisposable
{
    private const string Fresh = "{\"GemCount\":20,\"SystemMusic\":true,\"SystemSound\":true,\"RecordSlots\":[1,0,0,0,0,0]}";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-savekit-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public SaveCommandsTests()
    {
        Directory.CreateDirectory(_dir);
        Platform.Reset();
        Platform.Current.Storage = new DataStorage(_dir);
        GameState.Reset();
    }

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // the command name first, as a reader types it
    private int Run(params string[] args) => Cli.Run(args, _out, _err);

    private string FileIn(string name, string content)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, content);
        return path;
    }

    [Fact]
    public void DecodePrintsTheSettingsTheGameWrote()
    {
        PlayerData.loadSystemSettings();

        var code = Run("save-decode", PlayerData.SettingsFilePath);

        Assert.Equal(0, code);
        Assert.Equal(Fresh + Environment.NewLine, _out.ToString());
        Assert.Equal("", _err.ToString());
    }

    [Fact]
    public void DecodePrintsASlotWithItsChineseAsItStands()
    {
        PlayerData.loadSystemSettings();
        PlayerData.plotUuid = "p1";
        PlayerData.condition_values.Add(new KeyValueNamePair("k", "勇氣 𠀀", 2));
        PlayerData.savePlayData(4);

        Assert.Equal(0, Run("save-decode", Path.Combine(PlayerData.SaveDirectory, "4.json")));

        Assert.Equal("{\"PlotUuid\":\"p1\",\"ConditionValues\":[{\"key\":\"k\",\"name\":\"勇氣 𠀀\",\"value\":2}]}", _out.ToString().TrimEnd());
    }

    public static TheoryData<string?, string> UndecodableFiles => new()
    {
        { "plain text, not base64!", "not Base64" },
        { AESEncrypt.Encrypt(Fresh, "AnotherKey123456"), "key" },
    };

    [Theory]
    [MemberData(nameof(UndecodableFiles))]
    public void DecodeOfABadFileSaysWhyAndFails(string? content, string reason)
    {
        var path = FileIn("Settings.json", content!);

        Assert.Equal(1, Run("save-decode", path));

        Assert.Equal("", _out.ToString());
        Assert.StartsWith("storykit save-decode: " + path, _err.ToString());
        Assert.Contains(reason, _err.ToString());
    }

    // a file that is not there is bad use, as for every command, and says so in one line
    [Theory]
    [InlineData("save-decode")]
    [InlineData("save-encode")]
    public void AMissingFileIsBadUse(string command)
    {
        var path = Path.Combine(_dir, "missing.json");

        Assert.Equal(2, Run(command, path));

        Assert.Equal("", _out.ToString());
        Assert.Equal($"storykit {command}: {path} is not a file", _err.ToString().TrimEnd());
    }

    [Fact]
    public void EncodedFileLoadsInTheGame()
    {
        var plain = FileIn("plain.json", "{\"GemCount\":99,\"RecordSlots\":[1,1,1,0,0,0]}\n");
        var target = Path.Combine(_dir, "Resources", "SaveFiles", "Settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);

        Assert.Equal(0, Run("save-encode", plain, "--out", target));

        Assert.DoesNotContain('\n', File.ReadAllText(target));
        PlayerData.loadSystemSettings();
        Assert.Equal(99, PlayerData.gemCount);
        Assert.True(PlayerData.canUseRecordSlot(2));
    }

    [Fact]
    public void EncodeWithoutOutPrintsTheStoredForm()
    {
        var plain = FileIn("plain.json", "{\"PlotUuid\":null,\"ConditionValues\":[]}");

        Assert.Equal(0, Run("save-encode", plain));

        Assert.Equal("{\"PlotUuid\":null,\"ConditionValues\":[]}", AESEncrypt.Decrypt(_out.ToString().Trim(), Global.savingKey));
    }

    [Fact]
    public void DecodedTextEncodesBackToTheSameFile()
    {
        PlayerData.AddGem(5);
        var original = File.ReadAllBytes(PlayerData.SettingsFilePath);
        Run("save-decode", PlayerData.SettingsFilePath);
        var plain = FileIn("plain.json", _out.ToString());
        var copy = Path.Combine(_dir, "copy.json");

        Assert.Equal(0, Run("save-encode", plain, "--out", copy));

        Assert.Equal(original, File.ReadAllBytes(copy));
    }

    [Theory]
    [InlineData("{\"GemCount\":20,", "not valid JSON")]
    [InlineData("{\"GemCount\":\"20\"}", "\"GemCount\" should be a 32-bit integer")]
    [InlineData("{\"ConditionValues\":[{\"key\":\"k\",\"value\":1.5}]}", "ConditionValues[0].value")]
    [InlineData("[1,2]", "JSON object")]
    public void EncodeRefusesTextTheGameWouldNotLoad(string content, string reason)
    {
        var plain = FileIn("plain.json", content);
        var target = Path.Combine(_dir, "out.json");

        Assert.Equal(1, Run("save-encode", plain, "--out", target));

        Assert.StartsWith("storykit save-encode: ", _err.ToString());
        Assert.Contains(reason, _err.ToString());
        Assert.False(File.Exists(target));
    }
}
