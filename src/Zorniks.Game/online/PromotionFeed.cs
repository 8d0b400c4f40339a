namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>Starts the download of the promoted game in the background.</summary>
    private void StartPromotionFeed()
    {
    }
}
