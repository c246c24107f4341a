using Lantern.Engine;

namespace Lantern.Story;

/// <summary>
/// What <see cref="StoryHelper"/> holds of the loaded story between calls: the chapters text,
/// its index, the tree and its index. One per <see cref="StorySession"/>.
/// </summary>
internal sealed class LoadedStory
{
    // the chapters text is kept once, as its UTF-8 bytes (a large one mapped from its file): a
    // .NET string would take twice the memory, and cannot hold a text of a gigabyte at all
    internal TextBytes? ChaptersText;
    internal PlotIndex? PlotIndex;
    internal TreeIndex? TreeIndex;
    internal (int Start, int Length) ChaptersValues = (-1, 0);
    internal bool UseLiteralScan;
    // the whole chapters document as text, made from the bytes only for the literal scan
    internal string? ChaptersString;
    internal List<ChapterLite>? ChapterLites;
    // settling which plots build, begun once the story is open
    internal Task? Settling;

    // getNextPlotUuid calls still running, by (plot, kept-away plot); a climb that would repeat
    // one of them gives none, so repeated identifiers cannot make a search climb forever
    internal readonly HashSet<(string Plot, string? KeepAway)> NextInProgress = new();
}
