using Lantern.Engine;

namespace Lantern.Desktop.Services;

/// <summary>The desktop's mobile-services runtime: starts the advertising and rating-prompt stand-ins.</summary>
public sealed class DesktopMobileServices : IMobileServices
{
    private readonly DesktopAdvertising _advertising;
    private readonly DesktopRatingPrompt _ratingPrompt;

    public DesktopMobileServices(DesktopAdvertising? advertising = null, DesktopRatingPrompt? ratingPrompt = null)
    {
        _advertising = advertising ?? new DesktopAdvertising();
        _ratingPrompt = ratingPrompt ?? new DesktopRatingPrompt();
    }

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _advertising.Start();
    }

    public IAdvertisingService Advertising => _advertising;
    public IRatingPrompt RatingPrompt => _ratingPrompt;
}
