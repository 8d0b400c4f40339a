/*
 * Starts the headless game through TestHost and checks how a level is chosen, laid out and, once
 * no level is left to solve, replaced by the win panel. Each test builds its own host, with its
 * own catalogue or saved progress where the case needs one, then reads the public state of the
 * game manager. Tests that call NewLevel for a fresh layout run Settle first, because a set-up is
 * refused while the squares are still moving. The default catalogue has five levels, so index 4 is
 * the last.
 */
using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;

namespace Zorniks.Game.Tests;

public class LevelSetupTests
{
    /// <summary>
    /// Picture names follow the position: two answers give "imga" and "imgb". Saved progress is
    /// matched by picture name, so a store built for these levels must use the same names.
    /// </summary>
    private static Lvl[] Levels(params string[] answers)
        => answers.Select((a, i) => new Lvl(a, "img" + (char)('a' + i), "clue " + i, "vopros")).ToArray();

    /// <summary>
    /// Checks made before Settle describe the layout at once; the picture is checked after it, when
    /// the squares have stopped. Nothing is entered yet, which shows as one '0' per letter and -1
    /// on each slot.
    /// </summary>
    [Fact]
    public void First_start_lays_out_the_first_level()
    {
        var h = new TestHost().Start();
        var gm = h.GM;
        Assert.Equal(0, gm.level);
        Assert.Equal("ПОВАР", gm.completeWord);
        Assert.Equal("ПОВАР", gm.Level_Text.Text);
        Assert.Equal(5, h.Slots.Count);
        Assert.Equal(14, h.Keys.Count);
        Assert.Equal("00000", new string(gm.enterCharacters));
        Assert.All(h.Slots, s => Assert.Equal(-1, s.Require<bukva>().index_bukva));
        Assert.Equal("ПОВАР".ToCharArray(), h.Slots.Select(s => s.Require<bukva>().textbukv_display));
        Assert.Equal("Уровень \n1/5", gm.Level_Number.Text);
        Assert.Equal("Готовит вкусно", h.Text(Names.text_insta2));
        Assert.Contains(7, h.Sounds());
        Assert.True(gm.banim);              // the squares are closing
        h.Settle();
        Assert.False(gm.banim);
        Assert.Equal("Sprites/cook", gm.Level_Image.Require<Image>().Sprite);
    }

    [Fact]
    public void Keyboard_of_ANNA_holds_its_letters_and_distinct_fillers()
    {
        // Fillers are drawn at random, so the rules are tried on 25 seeds; the first key must be
        // 'А' on each of them.
        for (int seed = 1; seed <= 25; seed++)
        {
            var h = new TestHost(ru: Levels("АННА", "КОТ"), seed: seed).Start();
            var keys = h.KeyLetters;
            Assert.Equal(14, keys.Length);
            Assert.Equal('А', keys[0]);
            Assert.Equal(2, keys.Count(c => c == 'А'));
            Assert.Equal(2, keys.Count(c => c == 'Н'));
            // АННА takes 4 of the 14 keys, repeats included, which leaves 10 fillers; these may
            // repeat neither each other nor a letter of the answer.
            var fillers = keys.Where(c => c != 'А' && c != 'Н').ToList();
            Assert.Equal(10, fillers.Count);
            Assert.Equal(10, fillers.Distinct().Count());
            Assert.All(fillers, c => Assert.Contains(c, GameManager.RussianAzbuka));
        }
    }

    [Fact]
    public void A_fourteen_letter_answer_fills_every_key()
    {
        // With 14 letters no key is left for a filler. Both sides are sorted because only the set
        // of letters matters here, not their places.
        const string word = "ДОСТОПРИМЕЧАТ";   // 13 letters + 1 below
        var h = new TestHost(ru: Levels(word + "Ь", "КОТ")).Start();
        Assert.Equal((word + "Ь").OrderBy(c => c), h.KeyLetters.OrderBy(c => c));
    }

    [Fact]
    public void Level_number_counts_solved_levels()
    {
        // The two-digit number and the closing "x" keep one name from sitting inside another, as
        // "p1" would in "p10"; saved progress is found by containment and would land on the wrong
        // level.
        var levels = Enumerable.Range(0, 30).Select(i => new Lvl("КОТ", $"p{i:00}x", "", "vopros")).ToArray();
        // Seven solved levels make the counter read 7 + 1 = 8, while the zero-based index of the
        // first unsolved level is 7.
        var store = TestHost.StoreWithProgress(levels.Take(7).Select(l => (l.Image, true, 3)).ToArray());
        var h = new TestHost(ru: levels, store: store).Start();
        Assert.Equal("Уровень \n8/30", h.GM.Level_Number.Text);
        Assert.Equal(7, h.GM.level);
    }

    public static IEnumerable<object[]> SearchCases => new[]
    {
        // solved levels, start level, expected level
        new object[] { new[] { 4 }, 4, 0 },           // last solved: wraps to the first
        new object[] { new[] { 0, 1 }, 0, 2 },
        new object[] { new[] { 2, 3, 4 }, 2, 0 },
        new object[] { Array.Empty<int>(), 5, 0 },     // past the end (NewLevel2 on the last level)
        new object[] { new[] { 0 }, 7, 1 },
    };

    [Theory, MemberData(nameof(SearchCases))]
    public void Level_search_moves_past_solved_levels_and_wraps(int[] solved, int start, int expected)
    {
        // Without Settle the squares would still be moving and NewLevel would keep the old word.
        var h = new TestHost().Start().Settle();
        foreach (var i in solved) h.GM.questions[i].win = true;
        h.GM.level = start;
        h.GM.NewLevel();
        Assert.Equal(expected, h.GM.level);
        Assert.Equal(h.GM.questions[expected].Question.ToUpperInvariant(), h.GM.completeWord);
    }

    /// <summary>
    /// Level 4 is not solved here, so a plain search from it would stay there; ending on 0 shows
    /// that NewLevel2 steps on first and then wraps.
    /// </summary>
    [Fact]
    public void NewLevel2_on_the_last_level_comes_back_to_the_first()
    {
        var h = new TestHost().Start().Settle();
        h.GM.level = 4;
        h.GM.NewLevel2();
        Assert.Equal(0, h.GM.level);
    }

    /// <summary>
    /// The refusal comes after part of the work: MinusBukva is zeroed and text_insta shown again,
    /// but the word and the keys stay. The level number keeps the value 3 set here while the word
    /// is still that of level 0.
    /// </summary>
    [Fact]
    public void Set_up_is_refused_while_the_squares_move()
    {
        var h = new TestHost().Start();
        Assert.True(h.GM.banim);
        h.GM.MinusBukva = 2;
        h.GM.text_insta.SetActive(false);
        var keysBefore = h.Keys.ToList();
        h.GM.level = 3;
        h.GM.NewLevel();
        Assert.Equal(0, h.GM.MinusBukva);
        Assert.True(h.GM.text_insta.Active);
        Assert.Equal(3, h.GM.level);
        Assert.Equal("ПОВАР", h.GM.completeWord);
        Assert.Equal(keysBefore, h.Keys);
    }

    [Theory]
    [InlineData(0, 57, 57)]       // first completion stores the score
    [InlineData(40, 57, 57)]      // a better one replaces it
    [InlineData(90, 57, 90)]      // a worse one does not
    public void Completing_the_catalogue(int storedRecordWin, int score, int expectedRecordWin)
    {
        var levels = Levels("КОТ", "ПЁС");
        // The two saved scores add up to the total under test: 30 + 27 = 57.
        var store = TestHost.StoreWithProgress(("imga", true, 30), ("imgb", true, score - 30));
        // For 0 the key is left out of the store, which is the state before any first completion.
        if (storedRecordWin > 0) store.SetInt("RecordWin", storedRecordWin);
        var h = new TestHost(ru: levels, store: store).Start();
        var gm = h.GM;
        Assert.True(gm.bwin);
        Assert.True(gm.Pn_Win.ActiveInHierarchy || gm.Pn_Win.Active);
        Assert.True(gm.ButReset.Active);
        Assert.Equal("Молодец! \n Набрали " + score + " очков \n из макс. 20", h.Text(Names.Text_Win));   // 3 + 3 letters and 7 + 7 of the squares
        Assert.Equal(expectedRecordWin, h.Store.GetInt("RecordWin"));
        Assert.Empty(h.Keys);        // the very first set-up found nothing to play
    }

    /// <summary>
    /// A level is already laid out when the last one is solved, so its keys must remain, unlike a
    /// start with nothing left to play. The score 57 beats the stored 0 and google_play is on, so
    /// it is also sent to the leaderboard and the success logged.
    /// </summary>
    [Fact]
    public void End_state_keeps_the_last_level_as_it_was()
    {
        var h = new TestHost().Start().Settle();
        var keys = h.Keys.ToList();
        foreach (var q in h.GM.questions) q.win = true;
        h.GM.record = 57;
        h.GM.Store.SetInt("RecordWin", 0);
        h.GM.google_play = true;
        h.GM.NewLevel();
        Assert.Equal(keys, h.Keys);
        Assert.Contains("score 57 zorniks-best-score", h.Services.Calls);
        Assert.Contains("Удачно добавлен в рейтинг", h.Log.Lines);
    }
}
