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
    /// <summary>Above 偏好設定 (100), which opens it, as 無障礙設定 is.</summary>
    public const int Depth = 120;
    public const string Title = "按鍵說明";

    // small enough for every row on the one page
    private const int FontSize = 13, ActionWidth = 320, KeysWidth = 800, Top = 240, RowGap = 0, d = Depth + 2;
    private const float LineHeight = FontSize * 1.35f;

    public static readonly Template Template = new("help", Build);

    /// <summary>The controller in one line: what each button does on every screen.</summary>
    public const string PadSummary = "手把：A 繼續或按下　B、Start 選單或關閉　十字鍵、左搖桿移動（沒有選取時 ← 回到上一句）　左肩鍵回顧　右肩鍵略過";

    private static Node Build()
    {
        var root = new Node("help");
        var layer = new HelpLayer();
        // as low as the route map's, so the title's gem balance keeps the corner above the panel's lantern
        var panel = Panel(1200, 640, Depth + 1).At(0, -36);
        panel.AddChild(Label("title", Title, 28, Gold, 400, 36, d).At(0, 262));
        var rows = new Node("rows");
        panel.AddChild(rows);
        panel.AddChild(QuietButton("return", "返回", 180, 36, d, layer.Return, 22).At(0, -266));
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
            // measured as drawn: a translation wraps where the Chinese does not
            string Shown(string text) => stage?.ShowText(text) ?? text;
            var lines = Math.Max(UI.TextFit.Lines(stage, Shown(row.ActionText), FontSize, ActionWidth), UI.TextFit.Lines(stage, Shown(row.KeysText), FontSize, KeysWidth));
            var h = (int)Math.Ceiling(lines * LineHeight);
            var x0 = -(ActionWidth + KeysWidth + 20) / 2f;
            rows.AddChild(Label("action", row.ActionText, FontSize, LanternLight, ActionWidth, h, d, TextAlign.Right, VerticalAlign.Top)
                .At(x0 + ActionWidth / 2f, y - h / 2f));
            rows.AddChild(Label("keys", row.KeysText, FontSize, Text, KeysWidth, h, d, TextAlign.Left, VerticalAlign.Top)
                .At(x0 + ActionWidth + 20 + KeysWidth / 2f, y - h / 2f));
            y -= h + RowGap;
        }
        // the controller's ways, together under the table
        rows.AddChild(Label("pad", PadSummary, FontSize, SoftText, ActionWidth + KeysWidth + 20, (int)Math.Ceiling(LineHeight), d)
            .At(0, y - LineHeight / 2f - 2));
    }
}
