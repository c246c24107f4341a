using Lantern.Engine;
using Lantern.Game.Reading;

namespace Lantern.Game.Player;

/// <summary>
/// Deleting a save from the record screen: its slot file, screenshot and side file go, and the slot
/// stays open (bought slots live in Settings.json, which is not touched) and empty for the next
/// save. Nothing is refunded.
/// </summary>
public static class SlotDeleting
{
    public const string Caption = "刪除";
    public const string Question = "確定要刪除「{0}」的存檔嗎？\n刪除後無法復原，也不會退還能力金元寶。";
    public const string FailedText = "存檔無法刪除：{0}";

    /// <summary>Removes the slot's files; a file that is already gone is no fault. Throws <see cref="IOException"/> when one cannot be removed.</summary>
    public static void Delete(int slotIdx)
    {
        // the slot file first: without it the slot reads as empty, whatever else is left
        foreach (var path in new[] { PlayerData.GetSlotFilePath(slotIdx), PlayerData.GetSnapshootPath(slotIdx), SlotSideFile.PathOf(slotIdx) })
            Platform.Storage.Delete(path);
        Log.Info($"slot {slotIdx} deleted by the reader");
    }
}
