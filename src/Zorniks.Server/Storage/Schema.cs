namespace Zorniks.Server.Storage;

/// <summary>
/// The tables, the same on SQLite and PostgreSQL: players and games are texts (a player is
/// the lowercase 36-character GUID), days are "yyyy-MM-dd", times are Unix milliseconds.
/// Only the key of the request table is written in each database's own words.
/// </summary>
public static class Schema
{
    public static IEnumerable<string> Statements(bool postgres)
    {
        string serial = postgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        return
        [
            "CREATE TABLE IF NOT EXISTS counters (name TEXT PRIMARY KEY, value BIGINT NOT NULL)",
            "INSERT INTO counters (name, value) VALUES ('changes', 0) ON CONFLICT (name) DO NOTHING",
            // A number drawn once, when the database is made: a snapshot of the rankings names the database it is of.
            $"INSERT INTO counters (name, value) VALUES ('database', {(postgres ? "floor(random() * 9.2e18)::bigint" : "random()")}) ON CONFLICT (name) DO NOTHING",
            // One row each time a player beats their own best of the day; a day's or a year's
            // best is the highest of its rows. Rows only ever follow each other, in change sequence.
            """
            CREATE TABLE IF NOT EXISTS records (
              seq BIGINT PRIMARY KEY, game TEXT NOT NULL, day TEXT NOT NULL,
              player TEXT NOT NULL, score INTEGER NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS records_game_day ON records (game, day)",
            $"""
            CREATE TABLE IF NOT EXISTS requests (
              id {serial}, at_ms BIGINT NOT NULL,
              game_name TEXT NOT NULL, level TEXT NOT NULL, question TEXT NOT NULL)
            """,
            "CREATE TABLE IF NOT EXISTS players (player TEXT PRIMARY KEY, name TEXT NOT NULL, signed_in_ms BIGINT NOT NULL)",
            """
            CREATE TABLE IF NOT EXISTS tokens (
              token_hash TEXT PRIMARY KEY, player TEXT NOT NULL, created_ms BIGINT NOT NULL, used_ms BIGINT NOT NULL)
            """,
            // A database from before tokens expired: its tokens count as last used when made.
            .. postgres ? ["ALTER TABLE tokens ADD COLUMN IF NOT EXISTS used_ms BIGINT NOT NULL DEFAULT 0"] : Array.Empty<string>(),
            "UPDATE tokens SET used_ms = created_ms WHERE used_ms = 0",
            "CREATE INDEX IF NOT EXISTS tokens_used ON tokens (used_ms)",
            """
            CREATE TABLE IF NOT EXISTS scores (
              board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, at_ms BIGINT NOT NULL,
              seq BIGINT NOT NULL DEFAULT 0, PRIMARY KEY (board, player))
            """,
            // A database from before the boards were kept in memory: its scores get the change
            // sequence, 0 (read whole when a board is loaded).
            .. postgres ? ["ALTER TABLE scores ADD COLUMN IF NOT EXISTS seq BIGINT NOT NULL DEFAULT 0"] : Array.Empty<string>(),
            "CREATE INDEX IF NOT EXISTS scores_rank ON scores (board, score)",
            "CREATE INDEX IF NOT EXISTS scores_seq ON scores (seq)",
            """
            CREATE TABLE IF NOT EXISTS achievements (
              player TEXT NOT NULL, achievement TEXT NOT NULL, unlocked_ms BIGINT NOT NULL,
              PRIMARY KEY (player, achievement))
            """,
        ];
    }

    /// <summary>
    /// SQLite adds a column without "IF NOT EXISTS": a tokens table made before tokens expired
    /// gets its last-use column before the statements above run.
    /// </summary>
    public const string SqliteTokensWithoutLastUse =
        "SELECT count(*) FROM sqlite_master WHERE name = 'tokens' AND NOT EXISTS (SELECT 1 FROM pragma_table_info('tokens') WHERE name = 'used_ms')";

    public const string SqliteAddTokenLastUse = "ALTER TABLE tokens ADD COLUMN used_ms BIGINT NOT NULL DEFAULT 0";

    /// <summary>The same for a scores table made before scores had their change sequence.</summary>
    public const string SqliteScoresWithoutSeq =
        "SELECT count(*) FROM sqlite_master WHERE name = 'scores' AND NOT EXISTS (SELECT 1 FROM pragma_table_info('scores') WHERE name = 'seq')";

    public const string SqliteAddScoreSeq = "ALTER TABLE scores ADD COLUMN seq BIGINT NOT NULL DEFAULT 0";

    public static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
    public static string PlayerText(Guid player) => player.ToString("D");
}
