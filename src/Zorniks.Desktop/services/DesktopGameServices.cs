using Zorniks.Platform;

namespace Zorniks.Desktop;

/// <summary>
/// Game services on the desktop, for now never signed in: sign-in, score reports and
/// achievements answer that they did not happen, and the screens that would show them say so
/// in the log.
/// </summary>
public sealed class DesktopGameServices(ILog log) : IGameServices
{
    public bool SignedIn => false;

    public void SignIn(Action<bool> done)
    {
        log.Log("Игровые сервисы недоступны: вход не выполнен");
        done(false);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => done(false);

    public void ShowLeaderboard(string leaderboardId) => log.Log("Таблица рекордов недоступна: вход не выполнен");

    public void ShowAchievements() => log.Log("Достижения недоступны: вход не выполнен");

    public void UnlockAchievement(string id, Action<bool> done) => done(false);
}
