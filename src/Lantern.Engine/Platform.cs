namespace Lantern.Engine;

/// <summary>
/// The platform services that the game's process-wide stores reach: the content, the
/// private data directory, the running stage and the phone-style services. A host fills
/// them at start (<c>Platform.Current.Resources = …</c>); tests point them at fixture folders.
/// </summary>
/// <remarks>
/// They are held in one <see cref="PlatformState"/>. A process has one; <see cref="Reset"/> and
/// <see cref="Isolate"/> give the calling flow of work (its thread and the tasks and threads it
/// starts afterwards) one of its own, so games that run side by side in one process (the tests)
/// do not reach each other's folders, stage or log.
/// </remarks>
public static class Platform
{
    private static readonly PlatformState Process = new();
    private static readonly AsyncLocal<PlatformState?> Flow = new();

    /// <summary>The state this flow of work reaches: its own, else the process's.</summary>
    public static PlatformState Current => Flow.Value ?? Process;

    public static ResourceStore Resources => Current.Resources;
    public static DataStorage Storage => Current.Storage;

    /// <summary>The stage whose frames are running, if any.</summary>
    public static Stage? Stage => Current.Stage;

    /// <summary>The mobile-services runtime (advertising and rating prompt).</summary>
    public static IMobileServices? Services => Current.Services;

    /// <summary>The window the game runs in; none on the headless host.</summary>
    public static IWindowControl? Window => Current.Window;

    /// <summary>The operating system's speech; null where the host offers none.</summary>
    public static ISpeech? Speech => Current.Speech;

    /// <summary>The system clipboard; null where the host offers none.</summary>
    public static IClipboard? Clipboard => Current.Clipboard;

    /// <summary>Finds the folder screenshots go to (the reader's pictures folder), asked when one is taken; null where the host has none.</summary>
    public static Func<string>? PicturesFolder => Current.PicturesFolder;

    public static bool HasResources => Current.HasResources;
    public static bool HasStorage => Current.HasStorage;

    /// <summary>
    /// Clears everything for the calling flow; tests call it between cases. A flow that had a state
    /// of its own keeps its log sinks; one that reached the process's starts with none, so its
    /// lines and its sinks stay its own.
    /// </summary>
    public static void Reset() => Flow.Value = new PlatformState(Flow.Value?.Sinks ?? new List<Action<Log.Level, string>>());

    /// <summary>Gives the calling flow a state of its own that starts as a copy of the one it reaches.</summary>
    public static void Isolate() => Flow.Value = Current.Copy();
}

/// <summary>What <see cref="Platform"/> holds for one game.</summary>
public sealed class PlatformState
{
    private ResourceStore? _resources;
    private DataStorage? _storage;

    public PlatformState() : this(new List<Action<Log.Level, string>>())
    {
    }

    internal PlatformState(List<Action<Log.Level, string>> sinks) => Sinks = sinks;

    public ResourceStore Resources
    {
        get => _resources ?? throw new InvalidOperationException(
            "No content folder is set: start the game through a host, or set Platform.Current.Resources to a ResourceStore first.");
        set => _resources = value;
    }

    public DataStorage Storage
    {
        get => _storage ?? throw new InvalidOperationException(
            "No data directory is set: start the game through a host, or set Platform.Current.Storage to a DataStorage first.");
        set => _storage = value;
    }

    public Stage? Stage { get; set; }
    public IMobileServices? Services { get; set; }
    public IWindowControl? Window { get; set; }
    public ISpeech? Speech { get; set; }
    public IClipboard? Clipboard { get; set; }
    public Func<string>? PicturesFolder { get; set; }

    public bool HasResources => _resources != null;
    public bool HasStorage => _storage != null;

    // the log's sinks of this game, under Log's lock
    internal List<Action<Log.Level, string>> Sinks { get; }

    internal PlatformState Copy() => new(new List<Action<Log.Level, string>>(Sinks))
    {
        _resources = _resources,
        _storage = _storage,
        Stage = Stage,
        Services = Services,
        Window = Window,
        Speech = Speech,
        Clipboard = Clipboard,
        PicturesFolder = PicturesFolder,
    };
}
