using Lantern.Game;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>The game's fixed plots, read from the game itself so the tool never keeps a copy.</summary>
internal static class GameRules
{
    /// <summary>The ending plots in the game's order; at an odd position (endings 2, 4, 6) the story stops for good.</summary>
    public static readonly IReadOnlyList<string> Endings = new DialogScene().endPlots;

    /// <summary>The plot that leads back to the title menu.</summary>
    public static string MenuPlot => Global.plotMenu;

    public static bool Stops(string uuid)
    {
        var i = Endings.IndexOf(uuid);
        return i >= 0 && i % 2 == 1;
    }

    private static int IndexOf(this IReadOnlyList<string> list, string item)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == item) return i;
        return -1;
    }
}
