using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.Desktop.Services;

/// <summary>
/// Advertisements without an advertising network. After the service starts, an interstitial
/// one is ready after <see cref="InterstitialDelay"/> seconds and a rewarded one after
/// <see cref="RewardedDelay"/>; once one has been shown, that kind is ready again the same time
/// after it closed. Showing one opens a full-screen placeholder with a countdown: closing a
/// rewarded one after the countdown completes it, before it skips it; closing an interstitial
/// one always completes it. The events reach the game through the stage's posted actions, on
/// the main thread, in the frame after the close.
/// </summary>
public sealed class DesktopAdvertising : IAdvertisingService
{
    public static readonly AdNetwork Network = new("desktop");
    public static readonly AdPlacement Placement = new("default");

    public const double InterstitialDelay = 4;
    public const double RewardedDelay = 8;
    public const float RewardedSeconds = 5;
    public const float InterstitialSeconds = 3;

    private readonly Func<Stage?> _stage;
    private double _interstitialReadyAt = double.PositiveInfinity;
    private double _rewardedReadyAt = double.PositiveInfinity;
    private AdPlaceholder? _showing;

    /// <param name="stage">The stage whose clock times readiness and on which the placeholder opens.</param>
    public DesktopAdvertising(Func<Stage?>? stage = null)
    {
        _stage = stage ?? (() => Platform.Stage);
    }

    public bool IsStarted { get; private set; }

    private double Now => _stage()?.Time ?? 0;

    /// <summary>Starts the readiness clocks.</summary>
    public void Start()
    {
        if (IsStarted) return;
        IsStarted = true;
        _interstitialReadyAt = Now + InterstitialDelay;
        _rewardedReadyAt = Now + RewardedDelay;
        Log.Info("advertising stand-in started");
    }

    public bool IsRewardedAdReady() => _showing == null && Now >= _rewardedReadyAt;

    public bool IsInterstitialAdReady() => _showing == null && Now >= _interstitialReadyAt;

    public void ShowRewardedAd() => Show(rewarded: true);

    public void ShowInterstitialAd() => Show(rewarded: false);

    public event Action<AdNetwork, AdPlacement>? RewardedAdCompleted;
    public event Action<AdNetwork, AdPlacement>? RewardedAdSkipped;
    public event Action<AdNetwork, AdPlacement>? InterstitialAdCompleted;

    private void Show(bool rewarded)
    {
        var stage = _stage();
        var ready = rewarded ? IsRewardedAdReady() : IsInterstitialAdReady();
        if (stage == null || !ready)
        {
            // a service that cannot show reports nothing
            Log.Info($"no {(rewarded ? "rewarded" : "interstitial")} advertisement is ready; nothing is shown");
            return;
        }
        var gems = rewarded ? Global.addGemByRewardVideo : Global.addGemByInterstitial;
        var seconds = rewarded ? RewardedSeconds : InterstitialSeconds;
        _showing = AdPlaceholderScreen.Show(stage, rewarded, gems, seconds, ended => Closed(stage, rewarded, ended));
    }

    private void Closed(Stage stage, bool rewarded, bool countdownEnded)
    {
        _showing = null;
        if (rewarded) _rewardedReadyAt = Now + RewardedDelay;
        else _interstitialReadyAt = Now + InterstitialDelay;
        var kind = rewarded ? (countdownEnded ? "rewarded completed" : "rewarded skipped") : "interstitial completed";
        stage.Post(() =>
        {
            Log.Info($"advertisement {kind}");
            // the subscribers are read when the event is delivered, not when the placeholder closed
            var handlers = rewarded
                ? countdownEnded ? RewardedAdCompleted : RewardedAdSkipped
                : InterstitialAdCompleted;
            handlers?.Invoke(Network, Placement);
        });
    }
}
