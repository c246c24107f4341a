using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The desktop's mouse and keyboard habits and the slot cards, in the real window on a private
/// virtual screen, on the bundled story: what each step did is read back from the files a save
/// writes. Needs Xvfb and xdotool.
/// </summary>
public sealed class DesktopHabitsWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-habits-window-" + Guid.NewGuid().ToString("N"));
    private readonly VirtualScreen _screen = new();

    public void Dispose()
    {
        _screen.Dispose();
        Platform.Reset();
        StoryHelper.ResetForTests();
        PlayerData.ResetForTests();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string SaveFiles => Path.Combine(_dir, "data", "Resources", "SaveFiles");

    private string Start()
    {
        var why = VirtualScreen.WhyNot();
        Skip.If(why != null, why);
        var content = BundledContent.Folder();
        Skip.If(content == null || BundledContent.Font() == null, "the bundled story or its font is missing");
        _screen.StartGame("--content", content!, "--data", Path.Combine(_dir, "data"));
        return content!;
    }

    private string Stored(string file) => AESEncrypt.Decrypt(File.ReadAllText(Path.Combine(SaveFiles, file)), Global.savingKey);

    /// <summary>The in-game menu's 存檔, then the first slot's picture; waits for the save to be written.</summary>
    private void SaveInFirstSlot(bool fromMenu)
    {
        if (fromMenu)
        {
            _screen.Click(0, 175);
            Thread.Sleep(1000);
        }
        _screen.Click(-381, 160);
        Thread.Sleep(2500);
    }

    [SkippableFact]
    public void MouseWheelRightClickHAndTheKeyboardReadAsADesktopReaderExpects()
    {
        var content = Start();

        // pressed on 開始故事, dragged off and let go: nothing starts; a right click on the title does nothing
        _screen.Press(380, 95);
        _screen.Release(-400, -250);
        _screen.RightClick(0, 0);
        Thread.Sleep(500);
        // the keyboard alone: the focus goes to the first button, Enter presses it
        _screen.Key("Down");
        _screen.Key("Return");
        Thread.Sleep(3000);

        // the wheel turned down goes on, once a notch; H hides the boxes and the next notch only brings them back
        _screen.Wheel(down: true);
        Thread.Sleep(2500);
        _screen.Wheel(down: true);
        Thread.Sleep(2500);
        _screen.Key("h");
        Thread.Sleep(500);
        _screen.Wheel(down: true);
        Thread.Sleep(800);
        _screen.Wheel(down: true);
        Thread.Sleep(2500);

        // a right click opens the in-game menu, from which the reading is saved
        _screen.RightClick(200, 0);
        Thread.Sleep(1000);
        SaveInFirstSlot(fromMenu: true);
        Assert.False(_screen.Game!.HasExited, "the game stopped:\n" + _screen.Output);
        Assert.True(File.Exists(Path.Combine(SaveFiles, "0.json")), "nothing was saved; lantern.log:\n" + VirtualScreen.ReadLog(Path.Combine(_dir, "data")));

        // the story was started once, by the keyboard, and went on three plots by the wheel
        Platform.Resources = new ResourceStore(content);
        StoryHelper.ResetForTests();
        PlayerData.ResetForTests();
        PlayerData.initGameConditionValues();
        string? plot = null;
        for (var i = 0; i < 4; i++) plot = StoryHelper.getNextPlot(plot)!.uuid;
        Assert.Contains($"\"PlotUuid\":\"{plot}\"", Stored("0.json"));
        Assert.Contains("\"GemCount\":18", Stored("Settings.json"));
    }

    [SkippableFact]
    public void ASlotKeepsItsDetailsAndSavingOverItAsksFirst()
    {
        var content = Start();
        _screen.Click(380, 95); // 開始故事
        Thread.Sleep(3000);
        _screen.Key("Escape");
        Thread.Sleep(1000);
        SaveInFirstSlot(fromMenu: true);

        var side = JsonNode.Parse(File.ReadAllText(Path.Combine(SaveFiles, "0.side.json")))!.AsObject();
        Platform.Resources = new ResourceStore(content);
        StoryHelper.ResetForTests();
        var first = StoryHelper.getNextPlot(null)!;
        Assert.Equal(StoryHelper.ChapterLites[0].name, (string?)side["chapter"]);
        Assert.Equal(SlotSideFile.FirstWords(first.speaking.speaking), (string?)side["words"]);
        Assert.True(DateTimeOffset.TryParse((string?)side["savedAt"], out var savedAt) && (DateTimeOffset.Now - savedAt).Duration() < TimeSpan.FromMinutes(5));
        Assert.Contains("\"GemCount\":18", Stored("Settings.json"));

        // again on the same slot: the question comes first, and 取消 costs nothing
        var slotBefore = File.ReadAllBytes(Path.Combine(SaveFiles, "0.json"));
        SaveInFirstSlot(fromMenu: false);
        _screen.Click(132, -97); // 取消
        Thread.Sleep(1500);
        Assert.Contains("\"GemCount\":18", Stored("Settings.json"));
        Assert.Equal(slotBefore, File.ReadAllBytes(Path.Combine(SaveFiles, "0.json")));

        // 確定 saves over it at the usual price
        SaveInFirstSlot(fromMenu: false);
        _screen.Click(-133, -97); // 確定
        Thread.Sleep(2500);
        Assert.Contains("\"GemCount\":16", Stored("Settings.json"));
        Assert.False(_screen.Game!.HasExited, "the game stopped:\n" + _screen.Output);
    }
}
