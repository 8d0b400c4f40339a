/*
 * Checks what a start makes of the store it finds, and how progress gets back into it. A test
 * fills a MemoryStore where it needs earlier state, starts a TestHost on it, then compares the
 * game's fields, labels and stored keys. The store must be filled before Start, because the bonus,
 * record and progress are worked out there. The bonus tests also fix the clock, since the result
 * depends on the days between the stored date and today. The last tests follow the back key
 * through the panels and the saving on pause and quit.
 */
using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game.Tests;

public class StartupTests
{
    /// <summary>
    /// Carries a time of day on purpose: the stored date has only year, month and day, so
    /// comparisons use Today.Date.
    /// </summary>
    private static readonly DateTime Today = new(2026, 12, 29, 15, 30, 0);

    [Fact]
    public void First_start_on_a_fresh_device()
    {
        var h = new TestHost(now: Today).Start();
        var gm = h.GM;
        Assert.Equal(140, gm.money);
        // The starting 140 is held in memory only; a fresh start does not write it.
        Assert.False(h.Store.HasKey("Money"));
        Assert.Equal((2026, 12, 29), (h.Store.GetInt("year"), h.Store.GetInt("month"), h.Store.GetInt("day")));
        Assert.Equal("", h.Text(Names.bonustext));
        Assert.Equal(36, gm.user_id.Length);
        // The pattern of a random (version 4) GUID in lower case: 32 hex digits and 4 hyphens make
        // the 36 characters.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[0-9a-f]{4}-[0-9a-f]{12}$", gm.user_id);
        Assert.Equal(gm.user_id, h.Store.GetString("user_id"));
        Assert.Equal(-2 + 1, gm.reklama_count);         // −2 for a new player, and the first level's set-up has had its turn
        Assert.Equal("0", gm.Text_Record.Text);
        Assert.Equal("", h.Text(Names.Text_Record_Start));
        Assert.Equal(1, gm.lng);
        // Sorting by alphabet position makes the check independent of the order of the keys. A
        // missing, repeated or foreign letter still fails, as a foreign one gets index -1 and
        // sorts first.
        Assert.Equal(GameManager.RussianAzbuka, new string(gm.azbuka.OrderBy(c => GameManager.RussianAzbuka.IndexOf(c)).ToArray()));
        Assert.True(gm.Pn_Start.Active);
        Assert.False(gm.Pn_Game.Active);
        Assert.Equal("Icons/lang_ru", h.Obj(Names.Image_Lng).Require<Image>().Sprite);
    }

    public static IEnumerable<object[]> BonusCases => new[]
    {
        // stored date, expected days of bonus (0: none), whether the stored date becomes today
        new object[] { new DateTime(2026, 12, 26), 3, true },
        new object[] { new DateTime(2026, 12, 29), 0, false },
        new object[] { new DateTime(2026, 12, 28), 1, true },
        new object[] { new DateTime(2027, 1, 5), 0, false },   // clock set back: nothing, date kept
    };

    /// <summary>
    /// Each day since the stored date pays 150. From 26 to 29 December is 3 days, so 100 + 3 * 150
    /// = 550. The same day or a later stored date pays nothing and leaves the date alone.
    /// </summary>
    [Theory, MemberData(nameof(BonusCases))]
    public void Daily_bonus_by_stored_date(DateTime stored, int days, bool dateMoves)
    {
        var store = new MemoryStore();
        store.SetInt("Money", 100);
        store.SetInt("year", stored.Year); store.SetInt("month", stored.Month); store.SetInt("day", stored.Day);
        // An id is stored beforehand because a start without one writes a new one, which the check
        // of the writes below would reject.
        store.SetString("user_id", "11111111-2222-4333-8444-555555555555");
        // Taken after the set-up, so that Skip leaves only the writes made by the start itself.
        int writesBefore = store.Writes.Count;
        var h = new TestHost(store: store, now: Today).Start();

        Assert.Equal(100 + days * 150, h.GM.money);
        Assert.Equal(100 + days * 150, h.Store.GetInt("Money"));
        var expectedDate = dateMoves ? Today.Date : stored;
        Assert.Equal(expectedDate, h.GM.loadBonusDate());
        if (days > 0)
        {
            Assert.Contains("Бонус за " + days + " дня " + days * 150 + " энергии</color>", h.Text(Names.bonustext));
            Assert.StartsWith("\t<color=yellow>Каждый день бонус +150 энергии</color> \n <color=black>", h.Text(Names.bonustext));
            Assert.Contains(10, h.Sounds());
        }
        else
        {
            Assert.Equal("", h.Text(Names.bonustext));
            Assert.DoesNotContain(10, h.Sounds());
            // Nothing but the progress snapshot is written, and the day played for the statistics.
            Assert.All(store.Writes.Skip(writesBefore), w => Assert.True(w.StartsWith("savedata=") || w.StartsWith("stat_"), w));
        }
        Assert.Equal(0 + 1, h.GM.reklama_count);        // a returning player, after the first level's set-up
    }

    [Fact]
    public void A_stored_year_before_2018_counts_as_a_first_start()
    {
        var store = new MemoryStore();
        store.SetInt("year", 2017); store.SetInt("month", 5); store.SetInt("day", 9);
        var h = new TestHost(store: store, now: Today).Start();
        // The years since 2017 pay no bonus: the player gets the starting sum and the date moves
        // to today.
        Assert.Equal(140, h.GM.money);
        Assert.Equal(Today.Date, h.GM.loadBonusDate());
        Assert.Equal("", h.Text(Names.bonustext));
    }

    private static (Lvl[] levels, MemoryStore store) ThirtyLevelsSevenSolved()
    {
        // Two letters count the pictures in tens and units, giving distinct names: 0 is picaa, 10
        // is picba, 29 is piccj.
        var levels = Enumerable.Range(0, 30).Select(i => new Lvl("АБВГД", "pic" + (char)('a' + i / 10) + (char)('a' + i % 10), "clue", "vopros")).ToArray();
        // 7 solved levels worth 57 points in all.
        var pts = new[] { 5, 9, 8, 10, 7, 9, 9 };
        // Only the seven solved levels are in the save; the other 23 are absent from it and must
        // count as open.
        var store = TestHost.StoreWithProgress(levels.Take(7).Select((l, i) => (l.Image, true, pts[i])).ToArray());
        return (levels, store);
    }

    [Fact]
    public void Record_line_of_a_returning_player()
    {
        var (levels, store) = ThirtyLevelsSevenSolved();
        var h = new TestHost(ru: levels, en: levels, store: store).Start();
        Assert.Equal(57, h.GM.record);
        // The start screen's line adds the share solved: 7 of 30 is 23.3 %, shown as 23%.
        Assert.Equal("57", h.GM.Text_Record.Text);
        // The same look as on the way back from the game screen: the progress line in red.
        Assert.Equal("Рекорд: 57\n <color=red> 7 из 30 уровней (23%)</color>", h.Text(Names.Text_Record_Start));
    }

    [Fact]
    public void Record_line_with_a_completed_game()
    {
        var (levels, store) = ThirtyLevelsSevenSolved();
        // With a stored RecordWin the line shows that record in place of the levels solved, though
        // only 7 of 30 are.
        store.SetInt("RecordWin", 120);
        var h = new TestHost(ru: levels, en: levels, store: store).Start();
        Assert.Equal("Рекорд: 57, рекорд игры: 120", h.Text(Names.Text_Record_Start));
    }

    /// <summary>
    /// One press undoes one layer: first the catalogue over the game, then the game screen, then on
    /// the start screen it opens the exit panel without quitting.
    /// </summary>
    [Fact]
    public void Back_key_closes_panels_leaves_the_game_and_offers_to_exit()
    {
        var h = new TestHost().Start();
        var gm = h.GM;

        h.MustTap(Names.ButPlay);
        gm.Pn_Katalog.SetActive(true);
        h.PressBack();
        Assert.False(gm.Pn_Katalog.Active);
        Assert.True(gm.Pn_Game.Active);

        h.Settle();
        h.PressBack();
        Assert.False(gm.Pn_Game.Active);
        Assert.True(gm.Pn_Start.Active);

        h.PressBack();
        Assert.True(gm.Pn_Exit.Active);
        Assert.False(h.Shell.QuitRequested);

        // Set by hand here; with it true, the next press closes the exit panel and requests the
        // quit.
        gm.bexit = true;
        h.PressBack();
        Assert.False(gm.Pn_Exit.Active);
        Assert.True(h.Shell.QuitRequested);
    }

    [Fact]
    public void Pause_and_quit_save_the_progress()
    {
        var h = new TestHost().Start();
        h.GM.questions[2].win = true;
        h.GM.questions[2].Points = 5;
        h.GM.OnApplicationPause(true);
        Assert.Contains("{\"win\":true,\"level\":\"pilot\",\"points\":5}", h.Store.GetString("savedata"));
        // Changed after the pause, so the pause's snapshot cannot contain it and the quit has to
        // write again. Its points were never set, hence the 0 in the text.
        h.GM.questions[3].win = true;
        h.GM.OnApplicationQuit();
        Assert.Contains("{\"win\":true,\"level\":\"fairy\",\"points\":0}", h.Store.GetString("savedata"));
    }
}
