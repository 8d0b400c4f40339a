using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorniks.Game;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.App;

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
        int Percent(string name, int fallback)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n is >= 0 and <= 100) return PlayerChoices.StepVolume(n);
            problems.Add($"settings {path}: {name} must be a whole number from 0 to 100; the default serves");
            return fallback;
        }
        StartLanguage Language(string name, StartLanguage fallback)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.String)
                foreach (var l in new[] { StartLanguage.Russian, StartLanguage.LastUsed })
                    if (v.GetString() == l.ToString()) return l;
            problems.Add($"settings {path}: {name} must be \"{StartLanguage.Russian}\" or \"{StartLanguage.LastUsed}\"; the default serves");
            return fallback;
        }
        var c = d.Choices;
        return d with
        {
            Choices = new PlayerChoices
            {
                Sound = Flag(nameof(c.Sound), c.Sound),
                Volume = Percent(nameof(c.Volume), c.Volume),
                ReducedMotion = Flag(nameof(c.ReducedMotion), c.ReducedMotion),
                FullScreen = Flag(nameof(c.FullScreen), c.FullScreen),
                NoAds = Flag(nameof(c.NoAds), c.NoAds),
                StartLanguage = Language(nameof(c.StartLanguage), c.StartLanguage),
            },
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
        [nameof(s.Choices.NoAds)] = s.Choices.NoAds,
        [nameof(s.Choices.Sound)] = s.Choices.Sound,
        [nameof(s.Choices.Volume)] = s.Choices.Volume,
        [nameof(s.Choices.ReducedMotion)] = s.Choices.ReducedMotion,
        [nameof(s.Choices.FullScreen)] = s.Choices.FullScreen,
        [nameof(s.Choices.StartLanguage)] = s.Choices.StartLanguage.ToString(),
    };

    /// <summary>The player's choices as the file holds them, each under its own name.</summary>
    private static void PutChoices(JsonObject root, PlayerChoices c)
    {
        root[nameof(c.Sound)] = c.Sound;
        root[nameof(c.Volume)] = c.Volume;
        root[nameof(c.ReducedMotion)] = c.ReducedMotion;
        root[nameof(c.FullScreen)] = c.FullScreen;
        root[nameof(c.NoAds)] = c.NoAds;
        root[nameof(c.StartLanguage)] = c.StartLanguage.ToString();
    }

    /// <summary>
    /// Keeps the player's choices in the folder's settings file, leaving everything else in it as
    /// it stands (what the user wrote there by hand, right or wrong, stays). A file that cannot be
    /// read as settings is moved aside (settings.json.broken-…) rather than written over, and a
    /// new one holds the defaults with the choices. The file is replaced whole, through a file
    /// beside it, so that it is never left half written. Null when kept; else why not, and
    /// <paramref name="log"/> is told of a file moved aside.
    /// </summary>
    public static Exception? Save(string folder, PlayerChoices choices, Action<string> log, DateTime now)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // A link (a user's settings kept elsewhere) stays a link: the file it leads to is written.
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
            JsonObject? root = null;
            if (File.Exists(target) || Directory.Exists(target) || new FileInfo(path).LinkTarget != null)
            {
                root = Readable(target);
                if (root == null)
                {
                    var aside = path + ".broken-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
                    File.Move(path, aside);
                    log($"settings {path}: not readable as settings; kept as {aside}, and written anew");
                    target = path;
                }
            }
            root ??= Shown(new GameSettings());
            PutChoices(root, choices);
            var dir = Path.GetDirectoryName(target)!;
            var temp = Path.Combine(dir, "." + Path.GetFileName(target) + "." + Environment.ProcessId + ".new");
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(Json) + "\n");
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    /// <summary>The file's settings as a JSON object, or null when it is no plain file of settings (not JSON, no object, too large, a pipe).</summary>
    private static JsonObject? Readable(string path)
    {
        try
        {
            var node = JsonNode.Parse(BoundedFile.ReadText(path, MaxBytes), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
            });
            return node as JsonObject;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>The player's choices kept in the settings file of the config folder.</summary>
public sealed class SettingsKeeper(string folder, ILog log, IClock clock) : IChoicesKeeper
{
    public Exception? Keep(PlayerChoices choices) => SettingsFile.Save(folder, choices, log.Log, clock.Now);
}
