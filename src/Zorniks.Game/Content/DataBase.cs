namespace Zorniks.Game.Content;

/// <summary>The saved progress: one entry per catalogue level, in catalogue order.</summary>
public sealed class DataBaseClass
{
    public List<DataBase> data = new();
}

/// <summary>One level's saved progress.</summary>
public sealed class DataBase
{
    public bool win;
    /// <summary>The level's picture name.</summary>
    public string level = "";
    public int points;
}
