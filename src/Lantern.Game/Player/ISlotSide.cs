namespace Lantern.Game.Player;

/// <summary>What the record screen shows of a filled slot beside its screenshot.</summary>
public readonly record struct SlotSummary(DateTimeOffset? SavedAt, string? Chapter, string? Words);

/// <summary>
/// What is kept beside each save slot apart from the slot file. The reader's layer keeps a side
/// file (date, chapter, first words, music, history) and gives the game one of these as it
/// starts; the record screen shows what it keeps, writes it with the slot and gives it back when
/// the slot loads.
/// </summary>
public interface ISlotSide
{
    /// <summary>What is kept beside a filled slot; null where nothing is (a slot of an older build).</summary>
    SlotSummary? Summary(int slot);

    /// <summary>
    /// What to keep of the reading as it is at <paramref name="savedAt"/>, taken on the main
    /// thread: what the record screen shows of it at once, and what writes it beside a slot once
    /// the slot file is written, on a worker.
    /// </summary>
    (SlotSummary Summary, Action<int> Write) Take(DateTimeOffset savedAt);

    /// <summary>The slot has loaded: the reading takes back the history kept beside it.</summary>
    void Restore(int slot);

    /// <summary>The music the reading was in when the slot was saved; false where nothing is kept.</summary>
    bool TryMusic(int slot, out string? music);
}
