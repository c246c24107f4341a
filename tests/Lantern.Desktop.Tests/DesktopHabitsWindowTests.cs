using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game;
using Lantern.TestSupport;
using Utilites;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The desktop's mouse and keyboard habits and the slot cards, in the real window on a private
/// virtual screen, on a story of short lines: what each step did is read back from the files the
/// game writes. Needs Xvfb and xdotool.
/// </summary>
public sealed class DesktopHabitsWindowTests
{
    private const string ChapterName = "第一章　河邊";
    private static readonly string[] Plots = Enumerable.Range(1, 6).Select(i => $"7b3e0c51-2a4d-4e8f-9c10-00000000000{i}").ToArray();

    private static string SaveFiles(VirtualScreen screen) => Path.Combine(screen.Data, "Resources", "SaveFiles");

    /// <summary>The game on a story of six short lines in one chapter, on a green field.</summary>
    private static void Start(VirtualScreen screen)
    {
        var font = BundledContent.Font();
        Assert.SkipWhen(font == null, "no .otf/.ttf font under content/fonts to draw Chinese text with");

        var content = Directory.CreateDirectory(Path.Combine(screen.Folder, "content"));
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
        screen.StartGame(content.FullName);
    }

    private static string Stored(VirtualScreen screen, string file) =>
        AESEncrypt.Decrypt(File.ReadAllText(Path.Combine(SaveFiles(screen), file)), Global.savingKey);

    private static void WaitForPlot(VirtualScreen screen, int n) =>
        screen.WaitUntil(() => screen.PlotIn() == Plots[n], $"the line 第{n + 1}句", () => "at " + screen.PlotIn());

    /// <summary>The in-game menu's 存檔 (opened from the menu when asked), then the first slot's picture.</summary>
    private static void ClickFirstSlot(VirtualScreen screen, bool fromMenu)
    {
        if (fromMenu) screen.AwaitChangeAt(-381, 160, "the record screen", () => screen.Click(0, 175));
        screen.Click(-381, 160);
    }

    private static void WaitForGems(VirtualScreen screen, int gems) =>
        screen.WaitUntil(() => Stored(screen, "Settings.json").Contains($"\"GemCount\":{gems}"), $"{gems} gems to be kept", () => Stored(screen, "Settings.json"));

    [Fact]
    public void MouseWheelRightClickHAndTheKeyboardReadAsADesktopReaderExpects()
    {
        using var screen = new VirtualScreen();
        Start(screen);

        // pressed on 開始故事, dragged off and let go: nothing starts; a right click on the title does nothing
        screen.Press(380, 95);
        screen.Release(-400, -250);
        screen.RightClick(0, 0, shows: false);
        // the keyboard alone: the focus goes to the first button, Enter presses it
        screen.Key("Down");
        screen.Key("Return");
        WaitForPlot(screen, 0);
        screen.WaitForStill("the first line to be typed out");

        // the wheel turned down goes on, once a notch; H hides the boxes and the next notch only brings them back
        screen.Wheel(down: true);
        WaitForPlot(screen, 1);
        screen.WaitForStill("the second line to be typed out");
        screen.Wheel(down: true);
        WaitForPlot(screen, 2);
        screen.WaitForStill("the third line to be typed out");
        var third = screen.Screenshot();
        screen.Key("h");
        screen.WaitUntil(() => VirtualScreen.Resemblance(screen.Screenshot(), third) < 0.95, "H to hide the boxes");
        screen.Wheel(down: true);
        screen.WaitForPicture(third, "the boxes to show again", share: 0.98);
        Assert.Equal(Plots[2], screen.PlotIn());
        screen.Wheel(down: true);
        WaitForPlot(screen, 3);
        screen.WaitForStill("the fourth line to be typed out");

        // a right click opens the in-game menu, from which the reading is saved
        screen.AwaitChangeAt(0, 175, "the in-game menu", () => screen.RightClick(200, 0));
        ClickFirstSlot(screen, fromMenu: true);
        screen.WaitUntil(() => File.Exists(Path.Combine(SaveFiles(screen), "0.json")), "the slot to be saved");

        // started once, by the keyboard, and three plots on by the wheel
        Assert.Contains($"\"PlotUuid\":\"{Plots[3]}\"", Stored(screen, "0.json"));
        WaitForGems(screen, 18);
    }

    [Fact]
    public void ASlotKeepsItsDetailsAndSavingOverItAsksFirst()
    {
        using var screen = new VirtualScreen();
        Start(screen);
        screen.StartStory();
        screen.AwaitChangeAt(0, 175, "the in-game menu", () => screen.Key("Escape"));
        ClickFirstSlot(screen, fromMenu: true);

        var sideFile = Path.Combine(SaveFiles(screen), "0.side.json");
        screen.WaitUntil(() => File.Exists(sideFile) && JsonNode.Parse(File.ReadAllText(sideFile)) != null, "the slot's side file");
        var side = JsonNode.Parse(File.ReadAllText(sideFile))!.AsObject();
        Assert.Equal(ChapterName, (string?)side["chapter"]);
        Assert.Equal("第1句。", (string?)side["words"]);
        Assert.True(DateTimeOffset.TryParse((string?)side["savedAt"], out var savedAt) && (DateTimeOffset.Now - savedAt).Duration() < TimeSpan.FromMinutes(5));
        WaitForGems(screen, 18);
        screen.WaitForStill("the record screen to show the saved slot");

        // again on the same slot: the question comes first, and 取消 costs nothing
        var slotBefore = File.ReadAllBytes(Path.Combine(SaveFiles(screen), "0.json"));
        var recordScreen = screen.Screenshot();
        screen.AwaitChangeAt(132, -97, "the question before saving over the slot", () => ClickFirstSlot(screen, fromMenu: false));
        screen.Click(132, -97); // 取消
        screen.WaitForPicture(recordScreen, "the record screen without the question");
        Assert.Contains("\"GemCount\":18", Stored(screen, "Settings.json"));
        Assert.Equal(slotBefore, File.ReadAllBytes(Path.Combine(SaveFiles(screen), "0.json")));

        // 確定 saves over it at the usual price
        screen.AwaitChangeAt(-133, -97, "the question before saving over the slot", () => ClickFirstSlot(screen, fromMenu: false));
        screen.Click(-133, -97); // 確定
        WaitForGems(screen, 16);
        Assert.False(screen.Game!.HasExited, "the game stopped:\n" + screen.Output);
    }
}
