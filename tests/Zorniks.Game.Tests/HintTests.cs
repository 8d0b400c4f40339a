/*
 * Checks the two hints a player can buy. The letter hint fills the first empty slot with its right
 * letter for 3 coins, and is refused when the balance is under 4, when half the answer's letters
 * are already bought, when no slot is empty or when no free key shows the letter. The level hint
 * goes through a video, waits a short moment and then solves the whole level without points. Tests
 * press the controls through TestHost, then compare coins, the counters MinusBukva and
 * CountBustBukva, slots, sounds and log; a refusal must leave coins and counters as they were.
 */
using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

public class HintTests
{
    /// <summary>The game screen in front, the first level ready to play, with that many coins.</summary>
    private static TestHost Playing(int money, Lvl[]? ru = null)
    {
        // Coins are set and sounds cleared only after the game screen has settled, so tests can
        // compare the full list of sounds with exactly what their own presses caused.
        var h = new TestHost(ru: ru).Start().MustTap(Names.ButPlay).Settle();
        h.GM.money = money;
        h.Audio.Played.Clear();
        return h;
    }

    /// <summary>
    /// The answer under test becomes level 0, and КОТ gives the catalogue a second level.
    /// </summary>
    private static Lvl[] OneLevel(string answer) => new[] { new Lvl(answer, "one"), new Lvl("КОТ", "two") };

    /// <summary>Taps the first key in the keyboard that shows the letter and no slot holds.</summary>
    private static void TapKey(TestHost h, char letter)
    {
        // index_bukva is the index of the key a slot holds. Skipping those keys matters for
        // answers with a repeated letter, such as АННА, where the first matching key may already
        // be used.
        var used = h.Slots.Select(s => s.Require<bukva>().index_bukva).ToHashSet();
        var key = h.Keys.Select((k, i) => (k, i)).First(x => !used.Contains(x.i) && x.k.Require<bukva>().textbukv.Text == letter.ToString()).k;
        Assert.True(h.TapObject(key));
    }

    /// <summary>
    /// An empty slot is written as an underscore, so the string also shows positions: РО___ means
    /// slots 0 and 1 are filled.
    /// </summary>
    private static string SlotLetters(TestHost h) => string.Concat(h.Slots.Select(s => s.Require<bukva>().textbukv.Text is "" ? "_" : s.Require<bukva>().textbukv.Text));

    /// <summary>
    /// The price is 3, yet a balance of exactly 3 is refused; at 4 the sale goes through and leaves
    /// 1. A level hint bought with 5 coins would leave 5 - 30 = -25, which must be refused like any
    /// low balance.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(0, false)]
    [InlineData(-25, false)]       // a level hint may leave the balance below 0
    [InlineData(100, true)]
    public void The_letter_hint_is_sold_from_a_balance_of_4(int money, bool sold)
    {
        var h = Playing(money);
        var gm = h.GM;
        // The default of -1 tells a balance that was never stored from a stored 0, so a refused
        // hint that writes to the store is noticed.
        int storedBefore = h.Store.GetInt("Money", -1);

        h.MustTap(Names.ButBustBukva);

        if (sold)
        {
            // The new balance must reach three places at once: the controller, the store and the
            // label.
            Assert.Equal(money - 3, gm.money);
            Assert.Equal(money - 3, h.Store.GetInt("Money"));
            Assert.Equal((money - 3).ToString(), gm.Text_Money.Text);
            Assert.Equal((1, 1), (gm.MinusBukva, gm.CountBustBukva));
            Assert.Equal(5, h.Sounds().Last());
            Assert.DoesNotContain(AnimStates.InfoMoney, gm.AR_PnMomey.History.Select(x => x.State));
        }
        else
        {
            Assert.Equal(money, gm.money);
            Assert.Equal(storedBefore, h.Store.GetInt("Money", -1));
            Assert.Equal((0, 0), (gm.MinusBukva, gm.CountBustBukva));
            // The whole list is compared, so the refusal sound must be the only one.
            Assert.Equal(new[] { 9 }, h.Sounds());
            Assert.Contains("Нет денег!", h.Log.Lines);
            Assert.Equal(AnimStates.InfoMoney, gm.AR_PnMomey.History.Last().State);
        }
    }

    /// <summary>
    /// Half is rounded down: 7 letters allow 3, 5 allow 2, 2 allow 1, and a single letter allows
    /// none.
    /// </summary>
    [Theory]
    [InlineData("РУСАЛКА", 3)]
    [InlineData("ПОВАР", 2)]
    [InlineData("ЛЕ", 1)]
    [InlineData("Я", 0)]
    public void Half_the_letters_may_be_bought_per_level(string answer, int allowed)
    {
        var h = Playing(100, OneLevel(answer));
        var gm = h.GM;
        // Buying half the letters cannot complete the word, so the level is still unsolved and the
        // extra press below is refused by the limit alone. For ПОВАР two hints bring 100 coins
        // down to 94.
        for (int i = 0; i < allowed; i++) h.MustTap(Names.ButBustBukva);
        Assert.Equal(100 - 3 * allowed, gm.money);
        Assert.Equal(allowed, gm.CountBustBukva);
        h.Audio.Played.Clear();

        h.MustTap(Names.ButBustBukva);                  // one more than allowed
        Assert.Equal(new[] { 9 }, h.Sounds());
        Assert.Equal(100 - 3 * allowed, gm.money);
        Assert.Equal((allowed, allowed), (gm.MinusBukva, gm.CountBustBukva));
        // The notice about missing coins must stay away, since here the player could pay and only
        // the limit stands in the way.
        Assert.DoesNotContain(AnimStates.InfoMoney, gm.AR_PnMomey.History.Select(x => x.State));
    }

    [Fact]
    public void The_letter_hint_on_a_solved_level_does_nothing_at_all()
    {
        var h = Playing(100);
        h.GM.questions[0].win = true;
        // Unlike a refusal, a press on a solved level must not even log a line or play the refusal
        // sound, so the number of log lines is compared too.
        int logLines = h.Log.Lines.Count;
        h.MustTap(Names.ButBustBukva);
        Assert.Empty(h.Sounds());
        Assert.Equal(100, h.GM.money);
        Assert.Equal(0, h.GM.CountBustBukva);
        Assert.Equal(logLines, h.Log.Lines.Count);
    }

    [Fact]
    public void A_letter_hint_with_every_slot_full_is_not_sold()
    {
        var h = Playing(100);
        var gm = h.GM;
        // Filling enterCharacters directly makes all five slots count as taken without the taps
        // that would start the wrong-word handling.
        gm.enterCharacters = "ПОВАЛ".ToCharArray();    // a wrong word waiting for its last letter to go back
        h.MustTap(Names.ButBustBukva);
        Assert.Equal(new[] { 9 }, h.Sounds());
        Assert.Equal(100, gm.money);
        Assert.Equal((0, 0), (gm.MinusBukva, gm.CountBustBukva));
        // The refusal has to come before the search for a letter begins, which would log this
        // line.
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("Ищем букву"));
    }

    [Theory]
    [InlineData(1, 0, "Слабо без подсказки?)  ", "Это <color=red>Повар</color>!")]
    [InlineData(1, 4, "Слабо без подсказки?)  ", "Это <color=red>Повар</color>!")]   // points of an earlier solve stay
    [InlineData(0, 0, "Can you do it without any hints?", "")]
    public void The_level_hint_solves_the_level_after_a_moment_and_pays_nothing(int lng, int pointsBefore, string praise, string caption)
    {
        var h = Playing(50);
        var gm = h.GM;
        if (lng == 0)
        {
            // The switch sets up the other language's level, so it has to come before the values
            // below are planted.
            h.SwitchLanguage();
            h.Settle();
        }
        // These values are set away from their defaults on purpose: points and record must survive
        // the hint, while the rotation and the coin panel must be reset by it.
        gm.questions[0].Points = pointsBefore;
        gm.record = 12;
        gm.Level_Image.Rotation = 15;
        gm.Pn_Moneta.SetActive(true);
        h.Audio.Played.Clear();

        h.MustTap(Names.ButBustLevel).WatchVideo();
        // 0.25 s is still inside the pause, and the further 0.1 s carries the clock past it, so
        // the solve has to fall between 0.25 and 0.35 s.
        h.Step(0.25f);
        Assert.False(gm.questions[0].win);
        h.Step(0.1f);

        Assert.True(gm.questions[0].win);
        Assert.Equal(1, gm.CoutWinLevel());
        Assert.Equal(pointsBefore, gm.questions[0].Points);
        // The balance drops from 50 to 20, and the record stays at the planted 12 because neither
        // word points nor the squares' bonus are paid.
        Assert.Equal((12, 20), (gm.record, gm.money));  // the video's 30 and nothing else
        Assert.Equal(new[] { 4 }, h.Sounds());
        Assert.True(gm.banim);                          // the squares are opening
        Assert.Equal((AnimStates.Pravilno, 1f), gm.AR_Neverno.History.Last());
        Assert.Equal((AnimStates.NewLevel, 1f), gm.AR_NewLevel.History.Last());
        Assert.False(gm.Pn_Moneta.Active);
        Assert.Equal(gm.completeWord, SlotLetters(h));
        Assert.All(h.Slots, s => Assert.Equal(Color32.White, s.Require<Image>().Color));
        Assert.Equal(0, gm.Level_Image.Rotation);
        Assert.Equal(praise, h.Text(Names.Text_Molodec));
        Assert.True(gm.text_insta.Active);
        // In English the caption's text is empty even though its object is active.
        Assert.Equal(caption, h.Text(Names.text_insta));

        // The next-level control is of use only once the squares have stopped, because a set-up is
        // refused while banim is up.
        h.Step(1.2f);
        Assert.False(gm.banim);
        h.MustTap(Names.ButNext);
        Assert.Equal(1, gm.level);                      // play goes on
    }

    [Theory]
    [InlineData(0)]     // the next level, by its control
    [InlineData(1)]     // the other language's level
    [InlineData(2)]     // back in the first language, its next level
    public void The_caption_the_level_hint_showed_goes_with_its_level(int languageSwitches)
    {
        var h = Playing(50);
        h.MustTap(Names.ButBustLevel).WatchVideo();
        // 1.6 s covers both the pause and the opening of the squares, so the move to another level
        // is not refused.
        h.Step(1.6f);
        Assert.Equal("Это <color=red>Повар</color>!", h.Text(Names.text_insta));
        if (languageSwitches == 0) h.MustTap(Names.ButNext);
        // One switch lands on the other language's level; a second returns to the first language,
        // where level 0 is already solved and the next one is set up.
        for (int i = 0; i < languageSwitches; i++) h.SwitchLanguage().Settle();
        h.Settle();
        // Makes sure a fresh, unsolved level is in play, so the empty caption below belongs to it
        // and not to the solved one.
        Assert.False(h.GM.questions[h.GM.level].win);
        Assert.Equal("", h.Text(Names.text_insta));
    }

    [Fact]
    public void The_level_hint_stopped_during_its_pause_solves_the_level_at_once()
    {
        var h = Playing(50);
        h.MustTap(Names.ButBustLevel).WatchVideo();
        h.Step(0.1f);
        // Only 0.1 s of the pause has passed. Ending the sequence early must still carry out the
        // solve, because the video has already been watched.
        h.P.Sequences.StopAll(h.GM.Owner);              // a battle round begins
        Assert.True(h.GM.questions[0].win);
        Assert.Equal(h.GM.completeWord, SlotLetters(h));
        // Runs past the moment the pause would have ended, to catch a second solve arriving late.
        h.Step(0.5f);
        Assert.Single(h.Sounds(), s => s == 4);          // solved once
    }

    [Fact]
    public void The_level_hint_on_a_solved_level_does_nothing()
    {
        var h = Playing(50);
        var gm = h.GM;
        gm.questions[0].win = true;
        gm.questions[0].Points = 5;
        // Setting up a level may already have added states to this history, so only its growth is
        // compared.
        int states = gm.AR_NewLevel.History.Count;
        h.MustTap(Names.ButBustLevel).WatchVideo();
        // Longer than the pause before a solve, so a delayed one would show up in the checks
        // below.
        h.Step(0.5f);
        Assert.Empty(h.Sounds());
        Assert.False(gm.banim);
        Assert.Equal(states, gm.AR_NewLevel.History.Count);
        Assert.Equal(5, gm.questions[0].Points);
        Assert.All(h.Slots, s => Assert.Equal("", s.Require<bukva>().textbukv.Text));
    }

    [Fact]
    public void The_level_hint_with_the_next_level_control_pressed_past_the_catalogue_does_nothing()
    {
        var h = Playing(50);
        var gm = h.GM;
        // With N levels this is index N, one past the last, so both hints have to give up before
        // they look up the current question.
        gm.level = gm.questions.Length;                 // a next-level press refused while squares moved
        h.MustTap(Names.ButBustLevel).WatchVideo();
        h.Step(0.35f);
        h.MustTap(Names.ButBustBukva);
        Assert.Empty(h.Sounds());
    }

    [Fact]
    public void The_short_of_energy_notice_comes_and_leaves_by_itself()
    {
        var h = Playing(0);
        var notice = h.Obj(Names.InfoMoneyNotice);
        Assert.Equal(0, notice.EffectiveOpacity);
        h.MustTap(Names.ButBustBukva);
        // The notice is checked in view after 1 s and gone after 3 s in total, with no further
        // input.
        h.Step(1f);
        Assert.Equal(1, notice.EffectiveOpacity);       // in view, in the notice strip
        Assert.Contains("энергии", h.Text(Names.InfoMoneyText));
        h.Step(2f);
        Assert.Equal(0, notice.EffectiveOpacity);
    }

    [Fact]
    public void MoneyText_adds_the_score_bonus_and_a_coin()
    {
        var h = Playing(50);
        var gm = h.GM;
        gm.record = 10;
        // The tap costs no coins and lowers the bonus from 7 to 5, so MoneyText must give 10 + 5 =
        // 15 points and 50 + 1 = 51 coins.
        h.Tap(Names.Kvad + 0);                          // the bonus falls to 5
        gm.MoneyText();
        Assert.Equal((15, 51), (gm.record, gm.money));
        Assert.Equal(("15", "51"), (gm.Text_Record.Text, gm.Text_Money.Text));
    }

    [Fact]
    public void The_letter_hint_places_the_right_letter_in_the_first_empty_slot()
    {
        var h = Playing(10);
        var gm = h.GM;
        // Р takes slot 0, where the answer has П. The hint does not correct it but looks at slot
        // 1, the first empty one, and takes the answer's letter for that position, О.
        TapKey(h, 'Р');                                 // the player starts with a wrong letter
        h.MustTap(Names.ButBustBukva);
        Assert.Equal("РО___", SlotLetters(h));         // slot 1 gets its own letter, not the first one's
        Assert.Contains("Ищем букву: О", h.Log.Lines);
        var slot = h.Slots[1].Require<bukva>();
        // The slot has to point back to a key that really shows О, since that link is how the
        // letter later returns to the keyboard.
        Assert.Equal("О", h.Keys[slot.index_bukva].Require<bukva>().textbukv.Text);
        Assert.Equal(AnimStates.Umen, h.Keys[slot.index_bukva].Require<Animator>().CurrentState);
        Assert.Equal((7, 1, 1), (gm.money, gm.MinusBukva, gm.CountBustBukva));
    }

    [Fact]
    public void The_letter_hint_presses_a_key_still_in_the_keyboard_and_never_one_a_slot_holds()
    {
        // Four letters allow two hints and 10 coins pay for two, so when the second press is
        // refused, the lack of a free Н key is the only reason left.
        var h = Playing(10, OneLevel("АННА"));
        var gm = h.GM;
        TapKey(h, 'Н');                                 // the first Н key goes into slot 0
        int firstN = h.Slots[0].Require<bukva>().index_bukva;

        // The search must skip the first Н key, which slot 0 holds, or one key would end up in two
        // slots.
        h.MustTap(Names.ButBustBukva);                  // slot 1 wants Н: only the second Н key is free
        Assert.Equal("НН__", SlotLetters(h));
        int hinted = h.Slots[1].Require<bukva>().index_bukva;
        Assert.NotEqual(firstN, hinted);
        Assert.Equal("Н", h.Keys[hinted].Require<bukva>().textbukv.Text);
        Assert.Equal(7, gm.money);

        h.Audio.Played.Clear();
        h.MustTap(Names.ButBustBukva);                  // slot 2 wants Н again, and both Н keys are in slots
        Assert.Equal(new[] { 9 }, h.Sounds());
        Assert.Equal("НН__", SlotLetters(h));
        Assert.Equal((7, 1, 1), (gm.money, gm.MinusBukva, gm.CountBustBukva));
        Assert.Contains("Подсказке некуда поставить букву", h.Log.Lines);
    }

    [Fact]
    public void A_letter_hint_while_a_wrong_word_fills_every_slot_is_refused_and_works_once_a_letter_is_back()
    {
        // Three letters allow just one hint. If either refused press used it up, the last press of
        // this test could not succeed.
        var h = Playing(10, OneLevel("КОТ"));
        var gm = h.GM;
        TapKey(h, 'Т'); TapKey(h, 'О'); TapKey(h, 'К');   // ТОК: wrong, every slot full for a moment
        h.Audio.Played.Clear();
        h.MustTap(Names.ButBustBukva);
        Assert.Equal(new[] { 9 }, h.Sounds());
        Assert.Equal((10, 0, 0), (gm.money, gm.MinusBukva, gm.CountBustBukva));

        h.Step(0.8f);                                   // the last letter has gone back
        Assert.Equal("ТО_", SlotLetters(h));
        // The hint must not pull a letter out of another slot to serve this one, so nothing is
        // sold.
        h.MustTap(Names.ButBustBukva);                  // slot 2 wants Т, but the player's Т sits in slot 0
        Assert.Equal((10, 0, 0), (gm.money, gm.MinusBukva, gm.CountBustBukva));
        // Taking Т back leaves _О_, which moves the first empty slot from 2 to 0 and puts Т back
        // on the keyboard.
        Assert.True(h.TapSlot(0));
        h.MustTap(Names.ButBustBukva);                  // now slot 0 is empty and wants К
        Assert.Equal("КО_", SlotLetters(h));
        Assert.Equal((7, 1, 1), (gm.money, gm.MinusBukva, gm.CountBustBukva));
    }

    [Fact]
    public void A_letter_hint_that_completes_the_word_takes_its_point_off_the_solve()
    {
        var h = Playing(10, OneLevel("КОТ"));
        var gm = h.GM;
        // Only slot 2 is left, so the bought Т completes the word and the level is solved within
        // the press itself, with no time stepped.
        TapKey(h, 'К'); TapKey(h, 'О');
        h.MustTap(Names.ButBustBukva);
        Assert.True(gm.questions[0].win);
        // 3 letters less the bought one, and the squares' bonus; 10 coins less 3, the word's 2
        // (the player's at the solve) and the squares' one.
        Assert.Equal(2 + GameManager.SquareBonus, gm.questions[0].Points);
        // 3 letters less 1 bought give 2, and the untouched squares add 7, which makes 9.
        Assert.Equal("Молодец! Плюс 9", h.Text(Names.Text_Molodec));
        Assert.Equal(7 + 2 + 1, gm.money);
        h.Audio.Played.Clear();
        // The one hint this answer allows is already used, which alone would give the refusal
        // sound; silence shows that the solved level is checked first.
        h.MustTap(Names.ButBustBukva);                  // solved: nothing at all
        Assert.Empty(h.Sounds());
    }
}
