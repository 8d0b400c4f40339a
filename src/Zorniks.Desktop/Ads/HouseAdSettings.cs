namespace Zorniks.Desktop.Ads;

/// <summary>
/// How the house ads behave like a network's: how long a load takes, how often one finds no ad,
/// when the interstitial's close control appears, how long the video runs and how often the
/// banner turns to the next game. Tests force delays and failures through these.
/// </summary>
public sealed record HouseAdSettings
{
    /// <summary>The shortest and the longest time a load takes, in seconds (drawn evenly between them).</summary>
    public float LoadDelayMin { get; init; } = 0.6f;
    public float LoadDelayMax { get; init; } = 1.8f;
    /// <summary>How many loads in a hundred find an ad; the others fail with "no fill".</summary>
    public int FillPercent { get; init; } = 90;
    /// <summary>Seconds before the interstitial's close control appears.</summary>
    public float CloseAfter { get; init; } = 3;
    /// <summary>Seconds the rewarded video runs; the reward comes at its end.</summary>
    public float VideoLength { get; init; } = 6;
    /// <summary>Seconds a banner shows one game before it turns to the next.</summary>
    public float BannerTurn { get; init; } = 20;
    /// <summary>What a watched video rewards, as the ad unit says.</summary>
    public string RewardType { get; init; } = "coins";
    public double RewardAmount { get; init; } = 30;

    /// <summary>A load time and a fixed answer, for a run that wants no chance in it.</summary>
    public HouseAdSettings WithLoad(float seconds, int fillPercent) => this with { LoadDelayMin = seconds, LoadDelayMax = seconds, FillPercent = fillPercent };
}
