using Microsoft.Data.Sqlite;

namespace Zorniks.Server.Storage;

/// <summary>
/// SQLite in one file: write-ahead log, every commit synced to disk before it returns
/// (synchronous=FULL), one writing connection; reads use connections of their own.
/// </summary>
public sealed class SqliteStore : IStore
{
    private readonly string _connectionString;
    private readonly SqliteConnection _writer;

    public SqliteStore(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = Open();
        Exec(_writer, "PRAGMA journal_mode=WAL");
        Exec(_writer, "PRAGMA synchronous=FULL");
    }

    public string Kind => "sqlite";

    public void CreateSchema()
    {
        using var tx = _writer.BeginTransaction();
        foreach (var sql in Schema.Statements(postgres: false)) Exec(_writer, sql, tx);
        tx.Commit();
    }

    public IWriteTx BeginWrite() => new WriteTx(_writer);

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static SqliteCommand Cmd(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private async Task<T> ReadAsync<T>(Func<SqliteConnection, T> read)
    {
        await using var c = new SqliteConnection(_connectionString);
        await c.OpenAsync();
        return read(c);
    }

    public Task<Guid?> PlayerOfTokenAsync(string tokenHash, CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, "SELECT player FROM tokens WHERE token_hash = @h", ("@h", tokenHash));
        return cmd.ExecuteScalar() is string s ? Guid.Parse(s) : (Guid?)null;
    });

    public Task<string?> NameOfAsync(Guid player, CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, "SELECT name FROM players WHERE player = @p", ("@p", Schema.PlayerText(player)));
        return cmd.ExecuteScalar() as string;
    });

    public Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int count, CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, Sql.Top, ("@b", board), ("@n", count));
        using var r = cmd.ExecuteReader();
        var list = new List<BoardEntry>();
        while (r.Read()) list.Add(new BoardEntry(r.GetInt64(0), r.GetString(1), r.GetInt32(2)));
        return (IReadOnlyList<BoardEntry>)list;
    });

    public Task<(int Score, long Rank)?> StandingAsync(string board, Guid player, CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, Sql.Standing, ("@b", board), ("@p", Schema.PlayerText(player)));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt32(0), r.GetInt64(1)) : ((int, long)?)null;
    });

    public Task<IReadOnlyList<AchievementEntry>> AchievementsAsync(Guid player, CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, "SELECT achievement, unlocked_ms FROM achievements WHERE player = @p ORDER BY unlocked_ms, achievement",
            ("@p", Schema.PlayerText(player)));
        using var r = cmd.ExecuteReader();
        var list = new List<AchievementEntry>();
        while (r.Read()) list.Add(new AchievementEntry(r.GetString(0), r.GetInt64(1)));
        return (IReadOnlyList<AchievementEntry>)list;
    });

    public Task<int?> DayBestAsync(string game, DateOnly day, Guid player, CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, "SELECT best FROM record_day WHERE game = @g AND day = @d AND player = @p",
            ("@g", game), ("@d", Schema.DayText(day)), ("@p", Schema.PlayerText(player)));
        return cmd.ExecuteScalar() is long v ? (int)v : (int?)null;
    });

    public Task<IReadOnlyList<PlayerRequest>> RequestsAsync(CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, "SELECT id, at_ms, game_name, level, question FROM requests ORDER BY id");
        using var r = cmd.ExecuteReader();
        var list = new List<PlayerRequest>();
        while (r.Read()) list.Add(new PlayerRequest(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4)));
        return (IReadOnlyList<PlayerRequest>)list;
    });

    public Task<StoreCounts> CountsAsync(CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, Sql.Counts);
        using var r = cmd.ExecuteReader();
        r.Read();
        return new StoreCounts(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6));
    });

    public void Dispose()
    {
        SqliteConnection.ClearPool(_writer);
        _writer.Dispose();
    }

    private sealed class WriteTx : IWriteTx
    {
        private readonly SqliteConnection _c;
        private readonly SqliteTransaction _tx;
        private bool _done;

        public WriteTx(SqliteConnection c)
        {
            _c = c;
            _tx = c.BeginTransaction(deferred: false);   // BEGIN IMMEDIATE: the file's writer lock
            using var cmd = C("SELECT value FROM counters WHERE name = 'changes'");
            Counter = (long)cmd.ExecuteScalar()!;
        }

        public long Counter { get; }

        private SqliteCommand C(string sql, params (string, object?)[] args)
        {
            var cmd = Cmd(_c, sql, args);
            cmd.Transaction = _tx;
            return cmd;
        }

        public IReadOnlyList<BestRow> DayChangesSince(long seq) => Rows("SELECT game, day, player, best FROM record_day WHERE seq > @s", seq);
        public IReadOnlyList<BestRow> YearChangesSince(long seq) => Rows("SELECT game, CAST(year AS TEXT), player, best FROM record_year WHERE seq > @s", seq);

        private List<BestRow> Rows(string sql, long seq)
        {
            using var cmd = C(sql, ("@s", seq));
            using var r = cmd.ExecuteReader();
            var list = new List<BestRow>();
            while (r.Read()) list.Add(new BestRow(r.GetString(0), r.GetString(1), Guid.Parse(r.GetString(2)), r.GetInt32(3)));
            return list;
        }

        public IReadOnlyList<(Guid Player, int Best)> LoadDay(string game, DateOnly day) =>
            Load("SELECT player, best FROM record_day WHERE game = @g AND day = @k", game, Schema.DayText(day));

        public IReadOnlyList<(Guid Player, int Best)> LoadYear(string game, int year) =>
            Load("SELECT player, best FROM record_year WHERE game = @g AND year = @k", game, year);

        private List<(Guid, int)> Load(string sql, string game, object key)
        {
            using var cmd = C(sql, ("@g", game), ("@k", key));
            using var r = cmd.ExecuteReader();
            var list = new List<(Guid, int)>();
            while (r.Read()) list.Add((Guid.Parse(r.GetString(0)), r.GetInt32(1)));
            return list;
        }

        public int? BestEver(string game)
        {
            using var cmd = C("SELECT max(best) FROM record_year WHERE game = @g", ("@g", game));
            return cmd.ExecuteScalar() is long v ? (int)v : null;
        }

        public long AddRequest(PlayerRequest q)
        {
            using var cmd = C("INSERT INTO requests (at_ms, game_name, level, question) VALUES (@t, @g, @l, @q) RETURNING id",
                ("@t", q.AtMs), ("@g", q.GameName), ("@l", q.Level), ("@q", q.Question));
            return (long)cmd.ExecuteScalar()!;
        }

        public void SignIn(Guid player, string name, string tokenHash, long atMs)
        {
            using (var cmd = C(Sql.SignIn, ("@p", Schema.PlayerText(player)), ("@n", name), ("@t", atMs))) cmd.ExecuteNonQuery();
            using (var cmd = C(Sql.Token, ("@h", tokenHash), ("@p", Schema.PlayerText(player)), ("@t", atMs))) cmd.ExecuteNonQuery();
        }

        public int PutScore(string board, Guid player, int score, long atMs)
        {
            using (var cmd = C(Sql.PutScore, ("@b", board), ("@p", Schema.PlayerText(player)), ("@s", score), ("@t", atMs)))
                cmd.ExecuteNonQuery();
            using (var cmd = C(Sql.ScoreOf, ("@b", board), ("@p", Schema.PlayerText(player))))
                return (int)(long)cmd.ExecuteScalar()!;
        }

        public bool Unlock(Guid player, string achievement, long atMs)
        {
            using var cmd = C(Sql.Unlock, ("@p", Schema.PlayerText(player)), ("@a", achievement), ("@t", atMs));
            return cmd.ExecuteNonQuery() == 1;
        }

        public long Commit(IReadOnlyList<BestRow> dayRows, IReadOnlyList<BestRow> yearRows)
        {
            long seq = Counter;
            if (dayRows.Count > 0) seq = Upsert(Sql.PutDay, dayRows, seq, r => r.Period);
            if (yearRows.Count > 0) seq = Upsert(Sql.PutYear, yearRows, seq, r => int.Parse(r.Period, System.Globalization.CultureInfo.InvariantCulture));
            if (seq != Counter)
                using (var cmd = C("UPDATE counters SET value = @v WHERE name = 'changes'", ("@v", seq))) cmd.ExecuteNonQuery();
            _tx.Commit();
            _done = true;
            return seq;
        }

        private long Upsert(string sql, IReadOnlyList<BestRow> rows, long seq, Func<BestRow, object> period)
        {
            using var cmd = C(sql);
            SqliteParameter Param(string name) { var x = cmd.CreateParameter(); x.ParameterName = name; cmd.Parameters.Add(x); return x; }
            var (g, k, p, b, s) = (Param("@g"), Param("@k"), Param("@p"), Param("@b"), Param("@s"));
            cmd.Prepare();
            foreach (var row in rows)
            {
                g.Value = row.Game; k.Value = period(row); p.Value = Schema.PlayerText(row.Player); b.Value = row.Best; s.Value = ++seq;
                cmd.ExecuteNonQuery();
            }
            return seq;
        }

        public void Dispose()
        {
            if (!_done) { try { _tx.Rollback(); } catch (SqliteException) { } }
            _tx.Dispose();
        }
    }
}
