/*
 * Declares the contracts for ads, game services and sharing, next to implementations that carry
 * nothing out and log each request as a text line in Calls. The game-service callbacks run before
 * the call returns, while the ad events fire only when a Raise method is called. Code written
 * against these contracts therefore meets both answers that come at once and answers that come
 * later.
 */
namespace Zorniks.Platform;

/// <summary>Advertising: a top banner, interstitials and rewarded videos, with events on the main thread.</summary>
public interface IAds
{
    void ShowBanner(string unitId);
    void HideBanner();
    bool BannerVisible { get; }
    void LoadInterstitial(string unitId);
    bool InterstitialLoaded { get; }
    void ShowInterstitial();
    void LoadRewarded(string unitId);
    bool RewardedLoaded { get; }
    void ShowRewarded();
    /// <summary>A rewarded video was watched to the end (reward type, amount).</summary>
    event Action<string, double>? Rewarded;
    event Action? RewardedClosed;
    event Action<string>? RewardedFailed;
}

/// <summary>Game services: sign-in, score reports, the leaderboard and achievements screens.</summary>
public interface IGameServices
{
    bool SignedIn { get; }
    /// <summary>
    /// The result comes through the callback, which may run before SignIn returns, as it does in
    /// the recorder below.
    /// </summary>
    void SignIn(Action<bool> done);
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ShowLeaderboard(string leaderboardId);
    void ShowAchievements();
    void UnlockAchievement(string id, Action<bool> done);
}

/// <summary>Sharing a text or a file with the player's other programs.</summary>
public interface IShare
{
    void ShareText(string subject, string text);
    void ShareFile(string path, string mimeType, string text);
}

/// <summary>Records every call, for tests and for builds without these services.</summary>
public sealed class RecordingGameServices : IGameServices
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Read by SignIn as its answer and left unchanged by it, so a test sets it beforehand.
    /// </summary>
    public bool SignedIn { get; set; }
    public bool ReportSucceeds { get; set; } = true;
    public void SignIn(Action<bool> done) { Calls.Add("signin"); done(SignedIn); }
    /// <summary>
    /// The line is added before the callback runs: score 120 on board "top" gives "score 120 top",
    /// then done receives ReportSucceeds.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    { Calls.Add($"score {score} {leaderboardId}"); done(ReportSucceeds); }
    public void ShowLeaderboard(string leaderboardId) => Calls.Add($"leaderboard {leaderboardId}");
    public void ShowAchievements() => Calls.Add("achievements");
    /// <summary>
    /// Reports success whatever SignedIn and ReportSucceeds hold.
    /// </summary>
    public void UnlockAchievement(string id, Action<bool> done) { Calls.Add($"achievement {id}"); done(true); }
}

public sealed class RecordingAds : IAds
{
    public List<string> Calls { get; } = new();
    public bool BannerVisible { get; private set; }
    /// <summary>
    /// Set by LoadInterstitial and cleared by ShowInterstitial; the public setter lets a test stage
    /// an ad that has not loaded.
    /// </summary>
    public bool InterstitialLoaded { get; set; }
    public bool RewardedLoaded { get; set; }
    public event Action<string, double>? Rewarded;
    public event Action? RewardedClosed;
    public event Action<string>? RewardedFailed;
    public void ShowBanner(string unitId) { Calls.Add($"banner {unitId}"); BannerVisible = true; }
    public void HideBanner() { Calls.Add("hide banner"); BannerVisible = false; }
    public void LoadInterstitial(string unitId) { Calls.Add($"load interstitial {unitId}"); InterstitialLoaded = true; }
    public void ShowInterstitial() { Calls.Add("show interstitial"); InterstitialLoaded = false; }
    public void LoadRewarded(string unitId) { Calls.Add($"load rewarded {unitId}"); RewardedLoaded = true; }
    /// <summary>
    /// Uses up the loaded ad and raises nothing; the test then picks which events follow, and in
    /// what order.
    /// </summary>
    public void ShowRewarded() { Calls.Add("show rewarded"); RewardedLoaded = false; }
    /// <summary>
    /// Does nothing when there is no subscriber, and leaves Calls and the flags alone.
    /// </summary>
    public void RaiseRewarded(string type, double amount) => Rewarded?.Invoke(type, amount);
    public void RaiseClosed() => RewardedClosed?.Invoke();
    public void RaiseFailed(string why) => RewardedFailed?.Invoke(why);
}

public sealed class RecordingShare : IShare
{
    public List<string> Calls { get; } = new();
    public void ShareText(string subject, string text) => Calls.Add($"text {subject}: {text}");
    /// <summary>
    /// The path is only written into the line: "a.png", "image/png" and "hi" give "file a.png
    /// image/png: hi".
    /// </summary>
    public void ShareFile(string path, string mimeType, string text) => Calls.Add($"file {path} {mimeType}: {text}");
}
