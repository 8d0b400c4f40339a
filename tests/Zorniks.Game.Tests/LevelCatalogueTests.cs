/*
 * Plays the catalogue through taps and keys on a headless host. Most tests start a round, call the
 * opening helper, then read the cards through small helpers that rely on the order of a card's
 * children. A card's number counts from 1 while the level and the ring's index count from 0, so
 * card 3 is level 2. The second half covers the keyboard: keys are queued on the input and take
 * effect when a frame is run, and the ring's place is read from the panel's key component or from
 * the cards' own markers. Longer catalogues are built where five cards would be too few to scroll.
 */
using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

/// <summary>The level catalogue as a player uses it: the top bar's button, the cards, the enlarged view, the keys.</summary>
public class LevelCatalogueTests
{
    /// <summary>
    /// The host must already be on a screen where the catalogue button can be tapped. The same host
    /// is returned, so that calls can be chained.
    /// </summary>
    private static TestHost Open(TestHost h)
    {
        h.MustTap(Names.ButKatalog);
        h.Frame();
        return h;
    }

    private static List<SceneObject> Cards(TestHost h) => h.P.Scene.FindWithTag(Names.CardTag);
    /// <summary>
    /// The numbered name belongs to an object inside the card, so the card itself is its parent.
    /// </summary>
    private static SceneObject CardOf(TestHost h, int number) => h.Obj(Names.Card + number).Parent!;
    /// <summary>
    /// A card's children are read by position: 0 is the picture, 1 the points, 2 the number.
    /// Reordering them in the template breaks these helpers.
    /// </summary>
    private static string Points(SceneObject card) => GameManager.LabelOf(card.GetChild(1)).Text;
    private static string Number(SceneObject card) => GameManager.LabelOf(card.GetChild(2)).Text;
    private static bool Ticked(SceneObject card) => card.FindDescendant(Names.CardTick)!.Active;

    [Fact]
    public void Opening_twice_leaves_one_card_per_level_numbered_in_catalogue_order_from_the_top()
    {
        var h = Open(new TestHost().Play());
        var sv = h.GM.ScrollMy;
        // A place off the top, so that the check for 1, the top, after the second opening proves
        // the list was scrolled back.
        sv.VerticalPosition = 0.3f;     // where the player left the list
        h.MustTap(Names.ButKatalogClose);
        Assert.False(h.GM.Pn_Katalog.Active);
        Assert.True(h.GM.Pn_Game.ActiveInHierarchy);
        Open(h);

        var cards = Cards(h);
        // Five and not ten: the second opening must not add its cards to those of the first.
        Assert.Equal(5, cards.Count);
        Assert.All(cards, c => Assert.Same(h.GM.katalog_roditel, c.Parent));
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, h.GM.katalog_roditel.Children.Select(Number));
        Assert.Equal(TestHost.DefaultRu.Select(l => "Sprites/" + l.Image),
            h.GM.katalog_roditel.Children.Select(c => c.GetChild(0).Require<Image>().Sprite));
        Assert.Equal(1f, sv.VerticalPosition);
        Assert.Equal("Отгадано 0 из 5", h.Text(Names.KatalogCount));
    }

    [Fact]
    public void A_solved_card_shows_tick_and_points_and_opens_the_answer_as_the_content_writes_it()
    {
        var h = new TestHost().Play();
        h.TapWord("ПОВАР");
        h.Step(1.6f);                 // the count-up pays the word's points
        Open(h);

        var solved = CardOf(h, 1);
        var unsolved = CardOf(h, 2);
        // An unsolved card has empty points and a dimmed picture, so both states are checked side
        // by side.
        Assert.Equal((5 + GameManager.SquareBonus).ToString(), Points(solved));   // the word and the squares' bonus
        Assert.True(Ticked(solved));
        Assert.Equal(Style.CardSolved, solved.Require<Image>().Color);
        Assert.Equal("", Points(unsolved));
        Assert.False(Ticked(unsolved));
        Assert.True(unsolved.GetChild(0).Opacity < 1);
        Assert.Equal("2", Number(unsolved));
        Assert.Equal("Отгадано 1 из 5", h.Text(Names.KatalogCount));

        h.MustTap(Names.Card + 1);
        Assert.True(h.GM.Pn_Bigger.ActiveInHierarchy);
        Assert.True(h.GM.Pn_Katalog.ActiveInHierarchy);
        // The round's own word is in capitals, ПОВАР; the enlarged view must show the content's
        // spelling.
        Assert.Equal("Повар", h.Text(Names.Pn_Bigger_Text));
        Assert.Equal("Sprites/cook", h.Obj(Names.Pn_Bigger_Image).Require<Image>().Sprite);

        h.MustTap(Names.ButBiggerClose);
        Assert.False(h.GM.Pn_Bigger.Active);
        Assert.True(h.GM.Pn_Katalog.ActiveInHierarchy);
    }

    [Fact]
    public void An_unsolved_card_starts_that_very_level_behind_the_closing_catalogue()
    {
        var h = Open(new TestHost().Play());
        h.MustTap(Names.Card + 3);
        Assert.False(h.GM.Pn_Katalog.Active);
        Assert.Equal(2, h.GM.level);
        Assert.Equal("ПИЛОТ", h.GM.completeWord);
        Assert.Equal("_____", h.SlotLetters);
        // Lets the new level's animations end before its letters are tapped.
        h.Settle();
        h.TapWord("ПИЛОТ");
        Assert.True(h.GM.questions[2].win);
    }

    [Fact]
    public void A_card_opened_while_the_squares_still_close_starts_its_level_all_the_same()
    {
        var h = new TestHost().Start();
        h.MustTap(Names.ButPlay);        // the squares of the first level are still closing
        // Guards the test's own premise: without a running animation the tap on card 4 would prove
        // nothing.
        Assert.True(h.GM.banim);
        Open(h);
        h.MustTap(Names.Card + 4);
        Assert.Equal("ФЕЯ", h.GM.completeWord);
    }

    [Fact]
    public void A_level_solved_by_the_level_hint_shows_the_points_it_had_before()
    {
        // Every level solved once for 3 points, then the game started again.
        var store = TestHost.StoreWithProgress(TestHost.DefaultRu.Select(l => (l.Image, true, 3)).ToArray());
        var h = new TestHost(store: store).Start().Settle();
        h.MustTap(Names.ButPlay).MustTap(Names.ButReset).Settle();
        // The hint below therefore solves level index 1, which is card 2.
        Assert.Equal(1, h.GM.level);
        h.MustTap(Names.ButBustLevel).WatchVideo();
        h.Step(0.5f);
        Open(h);
        // Card 2 shows its old 3 points because it is solved again, while card 1 also had 3 but is
        // unsolved since the reset and shows none.
        Assert.Equal("3", Points(CardOf(h, 2)));
        Assert.True(Ticked(CardOf(h, 2)));
        Assert.Equal("", Points(CardOf(h, 1)));
    }

    [Fact]
    public void A_level_hint_on_a_level_never_answered_shows_zero_points()
    {
        var h = new TestHost().Play();
        h.MustTap(Names.ButBustLevel).WatchVideo();
        h.Step(0.5f);
        Open(h);
        // Zero is written out here: an empty text would mean an unsolved card.
        Assert.Equal("0", Points(CardOf(h, 1)));
        Assert.True(Ticked(CardOf(h, 1)));
    }

    [Fact]
    public void The_back_key_closes_the_enlarged_view_and_the_catalogue_at_once()
    {
        var store = TestHost.StoreWithProgress(("cook", true, 5));
        var h = Open(new TestHost(store: store).Play());
        h.MustTap(Names.Card + 1);
        Assert.True(h.GM.Pn_Bigger.ActiveInHierarchy);
        // One press must close both panels, the enlarged view and the catalogue under it.
        h.PressBack();
        Assert.False(h.GM.Pn_Bigger.Active);
        Assert.False(h.GM.Pn_Katalog.Active);
        Assert.True(h.GM.Pn_Game.ActiveInHierarchy);
        // Back on the game screen, the word round takes taps again.
        Assert.True(h.TapKey(0));
    }

    [Fact]
    public void CoutWinLevel_counts_none_and_every_level()
    {
        var h = Open(new TestHost().Play());
        Assert.Equal(0, h.GM.CoutWinLevel());
        Assert.Equal("Отгадано 0 из 5", h.Text(Names.KatalogCount));

        var store = TestHost.StoreWithProgress(TestHost.DefaultRu.Select(l => (l.Image, true, 2)).ToArray());
        // This host is only started, with no catalogue opened: the count comes from the loaded
        // progress and not from cards.
        var all = new TestHost(store: store).Start();
        Assert.Equal(5, all.GM.CoutWinLevel());
    }

    [Fact]
    public void The_catalogue_keeps_the_word_round_out_of_reach()
    {
        var h = Open(new TestHost().Play());
        // A tap returns false when it doesn't reach its target; typing has no such result, so the
        // empty slots are checked instead.
        Assert.False(h.Tap(Names.ButBack));
        Assert.False(h.TapKey(0));
        h.P.Input.Type('п');
        h.Frame();
        Assert.Equal("_____", h.SlotLetters);
    }

    /// <summary>A catalogue long enough to scroll by pages: 60 levels, 15 rows of four.</summary>
    private static TestHost Long()
    {
        // The levels share one word and differ in their picture names. The same array serves both
        // languages.
        var levels = Enumerable.Range(0, 60).Select(i => new Lvl("КОТ", "p" + i, "clue", "vopros")).ToArray();
        return Open(new TestHost(ru: levels, en: levels).Play());
    }

    /// <summary>
    /// All the given keys arrive in one frame and are handled in the order given.
    /// </summary>
    private static void Press(TestHost h, params NavKey[] keys)
    {
        h.P.Input.Nav.AddRange(keys);
        h.Frame();
    }

    private static void Enter(TestHost h)
    {
        h.P.Input.EnterPressed = true;
        h.Frame();
    }

    private static CatalogueKeys Keys(TestHost h) => h.GM.Pn_Katalog.Require<CatalogueKeys>();

    /// <summary>
    /// The cards whose focus marker is on, in list order; callers expect one or none.
    /// </summary>
    private static SceneObject[] Ringed(TestHost h)
        => h.GM.katalog_roditel.Children.Where(c => c.FindDescendant(Names.CardFocus)!.Active).ToArray();

    [Fact]
    public void The_arrows_move_a_ring_from_card_to_card_and_the_list_follows_it()
    {
        var h = Long();
        Assert.Empty(Ringed(h));
        // The hidden ring already stands on the first card, so the first arrow both shows it and
        // moves it on to card 2.
        Press(h, NavKey.Right);
        Assert.Equal("2", Number(Assert.Single(Ringed(h))));
        // Rows hold four cards: from index 1, two steps down give 9 and one left gives 8, which is
        // card 9.
        Press(h, NavKey.Down, NavKey.Down, NavKey.Left);
        Assert.Equal("9", Number(Assert.Single(Ringed(h))));
        // From 8 two steps reach 0, and the third has nowhere to go.
        Press(h, NavKey.Up, NavKey.Up, NavKey.Up);       // the ring stays inside the list
        Assert.Equal(0, Keys(h).Focus);

        // Down past the last row: the list scrolls so that the ring's card can be seen and tapped.
        Assert.False(h.TapObject(h.Obj(Names.Card + 60)));
        // Fourteen steps lead from index 0 to 56, the start of the last row. The further presses
        // must take the ring to the last card, index 59, and keep it there.
        for (int i = 0; i < 20; i++) Press(h, NavKey.Down);
        Assert.Equal("60", Number(Assert.Single(Ringed(h))));
        Assert.True(h.GM.ScrollMy.VerticalPosition < 0.01f);
        Assert.True(h.TapObject(h.Obj(Names.Card + 60)));
    }

    [Fact]
    public void Enter_opens_the_card_in_the_ring_and_closes_the_enlarged_view_again()
    {
        var levels = Enumerable.Range(0, 30).Select(i => new Lvl("КОТ", "p" + i, "clue", "vopros")).ToArray();
        // Picture p1 belongs to index 1, so card 2 is the solved one that opens enlarged, and the
        // others start their level.
        var store = TestHost.StoreWithProgress(("p1", true, 4));
        var h = Open(new TestHost(ru: levels, en: levels, store: store).Play());

        Enter(h);                              // the first Enter only shows where the ring is
        Assert.Equal("1", Number(Assert.Single(Ringed(h))));
        Assert.False(h.GM.Pn_Bigger.Active);
        Press(h, NavKey.Right);
        Enter(h);
        Assert.True(h.GM.Pn_Bigger.ActiveInHierarchy);
        Press(h, NavKey.Right);                // the keys leave the list alone under the enlarged view
        Assert.Equal(1, Keys(h).Focus);
        Enter(h);
        Assert.False(h.GM.Pn_Bigger.Active);
        Assert.True(h.GM.Pn_Katalog.ActiveInHierarchy);

        // The ring's card is brought into view before Enter opens it, wherever the wheel left the list.
        Press(h, NavKey.End);
        Assert.Equal(29, Keys(h).Focus);         // the last of 30
        Press(h, NavKey.Home);
        Assert.Equal(0, Keys(h).Focus);
        // Three rows down from 0 is index 12, card 13. The list is then scrolled to its end as the
        // wheel would do, which must not change what Enter opens.
        Press(h, NavKey.Down, NavKey.Down, NavKey.Down);
        h.GM.ScrollMy.VerticalPosition = 0;
        h.Frame();
        Enter(h);
        Assert.False(h.GM.Pn_Katalog.Active);
        // Card 13 is unsolved, so Enter closed the catalogue and started its level.
        Assert.Equal(12, h.GM.level);
    }

    [Fact]
    public void Page_keys_home_and_end_scroll_the_list()
    {
        var h = Long();
        var sv = h.GM.ScrollMy;
        Press(h, NavKey.PageDown);
        float afterPage = sv.VerticalPosition;
        // One page must move the list but not reach its end, or the End key below would prove
        // nothing.
        Assert.InRange(afterPage, 0.01f, 0.99f);
        Press(h, NavKey.End);
        Assert.Equal(0f, sv.VerticalPosition);
        Press(h, NavKey.PageUp);
        Assert.InRange(sv.VerticalPosition, 0.01f, 0.99f);
        Press(h, NavKey.Home);
        Assert.Equal(1f, sv.VerticalPosition);
        // Without the ring shown, paging moves only the list.
        Assert.Empty(Ringed(h));
    }

    [Fact]
    public void Each_opening_starts_the_keys_again_at_the_first_card()
    {
        var h = Long();
        // Leaves the ring on index 5. Had the place survived the closing, Right would lead to card
        // 7 and not to card 2.
        Press(h, NavKey.Down, NavKey.Right);
        h.MustTap(Names.ButKatalogClose);
        Open(h);
        Assert.Empty(Ringed(h));
        Press(h, NavKey.Right);
        Assert.Equal("2", Number(Assert.Single(Ringed(h))));
    }
}
