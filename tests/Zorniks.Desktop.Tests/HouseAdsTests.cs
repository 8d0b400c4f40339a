/*
 * Tests the house ads on a simulated clock, with one class at the end that runs the real program
 * in a window. AdHost builds the game, its ads and a headless platform around shared recording
 * services, so a test can tap by name, advance time in frames of 1/60 s, and then read the screen,
 * the money, the log and the opened addresses. Time moves only when a test runs frames, so the
 * waits are sums of load time, display time and a small margin. The table tests feed HouseAdTable
 * made-up JSON instead of the shipped content. AdWindowTests checks the same video and banner
 * through a script, the saved store and the pixels of screenshots.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zorniks.Desktop.Ads;
using Zorniks.Desktop.App;
using Zorniks.Desktop.Images;
using Zorniks.Desktop.Render;
using Zorniks.Game;
using Zorniks.Game.Scenes;
using Zorniks.Platform;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Desktop.Tests;

/// <summary>The game with the house ads laid over it, headless, on the shipped content.</summary>
internal sealed class AdHost
{
    /// <summary>
    /// Game time per frame in seconds. Nothing here depends on the real clock, so a test gives the
    /// same result on a slow machine.
    /// </summary>
    public const float Dt = 1f / 60;

    public GamePlatform P { get; }
    public GameManager GM { get; }
    public HouseAds Ads { get; }
    public RecordingShell Shell { get; } = new();
    public MemoryLog Log { get; } = new();
    public MemoryStore Store { get; } = new();

    /// <summary>
    /// Builds in the order the parts need one another: the ads exist before the platform that
    /// carries them, the game is made from the platform, and only then can the ads be told the
    /// language and attached. The scene starts last, followed by one frame. With play set, the host
    /// is returned on the game screen, otherwise on the screen the game starts with.
    /// </summary>
    public AdHost(HouseAdSettings? settings = null, bool play = true, GameSettings? game = null)
    {
        var resources = new FolderResources(GameProcess.Content);
        // The fixed seed makes the choice of ads repeat from run to run. Shell and Log are handed
        // to the ads here and to the platform below, so one recording holds what both sides did.
        Ads = new HouseAds(HouseAdTable.Load(resources, Log), settings ?? Quick, Shell, Log, new SystemRandom(3));
        P = new HeadlessPlatform { Resources = resources, Ads = Ads, Shell = Shell, Log = Log, Store = Store }.Build();
        GM = ZorniksGame.Create(P, game);
        // Passed as a function, not a value: the language is looked up when the ads ask for it, so
        // a tap on the language button counts for ads shown later. Zero is English, anything else
        // Russian.
        Ads.Russian = () => GM.lng != 0;
        Ads.Attach(P);
        P.Scene.Start();
        Frame();
        if (play)
        {
            // 0.7 s outlasts the 0.5 s load of Quick, so with those settings the first banner is
            // already showing when the constructor returns.
            MustTap(Names.ButPlay);
            Step(0.7f);
        }
    }

    /// <summary>Every load takes half a second and finds an ad.</summary>
    public static HouseAdSettings Quick => new HouseAdSettings().WithLoad(0.5f, 100);

    public void Frame() => P.Frame(Dt);

    /// <summary>
    /// Runs whole frames, rounding a part of a frame up: 0.5 s gives 30 frames and 0.01 s gives
    /// one. The small subtraction keeps a float quotient such as 30.00001 from becoming 31 frames,
    /// which would shift the tight timings below.
    /// </summary>
    public void Step(float seconds)
    {
        for (int i = 0, n = (int)Math.Ceiling(seconds / Dt - 1e-4); i < n; i++) Frame();
    }

    /// <summary>
    /// Fails the test at once when the tap reaches nothing, so a later assertion can't pass by
    /// accident on an untouched screen. It runs no frame of its own; a caller that needs time to
    /// pass must step. Returning the host lets taps be chained.
    /// </summary>
    public AdHost MustTap(string name)
    {
        Assert.True(P.Scene.Tap(name), $"a tap on {name} reaches nothing");
        return this;
    }

    /// <summary>
    /// Asks for the state in the hierarchy, so an object under a hidden parent counts as not shown.
    /// The object itself must exist, hidden or not.
    /// </summary>
    public bool Shown(string name) => P.Scene.Get(name).ActiveInHierarchy;
    public string Text(string name) => P.Scene.Get(name).Require<Label>().Text;

    /// <summary>
    /// The flag is set before the frame that reads it, and that one frame is part of the press.
    /// </summary>
    public void PressBack()
    {
        P.Input.BackPressed = true;
        Frame();
    }
}

public class HouseAdsTests
{
    /// <summary>
    /// Read from the same content folder as the host's ads, so a title seen on screen can be looked
    /// up here to find the entry it came from.
    /// </summary>
    private static readonly IReadOnlyList<HouseAd> Shipped = HouseAdTable.Load(new FolderResources(GameProcess.Content), new MemoryLog());

    /// <summary>
    /// Waits half a second before opening the game screen. A load begun at launch would be over by
    /// then and the banner would show too early; instead the 0.5 s load is unfinished 0.4 s after
    /// the tap and done at 0.6 s.
    /// </summary>
    [Fact]
    public void The_banner_loads_a_moment_after_the_game_screen_opens_and_goes_with_it()
    {
        var h = new AdHost(play: false);
        h.Step(0.5f);
        h.MustTap(Names.ButPlay);
        h.Step(0.4f);
        Assert.False(h.Shown(HouseAdViews.AdBanner));      // still loading
        h.Step(0.2f);
        Assert.True(h.Shown(HouseAdViews.AdBanner));
        var ad = h.Ads.BannerAd!;
        Assert.Equal(ad.TitleRu, h.Text("AdBannerTitle"));
        Assert.Equal(ad.Colour, h.P.Scene.Get(HouseAdViews.AdBanner).Require<Image>().Color);

        // It lies clear of the top bar's controls.
        var banner = h.P.Scene.Get(HouseAdViews.AdBanner).WorldBounds;
        // Only objects with a Button are compared, so the banner may lie over the bar's background
        // but not over anything the player can press.
        foreach (var o in h.P.Scene.Get("TopBar").SelfAndDescendants().Where(o => o.Get<Button>() != null))
            Assert.False(banner.Overlaps(o.WorldBounds), o.Name + " lies under the banner");

        h.Step(1);
        // The check follows the tap with no frame between, so the banner has to go within the tap
        // itself.
        h.MustTap(Names.ButBack);
        Assert.False(h.Shown(HouseAdViews.AdBanner));
    }

    [Fact]
    public void The_banner_turns_to_another_game_after_a_while()
    {
        // The first banner arrives inside the constructor, about 0.2 s before it returns. Another
        // 2.1 s therefore passes the turn set at 2 s but not a second one at 4 s.
        var h = new AdHost(AdHost.Quick with { BannerTurn = 2 });
        var first = h.Ads.BannerAd;
        h.Step(2.1f);
        Assert.NotEqual(first, h.Ads.BannerAd);
        Assert.Equal(h.Ads.BannerAd!.TitleRu, h.Text("AdBannerTitle"));
    }

    /// <summary>The interstitial's floating pictures and the video's clip move, unless nothing may move.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_motion_the_ads_pictures_stand_still(bool reduced)
    {
        var h = new AdHost(game: new GameSettings { ReducedMotionThisRun = reduced });
        var layer = h.P.Scene.Get(HouseAdViews.Layer);
        // Takes position, offset, scale and rotation of the whole ad layer, lets half a second
        // pass and counts the objects named Ad... that differ. The progress fill is left out
        // because it shows time passing and isn't decoration. An Ad... object created meanwhile
        // would have no earlier entry and make the lookup throw.
        int Moves(string shown)
        {
            Assert.True(h.Shown(shown));
            var before = layer.SelfAndDescendants().ToDictionary(o => o, o => (o.Position, o.Offset, o.Scale, o.Rotation));
            h.Step(0.5f);
            return layer.SelfAndDescendants().Count(o => o.Name.StartsWith("Ad") && before[o] != (o.Position, o.Offset, o.Scale, o.Rotation)
                                                         && o.Name != "AdVideoProgressFill");
        }
        // Calls the game's method directly to bring up an interstitial, without walking through
        // the screens that lead to it.
        h.GM.BackStart2();
        h.Step(0.6f);
        int interstitial = Moves(HouseAdViews.AdInterstitial);
        // The ad appeared after 0.5 s, so by now it has been up for about 3.6 s and its close
        // button is there to tap.
        h.Step(3f);
        h.MustTap(HouseAdViews.ButAdClose);
        h.MustTap(Names.ButEnergyVideo);
        h.Step(0.6f);
        int video = Moves(HouseAdViews.AdVideo);
        // Works in both directions: with reduced motion the count must be zero, without it at
        // least one object must have moved. The second case proves that the count can notice
        // movement at all.
        Assert.Equal(reduced, interstitial == 0);
        Assert.Equal(reduced, video == 0);
    }

    [Fact]
    public void The_interstitial_lets_itself_be_closed_only_after_a_few_seconds_and_keeps_the_keys_from_the_game()
    {
        var h = new AdHost();
        h.GM.BackStart2();
        h.Step(0.6f);
        Assert.True(h.Shown(HouseAdViews.AdInterstitial));
        Assert.False(h.Shown(HouseAdViews.ButAdClose));
        // The ad has been up for 0.1 s, so 2.9 s remain and the text rounds up to 3.
        Assert.Equal("3", h.Text("AdCloseTimerText"));

        // Escape and typing reach neither the ad nor the game beneath it.
        h.PressBack();
        h.P.Input.Type('п');
        h.Frame();
        Assert.True(h.Shown(HouseAdViews.AdInterstitial));
        Assert.True(h.GM.Pn_Game.ActiveInHierarchy);
        // An empty text in every letter slot shows that the typed letter was not kept for the word
        // under the ad.
        Assert.All(h.GM.Display_roditel.Children, s => Assert.Equal("", s.Require<bukva>().textbukv.Text));
        // The game's button is active underneath, yet the tap fails because the ad covers it. The
        // same tap succeeds once the ad is closed, at the end of the test.
        Assert.False(h.P.Scene.Tap(Names.ButBustBukva));

        // Counted from the ad's appearance at 0.5 s: 0.1 s, two frames for the keys and 2.7 s make
        // about 2.83 s, still short of 3. The next 0.3 s brings it to about 3.13 s.
        h.Step(2.7f);
        Assert.False(h.Shown(HouseAdViews.ButAdClose));    // not quite 3 s
        h.Step(0.3f);
        Assert.True(h.Shown(HouseAdViews.ButAdClose));
        h.PressBack();
        Assert.False(h.Shown(HouseAdViews.AdInterstitial));
        Assert.True(h.GM.Pn_Game.ActiveInHierarchy);       // the game did not take that Escape
        Assert.True(h.P.Scene.Tap(Names.ButBustBukva));
    }

    [Fact]
    public void With_the_keyboard_the_ring_waits_for_the_close_controls_and_Enter_or_Space_press_them()
    {
        var h = new AdHost();
        var focus = h.P.Scene.Focus;
        // The focus is put on a known control before the ad opens, so the test can later check
        // that it returns to that very object.
        h.P.Input.Press(KeyPress.Tab);
        h.Frame();
        var opener = focus.Current;
        Assert.Equal(Names.ButBack, opener?.Name);

        h.GM.BackStart2();
        h.Step(0.6f);
        Assert.True(h.Shown(HouseAdViews.AdInterstitial));
        // No ring while the close control is not there, and Enter closes nothing.
        Assert.False(h.Shown(Names.FocusRing));
        // Enter belongs to the first of these frames, when the close control isn't there yet. That
        // the ad is still open after 3 s shows the key was neither obeyed nor kept for later.
        h.P.Input.EnterPressed = true;
        h.Step(3f);
        Assert.True(h.Shown(HouseAdViews.ButAdClose));
        Assert.Equal(HouseAdViews.ButAdClose, focus.Current?.Name);
        Assert.True(h.Shown(Names.FocusRing));
        h.P.Input.Press(KeyPress.Tab);             // the ring stays inside the ad: the card, then its close again
        h.Frame();
        Assert.True(focus.Current!.IsSelfOrDescendantOf(h.P.Scene.Get(HouseAdViews.AdInterstitial)));
        h.P.Input.Press(KeyPress.Tab);
        h.Frame();
        Assert.Equal(HouseAdViews.ButAdClose, focus.Current?.Name);
        h.P.Input.EnterPressed = true;
        h.Frame();
        h.Frame();
        Assert.False(h.Shown(HouseAdViews.AdInterstitial));
        Assert.Same(opener, focus.Current);

        // The video asked for with Enter: its close control has the ring; Space closes it once paid.
        int money = h.GM.money;
        // The loop below goes by name and not by a number of presses, so the test doesn't depend
        // on how many controls come before the video button or on where the focus starts.
        h.Step(0.5f);
        h.P.Input.Press(KeyPress.Tab);
        h.Frame();
        while (focus.Current?.Name != Names.ButEnergyVideo)
        {
            h.P.Input.Press(KeyPress.Tab);
            h.Frame();
        }
        h.P.Input.EnterPressed = true;
        h.Frame();
        h.Step(0.6f);
        Assert.True(h.Shown(HouseAdViews.AdVideo));
        Assert.Equal(HouseAdViews.ButVideoClose, focus.Current?.Name);
        // The clip started 0.5 s after the request, so some 6.6 s of it have passed and the 6 s
        // are over. Earlier, Space would close it without pay.
        h.Step(6.5f);
        h.P.Input.Type(' ');
        h.Frame();
        h.Frame();
        Assert.False(h.Shown(HouseAdViews.AdVideo));
        Assert.Equal(money + 30, h.GM.money);
        // As with the interstitial, the focus returns to the control that opened the ad.
        Assert.Equal(Names.ButEnergyVideo, focus.Current?.Name);
    }

    [Fact]
    public void Interstitials_show_different_games_and_a_tap_opens_the_games_page()
    {
        var h = new AdHost();
        var titles = new List<string>();
        // The card is tapped while the close button is still missing, so opening the page neither
        // needs that button nor closes the ad. Three more seconds then bring the time on screen to
        // 3.1 s.
        for (int i = 0; i < 2; i++)
        {
            h.GM.BackStart2();
            h.Step(0.6f);
            titles.Add(h.Text("AdCardTitle"));
            h.MustTap(HouseAdViews.AdCard);
            h.Step(3);
            h.MustTap(HouseAdViews.ButAdClose);
        }
        Assert.NotEqual(titles[0], titles[1]);
        Assert.Equal(2, h.Shell.Opened.Count);
        Assert.All(h.Shell.Opened, u => Assert.StartsWith("https://", u));
        // Titles and addresses are recorded in the same order, so the first address must be that
        // of the entry whose title was seen first.
        Assert.Equal(Shipped.First(a => a.TitleRu == titles[0]).Url, h.Shell.Opened[0]);
    }

    [Fact]
    public void The_video_runs_its_length_with_moving_pictures_a_countdown_and_a_progress_bar_and_pays_at_its_end()
    {
        var h = new AdHost();
        // Kept as the base for the checks below, so they test the 30 gained and not a fixed total.
        int money = h.GM.money;
        h.MustTap(Names.ButEnergyVideo);
        // This panel covers the wait: it is up as soon as the video is asked for and gone when the
        // clip starts.
        Assert.True(h.Shown(Names.MoneyHelp));
        h.Step(0.6f);
        Assert.False(h.Shown(Names.MoneyHelp));
        Assert.True(h.Shown(HouseAdViews.AdVideo));
        // The countdown rounds up. At 0.1 s into the 6 s clip 5.9 s are left, shown as 6; after
        // 2.5 s more 3.4 s are left, shown as 4.
        Assert.Equal("6", h.Text("AdVideoCountdownText"));

        var hero = h.P.Scene.Get("AdActor0");
        var fill = h.P.Scene.Get("AdVideoProgressFill");
        var (at1, width1) = (hero.Position, fill.Size.X);
        h.Step(2.5f);
        Assert.NotEqual(at1, hero.Position);
        Assert.True(fill.Size.X > width1 + 100, "the progress bar moves on");
        Assert.Equal("4", h.Text("AdVideoCountdownText"));
        Assert.Equal(money, h.GM.money);                    // nothing before the end

        // Brings the clip to 6.1 s, just past its end. The money must be in the game and in the
        // store before the player closes the ad, so that quitting on the last picture loses
        // nothing.
        h.Step(3.5f);
        Assert.Equal(money + 30, h.GM.money);
        Assert.Equal(money + 30, h.Store.GetInt("Money"));
        Assert.Equal("", h.Text("AdVideoCountdownText"));
        Assert.True(h.Shown("AdVideoDone"));
        Assert.True(h.Shown(HouseAdViews.AdVideo));         // the player closes it

        h.MustTap(HouseAdViews.ButVideoClose);
        Assert.False(h.Shown(HouseAdViews.AdVideo));
        // The label is compared too, since a right number in the game doesn't prove that the text
        // on screen was refreshed.
        Assert.Equal((money + 30).ToString(), h.GM.Text_Money.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_closed_before_its_end_pays_nothing(bool byEscape)
    {
        var h = new AdHost();
        int money = h.GM.money;
        h.MustTap(Names.ButEnergyVideo);
        // 5.5 s after the tap, less 0.5 s of loading, is 5 s of a 6 s clip, so the close comes a
        // second too early.
        h.Step(5.5f);
        if (byEscape) h.PressBack(); else h.MustTap(HouseAdViews.ButVideoClose);
        Assert.False(h.Shown(HouseAdViews.AdVideo));
        // Runs past the moment the clip would have ended, so a payment left pending by the close
        // would be caught.
        h.Step(2);
        Assert.Equal(money, h.GM.money);
        Assert.True(h.GM.Pn_Game.ActiveInHierarchy);
    }

    [Fact]
    public void A_tap_on_the_video_opens_the_games_page_and_the_game_hears_the_player_left()
    {
        var h = new AdHost();
        h.MustTap(Names.ButEnergyVideo);
        h.Step(0.6f);
        h.MustTap(HouseAdViews.AdVideoStage);
        Assert.Single(h.Shell.Opened);
        // The line is written by the game's own handler, which shows that the ad's event travelled
        // all the way to the game and didn't stop at the opened page.
        Assert.Contains("HandleRewardBasedVideoLeftApplication event received", h.Log.Lines);
    }

    [Fact]
    public void With_no_fill_no_video_comes_and_the_player_is_told()
    {
        // The second number is the chance of finding an ad: 0 makes each load fail after its half
        // second, where 100 lets each succeed.
        var h = new AdHost(new HouseAdSettings().WithLoad(0.5f, 0));
        int money = h.GM.money;
        h.MustTap(Names.ButEnergyVideo);
        h.Step(0.6f);
        Assert.False(h.Shown(Names.MoneyHelp));
        Assert.False(h.Shown(HouseAdViews.AdVideo));
        Assert.Contains("HandleRewardBasedVideoFailedToLoad event received with message: " + HouseAds.NoFill, h.Log.Lines);
        // The notice is an animation, so the last state its animator was put in stands for what
        // the player sees.
        Assert.Equal(AnimStates.InfoMoney, h.P.Scene.Get(Names.VideoNotice).Require<Animator>().History.Last().State);
        Assert.False(h.Shown(HouseAdViews.AdBanner));      // no banner found an ad either
        Assert.Equal(money, h.GM.money);
    }

    [Fact]
    public void Loads_take_as_long_as_the_settings_say_and_answer_in_a_later_frame()
    {
        // Uses an ad made by hand on the start screen, which keeps the game's own requests out of
        // the count. 1.9 s falls short of the 2 s load and 2.1 s passes it.
        var h = new AdHost(new HouseAdSettings().WithLoad(2, 100), play: false);
        var ad = h.Ads.CreateInterstitial("unit");
        int loaded = 0;
        ad.OnAdLoaded += (_, _) => loaded++;
        ad.LoadAd(AdRequest.Empty);
        h.Step(1.9f);
        Assert.Equal(0, loaded);
        h.Step(0.2f);
        Assert.Equal(1, loaded);

        // A load time of zero is the edge case: the answer still waits for the next frame, so a
        // caller can rely on LoadAd returning before its handlers run.
        var quick = new AdHost(new HouseAdSettings().WithLoad(0, 100), play: false);
        var now = quick.Ads.CreateInterstitial("unit");
        int events = 0;
        now.OnAdLoaded += (_, _) => events++;
        now.LoadAd(AdRequest.Empty);
        Assert.Equal(0, events);                            // never inside the call
        quick.Frame();
        Assert.Equal(1, events);
        // Shown twice before a frame passes, yet the log may hold a single line for it: the
        // repeated call has no effect.
        now.Show();
        now.Show();
        quick.Frame();
        Assert.Equal(1, quick.Log.Lines.Count(l => l.StartsWith("Показываем рекламу interstitial", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_ads_speak_the_games_language()
    {
        var h = new AdHost(play: false);
        h.MustTap(Names.ButLang);
        h.MustTap(Names.ButPlay);
        h.Step(0.7f);
        Assert.Equal(h.Ads.BannerAd!.TitleEn, h.Text("AdBannerTitle"));
        Assert.Equal("Play", h.Text("AdBannerPlayText"));
    }

    /// <summary>
    /// The banner, an interstitial and a video, each in the language chosen: in English no
    /// Cyrillic, in Russian no English word, in anything the ads write.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Every_text_of_the_ads_is_in_the_games_language(int language)
    {
        var h = new AdHost(play: false);
        if (language == 0) h.MustTap(Names.ButLang);
        var wrong = new List<string>();
        int seen = 0;
        // Checks the labels the player can see now, skipping hidden and empty ones, so it must be
        // called while the ad in question is up. Faults are collected with the object's path, so
        // one run reports them all.
        void Look(string what)
        {
            foreach (var o in h.P.Scene.Get(HouseAdViews.Layer).SelfAndDescendants())
            {
                if (!o.ActiveInHierarchy || o.Get<Label>() is not { Text.Length: > 0 } l) continue;
                seen++;
                // In English a single Cyrillic character is a fault. In Russian it takes two Latin
                // letters in a row, so a lone letter or a digit passes while a word like "Play" is
                // caught.
                bool mixed = language == 0 ? l.Text.Any(c => c is >= '\u0400' and <= '\u04FF') : Regex.IsMatch(l.Text, "[A-Za-z]{2,}");
                if (mixed) wrong.Add($"{what}: {o.Path}: \"{l.Text}\"");
            }
        }
        h.MustTap(Names.ButPlay);
        h.Step(0.7f);
        Look("banner");
        // Reaches the interstitial as a player would, by leaving the battle screen, which ties the
        // test to the taps that bring it up.
        h.MustTap(Names.ButBack).MustTap(Names.ButBitva).MustTap(Names.ButBitvaBack);
        h.Step(0.6f);
        Assert.True(h.Shown(HouseAdViews.AdInterstitial));
        Look("interstitial");
        h.Step(3.1f);
        h.MustTap(HouseAdViews.ButAdClose);
        h.MustTap(Names.ButPlay).MustTap(Names.ButEnergyVideo);
        h.Step(0.6f);
        Assert.True(h.Shown(HouseAdViews.AdVideo));
        Look("video");
        h.Step(6.1f);
        Look("video watched");
        // Guards against an empty success: with no visible labels there would be no wrong ones
        // either.
        Assert.True(seen > 12, "the ads show next to no text");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_shipped_table_has_several_games_with_their_pictures_and_web_pages()
    {
        Assert.True(Shipped.Count >= 4);
        // Ids must differ, so the number of distinct ones equals the number of entries.
        Assert.Equal(Shipped.Count, Shipped.Select(a => a.Id).Distinct().Count());
        Assert.All(Shipped, a =>
        {
            Assert.StartsWith("https://", a.Url);
            Assert.True(a.Pictures.Count >= 3, a.Id);
            Assert.InRange(a.CaptionRu.Length, 1, 40);
            Assert.InRange(a.CaptionEn.Length, 1, 40);
        });
    }

    /// <summary>
    /// Each case spoils one property and names the reason the log must give. The last two addresses
    /// begin properly with https, so checking the scheme alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("\"url\": \"javascript:alert(1)\"", "адрес не http/https")]
    [InlineData("\"url\": \"file:///etc/passwd\"", "адрес не http/https")]
    [InlineData("\"url\": \"https://a.example/x y\"", "адрес не http/https")]
    [InlineData("\"url\": \"https://a.example/; rm -rf ~\"", "адрес не http/https")]
    [InlineData("\"pictures\": [\"Ads/nothing\"]", "нет картинки Ads/nothing")]
    [InlineData("\"colour\": \"red\"", "цвет не вида #RRGGBB")]
    [InlineData("\"title\": { \"ru\": \"Игра\" }", "нет названия")]
    public void A_broken_entry_of_the_table_is_left_out_and_the_others_stay(string broken, string problem)
    {
        // Writes one table entry as JSON, valid unless a replacement is given. The replacement
        // says which part it replaces by its first quoted word: "colour": "red" overwrites the
        // colour and leaves the rest valid, so only that fault can cause the rejection.
        string Entry(string id, string? replace = null)
        {
            var parts = new Dictionary<string, string>
            {
                ["id"] = $"\"id\": \"{id}\"",
                ["title"] = "\"title\": { \"ru\": \"Игра\", \"en\": \"Game\" }",
                ["caption"] = "\"caption\": { \"ru\": \"Играй\", \"en\": \"Play\" }",
                ["pictures"] = "\"pictures\": [\"Ads/rocket\"]",
                ["colour"] = "\"colour\": \"#112233\"",
                ["url"] = "\"url\": \"https://zorniks.example/game\"",
            };
            if (replace != null) parts[Regex.Match(replace, "\"(\\w+)\"").Groups[1].Value] = replace;
            return "{" + string.Join(",", parts.Values) + "}";
        }
        var resources = new MemoryResources();
        // The one picture that exists. The good entry uses it, and Ads/nothing is missing because
        // it was not added.
        resources.Sprites.Add("Ads/rocket");
        resources.Texts[HouseAdTable.FileName] = "{\"ads\": [" + Entry("good") + "," + Entry("bad", broken) + "]}";
        var log = new MemoryLog();
        var ads = HouseAdTable.Load(resources, log);
        Assert.Equal("good", Assert.Single(ads).Id);
        // Entries are counted from 1 in the log, so the bad one, second in the list, is number 2.
        Assert.Contains(log.Lines, l => l.StartsWith("Реклама 2 пропущена: ", StringComparison.Ordinal) && l.Contains(problem));
    }

    /// <summary>
    /// Three different failures: null leaves the file out, the second text is cut-off JSON, and the
    /// third is valid JSON without the list of ads.
    /// </summary>
    [Theory]
    [InlineData(null, "Нет таблицы рекламы")]
    [InlineData("[1, 2", "Таблица рекламы не читается")]
    [InlineData("[]", "нет списка")]
    public void Without_a_readable_table_there_are_no_ads_and_the_log_says_why(string? text, string line)
    {
        var resources = new MemoryResources();
        if (text != null) resources.Texts[HouseAdTable.FileName] = text;
        var log = new MemoryLog();
        Assert.Empty(HouseAdTable.Load(resources, log));
        Assert.Contains(log.Lines, l => l.Contains(line));

        // The game goes on without ads: nothing loads.
        var ads = new HouseAds([], AdHost.Quick, new RecordingShell(), log, new SystemRandom(1));
        var video = ads.RewardedVideo;
        string? failed = null;
        video.OnAdFailedToLoad += (_, e) => failed = e.Message;
        var p = new HeadlessPlatform { Ads = ads }.Build();
        ads.Attach(p);
        video.LoadAd(AdRequest.Empty, "unit");
        // 40 frames are about 0.67 s, enough for the 0.5 s load to answer.
        for (int i = 0; i < 40; i++) p.Frame(AdHost.Dt);
        Assert.Equal(HouseAds.NoFill, failed);
    }

    /// <summary>The README's table of the ads' controls: each is tapped, and the player sees what it does.</summary>
    [Fact]
    public void Every_control_of_the_ads_the_readme_names_does_what_the_player_then_sees()
    {
        // Keyed by control name so the keys can be compared with the README. Each action builds
        // its own host, so no check depends on what another left behind.
        var checks = new Dictionary<string, Action>
        {
            [HouseAdViews.AdBanner] = () =>
            {
                var h = new AdHost();
                h.MustTap(HouseAdViews.AdBanner);
                Assert.Equal(h.Ads.BannerAd!.Url, Assert.Single(h.Shell.Opened));
            },
            [HouseAdViews.ButAdClose] = () =>
            {
                var h = new AdHost();
                h.GM.BackStart2();
                h.Step(3.6f);
                h.MustTap(HouseAdViews.ButAdClose);
                Assert.False(h.Shown(HouseAdViews.AdInterstitial));
                Assert.True(h.P.Scene.Tap(Names.ButBustBukva));
            },
            [HouseAdViews.ButVideoClose] = () =>
            {
                var h = new AdHost();
                int money = h.GM.money;
                h.MustTap(Names.ButEnergyVideo);
                h.Step(1);
                h.MustTap(HouseAdViews.ButVideoClose);
                Assert.False(h.Shown(HouseAdViews.AdVideo));
                Assert.Equal(money, h.GM.money);
            },
        };
        // Both lists are sorted and must match exactly: a control added to the README without a
        // check here fails, and so does a check the README doesn't mention.
        Assert.Equal(checks.Keys.Order(), ReadmeAdControls().Order());
        foreach (var check in checks.Values) check();
    }

    /// <summary>
    /// Climbs from the test's output folder to the one holding the solution file, which works only
    /// when the tests run from inside the source tree. From the README table found by its heading
    /// it returns the names written in backquotes.
    /// </summary>
    private static List<string> ReadmeAdControls()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Zorniks.slnx"))) root = root.Parent!;
        var lines = File.ReadAllLines(Path.Combine(root.FullName, "README.md"));
        int table = Array.FindIndex(lines, l => l.StartsWith("| ad | names |", StringComparison.Ordinal));
        Assert.True(table >= 0, "the README has no table of the ads' controls");
        // Skips the heading and the rule under it, then reads until a line no longer starts with a
        // bar. In a row like "| banner | `AdBanner` |" the empty pieces are dropped, so index 1 is
        // the second column; a cell may hold several names.
        return lines.Skip(table + 2).TakeWhile(l => l.StartsWith('|'))
            .SelectMany(l => Regex.Matches(l.Split('|', StringSplitOptions.RemoveEmptyEntries)[1], "`([^`]+)`").Select(m => m.Groups[1].Value))
            .ToList();
    }
}

/// <summary>
/// Starts the real program and looks at its results from outside. It shares the "window" collection
/// with the other tests that open a window, and xUnit doesn't run tests of one collection in
/// parallel.
/// </summary>
[Collection("window")]
public class AdWindowTests
{
    [SkippableFact]
    public void Watching_a_video_to_its_end_pays_30_energy_and_the_banner_shows_over_the_top_bar()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        // With a 0.5 s load, 1.5 s is enough for the banner. The second picture is taken about 2.5
        // s into the 6 s clip, and 6 s more carry it past its end before the close.
        File.WriteAllText(dir["video.txt"], $"""
            wait 0.5
            tap ButPlay
            wait 1.5
            screenshot {dir["game.png"]}
            tap ButEnergyVideo
            wait 3
            screenshot {dir["video.png"]}
            wait 6
            tap ButVideoClose
            wait 0.3
            """);
        var r = GameProcess.Run("--data-dir", dir["data"], "--script", dir["video.txt"], "--ad-delay", "0.5", "--ad-fill", "100");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        // Read after the process has ended, so this is what was really saved. The data folder is
        // new, so the player starts with 140.
        var store = JsonNode.Parse(File.ReadAllText(Path.Combine(dir["data"], App.Program.StoreFile)))!;
        Assert.Equal(140 + 30, store["ints"]!["Money"]!.GetValue<int>());

        var banner = AdLayout.TopBanner;
        using (var shot = new Shot(dir["game.png"]))
            shot.AssertNear(banner.X + 385, banner.Y + 14, Shipped0Colour(), 12, "the banner's colour");
        using (var shot = new Shot(dir["video.png"]))
        {
            // Half-way: the bar is filled at its start and empty at its end.
            var bar = new AdHost(play: false).P.Scene.Get(HouseAdViews.AdVideoProgress).WorldBounds;
            shot.AssertNear(bar.X + 20, bar.Center.Y, Color32.Hex("#FFB400"), 16, "the filled progress bar");
            // The fill colour has full red and no blue, so more blue than red means that the fill
            // hasn't reached this point.
            var end = shot[bar.Right - 20, bar.Center.Y];
            Assert.True(end.B > end.R, $"the end of the progress bar is ({end.R},{end.G},{end.B}), not yet filled");
        }
    }

    /// <summary>
    /// The first entry of the table, which the banner is expected to show first after launch.
    /// </summary>
    private static Color32 Shipped0Colour() => HouseAdTable.Load(new FolderResources(GameProcess.Content), new MemoryLog())[0].Colour;
}
