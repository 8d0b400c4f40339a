namespace Zorniks.Server.Tests;

/// <summary>
/// The records address as the game uses it: one GET per score, the answer
/// "Records,rank today,best today,rank this year,best ever,beat the day,beat the year".
/// </summary>
public class RecordsTests
{
    private static readonly Guid A = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
    private static readonly Guid B = Guid.Parse("7c9e6679-7425-40de-944b-e07fc1f90ae7");
    private static readonly Guid C = Guid.Parse("c56a4180-65aa-42ec-a945-5fd21dec0538");
    private static readonly Guid D = Guid.Parse("a0eebc99-9c0b-4ef8-bb6d-6bb9bd380a11");

    private static DateTimeOffset At(int y, int m, int d, int h = 0, int min = 0, int s = 0) => new(y, m, d, h, min, s, TimeSpan.Zero);

    // (when, who, score, the exact answer)
    private static readonly (DateTimeOffset When, Guid Player, int Score, string Answer)[] Season =
    {
        (At(2026, 12, 30, 10), A, 500, "Records,1,500,1,500,1,1"),           // the first score of a day beats the empty record
        (At(2026, 12, 30, 10), A, 700, "Records,1,700,1,700,1,1"),           // a better one
        (At(2026, 12, 30, 11), A, 300, "Records,1,700,1,700,0,0"),           // a worse one keeps the best
        (At(2026, 12, 30, 11), B, 700, "Records,1,700,1,700,0,0"),           // a tie shares the rank and beats nothing
        (At(2026, 12, 30, 12), C, 600, "Records,3,700,3,700,0,0"),
        (At(2026, 12, 30, 12), C, 800, "Records,1,800,1,800,1,1"),
        (At(2026, 12, 30, 23, 59, 59), A, 650, "Records,2,800,2,800,0,0"),   // A's 700 ties B's behind C
        (At(2026, 12, 31, 0, 0, 0), B, 100, "Records,1,100,2,800,1,0"),      // a new day: the day starts empty, the year goes on
        (At(2026, 12, 31, 8), A, 750, "Records,1,750,2,800,1,0"),
        (At(2027, 1, 1, 0, 0, 0), C, 50, "Records,1,50,1,800,1,1"),         // a new year: the best ever stays
        (At(2027, 1, 1, 1), A, 60, "Records,1,60,1,800,1,1"),
        (At(2027, 1, 1, 2), C, 50, "Records,2,60,2,800,0,0"),
        (At(2027, 1, 1, 3), D, -5, "Records,3,60,3,800,0,0"),               // a negative score is a score
    };

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Ranks_bests_and_beaten_records_across_days_and_years(string backend)
    {
        using var db = new TestDatabase(backend);
        var clock = new ManualClock(Season[0].When);
        await using (var server = await ServerHost.Start(db, clock))
        {
            for (int i = 0; i < Season.Length; i++)
            {
                var (when, player, score, answer) = Season[i];
                clock.Now = when;
                var (status, body) = await server.Record(player, score);
                Assert.True(status == 200, $"step {i}: {status} {body}");
                Assert.True(answer == body, $"step {i} ({when:u}, {score}): expected {answer}, got {body}");
            }
            Assert.Equal(700, await server.DayBest(new DateOnly(2026, 12, 30), A));
        }

        // A restarted server reads the rankings back from the database.
        await using (var again = await ServerHost.Start(db, clock))
        {
            Assert.Equal((200, "Records,2,60,2,800,0,0"), await again.Record(D, 59));
            Assert.Equal((200, "Records,1,2147483647,1,2147483647,1,1"), await again.Record(B, int.MaxValue));
            Assert.Equal((200, "Records,5,2147483647,5,2147483647,0,0"), await again.Record(Guid.NewGuid(), int.MinValue));
        }
    }

    [Fact]
    public async Task Answers_plain_text_without_a_line_break()
    {
        using var db = new TestDatabase(Backends.Sqlite);
        await using var server = await ServerHost.Start(db);
        using var r = await server.Http.GetAsync($"/index.php?user={A}&record=10&game=zorniks");
        Assert.Equal("text/plain", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal("Records,1,10,1,10,1,1", await r.Content.ReadAsStringAsync());
        // Upper-case hexadecimal digits name the same player.
        Assert.Equal((200, "Records,1,20,1,20,1,1"), await server.Get($"/index.php?user={A.ToString().ToUpperInvariant()}&record=20&game=zorniks"));
    }

    [Fact]
    public async Task A_query_written_another_way_is_read_the_same()
    {
        using var db = new TestDatabase(Backends.Sqlite);
        await using var server = await ServerHost.Start(db);
        // Each line raises A's best by one; however the query is written, the answer is the same
        // as for the plain form, and one that is wrong in any part is refused with nothing kept.
        (string Query, string Answer)[] cases =
        {
            ($"user={A}&record=1&game=zorniks", "Records,1,1,1,1,1,1"),
            ($"game=zorniks&record=2&user={A}", "Records,1,2,1,2,1,1"),                 // any order
            ($"user={A}&record=3&game=%7Aorniks", "Records,1,3,1,3,1,1"),               // an escaped letter
            ($"user={A}&&record=4&game=zorniks", "Records,1,4,1,4,1,1"),                // an empty pair
            ($"user={A}&record=+5&game=zorniks", "record must be a whole number within the 32-bit range"),
            ($"user={A}&record=6&game=zorniks&user={A}", "user is given twice"),
            ($"user={A}&record=7&game=zorniks&x=1", "unexpected key x"),
            ($"user={A}&record=8&game=Zorniks", "game is not one this server knows"),
            ($"user={A}&record=99999999999&game=zorniks", "record must be a whole number within the 32-bit range"),
            ($"user={A}&record=10", "game is not one this server knows"),
        };
        foreach (var (query, answer) in cases)
            Assert.Equal(answer, (await server.Get("/index.php?" + query)).Body);
        Assert.Equal(4, await server.DayBest(new DateOnly(2026, 12, 30), A));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Two_servers_on_one_database_rank_each_others_scores(string backend)
    {
        using var db = new TestDatabase(backend);
        var clock = new ManualClock(At(2026, 6, 1, 12));
        await using var one = await ServerHost.Start(db, clock);
        await using var two = await ServerHost.Start(db, clock);

        Assert.Equal((200, "Records,1,100,1,100,1,1"), await one.Record(A, 100));
        Assert.Equal((200, "Records,2,100,2,100,0,0"), await two.Record(B, 50));      // two has its rankings loaded now
        Assert.Equal((200, "Records,1,300,1,300,1,1"), await one.Record(C, 300));
        Assert.Equal((200, "Records,3,300,3,300,0,0"), await two.Record(B, 60));      // and follows one's later writes
        Assert.Equal((200, "Records,2,300,2,300,0,0"), await one.Record(B, 200));
        Assert.Equal((200, "Records,1,400,1,400,1,1"), await two.Record(A, 400));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Three_servers_on_one_database_show_the_same_ranks_boards_and_names(string backend)
    {
        using var db = new TestDatabase(backend);
        var clock = new ManualClock(At(2026, 6, 1, 12));
        var servers = new[] { await ServerHost.Start(db, clock), await ServerHost.Start(db, clock), await ServerHost.Start(db, clock) };
        try
        {
            var players = Enumerable.Range(0, 6).Select(_ => Guid.NewGuid()).ToArray();
            // Each writes records and board scores of its own players; every one reads the same.
            var tokens = new string[players.Length];
            for (int i = 0; i < players.Length; i++)
            {
                var through = servers[i % 3];
                tokens[i] = await through.SignIn(players[i], $"Player {i}");
                Assert.Equal(200, (await through.Record(players[i], 10 * (i + 1))).Status);
                Assert.Equal(200, (await through.Send(HttpMethod.Post, "/v1/scores", new { board = "zorniks-best-score", score = 100 - i }, tokens[i])).Status);
            }
            foreach (var server in servers)
            {
                Assert.Equal((200, "Records,3,60,3,60,0,0"), await server.Record(players[3], 5));
                var board = await server.Board(tokens[4]);
                Assert.Equal(Enumerable.Range(0, 6).Select(i => $"{i + 1} Player {i} {100 - i} {i == 4}"),
                    board.GetProperty("top").EnumerateArray().Select(r => $"{r.GetProperty("rank")} {r.GetProperty("name").GetString()} {r.GetProperty("score")} {r.GetProperty("you").GetBoolean()}"));
                Assert.Equal(5, board.GetProperty("own").GetProperty("rank").GetInt32());
            }
            // A name changed through one shows at once on the others, as does a score.
            await servers[2].SignIn(players[0], "Renamed");
            foreach (var server in servers)
                Assert.Equal("Renamed", (await server.Board(tokens[1])).GetProperty("top")[0].GetProperty("name").GetString());
            Assert.Equal(200, (await servers[1].Send(HttpMethod.Post, "/v1/scores", new { board = "zorniks-best-score", score = 120 }, tokens[5])).Status);
            foreach (var server in servers)
            {
                var top = (await server.Board(tokens[0])).GetProperty("top").EnumerateArray().ToList();
                Assert.Equal(("Player 5", 120), (top[0].GetProperty("name").GetString(), top[0].GetProperty("score").GetInt32()));
                Assert.Equal(("Renamed", true), (top[1].GetProperty("name").GetString(), top[1].GetProperty("you").GetBoolean()));
            }
        }
        finally
        {
            foreach (var server in servers) await server.DisposeAsync();
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Two_servers_written_to_at_once_keep_every_score_and_agree(string backend)
    {
        // Each server first writes alone; then both get scores at the same time, in waves, so
        // that one finds the other has written while it was working out its own batch.
        using var db = new TestDatabase(backend);
        var clock = new ManualClock(At(2026, 6, 1, 12));
        await using var one = await ServerHost.Start(db, clock);
        await using var two = await ServerHost.Start(db, clock);
        var players = Enumerable.Range(0, 600).Select(_ => Guid.NewGuid()).ToArray();
        for (int wave = 0; wave < 6; wave++)
        {
            var answers = await Task.WhenAll(Enumerable.Range(wave * 100, 100)
                .Select(i => (i % 2 == 0 ? one : two).Record(players[i], i + 1)));
            Assert.All(answers, a => Assert.Equal(200, a.Status));
        }
        for (int i = 0; i < players.Length; i++)
            Assert.Equal(i + 1, await one.DayBest(new DateOnly(2026, 6, 1), players[i]));
        // Both rank from every score, whichever server took it.
        Assert.Equal((200, "Records,1,600,1,600,0,0"), await one.Record(players[599], 600));
        Assert.Equal((200, "Records,600,600,600,600,0,0"), await two.Record(players[0], 1));
        Assert.Equal((200, "Records,1,601,1,601,1,1"), await two.Record(players[0], 601));
        Assert.Equal((200, "Records,2,601,2,601,0,0"), await one.Record(players[599], 600));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Many_players_at_once_each_get_their_own_answer(string backend)
    {
        using var db = new TestDatabase(backend);
        await using var server = await ServerHost.Start(db);
        // 200 players send 1..200 together: whatever the order of writing, in the end the best
        // player is first and every write is kept.
        var players = Enumerable.Range(1, 200).Select(_ => Guid.NewGuid()).ToArray();
        var answers = await Task.WhenAll(players.Select((p, i) => server.Record(p, i + 1)));
        Assert.All(answers, a => Assert.Equal(200, a.Status));
        Assert.All(answers, a => Assert.StartsWith("Records,", a.Body));
        for (int i = 0; i < players.Length; i++)
            Assert.Equal(i + 1, await server.DayBest(new DateOnly(2026, 12, 30), players[i]));
        Assert.Equal((200, "Records,1,200,1,200,0,0"), await server.Record(players[199], 200));
        Assert.Equal((200, "Records,200,200,200,200,0,0"), await server.Record(players[0], 1));
    }
}
