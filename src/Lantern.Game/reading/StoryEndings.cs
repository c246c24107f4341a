using Utilites;

namespace Lantern.Game;

/// <summary>
/// The story's endings as the dialog scene knows them: every one is collected when reached, and
/// those at odd positions stop the story for good.
/// </summary>
public static class StoryEndings
{
    private static List<string>? _plots;

    /// <summary>The ending plots, in the dialog scene's order.</summary>
    public static IReadOnlyList<string> Plots => _plots ??= new DialogScene().endPlots.ToList();

    public static bool IsEnding(string? plot) => plot != null && Plots.Contains(plot);

    /// <summary>An ending after which the story does not go on.</summary>
    public static bool Stops(string? plot)
    {
        var i = plot == null ? -1 : IndexOf(plot);
        return i >= 0 && i % 2 == 1;
    }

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
