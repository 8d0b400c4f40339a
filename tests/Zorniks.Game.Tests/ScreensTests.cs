/*
 * Walks the start screen, the game screen and the battle panel, and checks which of them is
 * active, the record line, the picture carousel, the logo animation and the sound switch. Tests
 * mostly tap buttons through TestHost and then read the game manager's panels, the animation
 * history, the log and the recorded sounds. Some set a panel or flag on the manager first, or call
 * its method directly, to reach a state without playing up to it. Where sounds are compared as a
 * whole list, the record is cleared just before the tap.
 */
using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

public class ScreensTests
{
    /// <summary>
    /// Picture names end in consecutive letters from 'a', so each level's sprite can be told apart
    /// although the words are the same.
    /// </summary>
    private static Lvl[] Levels(int n)
        => Enumerable.Range(0, n).Select(i => new Lvl("КОТ", "pic" + (char)('a' + i), "clue", "vopros")).ToArray();

    [Fact]
    public void Play_opens_the_game_screen_and_back_returns_to_the_start()
    {
        var h = new TestHost().Start().Settle();
        Assert.True(h.Tap(Names.ButPlay));
        Assert.True(h.GM.Pn_Game.ActiveInHierarchy);
        // The game screen is the one that takes taps now, at rest although it was hidden while the level was set up.
        Assert.True(h.TapKey(0));
        // Tap returns whether the button took the tap; false shows that the start screen no longer
        // reacts behind the game.
        Assert.False(h.Tap(Names.ButPlay));

        Assert.True(h.Tap(Names.ButBack));
        Assert.False(h.GM.Pn_Game.Active);
        Assert.True(h.GM.Pn_Start.Active);
    }

    /// <summary>
    /// The record line and the closing of the record panel happen in both cases; only leaving the
    /// game screen depends on banim.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]    // the squares are moving: the record line changes, the screen stays
    public void BackStart_updates_the_record_line_and_leaves_unless_the_squares_move(bool banim, bool stays)
    {
        // Two letters number the pictures (index 12 gives "pbc"), so the names have equal length
        // and none contains another. Saved entries are matched by containment, so this keeps each
        // win on its own level.
        var levels = Enumerable.Range(0, 30).Select(i => new Lvl("АБВГД", "p" + (char)('a' + i / 10) + (char)('a' + i % 10), "clue", "vopros")).ToArray();
        // These add up to 57, and 7 of 30 levels is 23.3 percent, shown as 23.
        var pts = new[] { 5, 9, 8, 10, 7, 9, 9 };
        var store = TestHost.StoreWithProgress(levels.Take(7).Select((l, i) => (l.Image, true, pts[i])).ToArray());
        var h = new TestHost(ru: levels, store: store).Play();
        var gm = h.GM;
        gm.Panel_Record.SetActive(true);
        // Set right before the tap, since the flag stands for squares in motion and stepping the
        // game could change it.
        gm.banim = banim;
        h.MustTap(Names.ButBack);
        Assert.Equal("Рекорд: 57\n <color=red> 7 из 30 уровней (23%)</color>", h.Text(Names.Text_Record_Start));
        Assert.False(gm.Panel_Record.Active);
        Assert.Equal(stays, gm.Pn_Game.Active);
        Assert.True(gm.Pn_Start.Active);
    }

    [Fact]
    public void BackStart_in_English_writes_the_record_line_in_English()
    {
        var h = new TestHost().Play();
        h.SwitchLanguage();
        h.Settle();
        h.MustTap(Names.ButBack);
        Assert.Equal("Record: 0\n <color=red> 0 of 5 levels (0%)</color>", h.Text(Names.Text_Record_Start));
        Assert.True(h.GM.Pn_Start.Active);
    }

    /// <summary>
    /// BackStart2 is called directly with firststart already false, so the true seen afterwards can
    /// come only from leaving the panel.
    /// </summary>
    [Fact]
    public void Leaving_the_battle_panel_makes_the_next_battle_start_afresh()
    {
        var h = new TestHost().Start();
        h.GM.Pn_Bitva.SetActive(true);
        h.GM.firststart = false;
        h.GM.BackStart2();
        Assert.False(h.GM.Pn_Bitva.Active);
        Assert.True(h.GM.firststart);
    }

    /// <summary>
    /// Past the last level the carousel goes back to index 2, not to 0: with five levels it runs 1,
    /// 2, 3, 4 and then 2. A shorter catalogue stays on its last level, so two levels keep showing
    /// index 1 and a single one index 0.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 1, 1, 1 })]                 // stays in range
    [InlineData(3, new[] { 1, 2, 2, 2 })]
    [InlineData(5, new[] { 1, 2, 3, 4, 2, 3, 4, 2 })]
    [InlineData(1, new[] { 0, 0 })]
    public void The_picture_carousel_walks_the_catalogue(int n, int[] shown)
    {
        var h = new TestHost(ru: Levels(n)).Start();
        foreach (var level in shown)
        {
            h.Audio.Played.Clear();
            Assert.True(h.Tap(Names.ButRight));
            Assert.Equal("Sprites/" + h.GM.questions[level].ImageFile, h.GM.Logo_Image.Require<Image>().Sprite);
            // The whole list is compared, so one tap must play sound 7 once and nothing else.
            Assert.Equal(new[] { 7 }, h.Sounds());
        }
    }

    /// <summary>
    /// The first tap runs the animation backwards without a sound, the second forwards with sound
    /// 0. The logged number is the opposite of the speed just played: "1" after -1, and "-1" after
    /// 1.
    /// </summary>
    [Fact]
    public void The_start_animation_toggles_between_backwards_and_forwards()
    {
        var h = new TestHost().Start();
        var miki = h.GM.StartMult;
        h.Audio.Played.Clear();

        h.MustTap(Names.Logo_Image);
        Assert.Equal((AnimStates.Miki, -1f), miki.History[^1]);
        Assert.Equal("1", h.Log.Lines[^1]);
        Assert.Empty(h.Sounds());

        h.MustTap(Names.Logo_Image);
        Assert.Equal((AnimStates.Miki, 1f), miki.History[^1]);
        Assert.Equal("-1", h.Log.Lines[^1]);
        Assert.Equal(new[] { 0 }, h.Sounds());
    }

    /// <summary>The toggle turns the effects off and back on at the volume chosen in the settings, not at full volume.</summary>
    [Theory]
    [InlineData(100, 1f)]
    [InlineData(50, 0.5f)]
    public void The_sound_toggle_switches_the_effects(int volume, float on)
    {
        var h = new TestHost(settings: new GameSettings { Choices = new PlayerChoices { Volume = volume } }).Start();
        var gm = h.GM;
        var icon = h.Obj(Names.ImageSound).Require<Image>();
        Assert.Equal((on, "Icons/sound_on"), (gm.audio_src.Volume, icon.Sprite));

        Assert.True(h.Tap(Names.ButSound));
        Assert.Equal((0f, "Icons/sound_off"), (gm.audio_src.Volume, icon.Sprite));
        h.MustTap(Names.ButRight);                      // the carousel's sound
        // A muted effect is still played and recorded, only at volume 0, so the sound is checked
        // by its volume and not by its absence.
        Assert.Equal(0f, h.Audio.Played[^1].Volume);

        Assert.True(h.Tap(Names.ButSound));
        Assert.Equal((on, "Icons/sound_on"), (gm.audio_src.Volume, icon.Sprite));
        h.MustTap(Names.ButRight);
        Assert.Equal(on, h.Audio.Played[^1].Volume);
        // The switch leaves no "sound" key in the store.
        Assert.False(h.Store.HasKey("sound"));
    }

    /// <summary>
    /// PlaySnd2 takes no pitch of its own, so the 1.5 set by the PlaySnd call before it still
    /// applies. The recorded values are the clip, the pitch and the volume.
    /// </summary>
    [Fact]
    public void A_named_sound_plays_at_the_pitch_of_the_last_effect()
    {
        var h = new TestHost().Start();
        h.GM.PlaySnd(3, 1.5f);
        h.GM.PlaySnd2("aplodis");
        Assert.Equal(("Sounds/aplodis", 1.5f, 1f), h.Audio.Played[^1]);
        Assert.Equal(("Sounds/sfx_03", 1.5f, 1f), h.Audio.Played[^2]);
    }
}
