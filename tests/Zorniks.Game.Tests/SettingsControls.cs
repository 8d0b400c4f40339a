/*
 * Adds the settings panel's entries to a dictionary keyed by control name. Each entry pairs a
 * function that builds a host with a check of the result, and the checks hold only when the named
 * control is tapped between the two. Most entries begin in InSettings, which starts the game and
 * opens the panel through the gear. Where the default state would already satisfy the check, the
 * entry prepares a different state first.
 */
using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;

namespace Zorniks.Game.Tests;

public partial class ControlTests
{
    private static TestHost InSettings()
    {
        var h = OnStart();
        h.MustTap(Names.ButSettings);
        return h;
    }

    /// <summary>
    /// Runs a frame before reading, so the label has caught up with the tap. A row without the
    /// switch or its label ends in an exception, not a failed assertion.
    /// </summary>
    private static string State(TestHost h, string row)
    {
        h.Frame();
        return h.Obj(row).FindDescendant(Names.SettingsSwitch)!.FindDescendant(Names.SettingsSwitchState)!.Require<Label>().Text;
    }

    /// <summary>The gear and the settings panel's controls.</summary>
    private static void AddSettingsControls(Dictionary<string, Control> c)
    {
        c[Names.ButSettings] = new(OnStart, h => Assert.True(h.GM.Pn_Settings.ActiveInHierarchy));
        c[Names.ButSettingsClose] = new(InSettings, h =>
        {
            Assert.False(h.GM.Pn_Settings.ActiveInHierarchy);
            Assert.True(h.GM.Pn_Start.ActiveInHierarchy);
        });
        c[Names.ButSettingsSound] = new(InSettings, h =>
        {
            Assert.Equal("Выкл", State(h, Names.ButSettingsSound));
            // The icon read here is the start screen's: a tap in the panel must change both.
            Assert.Equal("Icons/sound_off", h.Obj(Names.ImageSound).Require<Image>().Sprite);
        });
        c[Names.ButSettingsVolumeDown] = new(InSettings, h =>
        {
            h.Frame();
            Assert.Equal("90 %", h.Text(Names.SettingsVolumeValue));
            Assert.Equal(0.9f, h.Audio.Played[^1].Volume, 3);
        });
        c[Names.ButSettingsVolumeUp] = new(() =>
        {
            var h = InSettings();
            // Two steps down make 100 % into 80 %, so one step up gives 90 %, which the untouched
            // default cannot imitate.
            h.MustTap(Names.ButSettingsVolumeDown).MustTap(Names.ButSettingsVolumeDown);
            return h;
        }, h =>
        {
            h.Frame();
            Assert.Equal("90 %", h.Text(Names.SettingsVolumeValue));
        });
        c[Names.ButSettingsMotion] = new(InSettings, h =>
        {
            Assert.Equal("Вкл", State(h, Names.ButSettingsMotion));
            Assert.True(h.P.Scene.ReducedMotion);
        });
        c[Names.ButSettingsFullScreen] = new(InSettings, h =>
        {
            Assert.Equal("Вкл", State(h, Names.ButSettingsFullScreen));
            Assert.True(h.GM.Choices.FullScreen);
        });
        c[Names.ButSettingsNoAds] = new(InSettings, h =>
        {
            Assert.Equal("Вкл", State(h, Names.ButSettingsNoAds));
            Assert.True(h.GM.AdsOff);
        });
        c[Names.ButSettingsLangLast] = new(InSettings, h =>
        {
            h.Frame();
            Assert.True(h.Obj(Names.ButSettingsLangLast).FindDescendant(Names.SettingsTick)!.Active);
            Assert.Equal(StartLanguage.LastUsed, h.GM.Choices.StartLanguage);
        });
        c[Names.ButSettingsLangRussian] = new(() =>
        {
            var h = InSettings();
            // Russian is ticked by default, so the other option is chosen first; otherwise the
            // check would pass without any tap.
            h.MustTap(Names.ButSettingsLangLast);
            return h;
        }, h =>
        {
            h.Frame();
            Assert.True(h.Obj(Names.ButSettingsLangRussian).FindDescendant(Names.SettingsTick)!.Active);
            Assert.False(h.Obj(Names.ButSettingsLangLast).FindDescendant(Names.SettingsTick)!.Active);
        });
    }
}
