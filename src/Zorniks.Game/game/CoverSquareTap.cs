namespace Zorniks.Game;

public sealed partial class bukva
{
    /// <summary>A cover square tap: opens this square while the level's allowance lasts.</summary>
    public void HideKvadrat()
    {
    }
}
