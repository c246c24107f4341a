using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>
/// Builds the game under a stage's root: the game screen (hidden until the story starts), the
/// title menu in front, and Escape. The story is loaded at once, so a story that cannot be read
/// is shown as a full-screen message (and logged) rather than failing at the first tap.
/// </summary>
public static class GameSetup
{
    /// <summary>Builds the game; the host runs the frames. The title menu loads the player state on its first frame.</summary>
    public static GMDirector Start(Stage stage)
    {
        // The director registers itself on its first frame, and a node has its first frame only
        // while shown. The record screen and the gem store opened from the title menu need that
        // registration, so the game screen is shown until its first frame and hidden in that same
        // step, before anything is drawn; the title menu's start button shows it again.
        // a write interrupted in an earlier run left its temporary file: nothing else removes it
        if (Platform.HasStorage) Platform.Storage.RemoveStaleTemporaryFiles();

        var game = GameScreen.Template.Build();
        var director = game.GetBehaviour<GMDirector>()!;
        var hider = game.AddBehaviour(new HiddenAfterFirstFrame());
        stage.Root.AddChild(game);

        var title = TitleMenuScreen.For(game).Instantiate(stage.Root);
        director.menuUI = title;
        hider.titleMenu = title;
        // on the title, Escape asks the reader before leaving
        EscapeKey.Attach(stage, centre => ReadingSession.Current?.AskQuit(centre));
        // the desktop's mouse and keyboard habits, beside the taps and keys above
        PointerHabits.Attach(stage);
        InterfaceHiding.Attach(stage);
        ButtonFocus.Attach(stage);
        ReadingSession.Attach(stage, director, title);
        // the reader's language knows the plot on screen before anything speaks it
        ReaderLanguage.Attach(director);
        // for readers who listen: lines, layers and focused buttons spoken while self-voicing is on
        SelfVoicing.Attach(stage, director);
        ClipboardVoicing.Attach(stage, director);
        SimplifiedDisplay.Attach(stage);
        AccessibilityLayer.AttachKey(stage);
        HelpLayer.AttachKey(stage);
        ScreenshotKey.Attach(stage);
        // F5, and the desktop's --watch, read a changed story folder again
        Lantern.Game.Authoring.StoryReload.Attach(stage, director);

        try
        {
            if (StoryHelper.getNextPlot(null) == null) throw StoryHelper.NoFirstPlot();
            // a variable that cannot be read would stop the start's tap in silence
            PlayerData.initGameConditionValues();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("The story cannot be started", e);
            ShowError(stage, StoryErrorText.Explain(e), e.Message);
        }
        return director;
    }

    /// <summary>
    /// Opens the story before <see cref="Start"/>, telling <paramref name="progress"/> how far it
    /// has got (a long story takes seconds); whether it opened. A story that cannot be read is
    /// left for <see cref="Start"/>, which tries again and shows why.
    /// </summary>
    public static bool LoadStory(Action<double> progress)
    {
        try
        {
            StoryHelper.Load(progress);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"the story does not open: {e.Message}");
            return false;
        }
    }

    public const string StoryErrorHeading = "故事無法開啟";

    /// <summary>
    /// A full-screen message over everything, which also keeps taps from the screens beneath:
    /// what went wrong in the reader's words, and below it the technical reason when there is one.
    /// </summary>
    public static Node ShowError(Stage stage, string message, string? technical = null, string heading = StoryErrorHeading)
    {
        var root = ScreenParts.Box("StoryError", null, new Color4(0.06f, 0.05f, 0.04f, 1f), 1280, 720, 1000)
            .With(ScreenParts.Label("Message", heading + "\n\n" + StoryErrorText.Compose(message, technical), 26, ScreenParts.Paper, 1100, 600, 1001));
        root.TapBlocker = true;
        stage.Root.AddChild(root);
        return root;
    }

    /// <summary>Hides its node on the first frame, after the behaviours before it had theirs.</summary>
    private sealed class HiddenAfterFirstFrame : Behaviour
    {
        public Node? titleMenu;

        // a start tapped in the very first frame has already left the title menu
        protected override void OnFirstFrame()
        {
            if (titleMenu is not { ActiveSelf: false }) Node.SetActive(false);
        }
    }
}
