using Lantern.Engine;

namespace Lantern.Game.Reading;

/// <summary>
/// The reader's preferences of this run: read from preferences.json on first use, written back
/// atomically on each change. An unreadable file is set aside and the defaults are used.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    // the start reads them on a worker while the window's thread reads them for the window's
    // place: one reading of the file, one set of preferences
    private static readonly object Reading = new();

    /// <summary>The preferences in force; read from the data directory the first time (again when it changes).</summary>
    public static ReaderPreferences Current
    {
        get
        {
            var state = GameState.Current.Part<ReaderState>();
            var directory = Platform.HasStorage ? Platform.Storage.DataDirectory : null;
            lock (Reading)
            {
                if (state.Preferences == null || directory != state.PreferencesReadFrom)
                {
                    state.Preferences = ReaderFile.Read(FileName, ReaderPreferences.FromJson) ?? new ReaderPreferences();
                    state.PreferencesReadFrom = directory;
                }
                return state.Preferences;
            }
        }
    }

    /// <summary>A preference changed (not raised for plots read or endings reached).</summary>
    public static event Action? Changed
    {
        add => GameState.Current.Part<ReaderState>().PreferencesChanged += value;
        remove => GameState.Current.Part<ReaderState>().PreferencesChanged -= value;
    }

    /// <summary>Writes the preferences; a failure is logged and the game goes on.</summary>
    public static void Save() => ReaderFile.Write(FileName, Current.ToJson());

    /// <summary>Changes preferences, writes them and tells those that follow them.</summary>
    public static void Change(Action<ReaderPreferences> change)
    {
        change(Current);
        Save();
        GameState.Current.Part<ReaderState>().PreferencesChanged?.Invoke();
    }
}
