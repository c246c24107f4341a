using Lantern.Engine;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// Why the data folder cannot be used, in the reader's words and with what to do, for a window
/// of its own: the game itself does not start, since nothing it keeps could be kept.
/// </summary>
public sealed record DataFolderProblem(string Heading, string Message, string? Technical)
{
    public const string CannotUseHeading = "存放進度的資料夾無法使用";
    public const string NoHome =
        "找不到使用者的家目錄（環境變數 HOME 沒有設定），不知道該把進度、存檔與設定存在哪裡。\n" +
        "請設定 HOME，或以「--data 資料夾」指定一個可以寫入的資料夾，再開啟遊戲。";
    public const string NotAFolder =
        "存放進度的資料夾無法建立：\n{0}\n路徑上有一個檔案擋住了它（例如 HOME 或 XDG_DATA_HOME 指向一個檔案）。\n" +
        "請修正這個設定，或以「--data 資料夾」指定另一個資料夾，再開啟遊戲。";
    public const string NotWritable =
        "存放進度的資料夾無法寫入：\n{0}\n進度、存檔、能力金元寶與設定都無法保存。\n" +
        "請確認這個資料夾可以寫入（權限、唯讀的磁碟），或以「--data 資料夾」指定另一個資料夾，再開啟遊戲。";

    public const string InUseHeading = "遊戲已經開著";
    public const string InUse =
        "這個存放進度的資料夾已經有另一個視窗在使用：\n{0}\n同時開著兩個會讓其中一個的進度與購買遺失，" +
        "所以這個視窗不會開始遊戲。\n已請另一個視窗到前面來；請在那裡繼續，並關閉這個視窗。";

    /// <summary>A folder the default rules cannot name: no home directory to put it in.</summary>
    public static DataFolderProblem ForNoHome() => new(CannotUseHeading, NoHome, null);

    /// <summary>Why <paramref name="directory"/> could not be made or written to.</summary>
    public static DataFolderProblem For(string directory, Exception e)
    {
        var blocked = e is IOException && !Directory.Exists(directory) && SomeFileOnTheWay(directory);
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, blocked ? NotAFolder : NotWritable, directory);
        return new DataFolderProblem(CannotUseHeading, text, e.Message);
    }

    public static DataFolderProblem ForInUse(string directory) =>
        new(InUseHeading, string.Format(System.Globalization.CultureInfo.InvariantCulture, InUse, directory), null);

    // a file where a folder of the path should be
    private static bool SomeFileOnTheWay(string directory)
    {
        for (var at = directory; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at)) return true;
            if (Directory.Exists(at)) return false;
        }
        return false;
    }

    /// <summary>Makes the folder and proves it takes a file; null when it does, else why not.</summary>
    public static DataFolderProblem? Check(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            var probe = Path.Combine(directory, ".lantern-write-check");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the data folder {directory} cannot be used: {e.Message}");
            return For(directory, e);
        }
    }
}
