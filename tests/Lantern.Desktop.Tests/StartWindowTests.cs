namespace Lantern.Desktop.Tests;

/// <summary>
/// The window opens while story.json, the data folder, the log and the story's work are made
/// ready beside it, and the first screen's pictures decode on other cores: once the log says
/// the title takes taps, the window carries the story's name, shows the whole title and takes a tap.
/// </summary>
public sealed class StartWindowTests
{
    [Fact]
    public void OnceTheLogSaysTheTitleTakesTapsItIsWholeUnderTheStorysNameAndTakesOne()
    {
        using var screen = new VirtualScreen();
        // a first start: the title as it holds still, and the atlas cache the next start reads
        screen.StartBundledGame();
        var still = screen.Title!;
        screen.QuitFromTitle();

        // with an option the screen is not waited on: it is looked at as soon as the log says so
        screen.StartGame(BundledContent.Folder()!, "--lang", "story");
        var atReady = screen.Screenshot();

        var resemblance = VirtualScreen.Resemblance(atReady, still);
        Assert.True(resemblance > 0.97, $"the title at the first frame that takes taps is {resemblance:P0} like the title held still");
        screen.StartStory();
        Assert.DoesNotContain("Error:", screen.Log());
    }

    [Fact]
    public void AStoryThatCannotBeReadIsStillShownAsAMessageAndItsFaultIsInTheLog()
    {
        using var screen = new VirtualScreen();
        var bundled = BundledContent.Folder();
        Assert.SkipWhen(bundled == null || BundledContent.Font() == null, "the bundled story and its font are needed");
        // the bundled story with its chapters document cut in half
        var content = Path.Combine(screen.Folder, "broken");
        foreach (var file in Directory.EnumerateFiles(bundled!, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(content, Path.GetRelativePath(bundled!, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var chapters = Path.Combine(content, "elements", "chapters_fix.json");
        var text = File.ReadAllBytes(chapters);
        File.WriteAllBytes(chapters, text[..(text.Length / 2)]);

        screen.StartGame(content);

        // read as the start began, before the log had its file: its fault is there all the same
        var log = screen.Log();
        Assert.Contains("Warning: the story does not open", log);
        Assert.Contains("Error: The story cannot be started", log);
        // the message's dark box over the whole window, not the title's picture
        var corner = screen.Pixel(-600, 330);
        Assert.True(corner.R < 40 && corner.G < 40 && corner.B < 40, $"the corner is {corner}, not the message's dark box");
    }
}
