namespace Zorniks.Server.Storage;

/// <summary>
/// Where the server keeps everything. Writes go through one <see cref="IWriteTx"/> at a time
/// (the writer's batches); reads may run beside them from any thread.
/// </summary>
public interface IStore : IDisposable
{
    /// <summary>"sqlite" or "postgres", for logs and reports.</summary>
    string Kind { get; }

    /// <summary>Creates the tables and indexes that are missing.</summary>
    void CreateSchema();

    /// <summary>
    /// Starts a write transaction holding the database-wide writer lock, so that several
    /// server processes on one database take turns. <paramref name="known"/>: the change counter
    /// the writer's rankings reflect (-1: none). A store that has only seen itself write may
    /// then leave the lock until the batch needs it and check the counter at the commit instead;
    /// it throws <see cref="StaleBatchException"/> (having written nothing) when the counter had
    /// moved, and the batch is worked out again with the lock.
    /// <paramref name="beforeLock"/> is called before the transaction takes the lock (or reads
    /// or writes anything under it): the writer settles the batch whose commit is still under way.
    /// </summary>
    IWriteTx BeginWrite(long known, Action? beforeLock = null);

    /// <summary>The player a token (by its hash) signs in, and when it was last used (Unix ms).</summary>
    Task<(Guid Player, long UsedMs)?> TokenAsync(string tokenHash, CancellationToken ct);
    /// <summary>The tokens of these hashes that are kept, in one query.</summary>
    Task<IReadOnlyDictionary<string, (Guid Player, long UsedMs)>> TokensAsync(IReadOnlyCollection<string> tokenHashes, CancellationToken ct);
    /// <summary>
    /// The tokens used since <paramref name="sinceMs"/>, the most recently used first, at most
    /// <paramref name="max"/>, each handed to <paramref name="each"/> (the first 16 bytes of its
    /// hash, player, last use; a hash that is not hexadecimal text is skipped).
    /// </summary>
    Task RecentTokensAsync(long sinceMs, int max, RecentToken each, CancellationToken ct);
    Task<string?> NameOfAsync(Guid player, CancellationToken ct);
    Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int count, CancellationToken ct);
    /// <summary>The player's score on the board and the rank it has (ties share a rank).</summary>
    Task<(int Score, long Rank)?> StandingAsync(string board, Guid player, CancellationToken ct);
    Task<IReadOnlyList<AchievementEntry>> AchievementsAsync(Guid player, CancellationToken ct);

    /// <summary>The number drawn when the database was made, which tells it from any other.</summary>
    long DatabaseNumber();

    /// <summary>The change counter as committed now.</summary>
    Task<long> CounterAsync(CancellationToken ct);
    /// <summary>Every score of a board, read in one snapshot together with the change counter it reflects.</summary>
    Task<(long Counter, IReadOnlyList<ScoreRow> Scores)> BoardAsync(string board, CancellationToken ct);
    /// <summary>The names of these players (those that have one).</summary>
    Task<IReadOnlyDictionary<Guid, string>> NamesAsync(IReadOnlyCollection<Guid> players, CancellationToken ct);

    /// <summary>
    /// The record rows up to change sequence <paramref name="upTo"/> of the days from
    /// <paramref name="from"/> to <paramref name="to"/> (those of <paramref name="today"/> marked),
    /// and each game's best ever among the rows up to it, read on connections of their own.
    /// </summary>
    (IReadOnlyList<RankingRow> Rows, IReadOnlyDictionary<string, int> Ever) RankingRows(long upTo, string from, string to, string today);

    /// <summary>Every player's best of the day in the game.</summary>
    Task<IReadOnlyDictionary<Guid, int>> DayBestsAsync(string game, DateOnly day, CancellationToken ct);
    Task<IReadOnlyList<PlayerRequest>> RequestsAsync(CancellationToken ct);
    Task<StoreCounts> CountsAsync(CancellationToken ct);
}

/// <summary>One write transaction; nothing is kept unless <see cref="Commit"/> returns.</summary>
public interface IWriteTx : IDisposable
{
    /// <summary>The change counter as this transaction found it (the sequence of the last row written by anyone).</summary>
    long Counter { get; }

    /// <summary>Record rows written by anyone after the given change sequence.</summary>
    IReadOnlyList<BestRow> ChangesSince(long seq);

    /// <summary>Scores of the boards kept (by anyone) after the given change sequence, as they stand now.</summary>
    IReadOnlyList<ScoreRow> ScoreChangesSince(long seq);

    /// <summary>Each player's best of the day, of the rows up to change <paramref name="upTo"/>.</summary>
    IReadOnlyList<(Guid Player, int Best)> LoadDay(string game, DateOnly day, long upTo);
    IReadOnlyList<(Guid Player, int Best)> LoadYear(string game, int year, long upTo);
    int? BestEver(string game, long upTo);

    long AddRequest(PlayerRequest request);
    /// <summary>Names the player and adds a token, used now.</summary>
    void SignIn(Guid player, string name, string tokenHash, long atMs);
    /// <summary>Marks the token used at this time.</summary>
    void TouchToken(string tokenHash, long atMs);
    /// <summary>Removes the tokens last used before this time.</summary>
    void RemoveTokensUnusedSince(long beforeMs);
    /// <summary>Keeps the higher of the stored and the given score (a new one with the next change sequence); returns the one kept.</summary>
    int PutScore(string board, Guid player, int score, long atMs);
    /// <summary>Keeps a score known to beat the stored one, with the next change sequence (written at the latest with the commit).</summary>
    void PutHigherScore(string board, Guid player, int score, long atMs);
    /// <summary>Takes the database's lock now, when the transaction does not hold it yet (and finds out whether another process wrote since).</summary>
    void Hold();
    /// <summary>True when the achievement was not unlocked before.</summary>
    bool Unlock(Guid player, string achievement, long atMs);

    /// <summary>
    /// Writes the record rows (each with the next change sequence after <see cref="Counter"/>)
    /// and commits durably; returns the new change counter.
    /// </summary>
    long Commit(IReadOnlyList<BestRow> rows);

    /// <summary>
    /// True when the commit is one statement checked against the counter known and may run on
    /// another thread while the next batch is worked out (it then holds no lock and makes its
    /// change only if the counter is still the one the batch found).
    /// </summary>
    bool Overlaps => false;

    /// <summary>The change counter <see cref="Commit"/> leaves with this many record rows (when <see cref="Overlaps"/>).</summary>
    long After(int rows) => throw new NotSupportedException();
}

/// <summary>Another server process wrote after the counter a batch was worked out on; nothing of the batch was written.</summary>
public sealed class StaleBatchException() : Exception("another server process wrote in the meantime");

/// <summary>A player's new best of a day ("yyyy-MM-dd") in a game.</summary>
public readonly record struct BestRow(string Game, string Day, Guid Player, int Best, long Seq = 0);

/// <summary>A record row as the rankings are read at start: whether it is of the day asked for, else of the year.</summary>
public readonly record struct RankingRow(string Game, bool Today, Guid Player, int Score);

/// <summary>A player's score on a board, and when it was reached (Unix ms).</summary>
/// <summary>A token read at start: the first 16 bytes of its hash, its player, its last use (Unix ms).</summary>
public delegate void RecentToken(ReadOnlySpan<byte> hashStart, Guid player, long usedMs);

public readonly record struct ScoreRow(string Board, Guid Player, int Score, long AtMs);

public sealed record PlayerRequest(long Id, long AtMs, string GameName, string Level, string Question);

/// <summary>A row of a board. <see cref="Player"/> says whose row it is; it stays on the server, others see only the name.</summary>
public sealed record BoardEntry(long Rank, string Name, int Score, Guid Player);

public sealed record AchievementEntry(string Id, long UnlockedAtMs);

public sealed record StoreCounts(long Records, long Requests, long Players, long Tokens, long Scores, long Achievements)
{
    public long Total => Records + Requests + Players + Tokens + Scores + Achievements;
}
