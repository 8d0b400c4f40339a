using System.Collections;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Game;

public sealed partial class bukva
{
    /// <summary>The name under which a tapped square's opening runs (owned by the square).</summary>
    public const string HideSequenceName = nameof(EHideKvadrat);

    /// <summary>
    /// A cover square tap: opens this square while the level's allowance lasts. A tap while the
    /// squares are still closing over a new level waits for them: the closing ends by giving the
    /// level its allowance, and then this square opens on it.
    /// </summary>
    public void HideKvadrat()
    {
        if (GM.SquaresClosing)
        {
            GM.OpenOnceClosed(Owner);
            return;
        }
        OpenOnAllowance();
    }

    /// <summary>Opens this square if the level's allowance has one left, else says that it is spent.</summary>
    internal void OpenOnAllowance()
    {
        if (GM.max_kvad <= 0)
        {
            GM.RefuseSquare(Owner);
            return;
        }
        GM.record_add -= GameManager.SquareCost;
        // Ended early, the square is gone at once, as it would be after its second.
        Scene.Sequences.Start(Owner, EHideKvadrat(), HideSequenceName, SquareGone);
        GM.max_kvad -= 1;
        GM.SquareOpened(Owner.SiblingIndex);
    }

    private IEnumerator EHideKvadrat()
    {
        GM.banim = true;
        Owner.Require<Animator>().PlayState(AnimStates.Kvad2);
        GM.PlaySnd(6, 1);
        yield return Wait.Seconds(1f);
        SquareGone();
    }

    private void SquareGone()
    {
        Owner.Require<Image>().Enabled = false;     // the square is gone and takes no more taps
        GM.banim = false;
    }
}
