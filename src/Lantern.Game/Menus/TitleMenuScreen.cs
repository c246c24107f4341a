using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Menus;

/// <summary>
/// The title menu: the title picture, the logo and a column of buttons down the right-hand side; the
/// title music channels sit on the root node, so they fall silent when the menu is hidden.
/// Layers it opens go under its centre node, above everything else on it.
/// </summary>
public static class TitleMenuScreen
{
    public const int Depth = 0;

    /// <summary>Above the store and the record screen (100), below their dialogs (200).</summary>
    public const int GemBalanceDepth = 150;

    /// <summary>The title menu for a game screen whose root carries the director.</summary>
    public static Template For(Node? gameUI) => new("title menu", () => Build(gameUI));

    /// <summary>The words of the title without a logo picture: story.json's title and author, else Lantern's own name.</summary>
    public static (string Title, string? Below) TitleWords(string storyFolder)
    {
        var info = StoryInfo.Read(storyFolder).Info;
        return info.Title is { } title ? (title, info.Author) : ("燈籠", "LANTERN");
    }

    // a short title in large characters; a long one smaller, so it keeps to the logo's width
    private static int TitleSize(string title)
    {
        var width = title.EnumerateRunes().Sum(r => r.Value < 0x1100 ? 0.55 : 1.0);
        return (int)Math.Clamp(480 / Math.Max(width, 1), 40, 120);
    }

    private static Node Build(Node? gameUI)
    {
        var root = new Node("title-menu");
        var menu = new GMMenu
        {
            RecordTemplate = RecordScreen.Template,
            StoreTemplate = StoreScreen.Template,
            SettingsTemplate = SettingsScreen.Template,
            MessageTemplate = MessageDialogScreen.Template,
            gameUI = gameUI,
        };

        root.AddChild(Box("background", TitleBackgroundPicture, Night, Stage.Width, Stage.Height, Depth));

        var logoPicture = Load(LogoPicture);
        if (logoPicture != null)
        {
            var logo = Box("logo", LogoPicture, Gold, 520, 260, Depth + 2).At(-250, 90);
            var widget = logo.GetWidget<PictureWidget>()!;
            widget.KeepAspect = true;
            widget.Width = 520;
            root.AddChild(logo);
        }
        else
        {
            // without a logo picture the story's own title stands there; Lantern's name only for a story that gives none
            var (title, below) = TitleWords(Platform.Resources.ContentRoot);
            root.AddChild(Label("logo", title, TitleSize(title), Gold, 520, 170, Depth + 2).At(-250, 110));
            if (below != null) root.AddChild(Label("logo-sub", below, 34, new Color4(0.93f, 0.86f, 0.70f, 0.85f), 520, 50, Depth + 2).At(-250, 10));
        }

        // one column; 繼續閱讀 tops it only while a reading is kept
        const int w = 280, h = 58, d = Depth + 3, x = 380, step = 76;
        var reading = new TitleReading { Menu = menu };
        var column = new[]
        {
            reading.ContinueButton = Button("continueButton", "繼續閱讀", w, h, d, reading.ClickContinue, 28),
            Button("start", "開始故事", w, h, d, reading.ClickStart, 28),
            Button("record", "讀檔", w, h, d, menu.ClickRecord, 28),
            Button("store", "商城", w, h, d, menu.ClickStore, 28),
            Button("settings", "設定", w, h, d, menu.ClickSettings, 28),
            Button("preferences", "偏好設定", w, h, d, reading.ClickPreferences, 28),
            Button("endings", "結局收藏", w, h, d, reading.ClickEndings, 28),
        };
        root.With(Column(x, 95 + step, step, column));

        // the balance stays above the layers the menu opens, as the game screen's counter does
        var gems = Box("gem-balance", GemPicture, Gold, 48, 48, GemBalanceDepth).At(596, 318);
        // as wide as a count of seven figures: a wider box would reach over the panels of the layers below it
        var count = Label("label", "", 30, Gold, 120, 48, GemBalanceDepth + 1, TextAlign.Right).At(-94, 0);
        count.GetWidget<TextLabel>()!.Effect = TextEffect.Outline;
        count.GetWidget<TextLabel>()!.EffectColor = new Color4(0.05f, 0.04f, 0.03f, 0.8f);
        gems.AddChild(count);
        gems.AddBehaviour(new GemBalance { label = count.GetWidget<TextLabel>()! });
        root.AddChild(gems);

        var center = new Node("centerNode");
        root.AddChild(center);

        menu.centerNode = center;
        root.AddChild(StoryMapEntries.TitleRow(center));
        // both channels on the root, so they are shown (and may play) the moment the menu is
        menu.musicChannel = root.AddBehaviour(new AudioChannel("title music", loop: true, volume: 0.8f));
        menu.soundChannel = root.AddBehaviour(new AudioChannel("title sound", loop: false, volume: 1f));
        root.AddBehaviour(menu);
        root.AddBehaviour(reading);
        return root;
    }
}
