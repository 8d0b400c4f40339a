using Zorniks.Game.Scenes;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// Starts the whole catalogue again: every level unsolved (in memory and in the store), the
    /// score 0, play from the second level. Coins, the best completed-game score, the player and
    /// the bonus date stay.
    /// </summary>
    public void ResetGame()
    {
        ButReset.SetActive(false);
        Panel_Record.SetActive(false);
        bwin = false;

        Scene.RemoveChildren(Display_roditel);
        Scene.RemoveChildren(Klava_roditel);

        foreach (var q in questions) q.win = false;
        // Every level starts afresh: nothing bought on an earlier round comes back.
        ForgetRounds();
        SaveData();

        record = 0;
        Store.SetInt("Record", 0);
        LabelOf(Names.Text_Record_Start).Text = RecordLine();
        Text_Record.Text = "0";

        // Play goes on at the second level; its word is laid out at once. A catalogue of one
        // level has no second one: the set-up below brings play back to the first.
        level = 1;
        if (HasLevel) LayOutWord(questions[level].Question);
        AR_NewLevel.PlayState(AnimStates.NewLevel, -1);

        if (Pn_Win.Active) Pn_Win.SetActive(false);
        NewLevel();
    }
}
