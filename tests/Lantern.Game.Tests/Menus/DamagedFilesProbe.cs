using System.Text;
using Utilites;

namespace Lantern.Game.Tests.Menus;

/// <summary>
/// The settings file or a slot file damaged in many ways: the game starts, the other files are
/// left exactly as they were, nothing is charged, and the reader is told.
/// </summary>
public sealed class DamagedFilesProbe : IDisposable
{
    private const string Settings = "{\"GemCount\":77,\"SystemMusic\":true,\"SystemSound\":true,\"RecordSlots\":[1,1,0,0,0,0]}";
    private readonly MenuFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static string Slot(string plot) => "{\"PlotUuid\":\"" + plot + "\",\"ConditionValues\":[{\"key\":\"" + MenuFixture.Courage + "\",\"name\":null,\"value\":5}]}";

    private static byte[] Encrypted(string plain) => Encoding.ASCII.GetBytes(AESEncrypt.Encrypt(plain, Global.savingKey));

    private static byte[] EncryptedBytes(byte[] plain) =>
        Encoding.ASCII.GetBytes(Convert.ToBase64String(AESEncrypt.EncryptBytes(plain, Encoding.UTF8.GetBytes(Global.savingKey))));

    /// <summary>What stands in the damaged file, made from the whole file's bytes and plain text.</summary>
    private static readonly Dictionary<string, Func<byte[], string, byte[]?>> Damage = new()
    {
        ["empty"] = (_, _) => Array.Empty<byte>(),
        ["zero bytes"] = (_, _) => new byte[4096],
        ["random bytes"] = (_, _) => RandomBytes(300),
        ["cut in half"] = (whole, _) => whole[..(whole.Length / 2)],
        ["one byte changed"] = (whole, _) => Flipped(whole, whole.Length / 2),
        ["last block changed"] = (whole, _) => Flipped(whole, whole.Length - 4),
        ["another key"] = (_, plain) => Encoding.ASCII.GetBytes(AESEncrypt.Encrypt(plain, "AnotherKey123456")),
        ["plain text"] = (_, plain) => Encoding.UTF8.GetBytes(plain),
        ["no JSON inside"] = (_, _) => Encrypted("燈籠 and then nothing"),
        ["JSON cut short"] = (_, plain) => Encrypted(plain[..(plain.Length - 5)]),
        ["wrong member types"] = (_, plain) => Encrypted(plain.StartsWith("{\"GemCount\"") ? "{\"GemCount\":\"77\"}" : "{\"PlotUuid\":5}"),
        ["an array"] = (_, _) => Encrypted("[1,0,0,0,0,0]"),
        ["deep nesting"] = (_, _) => Encrypted(new string('[', 20000) + new string(']', 20000)),
        ["invalid UTF-8 inside"] = (_, _) => EncryptedBytes(new byte[] { 0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x7D }),
        // the settings hold no texts: an unknown member's text is ignored, so only a name is damage there
        ["half a character"] = (_, plain) => Encrypted(plain.StartsWith("{\"GemCount\"") ? "{\"GemCount\":1,\"\\ud800\":2}" : "{\"PlotUuid\":\"\\ud800\"}"),
        ["a name of half a character"] = (_, _) => Encrypted("{\"\\udc00\":1,\"GemCount\":1}"),
        ["over a megabyte"] = (_, _) => Enumerable.Repeat((byte)'A', 1_200_000).ToArray(),
        ["a folder"] = (_, _) => null,
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { "Settings.json", "1.json" })
            foreach (var kind in Damage.Keys) data.Add(file, kind);
        return data;
    }

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        new Random(11).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Flipped(byte[] whole, int at)
    {
        var copy = (byte[])whole.Clone();
        // stays a Base64 letter, so the damage is found by the cipher, not the text
        copy[at] = copy[at] == (byte)'A' ? (byte)'B' : (byte)'A';
        return copy;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGameStartsNothingElseIsLostAndTheReaderIsTold(string file, string kind)
    {
        Directory.CreateDirectory(_fx.SaveDirectory);
        var files = new Dictionary<string, (byte[] Bytes, string Plain)>
        {
            ["Settings.json"] = (Encrypted(Settings), Settings),
            ["0.json"] = (Encrypted(Slot(MenuFixture.First)), Slot(MenuFixture.First)),
            ["1.json"] = (Encrypted(Slot(MenuFixture.Second)), Slot(MenuFixture.Second)),
        };
        foreach (var (name, content) in files) File.WriteAllBytes(Path.Combine(_fx.SaveDirectory, name), content.Bytes);
        var damaged = Path.Combine(_fx.SaveDirectory, file);
        var bad = Damage[kind](files[file].Bytes, files[file].Plain);
        if (bad == null)
        {
            File.Delete(damaged);
            Directory.CreateDirectory(damaged);
        }
        else File.WriteAllBytes(damaged, bad);

        _fx.BuildScreens();

        Assert.Empty(_fx.Host.Errors);
        foreach (var (name, content) in files)
        {
            if (name != file) Assert.Equal(content.Bytes, File.ReadAllBytes(Path.Combine(_fx.SaveDirectory, name)));
        }
        if (file == "Settings.json")
        {
            // the damaged file is kept, where it was or beside it, byte for byte
            var text = _fx.DialogText();
            Assert.NotNull(text);
            Assert.Contains("設定檔", text);
            if (bad != null)
            {
                var kept = File.Exists(damaged + ".bad") ? damaged + ".bad" : damaged;
                Assert.Equal(bad, File.ReadAllBytes(kept));
            }
            else Assert.True(Directory.Exists(damaged));
            _fx.Tap("ok");
            _fx.Host.Frame();
        }
        else
        {
            Assert.Null(_fx.DialogText());
            Assert.Equal(77, PlayerData.gemCount);
        }

        // the damaged slot costs nothing and says so; the whole one still loads
        var gems = PlayerData.gemCount;
        _fx.Tap("record");
        _fx.Host.Frame();
        if (file == "1.json")
        {
            _fx.Tap("slot1");
            _fx.Tap("ok");
            _fx.Host.Frame();
            Assert.Contains(_fx.DialogText(), new[] { RecordLayer.LoadFailed, RecordLayer.LoadNotOfThisStory });
            Assert.Equal(gems, PlayerData.gemCount);
            _fx.Tap("ok");
            _fx.Host.Frame();
        }
        _fx.Tap("slot0");
        _fx.Tap("ok");
        _fx.Host.Frame();
        Assert.Equal(MenuFixture.First, PlayerData.plotUuid);
        Assert.Equal(5, PlayerData.getConditionValue(MenuFixture.Courage));
        Assert.Equal(gems - 2, PlayerData.gemCount);
        Assert.Empty(_fx.Host.Errors);
    }
}
