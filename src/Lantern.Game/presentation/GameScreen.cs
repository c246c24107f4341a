using Lantern.Engine;

namespace Lantern.Game;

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
    public static Template Template { get; } = new("GameScreen", Build);

    public const string MenuButtonPicture = "ui/menu_button";

    private static Node Build()
    {
        var root = new Node("GameScreen");

        var backgroundNew = ScreenParts.Child(root, "BackgroundNew").SetWidget(new PictureWidget
        {
            Width = 1280, Height = 720, Depth = 0, Color = Color4.Clear,
        });
        var background = ScreenParts.Child(root, "Background").SetWidget(new PictureWidget
        {
            Width = 1280, Height = 720, Depth = 1, Color = Color4.White,
        });

        var scenes = ScreenParts.Child(root, "Scenes");

        // opaque at start, so the first plot fades in
        var mask = ScreenParts.Child(root, "Mask");
        mask.SetWidget(new PictureWidget
        {
            Picture = ScreenParts.Plain, Color = Color4.Black, Width = 1280, Height = 720, Depth = 40,
        });

        // the menu button's art carries its own sign; without art a tinted box with a word stands in
        var menuButton = ScreenParts.Child(root, "MenuButton", -594, 314);
        if (ScreenParts.Load(MenuButtonPicture) is { } art)
        {
            menuButton.SetWidget(new PictureWidget { Picture = art, Width = 64, Height = 64, Depth = 45 });
        }
        else
        {
            menuButton.SetWidget(ScreenParts.BoxWidget(MenuButtonPicture, ScreenParts.Ink, 76, 52, 45));
            ScreenParts.Child(menuButton, "Label").SetWidget(new TextLabel
            {
                Text = "選單", FontSize = 24, Color = ScreenParts.Paper, Width = 76, Height = 52, Depth = 46,
                Alignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle,
            });
        }

        var gold = ScreenParts.Child(root, "Gold", 596, 318);
        var goldSprite = gold.SetWidget(new PictureWidget
        {
            Picture = ScreenParts.Load(ScreenParts.GemPicture), Width = 48, Height = 48, Depth = 49,
        });
        // the count label must stay the first child of the counter
        ScreenParts.Child(gold, "Count", -34, 0).SetWidget(new TextLabel
        {
            FontSize = 30, Color = ScreenParts.LanternLight, Width = 200, Height = 48, Depth = 50,
            Pivot = new System.Numerics.Vector2(1f, 0.5f), Alignment = TextAlign.Right,
            VerticalAlignment = VerticalAlign.Middle, Effect = TextEffect.Outline, EffectColor = ScreenParts.Shade,
        });

        var music = ScreenParts.Child(root, "Music").AddBehaviour(new AudioChannel("music", loop: true, volume: 0.8f));
        var sound = ScreenParts.Child(root, "Sound").AddBehaviour(new AudioChannel("sound", loop: false, volume: 1f));

        var menu = ScreenParts.Child(root, "Menu");

        var director = root.AddBehaviour(new GMDirector
        {
            labelSceneTemplate = JustLabelSceneScreen.Template,
            dialogSceneTemplate = DialogSceneScreen.Template,
            menuLayerTemplate = InGameMenuScreen.Template,
            mapMenuTemplate = MapMenuSceneScreen.Template,
            background = background,
            backgroundNew = backgroundNew,
            centerNode = scenes,
            maskLayer = mask,
            musicChannel = music,
            soundChannel = sound,
            menuNode = menu,
            goldSprite = goldSprite,
        });
        menuButton.OnClick = _ => director.ClickMainButton();
        root.AddBehaviour(new ReadingKeys { director = director });
        return root;
    }
}
