using Lantern.Engine;
using Utilites;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Menus;

/// <summary>
/// What the confirm and message dialogs share: the message label and the advertisement offer
/// under the panel, which runs while the dialog is shown and stops listening when it goes.
/// </summary>
public abstract class AdOfferDialog : Behaviour
{
    /// <summary>
    /// A dialog of the menus: a dim that keeps taps away from the screen beneath, a 500 x 250
    /// panel with the message and the buttons, the advertisement offer hanging under the panel;
    /// the behaviour gets its parts and goes on the root.
    /// </summary>
    public static Node Layout(string name, int depth, AdOfferDialog dialog, Node message, params Node[] buttons)
    {
        var adReward = AdRewardPart(500, depth + 2, dialog.ClickShowAd, out var rewardLabel).At(0, -168);
        var root = new Node(name).With(
            Backdrop(depth, DialogDim),
            Panel(500, 250, depth + 1).With(message).With(buttons),
            adReward);
        dialog.messageLabel = message.GetWidget<TextLabel>()!;
        dialog.adReward = adReward;
        dialog.rewardLabel = rewardLabel;
        root.AddBehaviour(dialog);
        return root;
    }

    public TextLabel messageLabel = null!;
    public Node adReward = null!;
    public TextLabel rewardLabel = null!;

    public void ClickShowAd() => AdHelper.ShowAd(adReward);

    protected override void OnShown() => AdHelper.RunOfferSteps(adReward, rewardLabel);

    protected override void OnHidden() => AdHelper.RemoveAdEventHandler();
}
