using Zorniks.Platform;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>Letters typed on the computer's keyboard play the word round.</summary>
    private void HandleTyping(InputState input)
    {
    }
}
