/*
 * Drives the /v1 endpoints over HTTP on each backend, with a fresh database and server per test.
 * Players sign in for a token, which then identifies them when they post scores or unlock
 * achievements and when they read the board or their list. Time comes from the server's manual
 * clock, which the tests advance by hand to order ties and to get exact unlock times. Board
 * expectations depend on everything submitted earlier in the same test, so the order of the calls
 * matters.
 */
namespace Zorniks.Server.Tests;

/// <summary>The game-services API: sign-in, a leaderboard that keeps each player's best, achievements.</summary>
public class GameServicesTests
{
    private const string Board = "zorniks-best-score";

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Scores_keep_the_best_and_the_board_shows_the_top_fifty_and_the_players_own_rank(string backend)
    {
        using var db = new TestDatabase(backend);
        await using var server = await ServerHost.Start(db);
        var me = Guid.NewGuid();
        string token = await server.SignIn(me, "Me");

        // Returns the best score the server reports after the post, which differs from the score
        // sent when an earlier one was higher.
        async Task<int> Submit(string tok, int score)
        {
            var (status, body, text) = await server.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score }, tok);
            Assert.True(status == 200, text);
            return body.GetProperty("best").GetInt32();
        }
        // The best goes 50, 50, 70: the lower 30 is accepted with status 200 but leaves the kept
        // score alone.
        Assert.Equal(50, await Submit(token, 50));
        Assert.Equal(50, await Submit(token, 30));
        Assert.Equal(70, await Submit(token, 70));

        // 60 others: scores 1000 down to 410 in steps of 10, with two of them tied at 900.
        for (int i = 0; i < 60; i++)
        {
            string t = await server.SignIn(Guid.NewGuid(), $"P{i:00}");
            // Index 10 gives 1000 - 100 = 900 by the formula; index 11 would give 890 and is
            // raised to 900 to make the tie. The lowest, at index 59, is 410, so all sixty stay
            // above the 70 kept for the first player.
            await Submit(t, i == 11 ? 900 : 1000 - 10 * i);
        }
        var (st, board, _) = await server.Send(HttpMethod.Get, "/v1/boards/" + Board, token: token);
        Assert.Equal(200, st);
        var top = board.GetProperty("top").EnumerateArray().ToList();
        Assert.Equal(50, top.Count);
        Assert.Equal(("P00", 1000, 1), (top[0].GetProperty("name").GetString(), top[0].GetProperty("score").GetInt32(), top[0].GetProperty("rank").GetInt32()));
        // Ten scores (1000 down to 910) lie above 900, so both tied rows have rank 11. The next
        // row, 880, has twelve above it and gets rank 13: rank 12 is skipped.
        Assert.Equal((900, 11), (top[10].GetProperty("score").GetInt32(), top[10].GetProperty("rank").GetInt32()));
        Assert.Equal((900, 11), (top[11].GetProperty("score").GetInt32(), top[11].GetProperty("rank").GetInt32()));
        Assert.Equal(13, top[12].GetProperty("rank").GetInt32());
        // The caller is outside the fifty rows shown, yet the own entry is still filled: sixty
        // scores above 70 make rank 61.
        Assert.Equal((61, 70), (board.GetProperty("own").GetProperty("rank").GetInt32(), board.GetProperty("own").GetProperty("score").GetInt32()));

        // A newcomer without a score has no rank; a second sign-in renames and keeps the old token working.
        string fresh = await server.SignIn(Guid.NewGuid(), "New");
        // The own property must be present and hold a JSON null; GetProperty would throw if it
        // were left out.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, (await server.Send(HttpMethod.Get, "/v1/boards/" + Board, token: fresh)).Body.GetProperty("own").ValueKind);
        string again = await server.SignIn(me, "Me Again");
        Assert.NotEqual(token, again);
        // Posting 10 with the first token checks two things at once: the token is still accepted,
        // and the best of 70 belongs to the player, not to the sign-in.
        Assert.Equal(70, await Submit(token, 10));
        var renamed = (await server.Send(HttpMethod.Get, "/v1/boards/" + Board, token: again)).Body;
        // Still 61, since the newcomer signed in but sent no score and the rename did not create a
        // second entry.
        Assert.Equal(61, renamed.GetProperty("own").GetProperty("rank").GetInt32());
        Assert.Equal("Me Again", await server.Store.NameOfAsync(me, default));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_board_marks_the_callers_own_row_by_the_player_not_by_name_or_score(string backend)
    {
        using var db = new TestDatabase(backend);
        await using var server = await ServerHost.Start(db);
        // Two players of one name tied on one score, the first one's score in earlier.
        string first = await server.SignIn(Guid.NewGuid(), "Аня");
        string second = await server.SignIn(Guid.NewGuid(), "Аня");
        string other = await server.SignIn(Guid.NewGuid(), "Боб");
        // The array order is the order of arrival. The clock moves a second after each post, so
        // the two scores of 300 have different times and the earlier one is expected in the higher
        // row.
        foreach (var (tok, score) in new[] { (first, 300), (second, 300), (other, 500) })
        {
            Assert.Equal(200, (await server.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score }, tok)).Status);
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        // Reads the board as the holder of the token and flattens each row to name, score, rank
        // and the "you" mark. The rank is null when the own entry is a JSON null.
        async Task<(List<(string, int, int, bool)> Rows, int? Rank)> BoardAs(string tok)
        {
            var b = (await server.Send(HttpMethod.Get, "/v1/boards/" + Board, token: tok)).Body;
            var rows = b.GetProperty("top").EnumerateArray()
                .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt32(), e.GetProperty("rank").GetInt32(), e.GetProperty("you").GetBoolean()))
                .ToList();
            var own = b.GetProperty("own");
            return (rows, own.ValueKind == System.Text.Json.JsonValueKind.Null ? null : own.GetProperty("rank").GetInt32());
        }
        // Each caller sees only their own row marked; the rest of the answer is the same for all.
        foreach (var (tok, mine) in new[] { (second, 2), (first, 1), (other, 0) })
        {
            // Here mine is the index of the row that should be marked: 0 for the 500, 1 for the
            // earlier 300, 2 for the later one. The two rows of 300 agree in name, score and rank,
            // so only the mark tells them apart.
            var (rows, rank) = await BoardAs(tok);
            Assert.Equal(new[] { ("Боб", 500, 1, mine == 0), ("Аня", 300, 2, mine == 1), ("Аня", 300, 2, mine == 2) }, rows);
            Assert.Equal(mine == 0 ? 1 : 2, rank);
        }
        // Out of the top: no row is the caller's, the own place still comes.
        for (int i = 0; i < 50; i++)
        {
            // The fifty newcomers share the caller's name and score 1000 to 1049, filling the
            // whole top. A mark set by name would show up here.
            string t = await server.SignIn(Guid.NewGuid(), "Аня");
            Assert.Equal(200, (await server.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score = 1000 + i }, t)).Status);
        }
        var (far, farRank) = await BoardAs(second);
        Assert.Equal(50, far.Count);
        Assert.DoesNotContain(far, r => r.Item4);
        // Fifty newcomers and the 500 are above 300, so the rank is 1 + 51 = 52; the other
        // player's equal 300 does not count.
        Assert.Equal(52, farRank);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Achievements_unlock_once_and_are_listed_with_their_time(string backend)
    {
        using var db = new TestDatabase(backend);
        await using var server = await ServerHost.Start(db);
        string token = await server.SignIn(Guid.NewGuid(), "Ann");
        string other = await server.SignIn(Guid.NewGuid(), "Bob");

        // Gives the reply's "new" flag, true only for the first unlock of an id by this player.
        async Task<bool> Unlock(string id)
        {
            var (status, body, text) = await server.Send(HttpMethod.Post, "/v1/achievements", new { id }, token);
            Assert.True(status == 200, text);
            return body.GetProperty("new").GetBoolean();
        }
        Assert.True(await Unlock("ach_first_word"));
        server.Clock.Advance(TimeSpan.FromSeconds(90));
        Assert.True(await Unlock("ach_battle"));
        // The repeat comes 90 seconds after the first unlock. The list checked below must still
        // show the first time for this id, and show the id once.
        Assert.False(await Unlock("ach_first_word"));

        var list = (await server.Send(HttpMethod.Get, "/v1/achievements", token: token)).Body.GetProperty("unlocked").EnumerateArray()
            .Select(a => (a.GetProperty("id").GetString()!, DateTimeOffset.Parse(a.GetProperty("at").GetString()!))).ToList();
        var start = new DateTimeOffset(2026, 12, 30, 10, 0, 0, TimeSpan.Zero);
        Assert.Equal(new[] { ("ach_first_word", start), ("ach_battle", start.AddSeconds(90)) }, list);
        // The second player signed in but unlocked nothing, so the first player's achievements
        // must not appear in this list.
        Assert.Empty((await server.Send(HttpMethod.Get, "/v1/achievements", token: other)).Body.GetProperty("unlocked").EnumerateArray());
    }
}
