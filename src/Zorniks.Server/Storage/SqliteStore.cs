/*
 * Stores players, tokens, scores, day bests, requests and achievements in one SQLite database and
 * hands out the change numbers that order the writes. The constructor sets up the log and starts
 * the checkpoint thread; CreateSchema must then have run on a new file before the other calls find
 * their tables. Writes go through BeginWrite: the WriteTx works on the one writing connection,
 * draws its numbers from the "changes" counter and makes everything visible at once in Commit.
 * Reads take a pooled connection, through ReadAsync or Open, and see only committed data. Dispose
 * stops the thread before it lets go of the connections.
 */
using Microsoft.Data.Sqlite;

namespace Zorniks.Server.Storage;

/// <summary>
/// SQLite in one file: write-ahead log, every commit synced to disk before it returns
/// (synchronous=FULL), one writing connection; reads use connections of their own.
/// </summary>
public sealed class SqliteStore : IStore
{
    private readonly string _connectionString;
    /// <summary>
    /// Carries CreateSchema and each WriteTx. A connection has room for one transaction at a time,
    /// so a WriteTx must be finished before the next one begins.
    /// </summary>
    private readonly SqliteConnection _writer;

    public SqliteStore(string file)
    {
        // The full path is taken first because a bare name such as "a.db" has an empty directory
        // part, which CreateDirectory refuses.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        // The timeout is in seconds: how long a command keeps trying while another connection
        // holds a lock, before it throws. The one string also means one pool, shared by the
        // writer, the readers and the checkpoint thread.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = Open();
        // The log mode is kept in the database file, so connections opened later find it; the two
        // settings after it belong to this connection alone.
        Exec(_writer, "PRAGMA journal_mode=WAL");
        Exec(_writer, "PRAGMA synchronous=FULL");
        // The write-ahead log is copied back into the database by a thread of its own, so that
        // a batch never waits for it.
        Exec(_writer, "PRAGMA wal_autocheckpoint=0");
        // Started last, when the file is already in log mode. The thread uses _closing, which
        // exists by now because field initialisers run before the constructor's body.
        _checkpointer = new Thread(Checkpoint) { Name = "sqlite checkpoint", IsBackground = true };
        _checkpointer.Start();
    }

    private readonly Thread _checkpointer;
    private readonly ManualResetEventSlim _closing = new();

    private void Checkpoint()
    {
        using var c = Open();
        // The writer's setting does not reach this connection. It decides whether the log and the
        // database file are synced around the copying, so it is set here as well.
        Exec(c, "PRAGMA synchronous=FULL");
        // Wait gives false when the half second has passed, which starts a round, and true as soon
        // as Dispose sets the event, so closing does not sit out the pause.
        while (!_closing.Wait(TimeSpan.FromMilliseconds(500)))
        {
            // PASSIVE copies what it can without waiting for readers or the writer; log pages that
            // an open read still needs stay for a later round.
            try { Exec(c, "PRAGMA wal_checkpoint(PASSIVE)"); }
            catch (SqliteException) { }   // busy now: the next round will do it
        }
    }

    public string Kind => "sqlite";

    public void CreateSchema()
    {
        // One transaction around the column checks and the statements: a failure part way leaves
        // the file as it was.
        using var tx = _writer.BeginTransaction();
        using (var old = _writer.CreateCommand())
        {
            old.CommandText = Schema.SqliteTokensWithoutLastUse;
            old.Transaction = tx;
            // CREATE TABLE IF NOT EXISTS leaves an old table as it is, and the statements below
            // already update and index used_ms, so the column has to be there first. On a new file
            // the count is 0, as there is no table yet, and nothing is altered.
            if ((long)old.ExecuteScalar()! > 0) Exec(_writer, Schema.SqliteAddTokenLastUse, tx);
            old.CommandText = Schema.SqliteScoresWithoutSeq;
            if ((long)old.ExecuteScalar()! > 0) Exec(_writer, Schema.SqliteAddScoreSeq, tx);
        }
        foreach (var sql in Schema.Statements(postgres: false)) Exec(_writer, sql, tx);
        tx.Commit();
    }

    /// <summary>
    /// The transaction begins inside the constructor, so this call itself waits for the writer
    /// lock, and throws if the timeout passes first.
    /// </summary>
    public IWriteTx BeginWrite(long known, Action? beforeLock = null) => new WriteTx(_writer, _json);

    // Only the writer's transactions use it, one at a time.
    private readonly System.Buffers.ArrayBufferWriter<byte> _json = new(64 * 1024);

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

    /// <summary>
    /// A null argument becomes DBNull, since a parameter whose value is a plain null counts as not
    /// set and the command would throw.
    /// </summary>
    private static SqliteCommand Cmd(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// The connection goes back to the pool as soon as read returns. A read must therefore hand
    /// back finished lists or dictionaries, never an open reader or a lazy sequence.
    /// </summary>
    private async Task<T> ReadAsync<T>(Func<SqliteConnection, T> read)
    {
        await using var c = new SqliteConnection(_connectionString);
        await c.OpenAsync();
        return read(c);
    }

    /// <summary>
    /// Calls each for every usable token, the latest used first, while the reader is still open.
    /// The limit counts rows before the unusable ones are skipped, so fewer than max may arrive.
    /// </summary>
    public Task RecentTokensAsync(long sinceMs, int max, RecentToken each, CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, Sql.SqliteRecentTokens, ("@t", sinceMs), ("@n", max));
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            // The query gives NULL when the first 32 characters are not hexadecimal, and fewer
            // than 16 bytes for a shorter hash. Such a token is passed over, whereas a player that
            // is not a GUID throws.
            if (r.IsDBNull(0) || r.GetFieldValue<byte[]>(0) is not { Length: 16 } hash) continue;
            each(hash, RankingReads.SqlitePlayer(r, 1), r.GetInt64(2));
        }
        // Only there because ReadAsync needs a result; callers see a plain Task.
        return true;
    });

    public Task<(Guid Player, long UsedMs)?> TokenAsync(string tokenHash, CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, Sql.TokenOf, ("@h", tokenHash));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (Guid.Parse(r.GetString(0)), r.GetInt64(1)) : ((Guid, long)?)null;
    });

    /// <summary>
    /// The hashes travel as one JSON array in one parameter, so the statement is the same for any
    /// number of them. A hash without a row is missing from the result, and an empty collection
    /// gives an empty dictionary.
    /// </summary>
    public Task<IReadOnlyDictionary<string, (Guid Player, long UsedMs)>> TokensAsync(IReadOnlyCollection<string> tokenHashes, CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, "SELECT token_hash, player, used_ms FROM tokens WHERE token_hash IN (SELECT value FROM json_each(@hs))",
            ("@hs", System.Text.Json.JsonSerializer.Serialize(tokenHashes)));
        using var r = cmd.ExecuteReader();
        var found = new Dictionary<string, (Guid, long)>();
        while (r.Read()) found[r.GetString(0)] = (Guid.Parse(r.GetString(1)), r.GetInt64(2));
        return (IReadOnlyDictionary<string, (Guid, long)>)found;
    });

    public Task<string?> NameOfAsync(Guid player, CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, "SELECT name FROM players WHERE player = @p", ("@p", Schema.PlayerText(player)));
        // Without a row ExecuteScalar gives null, so an unknown player comes back as null.
        return cmd.ExecuteScalar() as string;
    });

    public Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int count, CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, Sql.Top, ("@b", board), ("@n", count));
        using var r = cmd.ExecuteReader();
        var list = new List<BoardEntry>();
        while (r.Read()) list.Add(new BoardEntry(r.GetInt64(0), r.GetString(1), r.GetInt32(2), Guid.Parse(r.GetString(3))));
        return (IReadOnlyList<BoardEntry>)list;
    });

    /// <summary>
    /// Null when the player has no score on the board. With scores 90, 90 and 70 the ranks are 1, 1
    /// and 3.
    /// </summary>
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

    /// <summary>
    /// The best-evers and the parts are read on separate connections, each seeing the database at
    /// its own moment. The bound upTo makes them agree: rows committed meanwhile have higher change
    /// numbers and are left out.
    /// </summary>
    public (IReadOnlyList<RankingRow> Rows, IReadOnlyDictionary<string, int> Ever) RankingRows(long upTo, string from, string to, string today)
    {
        var ever = Task.Run(() =>
        {
            using var c = Open();
            using var cmd = Cmd(c, Sql.BestEvers, ("@upto", upTo));
            using var r = cmd.ExecuteReader();
            var best = new Dictionary<string, int>();
            while (r.Read()) best[r.GetString(0)] = r.GetInt32(1);
            return best;
        });
        // The span of row numbers as (first, last]: first is one below the smallest rowid, because
        // the parts leave out their lower end. An empty table gives -1 and 0, and the parts then
        // find nothing.
        long first, last;
        using (var c = Open())
        using (var cmd = Cmd(c, "SELECT coalesce(min(rowid), 0), coalesce(max(rowid), 0) FROM records"))
        using (var r = cmd.ExecuteReader())
        {
            r.Read();
            (first, last) = (r.GetInt64(0) - 1, r.GetInt64(1));
        }
        // Each part ends where the next begins, so no row is missed or read twice, whatever the
        // rounding. For rowids 1 to 10 the span is 0 to 10 and the parts are (0, 2], (2, 5], (5,
        // 7] and (7, 10].
        var parts = Enumerable.Range(0, Sql.RankingParts).Select(i => (Lo: first + (last - first) * i / Sql.RankingParts, Hi: first + (last - first) * (i + 1) / Sql.RankingParts)).ToList();
        var all = RankingReads.InParts(parts, part =>
        {
            using var c = Open();
            using var cmd = Cmd(c, Sql.SqliteRankingRows, ("@upto", upTo), ("@from", from), ("@to", to), ("@today", today), ("@lo", part.Lo), ("@hi", part.Hi));
            using var r = cmd.ExecuteReader();
            return RankingReads.Rows(r, RankingReads.SqlitePlayer);
        });
        // Waits for the best-evers if they are still being read; GetResult rethrows a failure
        // there as it was, not wrapped in an AggregateException.
        return (all, ever.GetAwaiter().GetResult());
    }

    public long DatabaseNumber()
    {
        using var c = Open();
        using var cmd = Cmd(c, Sql.DatabaseNumber);
        return (long)cmd.ExecuteScalar()!;
    }

    public Task<long> CounterAsync(CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, Sql.ChangeCounter);
        return (long)cmd.ExecuteScalar()!;
    });

    public Task<(long Counter, IReadOnlyList<ScoreRow> Scores)> BoardAsync(string board, CancellationToken ct) => ReadAsync(c =>
    {
        // One read transaction: the counter and the rows are of the same moment.
        using var tx = c.BeginTransaction(deferred: true);
        // The first read fixes what the transaction sees. Were the two reads separate, a commit
        // between them could add a score numbered above the returned counter. Being deferred, it
        // takes no writer lock.
        using var counter = Cmd(c, Sql.ChangeCounter);
        counter.Transaction = tx;
        long at = (long)counter.ExecuteScalar()!;
        using var cmd = Cmd(c, Sql.SqliteBoardScores, ("@b", board));
        cmd.Transaction = tx;
        using var r = cmd.ExecuteReader();
        var rows = new List<ScoreRow>();
        while (r.Read()) rows.Add(new ScoreRow(board, RankingReads.SqlitePlayer(r, 0), r.GetInt32(1), r.GetInt64(2)));
        return (at, (IReadOnlyList<ScoreRow>)rows);
    });

    public Task<IReadOnlyDictionary<Guid, string>> NamesAsync(IReadOnlyCollection<Guid> players, CancellationToken ct) => ReadAsync(c =>
    {
        using var cmd = Cmd(c, "SELECT player, name FROM players WHERE player IN (SELECT value FROM json_each(@ps))",
            ("@ps", "[" + string.Join(",", players.Select(p => "\"" + Schema.PlayerText(p) + "\"")) + "]"));   // GUIDs: nothing to escape
        using var r = cmd.ExecuteReader();
        var names = new Dictionary<Guid, string>();
        while (r.Read()) names[Guid.Parse(r.GetString(0))] = r.GetString(1);
        return (IReadOnlyDictionary<Guid, string>)names;
    });

    public Task<IReadOnlyDictionary<Guid, int>> DayBestsAsync(string game, DateOnly day, CancellationToken ct) => ReadAsync(c =>
    {
        string d = Schema.DayText(day);
        // The same day as both ends makes the range a single day. There is no bound on the change
        // number here: it is the state as last committed.
        using var cmd = Cmd(c, Sql.LoadDays, ("@g", game), ("@from", d), ("@to", d));
        using var r = cmd.ExecuteReader();
        var bests = new Dictionary<Guid, int>();
        while (r.Read()) bests[Guid.Parse(r.GetString(0))] = r.GetInt32(1);
        return (IReadOnlyDictionary<Guid, int>)bests;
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
        return new StoreCounts(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5));
    });

    public void Dispose()
    {
        // The order matters: the thread must have given its connection back before the pool is
        // cleared, and clearing the pool also makes the writer really close when disposed, which
        // releases the file.
        _closing.Set();
        _checkpointer.Join();
        SqliteConnection.ClearPool(_writer);
        _writer.Dispose();
    }

    private sealed class WriteTx : IWriteTx
    {
        private readonly SqliteConnection _c;
        private readonly SqliteTransaction _tx;
        private readonly System.Buffers.ArrayBufferWriter<byte> _json;
        private SqliteCommand? _putRows;
        /// <summary>
        /// Set only after the commit has succeeded, so Dispose rolls back when Commit was not
        /// called or threw.
        /// </summary>
        private bool _done;
        private const int JsonRowsPerStatement = 256;

        public WriteTx(SqliteConnection c, System.Buffers.ArrayBufferWriter<byte> json)
        {
            _c = c;
            _json = json;
            _tx = c.BeginTransaction(deferred: false);   // BEGIN IMMEDIATE: the file's writer lock
            // Read under the writer lock, so no other process can give out the same numbers until
            // this transaction ends. C needs _tx, which is why the transaction is begun first.
            using var cmd = C("SELECT value FROM counters WHERE name = 'changes'");
            Counter = _next = (long)cmd.ExecuteScalar()!;
        }

        public long Counter { get; }
        /// <summary>
        /// Starts at Counter and moves on with each sign-in and each kept score; Commit numbers its
        /// rows from there. From a counter of 100, a sign-in takes 101, a kept score 102 and two
        /// rows 103 and 104, and 104 becomes the new counter.
        /// </summary>
        private long _next;     // the last change sequence given out in this transaction

        private SqliteCommand C(string sql, params (string, object?)[] args)
        {
            var cmd = Cmd(_c, sql, args);
            cmd.Transaction = _tx;
            return cmd;
        }

        /// <summary>
        /// The rows after seq, not including it. Best rows are written only by Commit, so these
        /// come from earlier transactions.
        /// </summary>
        public IReadOnlyList<BestRow> ChangesSince(long seq)
        {
            using var cmd = C(Sql.Changes, ("@s", seq));
            using var r = cmd.ExecuteReader();
            var list = new List<BestRow>();
            while (r.Read()) list.Add(new BestRow(r.GetString(0), r.GetString(1), Guid.Parse(r.GetString(2)), r.GetInt32(3), r.GetInt64(4)));
            return list;
        }

        /// <summary>
        /// Unlike best rows, scores put earlier in this same transaction are included, because they
        /// are written at once.
        /// </summary>
        public IReadOnlyList<ScoreRow> ScoreChangesSince(long seq)
        {
            using var cmd = C(Sql.ScoreChanges, ("@s", seq));
            using var r = cmd.ExecuteReader();
            var list = new List<ScoreRow>();
            while (r.Read()) list.Add(new ScoreRow(r.GetString(0), Guid.Parse(r.GetString(1)), r.GetInt32(2), r.GetInt64(3)));
            return list;
        }

        public IReadOnlyList<(Guid Player, int Best)> LoadDay(string game, DateOnly day, long upTo) =>
            Load(game, Schema.DayText(day), Schema.DayText(day), upTo);

        /// <summary>
        /// Days are compared as texts, which works because "yyyy-MM-dd" sorts in the order of the
        /// dates.
        /// </summary>
        public IReadOnlyList<(Guid Player, int Best)> LoadYear(string game, int year, long upTo) =>
            Load(game, Schema.DayText(new DateOnly(year, 1, 1)), Schema.DayText(new DateOnly(year, 12, 31)), upTo);

        private List<(Guid, int)> Load(string game, string from, string to, long upTo)
        {
            using var cmd = C(Sql.LoadDaysUpTo, ("@g", game), ("@from", from), ("@to", to), ("@upto", upTo));
            using var r = cmd.ExecuteReader();
            var list = new List<(Guid, int)>();
            while (r.Read()) list.Add((Guid.Parse(r.GetString(0)), r.GetInt32(1)));
            return list;
        }

        public int? BestEver(string game, long upTo)
        {
            using var cmd = C(Sql.BestEver, ("@g", game), ("@upto", upTo));
            // max over no rows still gives one row holding NULL, which is not a long, so a game
            // without records gives null.
            return cmd.ExecuteScalar() is long v ? (int)v : null;
        }

        public long AddRequest(PlayerRequest q)
        {
            using var cmd = C("INSERT INTO requests (at_ms, game_name, level, question) VALUES (@t, @g, @l, @q) RETURNING id",
                ("@t", q.AtMs), ("@g", q.GameName), ("@l", q.Level), ("@q", q.Question));
            return (long)cmd.ExecuteScalar()!;
        }

        /// <summary>
        /// The player is added or renamed, but the token is a plain insert: a hash already in the
        /// table throws.
        /// </summary>
        public void SignIn(Guid player, string name, string tokenHash, long atMs)
        {
            using (var cmd = C(Sql.SignIn, ("@p", Schema.PlayerText(player)), ("@n", name), ("@t", atMs))) cmd.ExecuteNonQuery();
            using (var cmd = C(Sql.Token, ("@h", tokenHash), ("@p", Schema.PlayerText(player)), ("@t", atMs))) cmd.ExecuteNonQuery();
            _next++;   // a name may have changed: other processes learn of it by the counter
        }

        /// <summary>
        /// The time only moves forward: a touch older than the stored one changes nothing. It takes
        /// no change number either, so the counter stays as it is.
        /// </summary>
        public void TouchToken(string tokenHash, long atMs)
        {
            using var cmd = C(Sql.TouchToken, ("@h", tokenHash), ("@t", atMs));
            cmd.ExecuteNonQuery();
        }

        public void RemoveTokensUnusedSince(long beforeMs)
        {
            using var cmd = C(Sql.RemoveTokens, ("@t", beforeMs));
            cmd.ExecuteNonQuery();
        }

        /// <summary>
        /// Returns the score that stands afterwards, not necessarily the one given. With 50 stored,
        /// putting 40 changes no row, leaves _next alone and returns 50; putting 60 takes the next
        /// number and returns 60.
        /// </summary>
        public int PutScore(string board, Guid player, int score, long atMs)
        {
            using (var cmd = C(Sql.PutScore, ("@b", board), ("@p", Schema.PlayerText(player)), ("@s", score), ("@t", atMs), ("@q", _next + 1)))
                if (cmd.ExecuteNonQuery() > 0) _next++;
            // The value arrives as a boxed long, which has to be unboxed as such before it can
            // become an int.
            using (var cmd = C(Sql.ScoreOf, ("@b", board), ("@p", Schema.PlayerText(player))))
                return (int)(long)cmd.ExecuteScalar()!;
        }

        /// <summary>
        /// PutScore without reading back what stands, for callers that do not need it.
        /// </summary>
        public void PutHigherScore(string board, Guid player, int score, long atMs)
        {
            using var cmd = C(Sql.PutScore, ("@b", board), ("@p", Schema.PlayerText(player)), ("@s", score), ("@t", atMs), ("@q", _next + 1));
            if (cmd.ExecuteNonQuery() > 0) _next++;
        }

        public void Hold() { }   // the transaction holds the database from its start

        public bool Unlock(Guid player, string achievement, long atMs)
        {
            using var cmd = C(Sql.Unlock, ("@p", Schema.PlayerText(player)), ("@a", achievement), ("@t", atMs));
            // An achievement already unlocked changes no row: the answer is false and the first
            // time is kept.
            return cmd.ExecuteNonQuery() == 1;
        }

        /// <summary>
        /// Writes the rows in the given order under consecutive numbers and returns the last number
        /// used, which equals Counter when nothing took one.
        /// </summary>
        public long Commit(IReadOnlyList<BestRow> rows)
        {
            long seq = _next;
            if (rows.Count > 0)
            {
                // The rows as JSON parameters, taken apart by SQLite itself: far less work per
                // row than binding and running the statement once per row. A few hundred rows a
                // statement keep each text small enough to stay out of the large-object heap.
                var buffer = _json;
                // 600 rows make three statements, of 256, 256 and 88 rows.
                for (int start = 0; start < rows.Count; start += JsonRowsPerStatement)
                {
                    // Forgets the previous statement's text but keeps the memory, which the next
                    // transactions use again too.
                    buffer.ResetWrittenCount();
                    // The writer must be disposed before the buffer is read, as that flushes the
                    // last of its text.
                    using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
                    {
                        json.WriteStartArray();
                        for (int i = start; i < Math.Min(rows.Count, start + JsonRowsPerStatement); i++)
                        {
                            var row = rows[i];
                            json.WriteStartArray();
                            json.WriteNumberValue(++seq);
                            json.WriteStringValue(row.Game);
                            json.WriteStringValue(row.Day);
                            json.WriteStringValue(Schema.PlayerText(row.Player));
                            json.WriteNumberValue(row.Best);
                            json.WriteEndArray();
                        }
                        json.WriteEndArray();
                    }
                    // Made once and then given a new text each round, so the command is reused for
                    // all the statements of this commit.
                    _putRows ??= C(Sql.PutRecordsJson, ("@rows", ""));
                    _putRows.Parameters[0].Value = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
                    _putRows.ExecuteNonQuery();
                }
            }
            // Stored in the same transaction as the changes it counts, so the two cannot drift
            // apart. Requests, touched tokens and unlocks alone leave it unchanged but are still
            // committed below.
            if (seq != Counter)
                using (var cmd = C("UPDATE counters SET value = @v WHERE name = 'changes'", ("@v", seq))) cmd.ExecuteNonQuery();
            _tx.Commit();
            _done = true;
            return seq;
        }

        public void Dispose()
        {
            // A rollback can itself fail, for instance when SQLite has already undone the
            // transaction after an error; that must not hide the exception that led here.
            if (!_done) { try { _tx.Rollback(); } catch (SqliteException) { } }
            _putRows?.Dispose();
            _tx.Dispose();
        }
    }
}
