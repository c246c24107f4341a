/*
 * Guards the story documents against changed line breaks from two sides. One test rewrites the
 * chapters document with CR LF before the game is built and reads the error screen. The other asks
 * git which attributes apply to the bundled documents, and passes without checking when there is
 * no checkout or no git.
 */
using System.Diagnostics;
using Lantern.Engine;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.Game.Tests.Presentation;

/// <summary>A chapters document whose line breaks a checkout turned into CR LF.</summary>
public sealed class LineEndingTests
{
    [Fact]
    public void TheErrorScreenNamesTheCarriageReturnsNotTheTree()
    {
        using var game = new GameFixture(new System.Text.Json.Nodes.JsonArray(Chapter("c1", Plot("p1"), Plot("p2"))), start: false);
        var chapters = Path.Combine(game.Content, "elements", "chapters_fix.json");
        // The fixture has written the documents but not built the game, so Build is the first to
        // meet the changed text.
        File.WriteAllText(chapters, File.ReadAllText(chapters).Replace("\n", "\r\n"));

        game.Build();

        var message = game.Host.Stage.Root.Find("StoryError")!.FindWidgetInSubtree<TextLabel>()!.Text;
        Assert.Contains("elements/chapters_fix", message);
        Assert.Contains("CR LF", message);
        Assert.DoesNotContain("elements/trees", message);
    }

    [Theory]
    [InlineData("content/elements/chapters_fix.json")]
    [InlineData("content/elements/trees.json")]
    public void TheBundledStoryDocumentsAreCheckedOutByteForByte(string file)
    {
        var root = Path.GetDirectoryName(GameFixture.BundledContent())!;
        // In a linked worktree .git is a file rather than a folder.
        if (!Directory.Exists(Path.Combine(root, ".git")) && !File.Exists(Path.Combine(root, ".git"))) return; // not a checkout
        Process? git;
        try
        {
            git = Process.Start(new ProcessStartInfo("git", $"check-attr text eol -- {file}")
            {
                WorkingDirectory = root, RedirectStandardOutput = true, UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return; // no git on this machine
        }
        if (git == null) return;
        // Read to the end before waiting: git could block on a full pipe and never exit.
        var answer = git.StandardOutput.ReadToEnd();
        git.WaitForExit();

        // "unset" keeps core.autocrlf away; an eol of lf would do too
        Assert.True(answer.Contains("text: unset") || answer.Contains("eol: lf"), answer);
    }
}
