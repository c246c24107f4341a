using Lantern.Game;

namespace Utilites;

public static partial class StoryHelper
{
    /// <summary>
    /// Forgets the loaded story, so the next use reads both documents again. For an author who
    /// changes the story while the game runs (F5, --watch); the reader's state is kept.
    /// </summary>
    internal static void Unload()
    {
        mChapterLites = null;
        mChaptersBytes = null;
        mChaptersString = null;
        mPlotIndex = null;
        mTreeIndex = null;
        mValues = (-1, 0);
        GameState.Current.NextInProgress.Clear();
    }
}
