using Npgsql;

namespace Zorniks.Server.Tests;

/// <summary>
/// On PostgreSQL a batch's commit may still be under way while the next batch is worked out on
/// it. These cases make the first one not kept, for real: another connection holds the change
/// counter's row (as another server process writing does) so that the first statement waits on
/// it, and then that one commits its own rows, or the first batch's connection is cut, or both.
/// Whatever happens, a player answered as stored is stored and ranked as the database stands,
/// and a player told of the failure may send again.
/// </summary>
public class CommitsInFlightTests
{
    private const string Board = "zorniks-best-score";

    // (the first batch's connection cut, the changes another process wrote meanwhile: none, two, or
    // exactly as many as the first batch would have, so that the counter stands where the next
    // batch expects it)
    public static TheoryData<bool, int> Cases => new() { { false, 0 }, { false, 2 }, { true, 0 }, { true, 2 }, { false, 1 }, { true, 1 } };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task A_batch_in_flight_that_is_not_kept_takes_the_next_along_and_no_answer_says_more_than_is_stored(bool cut, int otherChanges)
    {
        using var db = new TestDatabase(Backends.Postgres);
        HeldStore? held = null;
        await using var server = await ServerHost.Start(db, wrap: s => { var (store, h) = HeldStore.Around(s, holdBoards: false); held = h; return store; });
        // The rankings and the board held, so that the batches go as one statement each, without the lock.
        var (first, second) = (Guid.NewGuid(), Guid.NewGuid());
        string firstToken = await server.SignIn(first, "First"), secondToken = await server.SignIn(second, "Second");
        Assert.Equal(200, (await server.Record(Guid.NewGuid(), 100)).Status);
        for (int i = 0; i < 500 && server.Writer.Boards.Ready(Board) is null; i++) await Task.Delay(10);
        Assert.NotNull(server.Writer.Boards.Ready(Board));
        Assert.Equal(200, (await server.Record(Guid.NewGuid(), 90)).Status);

        // Another process's write, holding the counter's row until it commits or rolls back.
        await using var other = new NpgsqlConnection(db.PostgresConnection);
        await other.OpenAsync();
        await using var otherTx = await other.BeginTransactionAsync();
        for (int i = 0; i < Math.Max(1, otherChanges); i++)
        {
            await Exec(other, $"INSERT INTO records (seq, game, day, player, score) SELECT value + 1, 'zorniks', '2026-12-30', '{Guid.NewGuid():D}', {10000 + i} FROM counters WHERE name = 'changes'");
            await Exec(other, "UPDATE counters SET value = value + 1 WHERE name = 'changes'");
        }

        // The first batch (a leaderboard score) is held back at its start until the next
        // requests wait behind it, so that they are worked out while its commit is under way.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        held!.HoldNextWrite(gate);
        var scoreSent = server.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score = 70 }, firstToken);
        await held.WriteHeld.Task.WaitAsync(TimeSpan.FromSeconds(10));
        var players = Enumerable.Range(0, 5).Select(_ => Guid.NewGuid()).ToArray();
        var records = players.Select((p, i) => server.Record(p, 300 + i)).ToList();
        var nextScore = server.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score = 80 }, secondToken);
        for (int i = 0; server.Writer.Queued < players.Length + 1; i++)
        {
            Assert.True(i < 1000, "the requests did not reach the writer");
            await Task.Delay(10);
        }
        gate.SetResult();
        // The first batch's statement waits for the counter's row that the other process holds;
        // the next is taken and worked out meanwhile (its statement goes only once the first is kept).
        await Waiting(db, 1);
        for (int i = 0; server.Writer.Queued > 0; i++)
        {
            Assert.True(i < 1000, "the next batch was not taken while the first was under way");
            await Task.Delay(10);
        }
        await Task.Delay(100);
        Assert.False(scoreSent.IsCompleted);
        Assert.All(records, r => Assert.False(r.IsCompleted));
        // The first batch is the leaderboard score alone: the statement without records.
        if (cut) db.Sql($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = '{db.ApplicationName}' AND wait_event_type = 'Lock' AND query NOT LIKE '%INSERT INTO records%'");
        if (otherChanges > 0) await otherTx.CommitAsync(); else await otherTx.RollbackAsync();

        var score = await scoreSent;
        var answers = await Task.WhenAll(records);
        var next = await nextScore;
        bool Stored(string sql) => (long)db.Sql(sql)[0]! == 1;
        bool firstStored = Stored($"SELECT count(*) FROM scores WHERE player = '{first:D}' AND score = 70");
        bool nextStored = Stored($"SELECT count(*) FROM scores WHERE player = '{second:D}' AND score = 80");
        var recordsStored = players.Select((p, i) => Stored($"SELECT count(*) FROM records WHERE player = '{p:D}' AND score = {300 + i}")).ToList();

        // Nobody is told a write is stored that is not, and every answer is worked out on what the database holds.
        Assert.Equal(score.Status == 200, firstStored);
        if (next.Status == 200) Assert.True(nextStored);
        for (int i = 0; i < players.Length; i++)
        {
            if (answers[i].Status != 200) continue;
            Assert.True(recordsStored[i]);
            // The best of the day: the other process's when it wrote, else the best of those sent so far (they come in any order).
            int best = int.Parse(answers[i].Body.Split(',')[2]);
            if (otherChanges > 0) Assert.Equal(10000 + otherChanges - 1, best);
            else Assert.InRange(best, 300 + i, 304);
        }
        // The first batch is kept (worked out again when another process wrote), unless its
        // connection was cut, which its player is told (503). The batch worked out on it has sent
        // nothing then and is worked out again under the lock: stored and answered, also when the
        // other process moved the counter to just where it expected it.
        Assert.Equal(cut ? 503 : 200, score.Status);
        Assert.All(answers.Append((next.Status, next.Text)), a => Assert.Equal(200, a.Status));
        Assert.True(nextStored && recordsStored.TrueForAll(s => s));

        // The rankings and the board afterwards are the database's.
        var rows = db.Sql("SELECT player || ' ' || CAST(score AS TEXT) FROM records WHERE day = '2026-12-30'").Select(r => ((string)r!).Split(' ')).ToList();
        var bests = rows.GroupBy(r => r[0]).Select(g => g.Max(r => int.Parse(r[1]))).ToList();
        Assert.Equal($"Records,{1 + bests.Count(b => b > 250)},{bests.Max()},{1 + bests.Count(b => b > 250)},{bests.Max()},0,0", (await server.Record(Guid.NewGuid(), 250)).Body);
        // Still going without the lock unless another process did write: a batch that was not kept
        // is not taken for another process's work.
        if (otherChanges == 0) Assert.True(held.LastOverlaps);
        var board = await server.Board(firstToken);
        Assert.Equal(firstStored ? "70" : "null", board.GetProperty("own").ValueKind == System.Text.Json.JsonValueKind.Null ? "null" : board.GetProperty("own").GetProperty("score").GetInt32().ToString());
        Assert.Equal(["Second 80", .. firstStored ? new[] { "First 70" } : []],
            board.GetProperty("top").EnumerateArray().Select(e => $"{e.GetProperty("name").GetString()} {e.GetProperty("score").GetInt32()}"));
    }

    [SkippableFact]
    public async Task A_board_read_while_this_servers_own_commit_is_under_way_waits_for_it_rather_than_reading_the_database()
    {
        using var db = new TestDatabase(Backends.Postgres);
        HeldStore? held = null;
        await using var server = await ServerHost.Start(db, wrap: s => { var (store, h) = HeldStore.Around(s, holdBoards: false); held = h; return store; });
        var (scorer, reader) = (Guid.NewGuid(), Guid.NewGuid());
        string scorerToken = await server.SignIn(scorer, "Scorer"), readerToken = await server.SignIn(reader, "Reader");
        Assert.Equal(200, (await server.Record(Guid.NewGuid(), 100)).Status);
        for (int i = 0; i < 500 && server.Writer.Boards.Ready(Board) is null; i++) await Task.Delay(10);
        Assert.NotNull(server.Writer.Boards.Ready(Board));
        Assert.Equal(200, (await server.Record(Guid.NewGuid(), 90)).Status);
        Assert.Equal(" | none", Line(await server.Board(readerToken)));

        // A score committed in the database whose commit has not yet returned to the writer: the
        // counter there is ahead of the boards held, by this server's own batch.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        held!.HoldNextCommit(gate);
        var score = server.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score = 70 }, scorerToken);
        await held.CommitHeld.Task.WaitAsync(TimeSpan.FromSeconds(10));
        int reads = held.ScoreReads;
        var board = server.Board(readerToken);
        await Task.Delay(300);     // the read has found the counter by now
        Assert.False(score.IsCompleted);
        gate.SetResult();

        Assert.Equal(200, (await score).Status);
        Assert.Equal("1 Scorer 70 | none", Line(await board));
        Assert.Equal(reads, held.ScoreReads);     // no batch read the database for it
    }

    private static string Line(System.Text.Json.JsonElement board) =>
        string.Join("; ", board.GetProperty("top").EnumerateArray().Select(e => $"{e.GetProperty("rank").GetInt32()} {e.GetProperty("name").GetString()} {e.GetProperty("score").GetInt32()}"))
        + (board.GetProperty("own").ValueKind == System.Text.Json.JsonValueKind.Null ? " | none" : $" | {board.GetProperty("own").GetProperty("rank").GetInt32()}");

    private static async Task Exec(NpgsqlConnection c, string sql)
    {
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    // Until this many of the server's statements wait for the counter's row.
    private static async Task Waiting(TestDatabase db, int count)
    {
        for (int i = 0; ; i++)
        {
            long waiting = (long)db.Sql($"SELECT count(*) FROM pg_stat_activity WHERE application_name = '{db.ApplicationName}' AND wait_event_type = 'Lock'")[0]!;
            if (waiting >= count) return;
            Assert.True(i < 1000, string.Join(" / ", db.Sql($"SELECT coalesce(state, '') || ' ' || coalesce(wait_event_type, '') || ' ' || coalesce(wait_event, '') || ' ' || left(query, 60) FROM pg_stat_activity WHERE application_name = '{db.ApplicationName}'")) + $"{waiting} of the server's statements wait for the counter's row, not {count}");
            await Task.Delay(10);
        }
    }
}
