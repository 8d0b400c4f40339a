namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>Shows an interstitial as soon as it has loaded.</summary>
    public void Play_ReklamaGoogle_Big2(string unit)
    {
    }
}
