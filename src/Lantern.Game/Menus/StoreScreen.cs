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

        var title = Label("title", "商城", 38, Gold, 400, 56, Depth + 2).At(0, 150);
        var gem = Box("gem", GemPicture, Gold, 54, 54, Depth + 2).At(0, 88);
        var hint = Label("hint", "看完廣告即可獲得能力金元寶。\n沒有觀看按鈕時，請稍後再開啟商城。", 22, SoftText, 520, 70, Depth + 2).At(0, 26);
        var adReward = AdRewardPart(540, Depth + 2, store.ClickShowAd, out var rewardLabel).At(0, -56);
        var back = QuietButton("return", "返回", 200, 52, Depth + 2, store.Return).At(0, -148);

        root.With(
            Backdrop(Depth),
            Panel(620, 400, Depth + 1).With(title, gem, hint, adReward, back));

        store.adReward = adReward;
        store.rewardLabel = rewardLabel;
        root.AddBehaviour(store);
        return root;
    }
}
