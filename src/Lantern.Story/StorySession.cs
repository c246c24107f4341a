namespace Lantern.Story;

/// <summary>
/// The story a reader has open and the reading in it: what the class-level names
/// (<see cref="StoryHelper"/>, and the game's <c>PlayerData.plotUuid</c> and
/// <c>PlayerData.condition_values</c>) work on. The rules themselves take a
/// <see cref="ReadingState"/>; only those names reach for this one.
/// </summary>
public sealed class StorySession
{
    private static readonly StorySession Process = new();
    private static readonly AsyncLocal<StorySession?> Flow = new();

    /// <summary>
    /// The session the class-level names work on: the process's, or the one <see cref="Reset"/>
    /// gave the calling flow of work (its thread and the tasks and threads it starts afterwards).
    /// </summary>
    public static StorySession Current => Flow.Value ?? Process;

    internal LoadedStory Story { get; } = new();

    /// <summary>
    /// Looks plots up and resolves the next plot by the literal scan of the text and the walk of
    /// the tree from its start, instead of the indexes: the reference that the indexes answer
    /// like, for tests and for <c>storykit bench --literal</c>.
    /// </summary>
    public bool UseLiteralScan
    {
        get => Story.UseLiteralScan;
        set => Story.UseLiteralScan = value;
    }

    /// <summary>
    /// Chapters texts of this many bytes or more are mapped from their files rather than read
    /// (<see cref="Lantern.Engine.ResourceStore.MapTextsFrom"/>); tests set it low to read small
    /// stories the mapped way.
    /// </summary>
    public long MapTextsFrom { get; set; } = Lantern.Engine.ResourceStore.MapTextsFrom;

    /// <summary>The reading of this session.</summary>
    public ReadingState Reading { get; } = new();

    /// <summary>Back to no story loaded and no reading, as in a fresh process.</summary>
    public static void Reset() => Flow.Value = new StorySession();
}
