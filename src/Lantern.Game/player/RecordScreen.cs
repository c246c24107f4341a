using Lantern.Engine;
using static Lantern.Game.ScreenParts;

namespace Lantern.Game;

/// <summary>
/// The record screen: six slots in two rows of three, each the size of a small screenshot, with
/// a lock mark as its first child and its name beneath; a heading that names the mode; 返回.
/// </summary>
public static class RecordScreen
{
    public const int Depth = 100;
    public const int SlotWidth = 320;
    public const int SlotHeight = 180;

    private static readonly string[] SlotNames = { "存檔位 1", "存檔位 2", "存檔位 3", "存檔位 4", "存檔位 5", "存檔位 6" };

    public static readonly Template Template = new("record screen", Build);

    private static Node Build()
    {
        var root = new Node("record");
        var record = new RecordLayer
        {
            ConfirmTemplate = ConfirmDialogScreen.Template,
            MessageTemplate = MessageDialogScreen.Template,
        };

        var panel = Panel(1140, 650, Depth + 1);
        var title = Label("titleLabel", "存檔", 34, Gold, 400, 52, Depth + 2).At(0, 282);
        panel.With(title);

        var buttons = new PictureWidget[6];
        for (var slot = 0; slot < 6; slot++)
        {
            var x = (slot % 3 - 1) * 362f;
            var y = slot < 3 ? 125f : -118f;
            var button = Slot(slot).At(x, y);
            panel.AddChild(button);
            buttons[slot] = button.GetWidget<PictureWidget>()!;
        }

        var back = QuietButton("return", "返回", 200, 50, Depth + 2, record.Return).At(0, -288);
        panel.AddChild(back);

        root.With(Backdrop(Depth, 0.6f), panel);

        record.recordButtons = buttons;
        record.titleLabel = title.GetWidget<TextLabel>();
        root.AddBehaviour(record);
        return root;
    }

    private static Node Slot(int slot)
    {
        var button = Box("slot" + slot, SlotFramePicture, new Color4(0.80f, 0.74f, 0.62f, 1f), SlotWidth, SlotHeight, Depth + 3);

        // first child: the lock mark, shown while the slot is locked
        var lockMark = Box("lock", null, new Color4(0.08f, 0.07f, 0.06f, 0.62f), SlotWidth, SlotHeight, Depth + 4);
        var lockPicture = Load(LockPicture);
        if (lockPicture != null) lockMark.AddChild(Box("lock-picture", LockPicture, Gold, 56, 56, Depth + 5).At(0, 22));
        else lockMark.AddChild(Label("lock-text", "未開放", 30, LanternText, 300, 48, Depth + 5).At(0, 22));
        lockMark.AddChild(Label("lock-price", $"購買需{Utilites.Global.buyRecordSlot}能力金元寶", 20, LanternText, 300, 34, Depth + 5).At(0, -38));
        button.AddChild(lockMark);

        button.AddChild(Label("name", SlotNames[slot], 22, SoftText, SlotWidth, 32, Depth + 2).At(0, -SlotHeight / 2f - 22));
        // a thin frame around the picture, drawn behind it
        button.AddChild(Box("frame", null, PanelEdge, SlotWidth + 8, SlotHeight + 8, Depth + 2));
        return button;
    }
}
