using Lantern.Engine;
using static Lantern.Game.ScreenParts;

namespace Lantern.Game;

/// <summary>
/// The message dialog: a text on a night-blue panel with one 確定 button, over a dim that keeps taps
/// away from the screen beneath; the advertisement offer hangs under the panel while one is ready.
/// Opened at scale 1.4.
/// </summary>
public static class MessageDialogScreen
{
    public const int Depth = 200;

    public static readonly Template Template = new("message dialog", Build);

    private static Node Build()
    {
        var root = new Node("message-dialog");
        var dialog = new ModalMessage();

        var message = Label("messageLabel", "", 22, Text, 440, 130, Depth + 2).At(0, 34);
        var ok = Button("ok", "確定", 170, 48, Depth + 2, dialog.ClickOK, 22).At(0, -70);
        var adReward = AdRewardPart(500, Depth + 2, dialog.ClickShowAd, out var rewardLabel).At(0, -168);

        root.With(
            Backdrop(Depth, 0.55f),
            Panel(500, 250, Depth + 1).With(message, ok),
            adReward);

        dialog.messageLabel = message.GetWidget<TextLabel>()!;
        dialog.adReward = adReward;
        dialog.rewardLabel = rewardLabel;
        root.AddBehaviour(dialog);
        return root;
    }
}
