namespace Utilites;

/// <summary>
/// A save slot file that exists but cannot be read, decrypted or parsed. The file is left as it
/// is; the record screen catches this to tell the reader which slot is damaged.
/// </summary>
public sealed class SaveFileException : Exception
{
    /// <summary>The slot number, 0 to 5.</summary>
    public int Slot { get; }

    /// <summary>Full path of the slot file.</summary>
    public string FilePath { get; }

    public SaveFileException(int slot, string filePath, Exception reason)
        : base($"Save slot {slot} cannot be loaded: the file {filePath} {Describe(reason)}. The file is left as it is.", reason)
    {
        Slot = slot;
        FilePath = filePath;
    }

    /// <summary>Why a stored file cannot be used, as the end of a sentence that starts with its name.</summary>
    public static string Describe(Exception reason) => reason switch
    {
        FormatException => "is not Base64 text",
        System.Security.Cryptography.CryptographicException => "does not decrypt under this build's key",
        System.Text.DecoderFallbackException => "does not decrypt to UTF-8 text",
        System.Text.Json.JsonException e => "does not decrypt to valid JSON (" + e.Message + ")",
        InvalidDataException e => "holds a member of the wrong type: " + e.Message,
        _ => "cannot be read (" + reason.Message + ")",
    };
}
