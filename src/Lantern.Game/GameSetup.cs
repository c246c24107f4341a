using Lantern.Engine;

namespace Lantern.Game;

/// <summary>
/// Builds the game under a stage's root and starts it. Until the title menu comes first, it
/// loads the player state as the title menu's first frame does, shows the game screen and
/// starts the story. A story that cannot be started shows why on screen and in the log.
/// </summary>
public static class GameSetup
{
    /// <summary>Builds the game screen and starts the story; the host runs the frames.</summary>
    public static GMDirector Start(Stage stage)
    {
        var screen = GameScreen.Template.Instantiate(stage.Root);
        var director = screen.GetBehaviour<GMDirector>()!;
        try
        {
            PlayerData.loadSaveData(-1);
            director.StartGame();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("The story cannot be started", e);
            ShowError(stage, e.Message);
        }
        return director;
    }

    /// <summary>A full-screen message over everything, which also keeps taps from the story beneath.</summary>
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
