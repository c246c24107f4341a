using Lantern.Game.Player;

namespace Lantern.Game.Reading;

/// <summary>The side files of the slots, as the record screen meets them (<see cref="ISlotSide"/>).</summary>
internal sealed class SlotSides : ISlotSide
{
    public SlotSummary? Summary(int slot) =>
        SlotSideFile.Read(slot) is { } side ? new SlotSummary(side.SavedAt, side.Chapter, side.Words) : null;

    public (SlotSummary Summary, Action<int> Write) Take(DateTimeOffset savedAt)
    {
        var side = SlotSideFile.ForReading(savedAt);
        return (new SlotSummary(side.SavedAt, side.Chapter, side.Words), slot => SlotSideFile.Write(slot, side));
    }

    // the history travels with the slot; a slot saved without one starts an empty history
    public void Restore(int slot) =>
        ReadingSession.Current?.Journal.Restore(SlotSideFile.Read(slot)?.History ?? new(), PlayerData.plotUuid);

    public bool TryMusic(int slot, out string? music)
    {
        var side = SlotSideFile.Read(slot);
        music = side?.Music;
        return side != null;
    }
}
