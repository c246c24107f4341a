using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>A message with an OK button and an advertisement offer.</summary>
public sealed class ModalMessage : Behaviour, IClosesOnEscape
{
    public TextLabel messageLabel = null!;
    public Node adReward = null!;
    public TextLabel rewardLabel = null!;

    public void ShowDialog(string msg) => messageLabel.Text = msg;

    public void ClickOK() => Node.Destroy();

    public void ClickShowAd() => AdHelper.ShowAd(adReward);

    protected override void OnShown() => AdHelper.RunOfferSteps(adReward, rewardLabel);

    protected override void OnHidden() => AdHelper.RemoveAdEventHandler();

    void IClosesOnEscape.CloseOnEscape() => ClickOK();
}
