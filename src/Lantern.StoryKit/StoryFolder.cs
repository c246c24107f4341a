using Lantern.Engine;
using Lantern.Game.Common;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>Opens a story folder for the game's own stores, as the game would.</summary>
internal static class StoryFolder
{
    /// <summary>
    /// Points the resources at the folder and forgets any story loaded before. False, with one
    /// line on <paramref name="stderr"/>, when the folder does not exist.
    /// </summary>
    public static bool Open(string dir, TextWriter stderr, string command)
    {
        if (!Directory.Exists(dir))
        {
            stderr.WriteLine($"storykit {command}: {dir} is not a folder (expected a story folder holding elements/trees.json and elements/chapters_fix.json)");
            return false;
        }
        // a folder of its own for the calling flow, so folders opened side by side do not mix
        Platform.Isolate();
        Platform.Current.Resources = new ResourceStore(dir);
        GameState.Reset();
        return true;
    }

    /// <summary>One line for a story document that cannot be used.</summary>
    public static int Fail(TextWriter stderr, string command, StoryDocumentException e)
    {
        stderr.WriteLine($"storykit {command}: {Cli.OneLine(e.Message)}");
        return 1;
    }
}
