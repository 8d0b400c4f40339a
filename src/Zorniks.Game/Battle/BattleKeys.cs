using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// The digit-row keys of the choice buttons, in button order: 1 2 3 4 for player 1 at the
    /// left of the row, 7 8 9 0 for player 2 at its right.
    /// </summary>
    public static readonly int[] BattleKeys = [1, 2, 3, 4, 7, 8, 9, 0];

    /// <summary>
    /// Digit keys pressed this frame tap their choice buttons, each as a tap on it would: only a
    /// button in reach, through its binding of the moment, so a player locked out by a wrong
    /// name is locked out on the keyboard too.
    /// </summary>
    private void HandleBattleKeys(InputState input)
    {
        if (input.DigitKeys.Count == 0 || !Pn_Bitva.ActiveInHierarchy) return;
        Scene.Layout();
        var buttons = BattleButtons;
        foreach (var digit in input.DigitKeys)
        {
            int k = Array.IndexOf(BattleKeys, digit);
            if (k >= 0) TapIfReachable(buttons[k]);
        }
    }
}
