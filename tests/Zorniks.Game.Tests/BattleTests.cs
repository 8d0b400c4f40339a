using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

/// <summary>How a player picks a name: with the mouse, or with the button's key.</summary>
public enum Pick { Tap, Key }

/// <summary>Two players at a battle: what they see, and their taps and keys.</summary>
public static class Battle
{
    /// <summary>A catalogue of <paramref name="n"/> levels with distinct names and pictures.</summary>
    public static Lvl[] Levels(int n = 16)
        => Enumerable.Range(0, n).Select(i => new Lvl(RussianName(i), "face" + i, "clue", "vopros")).ToArray();

    /// <summary>The answer of level <paramref name="i"/>: Кота, Котб, Котв, …</summary>
    public static string RussianName(int i) => "Кот" + char.ToLowerInvariant("АБВГДЕЖЗИКЛМНОПРСТУФХЦЧЭЮЯ"[i]);

    /// <summary>A game with a battle-sized catalogue on its start screen.</summary>
    public static TestHost OnStart(int levels = 16, GameSettings? settings = null)
        => new TestHost(ru: Levels(levels), en: EnglishLevels(levels), settings: settings).Start().Settle();

    public static Lvl[] EnglishLevels(int n = 16) => Levels(n).Select((l, i) => l with { Answer = "Cat" + "abcdefghijklmnopqstuvxyz"[i] }).ToArray();

    /// <summary>The battle button, then the lead-in, up to the first round.</summary>
    public static TestHost InFirstRound(this TestHost h)
    {
        h.MustTap(Names.ButBitva);
        h.Step(GameManager.BattleLeadInStep * 3 + 0.05f);
        Assert.Equal("Осталось 10", h.GM.TextLevel.Text);
        return h;
    }

    public static SceneObject Button(this TestHost h, int k) => h.Obj(Names.bitva_but + k);

    public static string NameOn(this TestHost h, int k) => h.Button(k).Children[0].Require<Label>().Text;

    /// <summary>The name of the person in the battle's picture, as a player who knows the faces sees it.</summary>
    public static string PictureName(this TestHost h)
    {
        var sprite = h.GM.BitvaImage.Require<Image>().Sprite;
        return h.GM.questions.Single(q => "Sprites/" + q.ImageFile == sprite).Question;
    }

    /// <summary>The player's button (1 or 2) that shows the pictured name, or one that shows another name.</summary>
    public static int ButtonFor(this TestHost h, int player, bool right)
    {
        var first = player == 1 ? 1 : 5;
        var name = h.PictureName();
        return Enumerable.Range(first, 4).First(k => (h.NameOn(k) == name) == right);
    }

    /// <summary>A digit-row key pressed for one frame, as the keyboard reports it.</summary>
    public static void PressDigit(this TestHost h, int digit)
    {
        h.P.Input.DigitKeys.Add(digit);
        h.P.Input.Type((char)('0' + digit));
        h.Frame();
    }

    /// <summary>Picks button <paramref name="k"/> by a tap on it or by its key.</summary>
    public static void Choose(this TestHost h, int k, Pick way)
    {
        if (way == Pick.Tap) h.MustTap(Names.bitva_but + k);
        else h.PressDigit(GameManager.BattleKeys[k - 1]);
    }

    /// <summary>The battle's named sounds played since the list was last cleared.</summary>
    public static List<string> BattleSounds(this TestHost h) => h.Audio.Played
        .Select(p => p.Clip["Sounds/".Length..]).Where(c => !c.StartsWith("sfx_", StringComparison.Ordinal)).ToList();

    public static int[] ListenerCounts(this TestHost h) => Enumerable.Range(1, 8).Select(k => h.Button(k).Require<Button>().ListenerCount).ToArray();

    /// <summary>
    /// Plays one round as <paramref name="plan"/> says: '1' or '2' that player picks the right
    /// name; 'x' both pick wrong names, player 1 first; 'y' player 2 picks a wrong name, then
    /// player 1 the right one. Then waits for the next round.
    /// </summary>
    public static void PlayRound(this TestHost h, char plan, Pick way = Pick.Tap)
    {
        switch (plan)
        {
            case '1': h.Choose(h.ButtonFor(1, right: true), way); h.Step(1.05f); break;
            case '2': h.Choose(h.ButtonFor(2, right: true), way); h.Step(1.05f); break;
            case 'x': h.Choose(h.ButtonFor(1, right: false), way); h.Choose(h.ButtonFor(2, right: false), way); h.Step(1.45f); break;
            case 'y': h.Choose(h.ButtonFor(2, right: false), way); h.Choose(h.ButtonFor(1, right: true), way); h.Step(1.05f); break;
            default: throw new ArgumentException("no such round: " + plan);
        }
    }
}

public class BattleTests
{
    private static readonly Color32 Color1 = new(255, 191, 73, 255), Color2 = new(17, 212, 0, 255);
    private static readonly Color32 Wrong = new(255, 0, 30, 255), NameColor = new(50, 50, 50, 255);

    [Fact]
    public void The_lead_in_brings_the_screen_the_picture_panel_and_each_half_one_second_apart()
    {
        var h = Battle.OnStart();
        var gm = h.GM;
        h.Audio.Played.Clear();
        h.MustTap(Names.ButBitva);

        (bool Panel, bool Half1, bool Half2, bool Picture) Seen() =>
            (gm.PnImageBit.ActiveInHierarchy, gm.PnBitva1.ActiveInHierarchy, gm.PnBitva2.ActiveInHierarchy, gm.BitvaImage.ActiveInHierarchy);

        Assert.True(gm.Pn_Bitva.ActiveInHierarchy);
        Assert.False(gm.ButWin.ActiveInHierarchy);
        Assert.Equal((false, false, false, false), Seen());
        Assert.Equal(["DM-CGS-21"], h.BattleSounds());

        h.Step(0.98f);
        Assert.Equal((false, false, false, false), Seen());
        h.Step(0.04f);
        Assert.Equal((true, false, false, false), Seen());
        Assert.Equal(["DM-CGS-21", "DM-CGS-21"], h.BattleSounds());

        h.Step(0.98f);
        Assert.Equal((true, true, false, false), Seen());
        Assert.Equal(3, h.BattleSounds().Count);
        // Player 1's half is there before the first round: its keys and taps do nothing yet.
        h.PressDigit(1);
        Assert.True(h.Tap(Names.bitva_but + 1));
        Assert.Equal(3, h.BattleSounds().Count);
        Assert.Equal(0, gm.p1);

        h.Step(0.9f);
        Assert.Equal((true, true, false, false), Seen());
        Assert.Equal("", gm.TextLevel.Text);
        h.Step(0.1f);
        Assert.Equal((true, true, true, true), Seen());
        Assert.Equal(["DM-CGS-21", "DM-CGS-21", "DM-CGS-21", "DM-CGS-46"], h.BattleSounds());
        Assert.Equal("Осталось 10", gm.TextLevel.Text);
        Assert.Equal("0    0", gm.TextWin.Text);
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1], h.ListenerCounts());
    }

    public static TheoryData<int, string, Pick> Outcomes()
    {
        var d = new TheoryData<int, string, Pick>();
        foreach (var way in new[] { Pick.Tap, Pick.Key })
            foreach (var first in new[] { 1, 2 })
                foreach (var taps in new[] { "right", "wrong, right", "wrong, wrong" })
                    d.Add(first, taps, way);
        return d;
    }

    /// <summary>
    /// The outcome of a round: player A picks first, player B is the other. Points, how long the
    /// right name shows, the sounds in order, the colours, and which buttons still react.
    /// </summary>
    [Theory, MemberData(nameof(Outcomes))]
    public void A_round_ends_as_its_taps_decide(int a, string taps, Pick way)
    {
        int b = 3 - a;
        var h = Battle.OnStart().InFirstRound();
        var gm = h.GM;
        string right = h.PictureName();
        h.Audio.Played.Clear();
        int Points(int player) => player == 1 ? gm.p1 : gm.p2;
        SceneObject Area(int player) => player == 1 ? gm.PnBitva1 : gm.PnBitva2;
        int[] Buttons(int player) => player == 1 ? [1, 2, 3, 4] : [5, 6, 7, 8];
        string Score() => gm.p1 + "    " + gm.p2;

        float wait;
        string[] sounds;
        if (taps == "right")
        {
            h.Choose(h.ButtonFor(a, right: true), way);
            Assert.Equal(1, Points(a));
            Assert.Equal(0, Points(b));
            Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0], h.ListenerCounts());
            // A right tap changes no colour.
            Assert.Equal(Color1, gm.PnBitva1.Require<Image>().Color);
            Assert.Equal(Color2, gm.PnBitva2.Require<Image>().Color);
            Assert.All(Enumerable.Range(1, 8), k => Assert.Equal(NameColor, h.Button(k).Children[0].Require<Label>().Color));
            wait = 1.0f;
            sounds = ["DM-CGS-21", "DM-CGS-46"];
        }
        else
        {
            int wrongButton = h.ButtonFor(a, right: false);
            h.Choose(wrongButton, way);
            Assert.Equal(-1, Points(a));
            Assert.Equal(Wrong, Area(a).Require<Image>().Color);
            Assert.Equal(Wrong, h.Button(wrongButton).Children[0].Require<Label>().Color);
            Assert.Equal(b == 1 ? Color1 : Color2, Area(b).Require<Image>().Color);
            Assert.All(Buttons(a), k => Assert.Equal(0, h.Button(k).Require<Button>().ListenerCount));
            Assert.All(Buttons(b), k => Assert.Equal(1, h.Button(k).Require<Button>().ListenerCount));
            Assert.Equal(["gameover2"], h.BattleSounds());
            Assert.Equal("Осталось 10", gm.TextLevel.Text);
            // Locked out: neither the right name nor its key does anything for A now.
            h.Choose(h.ButtonFor(a, right: true), way);
            Assert.Equal(-1, Points(a));
            Assert.Equal(["gameover2"], h.BattleSounds());

            if (taps == "wrong, right")
            {
                h.Choose(h.ButtonFor(b, right: true), way);
                Assert.Equal(1, Points(b));
                Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0], h.ListenerCounts());
                wait = 1.0f;
                sounds = ["gameover2", "DM-CGS-21", "DM-CGS-46"];
            }
            else
            {
                h.Choose(h.ButtonFor(b, right: false), way);
                Assert.Equal(-1, Points(b));
                Assert.Equal(Wrong, Area(b).Require<Image>().Color);
                Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0], h.ListenerCounts());
                wait = 1.4f;
                sounds = ["gameover2", "gameover1"];
            }
        }
        Assert.Equal(Score(), gm.TextWin.Text);
        var afterTaps = (gm.p1, gm.p2);

        // The right name shows for the wait (A's red area stays), then the next round begins.
        Assert.Equal(right, gm.TextLevel.Text);
        h.Step(wait - 0.03f);
        Assert.Equal(right, gm.TextLevel.Text);
        if (taps != "right") Assert.Equal(Wrong, Area(a).Require<Image>().Color);
        Assert.Equal(1, gm.levelbitva);
        h.Step(0.05f);
        Assert.Equal("Осталось 9", gm.TextLevel.Text);
        Assert.Equal(sounds, h.BattleSounds());
        Assert.Equal(afterTaps, (gm.p1, gm.p2));
        Assert.Equal(0, gm.ir);
        Assert.Equal(Color1, gm.PnBitva1.Require<Image>().Color);
        Assert.Equal(Color2, gm.PnBitva2.Require<Image>().Color);
        Assert.All(Enumerable.Range(1, 8), k => Assert.Equal(NameColor, h.Button(k).Children[0].Require<Label>().Color));
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1], h.ListenerCounts());
    }

    [Fact]
    public void Every_round_offers_four_names_from_the_pool_and_the_eleventh_is_the_last()
    {
        var h = Battle.OnStart().InFirstRound();
        var gm = h.GM;
        var answers = new List<string>();
        for (int round = 1; round <= 11; round++)
        {
            Assert.Equal("Осталось " + (11 - round), gm.TextLevel.Text);
            var right = h.PictureName();
            var p1Names = Enumerable.Range(1, 4).Select(h.NameOn).ToList();
            var p2Names = Enumerable.Range(5, 4).Select(h.NameOn).ToList();

            // Level 0 never plays: neither its picture nor its name.
            Assert.NotEqual(gm.questions[0].Question, right);
            Assert.DoesNotContain(gm.questions[0].Question, p1Names.Concat(p2Names));
            // Both players have the same four names, the pictured one among them, but never on their first button.
            Assert.Equal(4, p1Names.Distinct().Count());
            Assert.Equal(p1Names.OrderBy(n => n), p2Names.OrderBy(n => n));
            Assert.Contains(right, p1Names);
            Assert.NotEqual(right, h.NameOn(1));
            Assert.NotEqual(right, h.NameOn(5));
            // A person is the answer once a battle.
            Assert.DoesNotContain(right, answers);
            answers.Add(right);

            h.PlayRound('1');
        }
        Assert.Equal("11    0", gm.TextWin.Text);
        Assert.True(gm.ButWin.ActiveInHierarchy);
        Assert.Equal("aplodis", h.BattleSounds()[^1]);
    }

    public static TheoryData<string, int, int, int> Battles => new()
    {
        { "11111111111", 11, 0, 1 },
        { "22222222222", 0, 11, 2 },
        { "111222xxxxx", -2, -2, 2 },      // a tie goes to player 2
        { "xxxxxxxxxxx", -11, -11, 2 },
        { "1xxxxxxxxxx", -9, -10, 1 },     // the winner may end below zero
        { "yyyyy222222", 5, 1, 1 },
        { "2y2y2y2y2y1", 6, 0, 1 },
    };

    [Theory, MemberData(nameof(Battles))]
    public void The_end_shows_the_winner_with_ties_to_player_2(string plan, int p1, int p2, int winner)
    {
        var h = Battle.OnStart().InFirstRound();
        var gm = h.GM;
        foreach (var (round, i) in plan.Select((r, i) => (r, i))) h.PlayRound(round, i % 2 == 0 ? Pick.Tap : Pick.Key);

        Assert.Equal(p1 + "    " + p2, gm.TextWin.Text);
        Assert.Equal((p1, p2), (gm.p1, gm.p2));
        Assert.Equal(winner == 1, gm.PanWin1.ActiveInHierarchy);
        Assert.Equal(winner == 1, gm.PanGame2.ActiveInHierarchy);
        Assert.Equal(winner == 2, gm.PanWin2.ActiveInHierarchy);
        Assert.Equal(winner == 2, gm.PanGame1.ActiveInHierarchy);
        Assert.True(gm.ButWin.ActiveInHierarchy);
        Assert.Equal("aplodis", h.BattleSounds()[^1]);

        // Over: no button reacts, by tap or by key; the picture and the names stay.
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0], h.ListenerCounts());
        h.PressDigit(1);
        h.PressDigit(0);
        h.Step(2);
        Assert.Equal(p1 + "    " + p2, gm.TextWin.Text);
        Assert.NotEqual("", h.NameOn(1));
        Assert.NotNull(gm.BitvaImage.Require<Image>().Sprite);
    }

    [Fact]
    public void After_a_round_of_two_wrong_names_no_round_sound_plays_not_even_in_the_next_battle()
    {
        var h = Battle.OnStart().InFirstRound();
        foreach (var round in "1111111111") h.PlayRound(round);
        h.Audio.Played.Clear();
        h.PlayRound('x');
        Assert.Equal(["gameover2", "gameover1", "aplodis"], h.BattleSounds());

        h.Audio.Played.Clear();
        h.MustTap(Names.ButWin);
        h.Step(3.05f);
        Assert.Equal("Осталось 10", h.GM.TextLevel.Text);
        Assert.Equal("0    0", h.GM.TextWin.Text);
        Assert.Equal(["DM-CGS-21", "DM-CGS-21", "DM-CGS-21"], h.BattleSounds());

        // The same after leaving the ended battle and coming back.
        foreach (var round in "1111111111x") h.PlayRound(round);
        h.MustTap(Names.ButBitvaBack);
        h.Audio.Played.Clear();
        h.InFirstRound();
        Assert.Equal(["DM-CGS-21", "DM-CGS-21", "DM-CGS-21"], h.BattleSounds());

        // And a round after an ordinary one has its sound again.
        h.Audio.Played.Clear();
        h.PlayRound('2');
        Assert.Equal(["DM-CGS-21", "DM-CGS-46"], h.BattleSounds());
    }

    [Fact]
    public void A_new_battle_starts_from_nothing_and_shows_nothing_of_the_last_one()
    {
        var h = Battle.OnStart().InFirstRound();
        var gm = h.GM;
        foreach (var round in "22222222222") h.PlayRound(round);
        Assert.True(gm.PanWin2.ActiveInHierarchy);

        h.MustTap(Names.ButWin);
        Assert.False(gm.ButWin.ActiveInHierarchy);
        h.Step(2.05f);
        // Player 1's half is back before the first round: no result, no names, its own colour.
        Assert.True(gm.PnBitva1.ActiveInHierarchy);
        Assert.False(gm.PanGame1.ActiveInHierarchy);
        Assert.All(Enumerable.Range(1, 4), k => Assert.Equal("", h.NameOn(k)));
        Assert.Equal(Color1, gm.PnBitva1.Require<Image>().Color);
        Assert.Equal("", gm.TextWin.Text);

        h.Step(1.0f);
        Assert.Equal("Осталось 10", gm.TextLevel.Text);
        Assert.Equal("0    0", gm.TextWin.Text);
        Assert.False(gm.PanWin2.ActiveInHierarchy);
        Assert.Equal(14, gm.otveti.Count);   // 15 in the pool, one used up by this round
        foreach (var round in "11111111111") h.PlayRound(round);
        Assert.True(gm.PanWin1.ActiveInHierarchy);
        Assert.False(gm.PanWin2.ActiveInHierarchy);
    }

    [Fact]
    public void A_catalogue_of_fifteen_levels_plays_a_whole_battle()
    {
        var h = Battle.OnStart(levels: 15).InFirstRound();
        foreach (var round in "xxxxxxxxxx")
            h.PlayRound(round, Pick.Key);
        Assert.Equal("Осталось 0", h.GM.TextLevel.Text);
        Assert.Equal(4, h.GM.otveti.Count + 1);
        h.PlayRound('1');
        Assert.True(h.GM.ButWin.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(14)]
    public void With_too_few_levels_the_battle_button_says_so_and_starts_nothing(int levels)
    {
        var h = Battle.OnStart(levels);
        h.Audio.Played.Clear();
        h.MustTap(Names.ButBitva);
        h.Step(0.4f);
        var notice = h.Obj(Names.BitvaNotice);
        Assert.True(notice.ActiveInHierarchy);
        Assert.True(notice.EffectiveOpacity > 0.9f && notice.WorldBounds.Y > 0, "the notice has come into view");
        Assert.Contains("15", notice.FindDescendant("BitvaNoticeText")!.Require<Label>().Text);
        Assert.Equal([9], h.Sounds());

        h.Step(4);
        Assert.True(notice.EffectiveOpacity == 0, "the notice has gone by itself");
        Assert.False(h.GM.Pn_Bitva.ActiveInHierarchy);
        Assert.True(h.GM.Pn_Start.ActiveInHierarchy);
        Assert.Empty(h.BattleSounds());
        Assert.Equal(0, h.GM.levelbitva);

        // In English too.
        h.MustTap(Names.ButLang);
        h.Frame();
        Assert.StartsWith("A battle needs at least 15", notice.FindDescendant("BitvaNoticeText")!.Require<Label>().Text);
    }

    [Theory]
    [InlineData('1', new[] { "DM-CGS-46" })]
    [InlineData('x', new string[0])]
    public void Leaving_during_the_wait_sets_up_a_first_round_out_of_sight(char round, string[] heard)
    {
        var h = Battle.OnStart().InFirstRound();
        var gm = h.GM;
        h.PlayRound('2');
        // The round is picked, and the player leaves before the next one.
        if (round == '1') h.Choose(h.ButtonFor(1, right: true), Pick.Tap);
        else
        {
            h.Choose(h.ButtonFor(1, right: false), Pick.Tap);
            h.Choose(h.ButtonFor(2, right: false), Pick.Tap);
        }
        h.PressBack();
        Assert.False(gm.Pn_Bitva.ActiveInHierarchy);
        Assert.True(gm.Pn_Start.ActiveInHierarchy);
        Assert.False(gm.Pn_Exit.ActiveInHierarchy);
        var shown = VisibleNames(h);
        h.Audio.Played.Clear();

        h.Step(2);
        // The battle was reset behind the start screen: only the round's sound was heard.
        Assert.Equal(heard, h.BattleSounds());
        Assert.Empty(h.Sounds());
        Assert.Equal(shown, VisibleNames(h));
        Assert.Equal(1, gm.levelbitva);
        Assert.Equal("0    0", gm.TextWin.Text);
        // Keys do nothing on the start screen.
        h.PressDigit(1);
        h.PressDigit(7);
        Assert.Equal((0, 0), (gm.p1, gm.p2));

        // A new battle goes through the lead-in and begins at its first round.
        h.Audio.Played.Clear();
        h.InFirstRound();
        Assert.Equal("0    0", gm.TextWin.Text);
        h.PlayRound('1');
        Assert.Equal("1    0", gm.TextWin.Text);
        Assert.Equal("Осталось 9", gm.TextLevel.Text);
    }

    [Fact]
    public void Coming_back_while_the_left_battle_still_waits_gives_a_whole_lead_in()
    {
        var h = Battle.OnStart().InFirstRound();
        var gm = h.GM;
        h.Choose(h.ButtonFor(2, right: true), Pick.Key);
        h.MustTap(Names.ButBitvaBack);
        h.Step(0.3f);
        h.MustTap(Names.ButBitva);
        h.Audio.Played.Clear();

        // The left round's wait ends during this lead-in, which goes on undisturbed.
        h.Step(1.05f);
        Assert.True(gm.PnImageBit.ActiveInHierarchy);
        Assert.False(gm.PnBitva2.ActiveInHierarchy);
        Assert.Equal(["DM-CGS-21"], h.BattleSounds());
        h.Step(2.0f);
        Assert.True(gm.PnBitva1.ActiveInHierarchy && gm.PnBitva2.ActiveInHierarchy && gm.BitvaImage.ActiveInHierarchy);
        Assert.Equal("Осталось 10", gm.TextLevel.Text);
        Assert.Equal(["DM-CGS-21", "DM-CGS-21", "DM-CGS-46"], h.BattleSounds());
        h.PlayRound('1');
        Assert.Equal("1    0", gm.TextWin.Text);
    }

    [Fact]
    public void Leaving_during_the_lead_in_shows_nothing_of_it_on_the_start_screen()
    {
        var h = Battle.OnStart();
        var gm = h.GM;
        h.MustTap(Names.ButBitva);
        h.Step(0.5f);
        h.MustTap(Names.ButBitvaBack);
        var shown = VisibleNames(h);
        h.Audio.Played.Clear();
        h.Step(3);
        Assert.Equal(shown, VisibleNames(h));
        Assert.False(gm.Pn_Bitva.ActiveInHierarchy);
        // Leaving stops nothing: the lead-in counts on out of sight and sets up the first round.
        Assert.Equal(["DM-CGS-21", "DM-CGS-21", "DM-CGS-46"], h.BattleSounds());
        Assert.Equal(1, gm.levelbitva);
        Assert.True(h.Tap(Names.ButPlay));
        Assert.True(gm.Pn_Game.ActiveInHierarchy);
    }

    /// <summary>What is on screen: every active object in drawing order.</summary>
    private static List<string> VisibleNames(TestHost h) => h.P.Scene.ActiveObjects().Select(o => o.Path).ToList();

    [Fact]
    public void A_round_reads_its_names_when_the_tap_arrives()
    {
        var h = Battle.OnStart().InFirstRound();
        var gm = h.GM;
        // Whatever the list holds at the tap is what the tap reports.
        gm.mas_proverka[0] = gm.ibitva_otvat;
        h.Choose(1, Pick.Key);
        Assert.Equal(1, gm.p1);
    }

    [Fact]
    public void Shuffles_move_every_entry_in_one_cycle()
    {
        for (int seed = 1; seed <= 30; seed++)
        {
            var h = new TestHost(ru: Battle.Levels(), en: Battle.EnglishLevels(), seed: seed).Start().Settle().InFirstRound();
            var gm = h.GM;
            // The pool went from 15 down to 1 and was shuffled once; its first entry became the answer.
            var pool = new List<int> { gm.ibitva_otvat };
            pool.AddRange(gm.otveti);
            var expected = Enumerable.Range(1, 15).Reverse().ToList();
            Assert.All(Enumerable.Range(0, 15), i => Assert.NotEqual(expected[i], pool[i]));
            Assert.Equal(15, CycleLength(expected, pool));
        }
    }

    /// <summary>The length of the cycle through position 0 of the permutation that takes <paramref name="before"/> to <paramref name="after"/>.</summary>
    private static int CycleLength(List<int> before, List<int> after)
    {
        int n = 0, i = 0;
        do { i = before.IndexOf(after[i]); n++; } while (i != 0 && n <= before.Count);
        return n;
    }

    [Fact]
    public void The_back_key_on_the_battle_screen_leaves_the_battle()
    {
        var h = Battle.OnStart().InFirstRound();
        h.PressBack();
        Assert.False(h.GM.Pn_Bitva.ActiveInHierarchy);
        Assert.False(h.GM.Pn_Exit.ActiveInHierarchy);
        Assert.True(h.GM.firststart);
        // On the start screen the back key offers to quit, as before.
        h.PressBack();
        Assert.True(h.GM.Pn_Exit.ActiveInHierarchy);
    }

    [Fact]
    public void Fixed_texts_of_the_battle_follow_the_language()
    {
        var h = Battle.OnStart();
        h.MustTap(Names.ButLang);
        h.Frame();
        Assert.Equal("Battle", h.Obj(Names.ButBitva).FindDescendant(Names.Text)!.Require<Label>().Text);
        h.InFirstRound();
        Assert.Equal("Player 2", h.GM.PnBitva2.FindDescendant("Title")!.Require<Label>().Text);
        // The names come from the English catalogue.
        Assert.StartsWith("Cat", h.NameOn(1));
        foreach (var round in "11111111111") h.PlayRound(round);
        h.Frame();
        Assert.Equal("New battle", h.Obj(Names.ButWin).FindDescendant(Names.Text)!.Require<Label>().Text);
        Assert.Equal("Player 1\nwins!", h.GM.PanWin1.FindDescendant("WinText")!.Require<Label>().Text);
    }

    [Fact]
    public void A_smaller_catalogue_switched_in_under_a_waiting_battle_sets_up_no_round()
    {
        var h = new TestHost(ru: Battle.Levels(), en: Battle.EnglishLevels(3)).Start().Settle().InFirstRound();
        h.Choose(h.ButtonFor(1, right: true), Pick.Tap);
        h.MustTap(Names.ButBitvaBack);
        h.MustTap(Names.ButLang);
        h.Step(1.5f);
        Assert.True(h.Log.Has("Мало ответов для раунда"));
        h.MustTap(Names.ButBitva);
        Assert.False(h.GM.Pn_Bitva.ActiveInHierarchy);
    }
}

/// <summary>A round set-up stops every sequence of the controller: the word round it cuts off stays whole.</summary>
public class BattleOverWordRoundTests
{
    public enum Moment { SquaresClosing, CountUp, LevelHintDelay }

    /// <summary>
    /// The player starts a battle, leaves it during the lead-in and plays the word round; the
    /// lead-in's last step sets up a battle round out of sight at the moment under test.
    /// </summary>
    [Theory]
    [InlineData(Moment.SquaresClosing)]
    [InlineData(Moment.CountUp)]
    [InlineData(Moment.LevelHintDelay)]
    public void A_round_set_up_in_the_middle_of_a_level_leaves_the_word_round_whole(Moment moment)
    {
        var h = Battle.OnStart();
        var gm = h.GM;
        h.MustTap(Names.ButBitva);
        float t0 = h.P.Frames.Time;
        void Until(float t) => h.Step(t0 + t - h.P.Frames.Time);
        h.Step(0.2f);
        h.MustTap(Names.ButBitvaBack);
        h.MustTap(Names.ButPlay);
        var squares = gm.RTRoditel.Children;

        switch (moment)
        {
            case Moment.SquaresClosing:
                Until(0.5f);
                h.TapWord("КОТА");
                Until(2.9f);
                h.MustTap(Names.ButNext);
                h.Step(0.05f);
                Assert.True(gm.banim);
                Until(3.1f);
                Assert.True(h.Log.Has("Закрытие квадратов прервано"));
                // Closed at once, over the new level's picture.
                Assert.False(gm.banim);
                Assert.All(squares, sq => Assert.True(sq.Require<Image>().Enabled && sq.Opacity == 1));
                Assert.Equal("Sprites/face1", gm.Level_Image.Require<Image>().Sprite);
                Assert.Equal(GameManager.SquaresPerLevel, gm.max_kvad);
                break;

            case Moment.CountUp:
                Until(2.5f);
                h.TapWord("КОТА");
                Until(3.1f);
                Assert.True(h.Log.Has("Открытие квадратов прервано"));
                Assert.False(gm.banim);
                Assert.All(squares, sq => Assert.Equal(0, sq.Opacity));
                // The count-up goes on to the last point and coin.
                h.Step(1);
                Assert.Equal((4 + GameManager.SquareBonus).ToString(), gm.Text_Record.Text);
                Assert.Equal(GameManager.FirstStartCoins + 4 + 1, gm.money);   // the word's coins and the squares' one
                h.MustTap(Names.ButNext);
                break;

            case Moment.LevelHintDelay:
                Until(2.85f);
                h.MustTap(Names.ButBustLevel).WatchVideo();
                Until(3.02f);
                // Solved at once (the hint's own pause would have ended later).
                Assert.True(gm.questions[0].win);
                Assert.Equal("КОТА", h.SlotLetters);
                h.Step(1.1f);
                h.MustTap(Names.ButNext);
                break;
        }
        Assert.Equal("Осталось 10", gm.TextLevel.Text);
        Assert.False(gm.Pn_Bitva.ActiveInHierarchy);

        // The next level plays as any other.
        h.Settle();
        int before = gm.record;
        Assert.Equal("____", h.SlotLetters);
        h.TapWord("КОТБ");
        h.Step(1.2f);
        Assert.True(gm.questions[1].win);
        Assert.Equal(before + 4 + GameManager.SquareBonus, gm.record);
        h.MustTap(Names.ButNext);
        h.Settle();
        Assert.Equal("Sprites/face2", gm.Level_Image.Require<Image>().Sprite);
    }
}
