using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Common;

/// <summary>
/// Everything the process-wide stores hold between calls, in one object: the loaded story
/// (<see cref="StoryHelper"/>), the reader's state (<see cref="PlayerData"/>), the two long-lived
/// behaviours (<see cref="Global"/>), the advertisement bookkeeping (<see cref="AdHelper"/>) and
/// the reader's layer (<see cref="Preferences"/>, <see cref="ReadingSession"/>).
/// The stores keep the names the game uses and read and write through <see cref="Current"/>.
/// </summary>
/// <remarks>Main thread only, like the stores themselves.</remarks>
public sealed class GameState
{
    /// <summary>The state the stores work on.</summary>
    public static GameState Current { get; private set; } = new();

    /// <summary>
    /// Back to the state of a fresh process: no story loaded, no plot, no variables, a new
    /// settings record, no director or title menu, no advertisement handlers. The content and
    /// data folders (<see cref="Platform"/>) are left as they are. For a tool that opens one
    /// story folder after another, and for tests.
    /// </summary>
    public static void Reset()
    {
        // the handlers leave the service they were subscribed to before the record of it goes
        AdHelper.RemoveAdEventHandler();
        // the reader's files still being written belong to the state that ends here
        ReaderFile.Flush();
        Current = new GameState();
    }

    // ---- the story index ----
    internal byte[]? ChaptersBytes;
    internal PlotIndex? PlotIndex;
    internal TreeIndex? TreeIndex;
    internal (int Start, int Length) ChaptersValues = (-1, 0);
    internal bool UseLiteralScan;
    internal string? ChaptersString;
    internal List<ChapterLite>? ChapterLites;
    internal readonly HashSet<(string Plot, string? KeepAway)> NextInProgress = new();

    // ---- the reader's state ----
    internal string? PlotUuid;
    internal List<KeyValueNamePair> ConditionValues = new();
    internal SaveSysSetting Settings = new();
    internal bool SettingsRead;
    internal bool SettingsWritable = true;
    internal string? SettingsNotice;
    internal string? MovedNotice;
    internal Action? GemCountChanged;

    // ---- the two long-lived behaviours ----
    internal GMMenu? MainMenu;
    internal GMDirector? Director;

    // ---- the reader's layer ----
    internal ReaderPreferences? Preferences;
    internal string? PreferencesReadFrom;
    internal Action? PreferencesChanged;
    internal ReadingSession? Reading;

    // ---- advertisements ----
    internal AdHelper.AdType AdType = AdHelper.AdType.None;
    internal bool HasAdEventHandler;
    internal IAdvertisingService? AdSubscribed;
}
