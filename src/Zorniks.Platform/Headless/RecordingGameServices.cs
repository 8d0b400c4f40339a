using Zorniks.Platform.Services;
namespace Zorniks.Platform.Headless;

/// <summary>Records every call and answers at once, as the test sets the answers.</summary>
public sealed class RecordingGameServices : IGameServices
{
    public List<string> Calls { get; } = new();
    /// <summary>Signed in; a sign-in makes it so when <see cref="SignInSucceeds"/>.</summary>
    public bool SignedIn { get; set; }
    public bool SignInSucceeds { get; set; } = true;
    public bool ReportSucceeds { get; set; } = true;
    /// <summary>The leaderboard to show; null answers that it could not be had.</summary>
    public LeaderboardPage? Board { get; set; } = new(Array.Empty<LeaderboardEntry>(), null, null);
    /// <summary>The achievements the service holds; null answers that they could not be had.</summary>
    public List<string>? Unlocked { get; set; } = new();

    public void SignIn(string playerId, string displayName, Action<bool> done)
    {
        Calls.Add($"signin {displayName}");
        if (SignInSucceeds) SignedIn = true;
        done(SignInSucceeds);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    { Calls.Add($"score {score} {leaderboardId}"); done(ReportSucceeds); }

    public void LoadLeaderboard(string leaderboardId, Action<LeaderboardPage?> done)
    { Calls.Add($"leaderboard {leaderboardId}"); done(Board); }

    public void UnlockAchievement(string id, Action<bool> done)
    {
        Calls.Add($"achievement {id}");
        if (Unlocked != null && !Unlocked.Contains(id)) Unlocked.Add(id);
        done(Unlocked != null);
    }

    public void LoadAchievements(Action<IReadOnlyList<string>?> done)
    { Calls.Add("achievements"); done(Unlocked?.ToList()); }
}
