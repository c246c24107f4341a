using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.Desktop.Tests;

/// <summary>
/// Starts a published Lantern (the folder of `dotnet publish src/Lantern.Desktop -c Release -r RID`,
/// named by LANTERN_PUBLISHED; .ci/run makes one) the way a reader does: from another folder, with
/// no options. It must find its own story and font, draw the title menu, and keep a save in the
/// story's data directory under the reader's XDG_DATA_HOME.
/// </summary>
public sealed class PublishedGameWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-published-window-" + Guid.NewGuid().ToString("N"));
    private readonly VirtualScreen _screen = new();

    public void Dispose()
    {
        _screen.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public void ThePublishedGameRunsFromAnotherFolderAndSavesInTheStoryDataDirectory()
    {
        var published = Environment.GetEnvironmentVariable("LANTERN_PUBLISHED");
        Skip.If(string.IsNullOrEmpty(published),
            "LANTERN_PUBLISHED names no published folder: publish with dotnet publish src/Lantern.Desktop -c Release -r linux-x64 -o DIR and set LANTERN_PUBLISHED=DIR");
        var why = VirtualScreen.WhyNot() ?? VirtualScreen.WhyNoScreenshots();
        Skip.If(why != null, why);
        var executable = Path.Combine(published!, "Lantern.Desktop");
        Assert.True(File.Exists(executable), $"no executable in the published folder {published}");
        var titlePicture = Path.Combine(published!, "content", "ui", "title_bg.jpg");
        Assert.True(File.Exists(titlePicture), "the published folder carries no story: " + titlePicture);

        var elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "elsewhere")).FullName;
        var xdg = Path.Combine(_dir, "xdg");
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = Path.Combine(_dir, "home") };
        _screen.StartProgram(executable, elsewhere, environment, ExpectedTitle(published!));
        Thread.Sleep(1000);

        AssertTitleMenuShown(_screen.Screenshot(), JpegCodec.Decode(File.ReadAllBytes(titlePicture)));

        _screen.Click(380, 95);     // 開始故事
        Thread.Sleep(2500);
        _screen.Key("Escape");      // the in-game menu
        Thread.Sleep(1000);
        _screen.Click(0, 175);      // 存檔
        Thread.Sleep(1000);
        _screen.Click(-362, 125);   // the first slot
        Thread.Sleep(2500);
        Assert.False(_screen.Game!.HasExited, "the published game stopped\n" + _screen.Output);

        var saves = Path.Combine(xdg, ExpectedDataFolder(published!), "Resources", "SaveFiles");
        Assert.True(File.Exists(Path.Combine(saves, "0.json")) && File.Exists(Path.Combine(saves, "0.jpg")),
            $"no save in {saves}; the data home holds: {string.Join(", ", Listing(xdg))}");
        var settings = AESEncrypt.Decrypt(File.ReadAllText(Path.Combine(saves, "Settings.json")), Global.savingKey);
        Assert.Contains("\"GemCount\":18", settings);
        // the terminal shows nothing of the audio library's complaints about a missing sound card
        Assert.DoesNotContain("ALSA lib", _screen.Output);
        // nothing lands in the folder the game was started from
        Assert.True(!Directory.EnumerateFileSystemEntries(elsewhere).Any(), string.Join(", ", Listing(elsewhere)));
        // the glyph atlas and the log go to the cache and state places, the data folder keeps the reader's own
        var home = Path.Combine(_dir, "home");
        Assert.True(File.Exists(Path.Combine(home, ".local", "state", ExpectedDataFolder(published!), "lantern.log")),
            $"no lantern.log in the state place; the home holds: {string.Join(", ", Listing(home))}");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(home, ".cache", ExpectedDataFolder(published!)), "atlas-*.bin"));
        var data = Path.Combine(xdg, ExpectedDataFolder(published!));
        Assert.False(File.Exists(Path.Combine(data, "lantern.log")) || Directory.Exists(Path.Combine(data, "cache")),
            $"the data folder holds more than the reader's own: {string.Join(", ", Listing(data))}");
    }

    [SkippableFact]
    public void AnotherStoryGivenToThePublishedGameKeepsItsOwnTitleAndDataFolder()
    {
        var published = Environment.GetEnvironmentVariable("LANTERN_PUBLISHED");
        Skip.If(string.IsNullOrEmpty(published), "LANTERN_PUBLISHED names no published folder (see .ci/run)");
        var why = VirtualScreen.WhyNot() ?? VirtualScreen.WhyNoScreenshots();
        Skip.If(why != null, why);

        // a story without a face of its own is drawn with the one the published folder carries
        var story = Directory.CreateDirectory(Path.Combine(_dir, "riverside")).FullName;
        FixtureStory.WriteDocuments(story,
            new JsonArray(FixtureStory.Chapter("7b0c3e51-1d2b-4c8e-9f10-000000000001",
                FixtureStory.Plot("7b0c3e51-1d2b-4c8e-9f10-000000000002", "河邊的草地一片青綠。"))),
            new JsonArray());
        File.WriteAllText(Path.Combine(story, "story.json"), "{\"title\": \"河畔夜話\", \"author\": \"林阿蓮\", \"version\": \"0.3\"}");
        var xdg = Path.Combine(_dir, "xdg");
        var cache = Path.Combine(_dir, "xdg-cache");
        var state = Path.Combine(_dir, "xdg-state");
        _screen.StartProgram(Path.Combine(published!, "Lantern.Desktop"), _dir,
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg, ["XDG_CACHE_HOME"] = cache, ["XDG_STATE_HOME"] = state },
            "河畔夜話", "--content", story);

        var settings = Path.Combine(xdg, "河畔夜話 - 林阿蓮", "Resources", "SaveFiles", "Settings.json");
        for (var i = 0; i < 50 && !File.Exists(settings); i++) Thread.Sleep(100);
        Assert.True(File.Exists(settings), $"the story's settings are not in its own data folder; the data home holds: {string.Join(", ", Listing(xdg))}");
        Assert.False(Directory.Exists(Path.Combine(xdg, "lantern")), "the story wrote into the bundled story's data folder");
        var log = Path.Combine(state, "河畔夜話 - 林阿蓮", "lantern.log");
        for (var i = 0; i < 50 && !File.Exists(log); i++) Thread.Sleep(100);
        Assert.True(File.Exists(log), $"the story's log is not in its own state folder; that place holds: {string.Join(", ", Listing(state))}");
    }

    private static string ExpectedTitle(string published) => StoryInfo.Read(Path.Combine(published, "content")).Info.WindowTitle;

    // on Linux data folders are lower case: the bundled story keeps "lantern"
    private static string ExpectedDataFolder(string published) =>
        StoryInfo.Read(Path.Combine(published, "content")).Info.DataFolderName.ToLowerInvariant();

    /// <summary>
    /// Most of the screen is the title picture itself (the logo and four buttons cover the
    /// rest); the error screen is one flat dark colour.
    /// </summary>
    private static void AssertTitleMenuShown(RgbImage screen, RgbImage title)
    {
        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        int near = 0, all = 0;
        for (var y = 2; y < 720; y += 8)
        for (var x = 2; x < 1280; x += 8)
        {
            var (r, g, b) = screen[x, y];
            var (tr, tg, tb) = title[x * title.Width / 1280, y * title.Height / 720];
            all++;
            if (Math.Abs(r - tr) + Math.Abs(g - tg) + Math.Abs(b - tb) < 40) near++;
        }
        Assert.True(near > all * 6 / 10, $"the screen does not show the title picture: {near} of {all} points match it");
    }

    private static IEnumerable<string> Listing(string root) =>
        Directory.Exists(root)
            ? Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p))
            : new[] { "(nothing)" };
}
