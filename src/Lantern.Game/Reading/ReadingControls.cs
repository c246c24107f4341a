using Lantern.Engine;

namespace Lantern.Game.Reading;

/// <summary>
/// Skipping and auto-forward on the game screen. Skipping (Ctrl held, or Tab) runs through text
/// read before at several plots a second, finishing the typing at once; it stops at choices,
/// maps, unread text (unless the preferences say otherwise), endings and any open layer.
/// Auto-forward (A) goes on after a complete line has waited a time that grows with its length;
/// it waits at choices and maps and ends at an ending. A marker shows while either runs.
/// </summary>
public sealed class ReadingControls
{
    /// <summary>Time between two plots while skipping.</summary>
    public const float SkipInterval = 0.15f;

    private readonly GMDirector _director;
    private readonly ReadingJournal _journal;
    private readonly Node _skipMarker, _autoMarker;
    private FrameTask? _task;
    private float _sinceStep;
    private double _waitingSince;
    private Node? _waitedOn;
    // the last step saw the line still typing: its wait then began within the last frame
    private bool _typingLastStep;

    public ReadingControls(GMDirector director, ReadingJournal journal, Node skipMarker, Node autoMarker)
    {
        _director = director;
        _journal = journal;
        _skipMarker = skipMarker;
        _autoMarker = autoMarker;
        director.SceneFinished += OnSceneFinished;
        ShowMarkers();
    }

    // turned-on skipping that a choice or map stopped, to go on once an option is taken (a preference)
    private bool _resumeAfterChoice;

    private void OnSceneFinished(int? option)
    {
        var resume = _resumeAfterChoice;
        _resumeAfterChoice = false;
        if (resume && option != null && Preferences.Current.SkipAfterChoice && !SkipToggled)
        {
            SkipToggled = true;
            Run();
        }
    }

    /// <summary>Skipping turned on by Tab, until it stops or Tab is pressed again.</summary>
    public bool SkipToggled { get; private set; }

    public bool AutoForward { get; private set; }

    /// <summary>Skipping now: toggled on, or Ctrl held.</summary>
    public bool Skipping => SkipToggled || HeldSkip;

    private bool HeldSkip => _ctrlHeld;

    private bool _ctrlHeld;

    private Stage? Stage => _director.Node.Stage;

    public void ToggleSkip()
    {
        SkipToggled = !SkipToggled;
        _toChoice = false;
        _resumeAfterChoice = false;
        Run();
    }

    /// <summary>
    /// Skips read text up to the next choice, map, ending or unread plot, whatever the preference
    /// on unread text; from the in-game menu it starts once the menu has gone.
    /// </summary>
    public void SkipToChoice()
    {
        if (Stage is not { } stage) return;
        stage.Tasks.Start(SkipToChoiceSoon(), "skipping to the next choice");
    }

    private IEnumerable<FrameWait?> SkipToChoiceSoon()
    {
        if (Stage is { } stage && EscapeKey.TopmostLayer(stage) != null) yield return FrameWait.NextFrame;
        SkipToggled = true;
        _toChoice = true;
        Run();
    }

    private bool _toChoice;

    /// <summary>Ctrl went down: skip for as long as it is held.</summary>
    public void SkipHeld()
    {
        _ctrlHeld = true;
        Run();
    }

    /// <summary>Ctrl came up.</summary>
    public void SkipReleased()
    {
        _ctrlHeld = false;
        ShowMarkers();
    }

    public void ToggleAuto()
    {
        AutoForward = !AutoForward;
        _waitedOn = null;
        Run();
    }

    /// <summary>Ends both, as an ending or the return to the title does.</summary>
    public void StopAll()
    {
        SkipToggled = false;
        _toChoice = false;
        AutoForward = false;
        _ctrlHeld = false;
        _resumeAfterChoice = false;
        ShowMarkers();
    }

    private void Run()
    {
        ShowMarkers();
        if (_task is { IsDone: false } || Stage is not { } stage || !(Skipping || AutoForward)) return;
        _sinceStep = SkipInterval; // the first step comes at once
        _task = stage.Tasks.Start(Steps(), "skipping and auto-forward");
    }

    /// <summary>
    /// Away from a complete line, a change made after this task's step in a frame (by a later
    /// task) is seen at the latest this long after, should no frame follow it.
    /// </summary>
    internal const double WatchSeconds = 1;

    private IEnumerable<FrameWait?> Steps()
    {
        while (Skipping || AutoForward)
        {
            var untilTap = Step();
            ShowMarkers();
            if (!(Skipping || AutoForward)) break;
            // skipping taps at several plots a second; auto-forward only waits for its time, or
            // watches the frames that typing and the reader bring, and lets the loop sleep
            yield return Skipping ? FrameWait.NextFrame : FrameWait.ForAnyFrame(double.IsPositiveInfinity(untilTap) ? WatchSeconds : untilTap);
        }
        ShowMarkers();
    }

    /// <summary>One step of skipping or auto-forward; the seconds until auto-forward taps, if nothing else changes.</summary>
    private double Step()
    {
        var stage = Stage!;
        var dt = stage.DeltaTime;
        var typedBefore = _typingLastStep;
        _typingLastStep = false;
        if (!_director.Node.ActiveInHierarchy)
        {
            StopAll();
            return double.PositiveInfinity;
        }
        // an open layer (the menu, the history, a dialog) holds everything still
        if (EscapeKey.TopmostLayer(stage) != null)
        {
            SkipToggled = false;
            _waitedOn = null;
            return double.PositiveInfinity;
        }
        var state = ReadingScene.StateOf(_director);
        var plot = _journal.Shown;
        var ending = StoryEndings.IsEnding(plot?.uuid);

        if (Skipping)
        {
            _sinceStep += dt;
            var mayRead = _journal.ShownWasRead || (Preferences.Current.SkipUnread && !_toChoice);
            var stopHere = state is SceneState.Choosing or SceneState.Stopped || ending || !mayRead;
            if (state == SceneState.Typing && (mayRead || ending))
            {
                // a text that is skipped to is shown whole, also where skipping stops
                ReadingScene.TapSurface(stage, _director);
            }
            else if (stopHere)
            {
                // a choice or a map waits for the reader: skipping turned on goes on after it, if asked to
                if (SkipToggled && state == SceneState.Choosing && mayRead && !ending) _resumeAfterChoice = true;
                SkipToggled = false;
            }
            else if (state == SceneState.Waiting && _sinceStep >= SkipInterval)
            {
                if (ReadingScene.TapSurface(stage, _director)) _sinceStep = 0;
            }
            if (stopHere && state != SceneState.Typing) SkipToggled = false;
            return 0;
        }

        if (ending && state is SceneState.Waiting or SceneState.Stopped)
        {
            AutoForward = false;
            return double.PositiveInfinity;
        }
        if (state != SceneState.Waiting)
        {
            _waitedOn = null;
            _typingLastStep = state == SceneState.Typing;
            return double.PositiveInfinity;
        }
        var scene = ReadingScene.Current(_director);
        if (scene != _waitedOn)
        {
            _waitedOn = scene;
            // a line that finished typing since the last frame waits from that frame; one found
            // waiting otherwise (a layer closed over it) from now, however long the window slept
            _waitingSince = typedBefore ? stage.Time - dt : stage.Time;
        }
        // by the clock, not a sum of frame steps: the loop sleeps through the wait
        var left = Preferences.Current.AutoWaitFor(ReadingScene.TextLength(_director)) - (stage.Time - _waitingSince);
        if (left > 1e-6) return left;
        if (ReadingScene.TapSurface(stage, _director)) _waitedOn = null;
        return double.PositiveInfinity;
    }

    /// <summary>Skipping or auto-forward started or stopped.</summary>
    public event Action? StateChanged;

    private (bool Skipping, bool Auto) _shownState;

    private void ShowMarkers()
    {
        var skipping = Skipping && _director.Node.ActiveInHierarchy;
        if (_skipMarker.ActiveSelf != skipping) _skipMarker.SetActive(skipping);
        var auto = AutoForward && !skipping;
        if (_autoMarker.ActiveSelf != auto) _autoMarker.SetActive(auto);
        if (_shownState == (Skipping, AutoForward)) return;
        _shownState = (Skipping, AutoForward);
        StateChanged?.Invoke();
    }
}
