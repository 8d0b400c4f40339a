namespace Zorniks.Server.Storage;

/// <summary>
/// The statements both databases share, with named parameters.
/// </summary>
internal static class Sql
{
    public const string PutDay = """
        INSERT INTO record_day (game, day, player, best, seq) VALUES (@g, @k, @p, @b, @s)
        ON CONFLICT (game, day, player) DO UPDATE SET best = excluded.best, seq = excluded.seq
        WHERE excluded.best > record_day.best
        """;

    public const string PutYear = """
        INSERT INTO record_year (game, year, player, best, seq) VALUES (@g, @k, @p, @b, @s)
        ON CONFLICT (game, year, player) DO UPDATE SET best = excluded.best, seq = excluded.seq
        WHERE excluded.best > record_year.best
        """;

    public const string SignIn = """
        INSERT INTO players (player, name, signed_in_ms) VALUES (@p, @n, @t)
        ON CONFLICT (player) DO UPDATE SET name = excluded.name, signed_in_ms = excluded.signed_in_ms
        """;

    public const string Token = "INSERT INTO tokens (token_hash, player, created_ms) VALUES (@h, @p, @t)";

    public const string PutScore = """
        INSERT INTO scores (board, player, score, at_ms) VALUES (@b, @p, @s, @t)
        ON CONFLICT (board, player) DO UPDATE SET score = excluded.score, at_ms = excluded.at_ms
        WHERE excluded.score > scores.score
        """;

    public const string ScoreOf = "SELECT score FROM scores WHERE board = @b AND player = @p";

    public const string Unlock = """
        INSERT INTO achievements (player, achievement, unlocked_ms) VALUES (@p, @a, @t)
        ON CONFLICT (player, achievement) DO NOTHING
        """;

    // Ties share a rank: one more than the number of strictly higher scores. Equal scores are
    // listed by who reached them first.
    public const string Top = """
        SELECT (SELECT count(*) FROM scores h WHERE h.board = s.board AND h.score > s.score) + 1, p.name, s.score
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
        SELECT (SELECT count(*) FROM record_day), (SELECT count(*) FROM record_year), (SELECT count(*) FROM requests),
               (SELECT count(*) FROM players), (SELECT count(*) FROM tokens), (SELECT count(*) FROM scores),
               (SELECT count(*) FROM achievements)
        """;
}
