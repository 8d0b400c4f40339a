using Zorniks.Platform;

namespace Zorniks.Desktop;

/// <summary>
/// Ads on the desktop, for now without anything to show: no banner appears, nothing ever loads,
/// and asking for a rewarded video answers at once that there is none, so that a screen waiting
/// for one goes on.
/// </summary>
public sealed class DesktopAds : IAds
{
    public const string NoFill = "no fill";

    public bool BannerVisible => false;
    public bool InterstitialLoaded => false;
    public bool RewardedLoaded => false;

    public event Action<string, double>? Rewarded { add { } remove { } }
    public event Action? RewardedClosed { add { } remove { } }
    public event Action<string>? RewardedFailed;

    public void ShowBanner(string unitId) { }
    public void HideBanner() { }
    public void LoadInterstitial(string unitId) { }
    public void ShowInterstitial() { }
    public void LoadRewarded(string unitId) { }
    public void ShowRewarded() => RewardedFailed?.Invoke(NoFill);
}
