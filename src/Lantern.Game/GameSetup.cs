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
        var game = GameScreen.Template.Build();
        game.SetActive(false); // shown by the title menu's start button
        stage.Root.AddChild(game);
        var director = game.GetBehaviour<GMDirector>()!;

        var title = TitleMenuScreen.For(game).Instantiate(stage.Root);
        director.menuUI = title;
        EscapeKey.Attach(stage);

        try
        {
            if (StoryHelper.getNextPlot(null) == null)
                throw new StoryDocumentException(StoryHelper.TreeDocument,
                    $"its first chapter has no first plot that \"{StoryHelper.ChaptersDocument}\" holds, so the story cannot start");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("The story cannot be started", e);
            ShowError(stage, e.Message);
        }
        return director;
    }

    /// <summary>A full-screen message over everything, which also keeps taps from the screens beneath.</summary>
    public static Node ShowError(Stage stage, string message)
    {
        var root = new Node("StoryError") { TapBlocker = true };
        root.SetWidget(new PictureWidget
        {
            Picture = ScreenKit.Plain, Color = new Color4(0.06f, 0.05f, 0.04f, 1f), Width = 1280, Height = 720, Depth = 1000,
        });
        var text = new Node("Message");
        text.SetWidget(new TextLabel
        {
            Text = "故事無法開啟\n\n" + message, FontSize = 28, Color = ScreenKit.Paper, Width = 1100, Height = 600,
            Depth = 1001, Alignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle,
        });
        root.AddChild(text);
        stage.Root.AddChild(root);
        return root;
    }
}
