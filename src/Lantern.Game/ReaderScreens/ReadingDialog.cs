using Lantern.Engine;

namespace Lantern.Game.ReaderScreens;

/// <summary>A plain yes-or-no question of the reader's layer (no advertisement offer); Escape answers no.</summary>
public sealed class ReadingDialog : Behaviour, IClosesOnEscape
{
    public TextLabel MessageLabel = null!;
    public Action<bool>? Handler;

    /// <summary>Opens the question under <paramref name="parent"/>; the handler gets the answer once.</summary>
    public static ReadingDialog Ask(Node parent, string question, Action<bool> answer)
    {
        var node = ReadingDialogScreen.Template.Instantiate(parent);
        var dialog = node.GetBehaviour<ReadingDialog>()!;
        dialog.MessageLabel.Text = question;
        dialog.Handler = answer;
        return dialog;
    }

    public void ClickOK() => Answer(true);

    public void ClickCancel() => Answer(false);

    void IClosesOnEscape.CloseOnEscape() => ClickCancel();

    private void Answer(bool yes)
    {
        // a second tap in the same frame must not answer twice
        if (Node.IsDestroyed) return;
        Node.Destroy();
        var h = Handler;
        Handler = null;
        h?.Invoke(yes);
    }
}
