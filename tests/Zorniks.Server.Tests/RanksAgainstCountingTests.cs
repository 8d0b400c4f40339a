namespace Zorniks.Server.Tests;

/// <summary>
/// Every rank the server gives, against counting by hand over everything sent: random seeded
/// scores from many players with plenty of ties, through the real server on loopback, on both
/// databases, over a restart that reads the rankings back.
/// </summary>
public class RanksAgainstCountingTests
{
    // (ceiling the server is given, scores drawn from lo … hi): a small ceiling counts scores one
    // counter each, negative ones aside; without one every score goes to the sorted chunks.
    public static TheoryData<string, int?, int, int> Cases => new()
    {
        { Backends.Sqlite, 1337, -30, 1337 },
        { Backends.Postgres, 1337, -30, 1337 },
        { Backends.Sqlite, int.MaxValue, -1_000_000, 1_000_000 },
        { Backends.Postgres, int.MaxValue, -1_000_000, 1_000_000 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Records_ranks_and_bests_agree_with_counting_every_players_best(string backend, int? ceiling, int lo, int hi)
    {
        using var db = new TestDatabase(backend);
        var rnd = new Random(7);
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 31, 20, 0, 0, TimeSpan.Zero));
        var players = Enumerable.Range(0, 150).Select(_ => { var b = new byte[16]; rnd.NextBytes(b); return new Guid(b); }).ToArray();
        // A few distinct scores only, so that many players share each.
        var scores = Enumerable.Range(0, 40).Select(_ => rnd.Next(lo, hi + 1)).Append(hi).Append(lo).ToArray();
        var days = new Dictionary<(DateOnly, Guid), int>();
        var years = new Dictionary<(int, Guid), int>();
        int? ever = null;

        string Expected(Guid p, int score)
        {
            var day = DateOnly.FromDateTime(clock.Now.UtcDateTime);
            var dayBests = days.Where(kv => kv.Key.Item1 == day).Select(kv => kv.Value).ToList();
            var yearBests = years.Where(kv => kv.Key.Item1 == day.Year).Select(kv => kv.Value).ToList();
            bool beatDay = dayBests.Count == 0 || score > dayBests.Max();
            bool beatYear = yearBests.Count == 0 || score > yearBests.Max();
            days[(day, p)] = Math.Max(days.GetValueOrDefault((day, p), int.MinValue), score);
            years[(day.Year, p)] = Math.Max(years.GetValueOrDefault((day.Year, p), int.MinValue), score);
            ever = Math.Max(ever ?? int.MinValue, score);
            int mineDay = days[(day, p)], mineYear = years[(day.Year, p)];
            int rankDay = 1 + days.Count(kv => kv.Key.Item1 == day && kv.Value > mineDay);
            int rankYear = 1 + years.Count(kv => kv.Key.Item1 == day.Year && kv.Value > mineYear);
            int bestDay = days.Where(kv => kv.Key.Item1 == day).Max(kv => kv.Value);
            return $"Records,{rankDay},{bestDay},{rankYear},{ever},{(beatDay ? 1 : 0)},{(beatYear ? 1 : 0)}";
        }

        async Task Send(ServerHost server, int count)
        {
            for (int i = 0; i < count; i++)
            {
                var p = players[rnd.Next(players.Length)];
                int score = scores[rnd.Next(scores.Length)];
                string expected = Expected(p, score);
                Assert.Equal((200, expected), await server.Record(p, score));
                clock.Advance(TimeSpan.FromMinutes(rnd.Next(0, 9)));
            }
        }

        // Over midnight and New Year, then on in a server started again on the same database.
        await using (var server = await ServerHost.Start(db, clock, maxScore: ceiling)) await Send(server, 300);
        clock.Now = new DateTimeOffset(2027, 1, 1, 23, 0, 0, TimeSpan.Zero);
        await using (var again = await ServerHost.Start(db, clock, maxScore: ceiling)) await Send(again, 300);
    }
}

/// <summary>The leaderboard's top and own rows against sorting and counting every kept score by hand.</summary>
public class BoardAgainstCountingTests
{
    private const string Board = "zorniks-best-score";

    public static TheoryData<string, int?> Cases => new()
    {
        { Backends.Sqlite, 1337 }, { Backends.Postgres, 1337 }, { Backends.Sqlite, int.MaxValue }, { Backends.Postgres, int.MaxValue },
    };

    /// <summary>What the board should show a player: the kept scores sorted (ties by who came first), ranks counted.</summary>
    private sealed class Model
    {
        public readonly Dictionary<Guid, (string Name, int Score, long AtMs)> Kept = new();
        public readonly Dictionary<Guid, string> Names = new();

        public void Score(Guid p, int score, long atMs)
        {
            if (Kept.TryGetValue(p, out var k) && k.Score >= score) return;
            Kept[p] = (Names[p], score, atMs);
        }

        public string Expected(Guid me)
        {
            int Rank(int score) => 1 + Kept.Values.Count(v => v.Score > score);
            var top = Kept.OrderByDescending(kv => kv.Value.Score).ThenBy(kv => kv.Value.AtMs).ThenBy(kv => kv.Key.ToString("D"), StringComparer.Ordinal)
                .Take(50).Select(kv => $"{Rank(kv.Value.Score)} {kv.Value.Name} {kv.Value.Score} {kv.Key == me}");
            string own = Kept.TryGetValue(me, out var mine) ? $"{Rank(mine.Score)} {mine.Score}" : "none";
            return string.Join("\n", top) + "\nown " + own;
        }
    }

    private static string Shown(System.Text.Json.JsonElement b)
    {
        var top = b.GetProperty("top").EnumerateArray().Select(e =>
            $"{e.GetProperty("rank").GetInt64()} {e.GetProperty("name").GetString()} {e.GetProperty("score").GetInt32()} {e.GetProperty("you").GetBoolean()}");
        var own = b.GetProperty("own");
        return string.Join("\n", top) + "\nown " +
               (own.ValueKind == System.Text.Json.JsonValueKind.Null ? "none" : $"{own.GetProperty("rank").GetInt64()} {own.GetProperty("score").GetInt32()}");
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Top_and_own_rows_agree_with_sorting_and_counting_every_kept_score(string backend, int? ceiling)
    {
        using var db = new TestDatabase(backend);
        var rnd = new Random(11);
        var model = new Model();
        var tokens = new Dictionary<Guid, string>();
        var scores = Enumerable.Range(0, 25).Select(_ => rnd.Next(-20, 600)).ToArray();

        async Task Play(ServerHost server, ServerHost? other, int steps)
        {
            for (int step = 0; step < steps; step++)
            {
                var host = other != null && rnd.Next(2) == 0 ? other : server;
                if (tokens.Count < 80 && rnd.Next(3) == 0)
                {
                    var p = Guid.NewGuid();
                    model.Names[p] = $"P{rnd.Next(30)}";     // shared names: the row is known by the player
                    tokens[p] = await host.SignIn(p, model.Names[p]);
                }
                if (tokens.Count == 0) continue;
                var who = tokens.Keys.ElementAt(rnd.Next(tokens.Count));
                if (rnd.Next(3) > 0)
                {
                    int score = scores[rnd.Next(scores.Length)];
                    var (status, _, text) = await host.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score }, tokens[who]);
                    Assert.True(status == 200, text);
                    model.Score(who, score, host.Clock.Now.ToUnixTimeMilliseconds());
                    if (rnd.Next(4) > 0) host.Clock.Advance(TimeSpan.FromMilliseconds(rnd.Next(1, 500)));   // else a tie in time too
                }
                Assert.Equal(model.Expected(who), Shown(await host.Board(tokens[who])));
            }
        }

        var clock = new ManualClock(new DateTimeOffset(2026, 12, 30, 10, 0, 0, TimeSpan.Zero));
        await using (var server = await ServerHost.Start(db, clock, maxScore: ceiling)) await Play(server, null, 250);
        // Started again, and a second server beside it: each shows the other's scores.
        await using (var one = await ServerHost.Start(db, clock, maxScore: ceiling))
        await using (var two = await ServerHost.Start(db, clock, maxScore: ceiling))
            await Play(one, two, 250);
    }
}

/// <summary>
/// A store between the server and the test database: its board readings wait until the test lets
/// them go (when asked to hold them), and it counts the rankings its write transactions read.
/// </summary>
public class HeldStore : System.Reflection.DispatchProxy
{
    public Zorniks.Server.Storage.IStore Inner { get; set; } = null!;
    public bool HoldBoards { get; set; }
    public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public int Held;
    /// <summary>The days' and years' rankings read from the record rows (the day and its year read together count once).</summary>
    public int RankingsRead;
    public bool HoldRankings { get; set; }
    private TaskCompletionSource? _writeGate;
    /// <summary>The next batch waits before it begins until the task given is done.</summary>
    public void HoldNextWrite(TaskCompletionSource gate) => _writeGate = gate;
    public TaskCompletionSource WriteHeld { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource? _commitGate;
    /// <summary>The next commit, once done in the database, returns only when the task given is done.</summary>
    public void HoldNextCommit(TaskCompletionSource gate) => _commitGate = gate;
    public TaskCompletionSource CommitHeld { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>Whether the last batch that asked went without the database's lock (one statement, its commit overlapping the next batch).</summary>
    public volatile bool LastOverlaps;
    /// <summary>The times a batch read the scores kept since a change (to bring the boards up to the database).</summary>
    public int ScoreReads;
    /// <summary>The leaderboards read from the database's rows.</summary>
    public int BoardsRead;
    public TaskCompletionSource ReleaseRankings { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static (Zorniks.Server.Storage.IStore Store, HeldStore Held) Around(Zorniks.Server.Storage.IStore inner, bool holdBoards)
    {
        var store = Create<Zorniks.Server.Storage.IStore, HeldStore>();
        var held = (HeldStore)(object)store;
        held.Inner = inner;
        held.HoldBoards = holdBoards;
        return (store, held);
    }

    protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
    {
        try
        {
            if (method!.Name == nameof(Zorniks.Server.Storage.IStore.BoardAsync)) Interlocked.Increment(ref BoardsRead);
            if (method.Name == nameof(Zorniks.Server.Storage.IStore.BoardAsync) && HoldBoards)
            {
                Interlocked.Increment(ref Held);
                return Later((string)args![0]!, (CancellationToken)args[1]!);
            }
            if (method.Name == nameof(Zorniks.Server.Storage.IStore.RankingRows))
            {
                Interlocked.Increment(ref RankingsRead);
                // Read on a thread of its own: held there until the test lets it go.
                if (HoldRankings) ReleaseRankings.Task.Wait();
            }
            if (method.Name == nameof(Zorniks.Server.Storage.IStore.BeginWrite) && Interlocked.Exchange(ref _writeGate, null) is { } gate)
            {
                // The writer waits here, before working its batch out, until the test lets it go.
                WriteHeld.TrySetResult();
                gate.Task.Wait();
            }
            var result = method.Invoke(Inner, args);
            return method.Name == nameof(Zorniks.Server.Storage.IStore.BeginWrite) ? Counted.Around((Zorniks.Server.Storage.IWriteTx)result!, this) : result;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private async Task<(long, IReadOnlyList<Zorniks.Server.Storage.ScoreRow>)> Later(string board, CancellationToken ct)
    {
        await Release.Task.WaitAsync(ct);
        return await Inner.BoardAsync(board, ct);
    }

    public class Counted : System.Reflection.DispatchProxy
    {
        private Zorniks.Server.Storage.IWriteTx _inner = null!;
        private HeldStore _store = null!;

        public static Zorniks.Server.Storage.IWriteTx Around(Zorniks.Server.Storage.IWriteTx inner, HeldStore store)
        {
            var tx = Create<Zorniks.Server.Storage.IWriteTx, Counted>();
            ((Counted)(object)tx)._inner = inner;
            ((Counted)(object)tx)._store = store;
            return tx;
        }

        protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
        {
            if (method!.Name is nameof(Zorniks.Server.Storage.IWriteTx.LoadDay) or nameof(Zorniks.Server.Storage.IWriteTx.LoadYear))
                Interlocked.Increment(ref _store.RankingsRead);
            if (method.Name == nameof(Zorniks.Server.Storage.IWriteTx.ScoreChangesSince)) Interlocked.Increment(ref _store.ScoreReads);
            try
            {
                var result = method.Invoke(_inner, args);
                if (method.Name == "get_" + nameof(Zorniks.Server.Storage.IWriteTx.Overlaps)) _store.LastOverlaps = (bool)result!;
                if (method.Name == nameof(Zorniks.Server.Storage.IWriteTx.Commit) && Interlocked.Exchange(ref _store._commitGate, null) is { } gate)
                {
                    // Committed in the database; the writer learns it only when the test lets it go.
                    _store.CommitHeld.TrySetResult();
                    gate.Task.Wait();
                }
                return result;
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
        }
    }
}

public class BoardWhileReadTests
{
    private const string Board = "zorniks-best-score";

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_board_asked_for_while_it_is_read_is_answered_from_the_database_and_then_from_memory_alike(string backend)
    {
        using var db = new TestDatabase(backend);
        var players = Enumerable.Range(0, 60).Select(_ => Guid.NewGuid()).ToArray();
        var tokens = new string[players.Length];
        await using (var first = await ServerHost.Start(db))
            for (int i = 0; i < players.Length; i++)
            {
                tokens[i] = await first.SignIn(players[i], $"P{i}");
                Assert.Equal(200, (await first.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score = i / 3 }, tokens[i])).Status);
                first.Clock.Advance(TimeSpan.FromSeconds(1));
            }
        // Without the snapshot that holds the board (a first start after upgrading): it is read from the rows.
        File.Delete(Path.Combine(db.DataDir, "rankings.snapshot"));

        HeldStore? held = null;
        await using var server = await ServerHost.Start(db, wrap: s => { var (store, h) = HeldStore.Around(s, holdBoards: true); held = h; return store; });
        // The reading is held back: the board comes from the database, and scores go in meanwhile.
        var before = (await server.Board(tokens[0])).GetRawText();
        Assert.Equal(200, (await server.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score = 100 }, tokens[1])).Status);
        var whileRead = (await server.Board(tokens[5])).GetRawText();
        Assert.Equal(1, held!.Held);
        Assert.Null(server.Writer.Boards.Ready(Board));

        held.Release.SetResult();
        for (int i = 0; i < 200 && server.Writer.Boards.Ready(Board) is null; i++) await Task.Delay(10);
        Assert.NotNull(server.Writer.Boards.Ready(Board));
        // Held in memory now, with the score that came while it was read: the answers are the same.
        Assert.Equal(whileRead, (await server.Board(tokens[5])).GetRawText());
        var top = (await server.Board(tokens[1])).GetProperty("top").EnumerateArray().First();
        Assert.Equal(("P1", 100, 1, true), (top.GetProperty("name").GetString(), top.GetProperty("score").GetInt32(), top.GetProperty("rank").GetInt32(), top.GetProperty("you").GetBoolean()));
        Assert.Contains("\"own\":{\"rank\":58,\"score\":0}", before);   // 57 players above 0
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Scores_of_a_database_from_before_the_boards_were_held_in_memory_are_all_shown(string backend)
    {
        using var db = new TestDatabase(backend);
        var (a, b) = (Guid.NewGuid(), Guid.NewGuid());
        db.Sql("CREATE TABLE players (player TEXT PRIMARY KEY, name TEXT NOT NULL, signed_in_ms BIGINT NOT NULL)");
        db.Sql($"INSERT INTO players VALUES ('{a:D}', 'Old', 1), ('{b:D}', 'Older', 1)");
        db.Sql("CREATE TABLE scores (board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, at_ms BIGINT NOT NULL, PRIMARY KEY (board, player))");
        db.Sql($"INSERT INTO scores VALUES ('{Board}', '{a:D}', 40, 1), ('{Board}', '{b:D}', 30, 2)");

        await using var server = await ServerHost.Start(db);
        string token = await server.SignIn(Guid.NewGuid(), "New");
        Assert.Equal(200, (await server.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score = 35 }, token)).Status);
        for (int i = 0; i < 200 && server.Writer.Boards.Ready(Board) is null; i++) await Task.Delay(10);
        var board = await server.Board(token);
        Assert.Equal(["Old 40", "New 35", "Older 30"], board.GetProperty("top").EnumerateArray().Select(e => $"{e.GetProperty("name").GetString()} {e.GetProperty("score").GetInt32()}"));
        Assert.Equal(2, board.GetProperty("own").GetProperty("rank").GetInt32());
    }
}
