using Zorniks.Game.Scenes;
using Zorniks.Platform;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// The panels that can lie over the game screen. While one of them is shown the game screen
    /// takes no typing, and no tap reaches it: the scene gives every one of them a backdrop that
    /// catches taps. The back key hides those marked <c>BackCloses</c> all at once; the others
    /// go with the screen they belong to (the completed game, the battle) or by themselves (the
    /// wait for a video).
    /// The record panel is not one of them: it has no button of its own, and the game screen's
    /// back button, which must stay in reach, is what puts it away (the back key closes it too).
    /// </summary>
    internal (SceneObject Panel, bool BackCloses)[] PanelsOverGame() =>
    [
        (Pn_Bigger, true), (Pn_Katalog, true), (Pn_MyGames, true), (Pn_Vopros, true), (Pn_Exit, true),
        (Pn_Rate, true), (Pn_Rate2, true), (Pn_NewGame, true), (Pn_Win, false), (Pn_Bitva, false),
        (MoneyHelp, false),
        (Pn_Name, true), (Pn_Liders, true), (Pn_Achievements, true),
    ];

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
