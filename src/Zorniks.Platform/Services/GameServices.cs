namespace Zorniks.Platform.Services;

/// <summary>
/// Game services: sign-in, score reports, the leaderboard and achievements. Every answer
/// reaches its callback on the main thread.
/// </summary>
public interface IGameServices
{
    bool SignedIn { get; }
    /// <summary>Signs the player in under the name others see on the leaderboard.</summary>
    void SignIn(string playerId, string displayName, Action<bool> done);
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    /// <summary>The top of a leaderboard and the player's own place; null when it could not be had.</summary>
    void LoadLeaderboard(string leaderboardId, Action<LeaderboardPage?> done);
    /// <summary>Unlocks an achievement; done(true) once the service has it.</summary>
    void UnlockAchievement(string id, Action<bool> done);
    /// <summary>The achievements the service has for the player; null when they could not be had.</summary>
    void LoadAchievements(Action<IReadOnlyList<string>?> done);
}

/// <summary>One row of a leaderboard; <paramref name="You"/>: the services say it is the signed-in player's own.</summary>
public sealed record LeaderboardEntry(int Rank, string Name, long Score, bool You = false);

/// <summary>The top of a leaderboard, best first, and the player's own rank and score (none before a first score).</summary>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardEntry> Top, int? OwnRank, long? OwnScore);
