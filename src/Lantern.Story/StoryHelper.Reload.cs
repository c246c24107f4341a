
namespace Utilites;

public static partial class StoryHelper
{
    /// <summary>
    /// Forgets the loaded story, so the next use reads both documents again. For an author who
    /// changes the story while the game runs (F5, --watch); the reader's state is kept.
    /// </summary>
    internal static void Unload()
    {
        Loaded.ChapterLites = null;
        Loaded.ChaptersText = null;
        Loaded.ChaptersString = null;
        Loaded.PlotIndex = null;
        Loaded.Settling = null;
        Loaded.TreeIndex = null;
        Loaded.ChaptersValues = (-1, 0);
        Loaded.NextInProgress.Clear();
    }
}
