using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Menus;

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
        var dialog = new ModalMessage();
        return AdOfferDialog.Layout("message-dialog", Depth, dialog,
            Label("messageLabel", "", 22, Text, 440, 130, Depth + 2).At(0, 34),
            Button("ok", "確定", 170, 48, Depth + 2, dialog.ClickOK, 22).At(0, -70));
    }
}
