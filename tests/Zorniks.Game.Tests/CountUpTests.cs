using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game.Tests;

public class CountUpTests
{
    private static Lvl[] Levels(params string[] answers)
        => answers.Select((a, i) => new Lvl(a, "img" + (char)('a' + i), "clue " + i, "vopros")).ToArray();

    /// <summary>A settled game with a known score and balance, in store and memory.</summary>
    private static TestHost Ready(int record, int storedRecord, int money, int storedMoney, int recordWin = 0)
    {
        var store = new MemoryStore();
        store.SetInt("Record", storedRecord);
        store.SetInt("Money", storedMoney);
        if (recordWin > 0) store.SetInt("RecordWin", recordWin);
        var h = new TestHost(store: store).Play();
        h.GM.record = record;
        h.GM.money = money;
        h.Log.Lines.Clear();
        store.Writes.Clear();
        return h;
    }

    [Fact]
    public void A_solved_word_is_stored_at_once_and_counts_up_one_point_per_0_2_s()
    {
        var h = new TestHost().Play();
        var gm = h.GM;
        int coins = gm.money;
        h.TapWord("ПОВАР");

        // The score and coins are the player's, and in the store, from the solve on: the word's
        // 5 points and coins, and the squares' bonus of 7 with its coin.
        const int bonus = GameManager.SquareBonus;
        Assert.Equal((bonus + 5, coins + 6), (gm.record, gm.money));
        Assert.Equal(coins + 6, h.Store.GetInt("Money"));
        Assert.Equal(bonus + 5, h.Store.GetInt("Record"));

        // Mid-way between steps the label shows the bonus and 1 point at once, one more every 0.2 s.
        h.Step(0.1f);
        foreach (var expected in new[] { 1, 2, 3, 4, 5 })
        {
            Assert.Equal((bonus + expected).ToString(), gm.Text_Record.Text);
            Assert.Equal(bonus + 5, gm.record);
            h.Step(0.2f);
        }
        Assert.Equal(bonus + 5, gm.record);
        Assert.Equal(coins + 1 + 5, gm.money);
        Assert.Equal((coins + 6).ToString(), gm.Text_Money.Text);
        Assert.Equal(coins + 6, h.Store.GetInt("Money"));
        Assert.Equal(bonus + 5, h.Store.GetInt("Record"));
        Assert.Equal("Рекорд: 12", h.Text(Names.Text_Record_Start));
        var tail = h.Log.Lines.SkipWhile(l => l != "Отсчитываем рекорды5сейчас рекорд7").Where(l => l.StartsWith("Отсч") || l.StartsWith("Запишем")).ToList();
        Assert.Equal(new[] { "Отсчитываем рекорды5сейчас рекорд7", "Запишем новый рекорд", "Запишем деньги", "Отсчитываем рекорды5потом рекорд12" }, tail);
    }

    public static IEnumerable<object[]> StoredKeyCases => new[]
    {
        // record, stored Record, money, stored Money, z, Record written, Money written
        new object[] { 10, 12, 100, 100, 3, true, true },
        new object[] { 10, 13, 100, 100, 3, false, true },     // ends exactly at the best: nothing
        new object[] { 10, 12, 100, 150, 3, true, false },     // balance still below the stored one
        new object[] { 10, 12, 100, 103, 3, true, false },     // ends exactly at the stored balance
        new object[] { 10, 10, 100, 100, 0, false, false },    // nothing to add
    };

    [Theory, MemberData(nameof(StoredKeyCases))]
    public void New_best_and_balance_are_stored_only_when_strictly_greater(
        int record, int storedRecord, int money, int storedMoney, int z, bool recordWritten, bool moneyWritten)
    {
        var h = Ready(record, storedRecord, money, storedMoney);
        h.GM.google_play = true;
        h.GM.NewRecord(z);
        h.Step(z * 0.2f + 0.1f);

        Assert.Equal(record + z, h.GM.record);
        Assert.Equal(money + z, h.GM.money);
        Assert.Equal(recordWritten ? record + z : storedRecord, h.Store.GetInt("Record"));
        Assert.Equal(moneyWritten ? money + z : storedMoney, h.Store.GetInt("Money"));
        Assert.Equal(recordWritten, h.Log.Lines.Contains("Запишем новый рекорд"));
        Assert.Equal(moneyWritten, h.Log.Lines.Contains("Запишем деньги"));
        Assert.Equal(recordWritten, h.Services.Calls.Contains($"score {record + z} zorniks-best-score"));
        Assert.Equal(recordWritten, h.Log.Lines.Contains("Удачно добавлен в рейтинг"));
        Assert.DoesNotContain(h.Store.Writes, w => !w.StartsWith("Record=") && !w.StartsWith("Money="));
    }

    [Fact]
    public void Zero_points_finish_at_once()
    {
        var h = Ready(record: 7, storedRecord: 7, money: 50, storedMoney: 50);
        h.GM.Text_Record.Text = "7";
        h.GM.NewRecord(0);
        // No wait: the whole end ran inside the call.
        Assert.Equal(new[] { "Отсчитываем рекорды0сейчас рекорд7", "Отсчитываем рекорды0потом рекорд7" }, h.Log.Lines);
        Assert.Equal("Рекорд: 7", h.Text(Names.Text_Record_Start));
        Assert.Equal((7, 50), (h.GM.record, h.GM.money));
        Assert.Empty(h.Store.Writes);
    }

    [Theory]
    [InlineData(1, 0, "Рекорд: 12")]
    [InlineData(0, 0, "Record: 12")]
    [InlineData(1, 40, "Рекорд: 12, рекорд игры: 40")]
    [InlineData(0, 40, "Record: 12, record game: 40")]
    [InlineData(1, 1, "Рекорд: 12, рекорд игры: 1")]
    public void The_start_screen_record_line_after_the_count(int language, int recordWin, string line)
    {
        var h = Ready(record: 10, storedRecord: 0, money: 0, storedMoney: 0, recordWin: recordWin);
        h.GM.lng = language;
        h.GM.NewRecord(2);
        h.Step(0.5f);
        Assert.Equal(line, h.Text(Names.Text_Record_Start));
    }

    [Fact]
    public void Not_signed_in_a_new_best_is_stored_but_never_reported()
    {
        var h = Ready(record: 10, storedRecord: 0, money: 0, storedMoney: 0);
        h.GM.google_play = false;
        h.GM.NewRecord(2);
        h.Step(0.5f);
        Assert.Equal(12, h.Store.GetInt("Record"));
        h.GM.google_play = true;
        h.Step(1f);
        Assert.DoesNotContain(h.Services.Calls, c => c.StartsWith("score"));
    }

    [Fact]
    public void A_failed_report_is_not_logged_as_a_success()
    {
        var h = Ready(record: 10, storedRecord: 0, money: 0, storedMoney: 0);
        h.GM.google_play = true;
        h.Services.ReportSucceeds = false;
        h.GM.NewRecord(1);
        h.Step(0.3f);
        Assert.Contains("score 11 zorniks-best-score", h.Services.Calls);
        Assert.DoesNotContain("Удачно добавлен в рейтинг", h.Log.Lines);
        Assert.Equal(11, h.Store.GetInt("Record"));
    }

    [Fact]
    public void Two_count_ups_at_once_each_add_their_points_and_coins()
    {
        var h = Ready(record: 0, storedRecord: 0, money: 10, storedMoney: 10);
        h.GM.NewRecord(3);
        h.Step(0.25f);
        h.GM.NewRecord(2);
        h.Step(1f);
        Assert.Equal((5, 15), (h.GM.record, h.GM.money));
        Assert.Equal("5", h.GM.Text_Record.Text);
    }

    [Theory]
    [InlineData(1.25f, 7)]   // mid-count: the rest arrives at once
    [InlineData(1.55f, 8)]   // waiting after the last point: only the end steps are left
    [InlineData(2.0f, 8)]    // already done: nothing more
    public void The_next_level_removing_the_counting_key_keeps_every_point_and_coin(float after, int countedSoFar)
    {
        // Eight points take longer than the squares take to open, so the next level can come first.
        // The squares' bonus (no square opened: 7) and its coin came with the solve.
        const int bonus = GameManager.SquareBonus;
        var h = new TestHost(ru: Levels("МЛАДЕНЕЦ", "КОТ")).Play();
        var gm = h.GM;
        int coins = gm.money;
        h.TapWord("МЛАДЕНЕЦ");
        h.Step(after);
        Assert.False(gm.banim);
        Assert.Equal((bonus + countedSoFar).ToString(), gm.Text_Record.Text);

        h.MustTap(Names.ButNext);
        Assert.Equal("КОТ", gm.completeWord);
        Assert.Equal(bonus + 8, gm.record);
        Assert.Equal(gm.questions.Sum(q => q.Points), gm.record);
        Assert.Equal("15", gm.Text_Record.Text);
        Assert.Equal(coins + 9, gm.money);
        Assert.Equal((coins + 9).ToString(), gm.Text_Money.Text);
        Assert.Equal(coins + 9, h.Store.GetInt("Money"));
        Assert.Equal(bonus + 8, h.Store.GetInt("Record"));
        Assert.Single(h.Log.Lines, "Отсчитываем рекорды8потом рекорд15");

        h.Step(2f);
        Assert.Equal((bonus + 8, coins + 9), (gm.record, gm.money));
        Assert.Single(h.Log.Lines, "Отсчитываем рекорды8потом рекорд15");
    }

    [Theory]
    [InlineData(true, 15)]    // the picture is in both catalogues: its saved points (with the squares' bonus) come along once
    [InlineData(false, 0)]    // it is not: the English score has none of them
    public void A_language_switch_mid_count_leaves_the_new_score_as_restored(bool sharedPicture, int englishRecord)
    {
        var en = new[] { new Lvl("BABY", sharedPicture ? "imga" : "baby"), new Lvl("CAT", "cat") };
        var h = new TestHost(ru: Levels("МЛАДЕНЕЦ", "КОТ"), en: en).Play();
        var gm = h.GM;
        int coins = gm.money;
        h.TapWord("МЛАДЕНЕЦ");
        h.Step(1.25f);
        Assert.Equal((GameManager.SquareBonus + 7).ToString(), gm.Text_Record.Text);

        h.SwitchLanguage();
        Assert.Equal(englishRecord, gm.record);
        Assert.Equal(englishRecord.ToString(), gm.Text_Record.Text);
        Assert.Equal(coins + 9, gm.money);       // the coins of the word and the squares' coin are paid
        h.Step(2f);
        Assert.Equal(englishRecord, gm.record);
        Assert.Equal(gm.questions.Where(q => q.win).Sum(q => q.Points), gm.record);
    }
}
