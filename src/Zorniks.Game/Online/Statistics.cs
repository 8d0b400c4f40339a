using Zorniks.Game.Scenes;

namespace Zorniks.Game;

/// <summary>
/// The player's statistics, kept in the saved game under keys of their own: a save from before
/// they were counted has none of them and reads as nothing counted yet.
/// </summary>
public static class Statistic
{
    public const string Words = "stat_words";
    public const string Unaided = "stat_unaided";
    public const string Hints = "stat_hints";
    public const string Battles = "stat_battles";
    public const string BattlesWon = "stat_battles_won";
    /// <summary>The last day played, as a day number (days since 1 January 2000).</summary>
    public const string LastDay = "stat_last_day";
    public const string DaysInARow = "stat_days_row";

    public const int Count = 6;

    /// <summary>The rows of the statistics, in the panel's order: the title in Russian and English, and the icon.</summary>
    public static readonly (string Rus, string Eng, string Icon)[] Rows =
    {
        ("Слов отгадано", "Words solved", "Icons/check"),
        ("Без подсказок и квадратов", "With no hint and no square", "Icons/rate"),
        ("Подсказок куплено", "Hints bought", "Icons/letter_hint"),
        ("Битв сыграно", "Battles played", "Icons/battle"),
        ("Битв выиграно", "Battles won", "Icons/leaderboard"),
        ("Дней подряд", "Days in a row", "Icons/records"),
    };

    private static readonly DateTime Epoch = new(2000, 1, 1);

    /// <summary>The day number of a moment of the game's clock, by its local date.</summary>
    public static int DayNumber(DateTime now) => (int)(now.Date - Epoch).TotalDays;
}

public sealed partial class GameManager
{
    /// <summary>Adds one to a statistic in the store.</summary>
    private void CountStatistic(string key) => Store.SetInt(key, Saturating.Add(Store.GetInt(key), 1));

    /// <summary>
    /// The player plays today: the day after the last day played makes the run of days one
    /// longer, a day missed starts it again at one. A clock set back to before the last day
    /// changes nothing.
    /// </summary>
    internal void PlayedToday()
    {
        int today = Statistic.DayNumber(_p.Clock.Now);
        int last = Store.GetInt(Statistic.LastDay);
        if (today <= last && Store.GetInt(Statistic.DaysInARow) > 0) return;
        int row = today == last + 1 ? Saturating.Add(Store.GetInt(Statistic.DaysInARow), 1) : 1;
        Store.SetInt(Statistic.DaysInARow, row);
        Store.SetInt(Statistic.LastDay, today);
    }

    /// <summary>A word spelled: one more solved, and one more unaided when no letter was bought and no square opened.</summary>
    internal void WordSolvedStatistics(bool unaided)
    {
        CountStatistic(Statistic.Words);
        if (unaided) CountStatistic(Statistic.Unaided);
        PlayedToday();
    }

    /// <summary>A letter hint or a level hint was paid for.</summary>
    internal void HintBoughtStatistics()
    {
        CountStatistic(Statistic.Hints);
        PlayedToday();
    }

    /// <summary>A battle came to its end, won by one side or tied.</summary>
    internal void BattleStatistics(bool won)
    {
        CountStatistic(Statistic.Battles);
        if (won) CountStatistic(Statistic.BattlesWon);
        PlayedToday();
    }

    /// <summary>
    /// The values of the statistics in the panel's order. The run of days counts only while it
    /// goes on: once a whole day has passed unplayed it shows 0 until the player plays again.
    /// </summary>
    public int[] Statistics()
    {
        int today = Statistic.DayNumber(_p.Clock.Now);
        int row = Store.GetInt(Statistic.DaysInARow);
        if (today - Store.GetInt(Statistic.LastDay) > 1) row = 0;
        return
        [
            Store.GetInt(Statistic.Words), Store.GetInt(Statistic.Unaided), Store.GetInt(Statistic.Hints),
            Store.GetInt(Statistic.Battles), Store.GetInt(Statistic.BattlesWon), row,
        ];
    }

    /// <summary>The achievements panel's tab of the statistics; the other tab shows the achievements.</summary>
    public void ShowStatisticsTab() => ShowAchievementsTab(statistics: true);

    /// <summary>Shows one of the achievements panel's two tabs: the achievements or the statistics.</summary>
    public void ShowAchievementsTab(bool statistics = false)
    {
        OnlinePanels.ShowTab(Pn_Achievements, statistics);
        if (!statistics) return;
        var values = Statistics();
        for (int i = 0; i < Statistic.Count; i++)
            OnlinePanels.ShowStatistic(Scene.Get(Names.StatRow + i), Statistic.Rows[i], values[i], lng);
    }
}
