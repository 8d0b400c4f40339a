using System.Numerics;
using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

/// <summary>
/// The mouse held down over the game: what a press, a slide and a release do, as the window's
/// mouse does them, through the same pointer the tests' taps go through.
/// </summary>
public class MouseTests
{
    private static TestHost LongCatalogue()
    {
        var levels = Enumerable.Range(0, 60).Select(i => new Lvl("КОТ", "p" + i, "clue", "vopros")).ToArray();
        var h = new TestHost(ru: levels, en: levels).Play();
        h.MustTap(Names.ButKatalog);
        h.Frame();
        return h;
    }

    [Fact]
    public void A_drag_over_the_catalogue_scrolls_it_and_opens_no_card_but_a_small_wobble_is_still_a_tap()
    {
        var h = LongCatalogue();
        var list = h.GM.ScrollMy;

        h.MouseDown(Names.Card + 7).MouseMove(0, -150);
        Assert.False(h.MouseUp());
        Assert.True(list.VerticalPosition < 1, "the list did not follow the drag");
        Assert.True(h.GM.Pn_Katalog.Active);
        Assert.Equal(0, h.GM.level);

        // Less than the drag threshold: the hand shook, the card is tapped.
        float at = list.VerticalPosition;
        h.MouseDown(Names.Card + 20).MouseMove(3, -4);
        Assert.True(h.MouseUp());
        Assert.Equal(at, list.VerticalPosition);
        Assert.False(h.GM.Pn_Katalog.Active);
        Assert.Equal(19, h.GM.level);
    }

    [Fact]
    public void A_release_off_the_button_taps_nothing_not_even_the_button_it_ends_on()
    {
        var h = new TestHost().Start();
        var lang = h.Centre(h.Obj(Names.ButLang));

        h.MouseDown(Names.ButPlay).MouseMove(lang.X - h.P.Scene.Pointer.Position.X, lang.Y - h.P.Scene.Pointer.Position.Y);
        Assert.False(h.MouseUp());
        h.Frame();
        Assert.False(h.GM.Pn_Game.ActiveInHierarchy);
        Assert.Equal("Играть", h.Obj(Names.ButPlay).FindDescendant(Names.Text)!.Require<Label>().Text);   // the language stayed
    }

    [Fact]
    public void A_button_shows_itself_held_between_press_and_release_while_the_mouse_is_on_it()
    {
        var h = new TestHost().Start();
        var play = h.Obj(Names.ButPlay).Require<Button>();

        h.MouseDown(Names.ButPlay);
        h.Frame();
        Assert.True(play.Pressed);
        Assert.False(h.GM.Pn_Game.ActiveInHierarchy);   // nothing happens before the release

        h.MouseMove(0, 200);                                 // off the button: it lets go of its look
        Assert.False(play.Pressed);
        h.MouseMove(0, -200);                                // back on: held again, and the release taps it
        Assert.True(play.Pressed);
        Assert.True(h.MouseUp());
        Assert.False(play.Pressed);
        Assert.True(h.GM.Pn_Game.ActiveInHierarchy);
    }
}
