/*
 * Covers moments when a level's solved state, its animation and the player's next action overlap.
 * The tests drive a TestHost by taps and by stepping time, so the step lengths decide which phase
 * of the animation is observed. They check that quitting or restarting keeps what was earned, that
 * the next level is refused while squares move, and that neither the next answer nor the old
 * language's word shows through.
 */
using Zorniks.Game.Scenes;

namespace Zorniks.Game.Tests;

public class SolvedWordTests
{
    [Fact]
    public void Quitting_during_a_count_up_pays_and_stores_the_words_coins()
    {
        var h = new TestHost().Play();
        int coins = h.GM.money;
        h.TapWord("ПОВАР");
        // Stops inside the count-up, so the sums below can be right only if quitting pays out what
        // was not yet counted.
        h.Step(0.3f);
        h.GM.OnApplicationQuit();
        // The word's 5 points and coins, and the squares' bonus of 7 with its coin.
        Assert.Equal(5 + GameManager.SquareBonus, h.GM.record);
        Assert.Equal(coins + 6, h.Store.GetInt("Money"));
        Assert.Equal(5 + GameManager.SquareBonus, h.Store.GetInt("Record"));
    }

    [Fact]
    public void Next_level_waits_until_the_picture_is_uncovered()
    {
        var h = new TestHost().Play();
        h.TapWord("ПОВАР");
        h.Step(0.5f);                       // the solved panel is in, the squares still open
        Assert.True(h.GM.banim);
        // Tap returns false when the button does not take it, and the level index staying 0
        // confirms that nothing advanced.
        Assert.False(h.Tap(Names.ButNext));
        Assert.Equal(0, h.GM.level);
        h.Step(1.0f);
        Assert.False(h.GM.banim);
        Assert.True(h.Tap(Names.ButNext));
        Assert.Equal(1, h.GM.level);
        Assert.Equal("ВРАЧ", h.GM.completeWord);
    }
}

public class NextLevelTransitionTests
{
    [Fact]
    public void The_next_answer_never_shows_on_the_fading_solved_panel()
    {
        var h = new TestHost().Play();
        h.TapWord("ПОВАР");
        h.Step(1.6f);
        var answer = h.GM.Level_Text.Owner;
        // Proves the label was fully visible beforehand, so the low opacity checked later comes
        // from the transition.
        Assert.Equal(1f, answer.EffectiveOpacity, 2);
        Assert.True(h.Tap(Names.ButNext));
        // The text changes at once, while the panel may still be fading, so the label itself must
        // be hidden from the first frame on.
        Assert.Equal("ВРАЧ", h.GM.Level_Text.Text);
        for (int i = 0; i < 30; i++)
        {
            h.Frame();
            Assert.True(answer.EffectiveOpacity < 0.01f, $"frame {i}: the next answer shows at opacity {answer.EffectiveOpacity}");
        }
    }
}

public class CrashSafetyTests
{
    [Theory]
    [InlineData(false)]   // spelled
    [InlineData(true)]    // solved by the level hint
    public void A_solved_level_survives_a_crash_before_any_pause(bool byHint)
    {
        var h = new TestHost().Play();
        // Both ways mark the level solved, but the hint earns nothing: 0 points against 5 + 7 = 12
        // for spelling.
        if (byHint) h.MustTap(Names.ButBustLevel).WatchVideo(); else h.TapWord("ПОВАР");
        h.Step(2f);   // the count-up is over; nothing paused or quit
        // A second host on the same store sees only what the first had already written, as after a
        // crash.
        var after = new TestHost(store: h.Store).Start();
        Assert.True(after.GM.questions[0].win);
        Assert.Equal(byHint ? 0 : 5 + GameManager.SquareBonus, after.GM.questions[0].Points);
        Assert.Equal(byHint ? 0 : 5 + GameManager.SquareBonus, after.GM.record);
        Assert.Equal(1, after.GM.level);
    }
}

public class LanguageSwitchTimingTests
{
    [Fact]
    public void Switching_language_while_the_squares_move_still_lays_out_the_new_languages_word()
    {
        var h = new TestHost().Start();
        // Nothing settles the host before this; waiting would end the movement that the test
        // needs.
        Assert.True(h.GM.banim);            // the first level's squares are still closing
        h.MustTap(Names.ButLang);
        Assert.Equal("COOK", h.GM.completeWord);
        Assert.Equal("Level \n1/5", h.GM.Level_Number.Text);
        Assert.All(h.KeyLetters, c => Assert.Contains(c, GameManager.EnglishAzbuka));
    }
}
