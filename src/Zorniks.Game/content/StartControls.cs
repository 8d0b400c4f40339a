namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The start screen's picture carousel.</summary>
    public void Right_Game()
    {
    }

    /// <summary>The start screen's animation toggle.</summary>
    public void StartSpeed()
    {
    }

    /// <summary>The sound toggle.</summary>
    public void NoSound()
    {
    }
}
