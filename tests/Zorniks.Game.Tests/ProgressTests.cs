/*
 * Checks that solved levels, points and the score pass through the key-value store intact, and
 * what start-up does with a record that matches no picture or can't be read. A test fills a store
 * or marks questions as won on the game manager, lets the game save, and reads the result from the
 * store or from a later run. Progress is one JSON text under "savedata", while money, records and
 * the bonus date have keys of their own. Restart hands the first host's store to a new host, so
 * what the second run knows must have come through storage. Start-up loads the record and can
 * write one too, so a store has to be filled before Start.
 */
using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game.Tests;

public class ProgressTests
{
    /// <summary>
    /// The words cycle through three, four and five letters (КОТ, КОТА, КОТАА) with i % 3. The
    /// picture names alone tell the levels apart, and the matching cases depend on them.
    /// </summary>
    private static Lvl[] Levels(params string[] images)
        => images.Select((img, i) => new Lvl("КОТ" + new string('А', i % 3), img, "clue", "vopros")).ToArray();

    /// <summary>A second run of the game on the store that the first one left.</summary>
    private static TestHost Restart(TestHost first, Lvl[]? ru = null) => new TestHost(ru: ru, store: first.Store).Start();

    /// <summary>
    /// Zero-based indexes into the default catalogue, which has five levels.
    /// </summary>
    public static IEnumerable<object[]> SolvedSets => new[]
    {
        new object[] { new[] { 4 } },              // the last level, the last entry of the stored list
        new object[] { new[] { 0, 4 } },
        new object[] { new[] { 1, 2, 3 } },
        new object[] { new[] { 0, 1, 2, 3, 4 } },
    };

    /// <summary>
    /// Marks the wins directly on the questions, so that only saving and loading are under test,
    /// not the solving of a word.
    /// </summary>
    [Theory, MemberData(nameof(SolvedSets))]
    public void Solved_levels_and_their_points_survive_a_pause_and_a_restart(int[] solved)
    {
        var h = new TestHost().Start().Settle();
        foreach (var i in solved)
        {
            h.GM.questions[i].win = true;
            // Points differ from level to level (level 0 gets 2, level 4 gets 6), so an entry
            // restored to the wrong level would show.
            h.GM.questions[i].Points = 2 + i;
        }
        // The pause is what writes the record here; no explicit SaveData call is made before the
        // restart.
        h.GM.OnApplicationPause(true);

        var again = Restart(h);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(solved.Contains(i), again.GM.questions[i].win);
            Assert.Equal(solved.Contains(i) ? 2 + i : 0, again.GM.questions[i].Points);
        }
        // The score is rebuilt from the restored points: for levels 0 and 4 it is 2 + 6 = 8.
        Assert.Equal(solved.Sum(i => 2 + i), again.GM.record);
        // Still one entry per level: loading and then saving must not append a second set to the
        // list.
        Assert.Equal(5, again.GM.dataBase.data.Count);
    }

    /// <summary>
    /// Pins the stored text character by character: key order, no spaces, lower-case booleans and
    /// escaped quotes and backslashes. A change of shape here also changes what players' existing
    /// saves are compared with.
    /// </summary>
    [Fact]
    public void The_stored_text_has_the_fixed_compact_shape()
    {
        // The first picture name holds both a quote and a backslash, so the exact text below also
        // fixes how they are escaped.
        var levels = new[] { new Lvl("КОТ", "cat \"Murka\" \\ 1"), new Lvl("ПЁС", "dog") };
        var h = new TestHost(ru: levels).Start();
        h.GM.questions[0].win = true;
        h.GM.questions[0].Points = 3;
        h.GM.SaveData();
        Assert.Equal("{\"data\":[{\"win\":true,\"level\":\"cat \\\"Murka\\\" \\\\ 1\",\"points\":3},{\"win\":false,\"level\":\"dog\",\"points\":0}]}",
            h.Store.GetString("savedata"));
        Assert.Equal("{\"data\":[]}", DataBaseWork.ToJson(new DataBaseClass()));

        // Takes the last save in the log, since start-up may have logged one before it. The line
        // straight after the marker must be the stored text itself.
        int at = h.Log.Lines.LastIndexOf("записываем");
        Assert.Equal(h.Store.GetString("savedata"), h.Log.Lines[at + 1]);

        var again = Restart(h, levels);
        Assert.True(again.GM.questions[0].win);
        Assert.Equal(3, again.GM.record);
        // Loading logs two markers and then the raw text, in that order. The comparison reads the
        // store after the restart, so start-up must also have left the text exactly as it was.
        var loading = again.Log.Lines.SkipWhile(l => l != "загружаем").Take(3).ToArray();
        Assert.Equal(new[] { "загружаем", "Грузим данные", h.Store.GetString("savedata") }, loading);
    }

    /// <summary>
    /// Round trip through ToJson and FromJson without a game. Only the text around the name is
    /// pinned, so the way a tab, an emoji or a Cyrillic letter is escaped may change as long as the
    /// name comes back equal.
    /// </summary>
    [Theory]
    [InlineData("plain_name-01")]
    [InlineData("a/b <c> & 'd' +e")]
    [InlineData("Пётр Первый")]
    [InlineData("tab\there, line\nthere")]
    [InlineData("quote \" and \\ backslash")]
    [InlineData("emoji 😀")]
    [InlineData("")]
    public void Any_picture_name_comes_back_from_the_stored_text_as_it_was(string name)
    {
        var record = new DataBaseClass();
        record.data.Add(new DataBase { win = true, level = name, points = 7 });
        var text = DataBaseWork.ToJson(record);
        Assert.StartsWith("{\"data\":[{\"win\":true,\"level\":\"", text);
        Assert.EndsWith("\",\"points\":7}]}", text);
        // Assert.Single returns the one entry, so this also proves that a name full of quotes or
        // separators did not split into several.
        var back = Assert.Single(DataBaseWork.FromJson(text).data);
        Assert.Equal((true, name, 7), (back.win, back.level, back.points));
    }

    /// <summary>
    /// A saved name belongs to the first catalogue picture that contains it as a substring. "tdo"
    /// is found only inside "hotdog" (index 2), while "dog" stops at index 1 although "hotdog"
    /// contains it too, so the score is 2 + 1 = 3. "bd" would appear only if "cab" and "dog" were
    /// joined, so it matches nothing.
    /// </summary>
    public static IEnumerable<object[]> MatchCases => new[]
    {
        // catalogue pictures, saved (picture, win, points), expected solved levels, expected score
        new object[] { new[] { "bobcat", "cat" }, new[] { ("cat", true, 3) }, new[] { 0 }, 3 },       // a longer name first takes it
        new object[] { new[] { "cat", "bobcat" }, new[] { ("cat", true, 3) }, new[] { 0 }, 3 },
        new object[] { new[] { "cat", "dog" }, new[] { ("lion", true, 5), ("dog", true, 4) }, new[] { 1 }, 4 }, // unknown picture dropped
        new object[] { new[] { "cat", "dog" }, new[] { ("cat", false, 9), ("dog", false, 4) }, new int[0], 0 },  // nothing solved
        new object[] { new[] { "cat", "dog" }, new[] { ("at", true, 2), ("o", true, 1) }, new[] { 0, 1 }, 3 },
        new object[] { new[] { "cat", "dog" }, new (string, bool, int)[0], new int[0], 0 },
        new object[] { new[] { "cab", "dog" }, new[] { ("bd", true, 2) }, new int[0], 0 },                // never across two names
        new object[] { new[] { "cat", "dog", "hotdog" }, new[] { ("tdo", true, 2), ("dog", true, 1) }, new[] { 1, 2 }, 3 },
    };

    /// <summary>
    /// Runs the cases through a real start, so matching, restoring the wins and summing the score
    /// are checked together.
    /// </summary>
    [Theory, MemberData(nameof(MatchCases))]
    public void Saved_entries_are_matched_by_the_first_picture_containing_their_name(
        string[] pictures, (string, bool, int)[] saved, int[] expectedSolved, int expectedScore)
    {
        var levels = Levels(pictures);
        var h = new TestHost(ru: levels, store: TestHost.StoreWithProgress(saved)).Start();
        // The indexes are collected in ascending order, so the expected lists in the cases must be
        // ascending as well.
        Assert.Equal(expectedSolved, Enumerable.Range(0, pictures.Length).Where(i => h.GM.questions[i].win));
        Assert.Equal(expectedScore, h.GM.record);
        // What the catalogue lacks is gone from the next save.
        h.GM.SaveData();
        // Only the case with the unknown picture saves a "lion"; there it shows that the save is
        // written from the catalogue and not from the old record.
        Assert.DoesNotContain("lion", h.Store.GetString("savedata"));
    }

    /// <summary>
    /// The entries carry 5 and 4 points without a win, so a score summed from points alone would
    /// give 9 instead of 0.
    /// </summary>
    [Fact]
    public void A_record_with_no_solved_entry_restores_nothing_and_the_score_stays_0()
    {
        var store = TestHost.StoreWithProgress(("cook", false, 5), ("doctor", false, 4));
        var h = new TestHost(store: store).Start();
        Assert.All(h.GM.questions, q => Assert.False(q.win));
        Assert.Equal(0, h.GM.record);
        Assert.Equal("0", h.GM.Text_Record.Text);
    }

    /// <summary>
    /// Besides broken JSON, these are valid JSON texts of the wrong shape: no list, a list that is
    /// a number, a bare array, a string for win, a number for the picture name, fractional points,
    /// and an entry that is no object. One bad field makes the whole text count as unreadable.
    /// </summary>
    public static IEnumerable<object[]> Unreadable => new[]
    {
        new object[] { "not json at all" },
        new object[] { "{\"data\":[{\"win\":true,\"level\":\"cook\",\"points\":5}" },        // cut short
        new object[] { "{}" },
        new object[] { "{\"data\":5}" },
        new object[] { "[{\"win\":true,\"level\":\"cook\",\"points\":5}]" },
        new object[] { "{\"data\":[{\"win\":\"yes\",\"level\":\"cook\",\"points\":5}]}" },
        new object[] { "{\"data\":[{\"win\":true,\"level\":7,\"points\":5}]}" },
        new object[] { "{\"data\":[{\"win\":true,\"level\":\"cook\",\"points\":5.5}]}" },
        new object[] { "{\"data\":[7]}" },
    };

    /// <summary>
    /// The text must be copied aside before start-up saves its fresh record, because that save
    /// replaces what "savedata" held.
    /// </summary>
    [Theory, MemberData(nameof(Unreadable))]
    public void An_unreadable_progress_text_restores_nothing_and_is_kept_aside(string text)
    {
        var store = new MemoryStore();
        store.SetString("savedata", text);
        var h = new TestHost(store: store).Start();

        Assert.All(h.GM.questions, q => Assert.False(q.win));
        Assert.Equal(0, h.GM.record);
        // The copy is the exact text, not a repaired or re-serialized one.
        Assert.Equal(text, h.Store.GetString("savedata_broken"));
        Assert.StartsWith("{\"data\":[{\"win\":false,\"level\":\"cook\"", h.Store.GetString("savedata"));   // start-up's fresh record
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Сохранённый прогресс не читается") && l.EndsWith("savedata_broken"));
    }

    /// <summary>
    /// Three starts share one store, and "savedata" is overwritten by hand before the second and
    /// third. Different broken texts get numbered keys in order, and a text already kept gets no
    /// new key.
    /// </summary>
    [Fact]
    public void A_second_unreadable_text_is_kept_beside_the_first_and_the_same_one_only_once()
    {
        var store = new MemoryStore();
        store.SetString("savedata", "first broken");
        new TestHost(store: store).Start();
        store.SetString("savedata", "second broken");
        new TestHost(store: store).Start();
        store.SetString("savedata", "second broken");       // found again (say the start was cut short before saving)
        var h = new TestHost(store: store).Start();

        Assert.Equal("first broken", store.GetString("savedata_broken"));
        Assert.Equal("second broken", store.GetString("savedata_broken_2"));
        Assert.False(store.HasKey("savedata_broken_3"));
        // The third start's log names the key that already holds the text, not a new one.
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Сохранённый прогресс не читается") && l.EndsWith("savedata_broken_2"));
    }

    public static IEnumerable<object[]> ResetCases => new[]
    {
        // language, stored best completed-game score, expected start-screen line
        new object[] { 1, 0, "Рекорд: 0" },
        new object[] { 1, 57, "Рекорд: 0, рекорд игры: 57" },
        new object[] { 0, 0, "Record: 0" },
        new object[] { 0, 57, "Record: 0, record game: 57" },
    };

    /// <summary>
    /// Reset clears wins and the running score but leaves money, the best completed-game score, the
    /// bonus date and the user id alone. Both languages run because the start screen's record line
    /// is worded separately.
    /// </summary>
    [Theory, MemberData(nameof(ResetCases))]
    public void Reset_starts_the_catalogue_again_from_the_second_level(int lng, int recordWin, string line)
    {
        // The whole catalogue is solved and the points add up to 22, the same as the stored
        // "Record", so the game counts as completed from the start.
        var store = TestHost.StoreWithProgress(("cook", true, 5), ("doctor", true, 4), ("pilot", true, 5), ("fairy", true, 3), ("judge", true, 5));
        store.SetInt("Money", 321);
        store.SetInt("Record", 22);
        var h = new TestHost(store: store).Start().Settle();
        var gm = h.GM;
        // The game starts in Russian here, so only the English cases need the switch.
        if (lng == 0) { h.MustTap(Names.ButLang); h.Settle(); }
        store.SetInt("RecordWin", recordWin);           // completing the catalogue at start-up stored its own
        h.MustTap(Names.ButPlay);
        Assert.True(gm.bwin);
        Assert.True(gm.Pn_Win.Active);
        // Read after Play has opened the win panel, so that the later comparison covers the reset
        // tap alone.
        int rwBefore = store.GetInt("RecordWin");
        var date = gm.loadBonusDate();
        var user = gm.user_id;

        Assert.True(h.Tap(Names.ButReset));

        Assert.All(gm.questions, q => Assert.False(q.win));
        Assert.DoesNotContain("\"win\":true", store.GetString("savedata"));
        Assert.Equal(5, DataBaseWork.FromJson(store.GetString("savedata")).data.Count);
        Assert.Equal(0, store.GetInt("Record"));
        Assert.Equal(0, gm.record);
        Assert.Equal("0", gm.Text_Record.Text);
        Assert.Equal(line, h.Text(Names.Text_Record_Start));
        // Index 1 is the second level: a reset does not go back to the first one.
        Assert.Equal(1, gm.level);
        Assert.Equal(gm.questions[1].Question.ToUpperInvariant(), gm.completeWord);
        // Slots and keys must be built anew for the new word, not left over from the last level
        // played.
        Assert.Equal(gm.completeWord.Length, h.Slots.Count);
        Assert.Equal(14, h.Keys.Count);
        // The character '0' marks a slot with no letter in it.
        Assert.All(gm.enterCharacters, c => Assert.Equal('0', c));
        Assert.Contains((AnimStates.NewLevel, -1f), gm.AR_NewLevel.History);
        Assert.False(gm.bwin);
        Assert.False(gm.Pn_Win.Active);
        Assert.False(gm.ButReset.Active);
        Assert.False(gm.Panel_Record.Active);
        Assert.True(gm.banim);                          // the set-up covers the picture again

        // From here on come the values that a reset must leave untouched.
        Assert.Equal(321, store.GetInt("Money"));
        Assert.Equal(rwBefore, store.GetInt("RecordWin"));
        Assert.Equal(date, gm.loadBonusDate());
        Assert.Equal(user, store.GetString("user_id"));
    }

    /// <summary>
    /// With a single level there is no index 1, so the reset must fall back to index 0 instead of
    /// running past the end.
    /// </summary>
    [Fact]
    public void Reset_of_a_one_level_catalogue_plays_that_level()
    {
        var levels = new[] { new Lvl("КОТ", "cat") };
        var h = new TestHost(ru: levels, store: TestHost.StoreWithProgress(("cat", true, 3))).Start().Settle();
        Assert.True(h.GM.bwin);
        h.MustTap(Names.ButPlay).MustTap(Names.ButReset);
        Assert.Equal(0, h.GM.level);
        Assert.Equal("КОТ", h.GM.completeWord);
        Assert.Equal(3, h.Slots.Count);
    }

    /// <summary>
    /// Covers an ordinary afternoon, a leap day at midnight, and the last second of a year, where
    /// any rounding up would change day, month and year at once.
    /// </summary>
    public static IEnumerable<object[]> BonusDates => new[]
    {
        new object[] { new DateTime(2027, 3, 9, 17, 45, 12), new DateTime(2027, 3, 9) },
        new object[] { new DateTime(2028, 2, 29, 0, 0, 0), new DateTime(2028, 2, 29) },
        new object[] { new DateTime(2026, 12, 31, 23, 59, 59), new DateTime(2026, 12, 31) },
    };

    /// <summary>
    /// Only year, month and day are stored, as three integers, so the time of day is lost on
    /// purpose of the format: 17:45:12 comes back as 00:00:00.
    /// </summary>
    [Theory, MemberData(nameof(BonusDates))]
    public void The_bonus_date_comes_back_as_that_day_at_midnight(DateTime saved, DateTime expected)
    {
        var h = new TestHost().Start();
        h.GM.saveBonusDate(saved);
        Assert.Equal((saved.Year, saved.Month, saved.Day), (h.Store.GetInt("year"), h.Store.GetInt("month"), h.Store.GetInt("day")));
        // Read by a restarted game, so the date comes from the store and not from a field of the
        // first run.
        Assert.Equal(expected, Restart(h).GM.loadBonusDate());
    }

    /// <summary>
    /// The default lies far in the past, so a player with no stored date has a last bonus day
    /// earlier than today.
    /// </summary>
    [Fact]
    public void With_no_stored_date_the_bonus_date_is_1_January_2000()
    {
        var h = new TestHost();                          // not started: the store is still empty
        Assert.Equal(new DateTime(2000, 1, 1), h.GM.loadBonusDate());
    }
}
