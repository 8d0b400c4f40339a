using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>What the player has chosen in the settings panel (and with the start screen's sound button).</summary>
    public PlayerChoices Choices { get; private set; }

    /// <summary>Why the last choice could not be kept (None once one is kept); the settings panel says so.</summary>
    public SaveProblem ChoicesProblem { get; private set; }

    private readonly IChoicesKeeper _keeper;

    /// <summary>No banners and no interstitials: the player's choice, or the command line for this run.</summary>
    public bool AdsOff => Choices.NoAds || Settings.NoAds;

    /// <summary>
    /// Nothing moves: the player's choice, the command line for this run, or the desktop whose
    /// animations are off.
    /// </summary>
    public bool ReducedMotion => Choices.ReducedMotion || Settings.ReducedMotionThisRun || Settings.DesktopReducedMotion == true;

    /// <summary>Takes the player's new choices: they hold from this frame on and are kept for the next start.</summary>
    public void Choose(PlayerChoices choices)
    {
        if (choices == Choices) return;
        bool adsWereOff = AdsOff;
        Choices = choices;
        ApplyChoices();
        if (adsWereOff != AdsOff) AdsChosen();
        var failure = _keeper.Keep(choices);
        ChoicesProblem = SaveProblems.Of(failure);
        // The player reads the reason in the game's language; the system's own words go to the log.
        if (failure != null) Log("Настройки не сохранены: " + failure.Message);
    }

    /// <summary>
    /// The desktop's answer to whether its animations are off, which may come after the game has
    /// started: it holds from this frame on, and the log notes the choices again if it changed
    /// what moves.
    /// </summary>
    public void DesktopMotionKnown(bool? off)
    {
        if (Settings.DesktopReducedMotion == off) return;
        bool was = ReducedMotion;
        Settings = Settings with { DesktopReducedMotion = off };
        _p.Scene.ReducedMotion = ReducedMotion;
        if (ReducedMotion != was) Log(ChoicesLine());
    }

    /// <summary>Makes the choices felt: the effects' volume, the sound button's icon, the motion of the scene.</summary>
    private void ApplyChoices()
    {
        audio_src.Volume = Choices.EffectsVolume;
        if (Scene.Find(Names.ImageSound) is { } icon) icon.Require<Image>().Sprite = buttonSprites[Choices.Sound ? 1 : 0];
        _p.Scene.ReducedMotion = ReducedMotion;
    }

    /// <summary>Ads turned off take the banner away at once; turned on, the game screen's banner comes back.</summary>
    private void AdsChosen()
    {
        if (AdsOff)
        {
            NewBanner?.Destroy();
            NewBanner = null;
        }
        else if (Pn_Game.ActiveInHierarchy) Play_ReklamaGoogle_Mini(ban_mini);
    }

    /// <summary>The choices as the log notes them at start.</summary>
    private string ChoicesLine()
    {
        static string OnOff(bool on) => on ? "вкл" : "выкл";
        var c = Choices;
        return $"Настройки: звук {OnOff(c.Sound)}, громкость {c.Volume} %, меньше движения {OnOff(c.ReducedMotion)}" +
               $" (сейчас {OnOff(ReducedMotion)}), во весь экран {OnOff(c.FullScreen)}, без рекламы {OnOff(c.NoAds)}" +
               $" (сейчас {OnOff(AdsOff)}), язык при запуске {(c.StartLanguage == StartLanguage.Russian ? "русский" : "последний")}";
    }

    /// <summary>The gear on the start screen: the settings panel.</summary>
    public void ShowSettings() => Pn_Settings.SetActive(true);

    public void CloseSettings() => Pn_Settings.SetActive(false);

    public void ToggleSoundChoice() => Choose(Choices with { Sound = !Choices.Sound });

    /// <summary>A step louder or quieter (from 10 % to 100 %); the sound comes on, and a key's click says how loud it is now.</summary>
    public void ChangeVolume(int steps)
    {
        int v = Math.Clamp(PlayerChoices.StepVolume(Choices.Volume + steps * PlayerChoices.VolumeStep), PlayerChoices.VolumeStep, 100);
        Choose(Choices with { Volume = v, Sound = true });
        PlaySnd(0, 1);
    }

    public void ToggleReducedMotion() => Choose(Choices with { ReducedMotion = !Choices.ReducedMotion });

    public void ToggleFullScreen() => Choose(Choices with { FullScreen = !Choices.FullScreen });

    public void ToggleNoAds() => Choose(Choices with { NoAds = !Choices.NoAds });

    public void ChooseStartLanguage(StartLanguage language) => Choose(Choices with { StartLanguage = language });
}
