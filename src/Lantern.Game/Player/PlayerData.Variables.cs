using Utilites;

namespace Lantern.Game;

/// <summary>
/// The reader's state: the current plot and the story variables (here), the settings record and
/// the save slots (in the other parts of this class).
/// </summary>
public static partial class PlayerData
{
    /// <summary>The reading the story rules are given: the current plot and the story variables.</summary>
    public static ReadingState Reading => StorySession.Current.Reading;

    /// <summary>Identifier of the plot being shown, or null when there is no story position.</summary>
    public static string? plotUuid { get => Reading.Plot; set => Reading.Plot = value; }

    /// <summary>
    /// The story variables in document order, then any added later. Replaced whole (in the
    /// reading) by <see cref="initGameConditionValues"/> and by a slot's load, so look it up each time.
    /// </summary>
    public static List<KeyValueNamePair> condition_values => Reading.Variables;

    public static int getConditionValue(string key) => Reading.GetValue(key);

    public static void setConditionValue(string key, int val) => Reading.SetValue(key, val);

    /// <summary>
    /// Reloads the story variables from the chapters document's "values", read afresh each time.
    /// A bad element stops the reading with an error; the pairs before it stay.
    /// </summary>
    public static void initGameConditionValues()
    {
        Reading.Variables = new List<KeyValueNamePair>();
        StoryHelper.ReadStoryVariables(Reading.Variables);
    }
}
