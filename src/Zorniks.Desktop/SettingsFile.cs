using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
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


    /// <summary>The largest settings file read: the settings are a dozen short lines.</summary>
    public const long MaxBytes = 256 * BoundedFile.Kilobyte;

    /// <summary>A value as a message quotes it: its start only, control characters made visible.</summary>
    private static string Quoted(string? value) => "'" + Zorniks.Game.Content.Catalogue.Quote(value ?? "", 60, quoted: false) + "'";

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
                File.WriteAllText(path, Shown(defaults).ToJsonString(Json) + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"settings {path}: not written ({e.Message}); the defaults serve");
            }
            return defaults;
        }

        GameSettings? read;
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadText(path, MaxBytes), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
            });
            read = FromJson(doc.RootElement, defaults, path, problems);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problems.Add($"settings {path}: {Zorniks.Game.Content.Catalogue.Quote(e.Message, 120, quoted: false)}; the defaults serve");
            return defaults;
        }
        if (read == null) return defaults;

        var s = read;
        string Web(string name, string? value, string fallback)
        {
            if (value != null && Uri.TryCreate(value, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https") && Links.IsOpenable(value))
                return value.TrimEnd('/');
            problems.Add($"settings {path}: {name} must be an http or https address, not {Quoted(value)}; the default serves");
            return fallback;
        }
        string Mail(string? value)
        {
            if (value != null && value.Contains('@') && !value.Any(c => char.IsControl(c) || c is ' ' or '?' or '&' or '/' or ':'))
                return value;
            problems.Add($"settings {path}: FeedbackMail must be a mail address such as name@example.org, not {Quoted(value)}; the default serves");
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

    /// <summary>
    /// The settings a file holds, over the defaults: the members it names, each of its kind (a
    /// member of the wrong kind is named and its default serves). Read by hand rather than by
    /// reflection, so the native build reads it the same way. Null when the file is no object.
    /// </summary>
    private static GameSettings? FromJson(JsonElement root, GameSettings d, string path, List<string> problems)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"settings {path}: the file must hold a JSON object; the defaults serve");
            return null;
        }
        string Text(string name, string fallback)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.String && Zorniks.Game.Content.Catalogue.TryGetText(v, out var t)) return t;
            problems.Add($"settings {path}: {name} must be a text; the default serves");
            return fallback;
        }
        IReadOnlyList<string>? Names(string name, IReadOnlyList<string> fallback)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Array) return null;
            var list = new List<string>();
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String || !Zorniks.Game.Content.Catalogue.TryGetText(e, out var t)) return null;
                list.Add(t);
            }
            return list;
        }
        bool Flag(string name, bool fallback)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            problems.Add($"settings {path}: {name} must be true or false; the default serves");
            return fallback;
        }
        return d with
        {
            RecordsServer = Text(nameof(d.RecordsServer), d.RecordsServer),
            GamesServer = Text(nameof(d.GamesServer), d.GamesServer),
            ServicesServer = Text(nameof(d.ServicesServer), d.ServicesServer),
            StoreLink = Text(nameof(d.StoreLink), d.StoreLink),
            OtherGamesLink = Text(nameof(d.OtherGamesLink), d.OtherGamesLink),
            FeedbackMail = Text(nameof(d.FeedbackMail), d.FeedbackMail),
            Leaderboard = Text(nameof(d.Leaderboard), d.Leaderboard),
            Achievements = Names(nameof(d.Achievements), d.Achievements)!,
            BannerUnit = Text(nameof(d.BannerUnit), d.BannerUnit),
            InterstitialUnit = Text(nameof(d.InterstitialUnit), d.InterstitialUnit),
            RewardedUnit = Text(nameof(d.RewardedUnit), d.RewardedUnit),
            NoAds = Flag(nameof(d.NoAds), d.NoAds),
        };
    }

    /// <summary>What the file holds: the settings a player may change.</summary>
    private static JsonObject Shown(GameSettings s) => new()
    {
        [nameof(s.RecordsServer)] = s.RecordsServer,
        [nameof(s.GamesServer)] = s.GamesServer,
        [nameof(s.ServicesServer)] = s.ServicesServer,
        [nameof(s.StoreLink)] = s.StoreLink,
        [nameof(s.OtherGamesLink)] = s.OtherGamesLink,
        [nameof(s.FeedbackMail)] = s.FeedbackMail,
        [nameof(s.Leaderboard)] = s.Leaderboard,
        [nameof(s.Achievements)] = new JsonArray(s.Achievements.Select(a => JsonValue.Create(a)).ToArray<JsonNode?>()),
        [nameof(s.BannerUnit)] = s.BannerUnit,
        [nameof(s.InterstitialUnit)] = s.InterstitialUnit,
        [nameof(s.RewardedUnit)] = s.RewardedUnit,
        [nameof(s.NoAds)] = s.NoAds,
    };
}
