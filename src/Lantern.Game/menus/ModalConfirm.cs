using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>A yes-or-no question with an advertisement offer; reports the answer to its handler.</summary>
public sealed class ModalConfirm : Behaviour, IClosesOnEscape
{
    public TextLabel messageLabel = null!;
    public Node adReward = null!;
    public TextLabel rewardLabel = null!;

    /// <summary>Receives the answer; empty until <see cref="ShowDialog"/> sets it.</summary>
    public Action<bool>? handler;

    /// <summary>Shows the question and takes the handler, replacing an earlier one.</summary>
    public void ShowDialog(string msg, Action<bool>? completeHandler)
    {
        messageLabel.Text = msg;
        handler = completeHandler;
    }

    public void ClickOK()
    {
        Node.Destroy();
        handler?.Invoke(true);
    }

    public void ClickCancel()
    {
        Node.Destroy();
        handler?.Invoke(false);
    }

    public void ClickShowAd() => AdHelper.ShowAd(adReward);

    protected override void OnShown() => AdHelper.RunOfferSteps(adReward, rewardLabel);

    protected override void OnHidden() => AdHelper.RemoveAdEventHandler();

    void IClosesOnEscape.CloseOnEscape() => ClickCancel();
}
