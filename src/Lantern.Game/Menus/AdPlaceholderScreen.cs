using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Menus;

/// <summary>
/// The advertisement stand-in: covers the whole screen above everything else (depth 1000), with
/// what kind of advertisement it stands for, a countdown and a close button.
/// </summary>
public static class AdPlaceholderScreen
{
    public const int Depth = 1000;

    public static readonly Template Template = new("advertisement placeholder", Build);

    private static Node Build()
    {
        var root = new Node("advertisement");
        var ad = new AdPlaceholder();

        var cover = Box("cover", null, new Color4(0.05f, 0.06f, 0.09f, 0.97f), Stage.Width + 80, Stage.Height + 80, Depth);
        cover.TapBlocker = true;
        var frame = Box("frame", null, new Color4(0.13f, 0.15f, 0.21f, 1f), 760, 400, Depth + 1).At(0, 30);
        var heading = Label("heading", "廣告", 44, Gold, 600, 64, Depth + 2).At(0, 150);
        var kind = Label("kindLabel", "", 26, LanternText, 680, 90, Depth + 2).At(0, 60);
        var note = Label("note", "這是桌面版的廣告示意畫面，沒有真的廣告。", 22, new Color4(0.75f, 0.75f, 0.80f, 1f), 680, 40, Depth + 2).At(0, -10);
        var countdown = Label("countdownLabel", "", 36, LanternText, 600, 56, Depth + 2).At(0, -90);
        var close = Button("close", "關閉", 220, 56, Depth + 2, ad.Close, 26).At(0, -240);
        root.With(cover, frame, heading, kind, note, countdown, close);

        ad.kindLabel = kind.GetWidget<TextLabel>()!;
        ad.countdownLabel = countdown.GetWidget<TextLabel>()!;
        ad.closeLabel = CaptionOf(close);
        root.AddBehaviour(ad);
        return root;
    }

    /// <summary>Puts a placeholder on the stage for an advertisement of the given kind.</summary>
    public static AdPlaceholder Show(Stage stage, bool rewarded, int gems, float seconds, Action<bool> closed)
    {
        // the behaviour's created step starts the countdown, so its settings go in before it is placed
        var root = Template.Build();
        var ad = root.GetBehaviour<AdPlaceholder>()!;
        ad.IsRewarded = rewarded;
        ad.Seconds = seconds;
        ad.Closed = closed;
        ad.kindLabel.Text = rewarded
            ? $"獎勵廣告：看完可得{gems}能力金元寶，\n中途略過則沒有獎勵。"
            : $"插頁廣告：關閉即可得{gems}能力金元寶。";
        stage.Root.AddChild(root);
        return ad;
    }
}
