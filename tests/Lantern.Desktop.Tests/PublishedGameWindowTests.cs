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
public sealed class PublishedGameWindowTests
{
    [Fact]
    public void ThePublishedGameRunsFromAnotherFolderAndSavesInTheStoryDataDirectory()
    {
        var published = Environment.GetEnvironmentVariable("LANTERN_PUBLISHED");
        Assert.SkipWhen(string.IsNullOrEmpty(published),
            "LANTERN_PUBLISHED names no published folder: publish with dotnet publish src/Lantern.Desktop -c Release -r linux-x64 -o DIR and set LANTERN_PUBLISHED=DIR");
        using var screen = new VirtualScreen();
        var executable = Path.Combine(published!, "Lantern.Desktop");
        Assert.True(File.Exists(executable), $"no executable in the published folder {published}");
        var titlePicture = Path.Combine(published!, "content", "ui", "title_bg.jpg");
        Assert.True(File.Exists(titlePicture), "the published folder carries no story: " + titlePicture);

        var elsewhere = Directory.CreateDirectory(Path.Combine(screen.Folder, "elsewhere")).FullName;
        var xdg = Path.Combine(screen.Folder, "xdg");
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = Path.Combine(screen.Folder, "home") };
        screen.StartProgram(executable, elsewhere, environment, ExpectedTitle(published!));

        // most of the screen is the title picture itself (the logo and four buttons cover the
        // rest); the error screen is one flat dark colour
        screen.WaitForPicture(JpegCodec.Decode(File.ReadAllBytes(titlePicture)), "the title menu on its picture", share: 0.6);

        var data = Path.Combine(xdg, ExpectedDataFolder(published!));
        screen.Click(380, 95);      // 開始故事
        screen.WaitUntil(() => File.Exists(Path.Combine(data, "resume.json")), "the story's first plot", () => string.Join(", ", Listing(xdg)));
        screen.AwaitChangeAt(0, 175, "the in-game menu", () => screen.Key("Escape"));
        screen.AwaitChangeAt(-362, 125, "the record screen", () => screen.Click(0, 175));      // 存檔
        screen.Click(-362, 125);    // the first slot

        var saves = Path.Combine(data, "Resources", "SaveFiles");
        screen.WaitUntil(() => File.Exists(Path.Combine(saves, "0.json")) && File.Exists(Path.Combine(saves, "0.jpg")),
            "a save in " + saves, () => "the data home holds: " + string.Join(", ", Listing(xdg)));
        screen.WaitUntil(() => AESEncrypt.Decrypt(File.ReadAllText(Path.Combine(saves, "Settings.json")), Global.savingKey).Contains("\"GemCount\":18"),
            "the save's price to be kept");
        // the terminal shows nothing of the audio library's complaints about a missing sound card
        Assert.DoesNotContain("ALSA lib", screen.Output);
        // nothing lands in the folder the game was started from
        Assert.True(!Directory.EnumerateFileSystemEntries(elsewhere).Any(), string.Join(", ", Listing(elsewhere)));
        // the glyph atlas and the log go to the cache and state places, the data folder keeps the reader's own
        var home = Path.Combine(screen.Folder, "home");
        Assert.True(File.Exists(Path.Combine(home, ".local", "state", ExpectedDataFolder(published!), "lantern.log")),
            $"no lantern.log in the state place; the home holds: {string.Join(", ", Listing(home))}");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(home, ".cache", ExpectedDataFolder(published!)), "atlas-*.bin"));
        Assert.False(File.Exists(Path.Combine(data, "lantern.log")) || Directory.Exists(Path.Combine(data, "cache")),
            $"the data folder holds more than the reader's own: {string.Join(", ", Listing(data))}");
    }

    [Fact]
    public void AnotherStoryGivenToThePublishedGameKeepsItsOwnTitleAndDataFolder()
    {
        var published = Environment.GetEnvironmentVariable("LANTERN_PUBLISHED");
        Assert.SkipWhen(string.IsNullOrEmpty(published), "LANTERN_PUBLISHED names no published folder (see .ci/run)");
        using var screen = new VirtualScreen();

        // a story without a face of its own is drawn with the one the published folder carries
        var story = Directory.CreateDirectory(Path.Combine(screen.Folder, "riverside")).FullName;
        FixtureStory.WriteDocuments(story,
            new JsonArray(FixtureStory.Chapter("7b0c3e51-1d2b-4c8e-9f10-000000000001",
                FixtureStory.Plot("7b0c3e51-1d2b-4c8e-9f10-000000000002", "河邊的草地一片青綠。"))),
            new JsonArray());
        File.WriteAllText(Path.Combine(story, "story.json"), "{\"title\": \"河畔夜話\", \"author\": \"林阿蓮\", \"version\": \"0.3\"}");
        var xdg = Path.Combine(screen.Folder, "xdg");
        var cache = Path.Combine(screen.Folder, "xdg-cache");
        var state = Path.Combine(screen.Folder, "xdg-state");
        screen.StartProgram(Path.Combine(published!, "Lantern.Desktop"), screen.Folder,
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg, ["XDG_CACHE_HOME"] = cache, ["XDG_STATE_HOME"] = state },
            "河畔夜話", "--content", story);

        var settings = Path.Combine(xdg, "河畔夜話 - 林阿蓮", "Resources", "SaveFiles", "Settings.json");
        screen.WaitUntil(() => File.Exists(settings), "the story's settings in its own data folder", () => "the data home holds: " + string.Join(", ", Listing(xdg)));
        Assert.False(Directory.Exists(Path.Combine(xdg, "lantern")), "the story wrote into the bundled story's data folder");
        var log = Path.Combine(state, "河畔夜話 - 林阿蓮", "lantern.log");
        screen.WaitUntil(() => File.Exists(log), "the story's log in its own state folder", () => "that place holds: " + string.Join(", ", Listing(state)));
    }

    private static string ExpectedTitle(string published) => StoryInfo.Read(Path.Combine(published, "content")).Info.WindowTitle;

    // on Linux data folders are lower case: the bundled story keeps "lantern"
    private static string ExpectedDataFolder(string published) =>
        StoryInfo.Read(Path.Combine(published, "content")).Info.DataFolderName.ToLowerInvariant();

    private static IEnumerable<string> Listing(string root) =>
        Directory.Exists(root)
            ? Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p))
            : new[] { "(nothing)" };
}
