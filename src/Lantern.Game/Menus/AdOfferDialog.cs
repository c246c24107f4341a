using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Menus;

/// <summary>
/// What the confirm and message dialogs share: the message label and the advertisement offer
/// under the panel, which runs while the dialog is shown and stops listening when it goes.
/// </summary>
public abstract class AdOfferDialog : Behaviour
{
    public TextLabel messageLabel = null!;
    public Node adReward = null!;
    public TextLabel rewardLabel = null!;

    public void ClickShowAd() => AdHelper.ShowAd(adReward);

    protected override void OnShown() => AdHelper.RunOfferSteps(adReward, rewardLabel);

    protected override void OnHidden() => AdHelper.RemoveAdEventHandler();
}
