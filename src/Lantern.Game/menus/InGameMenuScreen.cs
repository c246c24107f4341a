using Lantern.Engine;
using static Lantern.Game.ScreenParts;

namespace Lantern.Game;

/// <summary>
/// The in-game menu: a column of buttons on a night-blue panel over a dim that keeps the story still:
/// save, load, store, settings on the left; history, auto-forward, preferences and back to the title
/// on the right; close below them, and the rating entry under the panel.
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

        var reading = new MenuReading { menu = menu };
        const int w = 300, h = 50, d = Depth + 2;
        var auto = Button("auto", MenuReading.AutoOn, w, h, d, reading.ToAuto);
        // the story's own entries on the left, the reader's on the right
        var panel = Panel(720, 450, Depth + 1).With(
            Label("title", "選單", 34, Gold, 300, 50, d).At(0, 180),
            Button("save", "存檔", w, h, d, menu.ToSave).At(-165, 110),
            Button("load", "讀檔", w, h, d, menu.ToLoad).At(-165, 42),
            Button("store", "商城", w, h, d, menu.ToStore).At(-165, -26),
            Button("settings", "設定", w, h, d, menu.ToSettings).At(-165, -94),
            Button("history", "回顧", w, h, d, reading.ToHistory).At(165, 110),
            auto.At(165, 42),
            Button("preferences", "偏好設定", w, h, d, reading.ToPreferences).At(165, -26),
            Button("title-menu", "返回首頁", w, h, d, menu.ToMainMenu).At(165, -94),
            QuietButton("return", "返回", w, h, d, menu.Return).At(0, -170)).At(0, 40);

        // the rating entry is a card of its own under the panel, so the column has no gap while it is hidden
        var review = new Node("StoreReviewLabel").With(
            // a plain card: the panel art does not stretch to so flat a shape
            Box("review-card", null, PanelEdge, 384, 80, Depth + 1).With(
                Box("review-face", null, PanelFace, 380, 76, Depth + 1)),
            Button("rate", $"評分 +{Utilites.Global.storeReviewRewardGem}能力金元寶", w, h, d, menu.ToStoreReview, 22));
        review.At(0, -290);

        root.With(Backdrop(Depth, 0.45f), panel, review);

        menu.StoreReviewLabel = review;
        root.AddBehaviour(menu);
        reading.autoCaption = CaptionOf(auto);
        root.AddBehaviour(reading);
        return root;
    }
}
