using Lantern.Engine;

namespace Lantern.Game;

/// <summary>A message with an OK button and an advertisement offer.</summary>
public sealed class ModalMessage : AdOfferDialog, IClosesOnEscape
{
    public void ShowDialog(string msg) => messageLabel.Text = msg;

    public void ClickOK() => Node.Destroy();

    void IClosesOnEscape.CloseOnEscape() => ClickOK();
}
