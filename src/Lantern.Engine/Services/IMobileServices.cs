namespace Lantern.Engine;

/// <summary>The runtime that starts the advertising service and the rating prompt.</summary>
public interface IMobileServices
{
    bool IsInitialized { get; }

    /// <summary>Starts both services; a second call changes nothing.</summary>
    void Initialize();

    IAdvertisingService Advertising { get; }
    IRatingPrompt RatingPrompt { get; }
}
