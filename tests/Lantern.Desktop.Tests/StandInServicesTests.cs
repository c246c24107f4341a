using Lantern.Desktop.Services;
using Lantern.Engine;
using Lantern.Game;

namespace Lantern.Desktop.Tests;

/// <summary>The desktop's advertising and rating-prompt stand-ins on the headless stage.</summary>
public sealed class StandInServicesTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "lantern-standins-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private DateTimeOffset _now = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    public StandInServicesTests()
    {
        _host = new HeadlessHost(dataDirectory: _data);
    }

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private Node? Shown(string name) =>
        _host.Stage.CollectDrawList().Select(i => i.Widget.Node).LastOrDefault(n => n.Name == name);

    private void Tap(string name) => Assert.True(_host.Tap(Shown(name) ?? throw new InvalidOperationException($"'{name}' is not shown")));

    private (DesktopAdvertising Ads, List<string> Events) StartedAds()
    {
        var services = new DesktopMobileServices();
        services.Initialize();
        var ads = (DesktopAdvertising)services.Advertising;
        var events = new List<string>();
        ads.RewardedAdCompleted += (_, _) => events.Add("rewarded completed");
        ads.RewardedAdSkipped += (_, _) => events.Add("rewarded skipped");
        ads.InterstitialAdCompleted += (_, _) => events.Add("interstitial completed");
        return (ads, events);
    }

    [Fact]
    public void AdvertisementsBecomeReadyAFewSecondsAfterTheStart()
    {
        var services = new DesktopMobileServices();
        _host.RunSeconds(10);
        Assert.False(services.Advertising.IsInterstitialAdReady());

        services.Initialize();
        Assert.False(services.Advertising.IsInterstitialAdReady());
        _host.RunSeconds((float)DesktopAdvertising.InterstitialDelay);
        Assert.True(services.Advertising.IsInterstitialAdReady());
        Assert.False(services.Advertising.IsRewardedAdReady());
        _host.RunSeconds((float)(DesktopAdvertising.RewardedDelay - DesktopAdvertising.InterstitialDelay));
        Assert.True(services.Advertising.IsRewardedAdReady());
    }

    [Theory]
    [InlineData(true, true, "rewarded completed")]
    [InlineData(true, false, "rewarded skipped")]
    [InlineData(false, true, "interstitial completed")]
    [InlineData(false, false, "interstitial completed")]
    public void ClosingThePlaceholderReportsByKindAndCountdown(bool rewarded, bool waitForEnd, string report)
    {
        var (ads, events) = StartedAds();
        _host.RunSeconds((float)DesktopAdvertising.RewardedDelay);

        if (rewarded) ads.ShowRewardedAd(); else ads.ShowInterstitialAd();
        var cover = Shown("cover")!;
        Assert.True(cover.TapBlocker);
        Assert.True(cover.Widget!.Depth >= 1000);
        Assert.False(ads.IsRewardedAdReady() || ads.IsInterstitialAdReady());

        if (waitForEnd) _host.RunSeconds(rewarded ? DesktopAdvertising.RewardedSeconds : DesktopAdvertising.InterstitialSeconds);
        else _host.Frame(30);
        Tap("close");
        Assert.Empty(events);

        _host.Frame();
        Assert.Equal(new[] { report }, events);
        Assert.Null(Shown("cover"));
    }

    [Fact]
    public void AShownKindIsReadyAgainAFewSecondsAfterItClosed()
    {
        var (ads, _) = StartedAds();
        _host.RunSeconds((float)DesktopAdvertising.RewardedDelay);
        ads.ShowRewardedAd();
        Tap("close");
        _host.Frame();

        Assert.False(ads.IsRewardedAdReady());
        Assert.True(ads.IsInterstitialAdReady());
        _host.RunSeconds((float)DesktopAdvertising.RewardedDelay);
        Assert.True(ads.IsRewardedAdReady());
    }

    [Fact]
    public void TheCountdownShowsAndEscapeClosesThePlaceholder()
    {
        var (ads, events) = StartedAds();
        _host.RunSeconds((float)DesktopAdvertising.RewardedDelay);
        ads.ShowRewardedAd();
        _host.Frame();
        Assert.Equal("5 秒", ((TextLabel)Shown("countdownLabel")!.Widget!).Text);
        _host.RunSeconds(DesktopAdvertising.RewardedSeconds);
        Assert.Equal("關閉並領取", ((TextLabel)Shown("close-caption")!.Widget!).Text);

        using var keys = EscapeKey.Attach(_host.Stage);
        _host.Press(Key.Escape);
        _host.Frame();
        Assert.Equal(new[] { "rewarded completed" }, events);
    }

    [Fact]
    public void TheCountdownAsksForAFrameOnlyWhenItsNumberChanges()
    {
        var (ads, _) = StartedAds();
        _host.RunSeconds((float)DesktopAdvertising.RewardedDelay);
        ads.ShowRewardedAd();
        var shown = new List<string>();
        var waits = new List<double>();
        for (var i = 0; i < 6 * 60; i++)
        {
            _host.Frame();
            var text = ((TextLabel)Shown("countdownLabel")!.Widget!).Text;
            if (shown.Count > 0 && shown[^1] == text) continue;
            shown.Add(text);
            waits.Add(_host.Stage.SecondsUntilChange);
        }

        Assert.Equal(new[] { "5 秒", "4 秒", "3 秒", "2 秒", "1 秒", "廣告播放完畢" }, shown);
        // between two numbers the window's loop may sleep: the next frame is due a second on
        Assert.All(waits.Skip(1).SkipLast(1), w => Assert.InRange(w, 1 - 2 / 60.0, 1 + 1e-6));
        Assert.Equal(double.PositiveInfinity, waits[^1]);
    }

    [Fact]
    public void ShowingWhatIsNotReadyShowsNothingAndReportsNothing()
    {
        var (ads, events) = StartedAds();
        ads.ShowRewardedAd();
        _host.Frame(2);
        Assert.Null(Shown("cover"));
        Assert.Empty(events);
    }

    private DesktopRatingPrompt Prompt() => new(now: () => _now);

    [Theory]
    [InlineData("rate", RatingAnswer.Rate)]
    [InlineData("refuse", RatingAnswer.Refuse)]
    [InlineData("postpone", RatingAnswer.Postpone)]
    [InlineData("feedback", RatingAnswer.Feedback)]
    public void ThePromptReportsTheChosenAnswerOnTheNextFrame(string button, RatingAnswer expected)
    {
        var prompt = Prompt();
        var answers = new List<RatingAnswer>();
        prompt.RequestRating(answers.Add);
        Assert.False(prompt.CanRequestRating());

        Tap(button);
        Assert.Empty(answers);
        _host.Frame();
        Assert.Equal(new[] { expected }, answers);
        Assert.Null(Shown("heading"));
    }

    [Fact]
    public void ARequestIsNotAllowedAgainWithinFiveMinutesAcrossRuns()
    {
        var prompt = Prompt();
        Assert.True(prompt.CanRequestRating());
        prompt.RequestRating(_ => { });
        Tap("postpone");

        _now += TimeSpan.FromMinutes(4);
        Assert.False(Prompt().CanRequestRating());
        var shownBefore = Shown("heading");
        Prompt().RequestRating(_ => throw new InvalidOperationException("no prompt may open now"));
        Assert.Equal(shownBefore, Shown("heading"));

        _now += TimeSpan.FromMinutes(1);
        Assert.True(Prompt().CanRequestRating());
    }

    [Fact]
    public void DisablingOutlivesTheRun()
    {
        Prompt().DisableRatingRequests();

        var next = Prompt();
        Assert.True(next.IsDisabled());
        Assert.False(next.CanRequestRating());
        Lantern.Game.Reading.ReaderFile.Flush();
        Assert.True((bool)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(_data, DesktopRatingPrompt.FileName)))!["disabled"]!);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"disabled\":\"yes\"}")]
    [InlineData("{\"lastRequest\":\"yesterday\"}")]
    [InlineData("[]")]
    [InlineData("{\"disabled\":true,\"disabled\":true}")]
    public void AnUnreadableStateFileCountsAsAFreshOne(string content)
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, DesktopRatingPrompt.FileName), content);

        var prompt = Prompt();
        Assert.False(prompt.IsDisabled());
        Assert.True(prompt.CanRequestRating());
        // kept beside the one written afresh, as the reader's other files are
        Assert.Equal(content, File.ReadAllText(Path.Combine(_data, DesktopRatingPrompt.FileName + ".bad")));
        prompt.DisableRatingRequests();
        Assert.True(Prompt().IsDisabled());
    }

    [Fact]
    public void EscapePutsTheRatingQuestionOff()
    {
        var answers = new List<RatingAnswer>();
        Prompt().RequestRating(answers.Add);
        using var keys = EscapeKey.Attach(_host.Stage);
        _host.Press(Key.Escape);
        _host.Frame();
        Assert.Equal(new[] { RatingAnswer.Postpone }, answers);
    }
}
