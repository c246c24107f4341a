using Utilites;

namespace Lantern.Game.Rollback;

/// <summary>
/// The lines of the current reading that the reader can go back to, one snapshot a line of the
/// history. Kept in memory only: a reading continued, loaded or started again begins a new trail.
/// </summary>
public sealed class RollbackTrail
{
    private readonly ReadingJournal _journal;
    private readonly GMDirector _director;
    private readonly Dictionary<HistoryEntry, LineSnapshot> _byEntry = new(ReferenceEqualityComparer.Instance);
    private LineSnapshot? _rewoundTo;

    public RollbackTrail(ReadingJournal journal, GMDirector director)
    {
        _journal = journal;
        _director = director;
        journal.PlotTaken += OnPlotTaken;
        // a line that leaves the history can no longer be gone back to
        journal.History.Left += entry => _byEntry.Remove(entry);
    }

    /// <summary>The snapshot of the line on screen now, when the plot shown has a line.</summary>
    public LineSnapshot? Current { get; private set; }

    public int Count => _byEntry.Count;

    // the plot is shown and its effects come next: the variables are still those it starts from
    private void OnPlotTaken(Plot plot)
    {
        var entries = _journal.History.Entries;
        var last = entries.Count > 0 ? entries[^1] : null;
        if (_rewoundTo is { } back && back.Plot == plot.uuid && ReferenceEquals(last, back.Entry))
        {
            Current = back;
        }
        else if (last is { Kind: HistoryKind.Line } && !_byEntry.ContainsKey(last))
        {
            var snapshot = new LineSnapshot(last, plot.uuid,
                PlayerData.condition_values.Select(v => new KeyValueNamePair(v.key, v.name, v.value)).ToList(), _director.ReadingMusic);
            _byEntry[last] = snapshot;
            Current = snapshot;
        }
        else
        {
            Current = null;
        }
        _rewoundTo = null;
    }

    /// <summary>The snapshot of a history entry, or null where the reader cannot go back to it.</summary>
    public LineSnapshot? Of(HistoryEntry entry) =>
        _byEntry.TryGetValue(entry, out var s) && !ReferenceEquals(s, Current) ? s : null;

    /// <summary>The line before the one on screen (or the last one, where the plot shown has none).</summary>
    public LineSnapshot? StepBack()
    {
        var entries = _journal.History.Entries;
        var from = Current is { } c ? IndexOf(c.Entry) - 1 : entries.Count - 1;
        for (var i = from; i >= 0; i--)
            if (_byEntry.TryGetValue(entries[i], out var s) && !ReferenceEquals(s, Current)) return s;
        return null;
    }

    /// <summary>Going back to the snapshot takes back a choice or a place picked after its line.</summary>
    public bool CrossesChoice(LineSnapshot snapshot)
    {
        var entries = _journal.History.Entries;
        var at = IndexOf(snapshot.Entry);
        if (at < 0) return false;
        for (var i = at + 1; i < entries.Count; i++)
            if (entries[i].Kind != HistoryKind.Line) return true;
        return false;
    }

    /// <summary>The history's index of the snapshot's line, or -1 where it has left the history.</summary>
    public int IndexOf(HistoryEntry entry)
    {
        var entries = _journal.History.Entries;
        for (var i = entries.Count - 1; i >= 0; i--)
            if (ReferenceEquals(entries[i], entry)) return i;
        return -1;
    }

    /// <summary>The reading goes back to the snapshot's line: the history after it and the snapshots of what came after go.</summary>
    internal void RewindTo(LineSnapshot snapshot)
    {
        var at = IndexOf(snapshot.Entry);
        if (at < 0) throw new InvalidOperationException("the line has left the history");
        _journal.RewindTo(at + 1, snapshot.Plot);
        _rewoundTo = snapshot;
    }
}
