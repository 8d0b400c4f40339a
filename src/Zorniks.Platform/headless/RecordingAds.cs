/*
 * Stands in for an ad network by adding a text line to Calls for each request and changing the
 * matching state in the same call. Loading sets a loaded flag and showing clears it, so the flag
 * reads true again only after another load or a direct set. Loads and shows raise no events; those
 * come from the Raise methods.
 */
namespace Zorniks.Platform;

/// <summary>
/// Ads that load at once and record every call; the test raises the video's events itself, as
/// the network would later.
/// </summary>
public sealed class RecordingAds : IAds
{
    public List<string> Calls { get; } = new();
    public bool BannerVisible { get; private set; }
    public bool InterstitialLoaded { get; set; }
    public bool RewardedLoaded { get; set; }
    public event Action<string, double>? Rewarded;
    public event Action? RewardedClosed;
    public event Action<string>? RewardedFailed;
    public void ShowBanner(string unitId) { Calls.Add($"banner {unitId}"); BannerVisible = true; }
    public void HideBanner() { Calls.Add("hide banner"); BannerVisible = false; }
    public void LoadInterstitial(string unitId) { Calls.Add($"load interstitial {unitId}"); InterstitialLoaded = true; }
    /// <summary>
    /// The flag is not checked first, so a show without a load is recorded too.
    /// </summary>
    public void ShowInterstitial() { Calls.Add("show interstitial"); InterstitialLoaded = false; }
    public void LoadRewarded(string unitId) { Calls.Add($"load rewarded {unitId}"); RewardedLoaded = true; }
    public void ShowRewarded() { Calls.Add("show rewarded"); RewardedLoaded = false; }
    public void RaiseRewarded(string type, double amount) => Rewarded?.Invoke(type, amount);
    public void RaiseClosed() => RewardedClosed?.Invoke();
    public void RaiseFailed(string why) => RewardedFailed?.Invoke(why);
}
