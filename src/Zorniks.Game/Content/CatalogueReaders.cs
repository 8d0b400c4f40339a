using Zorniks.Game.Content;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The Russian catalogue as it was read and checked before the start, for the start-up's first load.</summary>
    private List<CatalogueEntry>? _checkedRussian;

    /// <summary>Hands over the Russian catalogue read and checked before the start: the first <see cref="LoadJsonRU"/> plays it.</summary>
    internal void UseCheckedCatalogue(List<CatalogueEntry> russian) => _checkedRussian = russian;

    /// <summary>Builds the Russian catalogue from "mult.json" and sums the most points a player can score.</summary>
    internal void LoadJsonRU()
    {
        var entries = _checkedRussian ?? Catalogue.Load(_p.Resources, Catalogue.RussianFile, russian: true);
        _checkedRussian = null;
        Log("++++++++++++++++++");
        Log("++++++++++++++++++");
        MaxRecord = 0;
        questions = new QuestionList[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var q = new QuestionList { Question = e.Answer };
            // The most a level can give: every letter, and the squares' whole bonus.
            MaxRecord += q.Question.Length + SquareBonus;
            q.Insta = e.Caption;
            q.Avtor = e.Clue;
            q.ImageFile = e.Image;
            questions[i] = q;
        }
        Log("Кол-во уровней RUS" + questions.Length);
    }

    /// <summary>
    /// Builds the English catalogue from "mult2.json" (each level's answer and the clue line under its
    /// picture), reporting words that don't fit its keyboard.
    /// </summary>
    internal void LoadJsonENG()
    {
        var entries = Catalogue.Load(_p.Resources, Catalogue.EnglishFile, russian: false);
        questions = new QuestionList[entries.Count];
        int longWords = 0, wrongChars = 0;
        foreach (var e in entries)
        {
            if (e.Answer.Length > Catalogue.MaxAnswer)
            {
                Log("!!! длинное слов - " + e.Answer);
                longWords++;
            }
            if (HasForeignLetters(e.Answer, EnglishAzbuka))
            {
                Log("### зарубежные символы - " + e.Answer);
                wrongChars++;
            }
        }
        Log("++++++++++++++++++");
        Log("ДЛИННОЕ СЛОВО - " + longWords);
        Log("ОШИБОЧНЫЕ СИМВОЛЫ - " + wrongChars);
        Log("++++++++++++++++++");
        for (int i = 0; i < entries.Count; i++)
            questions[i] = new QuestionList { Question = entries[i].Answer, Avtor = entries[i].Clue, ImageFile = entries[i].Image, win = false };
        Log("Кол-во уровней ENG" + questions.Length);
    }

    /// <summary>
    /// Whether a word has a character that the keyboard's alphabet lacks: such a letter would
    /// stand alone on the keyboard and give the answer away.
    /// </summary>
    internal static bool HasForeignLetters(string word, string alphabet)
    {
        foreach (var ch in word.ToUpperInvariant())
            if (alphabet.IndexOf(ch) < 0) return true;
        return false;
    }
}
