using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Utilites;

namespace Lantern.Game.Tests.Player;

public class AESEncryptTests
{
    private const string Key = "LanternRiver2026";

    [Theory]
    // FIPS 197, appendix B and appendix C.1
    [InlineData("2b7e151628aed2a6abf7158809cf4f3c", "3243f6a8885a308d313198a2e0370734", "3925841d02dc09fbdc118597196a0b32")]
    [InlineData("000102030405060708090a0b0c0d0e0f", "00112233445566778899aabbccddeeff", "69c4e0d86a7b0430d8cdb78070b4c55a")]
    public void OneBlockMatchesTheKnownVector(string key, string plain, string cipher)
    {
        var result = AESEncrypt.EncryptBytes(Convert.FromHexString(plain), Convert.FromHexString(key));

        // a whole block of plain text gets a whole block of padding after it
        Assert.Equal(32, result.Length);
        Assert.Equal(cipher, Convert.ToHexStringLower(result[..16]));
    }

    [Fact]
    public void EqualBlocksGiveEqualCiphertextBlocks()
    {
        // ECB: no chaining and no initialisation vector
        var result = Convert.FromBase64String(AESEncrypt.Encrypt("0123456789abcdef0123456789abcdef", Key));

        Assert.Equal(48, result.Length);
        Assert.Equal(result[..16], result[16..32]);
    }

    [Fact]
    public void EmptyTextIsOneBlockOfPadding()
    {
        var cipher = AESEncrypt.Encrypt("", Key);

        Assert.Equal(24, cipher.Length);
        Assert.EndsWith("==", cipher);
        Assert.Equal("", AESEncrypt.Decrypt(cipher, Key));
    }

    [Theory]
    [InlineData("a")]
    [InlineData("fifteen chars!!")]
    [InlineData("sixteen chars!!!")]
    [InlineData("河燈照著夜裡的渡口，船家說：「再等一更。」")]
    [InlineData("𠀀𪚥 and 😀 beyond the basic plane")]
    [InlineData("{\"GemCount\":20,\"SystemMusic\":true,\"SystemSound\":true,\"RecordSlots\":[1,0,0,0,0,0]}")]
    public void DecryptGivesBackTheText(string text)
    {
        var cipher = AESEncrypt.Encrypt(text, Key);

        Assert.DoesNotContain('\n', cipher);
        Assert.Equal(0, Convert.FromBase64String(cipher).Length % 16);
        Assert.Equal(text, AESEncrypt.Decrypt(cipher, Key));
    }

    [Fact]
    public void LongTextStaysOnOneLine()
    {
        var cipher = AESEncrypt.Encrypt(new string('燈', 400), Key);

        Assert.DoesNotContain('\n', cipher);
        Assert.DoesNotContain('\r', cipher);
    }

    [Theory]
    [InlineData("not base64 at all!", typeof(FormatException))]
    [InlineData("AAAAAAAAAAAAAAAAAAAA", typeof(CryptographicException))] // 15 bytes: no whole block
    public void BrokenCiphertextIsAnError(string cipher, Type error)
    {
        Assert.Throws(error, () => AESEncrypt.Decrypt(cipher, Key));
    }

    [Fact]
    public void AnotherKeyDoesNotDecrypt()
    {
        var cipher = AESEncrypt.Encrypt("{\"GemCount\":999}", "SomeOtherKey1234");

        Assert.ThrowsAny<Exception>(() => AESEncrypt.Decrypt(cipher, Key));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("seventeen chars!!")]
    [InlineData("十六個中文字的鑰匙也太長了吧這樣子")] // 16 characters, 48 bytes of UTF-8
    public void KeyMustBeSixteenBytes(string key)
    {
        var e = Assert.Throws<ArgumentException>(() => AESEncrypt.Encrypt("x", key));
        Assert.Contains("SavingKey", e.Message);
    }

    private static readonly string KeyHex = Convert.ToHexString(Encoding.UTF8.GetBytes(Key));

    [Fact]
    public void DecryptsWhatOpensslEncrypted()
    {
        var text = "{\"PlotUuid\":\"河燈\",\"ConditionValues\":[]} 😀";
        var cipher = Openssl(["enc", "-aes-128-ecb", "-K", KeyHex, "-base64", "-A"], text).Trim();

        Assert.Equal(text, AESEncrypt.Decrypt(cipher, Key));
    }

    [Fact]
    public void OpensslDecryptsWhatWeEncrypted()
    {
        var text = "渡口的燈還亮著，{\"GemCount\":20} 𠀀";
        var plain = Openssl(["enc", "-d", "-aes-128-ecb", "-K", KeyHex, "-base64", "-A"], AESEncrypt.Encrypt(text, Key));

        Assert.Equal(text, plain);
    }

    private static string Openssl(string[] args, string input)
    {
        var exe = FindOnPath("openssl");
        Assert.SkipWhen(exe == null, "the openssl command is not installed");
        var start = new ProcessStartInfo(exe!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = new UTF8Encoding(false),
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.StandardInput.Write(input);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "openssl failed: " + error);
        return output;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
