using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game;

/// <summary>The eight achievements, by their index into the controller's <c>achivemas</c>.</summary>
public static class Achievement
{
    public const int FirstWord = 0, FiveWords = 1, TenWords = 2, TwentyFiveWords = 3, AllWords = 4,
        BattleWon = 5, NoHints = 6, Rich = 7;
    public const int Count = 8;
    /// <summary>The energy the rich player holds at once.</summary>
    public const int RichCoins = 1000;

    /// <summary>The title and what it takes, in Russian and in English.</summary>
    public static readonly (string Rus, string Eng, string RusHow, string EngHow)[] Texts =
    {
        ("Первое слово", "First word", "Отгадайте первое слово", "Solve your first word"),
        ("Пять слов", "Five words", "Отгадайте 5 слов", "Solve 5 words"),
        ("Десять слов", "Ten words", "Отгадайте 10 слов", "Solve 10 words"),
        ("Двадцать пять", "Twenty-five", "Отгадайте 25 слов", "Solve 25 words"),
        ("Все слова", "Every word", "Отгадайте все слова", "Solve every word"),
        ("Победа в битве", "Battle won", "Выиграйте битву", "Win a battle"),
        ("Без подсказок", "No help", "Слово без подсказок и открытых квадратов", "A word with no hint and no square opened"),
        ("Богач", "Rich", "Накопите 1000 энергии", "Hold 1000 energy"),
    };
}

public sealed partial class GameManager
{
    /// <summary>The stored key of an achievement: 1 unlocked here, 2 also known to the game services.</summary>
    private static string AchievementKey(string id) => "ach_" + id;

    public bool AchievementUnlocked(int id) => id >= 0 && id < achivemas.Length && Store.GetInt(AchievementKey(achivemas[id])) > 0;

    /// <summary>
    /// Unlocks achievement <paramref name="id"/> (an index into <see cref="achivemas"/>) once: it is
    /// kept in the store, a short notice tells the player, and the game services learn of it now
    /// when signed in, else at the next sign-in. Later calls do nothing.
    /// </summary>
    public void SetAchivka(int id)
    {
        if (id < 0 || id >= achivemas.Length || AchievementUnlocked(id)) return;
        var key = AchievementKey(achivemas[id]);
        Store.SetInt(key, 1);
        Log("Достижение " + achivemas[id]);
        var t = id < Achievement.Texts.Length ? Achievement.Texts[id] : (achivemas[id], achivemas[id], "", "");
        ShowNotice("Достижение: " + t.Item1 + "!", "Achievement: " + t.Item2 + "!");
        if (google_play) SendAchievement(achivemas[id]);
    }

    private void SendAchievement(string achievementId)
        => _p.GameServices.UnlockAchievement(achievementId, ok => { if (ok) Store.SetInt(AchievementKey(achievementId), 2); });

    /// <summary>Achievements unlocked before the sign-in reach the game services once signed in.</summary>
    private void SendUnlockedAchievements()
    {
        foreach (var id in achivemas)
            if (Store.GetInt(AchievementKey(id)) == 1) SendAchievement(id);
    }

    /// <summary>A word was solved: the achievements of the count of solved words, of a word solved unaided, of energy.</summary>
    internal void WordSolvedAchievements(int solved)
    {
        if (solved >= 1) SetAchivka(Achievement.FirstWord);
        if (solved >= 5) SetAchivka(Achievement.FiveWords);
        if (solved >= 10) SetAchivka(Achievement.TenWords);
        if (solved >= 25) SetAchivka(Achievement.TwentyFiveWords);
        if (solved == questions.Length) SetAchivka(Achievement.AllWords);
        if (Unaided) SetAchivka(Achievement.NoHints);
        RichAchievement();
    }

    /// <summary>The word of this level has had no letter bought and no square opened.</summary>
    internal bool Unaided => MinusBukva == 0 && CountBustBukva == 0 && max_kvad == 3;

    private void RichAchievement()
    {
        if (money >= Achievement.RichCoins) SetAchivka(Achievement.Rich);
    }

    /// <summary>
    /// The achievements button: the eight achievements, unlocked ones marked, whatever the
    /// sign-in; when signed in, those the game services hold are marked as well.
    /// </summary>
    public void ViewAchivki()
    {
        Scene.Get(Names.Pn_Achievements).SetActive(true);
        ShowAchievementsTab();
        ShowAchievements();
        if (!google_play) return;
        _p.GameServices.LoadAchievements(list =>
        {
            if (list == null) return;
            foreach (var id in list)
                if (achivemas.Contains(id) && Store.GetInt(AchievementKey(id)) != 2) Store.SetInt(AchievementKey(id), 2);
            ShowAchievements();
        });
    }

    private void ShowAchievements()
    {
        int got = 0;
        for (int i = 0; i < achivemas.Length && i < Achievement.Count; i++)
        {
            bool on = AchievementUnlocked(i);
            if (on) got++;
            OnlinePanels.ShowAchievement(Scene.Get(Names.AchievementRow + i), Achievement.Texts[i], on, lng);
        }
        LabelOf(Names.AchievementsCount).Text = got + " / " + Achievement.Count;
    }

    public void CloseAchievements() => Scene.Get(Names.Pn_Achievements).SetActive(false);
}
