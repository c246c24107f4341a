namespace Utilites;

/// <summary>A plot node of the story tree: only what the next-plot rules need.</summary>
public sealed class PlotLite
{
    /// <summary>The node's identifier, or null; kept as a <see cref="StoryId"/>.</summary>
    public string? uuid
    {
        get => Id.Text;
        set => Id = StoryId.From(value);
    }

    internal StoryId Id;

    /// <summary>Option chapters in button order; null when the plot offers none.</summary>
    public List<ChapterLite>? options;

    public ChapterLite? parentChapter;
    public string? jump;

    /// <summary>Condition options in test order; null when the plot has none.</summary>
    public List<ConditionOptionLite>? condition_options;

    // set by the tree index: the chapter or condition option whose plots hold this node, and where
    internal object? owner;
    internal int position;

    public override string ToString() => $"PlotLite {uuid}";
}
