/*
 * Checks that letters, Backspace and Enter from a physical keyboard play the game as taps do. A
 * test starts a TestHost on a small catalogue, and Play opens the first level and lets its cover
 * squares close. Type and Press then put input on the platform and run one frame, in which the
 * game takes it up. Results are read back from the slots, the level's state, the log of sounds and
 * the texts on screen, so an assertion has to come after the frame.
 */
using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

public class TypingTests
{
    /// <summary>
    /// Image names differ by index (imga, imgb), so levels with like answers still have separate
    /// pictures.
    /// </summary>
    private static Lvl[] Levels(params string[] answers)
        => answers.Select((a, i) => new Lvl(a, "img" + (char)('a' + i), "clue " + i, "vopros")).ToArray();

    /// <summary>
    /// Characters passed in one call arrive in the same frame, so "ннн" tests three letters handled
    /// together.
    /// </summary>
    private static void Type(TestHost h, string text)
    {
        h.P.Input.Type(text);
        h.Frame();
    }

    /// <summary>
    /// Both flags are written on each call, so a key that is not named counts as up for this frame.
    /// </summary>
    private static void Press(TestHost h, bool backspace = false, bool enter = false)
    {
        h.P.Input.BackspacePressed = backspace;
        h.P.Input.EnterPressed = enter;
        h.Frame();
    }

    [Theory]
    [InlineData("повар")]
    [InlineData("ПОВАР")]
    [InlineData("gjdfh")]     // the same keys without the Russian layout
    [InlineData("GJDFH")]
    public void Typing_the_answer_solves_the_level(string typed)
    {
        var h = new TestHost().Play();
        foreach (var ch in typed) Type(h, ch.ToString());
        Assert.True(h.GM.questions[0].win);
        Assert.Equal("ПОВАР", h.SlotLetters);
        // The 12 is 5 for the letters of ПОВАР and 7 for the cover squares left unopened.
        Assert.Equal("Молодец! Плюс 12", h.Text(Names.Text_Molodec));
    }

    [Theory]
    [InlineData('q', 'Й')]
    [InlineData('w', 'Ц')]
    [InlineData('p', 'З')]
    [InlineData('[', 'Х')]
    [InlineData('{', 'Х')]
    [InlineData(']', 'Ъ')]
    [InlineData('}', 'Ъ')]
    [InlineData('a', 'Ф')]
    [InlineData('s', 'Ы')]
    [InlineData(';', 'Ж')]
    [InlineData(':', 'Ж')]
    [InlineData('\'', 'Э')]
    [InlineData('"', 'Э')]
    [InlineData('z', 'Я')]
    [InlineData('m', 'Ь')]
    [InlineData(',', 'Б')]
    [InlineData('<', 'Б')]
    [InlineData('.', 'Ю')]
    [InlineData('>', 'Ю')]
    [InlineData('`', 'Ё')]
    [InlineData('~', 'Ё')]
    [InlineData('T', 'Е')]
    [InlineData('i', 'Ш')]
    [InlineData('ё', 'Ё')]
    [InlineData('ж', 'Ж')]
    public void In_Russian_a_Latin_key_types_the_Cyrillic_letter_on_it(char typed, char letter)
    {
        // A 14-letter answer puts exactly its letters on the keys, the typed one first.
        var word = letter + "АБВГДЕКЛМНОПС".Replace(letter.ToString(), "Т");
        // For ',' the letter Б is already in the base string, so Т takes its place there:
        // БАТВГДЕКЛМНОПС, 14 different letters, with a single key that can answer.
        var h = new TestHost(ru: Levels(word, "КОТ")).Play();
        Type(h, typed.ToString());
        Assert.Equal(letter + new string('_', 13), h.SlotLetters);
    }

    [Fact]
    public void In_English_letters_are_only_made_upper_case()
    {
        var h = new TestHost(en: Levels("QUIZ", "DOG")).Play();
        h.SwitchLanguage();
        // Switching goes through the start screen and sets the level up again, so the squares have
        // to close once more.
        h.Settle();
        // In Russian '[' would be Х. In English it is dropped, and the q behind it in the same
        // frame still lands.
        Type(h, "[q");
        Assert.Equal("Q___", h.SlotLetters);
        Type(h, "uiz");
        Assert.True(h.GM.questions[0].win);
    }

    [Fact]
    public void A_letter_on_no_free_key_does_nothing()
    {
        var h = new TestHost(ru: Levels("АННА", "КОТ")).Play();
        // АННА leaves ten of the keys to other letters that the test does not choose, so a missing
        // letter is looked up at run time.
        var absent = GameManager.RussianAzbuka.First(c => !h.KeyLetters.Contains(c));
        int played = h.Audio.Played.Count;
        Type(h, absent.ToString());
        Assert.Equal("____", h.SlotLetters);
        Assert.Equal(played, h.Audio.Played.Count);

        // Both Н keys are used one after the other; a third Н finds none.
        Type(h, "ннн");
        Assert.Equal("НН__", h.SlotLetters);
        var nKeys = h.Keys.Select((k, i) => (k, i)).Where(x => x.k.Require<bukva>().textbukv.Text == "Н").Select(x => x.i).ToList();
        // Equal lists mean that exactly two keys show Н and that they were taken in key order.
        Assert.Equal(nKeys, h.Slots.Take(2).Select(s => s.Require<bukva>().index_bukva));
    }

    [Fact]
    public void A_returned_letter_can_be_typed_again()
    {
        var h = new TestHost(ru: Levels("АННА", "КОТ")).Play();
        Type(h, "ан");
        int firstA = h.Slots[0].Require<bukva>().index_bukva;
        Press(h, backspace: true);
        Press(h, backspace: true);
        Assert.Equal("____", h.SlotLetters);
        Type(h, "а");
        // АННА has two А keys. The returned one is free at once and comes first again.
        Assert.Equal(firstA, h.Slots[0].Require<bukva>().index_bukva);
    }

    [Fact]
    public void Backspace_returns_the_letter_of_the_last_filled_slot()
    {
        var h = new TestHost(ru: Levels("КОТЫ", "ПЁС")).Play();
        Type(h, "кот");
        // The gap makes two letters stand in slots 0 and 2, so Backspace must look for the last
        // filled slot and not go by the number of letters.
        h.TapSlot(1);
        Assert.Equal("К_Т_", h.SlotLetters);
        Press(h, backspace: true);
        Assert.Equal("К___", h.SlotLetters);
        Assert.Equal(1, h.Sounds()[^1]);
        Press(h, backspace: true);
        // The slots are already empty here, and the press changes nothing.
        Press(h, backspace: true);
        Assert.Equal("____", h.SlotLetters);
    }

    [Fact]
    public void Enter_goes_to_the_next_level_only_once_the_level_is_solved()
    {
        var h = new TestHost().Play();
        Type(h, "пова");
        Press(h, enter: true);
        Assert.Equal(0, h.GM.level);

        Type(h, "р");
        Press(h, enter: true);              // the picture is still uncovering: not yet
        Assert.Equal(0, h.GM.level);
        Assert.Equal("ПОВАР", h.GM.completeWord);
        h.Step(1.5f);
        Press(h, enter: true);
        Assert.Equal(1, h.GM.level);
        Assert.Equal("ВРАЧ", h.GM.completeWord);
    }

    [Theory]
    [InlineData("start screen")]
    [InlineData("exit panel")]
    [InlineData("rating panel")]
    [InlineData("catalogue")]
    public void Typing_does_nothing_unless_the_game_screen_is_open(string cover)
    {
        var h = new TestHost().Play();
        // Back leaves the game screen, while the three panels are switched on with the game screen
        // still open beneath them.
        switch (cover)
        {
            case "start screen": h.MustTap(Names.ButBack); break;
            case "exit panel": h.GM.Pn_Exit.SetActive(true); break;
            case "rating panel": h.GM.Pn_Rate.SetActive(true); break;
            case "catalogue": h.GM.Pn_Katalog.SetActive(true); break;
        }
        Type(h, "повар");
        Assert.Equal("_____", h.SlotLetters);
    }

    [Fact]
    public void The_game_screen_tells_a_new_player_about_typing()
    {
        // The new store holds no progress, which makes this a new player.
        var h = new TestHost().Play();
        Assert.True(h.Obj(Names.TypingHint).ActiveInHierarchy);
        Assert.Contains("Backspace", h.Text(Names.TypingHint));
        h.TapWord("ПОВАР");
        h.Step(1f);
        Assert.True(h.Obj(Names.EnterHint).ActiveInHierarchy);
        Assert.Equal("Enter", h.Obj(Names.EnterHint).FindDescendant(Names.Text)!.Require<Label>().Text);
    }
}
