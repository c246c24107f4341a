using System.Globalization;
using Lantern.Engine;

namespace Lantern.Game.Player;

/// <summary>
/// Where a saved reading resumes once the story was updated: at its plot while the story still
/// has it; otherwise at the start of the chapter it was in (the slot's side file names it), and
/// failing that at the story's start. <see cref="Notice"/> says where, for the reader, when the
/// place moved (<see cref="AtChapterStart"/> when it is its chapter's start); the story variables
/// stay as they were saved.
/// </summary>
public sealed record SavedPlace(string Plot, string? Chapter, string? Notice, bool AtChapterStart = false)
{
    public const string MovedToChapter = "故事已更新{0}，存檔所在的段落已不在；從「{1}」的開頭繼續閱讀。";
    public const string MovedToStart = "故事已更新{0}，存檔所在的段落已不在；從故事的開頭繼續閱讀。";

    /// <summary>True when the reading resumes somewhere else than it was saved.</summary>
    public bool Moved => Notice != null;

    /// <summary>
    /// The place for a reading saved at <paramref name="plot"/> in the chapter named
    /// <paramref name="chapter"/> (null when unknown), in the story loaded now; null when the story
    /// has no plot to start from at all. <paramref name="version"/> is the story's version as
    /// story.json gives it, named in the notice.
    /// </summary>
    public static SavedPlace? For(string plot, string? chapter, string? version)
    {
        if (StoryHelper.getPlotById(plot) != null) return new SavedPlace(plot, chapter, null);
        var to = string.IsNullOrWhiteSpace(version) ? "" : "至 " + version.Trim();
        if (!string.IsNullOrWhiteSpace(chapter)
            && StoryHelper.ChapterLites.FirstOrDefault(c => c.name == chapter) is { } kept
            && StoryHelper.GetChapterFirstPlotUuid(kept) is { } first
            && StoryHelper.getPlotById(first) != null)
            return new SavedPlace(first, chapter, string.Format(CultureInfo.InvariantCulture, MovedToChapter, to, chapter), AtChapterStart: true);
        if (StoryHelper.getNextPlot(null) is not { } start) return null;
        return new SavedPlace(start.uuid, StoryHelper.ChapterNameOf(start.uuid), string.Format(CultureInfo.InvariantCulture, MovedToStart, to));
    }

    /// <summary>The version the story loaded now gives in its story.json, or null.</summary>
    public static string? StoryVersion()
    {
        var root = Platform.Resources?.ContentRoot;
        return root == null ? null : StoryInfo.Read(root).Info.Version;
    }
}
