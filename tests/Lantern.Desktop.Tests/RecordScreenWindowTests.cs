using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.Desktop.Tests;

/// <summary>
/// Saves a slot in the real window as a reader would (start the story, Escape for the menu, 存檔,
/// the first slot) on a private virtual screen, and checks the screenshot that the save wrote:
/// it shows the story, not the record screen that was open over it. Needs Xvfb and xdotool.
/// </summary>
public sealed class RecordScreenWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-record-window-" + Guid.NewGuid().ToString("N"));
    private readonly VirtualScreen _screen = new();

    public void Dispose()
    {
        _screen.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public void TheSavedScreenshotShowsTheStoryAndNotTheRecordScreen()
    {
        var why = VirtualScreen.WhyNot();
        Skip.If(why != null, why);
        var font = BundledContent.Font();
        Skip.If(font == null, "no .otf/.ttf font under content/fonts to draw Chinese text with");

        var content = WriteStory(font!);
        var data = Path.Combine(_dir, "data");
        _screen.StartGame("--content", content, "--data", data);

        _screen.Click(380, 95);    // 開始故事
        Thread.Sleep(2500);
        _screen.Key("Escape");     // the in-game menu
        Thread.Sleep(1000);
        _screen.Click(0, 175);     // 存檔
        Thread.Sleep(1000);
        _screen.Click(-381, 160);  // the first slot's picture
        Thread.Sleep(2500);
        Assert.False(_screen.Game!.HasExited, "the game stopped while saving");

        var screenshot = Path.Combine(data, "Resources", "SaveFiles", "0.jpg");
        Assert.True(File.Exists(screenshot), "no screenshot was written; lantern.log:\n" + VirtualScreen.ReadLog(data));
        var image = JpegCodec.Decode(File.ReadAllBytes(screenshot));
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // where the record screen has its heading and its upper slots (the lower ones lie behind
        // the story's dialog box), the picture shows the story's green background
        foreach (var (x, y) in new[] { (0, 282), (-381, 160), (0, 125), (381, 160), (-480, 60), (480, 60) })
        {
            var (r, g, b) = image[x + 640, 360 - y];
            Assert.True(g > 150 && r < 90 && b < 90, $"pixel at layout {x},{y} is {r},{g},{b}: the record screen is in the picture");
        }
        var settings = AESEncrypt.Decrypt(File.ReadAllText(Path.Combine(data, "Resources", "SaveFiles", "Settings.json")), Global.savingKey);
        Assert.Contains("\"GemCount\":18", settings);
    }

    // ---- a one-plot story on a green background ----

    private string WriteStory(string font)
    {
        var content = Directory.CreateDirectory(Path.Combine(_dir, "content"));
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
