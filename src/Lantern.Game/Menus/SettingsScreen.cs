using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Menus;

/// <summary>The settings layer: the music and sound switches, each a button that shows its state.</summary>
public static class SettingsScreen
{
    public const int Depth = 100;

    public static readonly Template Template = new("settings", Build);

    private static Node Build()
    {
        var root = new Node("settings");
        var settings = new SettingsLayer();

        // title and return keep inside the panel's frame line
        var title = Label("title", "設定", 34, Gold, 400, 44, Depth + 2).At(0, 116);
        var musicName = Label("music-name", "音樂", 28, Text, 160, 56, Depth + 2, TextAlign.Left).At(-110, 40);
        var music = Button("music", "", 170, 52, Depth + 2, settings.ToggleMusic).At(100, 40);
        var soundName = Label("sound-name", "音效", 28, Text, 160, 56, Depth + 2, TextAlign.Left).At(-110, -40);
        var sound = Button("sound", "", 170, 52, Depth + 2, settings.ToggleEffect).At(100, -40);
        var back = QuietButton("return", "返回", 200, 44, Depth + 2, settings.Return).At(0, -120);

        root.With(
            Backdrop(Depth),
            Panel(520, 360, Depth + 1).With(title, musicName, music, soundName, sound, back));

        settings.musicLabel = CaptionOf(music);
        settings.effectLabel = CaptionOf(sound);
        root.AddBehaviour(settings);
        return root;
    }
}
