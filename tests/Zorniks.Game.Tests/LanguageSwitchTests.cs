/*
 * Drives the language button on a headless host and compares the game before and after the switch.
 * The first three tests look at state: solved levels, points, records and the level number, which
 * must survive a change of catalogue. The table of screens then feeds one theory that switches on
 * the start screen, walks to the named screen and reads one label there. The last test searches
 * the scene itself for Russian labels without a language component. Progress is seeded through the
 * store before a host is built, since the host is given it at construction.
 */
using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

/// <summary>The language button, as a player uses it: progress carried over, every screen's texts in the new language.</summary>
public class LanguageSwitchTests
{
    [Fact]
    public void Russian_to_english_and_back_keeps_solved_levels_the_score_and_the_highest_score()
    {
        // The seeded levels are the second and the fourth; solving ПОВАР adds the first, which
        // gives the pattern true, true, false, true, false below.
        var store = TestHost.StoreWithProgress(("doctor", true, 4), ("fairy", true, 3));
        var h = new TestHost(store: store).Play();
        h.TapWord("ПОВАР");
        // The points are paid by a count-up after the word is solved, so the record is read only
        // once that time has passed.
        h.Step(1.6f);
        var gm = h.GM;
        int record = gm.record, max = gm.MaxRecord;
        Assert.Equal(4 + 3 + 5 + GameManager.SquareBonus, record);

        h.SwitchLanguage().Settle();
        Assert.Equal(0, gm.lng);
        // Both sides are sorted, so the test compares which letters the alphabet holds and not how
        // they are arranged.
        Assert.Equal(GameManager.EnglishAzbuka.Order(), gm.azbuka.Order());
        Assert.Equal(new[] { true, true, false, true, false }, gm.questions.Select(q => q.win));
        Assert.Equal(record, gm.record);
        Assert.Equal(record.ToString(), gm.Text_Record.Text);
        Assert.Equal("PILOT", gm.completeWord);
        // The 4 is not PILOT's place in the catalogue, which is third: three levels are solved,
        // and this is the one after them.
        Assert.Equal("Level \n4/5", gm.Level_Number.Text);

        h.SwitchLanguage().Settle();
        Assert.Equal(1, gm.lng);
        Assert.Equal(GameManager.RussianAzbuka.Order(), gm.azbuka.Order());
        Assert.Equal(new[] { true, true, false, true, false }, gm.questions.Select(q => q.win));
        // Points come back in catalogue order: cook with what was just earned, then doctor's 4 and
        // fairy's 3. A switch that reset or paid them again would show here even if the total
        // looked right.
        Assert.Equal(new[] { 5 + GameManager.SquareBonus, 4, 3 }, gm.questions.Where(q => q.win).Select(q => q.Points));
        Assert.Equal(record, gm.record);
        Assert.Equal(max, gm.MaxRecord);
        Assert.Equal("Icons/lang_ru", h.Obj(Names.Image_Lng).Require<Image>().Sprite);
    }

    [Theory]
    [InlineData(0, "Record: 7")]
    [InlineData(30, "Record: 7, record game: 30")]
    public void The_start_screens_record_line_is_rewritten_in_english(int recordWin, string line)
    {
        var store = TestHost.StoreWithProgress(("cook", true, 7));
        // With 0 the key stays unset, and the line must then leave out the record game part.
        if (recordWin > 0) store.SetInt("RecordWin", recordWin);
        var h = new TestHost(store: store).Start().Settle();
        h.MustTap(Names.ButLang);
        Assert.Equal(line, h.Text(Names.Text_Record_Start));
        Assert.Equal("7", h.GM.Text_Record.Text);
    }

    [Fact]
    public void A_switch_with_the_level_past_the_end_of_a_shorter_catalogue_starts_the_search_at_the_first()
    {
        // Only the English catalogue is cut, to three levels, while the Russian one keeps five.
        var en = TestHost.DefaultEn.Take(3).ToArray();
        var h = new TestHost(en: en).Play();
        // Card 5 is unsolved, so tapping it starts level index 4. The English indexes end at 2, so
        // the switch can't keep that index and must land on 0.
        h.MustTap(Names.ButKatalog).MustTap(Names.Card + 5).Settle();
        Assert.Equal(4, h.GM.level);
        h.SwitchLanguage().Settle();
        Assert.Equal(0, h.GM.level);
        Assert.Equal("COOK", h.GM.completeWord);
        Assert.Equal(3, h.GM.questions.Length);
    }

    /// <summary>A screen or panel, how the player gets to it, and one of its fixed labels with its English text.</summary>
    public static TheoryData<string, string, string> Screens => new()
    {
        { "start screen", "Subtitle", "Guess who is in the picture!" },
        { "game screen", Names.TypingHint, "Type on your keyboard, Backspace erases" },
        { "letter hint", Names.ButBustBukva, "Letter for 3" },
        { "solved panel", Names.ButNext, "Next" },
        { "catalogue", Names.KatalogTitle, "All levels" },
        { "catalogue keys", Names.KatalogHint, "Wheel and arrows scroll, Enter opens, Esc closes" },
        { "enlarged view", "BiggerHeading", "Solved!" },
        { "exit panel", "ExitText", "Quit the game?\nYour progress is saved." },
        { "exit panel button", Names.ButExitNo, "Stay" },
        { "rating panel", "RateText", "Enjoying the game? Rate it!" },
        { "energy notice", Names.InfoMoneyText, "Not enough energy! A letter needs 4, a word by video 30. Tap + for 30 more." },
        { "completed game", Names.ButReset, "Play again" },
    };

    /// <summary>
    /// The switch is made on the start screen, before the other screens are opened, so a label that
    /// is written on opening must already come out in English.
    /// </summary>
    [Theory, MemberData(nameof(Screens))]
    public void A_label_of_each_screen_shows_its_english_text_within_one_frame_of_the_switch(string screen, string label, string english)
    {
        // Some panels need a history: the enlarged view opens only from a solved card, four solved
        // levels leave JUDGE as the word to answer, and the completed game needs all levels
        // solved. The rest begin without a given store.
        var store = screen switch
        {
            "enlarged view" => TestHost.StoreWithProgress(("cook", true, 5)),
            "rating panel" => TestHost.StoreWithProgress(TestHost.DefaultRu.Take(4).Select(l => (l.Image, true, 3)).ToArray()),
            "completed game" => TestHost.StoreWithProgress(TestHost.DefaultRu.Select(l => (l.Image, true, 3)).ToArray()),
            _ => null,
        };
        var h = new TestHost(store: store).Start().Settle();
        h.MustTap(Names.ButLang);
        // The start screen and the exit panel are checked without leaving the start screen; the
        // others are reached from the game screen.
        if (screen != "start screen" && screen != "exit panel" && screen != "exit panel button") h.MustTap(Names.ButPlay).Settle();
        switch (screen)
        {
            // The solved panel is looked for after the count-up has had its time.
            case "solved panel": h.TapWord("COOK"); h.Step(1.6f); break;
            case "catalogue" or "catalogue keys": h.MustTap(Names.ButKatalog); break;
            case "enlarged view": h.MustTap(Names.ButKatalog).MustTap(Names.Card + 1); break;
            case "exit panel" or "exit panel button": h.PressBack(); break;
            case "rating panel": h.TapWord("JUDGE"); break;
            // With no money left the press on the letter hint can't buy a letter and brings up the
            // notice instead.
            case "energy notice":
                h.GM.money = 0;
                h.MustTap(Names.ButBustBukva);
                break;
        }
        h.Frame();
        var o = h.Obj(label);
        Assert.True(o.ActiveInHierarchy, $"{label} is not shown on the {screen}");
        // The name may belong to a label itself or to a button, whose label is its Text child.
        var text = o.Get<Label>() ?? o.FindDescendant(Names.Text)!.Require<Label>();
        Assert.Equal(english, text.Text);
    }

    /// <summary>Every text the scene itself writes (not the controller) follows the language: none is fixed in Russian.</summary>
    [Fact]
    public void No_fixed_text_of_any_screen_panel_or_template_is_left_in_russian_only()
    {
        // The host is not started yet, so the labels are searched as the scene was built.
        var h = new TestHost();
        var gm = h.GM;
        // The three templates are joined to the walk of the root by hand, so that texts copied
        // from them are searched as well.
        var everything = h.P.Scene.Root.SelfAndDescendants()
            .Concat(new[] { gm.PrefCat_Level, gm.PrefKlava, gm.PrefDisplay }.SelectMany(t => t.SelfAndDescendants()));
        // Ё and ё are named apart because they lie outside the character range from А to я. A
        // label counts as an offender only if it has such a letter and no language component.
        var russianOnly = everything
            .Where(o => o.Get<Label>() is { } l && l.Text.Any(c => c is >= 'А' and <= 'я' or 'Ё' or 'ё') && o.Get<lng>() == null)
            .Select(o => o.Path).ToList();
        Assert.Empty(russianOnly);

        // And once started, every label that follows the language shows its English text a frame after the switch.
        h.Start().Settle();
        h.MustTap(Names.ButLang);
        h.Frame();
        // Only objects active at this moment are compared, each with the English text its own
        // component holds.
        foreach (var o in h.P.Scene.ActiveObjects())
            if (o.Get<lng>() is { } l) Assert.Equal(l.Eng, o.Require<Label>().Text);
    }
}
