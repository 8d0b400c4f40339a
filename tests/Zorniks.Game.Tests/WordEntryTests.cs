/*
 * Checks how tapped letters move between the keys and the slots, and what follows when the slots
 * are full. A tapped key's letter goes into the leftmost empty slot, which remembers the key, and
 * a tap on that slot sends the letter back. A full row is compared with the answer: a wrong word
 * shows a mark and loses its last letter after a pause, a right one wins the level and sets off
 * points, coins, sounds and the solved panel. The tests act through TestHost and read the
 * GameManager's state, the animators' histories, the log and the sounds. Since effects are spread
 * over time, the frames stepped between two assertions matter.
 */
using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

public class WordEntryTests
{
    /// <summary>
    /// Two letters number the images (0 is imgaa, 27 is imgbb). Saved progress names a level by its
    /// image, so levels sharing one answer need different images.
    /// </summary>
    private static Lvl[] Levels(params string[] answers)
        => answers.Select((a, i) => new Lvl(a, "img" + (char)('a' + i / 26) + (char)('a' + i % 26), "clue " + i, "vopros")).ToArray();

    /// <summary>
    /// The slot's background tells its state: dark grey when empty, white when filled,
    /// Style.WrongSlot while a wrong word flashes.
    /// </summary>
    private static Color32 SlotImage(TestHost h, int i) => h.Slots[i].Require<Image>().Color;
    private static Color32 SlotLetterColour(TestHost h, int i) => h.Slots[i].Require<bukva>().textbukv.Color;
    private static Animator KeyAnim(TestHost h, int i) => h.Keys[i].Require<Animator>();

    /// <summary>
    /// Goes by the letter shown, and a used key keeps its letter, so the key found need not be
    /// free. First throws when no key shows the letter.
    /// </summary>
    private static int KeyShowing(TestHost h, char letter, int skip = 0)
        => h.Keys.Select((k, i) => (k, i)).Where(x => x.k.Require<bukva>().textbukv.Text == letter.ToString()).Skip(skip).First().i;

    [Fact]
    public void Letters_fill_the_slots_from_the_left_without_a_check()
    {
        var h = new TestHost(ru: Levels("КОТЫ", "ПЁС")).Play();
        var gm = h.GM;
        // Ы comes first on purpose: three letters out of order must raise no objection while a
        // slot is still empty.
        var used = new[] { KeyShowing(h, 'Ы'), KeyShowing(h, 'К'), KeyShowing(h, 'Т') };
        foreach (var k in used) Assert.True(h.TapKey(k));

        Assert.Equal("ЫКТ_", h.SlotLetters);
        // '0' stands for an empty slot in enterCharacters.
        Assert.Equal("ЫКТ0", new string(gm.enterCharacters));
        // indexbukva is the leftmost empty slot, where the next letter will go.
        Assert.Equal(3, gm.indexbukva);
        Assert.Equal(used, h.Slots.Take(3).Select(s => s.Require<bukva>().index_bukva));
        // index_bukva is the key a slot's letter came from, and -1 when the slot is empty.
        Assert.Equal(-1, h.Slots[3].Require<bukva>().index_bukva);
        for (int p = 0; p < 3; p++)
        {
            Assert.Equal(Color32.White, SlotImage(h, p));
            Assert.Equal(gm.MasColor[p + 1], SlotLetterColour(h, p));
        }
        Assert.Equal(new Color32(46, 46, 46, 255), SlotImage(h, 3));
        Assert.All(used, k => Assert.Equal((AnimStates.Umen, 1f), KeyAnim(h, k).History[^1]));
        Assert.Equal(new[] { 0, 0, 0 }, h.Sounds().TakeLast(3));
        Assert.DoesNotContain("неправильно", h.Log.Lines);
        Assert.DoesNotContain(gm.AR_Neverno.History, e => e.State == AnimStates.Neverno);
    }

    /// <summary>
    /// Slots 0 to 5 take colours 1 to 6, slots 6 and 7 take 2 and 1, and slots 8 to 13 run from 1
    /// to 6 again. This is no plain cycle, so the cases list each slot.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 5)]
    [InlineData(5, 6)]
    [InlineData(6, 2)]
    [InlineData(7, 1)]
    [InlineData(8, 1)]
    [InlineData(9, 2)]
    [InlineData(10, 3)]
    [InlineData(11, 4)]
    [InlineData(12, 5)]
    [InlineData(13, 6)]
    public void A_letter_in_slot_p_takes_its_colour_of_the_table(int p, int colour)
    {
        var h = new TestHost(ru: Levels("ДОСТОПРИМЕЧАТЬ", "ПЁС")).Play();
        // Keys are tapped in keyboard order, whatever they spell. That order could happen to be
        // the answer, which is why the expected slot colour below also depends on the win.
        for (int k = 0; k <= p; k++) Assert.True(h.TapKey(k));
        Assert.Equal(h.GM.MasColor[colour], SlotLetterColour(h, p));
        // The last letter fills the word, here a wrong one: its slots flash red for a moment.
        bool wrongWord = p == 13 && !h.GM.questions[0].win;
        Assert.Equal(wrongWord ? Style.WrongSlot : Color32.White, SlotImage(h, p));
    }

    [Fact]
    public void A_returned_letter_leaves_a_gap_that_the_next_letter_fills()
    {
        var h = new TestHost(ru: Levels("КОТЫ", "ПЁС")).Play();
        var gm = h.GM;
        int k0 = KeyShowing(h, 'К'), k1 = KeyShowing(h, 'О'), k2 = KeyShowing(h, 'Т');
        h.TapKey(k0); h.TapKey(k1); h.TapKey(k2);

        Assert.True(h.TapSlot(1));
        Assert.Equal("К_Т_", h.SlotLetters);
        // The gap stays where it is: Т keeps slot 2 and does not move left.
        Assert.Equal("К0Т0", new string(gm.enterCharacters));
        Assert.Equal(-1, h.Slots[1].Require<bukva>().index_bukva);
        Assert.Equal(new Color32(46, 46, 46, 255), SlotImage(h, 1));
        Assert.Equal((AnimStates.Uvel, 1f), KeyAnim(h, k1).History[^1]);
        // Falls from 3 to 1, the slot just emptied, although slot 2 is still filled.
        Assert.Equal(1, gm.indexbukva);
        Assert.Equal(1, h.Sounds()[^1]);
        Assert.Contains("Кол-во букв:2", h.Log.Lines);

        h.Step(0.3f);
        int y = KeyShowing(h, 'Ы');
        h.TapKey(y);
        Assert.Equal("КЫТ_", h.SlotLetters);
        // The colour belongs to the slot and not to the letter: Ы in slot 1 gets colour 2, as О
        // did.
        Assert.Equal(gm.MasColor[2], SlotLetterColour(h, 1));
        Assert.Equal(y, h.Slots[1].Require<bukva>().index_bukva);
        // Passes over the Т in slot 2 to the next empty slot.
        Assert.Equal(3, gm.indexbukva);
    }

    [Fact]
    public void An_empty_slot_only_logs()
    {
        var h = new TestHost().Play();
        int sounds = h.Audio.Played.Count;
        // The tap does reach the slot, so the result is true even though no letter moves.
        Assert.True(h.TapSlot(2));
        Assert.Equal("нету индекса", h.Log.Lines[^1]);
        Assert.Equal(sounds, h.Audio.Played.Count);
        Assert.Equal("00000", new string(h.GM.enterCharacters));
    }

    [Fact]
    public void A_used_key_takes_no_tap_until_its_letter_comes_back()
    {
        var h = new TestHost().Play();
        int k = KeyShowing(h, 'П');
        Assert.True(h.TapKey(k));
        // At once, while it shrinks, and once it has gone.
        Assert.False(h.TapKey(k));
        h.Step(0.05f);
        Assert.False(h.TapKey(k));
        h.Step(0.5f);
        Assert.False(h.TapKey(k));
        Assert.Equal("П____", h.SlotLetters);

        Assert.True(h.TapSlot(0));
        // No frame runs between the return and this tap, so the key must be free at once and not
        // when it has grown back.
        Assert.True(h.TapKey(k));
        Assert.Equal("П____", h.SlotLetters);
        h.Step(0.5f);
        // The growing started by the return must not win over the later shrinking, or a used key
        // would stay visible.
        Assert.Equal(0f, h.Keys[k].Opacity);
    }

    [Fact]
    public void A_wrong_word_shows_the_mark_and_after_0_7_s_sends_the_last_letter_back()
    {
        var h = new TestHost(ru: Levels("КОТЫ", "ПЁС")).Play();
        var gm = h.GM;
        h.TapWord("КОЫТ");
        // Read now, because the slot forgets its key when the letter goes back.
        int lastKey = h.Slots[3].Require<bukva>().index_bukva;

        Assert.Equal("КОЫТ", h.Log.Lines[h.Log.Lines.IndexOf("неправильно") - 1]);
        Assert.Equal(3, h.Sounds()[^1]);
        Assert.Equal((AnimStates.Neverno, 1f), gm.AR_Neverno.History[^1]);
        Assert.False(gm.questions[0].win);
        Assert.Equal(0, gm.questions[0].Points);

        // Every slot is full during the pause: a key does nothing.
        int free = Enumerable.Range(0, 14).First(i => h.Keys[i].Interactable);
        int played = h.Audio.Played.Count;
        // The key is free and takes the tap, but there is no empty slot to put its letter in.
        Assert.True(h.TapKey(free));
        Assert.Equal(played, h.Audio.Played.Count);

        // Step rounds up to whole frames: 0.68 s is 41 frames, about 0.683 s, just short of the
        // pause's end. The 3 frames of the next step bring it to about 0.733 s, just past it.
        h.Step(0.68f);
        Assert.Equal("КОЫТ", h.SlotLetters);
        h.Step(0.04f);
        Assert.Equal("КОЫ_", h.SlotLetters);
        Assert.Equal("КОЫ0", new string(gm.enterCharacters));
        Assert.Equal((AnimStates.Uvel, 1f), KeyAnim(h, lastKey).History[^1]);
        Assert.Equal((AnimStates.Neverno, -1f), gm.AR_Neverno.History[^1]);
        Assert.Equal(1, h.Sounds()[^1]);
        Assert.Equal(3, gm.indexbukva);

        // The returned key can be used again, and the row is full once more.
        h.TapWord("Т");
        Assert.Equal("КОЫТ", h.SlotLetters);
    }

    [Fact]
    public void If_the_player_empties_the_last_slot_during_the_pause_only_the_log_notes_it()
    {
        var h = new TestHost(ru: Levels("КОТЫ", "ПЁС")).Play();
        h.TapWord("КОЫТ");
        // The pause goes on running after this. At its end it finds slot 3 empty, and must not
        // take Ы from slot 2 instead.
        h.TapSlot(3);
        h.Step(0.75f);
        Assert.Equal("КОЫ_", h.SlotLetters);
        // Last throws when no line matches, so this asks for the line to be in the log.
        Assert.Equal("нету индекса", h.Log.Lines.Last(l => l == "нету индекса"));
        Assert.Equal((AnimStates.Neverno, -1f), h.GM.AR_Neverno.History[^1]);
    }

    [Fact]
    public void A_right_word_during_the_wrong_words_pause_keeps_its_tick()
    {
        var h = new TestHost(ru: Levels("КОТЫ", "ПЁС")).Play();
        h.TapWord("КОЫТ");
        // Leaves КО__ while the pause is running, so that Т and Ы complete the right word before
        // it ends.
        h.TapSlot(3); h.TapSlot(2);
        h.TapWord("ТЫ");
        Assert.True(h.GM.questions[0].win);
        // Goes past the 0.7 s mark. The end of the old pause must neither send back the last
        // letter nor replace the tick, which is shown by the same animator.
        h.Step(1f);
        Assert.Equal((AnimStates.Pravilno, 1f), h.GM.AR_Neverno.History[^1]);
        Assert.Equal(1f, h.Obj(Names.RightMark).Opacity);
        Assert.Equal(0f, h.Obj(Names.WrongMark).Opacity);
        Assert.Equal("КОТЫ", h.SlotLetters);
    }

    [Fact]
    public void A_right_word_runs_its_effects_in_order()
    {
        var h = new TestHost().Play();
        var gm = h.GM;
        // Start-up lines and sounds are dropped, so the positions and the full list of sounds
        // below belong to this word alone.
        h.Log.Lines.Clear();
        h.Audio.Played.Clear();
        h.TapWord("ПОВАР");

        var log = h.Log.Lines;
        int right = log.IndexOf("слово верно");
        Assert.True(right > 0);
        Assert.Equal("ПОВАР", log[right - 1]);
        Assert.Equal("Бонус квадратов 7 и монета", log[right + 1]);
        // The record already reads 7, the squares' bonus, before the word's own 5 are counted,
        // which makes 12 in the end.
        Assert.Equal("Отсчитываем рекорды5сейчас рекорд7", log[right + 2]);
        // The word's 5 points and the squares' bonus of 7; its 5 coins and the squares' one.
        Assert.Equal(5 + GameManager.SquareBonus, gm.questions[0].Points);
        Assert.True(gm.questions[0].win);
        Assert.True(gm.Pn_Moneta.ActiveInHierarchy);
        Assert.Equal("+6 энергии", h.Text(Names.Text_Moneta));
        Assert.True(gm.banim);                                      // the squares open
        Assert.Equal((AnimStates.Kvad, 1f), gm.RTRoditel.Children[0].Require<Animator>().History[^1]);
        Assert.Equal((AnimStates.Pravilno, 1f), gm.AR_Neverno.History[^1]);
        // One sound 0 for each of the five letters, then sound 2 for the solve.
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 2 }, h.Sounds());
        Assert.Equal("Молодец! Плюс 12", h.Text(Names.Text_Molodec));
        Assert.Equal((AnimStates.NewLevel, 1f), gm.AR_NewLevel.History[^1]);
        Assert.True(gm.AR_NewLevel.Enabled);
        Assert.Equal("ПОВАР", gm.Level_Text.Text);
        // This is the first level solved, and the rating panel waits for the fifth.
        Assert.False(gm.Pn_Rate.Active);

        // The solved panel comes in; its next control leads to the next level.
        h.Step(1.5f);
        Assert.Equal(1f, h.Obj(Names.SolvedPanel).Opacity);
        Assert.True(h.Tap(Names.ButNext));
        Assert.Equal(1, gm.level);
        Assert.Equal("ВРАЧ", gm.completeWord);
    }

    [Fact]
    public void After_a_right_word_keys_and_slots_do_nothing()
    {
        var h = new TestHost().Play();
        h.TapWord("ПОВАР");
        var gm = h.GM;
        int played = h.Audio.Played.Count;
        // The key indices are kept to show later that no slot gave up or changed its letter.
        var filled = h.Slots.Select(s => s.Require<bukva>().index_bukva).ToList();
        // The free keys still take a tap in the frame of the solve (the keyboard is about to
        // give way to the solved panel); the slots take taps for as long as the level shows.
        var free = h.Keys.Where((_, i) => !filled.Contains(i)).ToList();
        Assert.All(free, k => Assert.True(h.TapObject(k)));
        h.Step(0.1f);
        Assert.All(h.Slots, s => Assert.True(h.TapObject(s)));
        Assert.Equal(played, h.Audio.Played.Count);
        Assert.Equal("ПОВАР", h.SlotLetters);
        Assert.Equal(filled, h.Slots.Select(s => s.Require<bukva>().index_bukva));
        Assert.Equal("ПОВАР", new string(gm.enterCharacters));
    }

    public static IEnumerable<object[]> PraiseCases => new[]
    {
        // language, letters placed by hints, expected praise, points
        // The word's letters less the bought ones, and the squares' bonus of 7 (no square opened).
        new object[] { 1, 0, "Молодец! Плюс 15", 15 },
        new object[] { 1, 2, "Молодец! Плюс 13", 13 },
        new object[] { 0, 0, "Well Done +15", 15 },
        new object[] { 0, 2, "Well Done +13", 13 },
    };

    [Theory, MemberData(nameof(PraiseCases))]
    public void The_praise_tells_the_points_of_the_word(int language, int hinted, string praise, int points)
    {
        // МЛАДЕНЕЦ and MAGICIAN both have 8 letters, so the two languages share their sums: 8 + 7
        // = 15, and 8 - 2 + 7 = 13 with two letters bought.
        var h = new TestHost(ru: Levels("МЛАДЕНЕЦ", "ПЁС"), en: Levels("MAGICIAN", "DOG")).Play();
        var gm = h.GM;
        if (language == 0) { h.SwitchLanguage(); h.Settle(); }
        // The hint counters are set directly and no letter is placed, so the whole word still has
        // to be tapped.
        gm.MinusBukva = hinted;
        gm.CountBustBukva = hinted;
        h.TapWord(gm.completeWord);
        Assert.True(gm.questions[gm.level].win);
        Assert.Equal(praise, h.Text(Names.Text_Molodec));
        Assert.Equal(points, gm.questions[gm.level].Points);
        // The record is read after two seconds, once it has counted up to the word's points.
        h.Step(2f);
        Assert.Equal(points, gm.record);
    }

    [Theory]
    [InlineData(4, 0, true)]     // the fifth solved level
    [InlineData(5, 0, false)]    // the sixth
    [InlineData(9, 0, true)]     // the tenth
    [InlineData(10, 0, false)]
    [InlineData(4, 1, false)]    // already rated
    public void The_rating_panel_comes_at_five_and_ten_solved(int solvedBefore, int rate, bool shown)
    {
        // Twelve levels with one short answer leave some unsolved even with ten solved before, and
        // КОТ fits whichever level opens.
        var levels = Levels(Enumerable.Range(0, 12).Select(_ => "КОТ").ToArray());
        var store = TestHost.StoreWithProgress(levels.Take(solvedBefore).Select(l => (l.Image, true, 3)).ToArray());
        // A stored rate above zero means the player has already rated. With 0 the key is left
        // unset, as in a new store.
        if (rate > 0) store.SetInt("rate", rate);
        var h = new TestHost(ru: levels, store: store).Play();
        h.TapWord("КОТ");
        // The solve just made counts too: four solved before make this the fifth, so the panel
        // shows, while five before make it the sixth.
        Assert.Equal(shown, h.GM.Pn_Rate.Active);
    }
}
