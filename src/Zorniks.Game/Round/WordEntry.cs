using System.Collections;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Game;

public sealed partial class bukva
{
    /// <summary>Seconds the wrong-word mark shows before the last letter goes back.</summary>
    public const float WrongWordPause = 0.7f;

    /// <summary>The colour of an empty answer slot.</summary>
    public static readonly Color32 EmptySlotColor = Style.SlotEmpty;

    /// <summary>Which entry of the controller's colour table a letter in slot p takes.</summary>
    private static readonly int[] SlotColorIndex = { 1, 2, 3, 4, 5, 6, 2, 1, 1, 2, 3, 4, 5, 6, 2, 1 };

    /// <summary>The colour-table entry of slot <paramref name="p"/> (0-based position in the answer).</summary>
    public static int SlotColor(int p) => SlotColorIndex[p % SlotColorIndex.Length];

    /// <summary>
    /// A key tap: its letter goes into the first empty slot; when that fills the word, the word is
    /// checked. <paramref name="bust"/> false is the letter hint's call (the slot comes from the
    /// controller's <c>indexbukva</c>, which names the same slot).
    /// </summary>
    public void ClickBukva(bool bust)
    {
        int length = GM.completeWord.Length;
        if (CountBukv() == length) return;

        Log("тестим");
        int p = FirstEmptySlot();
        GM.indexbukva = p;
        int slotIndex = p;
        if (!bust)
        {
            slotIndex = GM.indexbukva;
            Log(GM.indexbukva.ToString());
        }

        GM.PlaySnd(0, 1);
        PutInSlot(slotIndex);

        if (CountBukv() < length) return;

        var entered = new string(GM.enterCharacters);
        Log(entered);
        if (!string.Equals(entered, GM.completeWord, StringComparison.Ordinal))
        {
            Log("неправильно");
            Scene.Sequences.Start(Owner, Nepravilno(length - 1), nameof(Nepravilno));
            GM.PlaySnd(3, 1);
            return;
        }
        RightWord(length);
    }

    /// <summary>This key's letter goes into slot <paramref name="slotIndex"/>, and the key shows it is used.</summary>
    internal void PutInSlot(int slotIndex)
    {
        Owner.Require<Animator>().PlayState(AnimStates.Umen);
        var slotObj = GM.DisplayBukva[slotIndex];
        var slot = slotObj.Require<bukva>();
        slot.textbukv.Text = textbukv.Text;
        slot.index_bukva = Owner.SiblingIndex;
        GameManager.PaintSlot(slotObj, wrong: false);
        slot.textbukv.Color = GM.MasColor[SlotColor(slotIndex)];
        if (slotObj.Get<Animator>() is { } pop && pop.HasState(AnimStates.Pop)) pop.PlayState(AnimStates.Pop);
        GM.enterCharacters[slotIndex] = textbukv.Text[0];
        // indexbukva goes on naming the first empty slot (the slot count when the word is full).
        GM.indexbukva = CountFilledBeforeEmpty();
    }

    /// <summary>The word is right: points and coins, the picture uncovered, the solved presentation.</summary>
    private void RightWord(int length)
    {
        var q = GM.questions[GM.level];
        int points = length - GM.MinusBukva;
        Log("слово верно");
        q.Points = points;
        GM.ShowWordCoins(points);
        GM.OpenAllKvad();
        // The squares' bonus, then the word's own points: the count-up stores both at once, and
        // reports the new best once.
        int bonus = GM.PaySquareBonus(q);
        GM.NewRecord(points, Owner);
        GM.AR_Neverno.PlayState(AnimStates.Pravilno);
        GM.PlaySnd(2, 1);
        q.win = true;
        // The praise tells the points of this word in either language.
        GM.LabelOf(Names.Text_Molodec).Text = GM.lng == 1 ? "Молодец! Плюс " + (points + bonus) : "Well Done +" + (points + bonus);
        GM.AR_NewLevel.PlayState(AnimStates.NewLevel);
        int solved = GM.CoutWinLevel();
        GM.WordSolvedStatistics(GM.Unaided);
        GM.WordSolvedAchievements(solved);
        if (GM.Store.GetInt("rate") < 1 && (solved == 5 || solved == 10))
            GM.Pn_Rate.SetActive(true);
        // A solved level is progress the player must not lose to a crash: it reaches the store now.
        GM.SaveData();
    }

    /// <summary>A slot tap: its letter goes back to its key.</summary>
    public void ClickBukvaDisplay()
    {
        if (GM.questions[GM.level].win) return;
        if (index_bukva == -1)
        {
            Log("нету индекса");
            return;
        }
        if (given)
        {
            // A letter the hint gave stays: the slot only bobs to say so.
            Log("подсказанная буква остаётся");
            if (Owner.Get<Animator>() is { } bob && bob.HasState(AnimStates.Pop)) bob.PlayState(AnimStates.Pop);
            return;
        }
        GM.PlaySnd(1, 1);
        GM.KlavaChars[index_bukva].Require<Animator>().PlayState(AnimStates.Uvel);
        index_bukva = -1;
        GM.enterCharacters[Owner.SiblingIndex] = GameManager.Empty;
        textbukv.Text = "";
        GameManager.PaintSlot(Owner, wrong: false);
        Log("тестим2");
        GM.indexbukva = FirstEmptySlot();
        Log("Кол-во букв:" + CountBukv());
    }

    /// <summary>The number of filled slots.</summary>
    public int CountBukv() => GM.enterCharacters.Count(c => c != GameManager.Empty);

    private int CountFilledBeforeEmpty()
    {
        int i = Array.IndexOf(GM.enterCharacters, GameManager.Empty);
        return i < 0 ? GM.enterCharacters.Length : i;
    }

    /// <summary>The position of the first empty slot (the number of filled slots before it), logged as it goes.</summary>
    private int FirstEmptySlot()
    {
        int p = 0;
        foreach (var c in GM.enterCharacters)
        {
            Log("+ " + p);
            if (c == GameManager.Empty) break;
            p++;
        }
        Log(" начиная" + p);
        return p;
    }

    /// <summary>
    /// The wrong word: the mark shows and the slots shake and flash red; after a moment the last
    /// letter the player placed goes back (a letter the hint gave stays).
    /// </summary>
    private IEnumerator Nepravilno(int z)
    {
        GM.AR_Neverno.PlayState(AnimStates.Neverno);
        GM.FlashWrongWord(true);
        yield return Wait.Seconds(WrongWordPause);
        GM.FlashWrongWord(false);
        // The last slot, unless its letter was given: then the last one the player filled.
        int back = GM.DisplayBukva[z].Require<bukva>().given ? GM.LastPlayerSlot(z) : z;
        if (back >= 0) GM.DisplayBukva[back].Require<bukva>().ClickBukvaDisplay();
        else Log("нету индекса");
        // A right word typed during the pause owns the mark now; leave its tick alone.
        if (GM.questions[GM.level].win) yield break;
        GM.AR_Neverno.PlayState(AnimStates.Neverno, -1);
    }

    /// <summary>A small press of the tile that then hides its picture (kept for the tiles; nothing starts it yet).</summary>
    private IEnumerator AnimBukvaMini()
    {
        Owner.Require<Animator>().PlayState(AnimStates.Clava);
        yield return Wait.Seconds(0.5f);
        Owner.Require<Image>().Enabled = false;
    }

    private void Log(string line) => GM.P.Log.Log(line);
}

public sealed partial class GameManager
{
    /// <summary>The coin badge of the solved panel with the word's coins.</summary>
    internal void ShowWordCoins(int coins)
    {
        Pn_Moneta.SetActive(true);
        if (Pn_Moneta.FindDescendant(Names.Text_Moneta)?.Get<Label>() is { } text)
            text.Text = "+" + coins + (lng == 1 ? " энергии" : " energy");
    }
}
