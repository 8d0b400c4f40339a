namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The interstitial counter's turn at a level set-up.</summary>
    public void Play_ReklamaGoogle_Big(string unit, int every)
    {
    }

    /// <summary>Shows the small top banner.</summary>
    public void Play_ReklamaGoogle_Mini(string unit)
    {
    }

    /// <summary>Hides the banner if one is shown.</summary>
    public void HideBanner()
    {
    }
}
