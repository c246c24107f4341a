using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Menus;

/// <summary>
/// The confirm dialog: a question on a night-blue panel with 確定 and 取消, over a dim that keeps taps
/// away from the screen beneath; the advertisement offer hangs under the panel while one is ready.
/// Opened at scale 1.4, so the sizes here are smaller than they look.
/// </summary>
public static class ConfirmDialogScreen
{
    public const int Depth = 200;

    public static readonly Template Template = new("confirm dialog", Build);

    private static Node Build()
    {
        var dialog = new ModalConfirm();
        return AdOfferDialog.Layout("confirm-dialog", Depth, dialog,
            Label("messageLabel", "", 22, Text, 440, 120, Depth + 2).At(0, 38),
            Button("ok", "確定", 150, 48, Depth + 2, dialog.ClickOK, 22).At(-95, -68),
            QuietButton("cancel", "取消", 150, 48, Depth + 2, dialog.ClickCancel, 22).At(95, -68));
    }
}
