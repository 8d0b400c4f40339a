/*
 * Checks the squares that cover a level's picture: opening them by tap, opening them together, and
 * closing them when a level is set up. A tap lowers both the bonus (record_add) and the allowance
 * (max_kvad), and runs a sequence owned by the tapped square; OpenAllKvad and NewLevel move the
 * whole grid on sequences owned by the controller. The flag banim is up while squares move, and
 * NewLevel is refused while it is up, so tests step time forward before asking for another level.
 * The last tests cut these sequences short and expect the same end state as if they had run out.
 */
using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

public class CoverSquareTests
{
    /// <summary>The game screen in front, with the first level's squares closed.</summary>
    private static TestHost Playing(Lvl[]? ru = null)
    {
        // The settling at the end matters: the tests read exact values and call NewLevel straight
        // away, which needs squares at rest and banim down.
        return new TestHost(ru: ru).Start().MustTap(Names.ButPlay).Settle();
    }

    private static IReadOnlyList<SceneObject> Squares(TestHost h) => h.GM.RTRoditel.Children;
    /// <summary>
    /// All three conditions are needed: a square that is visible but still animating is not closed
    /// yet, and a half-faded one is neither closed nor open.
    /// </summary>
    private static bool Closed(SceneObject sq) => sq.Require<Image>().Enabled && sq.Opacity > 0.99f && !sq.Require<Animator>().IsPlaying;
    /// <summary>
    /// Either sign is enough, because a square can be out of sight by opacity or by a disabled
    /// image.
    /// </summary>
    private static bool Open(SceneObject sq) => sq.Opacity < 0.01f || !sq.Require<Image>().Enabled;
    private static string Picture(TestHost h) => h.GM.Level_Image.Require<Image>().Sprite ?? "";

    [Fact]
    public void Three_squares_open_at_a_falling_bonus_and_a_fourth_tap_does_nothing()
    {
        var h = Playing();
        var gm = h.GM;
        Assert.Equal((7, 3), (gm.record_add, gm.max_kvad));
        Assert.All(Squares(h), sq => Assert.True(Closed(sq)));

        // Pairs of bonus and allowance after each tap: the bonus loses 2 each time (7, 5, 3, 1)
        // and the allowance loses 1 (3, 2, 1, 0).
        var expected = new[] { (5, 2), (3, 1), (1, 0) };
        for (int i = 0; i < 3; i++)
        {
            // Steps of 5 pick squares 0, 5 and 10, so no square is tapped twice and each tap meets
            // a closed one.
            Assert.True(h.Tap(Names.Kvad + (i * 5)));
            Assert.Equal(expected[i], (gm.record_add, gm.max_kvad));
        }
        Assert.Equal(3, h.Sounds().Count(s => s == 6));

        // Tap still returns true, so the refusal has to be read from the unchanged values, the
        // sound count and the missing hide sequence below.
        Assert.True(h.Tap(Names.Kvad + 15));           // still there, but the allowance is spent
        Assert.Equal((1, 0), (gm.record_add, gm.max_kvad));
        Assert.Equal(3, h.Sounds().Count(s => s == 6));
        Assert.False(h.P.Sequences.IsRunning(h.Obj(Names.Kvad + 15), bukva.HideSequenceName));
    }

    [Fact]
    public void A_tapped_square_opens_on_its_own_sequence_for_one_second_and_is_then_gone()
    {
        var h = Playing();
        var sq = h.Obj(Names.Kvad + 6);
        Assert.True(h.Tap(Names.Kvad + 6));
        Assert.True(h.GM.banim);
        Assert.True(h.P.Sequences.IsRunning(sq, bukva.HideSequenceName));
        Assert.Equal(AnimStates.Kvad2, sq.Require<Animator>().CurrentState);

        // 0.95 s and then 0.1 s more put the two checks on either side of the one-second mark.
        h.Step(0.95f);
        Assert.True(h.GM.banim);
        Assert.True(sq.Require<Image>().Enabled);
        h.Step(0.1f);
        Assert.False(h.GM.banim);
        Assert.False(sq.Require<Image>().Enabled);
        Assert.False(h.Tap(Names.Kvad + 6));           // an opened square takes no more taps
        // The allowance went from 3 to 2 at the first tap; the second, unaccepted tap must not
        // take another.
        Assert.Equal(2, h.GM.max_kvad);
    }

    [Fact]
    public void Set_up_is_refused_while_a_tapped_square_opens()
    {
        var h = Playing();
        var gm = h.GM;
        // Marking level 0 as won makes NewLevel move on to level 1 (ВРАЧ) without its word being
        // entered.
        gm.questions[0].win = true;
        h.Tap(Names.Kvad + 0);
        h.Step(0.5f);
        gm.NewLevel();
        Assert.Equal("ПОВАР", gm.completeWord);         // refused: the square is still opening
        // 0.5 s and 0.6 s add up to 1.1 s, past the end of the opening, so the same call is now
        // accepted.
        h.Step(0.6f);
        gm.NewLevel();
        Assert.Equal("ВРАЧ", gm.completeWord);
    }

    [Fact]
    public void The_next_level_closes_every_square_and_shows_its_picture_only_then()
    {
        var h = Playing();
        var gm = h.GM;
        // Two taps leave the allowance at 1, a value that differs from the full 3, so the loop
        // below can see when it is restored.
        h.Tap(Names.Kvad + 1); h.Tap(Names.Kvad + 2);
        h.Step(1.1f);
        gm.questions[0].win = true;
        gm.OpenAllKvad();
        // The opening has to finish first, otherwise banim would still be up and NewLevel would be
        // refused.
        h.Step(1.3f);
        Assert.All(Squares(h), sq => Assert.True(Open(sq)));

        gm.NewLevel();
        Assert.True(gm.banim);
        Assert.Equal("ВРАЧ", gm.completeWord);
        // The checks run before each frame advances, so they cover the moment right after
        // NewLevel; the frame that drops banim leaves the loop before the old picture is asserted
        // again.
        for (int frame = 0; gm.banim; frame++)
        {
            Assert.Equal("Sprites/cook", Picture(h));   // the old picture while any square still moves
            Assert.Equal(1, gm.max_kvad);                // the allowance comes back with the picture
            // The limit turns a closing that hangs into a failed test instead of an endless loop.
            Assert.True(frame < 120, "the closing never ends");
            h.Frame();
        }
        Assert.Equal("Sprites/doctor", Picture(h));
        Assert.Equal((7, 3), (gm.record_add, gm.max_kvad));
        Assert.All(Squares(h), sq => Assert.True(Closed(sq)));
    }

    [Fact]
    public void Squares_set_up_behind_the_start_screen_are_closed_when_the_game_screen_appears()
    {
        var h = new TestHost().Start().Settle();
        Assert.False(h.GM.Pn_Game.Active);
        Assert.False(h.GM.banim);
        Assert.All(Squares(h), sq => Assert.True(Closed(sq)));
        Assert.Equal("Sprites/cook", Picture(h));
    }

    [Fact]
    public void Next_level_pressed_twice_keeps_the_picture_of_the_level_being_set_up()
    {
        var h = Playing();
        var gm = h.GM;
        gm.questions[0].win = true;
        gm.NewLevel2();                                  // sets up level 1
        gm.NewLevel2();                                  // refused while the squares close, but `level` moved on
        Assert.Equal(2, gm.level);
        h.Settle();
        Assert.Equal("ВРАЧ", gm.completeWord);
        Assert.Equal("Sprites/doctor", Picture(h));

        // On the last level the second press points past the catalogue: the closing must not fail.
        gm.questions[1].win = gm.questions[2].win = gm.questions[3].win = true;
        // From 3 the first press reaches index 4 (СУДЬЯ) and the second makes level 5, one past
        // the end, so the picture must come from the level being set up and not from the level
        // counter.
        gm.level = 3;
        gm.NewLevel2();
        Assert.Equal("СУДЬЯ", gm.completeWord);
        gm.NewLevel2();
        Assert.Equal(5, gm.level);
        h.Settle();
        Assert.Equal("Sprites/judge", Picture(h));
    }

    [Fact]
    public void With_no_squares_closing_and_opening_end_at_once()
    {
        var h = Playing();
        var gm = h.GM;
        // Without squares there is no movement to wait for, so the picture, allowance and flag are
        // checked with no step of time in between.
        h.P.Scene.RemoveChildren(gm.RTRoditel);
        gm.record_add = 1; gm.max_kvad = 0;
        gm.questions[0].win = true;
        gm.NewLevel();
        Assert.False(gm.banim);
        Assert.Equal("Sprites/doctor", Picture(h));
        Assert.Equal((7, 3), (gm.record_add, gm.max_kvad));
        gm.OpenAllKvad();
        Assert.False(gm.banim);
    }

    /// <summary>
    /// The times must stay shorter than the sequence they cut, or banim would already be down when
    /// the test checks that it is up.
    /// </summary>
    public static IEnumerable<object[]> StopCases => new[]
    {
        // which grid sequence is cut, after how many seconds
        new object[] { "closing", 0.0f },
        new object[] { "closing", 0.05f },
        new object[] { "closing", 0.2f },
        new object[] { "opening", 0.0f },
        new object[] { "opening", 0.3f },
        new object[] { "opening", 0.9f },
    };

    [Theory, MemberData(nameof(StopCases))]
    public void Stopping_every_sequence_of_the_controller_half_way_leaves_the_squares_sound(string cut, float after)
    {
        var h = Playing();
        var gm = h.GM;
        gm.questions[0].win = true;
        if (cut == "closing")
        {
            // Closing needs an open grid to start from, so the squares are opened fully before
            // NewLevel.
            gm.OpenAllKvad();
            h.Step(1.3f);
            h.Tap(Names.Kvad + 3);                  // a tapped square opening at the same time is not the controller's
            gm.NewLevel();
        }
        else
        {
            h.Tap(Names.Kvad + 3);
            // The tapped square finishes its own second here, so in this case banim can only be up
            // because of the grid.
            h.Step(1.1f);
            gm.OpenAllKvad();
        }
        // At zero no time passes at all, and the stop hits a sequence that has only just started.
        if (after > 0) h.Step(after);
        Assert.True(gm.banim);

        // Stopping is by owner: this ends the grid's sequence but leaves that of a tapped square,
        // which belongs to the square itself.
        h.P.Sequences.StopAll(gm.Owner);                // as a battle round does

        if (cut == "closing")
        {
            Assert.Equal("ВРАЧ", gm.completeWord);
            // The interrupted closing must complete its work at once: squares shut, new picture
            // shown, bonus and allowance restored.
            Assert.All(Squares(h), sq => Assert.True(Closed(sq), sq.Name));
            Assert.Equal("Sprites/doctor", Picture(h));
            Assert.Equal((7, 3), (gm.record_add, gm.max_kvad));
            h.Step(1.1f);                               // the tapped square's own second ends by itself
            Assert.False(gm.banim);
            gm.questions[1].win = true;
        }
        else
        {
            Assert.False(gm.banim);
            Assert.All(Squares(h), sq => Assert.True(Open(sq), sq.Name));
        }
        Assert.Contains(h.Log.Lines, l => l.StartsWith(cut == "closing" ? "Закрытие квадратов прервано" : "Открытие квадратов прервано"));

        gm.NewLevel2();                                 // set-up is accepted again
        // After the closing case ВРАЧ was set up and marked won, so ПИЛОТ follows; after the
        // opening case only level 0 is won, so ВРАЧ does.
        Assert.Equal(cut == "closing" ? "ПИЛОТ" : "ВРАЧ", gm.completeWord);
        h.Settle();
        Assert.False(gm.banim);
        Assert.All(Squares(h), sq => Assert.True(Closed(sq), sq.Name));
    }

    [Fact]
    public void A_tapped_square_whose_opening_is_ended_early_is_gone_at_once()
    {
        var h = Playing();
        var sq = h.Obj(Names.Kvad + 9);
        h.Tap(Names.Kvad + 9);
        h.Step(0.3f);
        // Cut at 0.3 s of its second, the square still runs its ending: the image goes off and
        // banim drops, with the spent allowance not given back.
        h.P.Sequences.StopAll(sq);
        Assert.False(h.GM.banim);
        Assert.False(sq.Require<Image>().Enabled);
        Assert.Equal(2, h.GM.max_kvad);
    }
}
