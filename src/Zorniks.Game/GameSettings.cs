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
    /// <summary>Scheme and host of the records server.</summary>
    public string RecordsServer { get; init; } = "http://127.0.0.1:5170";
    /// <summary>Scheme and host of the games server: the promotion feed, its picture, the players' requests.</summary>
    public string GamesServer { get; init; } = "http://127.0.0.1:5170";
    /// <summary>Scheme and host of the game services (sign-in, leaderboard, achievements).</summary>
    public string ServicesServer { get; init; } = "http://127.0.0.1:5170";
    /// <summary>This game's page in the store.</summary>
    public string StoreLink { get; init; } = "https://zorniks.example/get";
    /// <summary>The store page of the maker's other game.</summary>
    public string OtherGamesLink { get; init; } = "https://zorniks.example/games";
    /// <summary>The address the players' mail goes to (without "mailto:").</summary>
    public string FeedbackMail { get; init; } = "hello@zorniks.example";

    // Advertising.
    /// <summary>The ad unit of the coin video, asked for by <c>Video_Monets</c> only.</summary>
    public string CoinVideoUnit { get; init; } = "zorniks-rewarded-coins";
    /// <summary>No banners and no interstitials for this run, whatever the player has chosen; rewarded videos stay.</summary>
    public bool NoAds { get; init; }
    /// <summary>Seconds a video request may wait for its answer before the player is told it did not come.</summary>
    public float VideoLoadTimeout { get; init; } = 15;
    /// <summary>The advertising's on-screen diagnostic text is shown.</summary>
    public bool ShowAdDiagnostics { get; init; }

    // The player.
    /// <summary>What the player chose in the settings panel at an earlier run.</summary>
    public PlayerChoices Choices { get; init; } = new();
    /// <summary>Nothing moves in this run, whatever the player has chosen (the command line).</summary>
    public bool ReducedMotionThisRun { get; init; }
    /// <summary>Whether the desktop has its animations off (true), on (false), or cannot tell (null).</summary>
    public bool? DesktopReducedMotion { get; init; }
}
