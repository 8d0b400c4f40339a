using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game.Tests;

/// <summary>What the player is told: given letters, the squares' price and bonus, a wrong word, a letter no key shows.</summary>
public class FeedbackTests
{
    private static Lvl[] Levels(params string[] answers)
        => answers.Select((a, i) => new Lvl(a, "img" + (char)('a' + i), "clue " + i, "vopros")).ToArray();

    private static TestHost Playing(params string[] answers)
    {
        var h = new TestHost(ru: Levels(answers)).Play();
        h.GM.money = 100;
        h.Audio.Played.Clear();
        return h;
    }

    /// <summary>Taps the first key that shows the letter and no slot holds.</summary>
    private static void TapLetter(TestHost h, char letter)
    {
        var used = h.Slots.Select(s => s.Require<bukva>().index_bukva).ToHashSet();
        var key = h.Keys.Select((k, i) => (k, i)).First(x => !used.Contains(x.i) && x.k.Require<bukva>().textbukv.Text == letter.ToString()).k;
        Assert.True(h.TapObject(key));
    }

    /// <summary>A filler letter on the keyboard that the answer lacks.</summary>
    private static char Filler(TestHost h) => h.KeyLetters.First(c => !h.GM.completeWord.Contains(c));

    private static void Press(TestHost h, params KeyPress[] keys)
    {
        foreach (var k in keys) h.P.Input.Press(k);
        h.Frame();
    }

    [Fact]
    public void A_given_letter_stays_in_its_slot_marked_and_is_not_sold_again()
    {
        var h = Playing("КОШКА", "ПЁС");
        var gm = h.GM;
        h.MustTap(Names.ButBustBukva);
        Assert.Equal("К____", h.SlotLetters);
        int coins = gm.money;

        // Neither Backspace nor a tap on its slot takes it back.
        Press(h, KeyPress.Backspace);
        Assert.True(h.TapSlot(0));
        Assert.Equal("К____", h.SlotLetters);
        Assert.DoesNotContain(1, h.Sounds());

        // It looks given: a gold slot with the hint's icon.
        var slot = h.Slots[0];
        Assert.Equal(Style.GivenSlot, slot.Require<Image>().Color);
        Assert.Equal(Style.Primary, slot.Require<Image>().Outline);
        Assert.NotNull(slot.FindDescendant(Names.GivenMark));
        Assert.Null(h.Slots[1].FindDescendant(Names.GivenMark));

        // The next hint sells the next letter, not the same one again.
        h.MustTap(Names.ButBustBukva);
        Assert.Equal("КО___", h.SlotLetters);
        Assert.Equal(coins - GameManager.LetterHintPrice, gm.money);

        // The player's own letters still go back, last first, around the given ones.
        TapLetter(h, 'Ш');
        Press(h, KeyPress.Backspace, KeyPress.Backspace);
        Assert.Equal("КО___", h.SlotLetters);
    }

    [Fact]
    public void A_wrong_word_that_ends_in_a_given_letter_sends_back_the_players_last_letter()
    {
        var h = Playing("КОТ", "ПЁС");
        char f = Filler(h);
        TapLetter(h, 'О');
        TapLetter(h, f);                     // "О" and a filler: the hint's letter lands last
        h.MustTap(Names.ButBustBukva);
        Assert.Equal("О" + f + "Т", h.SlotLetters);
        h.Step(bukva.WrongWordPause + 0.1f);
        Assert.Equal("О_Т", h.SlotLetters);
        Assert.True(h.Slots[2].Require<bukva>().given);
    }

    [Fact]
    public void A_wrong_word_flashes_its_slots_red_while_the_cross_shows()
    {
        var h = Playing("КОТ", "ПЁС");
        char f = Filler(h);
        TapLetter(h, 'К'); TapLetter(h, 'О'); TapLetter(h, f);
        Assert.All(h.Slots, s =>
        {
            Assert.Equal(Style.WrongSlot, s.Require<Image>().Color);
            Assert.Equal(Style.Danger, s.Require<Image>().Outline);
        });
        Assert.Equal((AnimStates.Neverno, 1f), h.GM.AR_Neverno.History[^1]);   // the cross and the shake
        h.Step(0.1f);
        Assert.NotEqual(0f, h.GM.Display_roditel.Offset.X);
        h.Step(bukva.WrongWordPause);
        Assert.Equal("КО_", h.SlotLetters);
        Assert.Equal(Style.SlotFilled, h.Slots[0].Require<Image>().Color);
        Assert.Null(h.Slots[0].Require<Image>().Outline);
        Assert.Equal(Style.SlotEmpty, h.Slots[2].Require<Image>().Color);
    }

    [Fact]
    public void A_typed_letter_that_no_key_shows_shakes_the_keyboard()
    {
        var h = Playing("КОТ", "ПЁС");
        var shake = h.GM.Klava_roditel.Require<Animator>();
        h.P.Input.Type('к');
        h.Frame();
        Assert.Equal("К__", h.SlotLetters);
        Assert.DoesNotContain(shake.History, s => s.State == AnimStates.KlavaNo);

        char missing = GameManager.RussianAzbuka.First(c => !h.KeyLetters.Contains(c));
        h.P.Input.Type(missing);
        h.Frame();
        Assert.Equal((AnimStates.KlavaNo, 1f), shake.History[^1]);
        Assert.Equal("К__", h.SlotLetters);
        h.Frame();
        Assert.NotEqual(0f, h.GM.Klava_roditel.Offset.X);

        // The used key shows its letter no more: typing it again shakes too.
        int before = shake.History.Count;
        h.P.Input.Type('к');
        h.Frame();
        Assert.Equal(before + 1, shake.History.Count);
    }

    [Fact]
    public void Every_key_press_of_one_frame_counts_in_order()
    {
        var h = Playing("КОШКА", "ПЁС");
        var input = h.P.Input;
        input.Type("КОШ");
        input.Press(KeyPress.Backspace);
        input.Type('Ш');
        input.Type('К');
        h.Frame();
        Assert.Equal("КОШК_", h.SlotLetters);

        // Four Backspaces in one frame take back four letters.
        Press(h, KeyPress.Backspace, KeyPress.Backspace, KeyPress.Backspace, KeyPress.Backspace);
        Assert.Equal("_____", h.SlotLetters);

        // A letter after the back key in the same frame finds the start screen: it goes nowhere.
        input.Press(KeyPress.Back);
        input.Type('К');
        h.Frame();
        Assert.True(h.GM.Pn_Start.Active && !h.GM.Pn_Game.Active);
        Assert.Equal("_____", h.SlotLetters);
    }

    [Theory]
    [InlineData(0, 7)]
    [InlineData(1, 5)]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    public void The_squares_bonus_reaches_score_coin_and_saved_points(int opened, int bonus)
    {
        var h = Playing("КОТ", "ПЁС");
        var gm = h.GM;
        for (int i = 0; i < opened; i++) h.MustTap(Names.Kvad + (i * 5));
        h.Step(1.1f);
        int coins = gm.money;
        h.TapWord("КОТ");
        // The word's points and coins and the squares' bonus and coin are the player's at once;
        // the label counts the word's points up from 1 over the bonus.
        Assert.Equal(3 + bonus, gm.record);
        Assert.Equal((bonus + 1).ToString(), gm.Text_Record.Text);
        Assert.Equal(coins + 4, gm.money);
        Assert.Equal("+4 энергии", h.Text(Names.Text_Moneta));
        Assert.Equal("Молодец! Плюс " + (3 + bonus), h.Text(Names.Text_Molodec));
        h.Step(1.5f);
        Assert.Equal(3 + bonus, gm.record);
        Assert.Equal(coins + 4, gm.money);
        Assert.Equal(3 + bonus, gm.questions[0].Points);

        // A restart gives the same score and coins.
        var again = new TestHost(ru: Levels("КОТ", "ПЁС"), store: h.Store).Start();
        Assert.Equal(3 + bonus, again.GM.record);
        Assert.Equal(coins + 4, again.GM.money);
    }

    [Fact]
    public void The_level_hint_pays_no_squares_bonus()
    {
        var h = new TestHost(ru: Levels("КОТ", "ПЁС")).Play();
        int coins = h.GM.money;
        h.MustTap(Names.ButBustLevel).WatchVideo();
        h.Step(1.5f);
        // The video's 30 coins buy the word; the squares add nothing.
        Assert.Equal((0, coins - 30, 0), (h.GM.record, h.GM.money, h.GM.questions[0].Points));
    }

    [Fact]
    public void The_counter_shows_the_squares_left_and_a_tap_beyond_them_is_refused_with_a_shake()
    {
        var h = Playing("КОТ", "ПЁС");
        var counter = h.Obj(Names.SquaresLeft);
        Assert.True(counter.ActiveInHierarchy);
        Assert.Equal("–" + GameManager.SquareCost, h.Text(Names.SquaresLeftText));
        int Pips() => Enumerable.Range(0, GameManager.SquaresPerLevel).Count(i => h.Obj("SquarePip" + i).Require<Image>().Color.A == 255);
        Assert.Equal(3, Pips());

        foreach (var (square, left) in new[] { (0, 2), (5, 1), (10, 0) })
        {
            h.MustTap(Names.Kvad + square);
            h.Frame();
            Assert.Equal(left, Pips());
        }
        h.Audio.Played.Clear();
        h.MustTap(Names.Kvad + 15);
        Assert.Equal(new[] { 9 }, h.Sounds());
        Assert.Equal((AnimStates.KvadNo, 1f), counter.Require<Animator>().History[^1]);
        Assert.Equal(1, h.GM.record_add);
        Assert.True(h.Obj(Names.Kvad + 15).Require<Image>().Enabled);   // the square stays

        // The next level gives the allowance back.
        h.Step(1.1f);
        h.TapWord("КОТ");
        h.Step(1.6f);
        h.MustTap(Names.ButNext);
        h.Settle();
        Assert.Equal(3, Pips());
    }

    [Fact]
    public void The_best_score_of_a_whole_game_is_the_completed_panels_maximum()
    {
        var h = Playing("КОТ", "ПЁС");
        h.TapWord("КОТ");
        h.Step(1.6f);
        h.MustTap(Names.ButNext);
        h.Settle();
        h.TapWord("ПЁС");
        h.Step(1.6f);
        h.MustTap(Names.ButNext);
        Assert.Equal(h.GM.MaxRecord, h.GM.record);
        Assert.Equal("Молодец! \n Набрали 20 очков \n из макс. 20", h.Text(Names.Text_Win));
    }

    [Fact]
    public void The_record_line_is_written_alike_at_start_and_on_the_way_back_in_both_languages()
    {
        var store = TestHost.StoreWithProgress(("imga", true, 9));
        var h = new TestHost(ru: Levels("КОТ", "ПЁС"), en: Levels("CAT", "DOG"), store: store).Start();
        var atStart = h.Text(Names.Text_Record_Start);
        Assert.Equal("Рекорд: 9\n <color=red> 1 из 2 уровней (50%)</color>", atStart);
        h.MustTap(Names.ButPlay).Settle().MustTap(Names.ButBack);
        Assert.Equal(atStart, h.Text(Names.Text_Record_Start));
        h.MustTap(Names.ButLang).MustTap(Names.ButPlay).Settle().MustTap(Names.ButBack);
        Assert.Equal("Record: 9\n <color=red> 1 of 2 levels (50%)</color>", h.Text(Names.Text_Record_Start));
    }
}

/// <summary>The notice that progress cannot be saved.</summary>
public class SaveNoticeTests
{
    /// <summary>A store whose writes fail while a problem is set.</summary>
    private sealed class FailingStore : MemoryStore, ISaveStatus
    {
        public SaveProblem Next { get; set; }
        public SaveProblem SaveProblem { get; private set; }
        public override void Flush()
        {
            base.Flush();
            SaveProblem = Next;
        }
    }

    [Theory]
    [InlineData(SaveProblem.DiskFull, 1, "Прогресс не сохраняется: диск заполнен. Пробуем снова…")]
    [InlineData(SaveProblem.ReadOnly, 1, "Прогресс не сохраняется: папка данных только для чтения. Пробуем снова…")]
    [InlineData(SaveProblem.DiskFull, 0, "Progress cannot be saved: the disk is full. Retrying…")]
    [InlineData(SaveProblem.NoPermission, 0, "Progress cannot be saved: no permission to write the data folder. Retrying…")]
    public void Shows_while_saves_fail_and_goes_once_one_succeeds(SaveProblem problem, int language, string text)
    {
        var store = new FailingStore();
        var h = new TestHost(store: store).Start();
        if (language == 0) h.MustTap(Names.ButLang);
        h.Frame();
        Assert.False(h.Obj(Names.SaveNotice).Active);

        store.Next = problem;
        h.Frame();
        h.Frame();
        Assert.True(h.Obj(Names.SaveNotice).ActiveInHierarchy);
        Assert.Equal(text, h.Text(Names.SaveNoticeText));
        // It takes no taps: the start screen's play button under it still works.
        h.MustTap(Names.ButPlay);

        store.Next = SaveProblem.None;
        h.Frame();
        h.Frame();
        Assert.False(h.Obj(Names.SaveNotice).Active);
    }
}
