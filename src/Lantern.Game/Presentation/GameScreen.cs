using System.Numerics;
using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Presentation;

/// <summary>
/// The game screen: the director on its root, the two background pictures (the incoming one
/// beneath), the scene container, the mask, the menu button top left, the gem counter top
/// right, the two audio channels and the parent of the in-game menu.
/// </summary>
/// <remarks>
/// Depths: backgrounds 0 and 1, pieces 10, dialog box 20, text 21, buttons 30, mask 40, menu
/// button 45, gem counter 49 and 50 (raised to 300 and 301 over the record screen and store).
/// The mask stays beneath the menu button and the counter, so they are usable while it fades.
/// </remarks>
public static class GameScreen
{
    public static readonly Template Template = new("GameScreen", Build);

    public const string MenuButtonPicture = "ui/menu_button";

    private static Node Build()
    {
        var backgroundNew = new PictureWidget { Width = 1280, Height = 720, Depth = 0, Color = Color4.Clear };
        var background = new PictureWidget { Width = 1280, Height = 720, Depth = 1, Color = Color4.White };
        var centerNode = new Node("centerNode");
        // opaque at start, so the first plot fades in
        var maskLayer = Part("maskLayer", new PictureWidget { Picture = Plain, Color = Color4.Black, Width = 1280, Height = 720, Depth = 40 });
        var menuButton = MenuButton().At(-594, 314);

        var goldSprite = new PictureWidget { Picture = Load(GemPicture), Width = 48, Height = 48, Depth = 49 };
        var gold = Part("goldSprite", goldSprite).At(596, 318).With(
            // the count label must stay the first child of the counter
            Part("Count", new TextLabel
            {
                FontSize = 30, Color = LanternLight, Width = 200, Height = 48, Depth = 50,
                Pivot = new Vector2(1f, 0.5f), Alignment = TextAlign.Right,
                VerticalAlignment = VerticalAlign.Middle, Effect = TextEffect.Outline, EffectColor = Shade,
            }).At(-34, 0));

        var music = new Node("musicChannel");
        var musicChannel = music.AddBehaviour(new AudioChannel("music", loop: true, volume: 0.8f));
        var sound = new Node("soundChannel");
        var soundChannel = sound.AddBehaviour(new AudioChannel("sound", loop: false, volume: 1f));
        var menuNode = new Node("menuNode");

        var root = new Node("GameScreen").With(
            Part("backgroundNew", backgroundNew), Part("background", background), centerNode, maskLayer,
            menuButton, gold, music, sound, menuNode);
        var director = root.AddBehaviour(new GMDirector
        {
            labelSceneTemplate = JustLabelSceneScreen.Template,
            dialogSceneTemplate = DialogSceneScreen.Template,
            menuLayerTemplate = InGameMenuScreen.Template,
            mapMenuTemplate = MapMenuSceneScreen.Template,
            background = background,
            backgroundNew = backgroundNew,
            centerNode = centerNode,
            maskLayer = maskLayer,
            musicChannel = musicChannel,
            soundChannel = soundChannel,
            menuNode = menuNode,
            goldSprite = goldSprite,
        });
        menuButton.OnClick = _ => director.ClickMainButton();
        root.AddBehaviour(new ReadingKeys { director = director });
        return root;
    }

    // the menu button's art carries its own sign; without art a tinted box with a word stands in
    private static Node MenuButton()
    {
        if (Load(MenuButtonPicture) is { } art)
            return Part("MenuButton", new PictureWidget { Picture = art, Width = 64, Height = 64, Depth = 45 });
        return Part("MenuButton", BoxWidget(MenuButtonPicture, Ink, 76, 52, 45)).With(Label("Label", "選單", 24, Paper, 76, 52, 46));
    }
}
