using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// The interstitial counter's turn at a level set-up: every (<paramref name="count"/> + 1)th
    /// call asks for an interstitial, which shows as soon as it has loaded.
    /// </summary>
    public void Play_ReklamaGoogle_Big(string sban_big, int count)
    {
        if (reklama_count != count)
        {
            reklama_count += 1;
            Log("пропускаем баннер");
            return;
        }
        Log("создание баннера=" + sban_big);
        RequestInterstitial(sban_big);
        reklama_count = 0;
    }

    /// <summary>
    /// Shows the top banner: a new banner view for the unit, loaded and shown as soon as it has
    /// loaded. The banner before it is taken away.
    /// </summary>
    public void Play_ReklamaGoogle_Mini(string sban_min)
    {
        Log("создание баннера=" + sban_min);
        if (AdsOff)
        {
            Log("реклама выключена");
            return;
        }
        NewBanner?.Destroy();
        NewBanner = _p.Ads.CreateBanner(sban_min);
        NewBanner.LoadAd(AdRequest.Empty);
        NewBanner.Show();
    }

    /// <summary>Hides the top banner if one has been created.</summary>
    public void HideBanner() => NewBanner?.Hide();
}
