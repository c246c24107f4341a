using System.Text;

namespace Lantern.Game.DesktopInput;

/// <summary>One habit of the reader's hand: what it does and which keys or mouse do it, in the reader's Chinese and in English.</summary>
public sealed record KeyRow(string Action, string Keys, string ActionText, string KeysText);

/// <summary>
/// Every key and mouse habit of the reading window, once: the help screen (F1) shows the Chinese
/// columns, the README's Reading section is the English ones (<see cref="Markdown"/>; a test
/// keeps the two equal). A habit added to the game gets its row here.
/// </summary>
public static class KeyTable
{
    public static readonly IReadOnlyList<KeyRow> Rows = new KeyRow[]
    {
        new("go on (finish typing, next)", "Space, Enter, a click, or the wheel turned down",
            "繼續（顯示整句、下一句）", "空白鍵、Enter、按一下，或滾輪向下"),
        new("pick a choice or a place on a map", "1 to 9 (the number on it), or a click",
            "選擇選項或地圖上的地點", "1 到 9（標在上面的數字），或按一下"),
        new("in-game menu; close the topmost layer", "Esc, or a right-click",
            "選單；關閉最上層的畫面", "Esc，或按滑鼠右鍵"),
        new("history of this reading", "Page Up, the wheel turned up, or 回顧 (quick menu, 選單)",
            "回顧這次閱讀", "Page Up、滾輪向上，或「回顧」（快捷列、選單）"),
        new("scroll the history; close it", "wheel, ↑ ↓, Page Up / Page Down; Esc, right-click, or the wheel down past the end",
            "捲動回顧；關閉回顧", "滾輪、↑ ↓、Page Up / Page Down；Esc、右鍵，或滾輪捲過最後一則"),
        new("skip text already read", "hold Ctrl, or Tab or 略過 (quick menu) to turn it on and off",
            "略過已讀文字", "按住 Ctrl，或用 Tab、「略過」（快捷列）開關"),
        new("auto-forward", "A, or 自動 (quick menu, 選單)",
            "自動播放", "A，或「自動」（快捷列、選單）"),
        new("save; load", "存檔, 讀檔 (quick menu, 選單)",
            "存檔；讀檔", "「存檔」、「讀檔」（快捷列、選單）"),
        new("hide the boxes to look at the picture", "H, or a middle click (any click or key brings them back)",
            "隱藏對話框，欣賞畫面", "H，或按滑鼠中鍵（按任一鍵或按一下即恢復）"),
        new("move over buttons; press one", "arrow keys (Tab, Shift+Tab on menus and layers); Enter or Space",
            "在按鈕間移動；按下按鈕", "方向鍵（選單與畫面上也可用 Tab、Shift+Tab）；Enter 或空白鍵"),
        new("fullscreen on and off", "F11, or 偏好設定 → 全螢幕",
            "全螢幕開關", "F11，或「偏好設定」→「全螢幕」"),
        new("self-voicing (read aloud) on and off", "V, or 無障礙設定 → 語音朗讀",
            "語音朗讀開關", "V，或「無障礙設定」→「語音朗讀」"),
        new("clipboard voicing (each line to the clipboard) on and off", "Shift+C, or 無障礙設定 → 剪貼簿朗讀",
            "剪貼簿朗讀開關（每句複製到剪貼簿）", "Shift+C，或「無障礙設定」→「剪貼簿朗讀」"),
        new("accessibility layer (無障礙設定)", "Shift+A, or 偏好設定 → 無障礙設定",
            "無障礙設定", "Shift+A，或「偏好設定」→「無障礙設定」"),
        new("this list of keys (按鍵說明)", "F1, or 偏好設定 → 按鍵說明",
            "按鍵說明（本畫面）", "F1，或「偏好設定」→「按鍵說明」"),
        new("screenshot (a PNG in the pictures folder)", "F12",
            "截圖（PNG 存到圖片資料夾）", "F12"),
        new("read the story folder again (authors)", "F5",
            "重新讀取故事資料夾（作者用）", "F5"),
        new("leave the game", "Esc on the title menu (it asks 確定離開遊戲嗎？), or close the window",
            "離開遊戲", "在首頁按 Esc（會先詢問），或關閉視窗"),
    };

    /// <summary>The English columns as the README's Markdown table, padded by the columns a terminal gives each character.</summary>
    public static string Markdown()
    {
        var actionWidth = Math.Max(Columns("Action"), Rows.Max(r => Columns(r.Action)));
        var keysWidth = Math.Max(Columns("Keys and mouse"), Rows.Max(r => Columns(r.Keys)));
        var text = new StringBuilder();
        void Line(string a, string b) => text.Append("| ").Append(a).Append(' ', actionWidth - Columns(a))
            .Append(" | ").Append(b).Append(' ', keysWidth - Columns(b)).Append(" |\n");
        Line("Action", "Keys and mouse");
        text.Append('|').Append('-', actionWidth + 2).Append('|').Append('-', keysWidth + 2).Append("|\n");
        foreach (var row in Rows) Line(row.Action, row.Keys);
        return text.ToString();
    }

    // an ideograph or full-width sign takes two columns of a fixed-width font, anything else one
    private static int Columns(string text) =>
        text.EnumerateRunes().Sum(r => r.Value is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60 ? 2 : 1);
}
