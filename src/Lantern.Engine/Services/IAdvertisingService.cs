namespace Lantern.Engine;

/// <summary>What the advertising service reports about the advertisement it served.</summary>
public readonly record struct AdNetwork(string Name);

public readonly record struct AdPlacement(string Name);

/// <summary>
/// Rewarded and interstitial advertisements. The service decides when one is ready. Its events
/// are raised on the main thread (a service that learns of them elsewhere posts them to the stage).
/// A handler subscribed twice is called twice; one unsubscription removes one subscription.
/// </summary>
public interface IAdvertisingService
{
    bool IsRewardedAdReady();
    bool IsInterstitialAdReady();
    void ShowRewardedAd();
    void ShowInterstitialAd();

    event Action<AdNetwork, AdPlacement> RewardedAdCompleted;
    event Action<AdNetwork, AdPlacement> RewardedAdSkipped;
    event Action<AdNetwork, AdPlacement> InterstitialAdCompleted;
}
