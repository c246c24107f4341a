using Lantern.Engine;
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
    public const int ListHeight = 490, TextWidth = 760, FontSize = 24;
    private const float LineHeight = FontSize * 1.35f;
    private const int Gap = 14, d = Depth + 2;

    public static readonly Template Template = new("history", Build);

    private static Node Build()
    {
        var root = new Node("history");
        var layer = new HistoryLayer();
        var panel = Panel(1100, 660, Depth + 1);
        panel.AddChild(Label("title", "回顧", 32, Gold, 300, 44, d).At(0, 288));
        var list = new Node("rows").At(0, 0);
        var empty = Label("empty", "還沒有讀過的文字", 26, SoftText, 600, 60, d);
        var above = Label("more-above", "▲ 較早的紀錄", 20, SoftText, 300, 26, d).At(0, 258);
        var below = Label("more-below", "▼", 20, SoftText, 100, 26, d).At(0, -258);
        var hint = Label("hint", "滾輪、方向鍵或 Page 鍵捲動，Esc 或右鍵關閉", 18, SoftText, 600, 26, d, TextAlign.Left).At(-190, -288);
        var back = QuietButton("return", "返回", 150, 40, d, layer.Return, 22).At(410, -286);
        panel.With(list, empty, above, below, hint, back);
        root.With(Backdrop(Depth, 0.6f), panel);

        layer.Rows = list;
        layer.EmptyLabel = empty.GetWidget<TextLabel>()!;
        layer.MoreAbove = above;
        layer.MoreBelow = below;
        root.AddBehaviour(layer);
        return root;
    }

    /// <summary>
    /// The height an entry takes: its text wrapped to the text width, a CJK character as wide as
    /// the font size and a Latin one about half.
    /// </summary>
    public static float HeightOf(HistoryEntry entry)
    {
        var width = 0f;
        foreach (var r in entry.Text.EnumerateRunes()) width += r.Value < 0x2E80 ? FontSize * 0.55f : FontSize;
        var lines = Math.Max(1, (int)Math.Ceiling(width / (TextWidth - FontSize)));
        lines += entry.Text.Count(c => c == '\n');
        return lines * LineHeight + Gap;
    }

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
                    row.AddChild(Label("speaker", entry.Speaker, FontSize, LanternLight, 180, (int)LineHeight, d, TextAlign.Right, VerticalAlign.Top)
                        .At(-445, (h - LineHeight) / 2f));
                row.AddChild(Label("text", entry.Text, FontSize, Text, TextWidth, h, d, TextAlign.Left, VerticalAlign.Top).At(30, 0));
                break;
            default:
                var mark = entry.Kind == HistoryKind.Choice ? "▶ " : "◆ ";
                row.AddChild(Label("text", mark + entry.Text, FontSize, Gold, TextWidth, h, d, TextAlign.Left, VerticalAlign.Top).At(30, 0));
                break;
        }
        return row;
    }
}
