/*
 * Plays the refused actions and checks what the player sees: the words, the icon, the place on
 * screen and how soon it goes. Started brings a host to the start screen in a chosen language, and
 * Playing goes on from there into a level with the recorded sounds cleared. The tests then tap or
 * type, step the clock by fractions of a second, and use InView and Bounds to judge visibility and
 * position. The step lengths matter, since a notice has to be faded in at one check and gone at a
 * later one.
 */
using System.Numerics;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

/// <summary>
/// A refusal shows on screen as well as by its sound: the letter hint past its limit and the
/// empty request say why in words, a square beyond the allowance gets a lock and a typed letter
/// that no key has a cross, each with a few words. And the notices keep to their strip.
/// </summary>
public class RefusalTests
{
    /// <summary>
    /// Opacity counts together with the parents', and more than half is needed, so an object that
    /// is still active but mostly faded is out of view.
    /// </summary>
    private static bool InView(SceneObject o) => o.ActiveInHierarchy && o.EffectiveOpacity > 0.5f;

    /// <summary>
    /// Layout runs first so that the bounds match the scene as it stands now, after the last tap or
    /// step.
    /// </summary>
    private static RectF Bounds(TestHost h, SceneObject o)
    {
        h.P.Scene.Layout();
        return o.WorldBounds;
    }

    /// <summary>The start screen in the language asked for (1 Russian, 0 English).</summary>
    private static TestHost Started(int lng, Lvl[]? ru = null, Lvl[]? en = null)
    {
        // SwitchLanguage toggles between the two languages, so it may be called only when the
        // current one differs.
        var h = new TestHost(ru: ru, en: en).Start().Settle();
        if (h.GM.lng != lng) h.SwitchLanguage();
        return h;
    }

    /// <summary>
    /// Clearing the sounds after the screen has settled leaves only those of the test's own actions
    /// to be checked.
    /// </summary>
    private static TestHost Playing(int lng, Lvl[]? ru = null, Lvl[]? en = null)
    {
        var h = Started(lng, ru, en).MustTap(Names.ButPlay).Settle();
        h.Audio.Played.Clear();
        return h;
    }

    /// <summary>
    /// The limit is half the word rounded down: five letters allow 5 / 2 = 2 hints, and a
    /// one-letter word allows 1 / 2 = 0, so its very first tap is refused and the loop below does
    /// not run.
    /// </summary>
    [Theory]
    [InlineData(1, "ПОВАР", "(2 из 5)")]
    [InlineData(0, "MEDIC", "(2 of 5)")]
    [InlineData(1, "Я", "(0 из 1)")]
    public void The_letter_hint_past_its_limit_says_why_in_the_notice_strip(int lng, string answer, string count)
    {
        var level = new[] { new Lvl(answer, "one"), new Lvl("КОТ", "two") };
        var h = Playing(lng, ru: level, en: level);
        // Plenty of energy, so that the refusal can come only from the limit and not from the
        // price.
        h.GM.money = 100;
        var notice = h.Obj(Names.HintNotice);
        var price = h.Obj(Names.ButBustBukva).FindDescendant("PriceIcon")!.Require<Image>();
        for (int i = 0; i < answer.Length / 2; i++)
        {
            // The icon is checked before each purchase: it must still show the price while a hint
            // is left.
            Assert.Equal("Icons/energy", price.Sprite);
            h.MustTap(Names.ButBustBukva);
        }
        h.Step(0.3f);
        Assert.False(InView(notice));                   // the hints that were sold say nothing
        Assert.Equal("Icons/lock", price.Sprite);       // and the button shows that no more are

        h.MustTap(Names.ButBustBukva);                  // one past the limit
        h.Step(0.3f);
        // Sound 9 is the refusal; it has to be the latest one, after those of the hints sold.
        Assert.Equal(9, h.Sounds().Last());
        Assert.True(InView(notice));
        var text = h.Text(Names.HintNoticeText);
        Assert.Contains(lng == 1 ? "не больше половины слова" : "at most half of it", text);
        Assert.Contains(count, text);
        h.Step(3);
        Assert.False(InView(notice));
    }

    /// <summary>
    /// An empty form must be stopped before any request leaves, which is why the list of requested
    /// addresses is checked as well as the wording.
    /// </summary>
    [Theory]
    [InlineData(1, "Сначала напишите вопрос.")]
    [InlineData(0, "Write your question first.")]
    public void Send_on_an_empty_request_form_says_that_there_is_nothing_to_send(int lng, string said)
    {
        var h = Started(lng);
        h.MustTap(Names.ButRequest).MustTap(Names.ButRequestSend);
        h.Frame();
        var status = h.Obj(Names.Text_Error).Require<Label>();
        Assert.Equal(said, status.Text);
        Assert.Equal(Style.DangerText, status.Color);
        Assert.DoesNotContain(h.Fake!.Requested, u => u.Contains("question="));

        // Once something is written it goes, and the answer shows in the ordinary colour.
        h.P.Input.Type("Больше картинок");
        // No field is tapped first, so the typed text must reach the form by itself after the
        // refused send.
        h.Frame();
        h.MustTap(Names.ButRequestSend);
        h.Step(0.1f);
        Assert.Contains(h.Fake.Requested, u => u.Contains("question="));
        // The same label serves both messages, so the danger colour has to be taken back when a
        // request goes out.
        Assert.Equal(Style.TextOnLight, status.Color);
    }

    /// <summary>
    /// Three squares use up the allowance, and the fourth tap is still accepted as a tap but
    /// answered with the mark.
    /// </summary>
    [Theory]
    [InlineData(1, "Открыто 3 из 3")]
    [InlineData(0, "3 of 3 opened")]
    public void A_square_beyond_the_allowance_gets_a_lock_over_it_with_a_few_words(int lng, string said)
    {
        var h = Playing(lng);
        foreach (var i in new[] { 0, 5, 10 }) h.MustTap(Names.Kvad + i);
        // Lets the three squares finish opening, so that the mark seen later belongs to the fourth
        // alone.
        h.Step(1.1f);
        var mark = h.GM.RefusalMark;
        Assert.False(InView(mark));

        var fourth = h.Obj(Names.Kvad + 15);
        Assert.True(h.TapObject(fourth));
        h.Step(0.2f);
        Assert.True(InView(mark));
        Assert.Equal(said, h.Text(Names.RefusalMarkText));
        Assert.Equal("Icons/lock", mark.FindDescendant("RefusalIcon")!.Require<Image>().Sprite);
        // Comparing the mark's centre with the square's bounds allows the mark to be larger than
        // the square.
        Assert.True(Bounds(h, fourth).Contains(Bounds(h, mark).Center), "the lock is not over the square tapped");
        h.Step(1.6f);
        Assert.False(InView(mark));
    }

    /// <summary>
    /// The keyboard depends on the level, so the test searches for a letter it lacks instead of
    /// fixing one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_typed_letter_that_no_key_has_gets_a_cross_over_the_keyboard_naming_it(int lng)
    {
        var h = Playing(lng);
        var alphabet = lng == 1 ? "ЖЩЪЭЮЁФЦЧШ" : "QXZJVWKY";
        // First throws if the keyboard has every letter of the list, so the lists hold letters
        // rare in the answers.
        char missing = alphabet.First(c => !h.KeyLetters.Contains(c));
        // Typed in lower case while the message is expected in upper case, so the game must raise
        // the letter before naming it.
        h.P.Input.Type(char.ToLowerInvariant(missing));
        h.Frame();
        h.Step(0.2f);

        var mark = h.GM.RefusalMark;
        Assert.True(InView(mark));
        Assert.Equal(lng == 1 ? $"Нет клавиши «{missing}»" : $"No key has «{missing}»", h.Text(Names.RefusalMarkText));
        Assert.Equal("Icons/cross", mark.FindDescendant("RefusalIcon")!.Require<Image>().Sprite);
        Assert.True(Bounds(h, h.GM.Klava_roditel).Contains(Bounds(h, mark).Center), "the cross is not over the keyboard");
        Assert.Equal(AnimStates.KlavaNo, h.GM.Klava_roditel.Require<Animator>().CurrentState);
    }

    [Fact]
    public void Two_notices_at_once_stack_under_the_top_bar_clear_of_the_banner_and_leave_within_three_seconds()
    {
        var h = Playing(1);
        // Without room for a banner the overlap checks further down would prove little, so this
        // condition is asserted first.
        Assert.True(AdPanels.BannerRoom(h.GM) > 0, "the test wants the banner's room above the top bar");
        h.GM.money = 0;
        // The order of these two actions decides the stacking: the energy notice comes first and
        // must stay on top.
        h.MustTap(Names.ButBustBukva);                  // the energy ran short
        h.TapWord(h.GM.completeWord);                   // the first word: an achievement
        h.Step(0.4f);

        var money = h.Obj(Names.InfoMoneyNotice);
        var online = h.Obj(Names.OnlineNotice);
        Assert.True(InView(money) && InView(online));
        Assert.StartsWith("Достижение", h.Text(Names.OnlineNoticeText));
        RectF m = Bounds(h, money), o = Bounds(h, online);
        Assert.False(m.Overlaps(o), "two notices lie over each other");
        // Y grows downwards, so the earlier notice's bottom edge must not pass the later one's
        // top.
        Assert.True(m.Bottom <= o.Y, "the later notice is not under the earlier one");

        RectF Of(string name) => Bounds(h, h.Obj(name));
        foreach (var n in new[] { m, o })
        {
            Assert.False(n.Overlaps(AdLayout.TopBanner), "a notice lies under the banner");
            foreach (var top in new[] { "RecordBox", "MoneyBox", Names.ButEnergyVideo, Names.ButBack })
                Assert.False(n.Overlaps(Of(top)), $"a notice covers {top}");
        }

        h.Step(2.7f);
        Assert.False(InView(money) || InView(online));
    }
}
