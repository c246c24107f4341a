using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Menus;

public sealed class AdRewardTests : IDisposable
{
    private readonly MenuFixture _fx = new();
    private ScriptedAdvertising Ads => _fx.Services.Ads;

    public AdRewardTests() => _fx.LoadStoredState();

    public void Dispose() => _fx.Dispose();

    private string Caption(Node screen) =>
        screen.FindBehaviourInSubtree<StoreLayer>()?.rewardLabel.Text
        ?? screen.GetBehaviour<ModalMessage>()?.rewardLabel.Text
        ?? screen.GetBehaviour<ModalConfirm>()!.rewardLabel.Text;

    [Theory]
    [InlineData(true, true, "看廣告+3能力金元寶", "rewarded")]
    [InlineData(true, false, "看廣告+3能力金元寶", "rewarded")]
    [InlineData(false, true, "看廣告+1能力金元寶", "interstitial")]
    public void TheStoreOffersTheBestReadyKindAndItsButtonShowsIt(bool rewarded, bool interstitial, string caption, string shown)
    {
        Ads.RewardedReady = rewarded;
        Ads.InterstitialReady = interstitial;
        var store = _fx.Open(StoreScreen.Template);

        Assert.True(store.GetBehaviour<StoreLayer>()!.adReward.ActiveInHierarchy);
        Assert.Equal(caption, Caption(store));

        _fx.Tap("ad-button");
        Assert.Equal(new[] { shown }, Ads.Shown);
        // one offer starts at most one advertisement
        Assert.False(store.GetBehaviour<StoreLayer>()!.adReward.ActiveInHierarchy);
    }

    [Fact]
    public void TheOpenStoreOffersAnAdvertisementThatBecomesReadyAndOnlyOneOffer()
    {
        var store = _fx.Open(StoreScreen.Template);
        var part = store.GetBehaviour<StoreLayer>()!.adReward;
        Assert.False(part.ActiveInHierarchy);

        Ads.InterstitialReady = true;
        _fx.Host.RunSeconds(1.5f);
        Assert.True(part.ActiveInHierarchy);
        Assert.Equal("看廣告+1能力金元寶", Caption(store));
        // a rewarded one ready meanwhile is the better offer
        Ads.RewardedReady = true;
        _fx.Host.RunSeconds(1.5f);
        Assert.Equal("看廣告+3能力金元寶", Caption(store));

        _fx.Tap("ad-button");
        Assert.Equal(new[] { "rewarded" }, Ads.Shown);
        // taken: the store offers again only when it is shown again
        _fx.Host.RunSeconds(3);
        Assert.False(part.ActiveInHierarchy);
    }

    [Fact]
    public void NothingReadyLeavesTheOfferHiddenAndKeepsTheEarlierKind()
    {
        Ads.RewardedReady = true;
        var first = _fx.Open(MessageDialogScreen.Template, scale: 1.4f);
        _fx.Tap("ok");
        Ads.RewardedReady = false;

        var second = _fx.Open(MessageDialogScreen.Template, scale: 1.4f);
        var part = second.GetBehaviour<ModalMessage>()!.adReward;
        Assert.False(part.ActiveInHierarchy);
        Assert.False(_fx.IsShown("ad-button"));

        // the kind is not reset by an offer that found nothing
        AdHelper.ShowAd(part);
        Assert.Equal(new[] { "rewarded" }, Ads.Shown);
        Assert.True(first.IsDestroyed);
    }

    [Theory]
    [InlineData("rewarded", 23)]
    [InlineData("interstitial", 21)]
    [InlineData("skipped", 20)]
    public void TheServiceReportDecidesThePayment(string report, int gems)
    {
        Ads.RewardedReady = true;
        _fx.Open(StoreScreen.Template);
        var before = File.ReadAllText(_fx.SettingsFile);

        switch (report)
        {
            case "rewarded": Ads.CompleteRewarded(); break;
            case "interstitial": Ads.CompleteInterstitial(); break;
            default: Ads.SkipRewarded(); break;
        }

        Assert.Equal(gems, PlayerData.gemCount);
        Assert.Contains($"\"GemCount\":{gems}", _fx.ReadStored("Settings.json"));
        if (report == "skipped") Assert.Equal(before, File.ReadAllText(_fx.SettingsFile));
    }

    [Fact]
    public void TwoScreensOfferingAtOnceStillPayOnce()
    {
        Ads.RewardedReady = true;
        _fx.Open(StoreScreen.Template);
        _fx.Open(MessageDialogScreen.Template, scale: 1.4f);
        Assert.Equal((1, 1, 1), Ads.Subscriptions);

        Ads.CompleteRewarded();

        Assert.Equal(23, PlayerData.gemCount);
    }

    [Fact]
    public void TheFirstScreenHiddenUnsubscribesForBoth()
    {
        Ads.RewardedReady = true;
        _fx.Open(StoreScreen.Template);
        _fx.Open(MessageDialogScreen.Template, scale: 1.4f);

        _fx.Tap("ok");
        _fx.Host.Frame();
        Assert.Equal((0, 0, 0), Ads.Subscriptions);

        // the store's button still starts an advertisement, but its completion pays nothing
        _fx.Tap("ad-button");
        Assert.Equal(new[] { "rewarded" }, Ads.Shown);
        Ads.CompleteRewarded();
        Assert.Equal(20, PlayerData.gemCount);
    }

    [Fact]
    public void TheKindIsSharedByEveryScreen()
    {
        Ads.RewardedReady = true;
        _fx.Open(StoreScreen.Template);
        Ads.RewardedReady = false;
        Ads.InterstitialReady = true;
        var dialog = _fx.Open(MessageDialogScreen.Template, scale: 1.4f);
        Assert.Equal("看廣告+1能力金元寶", Caption(dialog));

        _fx.Tap("ok");
        // the store offered a rewarded one, but the latest offer chose interstitial
        _fx.Tap("ad-button");

        Assert.Equal(new[] { "interstitial" }, Ads.Shown);
    }

    [Fact]
    public void WithoutAServiceNothingIsOfferedAndNothingFails()
    {
        Platform.Current.Services = null;
        var store = _fx.Open(StoreScreen.Template);
        Assert.False(store.GetBehaviour<StoreLayer>()!.adReward.ActiveInHierarchy);
        _fx.Tap("return");
        _fx.Host.Frame();
        Assert.Empty(_fx.Host.Errors);
    }
}
