using Utilites;

namespace Lantern.Game.Rollback;

/// <summary>
/// A line of this reading as it was shown: its history entry (by reference, so a history that was
/// replaced or trimmed leaves the snapshot behind), the plot, the story variables before the
/// plot's own effects, and the music the reading was in.
/// </summary>
public sealed record LineSnapshot(HistoryEntry Entry, string Plot, IReadOnlyList<KeyValueNamePair> Variables, string? Music);
