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
}
