using Lantern.Engine;
using Lantern.Game.UI;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.ReaderScreens;

/// <summary>
/// The history layer: a tall night-blue panel over a dim; each line shows its speaker in lantern
/// light on the left and its text beside it, choices and places picked stand out in gold.
/// </summary>
public static class HistoryScreen
{
    public const int Depth = 100;

    // the text leaves room on the right for 回到這裡
    public const int ListHeight = 440, TextWidth = 760, FontSize = 24;
    public const float LineHeight = FontSize * 1.35f;
    private const int Gap = 14, d = Depth + 2;

    public static readonly Template Template = new("history", Build);

    private static Node Build()
    {
        var root = new Node("history");
        var layer = new HistoryLayer();
        var panel = Panel(1100, 660, Depth + 1);
        // inside the panel picture's frame line, about 30 units in from its edge
        panel.AddChild(Label("title", "回顧", 32, Gold, 300, 44, d).At(0, 270));
        var list = new Node("rows").At(0, 0);
        var empty = Label("empty", "還沒有讀過的文字", 26, SoftText, 600, 60, d);
        var above = Label("more-above", "▲ 較早的紀錄", 20, SoftText, 300, 26, d).At(0, 236);
        var below = Label("more-below", "▼", 20, SoftText, 100, 26, d).At(0, -236);
        var hint = Label("hint", "滾輪、方向鍵或 Page 鍵捲動，Esc 或右鍵關閉", 18, SoftText, 600, 26, d, TextAlign.Left).At(-190, -272);
        var back = QuietButton("return", "返回", 150, 40, d, layer.Return, 22).At(400, -270);
        panel.With(list, empty, above, below, hint, back);
        root.With(Backdrop(Depth), panel);

        layer.Rows = list;
        layer.EmptyLabel = empty.GetWidget<TextLabel>()!;
        layer.MoreAbove = above;
        layer.MoreBelow = below;
        root.AddBehaviour(layer);
        return root;
    }

    /// <summary>
    /// The height an entry takes: its text wrapped to the text width by the window's own face, as
    /// the row's label draws it (estimated where no face draws).
    /// </summary>
    public static float HeightOf(Stage? stage, HistoryEntry entry) =>
        TextFit.Lines(stage, Shown(entry), FontSize, TextWidth) * LineHeight + Gap;

    /// <summary>What the row's label shows: a line's text, or a choice or place after its mark.</summary>
    private static string Shown(HistoryEntry entry) => entry.Kind switch
    {
        HistoryKind.Line => entry.Text,
        HistoryKind.Choice => "▶ " + entry.Text,
        _ => "◆ " + entry.Text,
    };

    public static Node Row(HistoryEntry entry, float height, Action? returnHere = null)
    {
        var row = new Node("entry");
        // first, so the text stays the row's last child
        if (returnHere != null)
            row.AddChild(QuietButton("return-here", "回到這裡", 96, 30, d + 1, returnHere, 16).At(468, (height - Gap - 30) / 2f));
        var h = (int)Math.Ceiling(height - Gap);
        switch (entry.Kind)
        {
            case HistoryKind.Line:
                if (entry.Speaker.Length > 0)
                    row.AddChild(Label("speaker", entry.Speaker, FontSize, LanternLight, 160, (int)LineHeight, d, TextAlign.Right, VerticalAlign.Top)
                        .At(-435, (h - LineHeight) / 2f));
                row.AddChild(Label("text", entry.Text, FontSize, Text, TextWidth, h, d, TextAlign.Left, VerticalAlign.Top).At(30, 0));
                break;
            default:
                row.AddChild(Label("text", Shown(entry), FontSize, Gold, TextWidth, h, d, TextAlign.Left, VerticalAlign.Top).At(30, 0));
                break;
        }
        return row;
    }
}
