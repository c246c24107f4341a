using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Menus;

/// <summary>
/// The in-game menu: a column of buttons on a night-blue panel over a dim that keeps the story still:
/// save, load, store, settings, back to the title, close; the rating entry below it, and the reader's
/// card beside it (history, auto-forward, preferences).
/// </summary>
public static class InGameMenuScreen
{
    public const int Depth = 100;

    public static readonly Template Template = new("in-game menu", Build);

    private static Node Build()
    {
        var root = new Node("in-game-menu");
        var menu = new MenuLayer
        {
            RecordTemplate = RecordScreen.Template,
            StoreTemplate = StoreScreen.Template,
            SettingsTemplate = SettingsScreen.Template,
            ConfirmTemplate = ConfirmDialogScreen.Template,
        };

        const int w = 300, h = 50, d = Depth + 2;
        var panel = Panel(400, 520, Depth + 1)
            .With(Label("title", "選單", 34, Gold, 300, 50, d).At(0, 215))
            .With(Column(0, 145, 68,
                Button("save", "存檔", w, h, d, menu.ToSave),
                Button("load", "讀檔", w, h, d, menu.ToLoad),
                Button("store", "商城", w, h, d, menu.ToStore),
                Button("settings", "設定", w, h, d, menu.ToSettings),
                Button("title-menu", "返回首頁", w, h, d, menu.ToMainMenu)))
            // the way back stands a little apart from the column
            .With(QuietButton("return", "返回", w, h, d, menu.Return).At(0, -199))
            .At(0, 30);

        // the reader's entries on a card of their own beside the menu
        var reading = new MenuReading { Menu = menu };
        const int rw = 240;
        var auto = Button("auto", MenuReading.AutoOn, rw, h, d, reading.ToAuto, 24);
        var readingCard = Panel(280, 280, Depth + 1)
            .With(Label("reading-title", "閱讀", 30, Gold, 240, 44, d).At(0, 96))
            .With(Column(0, 38, 68,
                Button("history", "回顧", rw, h, d, reading.ToHistory, 24),
                auto,
                Button("preferences", "偏好設定", rw, h, d, reading.ToPreferences, 24)))
            .At(370, 105);

        // the rating entry is a card of its own under the panel, so the column has no gap while it is hidden
        var review = new Node("StoreReviewLabel").With(
            // a plain card: the panel art does not stretch to so flat a shape
            Box("review-card", null, PanelEdge, 384, 80, Depth + 1).With(
                Box("review-face", null, PanelFace, 380, 76, Depth + 1)),
            Button("rate", $"評分 +{Utilites.Global.storeReviewRewardGem}能力金元寶", w, h, d, menu.ToStoreReview, 22));
        review.At(0, -290);

        root.With(Backdrop(Depth), panel, readingCard, review, StoryMapEntries.MenuCard(root, menu));

        menu.StoreReviewLabel = review;
        root.AddBehaviour(menu);
        reading.AutoCaption = CaptionOf(auto);
        root.AddBehaviour(reading);
        return root;
    }
}
