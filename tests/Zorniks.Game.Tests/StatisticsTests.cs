using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game.Tests;

/// <summary>The player's statistics: counted as the player plays, kept in the store, shown in the achievements panel.</summary>
public class StatisticsTests
{
    private static readonly string[] Keys =
        [Statistic.Words, Statistic.Unaided, Statistic.Hints, Statistic.Battles, Statistic.BattlesWon];

    /// <summary>What the player does, from the start screen, ending on the start screen again.</summary>
    private static readonly Dictionary<string, (Action<TestHost> Play, int[] Counted)> Plays = new()
    {
        ["a word spelled unaided"] = (h => Word(h, _ => { }), [1, 1, 0, 0, 0]),
        ["a word after a cover square"] = (h => Word(h, g => g.MustTap(Names.Kvad + 5)), [1, 0, 0, 0, 0]),
        ["a word with a letter bought"] = (h => Word(h, g => g.MustTap(Names.ButBustBukva)), [1, 0, 1, 0, 0]),
        ["two words, one with two letters bought"] = (h =>
        {
            Word(h, g => g.MustTap(Names.ButBustBukva).MustTap(Names.ButBustBukva));
            Word(h, _ => { });
        }, [2, 1, 2, 0, 0]),
        ["a letter bought, the word left"] = (h =>
        {
            h.MustTap(Names.ButPlay).Settle().MustTap(Names.ButBustBukva).MustTap(Names.ButBack);
        }, [0, 0, 1, 0, 0]),
        ["a letter refused for want of energy"] = (h =>
        {
            h.Store.SetInt("Money", GameManager.LetterHintPrice);
            h.GM.money = GameManager.LetterHintPrice;
            h.MustTap(Names.ButPlay).Settle().MustTap(Names.ButBustBukva).MustTap(Names.ButBack);
        }, [0, 0, 0, 0, 0]),
        // The level hint solves the level for the player: a hint bought, not a word spelled.
        ["a level hint by video"] = (h =>
        {
            h.MustTap(Names.ButPlay).Settle().MustTap(Names.ButBustLevel).WatchVideo();
            h.Step(1.5f);
            Assert.True(h.GM.questions[h.GM.level].win);
            h.MustTap(Names.ButNext).Settle().MustTap(Names.ButBack);
        }, [0, 0, 1, 0, 0]),
        ["a battle won"] = (h => Battle(h, "yyyyy222222"), [0, 0, 0, 1, 1]),
        ["a battle tied"] = (h => Battle(h, "y1111222222"), [0, 0, 0, 1, 0]),
        ["a battle left before its end"] = (h =>
        {
            h.InFirstRound();
            h.PlayRound('1');
            h.MustTap(Names.ButBitvaBack).Step(0.5f);
        }, [0, 0, 0, 0, 0]),
        ["two battles, the second won"] = (h =>
        {
            Battle(h, "xxxxxxxxxxx");
            Battle(h, "11111111111");
        }, [0, 0, 0, 2, 1]),
    };

    public static TheoryData<string> PlayCases() => new(Plays.Keys);

    [Theory, MemberData(nameof(PlayCases))]
    public void Each_thing_the_player_does_is_counted_once_in_the_store_and_the_panel(string name)
    {
        var (play, counted) = Plays[name];
        var h = Host();
        play(h);
        Assert.True(h.GM.Pn_Start.ActiveInHierarchy, "the play ends on the start screen");
        Assert.Equal(counted, Keys.Select(k => h.Store.GetInt(k)));
        Assert.Equal(counted.Append(1), Panel(h));
    }

    /// <summary>
    /// The days the game is started on, counted from the first, and the run of days in a row
    /// after each start: the next day makes it longer, the same day changes nothing, a day
    /// missed starts it again, and a clock set back leaves it alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 1, 2 }, new[] { 1, 1, 2, 3 })]
    [InlineData(new[] { 0, 1, 3, 4 }, new[] { 1, 2, 1, 2 })]
    [InlineData(new[] { 0, 1, 0, 2 }, new[] { 1, 2, 2, 3 })]
    [InlineData(new[] { 0, 30 }, new[] { 1, 1 })]
    public void Days_in_a_row_follow_the_days_the_game_is_played_on(int[] days, int[] rows)
    {
        // A save from before the statistics: they read as nothing counted.
        var store = TestHost.StoreWithProgress(("cat0", true, 3));
        for (int i = 0; i < days.Length; i++)
        {
            var h = Host(store, HeadlessPlatform.DefaultNow.AddDays(days[i]));
            Assert.Equal(rows[i], store.GetInt(Statistic.DaysInARow));
            Assert.Equal(new[] { 0, 0, 0, 0, 0, rows[i] }, Panel(h));
        }
    }

    [Fact]
    public void A_game_left_running_over_midnight_counts_the_new_day_when_played_on_it()
    {
        var h = Host();
        h.Clock.Now = h.Clock.Now.Date.AddDays(1).AddMinutes(5);
        Word(h, _ => { });
        Assert.Equal(2, h.Store.GetInt(Statistic.DaysInARow));
        Assert.Equal(2, Panel(h)[5]);
        h.MustTap(Names.ButAchievementsClose);

        // Two midnights later, unplayed: the run is over, and the panel says so until the next word.
        h.Clock.Now = h.Clock.Now.AddDays(2);
        Assert.Equal(0, Panel(h)[5]);
        h.MustTap(Names.ButAchievementsClose).MustTap(Names.ButBitva);
        h.Step(GameManager.BattleLeadInStep * 3 + 0.05f);
        foreach (var round in "11111111111") h.PlayRound(round);
        h.MustTap(Names.ButBitvaBack).Step(0.5f);
        Assert.Equal(1, Panel(h)[5]);
    }

    [Fact]
    public void The_statistics_show_without_the_server_in_the_language_of_the_moment()
    {
        var h = Host();
        Assert.False(h.GM.google_play);
        Panel(h);
        Assert.Equal("Слов отгадано", Title(h, 0));
        Assert.Equal("Дней подряд", Title(h, 5));
        Assert.False(h.Obj(Names.AchievementRow + 0).ActiveInHierarchy);
        h.MustTap(Names.ButTabAchievements);
        Assert.True(h.Obj(Names.AchievementRow + 0).ActiveInHierarchy);
        Assert.False(h.Obj(Names.StatRow + 0).ActiveInHierarchy);
        h.MustTap(Names.ButAchievementsClose).MustTap(Names.ButLang);
        Panel(h);
        h.Frame();
        Assert.Equal("Words solved", Title(h, 0));
        Assert.Equal("Days in a row", Title(h, 5));
        Assert.Equal("Statistics", h.Obj(Names.ButTabStats).FindDescendant(Names.Text)!.Require<Label>().Text);
        // The panel opens on the achievements, whichever tab it was closed on.
        h.MustTap(Names.ButAchievementsClose).MustTap(Names.ButAchievements);
        Assert.True(h.Obj(Names.AchievementRow + 0).ActiveInHierarchy);
        Assert.False(h.Obj(Names.StatRow + 0).ActiveInHierarchy);
    }

    private static TestHost Host(MemoryStore? store = null, DateTime? now = null)
        => new TestHost(ru: Tests.Battle.Levels(), en: Tests.Battle.EnglishLevels(), store: store, now: now,
                        settings: new GameSettings { NoAds = true }).Start().Settle();

    /// <summary>Plays the next level to its solve: <paramref name="help"/> first, then the rest of the word spelled, then back.</summary>
    private static void Word(TestHost h, Action<TestHost> help)
    {
        h.MustTap(Names.ButPlay).Settle();
        help(h);
        string word = h.GM.completeWord;
        h.TapWord(word[h.SlotLetters.TakeWhile(c => c != '_').Count()..]);
        Assert.True(h.GM.questions[h.GM.level].win);
        h.Step(1.5f);
        h.MustTap(Names.ButNext).Settle().MustTap(Names.ButBack);
    }

    private static void Battle(TestHost h, string plan)
    {
        h.InFirstRound();
        foreach (var round in plan) h.PlayRound(round);
        Assert.True(h.GM.ButWin.ActiveInHierarchy);
        h.MustTap(Names.ButBitvaBack).Step(0.5f);
    }

    /// <summary>Opens the statistics as a player does and reads the numbers shown, in the panel's order.</summary>
    private static int[] Panel(TestHost h)
    {
        if (!h.GM.Pn_Achievements.ActiveInHierarchy) h.MustTap(Names.ButAchievements);
        h.MustTap(Names.ButTabStats);
        Assert.True(h.Obj(Names.StatsList).ActiveInHierarchy);
        return Enumerable.Range(0, Statistic.Count)
            .Select(i => int.Parse(h.Obj(Names.StatRow + i).FindDescendant("Value")!.Require<Label>().Text)).ToArray();
    }

    private static string Title(TestHost h, int i) => h.Obj(Names.StatRow + i).FindDescendant("Title")!.Require<Label>().Text;
}
