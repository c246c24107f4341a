using System.Text;

namespace Lantern.Game.DesktopInput;

/// <summary>One habit of the reader's hand: what it does and which keys or mouse do it, in the reader's Chinese and in English.</summary>
public sealed record KeyRow(string Action, string Keys, string ActionText, string KeysText, string Pad = "", string PadText = "");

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
            "繼續（顯示整句、下一句）", "空白鍵、Enter、按一下，或滾輪向下", "A", "A 鍵"),
        new("pick a choice or a place on a map", "1 to 9 (the number on it), or a click",
            "選擇選項或地圖上的地點", "1 到 9（標在上面的數字），或按一下", "d-pad or left stick to it, then A", "十字鍵或左搖桿移到選項，再按 A"),
        new("in-game menu; close the topmost layer", "Esc, or a right-click",
            "選單；關閉最上層的畫面", "Esc，或按滑鼠右鍵", "B or Start", "B 或 Start"),
        new("history of this reading", "Page Up, the wheel turned up, or 回顧 (quick menu, 選單)",
            "回顧這次閱讀", "Page Up、滾輪向上，或「回顧」（快捷列、選單）", "left shoulder (LB / L1)", "左肩鍵（LB／L1）"),
        new("scroll the history; close it", "wheel, ↑ ↓, Page Up / Page Down; Esc, right-click, or the wheel down past the end",
            "捲動回顧；關閉回顧", "滾輪、↑ ↓、Page Up / Page Down；Esc、右鍵，或滾輪捲過最後一則", "d-pad ↑ ↓; B", "十字鍵 ↑ ↓；B"),
        new("go back a line", "Backspace, ← while no button has the focus, or 回到這裡 beside a line in 回顧",
            "回到上一句", "Backspace、沒有按鈕被選取時按 ←，或回顧裡每句旁的「回到這裡」", "d-pad ← while no button has the focus", "沒有按鈕被選取時按十字鍵 ←"),
        new("skip text already read", "hold Ctrl, or Tab or 略過 (quick menu) to turn it on and off",
            "略過已讀文字", "按住 Ctrl，或用 Tab、「略過」（快捷列）開關", "right shoulder (RB / R1), on and off", "右肩鍵（RB／R1）開關"),
        new("skip to the next choice", "N, or 選單 → 略過到下個選擇",
            "略過到下個選擇", "N，或「選單」→「略過到下個選擇」", "選單 → 略過到下個選擇", "「選單」→「略過到下個選擇」"),
        new("auto-forward", "A, or 自動 (quick menu, 選單)",
            "自動播放", "A，或「自動」（快捷列、選單）"),
        new("save; load", "存檔, 讀檔 (quick menu, 選單)",
            "存檔；讀檔", "「存檔」、「讀檔」（快捷列、選單）"),
        new("route map (流程圖)", "F, 選單 → 流程圖, or 流程圖 on the title",
            "流程圖", "F、「選單」→「流程圖」，或首頁的「流程圖」", "選單 → 流程圖", "「選單」→「流程圖」"),
        new("on the route map: move, zoom, centre", "drag, the wheel, Page Up / Page Down; ↑ ↓ ← → move the focus; + and − (放大, 縮小); Home (目前位置)",
            "流程圖：移動、縮放、回到目前位置", "拖曳、滾輪、Page Up / Page Down；方向鍵移動選取；+ 與 −（放大、縮小）；Home（目前位置）", "d-pad or left stick moves the focus", "十字鍵或左搖桿移動選取"),
        new("on the route map: start again there", "Enter or Space on a read choice point or chapter, or a click on the focused one",
            "流程圖：從這裡重新開始", "在讀過的選擇點或章節上按 Enter 或空白鍵，或按一下已選取的節點", "A", "A 鍵"),
        new("chapter select (章節選擇)", "章節選擇 on the title or in the in-game menu",
            "章節選擇", "首頁或選單裡的「章節選擇」", "d-pad to it, then A", "十字鍵移到它，再按 A"),
        new("gallery and music room (鑑賞)", "鑑賞 on the title; a picture full screen by a click, ← → to page, a click or Esc to close",
            "鑑賞（畫廊與音樂室）", "首頁的「鑑賞」；按一下圖片全螢幕觀看，← → 翻頁，按一下或 Esc 關閉", "d-pad and A; B closes", "十字鍵與 A；B 關閉"),
        new("hide the boxes to look at the picture", "H, or a middle click (any click or key brings them back)",
            "隱藏對話框，欣賞畫面", "H，或按滑鼠中鍵（按任一鍵或按一下即恢復）"),
        new("move over buttons; press one", "arrow keys (Tab, Shift+Tab on menus and layers); Enter or Space",
            "在按鈕間移動；按下按鈕", "方向鍵（選單與畫面上也可用 Tab、Shift+Tab）；Enter 或空白鍵", "d-pad or left stick; A", "十字鍵或左搖桿；A"),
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
            "離開遊戲", "在首頁按 Esc（會先詢問），或關閉視窗", "B on the title menu", "在首頁按 B"),
    };

    /// <summary>The English columns as the README's Markdown table, padded by the columns a terminal gives each character.</summary>
    public static string Markdown()
    {
        var actionWidth = Math.Max(Columns("Action"), Rows.Max(r => Columns(r.Action)));
        var keysWidth = Math.Max(Columns("Keys and mouse"), Rows.Max(r => Columns(r.Keys)));
        var padWidth = Math.Max(Columns("Controller"), Rows.Max(r => Columns(r.Pad)));
        var text = new StringBuilder();
        void Line(string a, string b, string c) => text.Append("| ").Append(a).Append(' ', actionWidth - Columns(a))
            .Append(" | ").Append(b).Append(' ', keysWidth - Columns(b))
            .Append(" | ").Append(c).Append(' ', padWidth - Columns(c)).Append(" |\n");
        Line("Action", "Keys and mouse", "Controller");
        text.Append('|').Append('-', actionWidth + 2).Append('|').Append('-', keysWidth + 2).Append('|').Append('-', padWidth + 2).Append("|\n");
        foreach (var row in Rows) Line(row.Action, row.Keys, row.Pad);
        return text.ToString();
    }

    // an ideograph or full-width sign takes two columns of a fixed-width font, anything else one
    private static int Columns(string text) =>
        text.EnumerateRunes().Sum(r => r.Value is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60 ? 2 : 1);
}
