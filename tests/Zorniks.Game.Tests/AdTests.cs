using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game.Tests;

/// <summary>The top banner and the interstitials: when they are asked for, and which one shows.</summary>
public class BannerAndInterstitialTests
{
    /// <summary>A store as a player who has played before leaves it.</summary>
    private static MemoryStore Returning()
    {
        var s = new MemoryStore();
        // This entry is what sets the store apart from an empty one, and it is enough for the
        // launch to count as a returning player's.
        s.SetString("user_id", "0b7c1f1e-3a52-4c8e-9a55-4f2f6f1f7a10");
        return s;
    }

    /// <summary>
    /// A returning player gets requests at set-ups 5 and 10. On a first launch both come two later,
    /// at 7 and 12, so the spacing of five stays the same.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 5, 10 })]
    [InlineData(true, new[] { 7, 12 })]      // a new player sees the first one later
    public void An_interstitial_comes_at_every_fifth_level_set_up_of_a_launch(bool firstLaunch, int[] expected)
    {
        var h = new TestHost(store: firstLaunch ? null : Returning()).Start();
        // Holds the number of the set-up at which each request was first seen.
        var at = new List<int>();
        int setUps = 1;                                         // the first level, at start-up
        void Count()
        {
            // A request is new when the service has recorded more of them than are noted here. At
            // set-up 5 the service holds 1 and the list 0, so 5 is added; at set-up 6 both hold 1
            // and nothing is.
            if (h.Ads.Interstitials.Count > at.Count) at.Add(setUps);
        }
        // Checks the start-up level too, before any tap; a request there would be noted as 1.
        Count();
        // Each language switch on the start screen sets a level up again.
        while (setUps < 12)
        {
            // Eleven taps take the count from 1 to 12, just far enough for the second request of a
            // new player.
            h.MustTap(Names.ButLang);
            setUps++;
            Count();
        }
        Assert.Equal(expected, at);
        // Count adds one entry per call, so a twelfth set-up that asked twice would not show in
        // the list. The total catches it.
        Assert.Equal(2, h.Ads.Interstitials.Count);
        Assert.Contains("пропускаем баннер", h.Log.Lines);

        // Each shows once it has loaded.
        h.Ads.Deliver();
        Assert.Equal(new[] { 2 }, h.Ads.Shown.Select(i => i.Number));     // the newest; the first was never shown
        Assert.All(h.Ads.Interstitials, i => Assert.Equal(h.GM.ban_big, i.UnitId));
    }

    /// <summary>
    /// The exit is called directly, without a battle being played, since the request hangs on the
    /// exit itself.
    /// </summary>
    [Fact]
    public void Every_battle_exit_asks_for_an_interstitial_whatever_the_counter_says()
    {
        var h = new TestHost(store: Returning()).Start();
        // Compared again after the three exits: they must neither depend on this counter nor move
        // it.
        int count = h.GM.reklama_count;
        for (int i = 1; i <= 3; i++)
        {
            h.GM.BackStart2();
            Assert.Equal(i, h.Ads.Interstitials.Count);
            // Answered inside the loop, so that each interstitial is shown before the next is
            // asked for. Left pending together, just the newest would show.
            h.Ads.Deliver();
            Assert.Equal(i, h.Ads.Shown.Count);
        }
        Assert.Equal(count, h.GM.reklama_count);
        Assert.Equal(3, h.Log.Lines.Count(l => l == "создание баннера=" + h.GM.ban_big));
    }

    /// <summary>
    /// With a fill, number 2 shows and number 1 is dropped. With no fill nothing shows, yet the
    /// game still holds the second request.
    /// </summary>
    [Theory]
    [InlineData(AdAnswer.Fill, new[] { 2 })]
    [InlineData(AdAnswer.NoFill, new int[0])]
    public void Of_two_interstitials_asked_for_before_either_loaded_the_newest_is_shown(AdAnswer answer, int[] shown)
    {
        var h = new TestHost(store: Returning()).Start();
        h.Ads.Answer = answer;
        h.GM.BackStart2();
        h.GM.BackStart2();
        Assert.Empty(h.Ads.Shown);                          // nothing shows before it has loaded
        h.Ads.Deliver();
        Assert.Equal(shown, h.Ads.Shown.Select(i => i.Number));
        // Numbers start at 1 and the list at 0, so index 1 is the interstitial numbered 2.
        Assert.Same(h.Ads.Interstitials[1], h.GM.BigBanner);
    }

    [Fact]
    public void The_banner_comes_with_the_game_screen_and_goes_with_it()
    {
        var h = new TestHost().Start().Settle();
        Assert.Null(h.Ads.VisibleBanner);

        h.MustTap(Names.ButPlay);
        Assert.Null(h.Ads.VisibleBanner);                   // still loading
        h.Ads.Deliver();
        var first = h.Ads.VisibleBanner;
        Assert.NotNull(first);
        Assert.Equal(h.GM.ban_mini, first.UnitId);
        Assert.Contains("создание баннера=" + h.GM.ban_mini, h.Log.Lines);

        h.MustTap(Names.ButBack);
        Assert.Null(h.Ads.VisibleBanner);

        h.MustTap(Names.ButPlay);
        h.Ads.Deliver();
        Assert.NotSame(first, h.Ads.VisibleBanner);         // a new banner each time
        // The list keeps the earlier banner as well, so this proves that it was hidden and does
        // not lie under the new one.
        Assert.Single(h.Ads.Banners, b => b.Visible);
        Assert.Same(h.GM.NewBanner, h.Ads.VisibleBanner);
    }

    [Fact]
    public void Without_ads_there_is_no_banner_and_no_interstitial_but_videos_stay()
    {
        var h = new TestHost(store: Returning(), settings: new GameSettings { NoAds = true }).Start();
        // Five switches make six set-ups with the start-up one, past the fifth, where a returning
        // player would get an interstitial.
        for (int i = 0; i < 5; i++) h.MustTap(Names.ButLang);
        // Tries the other source of interstitials, which does not wait for the counter.
        h.GM.BackStart2();
        h.MustTap(Names.ButPlay).Settle();
        h.Ads.Deliver();
        Assert.Empty(h.Ads.Interstitials);
        Assert.Empty(h.Ads.Banners);

        int money = h.GM.money;
        // The video is the player's own choice and pays its 30 even with the other ads off.
        h.MustTap(Names.ButEnergyVideo).WatchVideo();
        Assert.Equal(money + 30, h.GM.money);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_banner_leaves_every_control_of_the_game_screen_in_view_and_in_reach(bool noAds)
    {
        var h = new TestHost(settings: new GameSettings { NoAds = noAds }).Play();
        var canvas = new RectF(0, 0, Scene.CanvasWidth, Scene.CanvasHeight);
        var banner = AdLayout.TopBanner;
        foreach (var o in h.GM.Pn_Game.SelfAndDescendants().Where(o => o.ActiveInHierarchy && o != h.GM.Pn_Game))
        {
            // The && binds first: an object is skipped when it has neither a button nor a label,
            // or when it is too faint to be seen.
            if (o.Get<Button>() == null && o.Get<Label>() == null || o.EffectiveOpacity < 0.02f) continue;
            var b = o.WorldBounds;
            // The overlap equals the object's own bounds just when the whole object lies inside
            // the canvas.
            Assert.True(canvas.Intersect(b) == b, $"{o.Name} at {b} runs off the canvas");
            // With ads off the banner's strip is free for controls, so overlapping it is allowed.
            Assert.False(!noAds && banner.Overlaps(b), $"{o.Name} at {b} lies under the banner");
        }
        // Without the banner the top bar keeps its place at the top.
        Assert.Equal(noAds ? 16 : banner.Bottom + 8, h.Obj("TopBar").WorldBounds.Y, 1);
        // Making room for the banner may shrink the picture, but not below this width.
        Assert.True(h.Obj(Names.PictureFrame).WorldBounds.Width >= 380);
        // The squares counter moves down with the bar: it covers neither the bar's buttons nor the picture.
        var counter = h.Obj(Names.SquaresLeft).WorldBounds;
        Assert.False(counter.Overlaps(h.Obj("TopBar").WorldBounds), $"the squares counter at {counter} covers the top bar");
        Assert.False(counter.Overlaps(h.Obj(Names.PictureFrame).WorldBounds), $"the squares counter at {counter} covers the picture");
    }
}

/// <summary>The rewarded video: the energy "+" and the level hint, what they pay and when.</summary>
public class RewardedVideoTests
{
    /// <summary>
    /// Starts a game on the game screen with a known balance. The field and its label are set by
    /// hand and nothing is written to the store, so a Money entry found there later was put there
    /// by the game.
    /// </summary>
    private static TestHost Playing(int money = 100, GameSettings? settings = null)
    {
        var h = new TestHost(settings: settings).Play();
        h.GM.money = money;
        h.GM.Text_Money.Text = money.ToString();
        // Drops the sounds of getting here, so that a test hears just what its own steps cause.
        h.Audio.Played.Clear();
        return h;
    }

    /// <summary>
    /// Counts load requests for rewarded videos of whatever unit; calls of other kinds have a
    /// different prefix.
    /// </summary>
    private static int LoadCalls(TestHost h) => h.Ads.Calls.Count(c => c.StartsWith("load rewarded", StringComparison.Ordinal));

    [Fact]
    public void The_energy_plus_pays_30_once_the_video_has_been_watched_to_its_end()
    {
        var h = Playing(100);
        var gm = h.GM;
        h.MustTap(Names.ButEnergyVideo);
        Assert.True(gm.loading);
        Assert.True(gm.MoneyHelp.ActiveInHierarchy);
        h.Frame();
        Assert.Equal("Загружаем видео…", h.Text(Names.MoneyHelpText));
        Assert.Equal(new[] { "load rewarded " + gm.ban_video }, h.Ads.Calls.Where(c => c.StartsWith("load rewarded", StringComparison.Ordinal)));

        h.Ads.Deliver();
        // The load alone ends the wait and starts the video; the payment waits for the end of the
        // video.
        Assert.False(gm.loading);
        Assert.False(gm.MoneyHelp.ActiveInHierarchy);
        Assert.True(h.Ads.Video.Playing);
        Assert.Equal(100, gm.money);                        // nothing yet

        h.Ads.Video.WatchToEnd();
        Assert.Equal(130, gm.money);
        Assert.Equal("130", gm.Text_Money.Text);
        Assert.Equal(new[] { 10 }, h.Sounds());
        Assert.Equal(130, h.Store.GetInt("Money"));         // stored at once
    }

    [Fact]
    public void A_reward_survives_the_game_being_cut_off_right_after_it()
    {
        var h = Playing(100);
        h.MustTap(Names.ButEnergyVideo).WatchVideo();
        h.Frame();                                           // the frame ends; nothing pauses or quits
        // A second host on the same store stands for a relaunch. It can find 130 there just
        // because the reward was written when it was paid.
        var after = new TestHost(store: h.Store).Start();
        Assert.Equal(130, after.GM.money);
    }

    [Fact]
    public void A_second_tap_while_a_video_is_on_its_way_does_nothing()
    {
        var h = Playing(100);
        h.MustTap(Names.ButEnergyVideo);
        h.GM.MoneyHelp.SetActive(false);                     // even were the wait not in the way
        h.MustTap(Names.ButEnergyVideo);
        // Asks for the other kind of video, the level hint. Had it replaced the pending kind, the
        // reward would take 30 and leave 70, not add 30 and give 130.
        h.GM.GoogleVideoReklama(1);
        Assert.Equal(1, LoadCalls(h));
        Assert.Equal(0, h.GM.TypeVideo);
        h.WatchVideo();
        Assert.Equal(130, h.GM.money);
    }

    [Fact]
    public void The_reward_is_reckoned_from_the_balance_at_the_request()
    {
        var h = Playing(100);
        h.GM.money = 140;
        // Five letters bring 5 coins and the squares 1 more: 140 + 6 = 146, already in the balance
        // before the count-up has run.
        h.TapWord("ПОВАР");
        h.MustTap(Names.ButEnergyVideo);                    // while the word's score still counts up
        Assert.Equal(146, h.GM.money);                      // the word's coins and the squares' one are the player's at the solve
        h.GM.money = 150;                                   // coins that came in while the video loaded
        // Lets the count-up go on before the video is answered, to show that it does not add the
        // coins a second time.
        h.Step(1.5f);
        h.WatchVideo();
        Assert.Equal(176, h.GM.money);                      // 146 at the request + 30: the later coins are overwritten
    }

    [Fact]
    public void The_handlers_are_attached_once_so_one_video_pays_once()
    {
        var h = Playing(100);
        for (int i = 0; i < 3; i++)
        {
            h.MustTap(Names.ButEnergyVideo);
            h.Ads.Deliver();
            h.Ads.Video.Close();                            // closed early: nothing paid
        }
        Assert.Equal(100, h.GM.money);
        // Still five after three requests; attaching them at each request would have made fifteen.
        Assert.Equal(5, h.Ads.Video.Handlers);
        h.Audio.Played.Clear();

        h.MustTap(Names.ButEnergyVideo).WatchVideo();
        Assert.Equal(130, h.GM.money);
        Assert.Equal(new[] { 10 }, h.Sounds());             // the handler ran once
        // Four videos, four loaded events, each handled once (not 1 + 2 + 3 + 4 times).
        Assert.Equal(4, h.GM.sconsole.Split("HandleRewardBasedVideoLoaded").Length - 1);
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing_and_the_next_one_can_be_asked_for()
    {
        var h = Playing(100);
        h.MustTap(Names.ButEnergyVideo);
        h.Ads.Deliver();
        h.Ads.Video.Close();
        Assert.Equal(100, h.GM.money);
        // Playing writes no balance to the store, so the missing key shows that the early close
        // stored nothing either.
        Assert.False(h.Store.HasKey("Money"));
        Assert.Empty(h.Sounds());
        Assert.False(h.GM.loading);

        h.MustTap(Names.ButEnergyVideo);
        // A second request goes out, which the game would have refused had it still thought a
        // video was loading.
        Assert.Equal(2, LoadCalls(h));
    }

    [Fact]
    public void A_failed_load_takes_the_wait_away_changes_nothing_and_says_so()
    {
        var h = Playing(100);
        h.Ads.Answer = AdAnswer.NoFill;
        h.MustTap(Names.ButEnergyVideo);
        h.Ads.Deliver();
        var gm = h.GM;
        Assert.False(gm.loading);
        Assert.False(gm.MoneyHelp.ActiveInHierarchy);
        Assert.Equal(100, gm.money);
        Assert.Contains("HandleRewardBasedVideoFailedToLoad event received with message: no fill", h.Log.Lines);
        Assert.Contains("HandleRewardBasedVideoFailedToLoad\nno fill\n", gm.sconsole);
        Assert.Equal(AnimStates.InfoMoney, h.Obj(Names.VideoNotice).Require<Animator>().History.Last().State);
        // The tap reaches the keyboard, so the wait no longer covers it.
        Assert.True(h.TapKey(0));                           // play goes on
    }

    [Fact]
    public void A_request_that_never_hears_back_is_given_up_after_its_time_out()
    {
        var h = Playing(100);
        h.Ads.Answer = AdAnswer.Never;
        var gm = h.GM;
        h.MustTap(Names.ButEnergyVideo);
        // Stops half a second short of the limit; the next step of one second ends half a second
        // past it.
        h.Step(gm.Settings.VideoLoadTimeout - 0.5f);
        Assert.True(gm.loading);
        Assert.True(gm.MoneyHelp.ActiveInHierarchy);

        h.Step(1f);
        Assert.False(gm.loading);
        Assert.False(gm.MoneyHelp.ActiveInHierarchy);
        Assert.Equal(AnimStates.InfoMoney, h.Obj(Names.VideoNotice).Require<Animator>().History.Last().State);
        h.Frame();
        Assert.Contains("Видео сейчас нет", h.Text(Names.VideoNoticeText));
        Assert.Equal(100, gm.money);

        // The video that comes after all is not thrown at a player who was told it would not.
        h.Ads.Answer = AdAnswer.Fill;
        // The abandoned request is answered now, after the player has seen the notice.
        h.Ads.Deliver();
        Assert.False(h.Ads.Video.Playing);

        // And the player may ask again.
        h.MustTap(Names.ButEnergyVideo);
        Assert.Equal(2, LoadCalls(h));
        h.WatchVideo();
        // Two requests were made and one video was watched, so 30 is paid once.
        Assert.Equal(130, gm.money);
    }

    /// <summary>
    /// The limit is inclusive: 30 is enough and leaves 0, while 29 is refused. A negative balance
    /// is refused in the same way.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(100, true)]
    [InlineData(29, false)]
    [InlineData(-5, false)]
    public void The_level_hint_by_video_needs_30_energy(int money, bool offered)
    {
        var h = Playing(money);
        var gm = h.GM;
        h.MustTap(Names.ButBustLevel);
        if (!offered)
        {
            // A refusal comes before any request to the ad service: sound 9 and the money notice,
            // with the balance untouched.
            Assert.Equal(0, LoadCalls(h));
            Assert.False(gm.loading);
            Assert.Equal(new[] { 9 }, h.Sounds());
            Assert.Equal(AnimStates.InfoMoney, gm.AR_PnMomey.History.Last().State);
            Assert.Equal(money, gm.money);
            return;
        }
        Assert.Equal(1, gm.TypeVideo);
        h.WatchVideo();
        // Watching does not replace the price: the hint still costs 30, so 100 becomes 70, and the
        // new balance is stored at once.
        Assert.Equal(money - 30, gm.money);
        Assert.Equal(money - 30, h.Store.GetInt("Money"));
        // The word is filled in a short pause after the reward, so the solve is checked after this
        // step.
        h.Step(0.35f);
        Assert.True(gm.questions[0].win);
        Assert.Equal(gm.completeWord, h.SlotLetters);
        // A level solved by the hint earns no points.
        Assert.Equal(0, gm.questions[0].Points);
    }

    [Fact]
    public void A_level_hint_reward_for_a_level_solved_meanwhile_takes_the_30_and_solves_nothing_more()
    {
        var h = Playing(100);
        var gm = h.GM;
        h.MustTap(Names.ButBustLevel);
        // Marks the level solved behind the pending video, with 4 points that a second solve would
        // overwrite.
        gm.questions[0].win = true;
        gm.questions[0].Points = 4;
        h.WatchVideo();
        h.Step(0.5f);
        Assert.Equal(70, gm.money);
        Assert.Equal(4, gm.questions[0].Points);
        // This 4 is a sound number and has nothing to do with the points above.
        Assert.DoesNotContain(4, h.Sounds());
    }

    [Fact]
    public void Leaving_for_the_ads_page_ends_the_wait_and_pays_only_for_a_watched_video()
    {
        var h = Playing(100);
        h.MustTap(Names.ButEnergyVideo);
        h.Ads.Deliver();
        // Leaving is reported and pays nothing, but it does not cancel the reward: watching to the
        // end afterwards still pays.
        h.Ads.Video.LeaveApplication();
        Assert.Contains("HandleRewardBasedVideoLeftApplication event received", h.Log.Lines);
        Assert.Equal(100, h.GM.money);
        h.Ads.Video.WatchToEnd();
        Assert.Equal(130, h.GM.money);
    }

    [Fact]
    public void The_coin_video_shows_a_ready_video_and_pays_nothing_of_its_own()
    {
        var h = Playing(100);
        // The first call finds no video ready and just starts a load; the same call after the
        // delivery shows it.
        h.GM.Video_Monets();
        Assert.Contains("load rewarded " + h.GM.Settings.CoinVideoUnit, h.Ads.Calls);
        Assert.False(h.Ads.Video.Playing);                  // loading takes time
        h.Ads.Deliver();
        h.GM.Video_Monets();
        Assert.True(h.Ads.Video.Playing);
        // This path attaches no handlers, so nothing in the game hears the video end and the
        // balance stays at 100.
        Assert.Equal(0, h.Ads.Video.Handlers);
        h.Ads.Video.WatchToEnd();
        Assert.Equal(100, h.GM.money);
        Assert.False(h.GM.loading);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_diagnostic_text_grows_with_every_message_and_shows_only_when_asked_for(bool shown)
    {
        var h = Playing(100, new GameSettings { ShowAdDiagnostics = shown });
        h.MustTap(Names.ButEnergyVideo);
        h.Ads.Deliver();
        Assert.Equal("инилизация рекламы\nзагрузка видео баннера=" + h.GM.ban_video + "\n"
                     + "HandleRewardBasedVideoLoaded event receivedпоказываем рекламу=" + h.GM.ban_video + "\n", h.GM.sconsole);
        // The label receives the text in both cases; the setting decides just whether it can be
        // seen.
        Assert.Equal(h.GM.sconsole, h.GM.textconsole.Text);
        Assert.Equal(shown, h.GM.textconsole.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void The_wait_for_a_video_speaks_the_players_language()
    {
        var h = Playing(100);
        // The language changes after the game screen is up, so the wait has to take its text from
        // the current language and not from the one at start-up.
        h.SwitchLanguage();
        h.MustTap(Names.ButEnergyVideo);
        h.Frame();
        Assert.Equal("Loading the video…", h.Text(Names.MoneyHelpText));
    }
}
