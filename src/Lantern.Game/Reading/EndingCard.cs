using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Reading;

/// <summary>
/// The quiet card of an ending that stops the story: 「終」 fading in over the last picture, with
/// the way back to the title. It lives in the ending's scene and goes with it; it lies beneath
/// the menu button, which stays usable.
/// </summary>
public static class EndingCard
{
    public const int Depth = 35;
    public const string Hint = "故事到此結束。按左上角的選單（或 Esc）回到首頁。";

    public static readonly Template Template = new("ending card", Build);

    private static Node Build()
    {
        var root = new Node("ending-card");
        root.AddChild(Box("dim", null, new Color4(0.03f, 0.03f, 0.04f, 0.35f), Stage.Width, Stage.Height, Depth));
        var mark = Label("mark", "「終」", 96, Paper, 400, 140, Depth + 1).At(0, -10);
        var label = mark.GetWidget<TextLabel>()!;
        label.Effect = TextEffect.Shadow;
        label.EffectColor = Shade;
        root.AddChild(mark);
        root.AddChild(Label("hint", Hint, 24, SoftText, 900, 40, Depth + 1).At(0, -100));
        return root;
    }

    /// <summary>Shows the card in the scene, fading in.</summary>
    public static Node ShowIn(Node scene)
    {
        var card = Template.Instantiate(scene);
        card.Opacity = 0f;
        scene.Stage?.Tweens.Opacity(card, 1f, 1.5f);
        return card;
    }
}
