namespace Zorniks.Game;

/// <summary>The game's fixed configuration: service identifiers, addresses and links.</summary>
public sealed record GameSettings
{
    public string BannerUnit { get; init; } = "zorniks-banner-top";
    public string InterstitialUnit { get; init; } = "zorniks-interstitial";
    public string RewardedUnit { get; init; } = "zorniks-rewarded";
    public IReadOnlyList<string> Achievements { get; init; } = new[]
    {
        "ach_first_word", "ach_5_words", "ach_10_words", "ach_25_words",
        "ach_all_words", "ach_battle", "ach_no_hints", "ach_rich",
    };
    public string Leaderboard { get; init; } = "zorniks-best-score";
    public string RecordsServer { get; init; } = "http://127.0.0.1:8080/records";
    public string GamesServer { get; init; } = "http://127.0.0.1:8080/games";
    public string StoreLink { get; init; } = "https://zorniks.example/get";
    public string OtherGamesLink { get; init; } = "https://zorniks.example/games";
    public string FeedbackMail { get; init; } = "mailto:hello@zorniks.example";
    /// <summary>
    /// Developer controls on the game screen (a button that solves the level with the level
    /// hint). Off in the shipped game; tests and debug runs turn it on.
    /// </summary>
    public bool DeveloperControls { get; init; }
}
