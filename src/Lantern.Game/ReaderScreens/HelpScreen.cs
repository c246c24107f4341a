using Lantern.Engine;
using Lantern.Game.DesktopInput;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.ReaderScreens;

/// <summary>
/// 按鍵說明 (F1, or 偏好設定 → 按鍵說明): every key and mouse habit of <see cref="KeyTable"/>, what it
/// does on the left in lantern light and its keys beside it, on a night-blue panel; 返回 below.
/// </summary>
public static class HelpScreen
{
    public const int Depth = 100;
    public const string Title = "按鍵說明";

    private const int FontSize = 16, ActionWidth = 300, KeysWidth = 800, Top = 262, RowGap = 4, d = Depth + 2;
    private const float LineHeight = FontSize * 1.35f;

    public static readonly Template Template = new("help", Build);

    private static Node Build()
    {
        var root = new Node("help");
        var layer = new HelpLayer();
        var panel = Panel(1200, 700, Depth + 1);
        panel.AddChild(Label("title", Title, 30, Gold, 400, 40, d).At(0, 296));
        var rows = new Node("rows");
        panel.AddChild(rows);
        panel.AddChild(QuietButton("return", "返回", 180, 40, d, layer.Return, 22).At(0, -296));
        root.With(Backdrop(Depth), panel);
        layer.Rows = rows;
        root.AddBehaviour(layer);
        return root;
    }

    /// <summary>Lays the table's rows out from the top, each as tall as its longer column wraps on <paramref name="stage"/>.</summary>
    public static void Fill(Node rows, Stage? stage)
    {
        var y = (float)Top;
        foreach (var row in KeyTable.Rows)
        {
            var lines = Math.Max(UI.TextFit.Lines(stage, row.ActionText, FontSize, ActionWidth), UI.TextFit.Lines(stage, row.KeysText, FontSize, KeysWidth));
            var h = (int)Math.Ceiling(lines * LineHeight);
            var x0 = -(ActionWidth + KeysWidth + 20) / 2f;
            rows.AddChild(Label("action", row.ActionText, FontSize, LanternLight, ActionWidth, h, d, TextAlign.Right, VerticalAlign.Top)
                .At(x0 + ActionWidth / 2f, y - h / 2f));
            rows.AddChild(Label("keys", row.KeysText, FontSize, Text, KeysWidth, h, d, TextAlign.Left, VerticalAlign.Top)
                .At(x0 + ActionWidth + 20 + KeysWidth / 2f, y - h / 2f));
            y -= h + RowGap;
        }
    }
}
