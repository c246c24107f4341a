using System.Security.Cryptography;
using System.Text;

namespace Utilites;

/// <summary>
/// The text cipher of the stored files: AES-128 in ECB mode with PKCS#7 padding over the UTF-8
/// bytes of the text, the ciphertext as Base64 with "=" padding and no line breaks.
/// </summary>
public static class AESEncrypt
{
    // a wrong key almost always fails the padding check; the rest must not pass as text silently
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Encrypts the text and gives the Base64 of the ciphertext.</summary>
    public static string Encrypt(string data, string key)
    {
        return Convert.ToBase64String(EncryptBytes(Encoding.UTF8.GetBytes(data), KeyBytes(key)));
    }

    /// <summary>
    /// Decodes the Base64, decrypts and checks the padding. Throws <see cref="FormatException"/>
    /// for text that is not Base64, <see cref="CryptographicException"/> for ciphertext that does
    /// not decrypt under the key, <see cref="DecoderFallbackException"/> for a result that is not UTF-8.
    /// </summary>
    public static string Decrypt(string data, string key)
    {
        var cipher = Convert.FromBase64String(data);
        using var aes = Aes.Create();
        aes.Key = KeyBytes(key);
        return StrictUtf8.GetString(aes.DecryptEcb(cipher, PaddingMode.PKCS7));
    }

    /// <summary>ECB with PKCS#7 over raw bytes: each 16-byte block encrypted by itself.</summary>
    internal static byte[] EncryptBytes(byte[] plain, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    private static byte[] KeyBytes(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length != 16)
            throw new ArgumentException(
                $"The cipher key must be 16 bytes of UTF-8 (AES-128), this one has {bytes.Length}; build with -p:SavingKey=<16 ASCII characters>.",
                nameof(key));
        return bytes;
    }
}
