using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.RouteMap;

/// <summary>章節選擇: a panel with a page of the story's chapters, those reached as buttons, the others locked, and the page buttons below.</summary>
public static class ChapterSelectScreen
{
    public const int Depth = 100;
    public const int PageSize = 7, RowHeight = 56;
    private const int d = Depth + 2;

    public static readonly Template Template = new("chapter select", Build);

    private static Node Build()
    {
        var root = new Node("chapter-select");
        var layer = new ChapterSelectLayer();
        var panel = Panel(640, 640, Depth + 1);
        // title, price, the page of chapters, the page buttons and 返回 one under another, inside the frame line
        var page = Label("page", "", 20, SoftText, 160, 40, d).At(0, -205);
        var price = Label("price", "", 20, SoftText, 560, 30, d).At(0, 226);
        var list = new Node("list").At(0, 14);
        panel.With(
            Label("title", "章節選擇", 30, Gold, 400, 40, d).At(0, 262),
            price,
            list,
            page,
            QuietButton("previous-page", "上一頁", 170, 40, d, layer.PreviousPage, 20).At(-170, -205),
            QuietButton("next-page", "下一頁", 170, 40, d, layer.NextPage, 20).At(170, -205),
            QuietButton("return", "返回", 160, 40, d, layer.Return, 22).At(0, -258));
        root.With(Backdrop(Depth, 0.5f), panel);
        layer.list = list;
        layer.pageLabel = page.GetWidget<TextLabel>()!;
        layer.priceLabel = price.GetWidget<TextLabel>()!;
        root.AddBehaviour(layer);
        return root;
    }

    public static Node Row(int index, string name, Action? open)
    {
        var y = (PageSize - 1) / 2f * RowHeight - index * RowHeight;
        if (open != null) return Button("chapter-" + index, name, 540, RowHeight - 10, d, open, 24).At(0, y);
        var row = Box("chapter-" + index, null, new Color4(0.10f, 0.11f, 0.15f, 1f), 540, RowHeight - 10, d).At(0, y);
        row.AddChild(Box("lock", LockPicture, SoftText, 28, 28, d + 1).At(-240, 0));
        row.AddChild(Label("name", ChapterSelectLayer.Locked, 24, SoftText, 460, RowHeight - 10, d + 1));
        return row;
    }
}
