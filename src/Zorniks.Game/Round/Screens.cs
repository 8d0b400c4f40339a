using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// Whether a panel that keeps the rest out of play is up (see <see cref="Panel.Modal"/>):
    /// each screen and panel says so where it is built. While one is, the game screen takes no
    /// typing, and no tap reaches it (the scene gives each a backdrop that catches taps).
    /// </summary>
    private bool ModalPanelUp()
    {
        foreach (var p in Scene.ActivePanels) if (p.Modal) return true;
        return false;
    }

    /// <summary>The play button: the game screen with the top banner.</summary>
    public void StartGame()
    {
        Play_ReklamaGoogle_Mini(ban_mini);
        Pn_Game.SetActive(true);
        // Nothing moves on a hidden screen: what was set going behind the start screen (the
        // keyboard coming back, the squares closing) is shown where it has got to by now.
        foreach (var o in Pn_Game.SelfAndDescendants())
            foreach (var c in o.Components)
                if (c is Animator { IsPlaying: true } an) an.Finish();
    }

    /// <summary>Leaves the game screen for the start screen.</summary>
    public void BackStart()
    {
        LabelOf(Names.Text_Record_Start).Text = ScoreAndProgressLine();
        Panel_Record.SetActive(false);
        if (!banim)
        {
            Pn_Game.SetActive(false);
            Pn_Start.SetActive(true);
        }
        HideBanner();
    }

    /// <summary>The battle panel's back button: the next battle starts afresh, with an interstitial.</summary>
    public void BackStart2()
    {
        Pn_Bitva.SetActive(false);
        firststart = true;
        Play_ReklamaGoogle_Big2(ban_big);
    }
}
