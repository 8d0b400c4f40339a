namespace Zorniks.Platform;

/// <summary>Advertising: a top banner, interstitials and rewarded videos, with events on the main thread.</summary>
public interface IAds
{
    void ShowBanner(string unitId);
    void HideBanner();
    bool BannerVisible { get; }
    void LoadInterstitial(string unitId);
    bool InterstitialLoaded { get; }
    void ShowInterstitial();
    void LoadRewarded(string unitId);
    bool RewardedLoaded { get; }
    void ShowRewarded();
    /// <summary>A rewarded video was watched to the end (reward type, amount).</summary>
    event Action<string, double>? Rewarded;
    event Action? RewardedClosed;
    event Action<string>? RewardedFailed;
}
