using Lantern.Game.Authoring;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The window as an editor's "play from here" starts it: at a plot with --at, a variable set with
/// --set, each plot shown said on standard output, and moved to another plot by a line on its
/// standard input. Runs the real game on a virtual screen of its own.
/// </summary>
public sealed class EditorLinkWindowTests
{
    private static string Plot(string name) => StoryCompiler.NameUuid("lantern-sample", "plot", name);

    // the plots the window said it shows, in order
    private static List<string> Said(VirtualScreen screen) =>
        screen.Output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("plot ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_window_opens_at_the_plot_says_what_it_shows_and_goes_where_the_editor_asks()
    {
        using var screen = new VirtualScreen();
        var content = BundledContent.Folder();
        Assert.SkipWhen(content == null || BundledContent.Font() == null, "the bundled story and its font are needed");

        var courage = StoryCompiler.NameUuid("lantern-sample", "var", "courage");
        screen.StartGame(content!, "--at", Plot("o03"), "--set", $"{courage}=4", "--editor");
        screen.WaitUntil(() => Said(screen).Count >= 1, "the window to say the plot it shows", () => screen.Output);
        Assert.Equal("plot " + Plot("o03"), Said(screen)[0]);

        screen.Game!.StandardInput.WriteLine("plot " + Plot("m01"));
        screen.Game.StandardInput.Flush();
        screen.WaitUntil(() => Said(screen).Count >= 2, "the window to say the plot the editor asked for", () => screen.Output);
        Assert.Equal("plot " + Plot("m01"), Said(screen)[1]);
        Assert.False(screen.Game.HasExited);
    }
}
