using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
namespace Zorniks.Platform.Services;

/// <summary>
/// Advertising, shaped like a phone advertising SDK: a banner view at the top of the screen,
/// interstitials made one per request, and the one rewarded-video object. Loads take time; every
/// event arrives later than the call that caused it, on the main thread, between frames.
/// </summary>
public interface IAds
{
    /// <summary>A banner view of the standard size at the top of the screen (<see cref="AdLayout.TopBanner"/>), not yet loaded.</summary>
    IBannerView CreateBanner(string unitId);
    /// <summary>A new interstitial for the ad unit, not yet loaded.</summary>
    IInterstitialAd CreateInterstitial(string unitId);
    /// <summary>The single rewarded-video object.</summary>
    IRewardedVideo RewardedVideo { get; }
}

/// <summary>Where the advertising draws on the 540×960 canvas, so that a screen can make room for it.</summary>
public static class AdLayout
{
    /// <summary>The standard top banner: the width of the canvas inside its margins, a strip at the top.</summary>
    public static readonly RectF TopBanner = new(16, 8, 508, 52);
}

/// <summary>An ad request with no options: no test devices, keywords, targeting or extras.</summary>
public sealed class AdRequest
{
    public static AdRequest Empty { get; } = new();
}

/// <summary>Why a load failed, such as "no fill".</summary>
public sealed class AdFailedEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward of a rewarded video: its type and amount as the ad unit gives them.</summary>
public sealed class AdReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>A banner view: it shows once it has loaded and has been asked to show, until hidden.</summary>
public interface IBannerView
{
    string UnitId { get; }
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    /// <summary>Takes the view away for good.</summary>
    void Destroy();
    bool IsLoaded { get; }
    /// <summary>Whether the player sees it now.</summary>
    bool Visible { get; }
}

/// <summary>A full-screen ad, shown at most once, after it has loaded.</summary>
public interface IInterstitialAd
{
    string UnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded { get; }
    /// <summary>Shows the ad if it has loaded and was not shown before; otherwise does nothing.</summary>
    void Show();
    event EventHandler? OnAdLoaded;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    event EventHandler? OnAdClosed;
}

/// <summary>
/// The rewarded video: load one for an ad unit, show it once loaded. The rewarded event comes
/// only when the player has watched it to the end; closing it earlier brings only the closed event.
/// </summary>
public interface IRewardedVideo
{
    void LoadAd(AdRequest request, string unitId);
    bool IsLoaded();
    void Show();
    event EventHandler? OnAdLoaded;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    event EventHandler? OnAdClosed;
    event EventHandler<AdReward>? OnAdRewarded;
    event EventHandler? OnAdLeftApplication;
}
