using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.Desktop.Tests;

/// <summary>
/// Saves a slot in the real window as a reader would (start the story, Escape for the menu, 存檔,
/// the first slot) on a private virtual screen, and checks the screenshot that the save wrote:
/// it shows the story, not the record screen that was open over it. Needs Xvfb and xdotool.
/// </summary>
public sealed class RecordScreenWindowTests
{
    [Fact]
    public void TheSavedScreenshotShowsTheStoryAndNotTheRecordScreen()
    {
        using var screen = new VirtualScreen();
        var font = BundledContent.Font();
        Assert.SkipWhen(font == null, "no .otf/.ttf font under content/fonts to draw Chinese text with");
        screen.StartGame(WriteStory(screen.Folder, font!));

        screen.StartStory();                                                                     // 開始故事
        screen.AwaitChangeAt(0, 175, "the in-game menu", () => screen.Key("Escape"));
        screen.AwaitChangeAt(-381, 160, "the record screen", () => screen.Click(0, 175));        // 存檔
        screen.Click(-381, 160);                                                                 // the first slot's picture

        var saves = Path.Combine(screen.Data, "Resources", "SaveFiles");
        var screenshot = Path.Combine(saves, "0.jpg");
        screen.WaitUntil(() => File.Exists(Path.Combine(saves, "0.json")) && JpegCodec.Decode(File.ReadAllBytes(screenshot)).Width > 0, "the slot and its screenshot");
        var image = JpegCodec.Decode(File.ReadAllBytes(screenshot));
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // where the record screen has its heading and its upper slots (the lower ones lie behind
        // the story's dialog box), the picture shows the story's green background
        foreach (var (x, y) in new[] { (0, 282), (-381, 160), (0, 125), (381, 160), (-480, 60), (480, 60) })
        {
            var (r, g, b) = image[x + 640, 360 - y];
            Assert.True(g > 150 && r < 90 && b < 90, $"pixel at layout {x},{y} is {r},{g},{b}: the record screen is in the picture");
        }
        screen.WaitUntil(() => AESEncrypt.Decrypt(File.ReadAllText(Path.Combine(saves, "Settings.json")), Global.savingKey).Contains("\"GemCount\":18"),
            "the save's price to be kept");
        Assert.False(screen.Game!.HasExited, "the game stopped while saving");
    }

    // ---- a one-plot story on a green background ----

    private static string WriteStory(string folder, string font)
    {
        var content = Directory.CreateDirectory(Path.Combine(folder, "content"));
        var fonts = content.CreateSubdirectory("fonts");
        File.Copy(font, Path.Combine(fonts.FullName, Path.GetFileName(font)));
        var green = new RgbImage(320, 180);
        for (var i = 0; i < green.Data.Length; i += 3) green.Data[i + 1] = 220;
        File.WriteAllBytes(Path.Combine(content.CreateSubdirectory("backgrounds").FullName, "field.jpg"), JpegCodec.Encode(green));

        const string chapter = "9a0c3e51-1d2b-4c8e-9f10-000000000001";
        const string plot = "9a0c3e51-1d2b-4c8e-9f10-000000000002";
        FixtureStory.WriteDocuments(content.FullName,
            new JsonArray(FixtureStory.Chapter(chapter, FixtureStory.Plot(plot, "河邊的草地一片青綠。", background: "backgrounds/field.jpg"))),
            new JsonArray());
        return content.FullName;
    }
}
