using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.ReaderScreens;

/// <summary>The reader's question: a panel with the question, 確定 and 取消, over a dim that keeps taps away.</summary>
public static class ReadingDialogScreen
{
    public const int Depth = 200;

    public static readonly Template Template = new("reading dialog", Build);

    private static Node Build()
    {
        var root = new Node("reading-dialog");
        var dialog = new ReadingDialog();
        var message = Label("messageLabel", "", 30, Text, 620, 150, Depth + 2).At(0, 50);
        var ok = Button("ok", "確定", 200, 60, Depth + 2, dialog.ClickOK, 28).At(-125, -95);
        var cancel = QuietButton("cancel", "取消", 200, 60, Depth + 2, dialog.ClickCancel, 28).At(125, -95);
        root.With(Backdrop(Depth, DialogDim), Panel(700, 340, Depth + 1).With(message, ok, cancel));
        dialog.MessageLabel = message.GetWidget<TextLabel>()!;
        root.AddBehaviour(dialog);
        return root;
    }
}
