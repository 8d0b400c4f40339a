using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

/// <summary>The settings panel behind the start screen's gear, played with taps and the back key.</summary>
public class SettingsPanelTests
{
    private static string SwitchWord(TestHost h, string row) =>
        h.Obj(row).FindDescendant(Names.SettingsSwitch)!.FindDescendant(Names.SettingsSwitchState)!.Require<Label>().Text;

    private static bool Ticked(TestHost h, string option) => h.Obj(option).FindDescendant(Names.SettingsTick)!.Active;

    /// <summary>A game that starts with the choices an earlier run kept, on the same saved game.</summary>
    private static TestHost Restart(TestHost before, MemoryChoices kept) =>
        new TestHost(store: before.Store, settings: new GameSettings { Choices = kept.Kept! }, keeper: kept).Start();

    [Fact]
    public void Every_choice_shows_holds_from_the_next_frame_is_kept_and_holds_at_the_next_start()
    {
        var kept = new MemoryChoices();
        var h = new TestHost(keeper: kept).Start();
        var gm = h.GM;
        h.MustTap(Names.ButSettings);
        h.Frame();
        Assert.True(h.Obj(Names.Pn_Settings).ActiveInHierarchy);
        Assert.Equal(("Вкл", "Выкл", "Выкл", "Выкл"), (SwitchWord(h, Names.ButSettingsSound), SwitchWord(h, Names.ButSettingsMotion),
            SwitchWord(h, Names.ButSettingsFullScreen), SwitchWord(h, Names.ButSettingsNoAds)));
        Assert.Equal("100 %", h.Text(Names.SettingsVolumeValue));
        Assert.True(Ticked(h, Names.ButSettingsLangRussian));
        Assert.False(Ticked(h, Names.ButSettingsLangLast));
        Assert.Null(kept.Kept);                      // looking changes nothing

        h.MustTap(Names.ButSettingsSound);
        h.Frame();
        Assert.Equal("Выкл", SwitchWord(h, Names.ButSettingsSound));
        Assert.Equal(0f, gm.audio_src.Volume);
        Assert.Equal("Icons/sound_off", h.Obj(Names.ImageSound).Require<Image>().Sprite);

        // Quieter: three steps down, and the sound comes back on with a click at the new volume.
        for (int i = 0; i < 3; i++) h.MustTap(Names.ButSettingsVolumeDown);
        h.Frame();
        Assert.Equal(("70 %", "Вкл"), (h.Text(Names.SettingsVolumeValue), SwitchWord(h, Names.ButSettingsSound)));
        Assert.Equal(0.7f, h.Audio.Played[^1].Volume, 3);
        h.MustTap(Names.ButSettingsVolumeUp);
        Assert.Equal(0.8f, gm.audio_src.Volume, 3);

        h.MustTap(Names.ButSettingsMotion);
        h.MustTap(Names.ButSettingsFullScreen);
        h.MustTap(Names.ButSettingsNoAds);
        h.MustTap(Names.ButSettingsLangLast);
        h.Frame();
        Assert.Equal(("Вкл", "Вкл", "Вкл"), (SwitchWord(h, Names.ButSettingsMotion), SwitchWord(h, Names.ButSettingsFullScreen), SwitchWord(h, Names.ButSettingsNoAds)));
        Assert.True(h.P.Scene.ReducedMotion);
        Assert.True(gm.AdsOff);
        Assert.True(Ticked(h, Names.ButSettingsLangLast));
        Assert.False(Ticked(h, Names.ButSettingsLangRussian));
        Assert.Equal(new PlayerChoices { Volume = 80, ReducedMotion = true, FullScreen = true, NoAds = true, StartLanguage = StartLanguage.LastUsed },
            kept.Kept);

        // Escape closes the panel, and only the panel.
        h.PressBack();
        Assert.False(h.Obj(Names.Pn_Settings).ActiveInHierarchy);
        Assert.False(h.Obj(Names.Pn_Exit).ActiveInHierarchy);
        Assert.True(h.Obj(Names.Pn_Start).ActiveInHierarchy);

        // The next start: the same choices, shown the same.
        var again = Restart(h, kept);
        Assert.Equal(0.8f, again.GM.audio_src.Volume, 3);
        Assert.True(again.P.Scene.ReducedMotion);
        Assert.True(again.GM.Choices.FullScreen);
        again.MustTap(Names.ButPlay).Settle();
        Assert.Empty(again.Ads.Banners);             // no ads
        again.MustTap(Names.ButBack);
        again.MustTap(Names.ButSettings);
        again.Frame();
        Assert.Equal(("Вкл", "Вкл", "80 %"), (SwitchWord(again, Names.ButSettingsMotion), SwitchWord(again, Names.ButSettingsNoAds), again.Text(Names.SettingsVolumeValue)));
        Assert.True(Ticked(again, Names.ButSettingsLangLast));
    }

    [Fact]
    public void The_start_screens_sound_button_and_the_settings_are_one_switch()
    {
        var kept = new MemoryChoices();
        var h = new TestHost(keeper: kept).Start();
        h.MustTap(Names.ButSound);
        Assert.False(kept.Kept!.Sound);              // the start screen's button is kept too
        h.MustTap(Names.ButSettings);
        h.Frame();
        Assert.Equal("Выкл", SwitchWord(h, Names.ButSettingsSound));
        Assert.Equal("Icons/sound_off", h.Obj(Names.SettingsSoundIcon).Require<Image>().Sprite);

        h.MustTap(Names.ButSettingsSound);
        h.MustTap(Names.ButSettingsClose);
        h.Frame();
        Assert.False(h.Obj(Names.Pn_Settings).ActiveInHierarchy);
        Assert.Equal("Icons/sound_on", h.Obj(Names.ImageSound).Require<Image>().Sprite);
        Assert.Equal(1f, h.GM.audio_src.Volume);

        // Off at the next start: the button shows it from the first frame.
        h.MustTap(Names.ButSound);
        var again = Restart(h, kept);
        Assert.Equal(("Icons/sound_off", 0f), (again.Obj(Names.ImageSound).Require<Image>().Sprite, again.GM.audio_src.Volume));
    }

    /// <summary>The language a start begins in: Russian as ever, or the one the last run ended in.</summary>
    [Theory]
    [InlineData(StartLanguage.Russian, true, "Играть")]
    [InlineData(StartLanguage.LastUsed, true, "Play")]
    [InlineData(StartLanguage.LastUsed, false, "Играть")]
    public void A_start_begins_in_russian_or_in_the_last_language(StartLanguage choice, bool endedInEnglish, string play)
    {
        var first = new TestHost().Start();
        first.MustTap(Names.ButLang);                 // to English
        if (!endedInEnglish) first.MustTap(Names.ButLang);
        var h = new TestHost(store: first.Store, settings: new GameSettings { Choices = new PlayerChoices { StartLanguage = choice } }).Start();
        h.Frame();
        Assert.Equal(play, h.Obj(Names.ButPlay).FindDescendant(Names.Text)!.Require<Label>().Text);
        bool english = play == "Play";
        Assert.Equal(english ? 0 : 1, h.GM.lng);
        Assert.Equal(english ? "Icons/lang_en" : "Icons/lang_ru", h.Obj(Names.Image_Lng).Require<Image>().Sprite);
        Assert.Equal(english ? "Cook" : "Повар", h.GM.questions[0].Question);
        Assert.All(h.GM.azbuka, c => Assert.Contains(c, english ? GameManager.EnglishAzbuka : GameManager.RussianAzbuka));
    }

    [Fact]
    public void Ads_turned_off_go_at_once_and_the_game_screen_gives_back_their_room()
    {
        var h = new TestHost().Play();
        h.Ads.Deliver();
        Assert.NotNull(h.Ads.VisibleBanner);
        var bar = h.Obj("TopBar");
        var frame = h.Obj(Names.PictureFrame);
        float barY = bar.Position.Y, frameSize = frame.Size.X;

        h.MustTap(Names.ButBack);
        h.MustTap(Names.ButSettings);
        h.MustTap(Names.ButSettingsNoAds);
        Assert.Null(h.Ads.VisibleBanner);
        h.MustTap(Names.ButSettingsClose);
        int interstitials = h.Ads.Interstitials.Count, banners = h.Ads.Banners.Count;
        h.MustTap(Names.ButPlay);
        h.Frame();
        Assert.Equal(banners, h.Ads.Banners.Count);
        Assert.True(bar.Position.Y < barY, "the top bar stays under the banner's room");
        Assert.True(frame.Size.X > frameSize, "the picture keeps the size it had beside a banner");
        // The cover squares still cover the whole picture.
        var squares = h.GM.RTRoditel.Children;
        Assert.Equal(h.GM.Level_Image.Size.X, squares[^1].Position.X + squares[^1].Size.X / 2 - 0.5f, 2);
        for (int i = 0; i < 12; i++) { h.GM.NewLevel2(); h.Settle(); }
        Assert.Equal(interstitials, h.Ads.Interstitials.Count);

        // And back on: the banner comes with the game screen, its room made again.
        h.MustTap(Names.ButBack);
        h.MustTap(Names.ButSettings);
        h.MustTap(Names.ButSettingsNoAds);
        h.MustTap(Names.ButSettingsClose);
        h.MustTap(Names.ButPlay);
        h.Frame();
        h.Ads.Deliver();
        Assert.NotNull(h.Ads.VisibleBanner);
        Assert.Equal((barY, frameSize), (bar.Position.Y, frame.Size.X));
    }

    /// <summary>A choice that cannot be kept still holds; the panel says why in the game's language, the log keeps the system's words.</summary>
    [Theory]
    [InlineData(28, "диск заполнен", "the disk is full")]
    [InlineData(30, "папка настроек только для чтения", "the settings folder is read-only")]
    [InlineData(5, "файл настроек не удалось записать", "the settings file could not be written")]
    public void A_choice_that_cannot_be_kept_still_holds_and_the_panel_says_why(int errno, string rus, string eng)
    {
        var kept = new MemoryChoices { Failing = new IOException("System words " + errno, errno) };
        var h = new TestHost(keeper: kept).Start();
        h.MustTap(Names.ButSettings);
        h.MustTap(Names.ButSettingsMotion);
        h.Frame();
        Assert.True(h.P.Scene.ReducedMotion);
        Assert.Equal("Не удалось сохранить: " + rus, h.Text(Names.SettingsStatus));
        Assert.Contains(h.Log.Lines, l => l.Contains("System words " + errno));
        h.MustTap(Names.ButSettingsClose).MustTap(Names.ButLang).MustTap(Names.ButSettings);
        h.Frame();
        Assert.Equal("Not saved: " + eng, h.Text(Names.SettingsStatus));
        kept.Failing = null;
        h.MustTap(Names.ButSettingsMotion);
        h.Frame();
        Assert.Equal("", h.Text(Names.SettingsStatus));
    }

    /// <summary>Reduced motion forced for one run (the command line, the desktop) says so under its switch, which shows the player's own choice.</summary>
    [Theory]
    [InlineData(true, null, "Включено на этот запуск (--reduced-motion)")]
    [InlineData(false, true, "Включено: анимации рабочего стола выключены")]
    [InlineData(false, false, "Без сдвигов и тряски")]
    [InlineData(false, null, "Без сдвигов и тряски")]
    public void Reduced_motion_from_outside_the_settings(bool thisRun, bool? desktop, string about)
    {
        var kept = new MemoryChoices();
        var h = new TestHost(keeper: kept, settings: new GameSettings { ReducedMotionThisRun = thisRun, DesktopReducedMotion = desktop }).Start();
        Assert.Equal(thisRun || desktop == true, h.P.Scene.ReducedMotion);
        h.MustTap(Names.ButSettings);
        h.Frame();
        Assert.Equal("Выкл", SwitchWord(h, Names.ButSettingsMotion));
        Assert.Equal(about, h.Obj(Names.ButSettingsMotion).FindDescendant("About")!.Require<Label>().Text);
        // Turning the choice on and off again leaves what the run was told.
        h.MustTap(Names.ButSettingsMotion);
        h.MustTap(Names.ButSettingsMotion);
        Assert.Equal(thisRun || desktop == true, h.P.Scene.ReducedMotion);
        Assert.False(kept.Kept!.ReducedMotion);
    }

    /// <summary>The settings with the keyboard alone: the gear in the ring, Enter, the switches with Space and Enter, Escape back to the gear.</summary>
    [Fact]
    public void The_settings_are_played_with_the_keyboard_alone()
    {
        var kept = new MemoryChoices();
        var h = new TestHost(keeper: kept).Start().Settle();
        h.TabTo(Names.ButSettings).Enter();
        Assert.True(h.GM.Pn_Settings.ActiveInHierarchy);
        Assert.Equal(Names.ButSettingsSound, h.Focused()!.Name);
        h.Space();
        Assert.Equal("Выкл", SwitchWord(h, Names.ButSettingsSound));
        h.TabTo(Names.ButSettingsVolumeDown).Enter().Enter();
        h.TabTo(Names.ButSettingsMotion).Space();
        h.TabTo(Names.ButSettingsLangLast).Enter();
        Assert.Equal(new PlayerChoices { Volume = 80, ReducedMotion = true, StartLanguage = StartLanguage.LastUsed }, kept.Kept);
        // Tab stays inside the panel: round from its last control to its first.
        for (int i = 0; i < 12; i++)
        {
            h.Tab();
            Assert.True(h.Focused()!.IsSelfOrDescendantOf(h.GM.Pn_Settings), h.Focused()!.Path);
        }
        h.Escape();
        Assert.False(h.GM.Pn_Settings.ActiveInHierarchy);
        Assert.Equal(Names.ButSettings, h.Focused()!.Name);
    }
}
