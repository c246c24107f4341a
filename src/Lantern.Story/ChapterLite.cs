namespace Utilites;

/// <summary>A chapter node of the story tree: top-level chapter, subchapter or option chapter.</summary>
public sealed class ChapterLite
{
    /// <summary>The node's identifier, or null; kept as a <see cref="StoryId"/>.</summary>
    public string? uuid
    {
        get => Id.Text;
        set => Id = StoryId.From(value);
    }

    internal StoryId Id;
    public string? name;
    public List<PlotLite> plots = new();
    public List<ChapterLite> subchapters = new();

    /// <summary>For an option chapter: the plot node that offers it.</summary>
    public PlotLite? parentPlot;

    /// <summary>For a subchapter: the chapter that holds it.</summary>
    public ChapterLite? parentChapter;

    public bool IsOption;

    /// <summary>True only for a chapter made from a condition option during a search.</summary>
    public bool IsFromConditionOption;

    // set by the tree index: the plot that offers this chapter, or the chapter that holds it
    internal object? owner;

    public override string ToString() => $"ChapterLite {uuid} ({name})";
}
