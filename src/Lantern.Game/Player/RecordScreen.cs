using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Player;

/// <summary>
/// The record screen: six slot cards in three rows of two, each a small screenshot with a lock
/// mark as its first child, and beside it the slot's name, when it was saved, the chapter and the
/// first words of its line; a heading that names the mode; the prices; 返回. The whole card takes
/// the tap, not only its picture.
/// </summary>
public static class RecordScreen
{
    public const int Depth = 100;
    public const int SlotWidth = 256;
    public const int SlotHeight = 144;
    public const int CardWidth = 510;
    public const int CardHeight = 152;
    private const int DetailsWidth = 224;

    /// <summary>The lines a card gives the first words of its line.</summary>
    public const int WordsLines = 2;

    // the panel's picture draws a frame line about 30 units inside its edge: the heading above the
    // cards and the foot below them keep inside it
    private const float PanelY = -36, HeadingY = 263, FootY = -264;

    private static readonly string[] SlotNames = { "存檔位置 1", "存檔位置 2", "存檔位置 3", "存檔位置 4", "存檔位置 5", "存檔位置 6" };

    /// <summary>A slot's name as its card shows it.</summary>
    public static string SlotName(int slot) => SlotNames[slot];

    /// <summary>The prices, at the foot of the screen.</summary>
    public const string PricesText = "存檔需{0}能力金元寶，讀檔需{1}能力金元寶";

    public static readonly Template Template = new("record screen", Build);

    /// <summary>Where a slot's card sits: two columns, three rows, slot 0 top left.</summary>
    public static System.Numerics.Vector2 CardPosition(int slot) => new((slot % 2 == 0 ? -1 : 1) * 262f, 160f - slot / 2 * 160f);

    private static Node Build()
    {
        var root = new Node("record");
        var record = new RecordLayer
        {
            ConfirmTemplate = ConfirmDialogScreen.Template,
            MessageTemplate = MessageDialogScreen.Template,
        };

        // as low as the route map's, so the gem balance keeps the screen's corner above the panel's lantern
        var panel = Panel(1140, 640, Depth + 1).At(0, PanelY);
        var title = Label("titleLabel", "存檔", 30, Gold, 400, 40, Depth + 2).At(0, HeadingY);
        panel.With(title);

        var buttons = new PictureWidget[6];
        var deletes = new Node[6];
        var details = new RecordLayer.SlotDetails[6];
        for (var slot = 0; slot < 6; slot++)
        {
            var at = CardPosition(slot);
            var card = Card(slot, out var thumbnail, out details[slot]).At(at.X, at.Y);
            var thumbnailNode = thumbnail.Node;
            card.OnClick = _ => record.ClickRecordSlot(thumbnailNode);
            var slotIdx = slot;
            // shown by the screen on a slot that holds a save
            deletes[slot] = QuietButton("delete" + slot, SlotDeleting.Caption, 64, 28, Depth + 4, () => record.ClickDelete(slotIdx), 17)
                .At(CardWidth / 2f - 8 - 32, CardHeight / 2f - 8 - 14);
            deletes[slot].SetActive(false);
            card.AddChild(deletes[slot]);
            panel.AddChild(card);
            buttons[slot] = thumbnail;
        }

        var prices = string.Format(System.Globalization.CultureInfo.InvariantCulture, PricesText,
            Utilites.Global.saveRecordConsumeGem, Utilites.Global.loadRecordConsumeGem);
        panel.AddChild(Label("prices", prices, 18, SoftText, 400, 40, Depth + 2, TextAlign.Left).At(-330, FootY));

        var back = QuietButton("return", "返回", 200, 44, Depth + 2, record.Return).At(0, FootY);
        panel.AddChild(back);

        root.With(Backdrop(Depth), panel);

        record.recordButtons = buttons;
        record.slotDetails = details;
        record.deleteButtons = deletes;
        record.titleLabel = title.GetWidget<TextLabel>();
        root.AddBehaviour(record);
        return root;
    }

    private static Node Card(int slot, out PictureWidget thumbnail, out RecordLayer.SlotDetails details)
    {
        var card = Box("card" + slot, null, Inset, CardWidth, CardHeight, Depth + 2);

        const float pictureX = -CardWidth / 2f + 8 + SlotWidth / 2f;
        var button = Box("slot" + slot, SlotFramePicture, new Color4(0.80f, 0.74f, 0.62f, 1f), SlotWidth, SlotHeight, Depth + 3).At(pictureX, 0);

        // first child: the lock mark, shown while the slot is locked
        var lockMark = Box("lock", null, new Color4(0.08f, 0.07f, 0.06f, 0.62f), SlotWidth, SlotHeight, Depth + 4);
        var lockPicture = Load(LockPicture);
        if (lockPicture != null) lockMark.AddChild(Box("lock-picture", LockPicture, Gold, 48, 48, Depth + 5).At(0, 18));
        else lockMark.AddChild(Label("lock-text", "未開放", 28, LanternText, 240, 44, Depth + 5).At(0, 18));
        lockMark.AddChild(Label("lock-price", $"購買需{Utilites.Global.buyRecordSlot}能力金元寶", 19, LanternText, 248, 30, Depth + 5).At(0, -36));
        button.AddChild(lockMark);
        // a thin frame around the picture, drawn behind it
        button.AddChild(Box("frame", null, PanelEdge, SlotWidth + 6, SlotHeight + 6, Depth + 2));
        card.AddChild(button);

        // the details, left-aligned beside the picture
        const float textX = -CardWidth / 2f + 8 + SlotWidth + 14 + DetailsWidth / 2f;
        var name = Label("name", SlotNames[slot], 22, Gold, DetailsWidth, 30, Depth + 3, TextAlign.Left).At(textX, 52);
        var saved = Label("saved-at", "", 19, SoftText, DetailsWidth, 28, Depth + 3, TextAlign.Left).At(textX, 23);
        var chapter = Label("chapter", "", 20, Text, DetailsWidth, 28, Depth + 3, TextAlign.Left).At(textX, -5);
        var words = Label("words", "", 18, SoftText, DetailsWidth, 54, Depth + 3, TextAlign.Left, VerticalAlign.Top).At(textX, -44);
        card.With(name, saved, chapter, words);

        thumbnail = button.GetWidget<PictureWidget>()!;
        details = new RecordLayer.SlotDetails(saved.GetWidget<TextLabel>()!, chapter.GetWidget<TextLabel>()!, words.GetWidget<TextLabel>()!);
        return card;
    }
}
