namespace Lantern.Engine;

/// <summary>
/// The platform services that the game's process-wide stores reach: the content, the
/// private data directory, the running stage and the phone-style services. A host fills
/// them at start; tests point them at fixture folders.
/// </summary>
public static class Platform
{
    private static ResourceStore? _resources;
    private static DataStorage? _storage;

    public static ResourceStore Resources
    {
        get => _resources ?? throw new InvalidOperationException(
            "No content folder is set: start the game through a host, or set Platform.Resources to a ResourceStore first.");
        set => _resources = value;
    }

    public static DataStorage Storage
    {
        get => _storage ?? throw new InvalidOperationException(
            "No data directory is set: start the game through a host, or set Platform.Storage to a DataStorage first.");
        set => _storage = value;
    }

    /// <summary>The stage whose frames are running, if any.</summary>
    public static Stage? Stage { get; set; }

    /// <summary>The mobile-services runtime (advertising and rating prompt).</summary>
    public static IMobileServices? Services { get; set; }

    /// <summary>The window the game runs in; none on the headless host.</summary>
    public static IWindowControl? Window { get; set; }

    /// <summary>The operating system's speech; null where the host offers none.</summary>
    public static ISpeech? Speech { get; set; }

    /// <summary>The system clipboard; null where the host offers none.</summary>
    public static IClipboard? Clipboard { get; set; }

    /// <summary>Finds the folder screenshots go to (the reader's pictures folder), asked when one is taken; null where the host has none.</summary>
    public static Func<string>? PicturesFolder { get; set; }

    public static bool HasResources => _resources != null;
    public static bool HasStorage => _storage != null;

    /// <summary>Clears everything; tests call it between cases.</summary>
    public static void Reset()
    {
        _resources = null;
        _storage = null;
        Stage = null;
        Services = null;
        Window = null;
        Speech = null;
        Clipboard = null;
        PicturesFolder = null;
    }
}
