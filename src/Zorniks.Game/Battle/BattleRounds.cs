using System.Collections;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>Rounds of one battle.</summary>
    public const int BattleRounds = 11;
    /// <summary>Names offered on each player's buttons in a round.</summary>
    public const int BattleChoices = 4;
    /// <summary>
    /// The smallest catalogue that supplies a whole battle: level 0 never plays, each round uses
    /// up its right answer and the last round still needs four names.
    /// </summary>
    public const int BattleMinLevels = BattleRounds + BattleChoices;
    /// <summary>Seconds of each of the lead-in's three steps.</summary>
    public const float BattleLeadInStep = 1.0f;

    /// <summary>The battle's sounds.</summary>
    public const string SndBattleTick = "DM-CGS-21", SndBattleRound = "DM-CGS-46", SndBattleEnd = "aplodis";

    /// <summary>Player 1's area and player 2's area at the start of each round.</summary>
    public static readonly Color32 BattleColor1 = new(255, 191, 73, 255), BattleColor2 = new(17, 212, 0, 255);
    /// <summary>The colour of a choice button's name.</summary>
    public static readonly Color32 BattleNameColor = new(50, 50, 50, 255);

    /// <summary>The eight choice buttons: player 1's four, then player 2's four.</summary>
    internal SceneObject[] BattleButtons =>
        [bitva_but1, bitva_but2, bitva_but3, bitva_but4, bitva_but5, bitva_but6, bitva_but7, bitva_but8];

    /// <summary>The start screen's battle button: a new battle, from its lead-in.</summary>
    public void StartBitva2()
    {
        if (questions.Length < BattleMinLevels)
        {
            // Not enough pictures for eleven rounds of four names: say so and start nothing.
            Log("Мало уровней для битвы: " + questions.Length);
            PlaySnd(9, 1);
            Scene.Get(Names.BitvaNotice).Require<Animator>().PlayState(AnimStates.BitvaNotice);
            return;
        }
        firststart = true;
        StartBitva();
    }

    /// <summary>Opens the battle screen through its lead-in.</summary>
    public void StartBitva()
    {
        Log("старт");
        // A battle begins once: the lead-in of an earlier start, or the feedback of a battle left
        // during its wait, would otherwise set up a round in the middle of this lead-in.
        StopBattleSequences();
        _p.Sequences.Start(Owner, Pogotovkabitvi(), nameof(Pogotovkabitvi));
    }

    private void StopBattleSequences()
    {
        _p.Sequences.Stop(Owner, nameof(Pogotovkabitvi));
        _p.Sequences.Stop(Owner, nameof(Pravilno));
        _p.Sequences.Stop(Owner, nameof(NePravilno));
    }

    /// <summary>The lead-in: the screen, the picture's panel and the two players' areas come in one a second.</summary>
    public IEnumerator Pogotovkabitvi()
    {
        ButWin.SetActive(false);
        PnImageBit.SetActive(false);
        Pn_Bitva.SetActive(true);
        BitvaImage.SetActive(false);
        PnBitva1.SetActive(false);
        PnBitva2.SetActive(false);
        ClearBattleBoard();
        ShowCountdown(3);
        PlaySnd2(SndBattleTick);
        yield return Wait.Seconds(BattleLeadInStep);

        PnImageBit.SetActive(true);
        ShowCountdown(2);
        PlaySnd2(SndBattleTick);
        yield return Wait.Seconds(BattleLeadInStep);

        PnBitva1.SetActive(true);
        ShowCountdown(1);
        PlaySnd2(SndBattleTick);
        yield return Wait.Seconds(BattleLeadInStep);

        PnBitva2.SetActive(true);
        BitvaImage.SetActive(true);
        ShowCountdown(0);
        BeginBitva();
    }

    /// <summary>
    /// What the lead-in shows before the first round: no button takes a tap yet, and a new
    /// battle shows nothing of the last one (its names, marks, result and score).
    /// </summary>
    private void ClearBattleBoard()
    {
        foreach (var b in BattleButtons) b.Require<Button>().RemoveAllListeners();
        if (!firststart) return;
        foreach (var p in new[] { PanWin1, PanGame1, PanWin2, PanGame2 }) p.SetActive(false);
        foreach (var b in BattleButtons)
        {
            LabelOf(b).Text = "";
            MarkOf(b).SetActive(false);
        }
        PnBitva1.Require<Image>().Color = BattleColor1;
        PnBitva2.Require<Image>().Color = BattleColor2;
        TextLevel.Text = "";
        TextWin.Text = "";
    }

    /// <summary>The lead-in's count over the picture: 3, 2, 1, then nothing.</summary>
    private void ShowCountdown(int n)
    {
        var count = Pn_Bitva.FindDescendant(Names.BitvaCount);
        if (count == null) return;
        count.SetActive(n > 0);
        count.Require<Label>().Text = n.ToString();
    }

    /// <summary>Sets up the next round (after a reset when a new battle begins), or ends the battle after the eleventh.</summary>
    public void BeginBitva()
    {
        if (firststart)
        {
            PanWin1.SetActive(false);
            PanGame1.SetActive(false);
            PanWin2.SetActive(false);
            PanGame2.SetActive(false);
            levelbitva = 0;
            otveti.Clear();
            for (int i = questions.Length - 1; i >= 1; i--) otveti.Add(i);
            p1 = 0;
            p2 = 0;
            ShowBattleScore();
            ButWin.SetActive(false);
        }

        // Every sequence of the controller ends here, whichever feature started it; each of the
        // word round's leaves its level whole when cut off.
        _p.Sequences.StopAll(Owner);

        if (ir != 2) PlaySnd2(SndBattleRound);

        firststart = false;
        levelbitva += 1;
        if (levelbitva > BattleRounds)
        {
            EndBitva();
            return;
        }

        if (otveti.Count < BattleChoices)
        {
            // Only when the catalogue changed for a smaller one under a battle set up on the
            // hidden screen: no round can be laid out, and none is.
            Log("Мало ответов для раунда: " + otveti.Count);
            return;
        }

        ir = 0;
        TextLevel.Text = "Осталось " + (BattleRounds - levelbitva);
        Shuffle(otveti);
        PnBitva1.Require<Image>().Color = BattleColor1;
        PnBitva2.Require<Image>().Color = BattleColor2;

        ibitva_otvat = otveti[0];
        BitvaImage.Require<Image>().Sprite = "Sprites/" + questions[ibitva_otvat].ImageFile;

        mas_proverka.Clear();
        mas_proverka2.Clear();
        for (int i = 0; i < BattleChoices; i++)
        {
            mas_proverka.Add(otveti[i]);
            mas_proverka2.Add(otveti[i]);
        }
        Shuffle(mas_proverka);
        Shuffle(mas_proverka2);

        var buttons = BattleButtons;
        for (int k = 0; k < buttons.Length; k++)
        {
            var list = k < BattleChoices ? mas_proverka : mas_proverka2;
            int slot = k % BattleChoices;
            var button = buttons[k];
            var label = LabelOf(button);
            label.Text = questions[list[slot]].Question;
            label.Color = BattleNameColor;
            MarkOf(button).SetActive(false);
            var click = button.Require<Button>();
            click.RemoveAllListeners();
            // The name is read when the tap arrives.
            click.AddListener(() => Click_Proverka(list[slot], button));
        }

        otveti.RemoveAt(0);
    }

    /// <summary>After the eleventh round: applause, the new-battle button and the winner (player 2 on a tie).</summary>
    private void EndBitva()
    {
        PlaySnd2(SndBattleEnd);
        ButWin.SetActive(true);
        bool first = p1 > p2;
        (first ? PanWin1 : PanWin2).SetActive(true);
        (first ? PanGame2 : PanGame1).SetActive(true);
        (first ? PanWin1 : PanWin2).Get<Animator>()?.PlayState(AnimStates.BitvaWin);
        // A battle is won by more points than the other player, below zero too; a tie is won by
        // nobody, though the panel has to show one side.
        BattleStatistics(won: p1 != p2);
        if (p1 != p2) SetAchivka(Achievement.BattleWon);
    }

    /// <summary>The score line: player 1's points, four spaces, player 2's points.</summary>
    private void ShowBattleScore() => TextWin.Text = p1 + "    " + p2;

    /// <summary>
    /// Sattolo's shuffle with a new clock-seeded generator: every entry leaves its place, the
    /// result one single cycle.
    /// </summary>
    private void Shuffle(List<int> list)
    {
        if (list.Count == 0) return;
        var rnd = _p.Random.NewClockSeeded();
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = rnd.Range(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>A choice button's tap: <paramref name="id"/> is the level whose name it shows.</summary>
    public void Click_Proverka(int id, SceneObject iddd)
    {
        ButDownNow = iddd;
        Log(id.ToString() + ibitva_otvat);
        if (id == ibitva_otvat)
        {
            Log("Правильно");
            ir = 0;
            _p.Sequences.Start(Owner, Pravilno(), nameof(Pravilno));
        }
        else
        {
            Log("Не Правильно");
            _p.Sequences.Start(Owner, NePravilno(), nameof(NePravilno));
            Log("Не правильно");
        }
    }

    /// <summary>The mark (tick or cross) on a choice button.</summary>
    private static SceneObject MarkOf(SceneObject button) => button.FindDescendant(Names.BitvaMark)!;
}
