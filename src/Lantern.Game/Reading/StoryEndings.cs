using Utilites;

namespace Lantern.Game.Reading;

/// <summary>
/// The story's endings for the reader: every one is collected when reached, and the collection
/// names them by their text.
/// </summary>
public static class StoryEndings
{
    /// <summary>The ending plots, in the story rules' order.</summary>
    public static IReadOnlyList<string> Plots => StoryRules.EndPlots;

    public static bool IsEnding(string? plot) => StoryRules.IsEnding(plot);

    /// <summary>An ending after which the story does not go on.</summary>
    public static bool Stops(string? plot) => StoryRules.StopsStory(plot);

    private static int IndexOf(string plot)
    {
        for (var i = 0; i < Plots.Count; i++)
        {
            if (Plots[i] == plot) return i;
        }
        return -1;
    }

    /// <summary>The name an ending shows in the collection: its text, or its place in the list without one.</summary>
    public static string NameOf(string plot)
    {
        try
        {
            var text = StoryHelper.getPlotById(plot)?.speaking.speaking;
            if (!string.IsNullOrWhiteSpace(text)) return text.Trim();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Lantern.Engine.Log.Warn($"the ending {plot} cannot be looked up: {e.Message}");
        }
        return $"結局 {IndexOf(plot) + 1}";
    }
}
