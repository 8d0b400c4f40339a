using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The empty mark of an answer slot and of an unfilled key.</summary>
    public const char Empty = '0';

    /// <summary>Sets up the next unsolved level from <see cref="level"/> on, or the end state when all are solved.</summary>
    public void NewLevel()
    {
        MinusBukva = 0;
        text_insta.SetActive(true);
        Play_ReklamaGoogle_Big(ban_big, 4);
        if (banim) return;
        // The caption the level hint showed belongs to the level it solved.
        LabelOf(text_insta).Text = "";

        int n = questions.Length;
        if (level >= n) level = 0;
        record_add = 7;
        PlaySnd(7, 1);

        int solved = CoutWinLevel();
        Log("Кол-во верных ответов!" + solved);
        if (solved == n)
        {
            EndState();
            return;
        }

        int z = level;
        for (int tested = 0; tested < n && questions[z].win; tested++)
        {
            z++;
            Log("Текущий z " + z);
            if (z >= n)
            {
                z = 0;
                Log("Перематываем цикл");
            }
        }
        level = z;
        Log("Текущий левел " + questions[level].Question);
        // Coming back to a level the player has paid on keeps what was paid for.
        var round = RoundFor(questions[level]);
        record_add = round.SquareBonus;

        CountBustBukva = 0;
        text_insta2.Require<Label>().Text = questions[level].Avtor;
        Level_Number.Text = (lng == 1 ? "Уровень \n" : "Level \n") + (solved + 1) + "/" + n;

        CloseAllKvad();

        Scene.RemoveChildren(Display_roditel);
        Scene.RemoveChildren(Klava_roditel);

        LayOutWord(questions[level].Question);
        GiveBackLetters(round);

        // The keyboard comes back and the tick goes.
        AR_NewLevel.PlayState(AnimStates.NewLevel, -1);
        AR_Neverno.PlayState(AnimStates.Pravilno, -1);
    }

    /// <summary>The answer slots and the keyboard of a word, every slot empty.</summary>
    private void LayOutWord(string answer)
    {
        completeWord = answer.ToUpperInvariant();
        Level_Text.Text = completeWord;
        completeCharacters = completeWord.ToCharArray();
        LoadDisplay(completeCharacters);
        RandomizeKlava();
        LoadKlava(klava);
        enterCharacters = NewEmptyEntry(completeWord.Length);
    }

    private static char[] NewEmptyEntry(int length)
    {
        var a = new char[length];
        Array.Fill(a, Empty);
        return a;
    }

    /// <summary>Every level is solved: the completed-game panel and its best score.</summary>
    private void EndState()
    {
        ButReset.SetActive(true);
        bwin = true;
        Log("Игра пройдена!!!!");
        Pn_Win.SetActive(true);
        Log("Прошли игру" + record);
        LabelOf(Names.Text_Win).Text = lng == 1
            ? "Молодец! \n Набрали " + record + " очков \n из макс. " + MaxRecord
            : record + " points!";
        if (Store.GetInt("RecordWin") < record)
        {
            Store.SetInt("RecordWin", record);
            Log("Запишем новый рекорд");
            if (google_play)
                _p.GameServices.ReportScore(record, liderboard, _winReported ??= OnScoreReported);
        }
    }

    /// <summary>The next-level control.</summary>
    public void NewLevel2()
    {
        level += 1;
        NewLevel();
    }

    /// <summary>One answer slot per entry of <paramref name="words"/>.</summary>
    public void LoadDisplay(char[] words)
    {
        DisplayBukva = new SceneObject[words.Length];
        for (int i = 0; i < words.Length; i++)
        {
            test = Scene.Clone(PrefDisplay, Display_roditel);
            var b = test.Require<bukva>();
            b.textbukv_display = words[i];
            b.index_bukva = -1;
            DisplayBukva[i] = test;
        }
    }

    /// <summary>Fills <see cref="klava"/>: every letter of the answer, then distinct fillers that the answer lacks.</summary>
    private void RandomizeKlava()
    {
        RandomizeAzbuka(azbuka);
        klava = NewEmptyEntry(KeyCount);
        azbuka2.Clear();
        azbuka2.AddRange(azbuka);
        var rnd = _p.Random.Shared;
        int cursor = 0;
        foreach (var letter in completeWord)
        {
            while (klava[cursor] != Empty) cursor = rnd.Range(0, KeyCount);
            klava[cursor] = letter;
            azbuka2.Remove(letter);
        }
        for (int f = 0; f < KeyCount - completeWord.Length; f++)
        {
            while (klava[cursor] != Empty) cursor = rnd.Range(0, KeyCount);
            int pick = rnd.Range(0, azbuka2.Count);
            klava[cursor] = azbuka2[pick];
            azbuka2.RemoveAt(pick);
        }
    }

    /// <summary>Shuffles <paramref name="arr"/> in place with a new clock-seeded generator.</summary>
    private void RandomizeAzbuka(char[] arr)
    {
        var rnd = _p.Random.NewClockSeeded();
        for (int n = arr.Length; n >= 2; n--)
        {
            int k = rnd.Range(0, n);
            (arr[k], arr[n - 1]) = (arr[n - 1], arr[k]);
        }
    }

    /// <summary>One keyboard key per entry of <paramref name="words"/>.</summary>
    public void LoadKlava(char[] words)
    {
        Log("Загружаем клаву");
        KlavaChars = new SceneObject[words.Length];
        for (int i = 0; i < words.Length; i++)
        {
            test = Scene.Clone(PrefKlava, Klava_roditel);
            var b = test.Require<bukva>();
            b.textbukv.Text = words[i].ToString();
            test.Require<Image>().Color = Style.Key;
            KlavaChars[i] = test;
        }
    }
}
