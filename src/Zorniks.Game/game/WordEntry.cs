namespace Zorniks.Game;

public sealed partial class bukva
{
    /// <summary>A key tap: its letter goes into the first empty slot.</summary>
    public void ClickBukva(bool bust)
    {
    }

    /// <summary>A slot tap: its letter goes back to its key.</summary>
    public void ClickBukvaDisplay()
    {
    }

    /// <summary>The number of filled slots.</summary>
    public int CountBukv() => GM.enterCharacters.Count(c => c != GameManager.Empty);
}
