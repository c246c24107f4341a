using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

public static partial class PlayerData
{
    /// <summary>The settings record in memory; replaced whole when the settings file is read.</summary>
    private static SaveSysSetting mSaveSysSetting => GameState.Current.Part<PlayerState>().Settings;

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
    public static event Action? GemCountChanged
    {
        add => GameState.Current.Part<PlayerState>().GemCountChanged += value;
        remove => GameState.Current.Part<PlayerState>().GemCountChanged -= value;
    }

    /// <summary>
    /// Adds gems (negative to spend) and saves the settings at once. No floor, no ceiling. A
    /// write that fails (a full or read-only disk) keeps the balance in memory, for what was
    /// already given or taken for it, and leaves the reader a notice (<see cref="TakeSettingsNotice"/>).
    /// </summary>
    public static void AddGem(int gemCnt)
    {
        gemCount += gemCnt;
        GameState.Current.Part<PlayerState>().GemCountChanged?.Invoke();
        try
        {
            saveSystemSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The settings file {SettingsFilePath} cannot be written ({e.Message}); the balance of {gemCount} gems is kept in this run only.");
            GameState.Current.Part<PlayerState>().SettingsNotice = string.Format(CultureInfo.InvariantCulture, SettingsNotWrittenNotice, SettingsFilePath);
        }
    }

    /// <summary>The private data directory joined with "Resources/SaveFiles".</summary>
    public static string SaveDirectory => Platform.Storage.PathOf(Global.SaveFilePath);

    public static string SettingsFilePath => Platform.Storage.PathOf(Global.SaveFilePath, Global.SaveSysSetting);

    /// <summary>
    /// True once the stored settings have been read (or found missing, or judged unusable);
    /// until then the record in memory holds defaults that must not be spent or saved.
    /// </summary>
    public static bool SettingsRead => GameState.Current.Part<PlayerState>().SettingsRead;

    // false while the settings file could not be opened: it may be whole, so it is not written over
    private static bool mSettingsWritable => GameState.Current.Part<PlayerState>().SettingsWritable;

    // what the reader is told about the settings file, once
    private static string? mSettingsNotice => GameState.Current.Part<PlayerState>().SettingsNotice;

    public const string SettingsDamagedNotice = "設定檔已損壞，無法讀取，已改用預設設定。\n損壞的檔案另存為：\n{0}";
    public const string SettingsNotOpenedNotice = "無法開啟設定檔，本次以預設設定執行，\n原本的檔案不會被覆寫：\n{0}";
    public const string SettingsNotWrittenNotice = "無法寫入設定檔，本次的設定與能力金元寶不會被保存：\n{0}";
    public const string SettingsNotMovedNotice = "設定檔已損壞，也無法移到一旁保存；\n本次以預設設定執行，原本的檔案不會被覆寫：\n{0}";

    /// <summary>What went wrong with the settings file, in words for the reader, once: the next call gives null.</summary>
    public static string? TakeSettingsNotice()
    {
        var notice = mSettingsNotice;
        GameState.Current.Part<PlayerState>().SettingsNotice = null;
        return notice;
    }

    /// <summary>
    /// Reads the settings file, or writes it from memory when it is missing. A damaged file
    /// (not our cipher, not our JSON, too large) is moved aside under a name of its own, never
    /// over an older copy, and the record in memory is kept and written fresh. A file that
    /// cannot be opened (permissions, a lock) may well be whole: it is left alone and this run
    /// goes on with the record in memory without writing over it. Either way the reader is
    /// told once (<see cref="TakeSettingsNotice"/>) and the game goes on.
    /// </summary>
    public static void loadSystemSettings()
    {
        var storage = Platform.Storage;
        var path = SettingsFilePath;
        // a folder where the file should be is a file that cannot be opened, not a missing one
        if (!storage.Exists(path) && !Directory.Exists(path))
        {
            GameState.Current.Part<PlayerState>().SettingsRead = true;
            GameState.Current.Part<PlayerState>().SettingsWritable = true;
            try
            {
                saveSystemSettings();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a data folder that cannot be written to: the game still runs, on what it has in memory
                GameState.Current.Part<PlayerState>().SettingsWritable = false;
                Log.Error($"The settings file {path} cannot be written ({e.Message}); this run goes on without saving the settings.");
                GameState.Current.Part<PlayerState>().SettingsNotice = string.Format(CultureInfo.InvariantCulture, SettingsNotWrittenNotice, path);
            }
            return;
        }
        SaveSysSetting? read;
        try
        {
            read = SaveSysSetting.FromJson(AESEncrypt.Decrypt(ReadStoredText(path), Global.savingKey));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameState.Current.Part<PlayerState>().SettingsRead = true;
            if (!mSettingsWritable) return; // said already
            GameState.Current.Part<PlayerState>().SettingsWritable = false;
            Log.Error($"The settings file {path} {SaveFileException.Describe(e)}; it is left as it is and this run goes on with default settings, without saving them.");
            GameState.Current.Part<PlayerState>().SettingsNotice = string.Format(CultureInfo.InvariantCulture, SettingsNotOpenedNotice, path);
            return;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            GameState.Current.Part<PlayerState>().SettingsRead = true;
            SetAsideBadSettings(path, e);
            return;
        }
        GameState.Current.Part<PlayerState>().SettingsRead = true;
        GameState.Current.Part<PlayerState>().SettingsWritable = true;
        if (read == null) return;
        GameState.Current.Part<PlayerState>().Settings = read;
        GameState.Current.Part<PlayerState>().GemCountChanged?.Invoke();
    }

    /// <summary>
    /// Writes the settings record, creating the save directory when needed; nothing is written
    /// while the stored file could not be opened, so that a whole file is never reset.
    /// </summary>
    public static void saveSystemSettings()
    {
        if (!mSettingsWritable)
        {
            Log.Warn($"The settings are not saved: the file {SettingsFilePath} could not be read in this run and is kept as it is.");
            return;
        }
        WriteSettings(mSaveSysSetting);
    }

    private static void WriteSettings(SaveSysSetting settings)
    {
        var storage = Platform.Storage;
        storage.CreateDirectory(SaveDirectory);
        storage.WriteAllText(SettingsFilePath, AESEncrypt.Encrypt(settings.ToJson(), Global.savingKey));
    }

    private static void SetAsideBadSettings(string path, Exception reason)
    {
        string bad;
        try
        {
            bad = Platform.Storage.MoveAside(path, ".bad");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // it cannot be kept aside, so it stays where it is, and is not written over
            GameState.Current.Part<PlayerState>().SettingsWritable = false;
            Log.Error($"The settings file {path} {SaveFileException.Describe(reason)}, and it cannot be moved aside: {e.Message}. This run goes on with default settings, without saving them.");
            GameState.Current.Part<PlayerState>().SettingsNotice = string.Format(CultureInfo.InvariantCulture, SettingsNotMovedNotice, path);
            return;
        }
        GameState.Current.Part<PlayerState>().SettingsWritable = true;
        Log.Error($"The settings file {path} {SaveFileException.Describe(reason)}; it is kept as {bad} and the game goes on with the settings in memory.");
        GameState.Current.Part<PlayerState>().SettingsNotice = string.Format(CultureInfo.InvariantCulture, SettingsDamagedNotice, bad);
        saveSystemSettings();
    }

    /// <summary>The text of a stored file; one over the size limit, or no regular file, is damage and is not read.</summary>
    private static string ReadStoredText(string path)
    {
        try
        {
            return Platform.Storage.ReadStoredText(path, FileTooLargeException.Limit);
        }
        catch (InvalidDataException e)
        {
            throw new FileTooLargeException(e.Message);
        }
    }

    /// <summary>The errors of reading, decrypting and parsing a stored file.</summary>
    private static bool IsUnreadable(Exception e) =>
        e is IOException or UnauthorizedAccessException or FormatException or CryptographicException
            or DecoderFallbackException or JsonException or InvalidDataException or FileTooLargeException
            // the JSON reader's answer to a name or text escaped as half a character ("\ud800")
            or InvalidOperationException;
}
