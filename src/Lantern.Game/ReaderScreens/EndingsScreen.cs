using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.ReaderScreens;

/// <summary>The endings collection: a panel with one card an ending, reached ones in gold, locked ones dim with the lock.</summary>
public static class EndingsScreen
{
    public const int Depth = 100;
    private const int d = Depth + 2, RowHeight = 62;

    public static readonly Template Template = new("endings", Build);

    private static Node Build()
    {
        var root = new Node("endings");
        var layer = new EndingsLayer();
        var panel = Panel(640, 620, Depth + 1);
        var count = Label("count", "", 22, SoftText, 400, 30, d).At(0, 222);
        var list = new Node("list").At(0, -10);
        panel.With(
            Label("title", "結局收藏", 34, Gold, 400, 44, d).At(0, 256),
            count,
            list,
            QuietButton("return", "返回", 200, 44, d, layer.Return).At(0, -256));
        root.With(Backdrop(Depth), panel);
        layer.EndingList = list;
        layer.CountLabel = count.GetWidget<TextLabel>()!;
        root.AddBehaviour(layer);
        return root;
    }

    public static Node Row(int index, string name, bool reached, int count)
    {
        var y = (count - 1) / 2f * RowHeight - index * RowHeight;
        var row = Box("ending-" + index, null, reached ? Inset : new Color4(0.10f, 0.11f, 0.15f, 1f), 540, RowHeight - 8, d).At(0, y);
        if (!reached) row.AddChild(Box("lock", LockPicture, SoftText, 30, 30, d + 1).At(-240, 0));
        row.AddChild(Label("name", name, 26, reached ? Gold : SoftText, 460, RowHeight - 8, d + 1));
        return row;
    }
}
