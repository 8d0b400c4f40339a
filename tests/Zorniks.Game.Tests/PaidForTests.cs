using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

/// <summary>What the player paid for on a level stays paid for: opened squares and bought letters.</summary>
public class PaidForTests
{
    private static readonly int[] Opened = [0, 5, 10];

    /// <summary>The first level (ПОВАР) with three squares opened and two letters bought.</summary>
    private static (TestHost H, int Coins) PaidOnFirstLevel()
    {
        var h = new TestHost().Play();
        foreach (int i in Opened) h.MustTap(Names.Kvad + i);
        h.Step(1.1f);                                   // the tapped squares are gone
        h.MustTap(Names.ButBustBukva);
        h.MustTap(Names.ButBustBukva);
        Assert.Equal("ПО___", h.SlotLetters);
        return (h, h.GM.money);
    }

    public static TheoryData<string> WaysBack => new() { "its own card in the catalogue", "the language there and back" };

    [Theory, MemberData(nameof(WaysBack))]
    public void Coming_back_to_the_level_keeps_its_opened_squares_and_bought_letters_up_to_the_solve(string way)
    {
        var (h, coins) = PaidOnFirstLevel();
        var gm = h.GM;
        if (way == "its own card in the catalogue")
        {
            h.MustTap(Names.ButKatalog);
            h.MustTap(Names.Card + 1);
            Assert.False(gm.Pn_Katalog.ActiveInHierarchy);
        }
        else h.SwitchLanguage().Settle().SwitchLanguage();
        h.Settle();

        Assert.Equal("ПОВАР", gm.completeWord);
        Assert.Equal("ПО___", h.SlotLetters);
        Assert.True(h.Slots[0].Require<bukva>().given && h.Slots[1].Require<bukva>().given);
        Assert.Equal(coins, gm.money);
        var squares = gm.RTRoditel.Children;
        for (int i = 0; i < squares.Count; i++)
            Assert.Equal(!Opened.Contains(i), squares[i].Require<Image>().Enabled);
        // Gone whole: no question mark of theirs is left over the picture.
        Assert.All(Opened, i => Assert.True(squares[i].Opacity < 0.01f));
        Assert.Equal((0, 1), (gm.max_kvad, gm.record_add));
        Assert.True(h.Tap(Names.Kvad + 1));             // no fourth square for the price of a trip away
        Assert.Equal((0, 1), (gm.max_kvad, gm.record_add));

        // The solve pays the three letters the player found and what the squares left of the bonus.
        h.TapWord("ВАР");
        h.Step(3f);
        Assert.Equal("Молодец! Плюс 4", h.Text(Names.Text_Molodec));
        Assert.Equal(4, gm.record);
        Assert.False(gm.AchievementUnlocked(Achievement.NoHints));
    }

    [Fact]
    public void A_level_set_up_afresh_after_another_one_starts_with_nothing_paid()
    {
        var (h, _) = PaidOnFirstLevel();
        var gm = h.GM;
        h.MustTap(Names.ButKatalog);
        h.MustTap(Names.Card + 2);
        h.Settle();
        h.MustTap(Names.ButKatalog);
        h.MustTap(Names.Card + 1);
        h.Settle();
        Assert.Equal("_____", h.SlotLetters);
        Assert.All(gm.RTRoditel.Children, sq => Assert.True(sq.Require<Image>().Enabled));
        Assert.Equal((3, 7), (gm.max_kvad, gm.record_add));
    }

    /// <summary>
    /// A square tapped while the squares close over the next level is no refusal (the new level's
    /// allowance is whole): it waits for the closing and then opens at its price.
    /// </summary>
    [Theory]
    [InlineData(0.26f)]     // the first squares down, the last still on their way
    [InlineData(0.45f)]     // all down, the closing about to end
    public void A_square_tapped_while_the_squares_close_over_the_next_level_opens_once_they_have(float after)
    {
        var h = new TestHost().Play();
        var gm = h.GM;
        h.TapWord("ПОВАР");
        h.Step(2.5f);
        h.MustTap(Names.ButNext);
        h.Step(after);
        Assert.True(gm.SquaresClosing);
        h.Audio.Played.Clear();
        var square = h.Obj(Names.Kvad + 0);
        Assert.True(h.Tap(Names.Kvad + 0));
        Assert.DoesNotContain(9, h.Sounds());            // no refusal, and the counter stays still
        Assert.NotEqual(AnimStates.KvadNo, gm.SquaresLeftCounter!.Require<Animator>().CurrentState);
        Assert.Equal((3, 7), (gm.max_kvad, gm.record_add));

        h.Step(1.5f);
        Assert.False(gm.SquaresClosing);
        Assert.False(square.Require<Image>().Enabled);
        Assert.Equal((2, 5), (gm.max_kvad, gm.record_add));
        Assert.Contains(6, h.Sounds());                  // the square's own opening sound
        Assert.Equal(1, gm.RTRoditel.Children.Count(sq => !sq.Require<Image>().Enabled));
    }
}
