using System.Text.Encodings.Web;
using System.Text.Json;
using Zorniks.Game;
using Zorniks.Platform;

namespace Zorniks.Desktop;

/// <summary>
/// The game's settings in the user's config folder (settings.json): the service identifiers,
/// the servers, the store links and the feedback mail. A missing file is written with the
/// defaults; a broken one, or a broken value in it, is named in one message and the default
/// serves instead, while the file stays as the user left it.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The settings of the folder; <paramref name="problems"/> gets a line for each thing that could not be used.</summary>
    public static GameSettings Load(string folder, List<string> problems)
    {
        var defaults = new GameSettings();
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            try
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(path, JsonSerializer.Serialize(Shown(defaults), Json) + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"settings {path}: not written ({e.Message}); the defaults serve");
            }
            return defaults;
        }

        GameSettings? read;
        try { read = JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), Json); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problems.Add($"settings {path}: {e.Message}; the defaults serve");
            return defaults;
        }
        if (read == null) { problems.Add($"settings {path}: empty; the defaults serve"); return defaults; }

        // The advertising's diagnostic text goes with --verbose, not with a player's setting.
        var s = read with { ShowAdDiagnostics = defaults.ShowAdDiagnostics };
        string Web(string name, string? value, string fallback)
        {
            if (value != null && Uri.TryCreate(value, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https") && Links.IsOpenable(value))
                return value.TrimEnd('/');
            problems.Add($"settings {path}: {name} must be an http or https address, not '{value}'; the default serves");
            return fallback;
        }
        string Mail(string? value)
        {
            if (value != null && value.Contains('@') && !value.Any(c => char.IsControl(c) || c is ' ' or '?' or '&' or '/' or ':'))
                return value;
            problems.Add($"settings {path}: FeedbackMail must be a mail address such as name@example.org, not '{value}'; the default serves");
            return defaults.FeedbackMail;
        }
        string Id(string name, string? value, string fallback)
        {
            if (!string.IsNullOrWhiteSpace(value)) return value;
            problems.Add($"settings {path}: {name} is empty; the default serves");
            return fallback;
        }
        var achievements = s.Achievements;
        if (achievements == null || achievements.Count != defaults.Achievements.Count || achievements.Any(string.IsNullOrWhiteSpace))
        {
            problems.Add($"settings {path}: Achievements must be {defaults.Achievements.Count} names; the defaults serve");
            achievements = defaults.Achievements;
        }
        return s with
        {
            BannerUnit = Id(nameof(GameSettings.BannerUnit), s.BannerUnit, defaults.BannerUnit),
            InterstitialUnit = Id(nameof(GameSettings.InterstitialUnit), s.InterstitialUnit, defaults.InterstitialUnit),
            RewardedUnit = Id(nameof(GameSettings.RewardedUnit), s.RewardedUnit, defaults.RewardedUnit),
            Leaderboard = Id(nameof(GameSettings.Leaderboard), s.Leaderboard, defaults.Leaderboard),
            Achievements = achievements,
            RecordsServer = Web(nameof(GameSettings.RecordsServer), s.RecordsServer, defaults.RecordsServer),
            GamesServer = Web(nameof(GameSettings.GamesServer), s.GamesServer, defaults.GamesServer),
            ServicesServer = Web(nameof(GameSettings.ServicesServer), s.ServicesServer, defaults.ServicesServer),
            StoreLink = Web(nameof(GameSettings.StoreLink), s.StoreLink, defaults.StoreLink),
            OtherGamesLink = Web(nameof(GameSettings.OtherGamesLink), s.OtherGamesLink, defaults.OtherGamesLink),
            FeedbackMail = Mail(s.FeedbackMail),
        };
    }

    /// <summary>What the file holds: every setting but the developer controls.</summary>
    private static Dictionary<string, object> Shown(GameSettings s) => new()
    {
        [nameof(s.RecordsServer)] = s.RecordsServer,
        [nameof(s.GamesServer)] = s.GamesServer,
        [nameof(s.ServicesServer)] = s.ServicesServer,
        [nameof(s.StoreLink)] = s.StoreLink,
        [nameof(s.OtherGamesLink)] = s.OtherGamesLink,
        [nameof(s.FeedbackMail)] = s.FeedbackMail,
        [nameof(s.Leaderboard)] = s.Leaderboard,
        [nameof(s.Achievements)] = s.Achievements,
        [nameof(s.BannerUnit)] = s.BannerUnit,
        [nameof(s.InterstitialUnit)] = s.InterstitialUnit,
        [nameof(s.RewardedUnit)] = s.RewardedUnit,
        [nameof(s.NoAds)] = s.NoAds,
    };
}
