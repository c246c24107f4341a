namespace Lantern.Game.Reading;

/// <summary>What the reader's layer holds between calls: the preferences read and the reading session.</summary>
internal sealed class ReaderState : IDisposable
{
    internal ReaderPreferences? Preferences;
    internal string? PreferencesReadFrom;
    internal Action? PreferencesChanged;
    internal ReadingSession? Session;
    // the reader's files this run leaves alone (they could not be opened), and what the reader is told of them
    internal readonly HashSet<string> KeptReaderFiles = new();
    internal readonly List<string> ReaderFileNotices = new();

    // the reader's files still being written belong to the state that ends
    public void Dispose() => ReaderFile.Flush();
}
