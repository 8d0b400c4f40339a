using System.Text.Json;
using Zorniks.Server.Storage;

namespace Zorniks.Server.Tests;

/// <summary>
/// A restart with many players: the records' rankings come back from the snapshot the server
/// wrote when it stopped, brought up to the rows written since, and every answer is the one
/// counting the database's rows by hand gives. A snapshot that cannot be trusted is not taken up.
/// </summary>
public class RestartTests
{
    private static readonly DateTimeOffset Today = new(2026, 12, 30, 12, 0, 0, TimeSpan.Zero);

    // What the records address should answer, counted from every row of the database.
    private static string Expected(TestDatabase db, Guid player, int score)
    {
        var rows = db.Sql("SELECT player || ' ' || day || ' ' || CAST(score AS TEXT) FROM records").Select(r => ((string)r!).Split(' ')).ToList();
        var day = new Dictionary<string, int>();
        var year = new Dictionary<string, int>();
        foreach (var r in rows)
        {
            int s = int.Parse(r[2]);
            if (r[1] == "2026-12-30") day[r[0]] = Math.Max(day.GetValueOrDefault(r[0], int.MinValue), s);
            if (r[1].StartsWith("2026")) year[r[0]] = Math.Max(year.GetValueOrDefault(r[0], int.MinValue), s);
        }
        int? ever = rows.Count == 0 ? null : rows.Max(r => int.Parse(r[2]));
        bool beatDay = day.Count == 0 || score > day.Values.Max(), beatYear = year.Count == 0 || score > year.Values.Max();
        string me = player.ToString("D");
        day[me] = Math.Max(day.GetValueOrDefault(me, int.MinValue), score);
        year[me] = Math.Max(year.GetValueOrDefault(me, int.MinValue), score);
        return $"Records,{1 + day.Values.Count(v => v > day[me])},{day.Values.Max()},{1 + year.Values.Count(v => v > year[me])}," +
               $"{Math.Max(ever ?? int.MinValue, score)},{(beatDay ? 1 : 0)},{(beatYear ? 1 : 0)}";
    }

    private const string BoardName = "zorniks-best-score";

    private sealed record Filled(Guid[] Players, string[] Tokens);

    private static async Task<Filled> Fill(TestDatabase db)
    {
        var players = Enumerable.Range(0, 2000).Select(_ => Guid.NewGuid()).ToArray();
        var clock = new ManualClock(Today.AddDays(-1));
        await using var server = await ServerHost.Start(db, clock, maxScore: null);
        // Yesterday a quarter of them, today all: scores with many ties, sent together.
        foreach (var (from, count) in new[] { (0, 500), (0, 2000) })
        {
            for (int i = from; i < count; i += 250)
                Assert.All(await Task.WhenAll(players[i..Math.Min(count, i + 250)].Select((p, j) => server.Record(p, (i + j) * 7 % 600))),
                    a => Assert.Equal(200, a.Status));
            clock.Now = Today;
        }
        // A tenth of them on the leaderboard, in two rounds (ties reached at the same moment and after).
        var tokens = await Task.WhenAll(players[..200].Select((p, i) => server.SignIn(p, $"P{i}")));
        for (int round = 0; round < 2; round++)
        {
            Assert.All(await Task.WhenAll(tokens.Select((t, i) => server.Send(HttpMethod.Post, "/v1/scores", new { board = BoardName, score = (i * 13 + round * 5) % 90 }, t))),
                a => Assert.Equal(200, a.Status));
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        // Held in memory when the server stops, so that the snapshot holds it.
        await BoardHeld(server);
        Assert.Equal(200, (await server.Record(players[0], 0)).Status);
        return new Filled(players, tokens);
    }

    private static async Task BoardHeld(ServerHost server)
    {
        for (int i = 0; i < 500 && server.Writer.Boards.Ready(BoardName) is null; i++) await Task.Delay(10);
        Assert.NotNull(server.Writer.Boards.Ready(BoardName));
    }

    // The board as a player sees it, in one line: the top's rows and the player's own.
    private static string Shown(JsonElement board) =>
        string.Join("; ", board.GetProperty("top").EnumerateArray().Select(e =>
            $"{e.GetProperty("rank").GetInt64()} {e.GetProperty("name").GetString()} {e.GetProperty("score").GetInt32()}{(e.GetProperty("you").GetBoolean() ? " you" : "")}"))
        + (board.GetProperty("own").ValueKind == JsonValueKind.Null ? " | none" : $" | {board.GetProperty("own").GetProperty("rank").GetInt64()} {board.GetProperty("own").GetProperty("score").GetInt32()}");

    // The same line counted from the database's rows.
    private static async Task<string> Counted(IStore store, Guid player)
    {
        var top = await store.TopAsync(BoardName, 50, default);
        var own = await store.StandingAsync(BoardName, player, default);
        return string.Join("; ", top.Select(e => $"{e.Rank} {e.Name} {e.Score}{(e.Player == player ? " you" : "")}"))
            + (own is { } o ? $" | {o.Rank} {o.Score}" : " | none");
    }

    // What a few players see of the board (the top's, the middle's, the last's), each beside the database's count.
    private static async Task<List<string>> BoardsSeen(ServerHost server, Filled filled)
    {
        await BoardHeld(server);
        var seen = new List<string>();
        foreach (int i in new[] { 0, 3, 77, 150, 199 })
        {
            string shown = Shown(await server.Board(filled.Tokens[i]));
            Assert.Equal(await Counted(server.Store, filled.Players[i]), shown);
            seen.Add(shown);
        }
        return seen;
    }

    private static string Snapshot(TestDatabase db) => Path.Combine(db.DataDir, "rankings.snapshot");

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_restart_takes_the_rankings_up_from_the_snapshot_and_the_rows_written_since(string backend)
    {
        using var db = new TestDatabase(backend);
        var filled = await Fill(db);
        var players = filled.Players;
        Assert.True(File.Exists(Snapshot(db)));

        // While it was down another server process wrote: a newcomer on top and a raised best,
        // and on the leaderboard a player come to its top and one passing another.
        var newcomer = Guid.NewGuid();
        foreach (var (p, d, s) in new[] { (newcomer, "2026-12-30", 650), (players[3], "2026-12-30", 640), (players[4], "2026-12-29", 645) })
        {
            db.Sql($"INSERT INTO records (seq, game, day, player, score) SELECT value + 1, 'zorniks', '{d}', '{p:D}', {s} FROM counters WHERE name = 'changes'");
            db.Sql("UPDATE counters SET value = value + 1 WHERE name = 'changes'");
        }
        foreach (var (p, s) in new[] { (players[150], 95), (players[77], 60) })
        {
            db.Sql($"UPDATE scores SET score = {s}, at_ms = 5, seq = (SELECT value + 1 FROM counters WHERE name = 'changes') WHERE board = '{BoardName}' AND player = '{p:D}'");
            db.Sql("UPDATE counters SET value = value + 1 WHERE name = 'changes'");
        }

        HeldStore? spy = null;
        var again = await ServerHost.Start(db, new ManualClock(Today), maxScore: null,
            wrap: s => { var (store, h) = HeldStore.Around(s, holdBoards: false); spy = h; return store; });
        foreach (var (p, s) in new[] { (players[0], 0), (players[1], 300), (players[3], 1), (newcomer, 2), (players[4], 599), (Guid.NewGuid(), 646) })
        {
            string expected = Expected(db, p, s);
            Assert.Equal((200, expected), await again.Record(p, s));
        }
        Assert.Equal(0, spy!.RankingsRead);      // none read from the record rows
        // The leaderboard too comes from the snapshot, with the scores kept since.
        var withSnapshot = await BoardsSeen(again, filled);
        Assert.Contains("1 P150 95 you", withSnapshot[3]);
        Assert.Equal(0, spy.BoardsRead);

        // The same as a start that reads the board from the rows.
        await again.DisposeAsync();
        File.Delete(Snapshot(db));
        await using var fromRows = await ServerHost.Start(db, new ManualClock(Today), maxScore: null,
            wrap: s => { var (store, h) = HeldStore.Around(s, holdBoards: false); spy = h; return store; });
        Assert.Equal(withSnapshot, await BoardsSeen(fromRows, filled));
        Assert.Equal(1, spy.BoardsRead);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_start_without_a_snapshot_writes_at_once_and_ranks_once_the_rankings_are_read(string backend)
    {
        using var db = new TestDatabase(backend);
        var filled = await Fill(db);
        var players = filled.Players;
        File.Delete(Snapshot(db));     // a first start after upgrading: no snapshot yet

        HeldStore? spy = null;
        await using var again = await ServerHost.Start(db, new ManualClock(Today), maxScore: null,
            wrap: s => { var (store, h) = HeldStore.Around(s, holdBoards: false); h.HoldRankings = true; spy = h; return store; });
        // While the rankings are being read, records are written at once (their answers wait for
        // the rankings), and other writes are answered as ever.
        var top = Guid.NewGuid();
        var sent = new List<(Task<(int, string)> Answer, string Expected)>();
        foreach (var (p, s) in new[] { (players[7], 599), (top, 650), (players[8], 3) })
        {
            string expected = Expected(db, p, s);
            sent.Add((again.Record(p, s), expected));
            for (int i = 0; db.Sql($"SELECT count(*) FROM records WHERE player = '{p:D}' AND score = {s}")[0] is not (1L or 1); i++)
            {
                Assert.True(i < 500, "the record was not written while the rankings were read");
                await Task.Delay(20);
            }
        }
        await again.SignIn(Guid.NewGuid(), "Meanwhile");
        Assert.All(sent, s => Assert.False(s.Answer.IsCompleted));
        Assert.Equal(1, spy!.RankingsRead);

        spy.ReleaseRankings.SetResult();
        foreach (var (answer, expected) in sent) Assert.Equal((200, expected), await answer);
        Assert.Equal((200, Expected(db, players[9], 100)), await again.Record(players[9], 100));
        Assert.Equal(1, spy.RankingsRead);
    }

    // What may have become of the snapshot while the server was down.
    public static TheoryData<string, string> Untrusted => new()
    {
        { Backends.Sqlite, "damaged" }, { Backends.Postgres, "damaged" },
        { Backends.Sqlite, "cut short" }, { Backends.Postgres, "cut short" },
        { Backends.Sqlite, "of another database" }, { Backends.Postgres, "of another database" },
        { Backends.Sqlite, "the database put back from an older copy" }, { Backends.Postgres, "the database put back from an older copy" },
    };

    [SkippableTheory]
    [MemberData(nameof(Untrusted))]
    public async Task A_snapshot_that_cannot_be_trusted_is_not_taken_up_and_the_rankings_come_from_the_rows(string backend, string what)
    {
        using var db = new TestDatabase(backend);
        var filled = await Fill(db);
        var players = filled.Players;
        var file = Snapshot(db);
        var bytes = File.ReadAllBytes(file);
        using var other = new TestDatabase(backend);
        var run = db;
        switch (what)
        {
            case "damaged":
                bytes[bytes.Length / 2] ^= 0x40;
                File.WriteAllBytes(file, bytes);
                break;
            case "cut short":
                File.WriteAllBytes(file, bytes[..(bytes.Length / 3)]);
                break;
            case "of another database":
                await using (await ServerHost.Start(other)) { }       // made, and a snapshot-less stop
                Directory.CreateDirectory(other.DataDir);
                File.WriteAllBytes(Snapshot(other), bytes);
                run = other;
                break;
            default:
                // The rows after the first thousand lost, the counter with them: the snapshot is of a later moment.
                db.Sql("DELETE FROM records WHERE seq > 1000");
                db.Sql("DELETE FROM scores WHERE seq > 1000");
                db.Sql("UPDATE counters SET value = 1000 WHERE name = 'changes'");
                break;
        }

        HeldStore? spy = null;
        await using (var again = await ServerHost.Start(run, new ManualClock(Today), maxScore: null,
            wrap: s => { var (store, h) = HeldStore.Around(s, holdBoards: false); spy = h; return store; }))
        {
            foreach (var (p, s) in new[] { (players[0], 0), (players[1999], 300), (Guid.NewGuid(), 599) })
            {
                string expected = Expected(run, p, s);
                Assert.Equal((200, expected), await again.Record(p, s));
            }
            Assert.Equal(1, spy!.RankingsRead);      // the day's and the year's, from the rows
            // The leaderboard too, from the rows: as the database counts it.
            if (run == db) await BoardsSeen(again, filled);
            else Assert.Equal(" | none", Shown(await again.Board(await again.SignIn(Guid.NewGuid(), "Other"))));
            Assert.Equal(1, spy.BoardsRead);
        }
        // A damaged one is kept aside, not written over.
        if (what is "damaged" or "cut short")
            Assert.Equal(what == "damaged" ? bytes : bytes[..(bytes.Length / 3)], File.ReadAllBytes(file + ".broken"));
    }
}
