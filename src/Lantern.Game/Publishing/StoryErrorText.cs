using System.Text.Json;
using Utilites;

namespace Lantern.Game.Publishing;

/// <summary>
/// What the error screen tells a reader: what went wrong and what to do, in Chinese, above the
/// technical reason that an author or a support request needs word for word.
/// </summary>
public static class StoryErrorText
{
    /// <summary>The reader's sentence for a story that cannot be opened.</summary>
    public static string Explain(Exception e) => e switch
    {
        StoryDocumentException { InnerException: IOException or UnauthorizedAccessException } d =>
            $"無法讀取故事檔案「{d.Document}.json」：檔案可能正被其他程式使用，或沒有讀取的權限。",
        StoryDocumentException d when d.Message.Contains("is missing", StringComparison.Ordinal) =>
            $"找不到故事檔案「{d.Document}.json」。\n請確認故事資料夾完整，或用 --content 指定故事資料夾。",
        StoryDocumentException { InnerException: JsonException } d =>
            $"故事檔案「{d.Document}.json」的格式有誤，無法讀取。\n請故事作者用 storykit check 檢查。",
        StoryDocumentException d =>
            $"故事檔案「{d.Document}.json」的內容有誤，故事無法開始。\n請故事作者用 storykit check 檢查。",
        _ => "開啟故事時發生了意外的錯誤。",
    };

    /// <summary>The reader's sentence for a story.json in error.</summary>
    public const string StoryInfoFaulty = "故事資料夾裡的 story.json 有錯誤，無法確定這個故事的存檔位置。\n請故事作者修正後再開啟。";

    /// <summary>The line that introduces the technical reason.</summary>
    public const string TechnicalHeading = "技術資訊：";

    /// <summary>The whole text of the error screen below its heading.</summary>
    public static string Compose(string explanation, string? technical) =>
        technical is { Length: > 0 } ? explanation + "\n\n" + TechnicalHeading + "\n" + technical : explanation;
}
