using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Menus;

/// <summary>
/// The gem store: a night-blue panel with the advertisement offer and a way back, over a dim that
/// keeps the screen beneath still. The game screen's gem counter is raised above it while open.
/// </summary>
public static class StoreScreen
{
    public const int Depth = 100;

    public static readonly Template Template = new("gem store", Build);

    private static Node Build()
    {
        var root = new Node("store");
        var store = new StoreLayer();

        // everything inside the panel's frame line; the hint has room for a third line, as the English takes
        var title = Label("title", "商城", 34, Gold, 400, 44, Depth + 2).At(0, 144);
        var gem = Box("gem", GemPicture, Gold, 50, 50, Depth + 2).At(0, 94);
        var hint = Label("hint", "看完廣告即可獲得能力金元寶。\n沒有觀看按鈕時，請稍後再開啟商城。", 21, SoftText, 540, 84, Depth + 2).At(0, 22);
        var adReward = AdRewardPart(540, Depth + 2, store.ClickShowAd, out var rewardLabel).At(0, -58);
        var back = QuietButton("return", "返回", 200, 44, Depth + 2, store.Return).At(0, -140);

        root.With(
            Backdrop(Depth),
            Panel(620, 400, Depth + 1).With(title, gem, hint, adReward, back));

        store.adReward = adReward;
        store.rewardLabel = rewardLabel;
        root.AddBehaviour(store);
        return root;
    }
}
