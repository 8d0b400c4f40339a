namespace Zorniks.Platform;

/// <summary>Game services: sign-in, score reports, the leaderboard and achievements screens.</summary>
public interface IGameServices
{
    bool SignedIn { get; }
    void SignIn(Action<bool> done);
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ShowLeaderboard(string leaderboardId);
    void ShowAchievements();
    void UnlockAchievement(string id, Action<bool> done);
}
