namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>Starts the whole catalogue again.</summary>
    public void ResetGame()
    {
    }
}
