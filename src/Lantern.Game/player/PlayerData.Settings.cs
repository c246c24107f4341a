using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

public static partial class PlayerData
{
    /// <summary>The settings record in memory; replaced whole when the settings file is read.</summary>
    private static SaveSysSetting mSaveSysSetting = new();

    /// <summary>Gem balance; writing does not save.</summary>
    public static int gemCount
    {
        get => mSaveSysSetting.GemCount;
        set => mSaveSysSetting.GemCount = value;
    }

    /// <summary>Background music switch; writing does not save.</summary>
    public static bool systemMusic
    {
        get => mSaveSysSetting.SystemMusic;
        set => mSaveSysSetting.SystemMusic = value;
    }

    /// <summary>Sound effect switch; writing does not save.</summary>
    public static bool systemSound
    {
        get => mSaveSysSetting.SystemSound;
        set => mSaveSysSetting.SystemSound = value;
    }

    /// <summary>The live slot array of the record in memory: 1 = open.</summary>
    public static int[] recordSlots => mSaveSysSetting.RecordSlots;

    /// <summary>Raised when the gem balance in memory has changed (spent, earned or read from the file).</summary>
    public static event Action? GemCountChanged;

    /// <summary>Adds gems (negative to spend) and saves the settings at once. No floor, no ceiling.</summary>
    public static void AddGem(int gemCnt)
    {
        gemCount += gemCnt;
        GemCountChanged?.Invoke();
        saveSystemSettings();
    }

    /// <summary>The private data directory joined with "Resources/SaveFiles".</summary>
    public static string SaveDirectory => Platform.Storage.PathOf(Global.SaveFilePath);

    public static string SettingsFilePath => Platform.Storage.PathOf(Global.SaveFilePath, Global.SaveSysSetting);

    /// <summary>
    /// Reads the settings file, or writes it from memory when it is missing. A file that cannot
    /// be read is moved aside as "Settings.json.bad" (replacing an older one) and the record in
    /// memory is kept and written fresh, so the reader's data can still be recovered by hand
    /// and the game goes on.
    /// </summary>
    public static void loadSystemSettings()
    {
        var storage = Platform.Storage;
        var path = SettingsFilePath;
        if (!storage.Exists(path))
        {
            saveSystemSettings();
            return;
        }
        SaveSysSetting? read;
        try
        {
            read = SaveSysSetting.FromJson(AESEncrypt.Decrypt(storage.ReadAllText(path), Global.savingKey));
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            SetAsideBadSettings(path, e);
            return;
        }
        if (read == null) return;
        mSaveSysSetting = read;
        GemCountChanged?.Invoke();
    }

    /// <summary>Writes the settings record, creating the save directory when needed.</summary>
    public static void saveSystemSettings()
    {
        var storage = Platform.Storage;
        storage.CreateDirectory(SaveDirectory);
        storage.WriteAllText(SettingsFilePath, AESEncrypt.Encrypt(mSaveSysSetting.ToJson(), Global.savingKey));
    }

    private static void SetAsideBadSettings(string path, Exception reason)
    {
        var bad = path + ".bad";
        try
        {
            Platform.Storage.Move(path, bad);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // it cannot be kept aside, so it stays where it is and the load fails
            Log.Error($"The settings file {path} {SaveFileException.Describe(reason)}, and it cannot be moved to {bad}: {e.Message}");
            throw;
        }
        Log.Error($"The settings file {path} {SaveFileException.Describe(reason)}; it is kept as {bad} and the game goes on with the settings in memory.");
        saveSystemSettings();
    }

    /// <summary>The errors of reading, decrypting and parsing a stored file.</summary>
    private static bool IsUnreadable(Exception e) =>
        e is IOException or UnauthorizedAccessException or FormatException or CryptographicException
            or DecoderFallbackException or JsonException or InvalidDataException;

    /// <summary>Back to the state of a fresh process: no plot, no variables, a new settings record.</summary>
    internal static void ResetForTests()
    {
        plotUuid = null;
        condition_values = new List<KeyValueNamePair>();
        mSaveSysSetting = new SaveSysSetting();
    }
}
