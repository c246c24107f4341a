using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Reading;

/// <summary>
/// The reader's layer over the game: the journal (history, resume.json, plots read, endings),
/// skipping and auto-forward, the preferences on text and volume, the 「終」 card, and the keys
/// of reading (Tab, Ctrl, A, Page Up). One a game; the newest is <see cref="Current"/>.
/// </summary>
public sealed class ReadingSession
{
    public const string QuitQuestion = "確定離開遊戲嗎？";

    private readonly Stage _stage;
    private readonly Node _title;

    private ReadingSession(Stage stage, GMDirector director, Node title)
    {
        _stage = stage;
        _title = title;
        Director = director;
        Journal = new ReadingJournal(director);
        var markers = ReadingMarkers.Template.Instantiate(director.Node);
        Controls = new ReadingControls(director, Journal, markers.Children[0], markers.Children[1]);
        Rewind = new ReadingRewind(stage, this);
        Restart = new ReadingRestart(this, title);
        _ = new ChoiceMarks(this);
        Extras = new ExtrasJournal(Journal, director);
        QuickMenu = QuickMenu.AddTo(director);
        QuickMenu.Follow(Controls, director);
        Volumes.AddMusic(director.musicChannel);
        Volumes.AddSound(director.soundChannel);
        if (title.GetBehaviour<GMMenu>() is { } menu)
        {
            Volumes.AddMusic(menu.musicChannel);
            Volumes.AddSound(menu.soundChannel);
        }
        Journal.PlotTaken += OnPlotTaken;
        Journal.ReadingEnded += () => _title.GetBehaviour<TitleReading>()?.Refresh();
        Preferences.Changed += OnPreferencesChanged;
        stage.KeyDown += OnKey;
        stage.KeyUp += OnKeyUp;
        stage.Wheel += OnWheel;
    }

    /// <summary>The session of the game built last.</summary>
    public static ReadingSession? Current => GameState.Current.Part<ReaderState>().Session;

    public GMDirector Director { get; }
    public ReadingJournal Journal { get; }
    public ReadingControls Controls { get; }
    public ReadingRewind Rewind { get; }
    public ReadingRestart Restart { get; }
    public ExtrasJournal Extras { get; }
    public QuickMenu QuickMenu { get; }
    public ChannelVolumes Volumes { get; } = new();

    /// <summary>Puts the reader's layer over a game just built.</summary>
    public static ReadingSession Attach(Stage stage, GMDirector director, Node title)
    {
        Current?.Detach();
        // the record screen keeps the reading's side files beside the slots
        GameState.Current.Part<PlayerState>().SlotSide ??= new SlotSides();
        return GameState.Current.Part<ReaderState>().Session = new ReadingSession(stage, director, title);
    }

    private void Detach()
    {
        Preferences.Changed -= OnPreferencesChanged;
        _stage.KeyDown -= OnKey;
        _stage.KeyUp -= OnKeyUp;
        _stage.Wheel -= OnWheel;
        Rewind.Detach();
    }

    // a Ctrl let go anywhere ends held skipping, also over a layer
    private void OnKeyUp(Key key)
    {
        if (key == Key.Ctrl) Controls.SkipReleased();
    }

    private void OnWheel(float steps)
    {
        if (steps > 0 && IsReading) OpenHistory();
    }

    /// <summary>The game screen is shown with nothing over it.</summary>
    private bool IsReading =>
        Director.Node.ActiveInHierarchy && !Director.Node.IsDestroyedInTree && EscapeKey.TopmostLayer(_stage) == null;

    /// <summary>The window closes: the reading position is written as it stands, without asking.</summary>
    public void WindowClosing()
    {
        Restart.Flush();
        Journal.WindowClosing();
    }

    /// <summary>Opens the history over the game screen.</summary>
    public Node OpenHistory()
    {
        var node = HistoryScreen.Template.Instantiate(Director.menuNode);
        var layer = node.GetBehaviour<HistoryLayer>()!;
        layer.Entries = Journal.History.Entries.ToList();
        layer.Rewind = Rewind;
        return node;
    }

    /// <summary>Opens the preferences under a layer parent (the title's, or the game screen's menu node).</summary>
    public static Node OpenPreferences(Node parent) => PreferencesScreen.Template.Instantiate(parent);

    /// <summary>Goes on with a kept reading: its variables, history and music, at its plot, at no charge.</summary>
    public void Continue(ReadingPosition position)
    {
        // once: the next plot shown writes the file anew
        ResumeFile.Delete();
        PlayerData.condition_values.Clear();
        foreach (var v in position.Variables) PlayerData.condition_values.Add(new KeyValueNamePair(v.key, v.name, v.value));
        Journal.Restore(position.History, position.Plot);
        _title.SetActive(false);
        Director.Node.SetActive(true);
        PlayerData.plotUuid = position.Plot;
        // the reading's music first: a plot that keeps the music playing then keeps it, one
        // that names its own replaces it
        Director.ResumeMusic(position.Music);
        Director.StartGame();
    }

    /// <summary>Escape on the title: asks before leaving the game.</summary>
    public void AskQuit(Node parent) =>
        ReadingDialog.Ask(parent, QuitQuestion, yes =>
        {
            if (yes) Platform.Window?.Quit();
        });

    private void OnPlotTaken(Plot plot)
    {
        if (ReadingScene.Current(Director) is { } scene)
        {
            TextStyle.Apply(scene, Preferences.Current);
            NameTab.Apply(scene);
            if (StoryEndings.Stops(plot.uuid)) _stage.Tasks.Start(CardWhenStopped(scene), "the ending card");
        }
    }

    /// <summary>Waits until the reader has read the ending and the story stands still, then shows the card.</summary>
    private IEnumerable<FrameWait?> CardWhenStopped(Node scene)
    {
        while (!scene.IsDestroyedInTree && scene.Stage != null)
        {
            if (ReadingScene.Current(Director) == scene && ReadingScene.StateOf(Director) == SceneState.Stopped)
            {
                EndingCard.ShowIn(scene);
                yield break;
            }
            yield return FrameWait.NextFrame;
        }
    }

    private void OnPreferencesChanged()
    {
        var preferences = Preferences.Current;
        Volumes.Apply(preferences);
        if (ReadingScene.Current(Director) is { } scene) TextStyle.Apply(scene, preferences);
    }

    private void OnKey(Key key)
    {
        if (!IsReading) return;
        switch (key)
        {
            case Key.Tab:
                // at choices Tab moves over the buttons instead
                if (ReadingScene.StateOf(Director) != SceneState.Choosing) Controls.ToggleSkip();
                break;
            case Key.Ctrl:
                Controls.SkipHeld();
                break;
            case Key.A:
                Controls.ToggleAuto();
                break;
            case Key.PageUp:
                OpenHistory();
                break;
            case Key.N:
                Controls.SkipToChoice();
                break;
            case Key.F:
                StoryMapEntries.OpenMap(Director.menuNode);
                break;
        }
    }
}
