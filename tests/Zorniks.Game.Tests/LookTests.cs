/*
 * Checks colours, geometry and tooltips on the style table and on a running headless scene. The
 * colour tests work on plain numbers: translucent fills are first flattened over what lies
 * beneath, then luminance gives a contrast ratio. The scene tests start a TestHost, move the
 * pointer or tap controls, advance time with Step or Frame, and read bounds only after a fresh
 * layout. A last class compares the icons and the price drawn on the hint button with those of the
 * energy button.
 */
using System.Numerics;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

/// <summary>
/// The look that every screen shares: panels are opaque cards, text reads at 4.5:1 at least,
/// and the round buttons of the start screen say what they do.
/// </summary>
public class LookTests
{
    // Panels -----------------------------------------------------------------------------

    /// <summary>Every panel of the scene, as the scene declares them: all but the start and the game screens.</summary>
    private static IEnumerable<SceneObject> Panels(GameManager gm) =>
        gm.Scene.AllPanels().Where(p => !p.Screen || p.Modal).Select(p => p.Owner);

    /// <summary>What a panel holds above its backdrop: its cards, which hide what lies under them.</summary>
    private static IEnumerable<SceneObject> CardsOf(SceneObject panel) =>
        panel.Children.Where(c => c.Get<Image>() is { } i && i.Sprite == null);

    /// <summary>
    /// The panels come from the scene's own list, so one added later is checked without touching
    /// this test. Each needs a dimming backdrop the size of the canvas and at least one card.
    /// </summary>
    [Fact]
    public void Every_panel_is_an_opaque_card_over_a_backdrop_that_dims_the_whole_screen()
    {
        var h = new TestHost().Start();
        foreach (var panel in Panels(h.GM))
        {
            var back = panel.Require<Image>();
            // The catalogue and the battle are screens of their own, on the game's opaque background.
            if (panel == h.GM.Pn_Katalog || panel == h.GM.Pn_Bitva)
            {
                // These two have no dimmed backdrop to compare; their own image must be fully
                // opaque.
                Assert.Equal(255, back.Color.A);
                continue;
            }
            Assert.Equal(Style.Dim, back.Color);
            Assert.Equal(new Vector2(Scene.CanvasWidth, Scene.CanvasHeight), Bounds(h, panel).Size());
            var cards = CardsOf(panel).ToList();
            // Without this check a panel with no card would pass, as the loop below would have
            // nothing to test.
            Assert.True(cards.Count > 0, $"{panel.Name} has no card");
            foreach (var c in cards) Assert.True(c.Require<Image>().Color.A == 255, $"{panel.Name}/{c.Name} lets the screen under it show through");
        }
    }

    /// <summary>
    /// The two panels through which the start screen's play button and record line showed: opened
    /// as a player opens them, their card is opaque where the play button lies under it.
    /// </summary>
    [Theory]
    [InlineData(Names.ButRequest, Names.Pn_Vopros)]
    [InlineData(Names.ButOtherGames, Names.Pn_MyGames)]
    public void The_request_form_and_the_other_games_hide_the_play_button_under_them(string control, string panelName)
    {
        var h = new TestHost().Start().Settle();
        // Measured before the panel opens; the point is then used to find the card lying over it.
        var play = Bounds(h, h.Obj(Names.ButPlay));
        h.MustTap(control);
        var panel = h.Obj(panelName);
        Assert.True(panel.ActiveInHierarchy);
        // Single fails both when no card covers the centre of the play button and when more than
        // one does.
        var card = CardsOf(panel).Single(c => Bounds(h, c).Contains(play.Center));
        Assert.Equal(255, card.Require<Image>().Color.A);
    }

    /// <summary>
    /// Runs the layout before reading, so that bounds reflect whatever the test has just opened,
    /// moved or relabelled.
    /// </summary>
    private static RectF Bounds(TestHost h, SceneObject o)
    {
        h.P.Scene.Layout();
        return o.WorldBounds;
    }

    // Contrast ---------------------------------------------------------------------------

    /// <summary>The relative luminance of a colour (sRGB), as the contrast ratio reckons it.</summary>
    private static double Luminance(Color32 c)
    {
        // Undoes the sRGB curve for one channel, from 0..255 to linear 0..1. Dark values take the
        // straight part: 10 gives 0.039 and is divided by 12.92, while 11 gives 0.043 and takes
        // the power.
        static double Lin(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        // The weights add up to 1, so black gives 0 and white gives 1. Alpha plays no part, which
        // is why translucent colours must go through Over first.
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>A colour with alpha as it shows over an opaque one.</summary>
    private static Color32 Over(Color32 top, Color32 under)
    {
        // Weighs each channel by the alpha of the top colour: white with alpha 128 over black
        // gives 255 * 128 / 255 = 128. The alpha of the lower colour is not read, so it has to be
        // opaque.
        double a = top.A / 255.0;
        byte Mix(byte t, byte u) => (byte)Math.Round(t * a + u * (1 - a));
        return new Color32(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B));
    }

    /// <summary>
    /// The order of the colours does not matter, since the lighter one always goes on top of the
    /// fraction. Results run from 1 for equal colours to 1.05 / 0.05 = 21 for black and white.
    /// </summary>
    public static double Contrast(Color32 a, Color32 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The style table's text colours on what they are drawn on (translucent fills over what lies under them).</summary>
    public static TheoryData<string, Color32, Color32> TextPairs()
    {
        var d = new TheoryData<string, Color32, Color32>();
        void Add(string what, Color32 text, Color32 back) => d.Add(what, text, back);
        // Text can stand anywhere between the two ends of the background, so both ends are tested,
        // and the translucent button is flattened over each of them.
        foreach (var bg in new[] { Style.BackgroundTop, Style.BackgroundBottom })
        {
            Add("text on dark", Style.TextOnDark, bg);
            Add("secondary text on dark", Style.TextOnDark2, bg);
            Add("text on a secondary button", Style.TextOnDark, Over(Style.Secondary, bg));
        }
        foreach (var (name, card) in new[] { ("card", Style.Card), ("pale", Style.Pale), ("coin badge", Style.CoinBadge) })
        {
            Add("text on " + name, Style.TextOnLight, card);
            Add("secondary text on " + name, Style.TextOnLight2, card);
        }
        Add("answer on a card", Style.AnswerText, Style.Card);
        Add("refusal on a card", Style.DangerText, Style.Card);
        Add("primary button", Style.PrimaryText, Style.Primary);
        Add("key", Style.KeyLetter, Style.Key);
        Add("solved card", Style.CardSolvedText, Style.CardSolved);
        Add("unsolved card", Style.TextOnLight, Style.CardUnsolved);
        Add("mark and tooltip", Style.TextOnDark, Over(Style.MarkBack, Style.BackgroundBottom));
        Add("save notice", Style.TextOnDark, Style.DangerText);
        Add("records band, beaten", Style.TextOnLight, Over(GameManager.RecordBeaten, Style.Card));
        Add("records band, ordinary", Style.TextOnLight, Over(GameManager.RecordOrdinary, Style.Card));
        // The markup's red, as a label of each ink draws it: the request's and the name's warnings
        // on the cards, the progress line and the answer's name on the dark background.
        static Color32 Red(Color32 ink) => RichText.Parse("<color=red>x</color>", ink)[0].Color!.Value;
        // The parser is given the ink of the label and may answer with a different red for each,
        // so each red is paired with the surface its ink belongs to.
        Add("markup red on a card", Red(Style.TextOnLight), Style.Card);
        Add("markup red on the background's top", Red(Style.TextOnDark), Style.BackgroundTop);
        Add("markup red on the background's foot", Red(Style.TextOnDark), Style.BackgroundBottom);
        // Each letter colour from index 1 up is paired with all three slot fills, because the same
        // letter can stand on any of them.
        for (int i = 1; i < Style.SlotColors.Length; i++)
            foreach (var (name, slot) in new[] { ("filled", Style.SlotFilled), ("given", Style.GivenSlot), ("wrong", Style.WrongSlot) })
                Add($"slot letter {i} on a {name} slot", Style.SlotColors[i], slot);
        return d;
    }

    /// <summary>
    /// 4.5:1 is the WCAG AA minimum for text of normal size. The message rounds to two decimals, so
    /// a ratio of 4.498 fails although it prints as 4.50.
    /// </summary>
    [Theory, MemberData(nameof(TextPairs))]
    public void Text_reads_at_4_5_to_1_on_what_it_is_drawn_on(string what, Color32 text, Color32 back)
    {
        double ratio = Contrast(text, back);
        Assert.True(ratio >= 4.5, $"{what}: {text} on {back} is {ratio:0.00}:1");
    }

    [Fact]
    public void The_slot_letter_colours_stay_distinguishable()
    {
        var c = Style.SlotColors;
        for (int i = 1; i < c.Length; i++)
            for (int j = i + 1; j < c.Length; j++)
            {
                // Straight-line distance in RGB. Two colours 35 apart in each channel are 60.6
                // apart and pass; at 34 they are 58.9 apart and fail. Starting j at i + 1 takes
                // each pair once.
                double d = Math.Sqrt(Math.Pow(c[i].R - c[j].R, 2) + Math.Pow(c[i].G - c[j].G, 2) + Math.Pow(c[i].B - c[j].B, 2));
                Assert.True(d >= 60, $"slot colours {i} and {j} ({c[i]}, {c[j]}) are too alike");
            }
    }

    // Tooltips ---------------------------------------------------------------------------

    public static TheoryData<string, string, string> RoundButtons() => new()
    {
        { Names.ButLeaderboard, "Таблица рекордов", "Leaderboard" },
        { Names.ButAchievements, "Достижения", "Achievements" },
        { Names.ButRecords, "Рекорды дня и года", "Records of the day and year" },
        { Names.ButRequest, "Вопрос или идея", "A question or an idea" },
        { Names.ButOtherGames, "Другие наши игры", "Our other games" },
        { Names.ButShare, "Снимок экрана", "Screenshot" },
        { Names.ButShareText, "Пригласить друга", "Invite a friend" },
        { Names.ButRate2, "Оценить игру", "Rate the game" },
    };

    /// <summary>
    /// The two steps fall on either side of the delay: 0.3 s is too short, 0.3 + 0.15 = 0.45 s is
    /// enough. Every button is tried in both languages.
    /// </summary>
    [Theory, MemberData(nameof(RoundButtons))]
    public void A_round_button_under_the_resting_mouse_says_what_it_does_after_0_4_s(string button, string rus, string eng)
    {
        var h = new TestHost().Start().Settle();
        var tip = h.Obj(Names.Tooltip);
        var b = Bounds(h, h.Obj(button));
        // Only the position is set, with no press, so the button is hovered and not tapped.
        h.P.Input.Pointer = b.Center;
        h.Step(0.3f);
        Assert.False(tip.ActiveInHierarchy);            // a mouse passing over says nothing
        h.Step(0.15f);
        Assert.True(tip.ActiveInHierarchy);
        Assert.Equal(rus, h.Text(Names.TooltipText));
        var t = Bounds(h, tip);
        // Three rules of placement: clear of the button, within the side margins, and centred on
        // the same height to less than one unit.
        Assert.False(t.Overlaps(b), "the tooltip hides its button");
        Assert.True(t.X >= Style.Margin && t.Right <= Scene.CanvasWidth - Style.Margin, "the tooltip runs off the screen");
        Assert.True(Math.Abs(t.Center.Y - b.Center.Y) < 1, "the tooltip is not beside its button");

        // One frame must be enough to change the words of a tooltip already showing; the delay
        // does not start again.
        h.SwitchLanguage();                             // the mouse stays where it is
        h.Frame();
        Assert.Equal(eng, h.Text(Names.TooltipText));

        // Leaving the button hides the tooltip on the next frame, with no wait.
        h.P.Input.Pointer = new Vector2(Scene.CanvasWidth / 2, 700);
        h.Frame();
        Assert.False(tip.ActiveInHierarchy);
    }

    [Fact]
    public void A_panel_over_the_button_takes_its_tooltip_away_and_a_mouse_off_the_canvas_shows_none()
    {
        var h = new TestHost().Start().Settle();
        var tip = h.Obj(Names.Tooltip);
        h.P.Input.Pointer = Bounds(h, h.Obj(Names.ButRequest)).Center;
        h.Step(0.5f);
        Assert.True(tip.ActiveInHierarchy);
        h.MustTap(Names.ButRequest);                    // the form comes over it
        // Each wait here is 0.5 s, longer than the 0.4 s delay, so a missing tooltip cannot be put
        // down to too little time.
        h.Step(0.5f);
        Assert.False(tip.ActiveInHierarchy);
        h.MustTap(Names.ButRequestClose);
        // A null pointer stands for a mouse that is off the canvas.
        h.P.Input.Pointer = null;
        h.Step(0.5f);
        Assert.False(tip.ActiveInHierarchy);
    }

    /// <summary>
    /// Focus is set straight on the Tooltips component of the scene root. A single frame is run, so
    /// the tooltip must appear without the delay that a mouse has to wait out.
    /// </summary>
    [Fact]
    public void The_tooltip_speaks_at_once_for_the_button_with_the_keyboard_focus()
    {
        var h = new TestHost().Start().Settle();
        var tooltips = h.P.Scene.Root.Require<Tooltips>();
        tooltips.Focused = h.Obj(Names.ButShare);
        h.Frame();
        Assert.True(h.Obj(Names.Tooltip).ActiveInHierarchy);
        Assert.Equal("Снимок экрана", h.Text(Names.TooltipText));
    }
}

/// <summary>
/// Lets a rectangle's width and height be compared with a Vector2 in one assertion.
/// </summary>
internal static class RectSize
{
    public static Vector2 Size(this RectF r) => new(r.Width, r.Height);
}

public class HintButtonLookTests
{
    /// <summary>
    /// Walks the object and all below it; images without a sprite and objects without an image give
    /// null, which OfType drops.
    /// </summary>
    private static IEnumerable<string> Sprites(SceneObject o) =>
        o.SelfAndDescendants().Select(x => x.Get<Image>()?.Sprite).OfType<string>();

    [Fact]
    public void The_level_hint_reads_as_a_price_and_shares_no_icon_with_the_energy_plus()
    {
        var h = new TestHost().Start().MustTap(Names.ButPlay).Settle();
        var hint = h.Obj(Names.ButBustLevel);
        var price = hint.FindDescendant("Price")!.Require<Label>().Text;
        // The sign is the typographic minus U+2212, not the hyphen on the keyboard, and the number
        // comes from the constant, so a changed price needs no edit here.
        Assert.Equal("\u2212" + GameManager.LevelHintPrice, price);
        Assert.Contains("Icons/energy", Sprites(hint));

        var plus = h.Obj(Names.ButEnergyVideo);
        // The energy icon is left out of the comparison because the price itself shows it; any
        // other common sprite fails the test and is named in the message.
        var shared = Sprites(hint).Where(s => s != "Icons/energy").Intersect(Sprites(plus)).ToList();
        Assert.True(shared.Count == 0, "the level hint and the energy + show the same icon: " + string.Join(", ", shared));
        Assert.Contains("Icons/level_hint", h.Resources.Sprites.Concat(Sprites(hint)));
    }
}
