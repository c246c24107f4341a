using Lantern.Engine;
using Lantern.Game;

namespace Utilites;

/// <summary>
/// The glue between the screens that offer an advertisement (gem store, confirm and message
/// dialogs) and the advertising service: it picks the kind to offer, starts it, and pays the gems
/// when the service reports that one was watched.
/// </summary>
public static class AdHelper
{
    internal enum AdType { None, Interstitial, Rewarded }

    /// <summary>The kind chosen by the latest offer that found one ready; shown by <see cref="ShowAd"/>.</summary>
    private static AdType mAdType => GameState.Current.Part<AdState>().AdType;

    /// <summary>True while the three completion handlers are subscribed.</summary>
    private static bool HasAddEventHander => GameState.Current.Part<AdState>().HasAdEventHandler;

    // the service the handlers were subscribed to, so they leave the same one
    private static IAdvertisingService? mSubscribed => GameState.Current.Part<AdState>().AdSubscribed;

    private static IAdvertisingService? Service => Platform.Services?.Advertising;

    /// <summary>Chooses the kind to offer and returns the gems offered; 0 means no offer. Rewarded wins.</summary>
    public static int ShouldShowAdPart(Node? adReward)
    {
        var service = Service;
        if (service == null) return 0;
        if (service.IsRewardedAdReady())
        {
            adReward?.SetActive(true);
            GameState.Current.Part<AdState>().AdType = AdType.Rewarded;
            return Global.addGemByRewardVideo;
        }
        if (service.IsInterstitialAdReady())
        {
            adReward?.SetActive(true);
            GameState.Current.Part<AdState>().AdType = AdType.Interstitial;
            return Global.addGemByInterstitial;
        }
        return 0;
    }

    /// <summary>Starts the advertisement of the kind last offered and hides the offer.</summary>
    public static void ShowAd(Node adReward)
    {
        var service = Service;
        if (service != null)
        {
            if (mAdType == AdType.Interstitial) service.ShowInterstitialAd();
            else if (mAdType == AdType.Rewarded) service.ShowRewardedAd();
        }
        adReward.SetActive(false);
    }

    /// <summary>Subscribes the completion handlers, unless they are subscribed.</summary>
    public static void AddAdEventHandler()
    {
        if (HasAddEventHander) return;
        var service = Service;
        if (service == null) return;
        service.RewardedAdSkipped += AdvertisingOnRewardedAdSkipped;
        service.RewardedAdCompleted += AdvertisingOnRewardedAdCompleted;
        service.InterstitialAdCompleted += AdvertisingOnInterstitialAdCompleted;
        GameState.Current.Part<AdState>().AdSubscribed = service;
        GameState.Current.Part<AdState>().HasAdEventHandler = true;
    }

    /// <summary>Unsubscribes the completion handlers, unless they are not subscribed.</summary>
    public static void RemoveAdEventHandler()
    {
        if (!HasAddEventHander) return;
        var service = mSubscribed;
        if (service != null)
        {
            service.InterstitialAdCompleted -= AdvertisingOnInterstitialAdCompleted;
            service.RewardedAdSkipped -= AdvertisingOnRewardedAdSkipped;
            service.RewardedAdCompleted -= AdvertisingOnRewardedAdCompleted;
        }
        GameState.Current.Part<AdState>().AdSubscribed = null;
        GameState.Current.Part<AdState>().HasAdEventHandler = false;
    }

    private static void AdvertisingOnRewardedAdCompleted(AdNetwork network, AdPlacement placement)
    {
        PlayerData.AddGem(Global.addGemByRewardVideo);
        Global.director?.RefreshGemCount();
    }

    // a skipped rewarded advertisement earns nothing: the handler is empty on purpose, and kept so
    // that the service's three outcomes are subscribed and unsubscribed together
    private static void AdvertisingOnRewardedAdSkipped(AdNetwork network, AdPlacement placement)
    {
    }

    private static void AdvertisingOnInterstitialAdCompleted(AdNetwork network, AdPlacement placement)
    {
        PlayerData.AddGem(Global.addGemByInterstitial);
        Global.director?.RefreshGemCount();
    }

    /// <summary>The caption of an offer of <paramref name="gems"/> gems.</summary>
    public static string OfferCaption(int gems) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Global.rewardString, gems);

    /// <summary>The offer steps of a screen: subscribe first, then offer when something is ready.</summary>
    public static void RunOfferSteps(Node adReward, TextLabel rewardLabel)
    {
        AddAdEventHandler();
        var n = ShouldShowAdPart(adReward);
        if (n >= 1)
        {
            rewardLabel.Text = OfferCaption(n);
            adReward.SetActive(true);
        }
    }

    /// <summary>Whether the handlers are subscribed now.</summary>
    internal static bool IsSubscribed => HasAddEventHander;
}
