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

    // The writer keeps one connection of its own (opened again after a failure), so a batch
    // costs no trip through the pool and its reset.
    private NpgsqlConnection? _writer;

    public IWriteTx BeginWrite()
    {
        _writer ??= _source.OpenConnection();
        return new WriteTx(_writer, () => { _writer?.Dispose(); _writer = null; });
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

    public Task<Guid?> PlayerOfTokenAsync(string tokenHash, CancellationToken ct) =>
        ReadAsync("SELECT player FROM tokens WHERE token_hash = @h", [("h", tokenHash)],
            r => r.Read() ? Guid.Parse(r.GetString(0)) : (Guid?)null, ct);

    public Task<string?> NameOfAsync(Guid player, CancellationToken ct) =>
        ReadAsync("SELECT name FROM players WHERE player = @p", [("p", Schema.PlayerText(player))],
            r => r.Read() ? r.GetString(0) : null, ct);

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int count, CancellationToken ct) =>
        await ReadAsync(Sql.Top, [("b", board), ("n", count)], r => All(r, x => new BoardEntry(x.GetInt64(0), x.GetString(1), x.GetInt32(2))), ct);

    public Task<(int Score, long Rank)?> StandingAsync(string board, Guid player, CancellationToken ct) =>
        ReadAsync(Sql.Standing, [("b", board), ("p", Schema.PlayerText(player))],
            r => r.Read() ? (r.GetInt32(0), r.GetInt64(1)) : ((int, long)?)null, ct);

    public async Task<IReadOnlyList<AchievementEntry>> AchievementsAsync(Guid player, CancellationToken ct) =>
        await ReadAsync("SELECT achievement, unlocked_ms FROM achievements WHERE player = @p ORDER BY unlocked_ms, achievement",
            [("p", Schema.PlayerText(player))], r => All(r, x => new AchievementEntry(x.GetString(0), x.GetInt64(1))), ct);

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
        _writer?.Dispose();
        _source.Dispose();
    }

    private sealed class WriteTx : IWriteTx
    {
        private readonly NpgsqlConnection _c;
        private readonly Action _broken;
        private bool _done;

        // The transaction is spelled out in SQL rather than held as an NpgsqlTransaction, so that
        // its last rows and its COMMIT travel to the database together: two round trips a batch.
        public WriteTx(NpgsqlConnection c, Action broken)
        {
            _c = c;
            _broken = broken;
            try
            {
                using var batch = new NpgsqlBatch(c);
                batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
                // The row lock is held until the commit: the writers of all processes take turns here.
                batch.BatchCommands.Add(new NpgsqlBatchCommand("UPDATE counters SET value = value WHERE name = 'changes' RETURNING value"));
                Counter = (long)batch.ExecuteScalar()!;
            }
            catch
            {
                Abandon();
                throw;
            }
        }

        public long Counter { get; }

        private NpgsqlCommand C(string sql, params (string, object)[] args) => Cmd(_c, null, sql, args);

        private List<T> Query<T>(string sql, (string, object)[] args, Func<NpgsqlDataReader, T> row)
        {
            using var cmd = C(sql, args);
            using var r = cmd.ExecuteReader();
            return All(r, row);
        }

        public IReadOnlyList<BestRow> ChangesSince(long seq) =>
            Query(Sql.Changes, [("s", seq)], r => new BestRow(r.GetString(0), r.GetString(1), Guid.Parse(r.GetString(2)), r.GetInt32(3)));

        public IReadOnlyList<(Guid Player, int Best)> LoadDay(string game, DateOnly day) => Load(game, Schema.DayText(day), Schema.DayText(day));

        public IReadOnlyList<(Guid Player, int Best)> LoadYear(string game, int year) =>
            Load(game, Schema.DayText(new DateOnly(year, 1, 1)), Schema.DayText(new DateOnly(year, 12, 31)));

        private List<(Guid, int)> Load(string game, string from, string to) =>
            Query(Sql.LoadDays, [("g", game), ("from", from), ("to", to)], r => (Guid.Parse(r.GetString(0)), r.GetInt32(1)));

        public int? BestEver(string game)
        {
            using var cmd = C(Sql.BestEver, ("g", game));
            return cmd.ExecuteScalar() is int v ? v : null;
        }

        public long AddRequest(PlayerRequest q)
        {
            using var cmd = C("INSERT INTO requests (at_ms, game_name, level, question) VALUES (@t, @g, @l, @q) RETURNING id",
                ("t", q.AtMs), ("g", q.GameName), ("l", q.Level), ("q", q.Question));
            return (long)cmd.ExecuteScalar()!;
        }

        public void SignIn(Guid player, string name, string tokenHash, long atMs)
        {
            using (var cmd = C(Sql.SignIn, ("p", Schema.PlayerText(player)), ("n", name), ("t", atMs))) cmd.ExecuteNonQuery();
            using (var cmd = C(Sql.Token, ("h", tokenHash), ("p", Schema.PlayerText(player)), ("t", atMs))) cmd.ExecuteNonQuery();
        }

        public int PutScore(string board, Guid player, int score, long atMs)
        {
            using (var cmd = C(Sql.PutScore, ("b", board), ("p", Schema.PlayerText(player)), ("s", score), ("t", atMs)))
                cmd.ExecuteNonQuery();
            using (var cmd = C(Sql.ScoreOf, ("b", board), ("p", Schema.PlayerText(player))))
                return (int)cmd.ExecuteScalar()!;
        }

        public bool Unlock(Guid player, string achievement, long atMs)
        {
            using var cmd = C(Sql.Unlock, ("p", Schema.PlayerText(player)), ("a", achievement), ("t", atMs));
            return cmd.ExecuteNonQuery() == 1;
        }

        public long Commit(IReadOnlyList<BestRow> rows)
        {
            long seq = Counter;
            using var batch = new NpgsqlBatch(_c);
            if (rows.Count > 0)
            {
                // All rows in one statement: arrays of columns, unnested on the server.
                int n = rows.Count;
                var seqs = new long[n]; var games = new string[n]; var days = new string[n]; var players = new string[n]; var scores = new int[n];
                for (int i = 0; i < n; i++)
                {
                    seqs[i] = ++seq; games[i] = rows[i].Game; days[i] = rows[i].Day; players[i] = Schema.PlayerText(rows[i].Player); scores[i] = rows[i].Best;
                }
                var insert = new NpgsqlBatchCommand("""
                    INSERT INTO records (seq, game, day, player, score)
                    SELECT * FROM unnest(@s, @g, @d, @p, @b)
                    """);
                insert.Parameters.Add(new NpgsqlParameter("s", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = seqs });
                insert.Parameters.Add(new NpgsqlParameter("g", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = games });
                insert.Parameters.Add(new NpgsqlParameter("d", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = days });
                insert.Parameters.Add(new NpgsqlParameter("p", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = players });
                insert.Parameters.Add(new NpgsqlParameter("b", NpgsqlDbType.Array | NpgsqlDbType.Integer) { Value = scores });
                batch.BatchCommands.Add(insert);
            }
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

        private void Abandon()
        {
            try { _broken(); } catch (Exception) { }
        }

        public void Dispose()
        {
            if (_done) return;
            try
            {
                using var cmd = new NpgsqlCommand("ROLLBACK", _c);
                cmd.ExecuteNonQuery();
            }
            catch (Exception) { Abandon(); }
        }
    }
}
