/*
 * Answers each request inside the call itself: the line goes into Calls first, then the callback
 * runs before the method returns, so a callback already finds its own request recorded.
 */
namespace Zorniks.Platform;

/// <summary>Records every call; sign-in and score reports answer as the test sets them.</summary>
public sealed class RecordingGameServices : IGameServices
{
    public List<string> Calls { get; } = new();
    public bool SignedIn { get; set; }
    public bool ReportSucceeds { get; set; } = true;
    /// <summary>
    /// Passes on SignedIn without changing it, so the default false reports a failed sign-in.
    /// </summary>
    public void SignIn(Action<bool> done) { Calls.Add("signin"); done(SignedIn); }
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    { Calls.Add($"score {score} {leaderboardId}"); done(ReportSucceeds); }
    public void ShowLeaderboard(string leaderboardId) => Calls.Add($"leaderboard {leaderboardId}");
    public void ShowAchievements() => Calls.Add("achievements");
    public void UnlockAchievement(string id, Action<bool> done) { Calls.Add($"achievement {id}"); done(true); }
}
