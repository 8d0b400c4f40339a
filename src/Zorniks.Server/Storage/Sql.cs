namespace Zorniks.Server.Storage;

/// <summary>
/// The statements both databases share, with named parameters.
/// </summary>
internal static class Sql
{
    // SQLite: the rows of a batch as one JSON array of [seq, game, day, player, score].
    public const string PutRecordsJson = """
        INSERT INTO records (seq, game, day, player, score)
        SELECT value ->> 0, value ->> 1, value ->> 2, value ->> 3, value ->> 4 FROM json_each(@rows)
        """;

    public const string Changes = "SELECT game, day, player, score, seq FROM records WHERE seq > @s ORDER BY seq";

    // The rows the rankings are read from at start, and the best ever of each game.
    // In parts read side by side: SQLite's by the rows' own numbers (rowid), PostgreSQL's by the change sequence.
    // A million rows are read at start: the players come as their 16 bytes, not as texts to be
    // parsed (SQLite's in the order of the text, PostgreSQL's as its own uuid).
    public const string SqlitePlayerBytes = "unhex(replace(player, '-', ''))";
    public const string PostgresPlayerBytes = "player::uuid";
    // ("+seq": the rows' own order, not the index of the sequence, which would be walked whole for each part.)
    public const string SqliteRankingRows = $"SELECT game, day = @today, {SqlitePlayerBytes}, score FROM records WHERE +seq <= @upto AND day >= @from AND day <= @to AND rowid > @lo AND rowid <= @hi";
    public const string PostgresRankingRows = $"SELECT game, day = @today, {PostgresPlayerBytes}, score FROM records WHERE seq <= @upto AND day >= @from AND day <= @to AND seq > @lo AND seq <= @hi";
    public const int RankingParts = 4;
    public const string BestEvers = "SELECT game, max(score) FROM records WHERE seq <= @upto GROUP BY game";

    public const string LoadDays = """
        SELECT player, max(score) FROM records WHERE game = @g AND day >= @from AND day <= @to GROUP BY player
        """;

    // As the rankings are read inside a write transaction: up to a change (the one they are caught up to).
    public const string LoadDaysUpTo = """
        SELECT player, max(score) FROM records WHERE game = @g AND day >= @from AND day <= @to AND seq <= @upto GROUP BY player
        """;

    public const string BestEver = "SELECT max(score) FROM records WHERE game = @g AND seq <= @upto";

    public const string SignIn = """
        INSERT INTO players (player, name, signed_in_ms) VALUES (@p, @n, @t)
        ON CONFLICT (player) DO UPDATE SET name = excluded.name, signed_in_ms = excluded.signed_in_ms
        """;

    public const string Token = "INSERT INTO tokens (token_hash, player, created_ms, used_ms) VALUES (@h, @p, @t, @t)";

    public const string TokenOf = "SELECT player, used_ms FROM tokens WHERE token_hash = @h";

    public const string TouchToken = "UPDATE tokens SET used_ms = @t WHERE token_hash = @h AND used_ms < @t";

    public const string RemoveTokens = "DELETE FROM tokens WHERE used_ms < @t";

    // A score that is kept takes the next change sequence, so that other server processes and
    // the boards held in memory learn of it.
    public const string PutScore = """
        INSERT INTO scores (board, player, score, at_ms, seq) VALUES (@b, @p, @s, @t, @q)
        ON CONFLICT (board, player) DO UPDATE SET score = excluded.score, at_ms = excluded.at_ms, seq = excluded.seq
        WHERE excluded.score > scores.score
        """;

    public const string ScoreChanges = "SELECT board, player, score, at_ms FROM scores WHERE seq > @s ORDER BY seq";

    public const string SqliteBoardScores = $"SELECT {SqlitePlayerBytes}, score, at_ms FROM scores WHERE board = @b";
    public const string PostgresBoardScores = $"SELECT {PostgresPlayerBytes}, score, at_ms FROM scores WHERE board = @b";

    // The first 16 bytes of each hash (what the tokens held are known by), NULL for a hash that is not hexadecimal text.
    public const string SqliteRecentTokens = $"SELECT unhex(substr(token_hash, 1, 32)), {SqlitePlayerBytes}, used_ms FROM tokens WHERE used_ms >= @t ORDER BY used_ms DESC LIMIT @n";
    public const string PostgresRecentTokens = $$"""
        SELECT CASE WHEN token_hash ~ '^[0-9a-fA-F]{32}' THEN decode(substr(token_hash, 1, 32), 'hex') END, {{PostgresPlayerBytes}}, used_ms
        FROM tokens WHERE used_ms >= @t ORDER BY used_ms DESC LIMIT @n
        """;

    public const string ChangeCounter = "SELECT value FROM counters WHERE name = 'changes'";

    public const string DatabaseNumber = "SELECT value FROM counters WHERE name = 'database'";

    public const string ScoreOf = "SELECT score FROM scores WHERE board = @b AND player = @p";

    public const string Unlock = """
        INSERT INTO achievements (player, achievement, unlocked_ms) VALUES (@p, @a, @t)
        ON CONFLICT (player, achievement) DO NOTHING
        """;

    // Ties share a rank: one more than the number of strictly higher scores. Equal scores are
    // listed by who reached them first.
    public const string Top = """
        SELECT (SELECT count(*) FROM scores h WHERE h.board = s.board AND h.score > s.score) + 1, p.name, s.score, s.player
        FROM scores s JOIN players p ON p.player = s.player
        WHERE s.board = @b
        ORDER BY s.score DESC, s.at_ms, s.player
        LIMIT @n
        """;

    public const string Standing = """
        SELECT s.score, (SELECT count(*) FROM scores h WHERE h.board = s.board AND h.score > s.score) + 1
        FROM scores s WHERE s.board = @b AND s.player = @p
        """;

    public const string Counts = """
        SELECT (SELECT count(*) FROM records), (SELECT count(*) FROM requests),
               (SELECT count(*) FROM players), (SELECT count(*) FROM tokens), (SELECT count(*) FROM scores),
               (SELECT count(*) FROM achievements)
        """;
}
