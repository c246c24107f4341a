using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>A yes-or-no question with an advertisement offer; reports the answer to its handler.</summary>
public sealed class ModalConfirm : AdOfferDialog, IClosesOnEscape
{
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

    void IClosesOnEscape.CloseOnEscape() => ClickCancel();
}
