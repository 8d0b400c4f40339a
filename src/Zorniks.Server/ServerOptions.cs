using System.Globalization;
using System.Text.Json;

namespace Zorniks.Server;

/// <summary>How the server was asked to run: the command line, then the settings file of the configuration folder.</summary>
public sealed record ServerOptions
{
    public string Host { get; init; } = "127.0.0.1";
    public int Port { get; init; } = 5170;
    public string DataDir { get; init; } = DefaultFolder("XDG_DATA_HOME", ".local/share");
    public string ConfigDir { get; init; } = DefaultFolder("XDG_CONFIG_HOME", ".config");
    /// <summary>A PostgreSQL connection string; none: SQLite in the data folder.</summary>
    public string? Postgres { get; init; }
    /// <summary>Requests per minute from one address; 0 turns the limit off.</summary>
    public int RateLimitPerMinute { get; init; } = 240;
    /// <summary>Requests one address may send at once before the per-minute pace applies.</summary>
    public int RateBurst { get; init; } = 60;
    /// <summary>Answer "hello" and nothing else: the bare web server, for load comparisons.</summary>
    public bool Hello { get; init; }
    public GameCatalogue Catalogue { get; init; } = GameCatalogue.Default;

    public string SqliteFile => Path.Combine(DataDir, "zorniks-server.db");

    public const string Usage = """
        zorniks-server [options]
          --port N             listen on this port (default 5170)
          --host ADDRESS       listen on this address (default 127.0.0.1)
          --data-dir DIR       where the SQLite database is kept (default ~/.local/share/zorniks-server)
          --config-dir DIR     settings.json, vernew.txt, vereng.txt, reklama0.png (default ~/.config/zorniks-server)
          --postgres CONNSTR   keep everything in PostgreSQL instead (also: the variable ZORNIKS_POSTGRES);
                               put a password in ~/.pgpass or PGPASSWORD, not on the command line
          --rate-limit N       requests per minute from one address (default 240; 0: no limit)
          --rate-burst N       requests one address may send at once (default 60)
          --hello              answer every request with "hello" and do nothing else (load comparisons)
          --help
        """;

    private static string DefaultFolder(string variable, string underHome)
    {
        var root = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), underHome);
        return Path.Combine(root, "zorniks-server");
    }

    /// <summary>Reads the command line; an error names the bad argument.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        var o = new ServerOptions { Postgres = NullIfEmpty(Environment.GetEnvironmentVariable("ZORNIKS_POSTGRES")) };
        error = null;
        help = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            int? Int(int min, int max)
            {
                var v = Next();
                return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : null;
            }
            switch (a)
            {
                case "--help" or "-h": help = true; return o;
                case "--hello": o = o with { Hello = true }; break;
                case "--port":
                    if (Int(1, 65535) is int port) o = o with { Port = port }; else { error = "--port needs a number from 1 to 65535"; return o; }
                    break;
                case "--rate-limit":
                    if (Int(0, 100_000_000) is int rl) o = o with { RateLimitPerMinute = rl }; else { error = "--rate-limit needs a number from 0"; return o; }
                    break;
                case "--rate-burst":
                    if (Int(1, 100_000_000) is int rb) o = o with { RateBurst = rb }; else { error = "--rate-burst needs a number from 1"; return o; }
                    break;
                case "--host" or "--data-dir" or "--config-dir" or "--postgres":
                    var v = Next();
                    if (string.IsNullOrEmpty(v)) { error = $"{a} needs a value"; return o; }
                    o = a switch
                    {
                        "--host" => o with { Host = v },
                        "--data-dir" => o with { DataDir = Path.GetFullPath(v) },
                        "--config-dir" => o with { ConfigDir = Path.GetFullPath(v) },
                        _ => o with { Postgres = v },
                    };
                    break;
                default:
                    error = $"unknown argument {a}";
                    return o;
            }
        }
        return o;
    }

    /// <summary>Applies settings.json of the configuration folder, if there is one.</summary>
    public ServerOptions WithSettingsFile(out string? error)
    {
        error = null;
        var file = Path.Combine(ConfigDir, "settings.json");
        if (!File.Exists(file)) return this;
        try
        {
            var catalogue = JsonSerializer.Deserialize<GameCatalogue>(File.ReadAllText(file),
                new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip });
            if (catalogue is null) return this;
            if (catalogue.MaxScore < 0)
            {
                error = $"{file}: maxScore must be 0 or more";
                return this;
            }
            return this with
            {
                Catalogue = new GameCatalogue
                {
                    Games = catalogue.Games ?? Catalogue.Games,
                    Boards = catalogue.Boards ?? Catalogue.Boards,
                    Achievements = catalogue.Achievements ?? Catalogue.Achievements,
                    MaxScore = catalogue.MaxScore ?? Catalogue.MaxScore,
                },
            };
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            error = $"{file}: {e.Message}";
            return this;
        }
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}

/// <summary>
/// The games, leaderboards and achievements the server knows. A game is known by its short
/// name (the records' "game") and by the names its players' requests carry. The most a player
/// can score, when not given, is worked out from the game's catalogues shipped beside the server.
/// </summary>
public sealed record GameCatalogue
{
    public Dictionary<string, string[]>? Games { get; init; }
    public string[]? Boards { get; init; }
    public string[]? Achievements { get; init; }
    /// <summary>The highest score a player can reach; a higher one is refused on the leaderboards and the records address.</summary>
    public int? MaxScore { get; init; }

    public static readonly GameCatalogue Default = new()
    {
        Games = new() { ["zorniks"] = ["Зорникс", "Zorniks"] },
        Boards = ["zorniks-best-score"],
        Achievements =
        [
            "ach_first_word", "ach_5_words", "ach_10_words", "ach_25_words",
            "ach_all_words", "ach_battle", "ach_no_hints", "ach_rich",
        ],
    };

    public bool IsGame(string id) => Games?.ContainsKey(id) == true;

    public bool IsGameName(string name) =>
        Games?.Any(g => g.Key == name || g.Value.Contains(name, StringComparer.Ordinal)) == true;

    public bool IsBoard(string id) => Boards?.Contains(id, StringComparer.Ordinal) == true;
    public bool IsAchievement(string id) => Achievements?.Contains(id, StringComparer.Ordinal) == true;

    /// <summary>The highest score a player can reach: the one given, else the shipped catalogues' (which may throw when they cannot be read).</summary>
    public int ScoreCeiling => MaxScore ?? Records.ScoreCeiling.OfShippedContent();
}
