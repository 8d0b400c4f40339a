namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The letter hint.</summary>
    public void BustBukva()
    {
    }
}
