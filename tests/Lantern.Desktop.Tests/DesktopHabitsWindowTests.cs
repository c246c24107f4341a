using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game;
using Lantern.TestSupport;
using Utilites;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The desktop's mouse and keyboard habits and the slot cards, in the real window on a private
/// virtual screen, on a story of short lines: what each step did is read back from the files a
/// save writes. Needs Xvfb and xdotool.
/// </summary>
public sealed class DesktopHabitsWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-habits-window-" + Guid.NewGuid().ToString("N"));
    private readonly VirtualScreen _screen = new();

    public void Dispose()
    {
        _screen.Dispose();
        Platform.Reset();
        GameState.Reset();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string SaveFiles => Path.Combine(_dir, "data", "Resources", "SaveFiles");

    private const string ChapterName = "第一章　河邊";
    private static readonly string[] Plots = Enumerable.Range(1, 6).Select(i => $"7b3e0c51-2a4d-4e8f-9c10-00000000000{i}").ToArray();

    /// <summary>The game on a story of six short lines in one chapter, on a green field.</summary>
    private void Start()
    {
        var why = VirtualScreen.WhyNot();
        Skip.If(why != null, why);
        var font = BundledContent.Font();
        Skip.If(font == null, "no .otf/.ttf font under content/fonts to draw Chinese text with");

        var content = Directory.CreateDirectory(Path.Combine(_dir, "content"));
        var fonts = content.CreateSubdirectory("fonts");
        File.Copy(font!, Path.Combine(fonts.FullName, Path.GetFileName(font!)));
        var green = new RgbImage(320, 180);
        for (var i = 0; i < green.Data.Length; i += 3) green.Data[i + 1] = 220;
        File.WriteAllBytes(Path.Combine(content.CreateSubdirectory("backgrounds").FullName, "field.jpg"), JpegCodec.Encode(green));
        // lines of a few characters: typed out in a tenth of a second, so the steps need no long waits
        var plots = Plots.Select((id, i) => FixtureStory.Plot(id, $"第{i + 1}句。", background: "backgrounds/field.jpg")).ToArray();
        var chapter = FixtureStory.Chapter("7b3e0c51-2a4d-4e8f-9c10-000000000000", plots);
        chapter["name"] = ChapterName;
        FixtureStory.WriteDocuments(content.FullName, new JsonArray(chapter), new JsonArray());
        _screen.StartGame("--content", content.FullName, "--data", Path.Combine(_dir, "data"));
    }

    private string Stored(string file) => AESEncrypt.Decrypt(File.ReadAllText(Path.Combine(SaveFiles, file)), Global.savingKey);

    /// <summary>The in-game menu's 存檔, then the first slot's picture; waits for the save to be written.</summary>
    private void SaveInFirstSlot(bool fromMenu)
    {
        if (fromMenu)
        {
            _screen.Click(0, 175);
            Thread.Sleep(600);
        }
        _screen.Click(-381, 160);
        Thread.Sleep(1200);
    }

    [SkippableFact]
    public void MouseWheelRightClickHAndTheKeyboardReadAsADesktopReaderExpects()
    {
        Start();

        // pressed on 開始故事, dragged off and let go: nothing starts; a right click on the title does nothing
        _screen.Press(380, 95);
        _screen.Release(-400, -250);
        _screen.RightClick(0, 0);
        Thread.Sleep(300);
        // the keyboard alone: the focus goes to the first button, Enter presses it
        _screen.Key("Down");
        _screen.Key("Return");
        Thread.Sleep(1200);

        // the wheel turned down goes on, once a notch; H hides the boxes and the next notch only brings them back
        _screen.Wheel(down: true);
        Thread.Sleep(600);
        _screen.Wheel(down: true);
        Thread.Sleep(600);
        _screen.Key("h");
        Thread.Sleep(300);
        _screen.Wheel(down: true);
        Thread.Sleep(300);
        _screen.Wheel(down: true);
        Thread.Sleep(600);

        // a right click opens the in-game menu, from which the reading is saved
        _screen.RightClick(200, 0);
        Thread.Sleep(600);
        SaveInFirstSlot(fromMenu: true);
        Assert.False(_screen.Game!.HasExited, "the game stopped:\n" + _screen.Output);
        Assert.True(File.Exists(Path.Combine(SaveFiles, "0.json")), "nothing was saved; lantern.log:\n" + VirtualScreen.ReadLog(Path.Combine(_dir, "data")));

        // started once, by the keyboard, and three plots on by the wheel
        Assert.Contains($"\"PlotUuid\":\"{Plots[3]}\"", Stored("0.json"));
        Assert.Contains("\"GemCount\":18", Stored("Settings.json"));
    }

    [SkippableFact]
    public void ASlotKeepsItsDetailsAndSavingOverItAsksFirst()
    {
        Start();
        _screen.Click(380, 95); // 開始故事
        Thread.Sleep(1200);
        _screen.Key("Escape");
        Thread.Sleep(600);
        SaveInFirstSlot(fromMenu: true);

        Assert.True(File.Exists(Path.Combine(SaveFiles, "0.side.json")), "no side file; lantern.log:\n" + VirtualScreen.ReadLog(Path.Combine(_dir, "data")));
        var side = JsonNode.Parse(File.ReadAllText(Path.Combine(SaveFiles, "0.side.json")))!.AsObject();
        Assert.Equal(ChapterName, (string?)side["chapter"]);
        Assert.Equal("第1句。", (string?)side["words"]);
        Assert.True(DateTimeOffset.TryParse((string?)side["savedAt"], out var savedAt) && (DateTimeOffset.Now - savedAt).Duration() < TimeSpan.FromMinutes(5));
        Assert.Contains("\"GemCount\":18", Stored("Settings.json"));

        // again on the same slot: the question comes first, and 取消 costs nothing
        var slotBefore = File.ReadAllBytes(Path.Combine(SaveFiles, "0.json"));
        SaveInFirstSlot(fromMenu: false);
        _screen.Click(132, -97); // 取消
        Thread.Sleep(800);
        Assert.Contains("\"GemCount\":18", Stored("Settings.json"));
        Assert.Equal(slotBefore, File.ReadAllBytes(Path.Combine(SaveFiles, "0.json")));

        // 確定 saves over it at the usual price
        SaveInFirstSlot(fromMenu: false);
        _screen.Click(-133, -97); // 確定
        Thread.Sleep(1200);
        Assert.Contains("\"GemCount\":16", Stored("Settings.json"));
        Assert.False(_screen.Game!.HasExited, "the game stopped:\n" + _screen.Output);
    }
}
