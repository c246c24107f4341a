using System.Globalization;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

public static partial class PlayerData
{
    /// <summary>Full path of a slot file: 0.json to 5.json in the save directory.</summary>
    public static string GetSlotFilePath(int slotIdx) =>
        Platform.Storage.PathOf(Global.SaveFilePath, slotIdx.ToString(CultureInfo.InvariantCulture) + ".json");

    /// <summary>Writes the slot file from the current plot and story variables.</summary>
    public static void savePlayData(int slotIdx) => WriteSlotFile(GetSlotFilePath(slotIdx), SlotFileText());

    /// <summary>The slot file's content for the current plot and story variables: the state as it is now.</summary>
    internal static string SlotFileText()
    {
        var slot = new SaveSlot { PlotUuid = plotUuid, ConditionValues = condition_values };
        return AESEncrypt.Encrypt(slot.ToJson(), Global.savingKey);
    }

    /// <summary>Writes a slot file's content; touches no state, so it may run off the main thread.</summary>
    internal static void WriteSlotFile(string path, string text) =>
        // the save directory exists by now: the settings were loaded (and written) at the title menu
        Platform.Storage.WriteAllText(path, text);

    /// <summary>
    /// Re-reads the settings, then takes the story position and variables from the slot file, or
    /// starts clean for -1. A missing slot file re-initialises the variables and keeps the plot.
    /// A slot file that cannot be used throws <see cref="SaveFileException"/>, leaves the file
    /// and the current state as they were; so does one that holds no plot (null, no position),
    /// since resuming it would silently start the story over. A plot the story no longer has
    /// (an update took it out) resumes where <see cref="SavedPlace.For"/> says, with
    /// <see cref="TakeMovedNotice"/> telling the reader where.
    /// </summary>
    public static void loadSaveData(int slotIdx)
    {
        loadSystemSettings();
        if (slotIdx == -1)
        {
            plotUuid = null;
            initGameConditionValues();
            return;
        }
        var storage = Platform.Storage;
        var path = GetSlotFilePath(slotIdx);
        if (Directory.Exists(path))
            throw new SaveFileException(slotIdx, path, new IOException("a folder stands where the slot file should be"));
        if (!storage.Exists(path))
        {
            initGameConditionValues();
            return;
        }
        SaveSlot? slot;
        try
        {
            slot = SaveSlot.FromJson(AESEncrypt.Decrypt(ReadStoredText(path), Global.savingKey));
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            throw new SaveFileException(slotIdx, path, e);
        }
        if (slot == null) throw SaveFileException.ForeignSlot(slotIdx, path, "holds no save (it reads as null)");
        if (slot.PlotUuid == null) throw SaveFileException.ForeignSlot(slotIdx, path, "holds no story position");
        // a plot the updated story no longer has: the nearest place it still has, the variables kept
        var state = GameState.Current.Part<PlayerState>();
        var place = SavedPlace.For(slot.PlotUuid, state.SlotSide?.Summary(slotIdx)?.Chapter, SavedPlace.StoryVersion())
            ?? throw SaveFileException.ForeignSlot(slotIdx, path, $"names the plot \"{slot.PlotUuid}\", which this story does not have");
        if (place.Moved) Log.Info($"slot {slotIdx}: the story has no plot \"{slot.PlotUuid}\" any more; the reading resumes at {place.Plot}");
        state.MovedNotice = place.Notice;
        plotUuid = place.Plot;
        Reading.Variables = slot.ConditionValues;
    }

    /// <summary>Where the last slot loaded resumes when the story no longer has its plot, in words for the reader, once: the next call gives null.</summary>
    public static string? TakeMovedNotice()
    {
        var state = GameState.Current.Part<PlayerState>();
        var notice = state.MovedNotice;
        state.MovedNotice = null;
        return notice;
    }

    /// <summary>True only when the slot's entry is exactly 1; a slot beyond a shorter stored array is locked.</summary>
    public static bool canUseRecordSlot(int slotIdx)
    {
        var slots = recordSlots;
        return slotIdx >= 0 && slotIdx < slots.Length && slots[slotIdx] == 1;
    }

    /// <summary>Opens the slot and saves the settings.</summary>
    public static void setRecordSlotCanUse(int slotIdx)
    {
        OpenSlotIn(mSaveSysSetting, slotIdx);
        saveSystemSettings();
    }

    /// <summary>
    /// Buys a slot: the gems and the open slot go to disk in one write of the settings, and only
    /// once that write has worked are they taken in memory. False when it could not be written
    /// (a full or read-only disk, a settings file this run must not write over): then nothing
    /// has changed, in memory or on disk.
    /// </summary>
    public static bool buyRecordSlot(int slotIdx, int price)
    {
        if (!mSettingsWritable)
        {
            Log.Warn($"slot {slotIdx} is not bought: the settings file {SettingsFilePath} is not written in this run");
            return false;
        }
        var bought = mSaveSysSetting.Copy();
        bought.GemCount -= price;
        OpenSlotIn(bought, slotIdx);
        try
        {
            WriteSettings(bought);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"slot {slotIdx} is not bought: the settings file {SettingsFilePath} cannot be written ({e.Message})");
            return false;
        }
        GameState.Current.Part<PlayerState>().Settings = bought;
        GameState.Current.Part<PlayerState>().GemCountChanged?.Invoke();
        return true;
    }

    // a stored array may be shorter than six; it grows (locked entries) to hold the slot
    private static void OpenSlotIn(SaveSysSetting settings, int slotIdx)
    {
        if (slotIdx >= settings.RecordSlots.Length)
            Array.Resize(ref settings.RecordSlots, slotIdx + 1);
        settings.RecordSlots[slotIdx] = 1;
    }

    /// <summary>A screenshot is some hundred kilobytes; a file far beyond it is none of ours.</summary>
    public const long ScreenshotSizeLimit = 16 * 1024 * 1024;

    /// <summary>Full path of the slot's screenshot: 0.jpg to 5.jpg in the save directory.</summary>
    public static string GetSnapshootPath(int slotIdx) =>
        Platform.Storage.PathOf(Global.SaveFilePath, slotIdx.ToString(CultureInfo.InvariantCulture) + ".jpg");

    /// <summary>
    /// A frame task that captures the screen into the slot's screenshot file: the picture is
    /// read at the end of this frame, when everything has been drawn; from the next one it is
    /// encoded and written (JPEG, quality 75, upright) off the main thread, since encoding takes
    /// longer than a frame, and the task ends once the file is written. Start it with
    /// <c>Platform.Stage.Tasks.Start</c>; a write error ends the task with that error.
    /// </summary>
    public static IEnumerable<FrameWait?> CaptureSnapShoot(int slotIdx)
    {
        yield return FrameWait.EndOfFrame;
        var stage = Platform.Stage
            ?? throw new InvalidOperationException("No stage is running: start the game through a host before capturing a screenshot.");
        var picture = stage.CaptureScreen();
        yield return FrameWait.NextFrame;
        var storage = Platform.Storage;
        var path = GetSnapshootPath(slotIdx);
        var work = stage.RunInBackground(() => storage.WriteAllBytes(path, JpegCodec.Encode(picture, JpegCodec.DefaultQuality)));
        yield return FrameWait.ForWork(work);
        work.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The slot's screenshot, or null when it has none. A file that does not decode gives a
    /// blank picture of the screen's size.
    /// </summary>
    public static Picture? GetSaveSnapshoot(int slotIdx)
    {
        var storage = Platform.Storage;
        var path = GetSnapshootPath(slotIdx);
        if (!storage.Exists(path)) return null;
        try
        {
            return new Picture(JpegCodec.Decode(storage.ReadStoredBytes(path, ScreenshotSizeLimit)));
        }
        catch (InvalidDataException e)
        {
            Log.Warn($"The screenshot {path} cannot be decoded, a blank picture stands in: {e.Message}");
            return new Picture(new RgbImage((int)Global.designWidth, (int)Global.designHeight));
        }
    }
}
