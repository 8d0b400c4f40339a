using System.Collections;
using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>What a letter hint costs.</summary>
    public const int LetterHintPrice = 3;
    /// <summary>The least balance with which a letter hint is sold (a balance of exactly the price is refused).</summary>
    public const int LetterHintMinBalance = 4;
    /// <summary>What the level hint costs (taken by the video reward).</summary>
    public const int LevelHintPrice = 30;

    /// <summary>
    /// The letter hint: the right letter of the first empty slot, from a key still in the
    /// keyboard, for 3 coins and one point of the solve; at most half the answer's letters per level.
    /// </summary>
    public void BustBukva()
    {
        if (!HasLevel || questions[level].win) return;
        if (money < LetterHintMinBalance)
        {
            Log("Нет денег!");
            PlaySnd(9, 1);
            AR_PnMomey.PlayState(AnimStates.InfoMoney);
            return;
        }
        if (CountBustBukva >= completeWord.Length / 2)
        {
            PlaySnd(9, 1);
            int most = completeWord.Length / 2;
            RefuseHint($"Больше букв на этом слове не дать: подсказка открывает не больше половины слова ({most} из {completeWord.Length}).",
                $"No more letters for this word: the hint gives at most half of it ({most} of {completeWord.Length}).");
            return;
        }

        int k = Array.IndexOf(enterCharacters, Empty);
        SceneObject? key = null;
        if (k >= 0 && k < completeWord.Length)
        {
            char wanted = completeWord[k];
            Log("Ищем букву: " + wanted);
            key = FreeKeyWith(wanted);
        }
        if (key == null)
        {
            // Every slot is full (a wrong word is on its way back) or the player's own letters hold
            // every key with the wanted letter: the hint would place nothing, so it is not sold.
            Log("Подсказке некуда поставить букву");
            PlaySnd(9, 1);
            RefuseHint("Подсказке некуда поставить букву: сначала уберите неверные буквы.",
                "The hint has nowhere to put a letter: take back the wrong letters first.");
            return;
        }

        // Counted before the key is pressed: when this letter completes the word, the solve is
        // judged inside the press and must already see the letter as bought.
        MinusBukva += 1;
        CountBustBukva += 1;
        money -= LetterHintPrice;
        Store.SetInt("Money", money);
        HintBoughtStatistics();
        Text_Money.Text = money.ToString();
        key.Require<bukva>().ClickBukva(false);
        // The bought letter stays where it was put, for the rest of the level.
        MarkGiven(k);
        PlaySnd(5, 1);
    }

    /// <summary>Whether this word has had all the letters the hint gives (half of it): the button shows a lock for its price.</summary>
    internal bool LetterHintsSpent => HasLevel && !questions[level].win && CountBustBukva >= completeWord.Length / 2;

    /// <summary>Says in the notice strip why the letter hint sold nothing.</summary>
    private void RefuseHint(string rus, string eng)
    {
        var text = lng == 1 ? rus : eng;
        Log("Сообщение: " + text);
        LabelOf(Names.HintNoticeText).Text = text;
        Scene.Get(Names.HintNotice).Require<Animator>().PlayState(AnimStates.HintNotice);
    }

    /// <summary>The first key, in keyboard order, that shows the letter and whose letter no slot holds.</summary>
    private SceneObject? FreeKeyWith(char letter)
    {
        var used = new HashSet<int>();
        foreach (var slot in Display_roditel.Children)
        {
            int i = slot.Require<bukva>().index_bukva;
            if (i >= 0) used.Add(i);
        }
        var keys = Klava_roditel.Children;
        for (int i = 0; i < keys.Count; i++)
            if (!used.Contains(i) && keys[i].Require<bukva>().textbukv.Text.Contains(letter))
                return keys[i];
        return null;
    }

    /// <summary>
    /// The level hint: solves the current level after a short pause (the video reward starts it,
    /// once the coins are taken). Stopped during the pause, it solves the level at once rather
    /// than not at all.
    /// </summary>
    public void Bust() => _p.Sequences.Start(Owner, EBust(), nameof(Bust), BustLevel);

    private IEnumerator EBust()
    {
        yield return Wait.Seconds(0.3f);
        BustLevel();
    }

    /// <summary>
    /// The level a level hint has been paid for and that is not yet shown solved: saved as solved
    /// from the moment of the payment, so that a game cut off before the solve keeps it.
    /// </summary>
    private QuestionList? _levelHintPaid;

    /// <summary>Solves the current level: the picture uncovered, the answer shown, no points or coins.</summary>
    public void BustLevel()
    {
        var paid = _levelHintPaid;
        _levelHintPaid = null;
        if (paid != null && !(HasLevel && questions[level] == paid))
        {
            // The player has left the level meanwhile: it stays solved, as it was paid for.
            paid.win = true;
            SaveData();
            return;
        }
        if (!HasLevel || questions[level].win) return;
        var q = questions[level];
        OpenAllKvad();
        PlaySnd(4, 1);
        AR_Neverno.PlayState(AnimStates.Pravilno);
        q.win = true;
        Pn_Moneta.SetActive(false);
        AR_NewLevel.PlayState(AnimStates.NewLevel);
        var slots = Display_roditel.Children;
        for (int k = 0; k < completeWord.Length && k < slots.Count; k++)
        {
            slots[k].Require<bukva>().textbukv.Text = completeWord[k].ToString();
            slots[k].Require<Image>().Color = Style.SlotFilled;
            // The entry matches what the slots show, so no key can add a letter to a solved word.
            if (k < enterCharacters.Length) enterCharacters[k] = completeWord[k];
        }
        Level_Image.Rotation = 0;
        LabelOf(Names.Text_Molodec).Text = lng == 0 ? "Can you do it without any hints?" : "Слабо без подсказки?)  ";
        text_insta.SetActive(true);
        LabelOf(text_insta).Text = q.Insta.Replace("vopros", "<color=red>" + q.Question + "</color>");
        // Solved is solved, even if the game is cut off before the next pause.
        SaveData();
    }

    /// <summary>The notice that the energy ran short.</summary>
    public void NoMOney() => AR_PnMomey.PlayState(AnimStates.InfoMoney);

    /// <summary>One step of the score bonus and a coin (the scene calls it by name).</summary>
    public void MoneyText()
    {
        record = Saturating.Add(record, record_add);
        Text_Record.Text = record.ToString();
        money = Saturating.Add(money, 1);
        Text_Money.Text = money.ToString();
    }
}
