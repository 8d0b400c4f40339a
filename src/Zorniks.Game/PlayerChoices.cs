namespace Zorniks.Game;

/// <summary>Which language a start of the game begins in.</summary>
public enum StartLanguage { Russian, LastUsed }

/// <summary>
/// What the player chooses in the settings panel, kept between runs: the sound and its volume,
/// reduced motion, full screen, no ads, and the language a start begins in.
/// </summary>
public sealed record PlayerChoices
{
    public bool Sound { get; init; } = true;
    /// <summary>The effects' volume in percent, 0 to 100 in steps of <see cref="VolumeStep"/>.</summary>
    public int Volume { get; init; } = 100;
    public bool ReducedMotion { get; init; }
    public bool FullScreen { get; init; }
    /// <summary>No banners and no interstitials; the videos the player asks for stay.</summary>
    public bool NoAds { get; init; }
    public StartLanguage StartLanguage { get; init; } = StartLanguage.Russian;

    public const int VolumeStep = 10;

    /// <summary>A volume on the panel's scale: within 0 to 100 and on a step.</summary>
    public static int StepVolume(int percent) =>
        Math.Clamp((int)Math.Round(percent / (double)VolumeStep) * VolumeStep, 0, 100);

    /// <summary>The effects source's volume: the chosen one while the sound is on, else none.</summary>
    public float EffectsVolume => Sound ? Volume / 100f : 0f;
}

/// <summary>Where the player's choices are kept between runs (the desktop: the settings file).</summary>
public interface IChoicesKeeper
{
    /// <summary>Keeps the choices; null when they are kept, else the failure of the write.</summary>
    Exception? Keep(PlayerChoices choices);
}

/// <summary>Choices kept in memory only: for tests and tools, and where there is nowhere to keep them.</summary>
public sealed class MemoryChoices : IChoicesKeeper
{
    public PlayerChoices? Kept { get; private set; }
    public int Writes { get; private set; }
    /// <summary>When set, every keep fails with this.</summary>
    public Exception? Failing { get; set; }

    public Exception? Keep(PlayerChoices choices)
    {
        if (Failing != null) return Failing;
        Kept = choices;
        Writes++;
        return null;
    }
}
