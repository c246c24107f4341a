namespace Lantern.Story;

/// <summary>
/// The story a reader has open and the reading in it: what the class-level names
/// (<see cref="StoryHelper"/>, and the game's <c>PlayerData.plotUuid</c> and
/// <c>PlayerData.condition_values</c>) work on. The rules themselves take a
/// <see cref="ReadingState"/>; only those names reach for this one.
/// </summary>
public sealed class StorySession
{
    /// <summary>The session the class-level names work on.</summary>
    public static StorySession Current { get; private set; } = new();

    internal LoadedStory Story { get; } = new();

    /// <summary>The reading of this session.</summary>
    public ReadingState Reading { get; } = new();

    /// <summary>Back to no story loaded and no reading, as in a fresh process.</summary>
    public static void Reset() => Current = new StorySession();
}
