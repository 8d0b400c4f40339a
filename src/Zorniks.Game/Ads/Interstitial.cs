using Zorniks.Platform.Services;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>An interstitial whatever the counter says (leaving the battle); <paramref name="count"/> is not used.</summary>
    public void Play_ReklamaGoogle_Big2(string sban_big, int count = 0)
    {
        Log("создание баннера=" + sban_big);
        RequestInterstitial(sban_big);
    }

    /// <summary>A new interstitial, held as the newest, shown by <see cref="OnBigBannerLoaded"/> once it has loaded.</summary>
    private void RequestInterstitial(string unit)
    {
        if (AdsOff)
        {
            Log("реклама выключена");
            return;
        }
        BigBanner = _p.Ads.CreateInterstitial(unit);
        BigBanner.LoadAd(AdRequest.Empty);
        BigBanner.OnAdLoaded += OnBigBannerLoaded;
    }

    /// <summary>An interstitial has loaded: the newest one requested is shown.</summary>
    public void OnBigBannerLoaded(object? sender, EventArgs args) => BigBanner?.Show();
}
