namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The number of solved levels.</summary>
    public int CoutWinLevel()
    {
        int n = 0;
        foreach (var q in questions) if (q.win) n++;
        return n;
    }
}
