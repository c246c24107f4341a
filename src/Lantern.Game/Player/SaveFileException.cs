namespace Lantern.Game.Player;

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

    /// <summary>True when the file reads well but holds no position in the story now loaded.</summary>
    public bool NotOfThisStory { get; }

    public SaveFileException(int slot, string filePath, Exception reason)
        : base($"Save slot {slot} cannot be loaded: the file {filePath} {Describe(reason)}. The file is left as it is.", reason)
    {
        Slot = slot;
        FilePath = filePath;
    }

    private SaveFileException(int slot, string filePath, string why)
        : base($"Save slot {slot} cannot be loaded: the file {filePath} {why}. The file is left as it is.")
    {
        Slot = slot;
        FilePath = filePath;
        NotOfThisStory = true;
    }

    /// <summary>A slot that reads well but names no plot of this story (empty, or saved from another story or version).</summary>
    public static SaveFileException ForeignSlot(int slot, string filePath, string why) => new(slot, filePath, why);

    /// <summary>Why a stored file cannot be used, as the end of a sentence that starts with its name.</summary>
    public static string Describe(Exception reason) => reason switch
    {
        FormatException => "is not Base64 text",
        System.Security.Cryptography.CryptographicException => "does not decrypt under this build's key",
        System.Text.DecoderFallbackException => "does not decrypt to UTF-8 text",
        System.Text.Json.JsonException e => "does not decrypt to valid JSON (" + e.Message + ")",
        FileTooLargeException e => e.Message,
        InvalidDataException e => "holds a member of the wrong type: " + e.Message,
        InvalidOperationException => "holds a text escaped as half a character",
        _ => "cannot be read (" + reason.Message + ")",
    };
}

/// <summary>
/// A stored file far larger than any the game writes, or no regular file at all (a FIFO, a
/// device): damage, never read into memory.
/// </summary>
public sealed class FileTooLargeException : Exception
{
    /// <summary>Settings and slot files are a few kilobytes; anything beyond this is not one of ours.</summary>
    public const long Limit = 1024 * 1024;

    public FileTooLargeException(long length)
        : base($"is {length} bytes long, more than the {Limit} bytes a stored file can be") { }

    /// <summary>Why the file was refused, as the end of a sentence that starts with its name.</summary>
    public FileTooLargeException(string why) : base(why) { }
}
