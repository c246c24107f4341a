using Lantern.Engine;

namespace Lantern.Game.Tests.Menus;

/// <summary>An advertising service whose readiness a test sets and whose events a test raises.</summary>
public sealed class ScriptedAdvertising : IAdvertisingService
{
    private static readonly AdNetwork Network = new("scripted");
    private static readonly AdPlacement Placement = new("default");

    public bool RewardedReady { get; set; }
    public bool InterstitialReady { get; set; }
    public List<string> Shown { get; } = new();

    public bool IsRewardedAdReady() => RewardedReady;
    public bool IsInterstitialAdReady() => InterstitialReady;
    public void ShowRewardedAd() => Shown.Add("rewarded");
    public void ShowInterstitialAd() => Shown.Add("interstitial");

    public event Action<AdNetwork, AdPlacement>? RewardedAdCompleted;
    public event Action<AdNetwork, AdPlacement>? RewardedAdSkipped;
    public event Action<AdNetwork, AdPlacement>? InterstitialAdCompleted;

    public void CompleteRewarded() => RewardedAdCompleted?.Invoke(Network, Placement);
    public void SkipRewarded() => RewardedAdSkipped?.Invoke(Network, Placement);
    public void CompleteInterstitial() => InterstitialAdCompleted?.Invoke(Network, Placement);

    /// <summary>Subscriptions per event, in the order rewarded-completed, rewarded-skipped, interstitial-completed.</summary>
    public (int, int, int) Subscriptions =>
        (RewardedAdCompleted?.GetInvocationList().Length ?? 0,
         RewardedAdSkipped?.GetInvocationList().Length ?? 0,
         InterstitialAdCompleted?.GetInvocationList().Length ?? 0);
}

/// <summary>A rating prompt whose rules a test sets and whose answers a test gives.</summary>
public sealed class ScriptedRatingPrompt : IRatingPrompt
{
    public bool Disabled { get; set; }
    public bool MayRequest { get; set; } = true;
    public int MayRequestAsked { get; private set; }
    public List<Action<RatingAnswer>> Requests { get; } = new();

    public bool IsDisabled() => Disabled;

    public bool CanRequestRating()
    {
        MayRequestAsked++;
        return MayRequest;
    }

    public void RequestRating(Action<RatingAnswer> answer) => Requests.Add(answer);

    public void DisableRatingRequests() => Disabled = true;

    /// <summary>Answers the latest request.</summary>
    public void Answer(RatingAnswer answer) => Requests[^1](answer);
}

public sealed class ScriptedMobileServices : IMobileServices
{
    public ScriptedAdvertising Ads { get; } = new();
    public ScriptedRatingPrompt Prompt { get; } = new();
    public int InitializeCalls { get; private set; }

    public bool IsInitialized { get; set; }

    public void Initialize()
    {
        InitializeCalls++;
        IsInitialized = true;
    }

    public IAdvertisingService Advertising => Ads;
    public IRatingPrompt RatingPrompt => Prompt;
}
