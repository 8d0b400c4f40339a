using System.Collections;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>Seconds the right name shows after a right tap, and after the round's second wrong tap.</summary>
    public const float BattleRightWait = 1.0f, BattleDoubleWrongWait = 1.4f;
    /// <summary>The area and the name of a wrong tap.</summary>
    public static readonly Color32 BattleWrongColor = new(255, 0, 30, 255);

    public const string SndBattleWrong = "gameover2", SndBattleDoubleWrong = "gameover1";

    /// <summary>Whether the button is one of player 1's (else it is one of player 2's).</summary>
    private bool IsPlayer1(SceneObject? button) => Array.IndexOf(BattleButtons, button) is >= 0 and < BattleChoices;

    private bool IsPlayer2(SceneObject? button) => Array.IndexOf(BattleButtons, button) >= BattleChoices;

    /// <summary>A right tap: a point to the tapping player, no button reacts any more, the right name, the next round.</summary>
    public IEnumerator Pravilno()
    {
        if (IsPlayer1(ButDownNow))
        {
            Log("Выбрал 1 игрок");
            p1 += 1;
        }
        else if (IsPlayer2(ButDownNow))
        {
            Log("Выбрал 2 игрок");
            p2 += 1;
        }
        ShowBattleScore();
        foreach (var b in BattleButtons) b.Require<Button>().RemoveAllListeners();
        PlaySnd2(SndBattleTick);
        TextLevel.Text = questions[ibitva_otvat].Question;
        ShowMark(ButDownNow, right: true);
        yield return Wait.Seconds(BattleRightWait);
        BeginBitva();
    }

    /// <summary>
    /// A wrong tap: a point off the tapping player, whose buttons no longer react; the round
    /// goes on for the other player, or ends when both have tapped a wrong name.
    /// </summary>
    public IEnumerator NePravilno()
    {
        var tapped = ButDownNow;
        SceneObject? area = IsPlayer1(tapped) ? PnBitva1 : IsPlayer2(tapped) ? PnBitva2 : null;
        if (area != null)
        {
            area.Require<Image>().Color = BattleWrongColor;
            LabelOf(tapped!).Color = BattleWrongColor;
            var own = IsPlayer1(tapped) ? BattleButtons[..BattleChoices] : BattleButtons[BattleChoices..];
            foreach (var b in own) b.Require<Button>().RemoveAllListeners();
            if (area == PnBitva1) p1 -= 1;
            else p2 -= 1;
            ir += 1;
            ShowMark(tapped, right: false);
        }
        ShowBattleScore();
        if (ir == 2)
        {
            PlaySnd2(SndBattleDoubleWrong);
            TextLevel.Text = questions[ibitva_otvat].Question;
            yield return Wait.Seconds(BattleDoubleWrongWait);
            BeginBitva();
        }
        else if (ir == 1)
        {
            PlaySnd2(SndBattleWrong);
        }
    }

    /// <summary>A tick and a nod on a right name, a cross and a shake on a wrong one.</summary>
    private void ShowMark(SceneObject? button, bool right)
    {
        if (button == null) return;
        var mark = MarkOf(button);
        mark.Require<Image>().Sprite = right ? "Icons/check" : "Icons/cross";
        mark.SetActive(true);
        button.Get<Animator>()?.PlayState(right ? AnimStates.BitvaRight : AnimStates.BitvaWrong);
    }
}
