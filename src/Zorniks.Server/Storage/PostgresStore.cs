using Npgsql;
using NpgsqlTypes;

namespace Zorniks.Server.Storage;

/// <summary>
/// PostgreSQL, for a deployment that outgrows one machine: several server processes may share
/// one database. Each write transaction first locks the row of the change counter, so the
/// processes' writers take turns, and each learns the others' record rows by their change
/// sequence. Commits wait for the write-ahead log to reach the disk (the server's default).
/// </summary>
public sealed class PostgresStore : IStore
{
    private const long SchemaLockKey = 0x5A6F726E696B73;   // any fixed number shared by every process
    private readonly NpgsqlDataSource _source;

    public PostgresStore(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (b.MaxPoolSize < 20) b.MaxPoolSize = 20;
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 32;
        _source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    public string Kind => "postgres";

    public void CreateSchema()
    {
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        // Processes starting together would otherwise race to make the same tables.
        Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", SchemaLockKey));
        foreach (var sql in Schema.Statements(postgres: true)) Exec(c, tx, sql);
        tx.Commit();
    }

    private static void Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string, object)[] args)
    {
        using var cmd = Cmd(c, tx, sql, args);
        cmd.ExecuteNonQuery();
    }

    private static NpgsqlCommand Cmd(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    // The writer keeps two connections of its own (each opened again after a failure), so a
    // batch costs no trip through the pool and its reset: one batch's commit may still be under
    // way on one while the next is worked out on the other.
    private readonly NpgsqlConnection?[] _writers = new NpgsqlConnection?[2];
    private readonly int[] _inUse = new int[2];
    // While this process is the only one writing, a batch of records goes as one statement that
    // checks the change counter is still the one the writer knows; the first time it is not,
    // another process writes here too, and from then on every batch takes the lock first.
    private volatile bool _alone = true;

    public IWriteTx BeginWrite(long known, Action? beforeLock = null)
    {
        int i = Interlocked.CompareExchange(ref _inUse[0], 1, 0) == 0 ? 0
            : Interlocked.CompareExchange(ref _inUse[1], 1, 0) == 0 ? 1
            : throw new InvalidOperationException("more than two write transactions at once");
        try
        {
            var c = _writers[i] ??= _source.OpenConnection();
            return new WriteTx(this, c, i, _alone && known >= 0 ? known : null, beforeLock);
        }
        catch
        {
            DropWriter(i);
            Volatile.Write(ref _inUse[i], 0);
            throw;
        }
    }

    private void DropWriter(int i)
    {
        try { _writers[i]?.Dispose(); } catch (Exception) { }
        _writers[i] = null;
    }

    private async Task<T> ReadAsync<T>(string sql, (string, object)[] args, Func<NpgsqlDataReader, T> read, CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var cmd = Cmd(c, null, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return read(r);
    }

    private static List<T> All<T>(NpgsqlDataReader r, Func<NpgsqlDataReader, T> row)
    {
        var list = new List<T>();
        while (r.Read()) list.Add(row(r));
        return list;
    }

    public Task<(Guid Player, long UsedMs)?> TokenAsync(string tokenHash, CancellationToken ct) =>
        ReadAsync(Sql.TokenOf, [("h", tokenHash)],
            r => r.Read() ? (Guid.Parse(r.GetString(0)), r.GetInt64(1)) : ((Guid, long)?)null, ct);

    public Task<IReadOnlyDictionary<string, (Guid Player, long UsedMs)>> TokensAsync(IReadOnlyCollection<string> tokenHashes, CancellationToken ct) =>
        ReadAsync("SELECT token_hash, player, used_ms FROM tokens WHERE token_hash = ANY(@hs)", [("hs", tokenHashes.ToArray())], r =>
        {
            var found = new Dictionary<string, (Guid, long)>();
            while (r.Read()) found[r.GetString(0)] = (Guid.Parse(r.GetString(1)), r.GetInt64(2));
            return (IReadOnlyDictionary<string, (Guid, long)>)found;
        }, ct);

    public Task RecentTokensAsync(long sinceMs, int max, RecentToken each, CancellationToken ct) =>
        ReadAsync(Sql.PostgresRecentTokens, [("t", sinceMs), ("n", max)], r =>
        {
            var hash = new byte[16];
            while (r.Read())
            {
                if (r.IsDBNull(0)) continue;
                r.GetBytes(0, 0, hash, 0, 16);
                each(hash, r.GetGuid(1), r.GetInt64(2));
            }
            return true;
        }, ct);

    public Task<string?> NameOfAsync(Guid player, CancellationToken ct) =>
        ReadAsync("SELECT name FROM players WHERE player = @p", [("p", Schema.PlayerText(player))],
            r => r.Read() ? r.GetString(0) : null, ct);

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int count, CancellationToken ct) =>
        await ReadAsync(Sql.Top, [("b", board), ("n", count)], r => All(r, x => new BoardEntry(x.GetInt64(0), x.GetString(1), x.GetInt32(2), Guid.Parse(x.GetString(3)))), ct);

    public Task<(int Score, long Rank)?> StandingAsync(string board, Guid player, CancellationToken ct) =>
        ReadAsync(Sql.Standing, [("b", board), ("p", Schema.PlayerText(player))],
            r => r.Read() ? (r.GetInt32(0), r.GetInt64(1)) : ((int, long)?)null, ct);

    public async Task<IReadOnlyList<AchievementEntry>> AchievementsAsync(Guid player, CancellationToken ct) =>
        await ReadAsync("SELECT achievement, unlocked_ms FROM achievements WHERE player = @p ORDER BY unlocked_ms, achievement",
            [("p", Schema.PlayerText(player))], r => All(r, x => new AchievementEntry(x.GetString(0), x.GetInt64(1))), ct);

    public (IReadOnlyList<RankingRow> Rows, IReadOnlyDictionary<string, int> Ever) RankingRows(long upTo, string from, string to, string today)
    {
        var ever = Task.Run(() =>
        {
            using var c = _source.OpenConnection();
            using var cmd = Cmd(c, null, Sql.BestEvers, ("upto", upTo));
            using var r = cmd.ExecuteReader();
            var best = new Dictionary<string, int>();
            while (r.Read()) best[r.GetString(0)] = r.GetInt32(1);
            return best;
        });
        var parts = Enumerable.Range(0, Sql.RankingParts).Select(i => (Lo: upTo * i / Sql.RankingParts - (i == 0 ? long.MaxValue / 2 : 0), Hi: upTo * (i + 1) / Sql.RankingParts)).ToList();
        var all = RankingReads.InParts(parts, part =>
        {
            using var c = _source.OpenConnection();
            using var cmd = Cmd(c, null, Sql.PostgresRankingRows, ("upto", upTo), ("from", from), ("to", to), ("today", today), ("lo", part.Lo), ("hi", part.Hi));
            using var r = cmd.ExecuteReader();
            return RankingReads.Rows(r, RankingReads.PostgresPlayer);
        });
        return (all, ever.GetAwaiter().GetResult());
    }

    public long DatabaseNumber()
    {
        using var c = _source.OpenConnection();
        using var cmd = Cmd(c, null, Sql.DatabaseNumber);
        return (long)cmd.ExecuteScalar()!;
    }

    public Task<long> CounterAsync(CancellationToken ct) =>
        ReadAsync(Sql.ChangeCounter, [], r => { r.Read(); return r.GetInt64(0); }, ct);

    public async Task<(long Counter, IReadOnlyList<ScoreRow> Scores)> BoardAsync(string board, CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        // One snapshot: the counter and the rows are of the same moment.
        await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);
        long counter;
        await using (var cmd = Cmd(c, tx, Sql.ChangeCounter)) counter = (long)(await cmd.ExecuteScalarAsync(ct))!;
        var rows = new List<ScoreRow>();
        await using (var cmd = Cmd(c, tx, Sql.PostgresBoardScores, ("b", board)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) rows.Add(new ScoreRow(board, r.GetGuid(0), r.GetInt32(1), r.GetInt64(2)));
        await tx.CommitAsync(ct);
        return (counter, rows);
    }

    public async Task<IReadOnlyDictionary<Guid, string>> NamesAsync(IReadOnlyCollection<Guid> players, CancellationToken ct) =>
        await ReadAsync("SELECT player, name FROM players WHERE player = ANY(@ps)", [("ps", players.Select(Schema.PlayerText).ToArray())], r =>
        {
            var names = new Dictionary<Guid, string>();
            while (r.Read()) names[Guid.Parse(r.GetString(0))] = r.GetString(1);
            return (IReadOnlyDictionary<Guid, string>)names;
        }, ct);

    public async Task<IReadOnlyDictionary<Guid, int>> DayBestsAsync(string game, DateOnly day, CancellationToken ct) =>
        await ReadAsync(Sql.LoadDays, [("g", game), ("from", Schema.DayText(day)), ("to", Schema.DayText(day))], r =>
        {
            var bests = new Dictionary<Guid, int>();
            while (r.Read()) bests[Guid.Parse(r.GetString(0))] = r.GetInt32(1);
            return (IReadOnlyDictionary<Guid, int>)bests;
        }, ct);

    public async Task<IReadOnlyList<PlayerRequest>> RequestsAsync(CancellationToken ct) =>
        await ReadAsync("SELECT id, at_ms, game_name, level, question FROM requests ORDER BY id", [],
            r => All(r, x => new PlayerRequest(x.GetInt64(0), x.GetInt64(1), x.GetString(2), x.GetString(3), x.GetString(4))), ct);

    public Task<StoreCounts> CountsAsync(CancellationToken ct) =>
        ReadAsync(Sql.Counts, [], r =>
        {
            r.Read();
            return new StoreCounts(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5));
        }, ct);

    public void Dispose()
    {
        foreach (var c in _writers) c?.Dispose();
        _source.Dispose();
    }

    private sealed class WriteTx : IWriteTx
    {
        private readonly PostgresStore _store;
        private readonly NpgsqlConnection _c;
        private bool _open;     // a transaction holding the counter's lock is open
        private bool _done;

        // The row lock on the change counter is held until the commit: the writers of all
        // processes take turns here.
        private const string Lock = "UPDATE counters SET value = value WHERE name = 'changes' RETURNING value";

        // known: the counter the writer's rankings reflect, when the batch may go without the
        // lock. Nothing is sent until the batch needs the database: a batch of records alone
        // is then one statement, one round trip (see Commit).
        public WriteTx(PostgresStore store, NpgsqlConnection c, int slot, long? known, Action? beforeLock)
        {
            _store = store;
            _c = c;
            _slot = slot;
            _beforeLock = beforeLock;
            if (known is long k) { Counter = _next = k; return; }
            try
            {
                Counter = _next = Open();
            }
            catch
            {
                Release();
                throw;
            }
        }

        private readonly int _slot;
        private readonly Action? _beforeLock;

        public bool Overlaps => !_open;

        public long After(int rows) => _next + rows;

        private long _next;     // the last change sequence given out in this transaction

        // The transaction is spelled out in SQL rather than held as an NpgsqlTransaction, so that
        // its last rows and its COMMIT travel to the database together.
        private long Open()
        {
            _beforeLock?.Invoke();
            try
            {
                using var batch = new NpgsqlBatch(_c);
                batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
                batch.BatchCommands.Add(new NpgsqlBatchCommand(Lock));
                long counter = (long)batch.ExecuteScalar()!;
                _open = true;
                return counter;
            }
            catch
            {
                Abandon();
                throw;
            }
        }

        // An operation of a batch that went without the lock needs the database after all (a
        // ranking to read, a request to store): the lock is taken now. Another process that
        // wrote in the meantime makes the rankings the batch was worked out on stale.
        private void Need()
        {
            if (_open) return;
            if (Open() != Counter) throw Stale();
        }

        // Another process has written since the counter known: this one takes the lock from now on.
        private StaleBatchException Stale()
        {
            _store._alone = false;
            return new StaleBatchException();
        }

        public long Counter { get; }

        private NpgsqlCommand C(string sql, params (string, object)[] args) => Cmd(_c, null, sql, args);

        private List<T> Query<T>(string sql, (string, object)[] args, Func<NpgsqlDataReader, T> row)
        {
            Need();
            using var cmd = C(sql, args);
            using var r = cmd.ExecuteReader();
            return All(r, row);
        }

        public IReadOnlyList<BestRow> ChangesSince(long seq) =>
            Query(Sql.Changes, [("s", seq)], r => new BestRow(r.GetString(0), r.GetString(1), Guid.Parse(r.GetString(2)), r.GetInt32(3), r.GetInt64(4)));

        public IReadOnlyList<ScoreRow> ScoreChangesSince(long seq) =>
            Query(Sql.ScoreChanges, [("s", seq)], r => new ScoreRow(r.GetString(0), Guid.Parse(r.GetString(1)), r.GetInt32(2), r.GetInt64(3)));

        public IReadOnlyList<(Guid Player, int Best)> LoadDay(string game, DateOnly day, long upTo) => Load(game, Schema.DayText(day), Schema.DayText(day), upTo);

        public IReadOnlyList<(Guid Player, int Best)> LoadYear(string game, int year, long upTo) =>
            Load(game, Schema.DayText(new DateOnly(year, 1, 1)), Schema.DayText(new DateOnly(year, 12, 31)), upTo);

        private List<(Guid, int)> Load(string game, string from, string to, long upTo) =>
            Query(Sql.LoadDaysUpTo, [("g", game), ("from", from), ("to", to), ("upto", upTo)], r => (Guid.Parse(r.GetString(0)), r.GetInt32(1)));

        public int? BestEver(string game, long upTo)
        {
            Need();
            using var cmd = C(Sql.BestEver, ("g", game), ("upto", upTo));
            return cmd.ExecuteScalar() is int v ? v : null;
        }

        public long AddRequest(PlayerRequest q)
        {
            Need();
            using var cmd = C("INSERT INTO requests (at_ms, game_name, level, question) VALUES (@t, @g, @l, @q) RETURNING id",
                ("t", q.AtMs), ("g", q.GameName), ("l", q.Level), ("q", q.Question));
            return (long)cmd.ExecuteScalar()!;
        }

        public void SignIn(Guid player, string name, string tokenHash, long atMs)
        {
            Need();
            using (var cmd = C(Sql.SignIn, ("p", Schema.PlayerText(player)), ("n", name), ("t", atMs))) cmd.ExecuteNonQuery();
            using (var cmd = C(Sql.Token, ("h", tokenHash), ("p", Schema.PlayerText(player)), ("t", atMs))) cmd.ExecuteNonQuery();
            _next++;   // a name may have changed: other processes learn of it by the counter
        }

        public void TouchToken(string tokenHash, long atMs)
        {
            Need();
            using var cmd = C(Sql.TouchToken, ("h", tokenHash), ("t", atMs));
            cmd.ExecuteNonQuery();
        }

        public void RemoveTokensUnusedSince(long beforeMs)
        {
            Need();
            using var cmd = C(Sql.RemoveTokens, ("t", beforeMs));
            cmd.ExecuteNonQuery();
        }

        public int PutScore(string board, Guid player, int score, long atMs)
        {
            Need();
            using (var cmd = C(Sql.PutScore, ("b", board), ("p", Schema.PlayerText(player)), ("s", score), ("t", atMs), ("q", _next + 1)))
                if (cmd.ExecuteNonQuery() > 0) _next++;
            using (var cmd = C(Sql.ScoreOf, ("b", board), ("p", Schema.PlayerText(player))))
                return (int)cmd.ExecuteScalar()!;
        }

        // Scores known to beat the stored ones, by board and player (the last of each), with their sequence.
        private readonly Dictionary<(string Board, Guid Player), (int Score, long AtMs, long Seq)> _scores = new();

        // Without the lock these go with the commit's one statement, which checks that nobody
        // wrote since the counter known (so the boards held, which reflect it, are the database's).
        public void PutHigherScore(string board, Guid player, int score, long atMs) =>
            _scores[(board, player)] = (score, atMs, ++_next);

        public void Hold() { }

        public bool Unlock(Guid player, string achievement, long atMs)
        {
            Need();
            using var cmd = C(Sql.Unlock, ("p", Schema.PlayerText(player)), ("a", achievement), ("t", atMs));
            return cmd.ExecuteNonQuery() == 1;
        }

        public long Commit(IReadOnlyList<BestRow> rows)
        {
            long seq = _next;
            using var batch = new NpgsqlBatch(_c);
            NpgsqlBatchCommand? insert = null;
            if (rows.Count > 0)
            {
                // All rows in one statement: columns as arrays, unnested on the server; the
                // players go as binary identifiers and become the table's text there, and the
                // sequence numbers follow the counter. The rows of a batch share its day.
                int n = rows.Count;
                var games = new string[n]; var days = new string[n]; var players = new Guid[n]; var scores = new int[n];
                for (int i = 0; i < n; i++)
                {
                    games[i] = rows[i].Game; days[i] = rows[i].Day; players[i] = rows[i].Player; scores[i] = rows[i].Best;
                }
                insert = new NpgsqlBatchCommand($"INSERT INTO records (seq, game, day, player, score) {Rows}");
                insert.Parameters.Add(new NpgsqlParameter("s", NpgsqlDbType.Bigint) { Value = seq });
                insert.Parameters.Add(new NpgsqlParameter("g", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = games });
                insert.Parameters.Add(new NpgsqlParameter("d", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = days });
                insert.Parameters.Add(new NpgsqlParameter("p", NpgsqlDbType.Array | NpgsqlDbType.Uuid) { Value = players });
                insert.Parameters.Add(new NpgsqlParameter("b", NpgsqlDbType.Array | NpgsqlDbType.Integer) { Value = scores });
                seq += n;
            }
            if (!_open)
            {
                // Without the lock: the counter moves on and the rows and scores go in, in one
                // statement that is its own transaction (one round trip), only if the counter is
                // still the one known.
                _done = true;
                if (insert is null && _scores.Count == 0) return seq;
                var one = new NpgsqlBatchCommand(Unlocked(insert != null, _scores.Count > 0));
                if (insert != null)
                {
                    var given = insert.Parameters.ToArray();
                    insert.Parameters.Clear();
                    one.Parameters.AddRange(given);
                }
                if (_scores.Count > 0) AddScores(one.Parameters);
                one.Parameters.AddWithValue("k", Counter);
                one.Parameters.AddWithValue("v", seq);
                batch.BatchCommands.Add(one);
                long moved;
                try
                {
                    moved = (long)batch.ExecuteScalar()!;
                }
                catch
                {
                    Abandon();
                    throw;
                }
                if (moved == 0) throw Stale();
                return seq;
            }
            if (insert != null) batch.BatchCommands.Add(insert);
            if (_scores.Count > 0) batch.BatchCommands.Add(Scores());
            // Always a statement before the COMMIT: in a transaction that failed earlier it fails
            // with an error, where COMMIT alone would quietly roll back.
            var set = new NpgsqlBatchCommand("UPDATE counters SET value = @v WHERE name = 'changes'");
            set.Parameters.AddWithValue("v", seq);
            batch.BatchCommands.Add(set);
            batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
            // A statement that fails makes the database skip the rest, COMMIT included; the
            // transaction is then rolled back by Dispose and nothing of it is kept.
            batch.ExecuteNonQuery();
            _done = true;
            return seq;
        }

        // The scores of the batch in one statement, as arrays unnested on the server.
        private NpgsqlBatchCommand Scores()
        {
            var cmd = new NpgsqlBatchCommand($"INSERT INTO scores (board, player, score, at_ms, seq) {ScoreRows} {ScoreConflict}");
            AddScores(cmd.Parameters);
            return cmd;
        }

        private void AddScores(NpgsqlParameterCollection parameters)
        {
            int n = _scores.Count, i = 0;
            var boards = new string[n]; var players = new Guid[n]; var scores = new int[n]; var at = new long[n]; var seqs = new long[n];
            foreach (var ((board, player), (score, atMs, seq)) in _scores)
            {
                boards[i] = board; players[i] = player; scores[i] = score; at[i] = atMs; seqs[i] = seq;
                i++;
            }
            parameters.Add(new NpgsqlParameter("sb", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = boards });
            parameters.Add(new NpgsqlParameter("sp", NpgsqlDbType.Array | NpgsqlDbType.Uuid) { Value = players });
            parameters.Add(new NpgsqlParameter("ss", NpgsqlDbType.Array | NpgsqlDbType.Integer) { Value = scores });
            parameters.Add(new NpgsqlParameter("st", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = at });
            parameters.Add(new NpgsqlParameter("sq", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = seqs });
        }

        private const string Rows = "SELECT @s + t.n, t.g, t.d, t.p::text, t.b FROM unnest(@g, @d, @p, @b) WITH ORDINALITY AS t(g, d, p, b, n)";
        private const string ScoreRows = "SELECT t.b, t.p::text, t.s, t.t, t.q FROM unnest(@sb, @sp, @ss, @st, @sq) AS t(b, p, s, t, q)";
        private const string ScoreConflict = """
            ON CONFLICT (board, player) DO UPDATE SET score = excluded.score, at_ms = excluded.at_ms, seq = excluded.seq
            WHERE excluded.score > scores.score
            """;

        // The counter is updated only from the value known (waiting for another process's lock
        // if there is one, and then finding it moved); the rows and scores are written only if
        // it was. The answer is the number of counters moved: 1, or 0 when the batch is stale.
        private static readonly string[] UnlockedSql = [Make(false, false), Make(true, false), Make(false, true), Make(true, true)];

        private static string Unlocked(bool rows, bool scores) => UnlockedSql[(rows ? 1 : 0) + (scores ? 2 : 0)];

        private static string Make(bool rows, bool scores) =>
            "WITH c AS (UPDATE counters SET value = @v WHERE name = 'changes' AND value = @k RETURNING 1)"
            + (rows ? $", r AS (INSERT INTO records (seq, game, day, player, score) {Rows} WHERE EXISTS (SELECT 1 FROM c))" : "")
            + (scores ? $", w AS (INSERT INTO scores (board, player, score, at_ms, seq) {ScoreRows} WHERE EXISTS (SELECT 1 FROM c) {ScoreConflict})" : "")
            + " SELECT count(*) FROM c";

        private void Abandon() => _store.DropWriter(_slot);

        private int _released;

        private void Release()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) Volatile.Write(ref _store._inUse[_slot], 0);
        }

        public void Dispose()
        {
            try
            {
                if (_done || !_open) return;
                using var cmd = new NpgsqlCommand("ROLLBACK", _c);
                cmd.ExecuteNonQuery();
            }
            catch (Exception) { Abandon(); }
            finally { Release(); }
        }
    }
}
