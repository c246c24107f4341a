using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Reading;

/// <summary>
/// Follows the reading through the director: keeps the history, the plots
/// read and endings reached, and the reading position in resume.json. Files are written at the
/// end of the frame, once however many plots went by, so a reading step costs no disk wait.
/// </summary>
public sealed class ReadingJournal
{
    private readonly GMDirector _director;
    private string? _restoredFor;
    private bool _positionDirty, _preferencesDirty, _endingReached, _writeQueued;
    private double _preferencesWrittenAt = double.NegativeInfinity;

    /// <summary>
    /// Plots read are written with the preferences at most this often, at a plot (and always when
    /// the window closes): the whole list is serialised each time, and a story can have very many.
    /// An ending newly reached is written at the end of its frame all the same: it is rare, and a
    /// crash must not lose it.
    /// </summary>
    public const double PreferencesInterval = 5;

    public ReadingJournal(GMDirector director)
    {
        _director = director;
        director.PlotShown += OnPlotShown;
        director.SceneFinished += OnSceneFinished;
    }

    public ReadingHistory History { get; } = new();

    /// <summary>The plot on screen, once one has been shown.</summary>
    public Plot? Shown { get; private set; }

    /// <summary>The plot on screen had been read before it was shown this time.</summary>
    public bool ShownWasRead { get; private set; }

    /// <summary>The position of the plot on screen, as resume.json holds it; null where none is kept.</summary>
    public ReadingPosition? Position { get; private set; }

    /// <summary>The story went back to the title by itself: there is nothing left to continue.</summary>
    public event Action? ReadingEnded;

    /// <summary>Raised after the journal has taken in a plot.</summary>
    public event Action<Plot>? PlotTaken;

    /// <summary>A new reading begins: no history yet.</summary>
    public void StartOver()
    {
        History.Clear();
        _restoredFor = null;
    }

    /// <summary>
    /// Takes back a kept history for a reading that goes on at <paramref name="plot"/>; the
    /// history already holds that plot's line, so it is not added again when it is shown.
    /// </summary>
    public void Restore(IEnumerable<HistoryEntry> history, string? plot)
    {
        History.Replace(history);
        // an empty history (a slot saved without one) begins with the plot's own line
        _restoredFor = History.Count > 0 ? plot : null;
    }

    /// <summary>
    /// The reading goes back to an earlier line of this history: what came after it goes, and the
    /// line, already the last entry, is not added again when <paramref name="plot"/> is shown.
    /// </summary>
    public void RewindTo(int count, string plot)
    {
        History.Truncate(count);
        _restoredFor = History.Count > 0 ? plot : null;
    }

    private void OnPlotShown(Plot plot)
    {
        // after a return to the title the menu plot is presented on the hidden game screen: the
        // reading is over, and there is nothing to continue
        if (!_director.Node.ActiveSelf || plot.uuid == Global.plotMenu)
        {
            // at once, as the title menu is already shown and asks whether a reading is kept
            Position = null;
            _positionDirty = false;
            ResumeFile.Delete();
            ReadingEnded?.Invoke();
            return;
        }

        if (_restoredFor == plot.uuid)
        {
            _restoredFor = null;
        }
        else
        {
            _restoredFor = null;
            var text = plot.speaking.speaking;
            if (!string.IsNullOrEmpty(text))
                History.Add(new HistoryEntry(HistoryKind.Line, plot.speaking.titleHidden ? "" : plot.speaking.title ?? "", text));
        }

        Shown = plot;
        var preferences = Preferences.Current;
        ShownWasRead = !preferences.MarkSeen(plot.uuid);
        if (!ShownWasRead) _preferencesDirty = true;
        if (StoryEndings.IsEnding(plot.uuid) && preferences.MarkEnding(plot.uuid)) _preferencesDirty = _endingReached = true;

        // an ending that stops the story leaves nothing to go on with
        Position = StoryEndings.Stops(plot.uuid)
            ? null
            : new ReadingPosition(plot.uuid, PlayerData.condition_values.Select(v => new KeyValueNamePair(v.key, v.name, v.value)).ToList(),
                _director.ReadingMusic, History.Entries);
        _positionDirty = true;
        QueueWrite();
        PlotTaken?.Invoke(plot);
    }

    private void OnSceneFinished(int? option)
    {
        if (option is not { } i || Shown is not { } plot || plot.uuid != PlayerData.plotUuid || i < 0 || i >= plot.options.Count) return;
        var chosen = plot.options[i];
        var kind = chosen.optionBackground != null ? HistoryKind.Place : HistoryKind.Choice;
        History.Add(new HistoryEntry(kind, "", chosen.name ?? ""));
    }

    private void QueueWrite()
    {
        if (_writeQueued) return;
        var stage = _director.Node.Stage;
        if (stage == null)
        {
            Flush();
            return;
        }
        _writeQueued = true;
        stage.Tasks.Start(WriteAtEndOfFrame(), "keeping the reading position");
    }

    private IEnumerable<FrameWait?> WriteAtEndOfFrame()
    {
        yield return FrameWait.EndOfFrame;
        Flush();
    }

    /// <summary>
    /// Hands what changed to the file worker: at the end of a frame, and when the window closes
    /// (<paramref name="now"/>: the plots read too, however recently they were last written).
    /// </summary>
    public void Flush(bool now = false)
    {
        _writeQueued = false;
        var time = _director.Node.Stage?.Time ?? 0;
        if (_preferencesDirty && (now || _endingReached || time - _preferencesWrittenAt >= PreferencesInterval))
        {
            _preferencesDirty = _endingReached = false;
            _preferencesWrittenAt = time;
            // built and serialised on the worker: the plots read can be very many
            var record = Preferences.Current.Snapshot();
            ReaderFile.WriteLater(Preferences.FileName, () => ReaderFile.TextOf(record()));
        }
        if (_positionDirty)
        {
            _positionDirty = false;
            // a snapshot: the worker reads only what no one changes any more (the history's
            // entries as they stand are one)
            var position = Position is { } p ? p with { History = History.Entries } : null;
            ReaderFile.WriteLater(ResumeFile.FileName, () => position == null ? null : ReaderFile.TextOf(position.ToJson()));
        }
    }

    /// <summary>The window closes: the position is written once more, with the history as it stands.</summary>
    public void WindowClosing()
    {
        if (Position != null && _director.Node.ActiveSelf) _positionDirty = true;
        Flush(now: true);
        ReaderFile.Flush();
    }
}
