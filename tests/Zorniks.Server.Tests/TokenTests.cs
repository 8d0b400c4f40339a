/*
 * Checks how long sign-in tokens live, through a real server on each database backend. The tests
 * move the server's ManualClock instead of waiting, and count the tokens in the store as well,
 * since an HTTP 401 alone cannot tell a refused token from a removed one. Two of them prepare the
 * database before the server under test opens it: one with hand-made tables, one with an earlier
 * server. The last also puts TokenReadsSeen between server and store to count single token reads.
 */
using Zorniks.Server.Services;
using Zorniks.Server.Storage;

namespace Zorniks.Server.Tests;

/// <summary>Sign-in tokens expire after going unused for their lifetime and leave the database at the next sign-in.</summary>
public class TokenTests
{
    private const string Board = "zorniks-best-score";

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_token_lives_while_it_is_used_and_an_expired_one_is_refused_and_removed(string backend)
    {
        using var db = new TestDatabase(backend);
        await using var server = await ServerHost.Start(db);
        var day = TimeSpan.FromDays(1);
        Assert.Equal(TimeSpan.FromDays(90), Tokens.Lifetime);

        string used = await server.SignIn(Guid.NewGuid(), "Ann");
        string idle = await server.SignIn(Guid.NewGuid(), "Bob");
        // Reading a board counts as a use, so a call that succeeds also restarts the token's 90
        // days.
        async Task<int> Board_(string token) => (await server.Send(HttpMethod.Get, "/v1/boards/" + Board, token: token)).Status;

        // Used every 60 days, a token goes on well past its first 90.
        for (int i = 0; i < 3; i++)
        {
            server.Clock.Advance(60 * day);
            Assert.Equal(200, await Board_(used));
        }
        Assert.Equal(401, await Board_(idle));                             // 180 days unused
        Assert.Equal(2, (await server.Store.CountsAsync(default)).Tokens);  // refused, not yet removed

        // 90 days since the last use is still good; a moment more is not.
        server.Clock.Advance(90 * day);
        // This call is itself a use, on day 180 + 90 = 270, so the 90 days and one second that
        // follow are measured from here.
        Assert.Equal(200, await Board_(used));
        server.Clock.Advance(90 * day + TimeSpan.FromSeconds(1));
        var (status, _, text) = await server.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score = 5 }, used);
        // Only the first 13 characters, the length of "sign in first", are compared; the message
        // may go on after them.
        Assert.Equal((401, "sign in first"), (status, text[..13]));

        // The next sign-in of anyone removes both expired tokens; the new one works.
        string fresh = await server.SignIn(Guid.NewGuid(), "Cy");
        Assert.Equal(1, (await server.Store.CountsAsync(default)).Tokens);
        Assert.Equal(200, await Board_(fresh));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Tokens_of_a_database_from_before_they_expired_count_as_used_when_made(string backend)
    {
        using var db = new TestDatabase(backend);
        var made = new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var player = Guid.NewGuid();
        // These tables must exist before the server first opens the database. The tokens table has
        // no column for the last use, so only created_ms can tell the token's age.
        db.Sql("CREATE TABLE tokens (token_hash TEXT PRIMARY KEY, player TEXT NOT NULL, created_ms BIGINT NOT NULL)");
        // The table holds a token's hash, not the token, while the request below sends the plain
        // "old-token".
        db.Sql($"INSERT INTO tokens VALUES ('{Endpoints.HashOf("old-token")}', '{player:D}', {made})");
        db.Sql("CREATE TABLE players (player TEXT PRIMARY KEY, name TEXT NOT NULL, signed_in_ms BIGINT NOT NULL)");
        db.Sql($"INSERT INTO players VALUES ('{player:D}', 'Old', {made})");

        await using var server = await ServerHost.Start(db);   // 29 days after the token was made
        var ok = await server.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score = 7 }, "old-token");
        Assert.Equal(200, ok.Status);
        Assert.Single(await server.Store.TopAsync(Board, 50, default));
        // A sign-in sweeps out expired tokens. The old one has to survive it, so one old and one
        // new make 2.
        await server.SignIn(Guid.NewGuid(), "New");
        Assert.Equal(2, (await server.Store.CountsAsync(default)).Tokens);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Tokens_read_at_start_sign_in_their_own_players_without_a_read_each(string backend)
    {
        using var db = new TestDatabase(backend);
        var players = Enumerable.Range(0, 5).Select(_ => Guid.NewGuid()).ToArray();
        var tokens = new string[players.Length];
        // The first server is disposed before the second starts, so the second can learn these
        // tokens only from the database.
        await using (var first = await ServerHost.Start(db))
            for (int i = 0; i < players.Length; i++) tokens[i] = await first.SignIn(players[i], $"P{i}");

        TokenReadsSeen? seen = null;
        // Start calls this function before it builds the server, so seen is set by the time Start
        // returns and no store call of the server goes uncounted.
        await using var server = await ServerHost.Start(db, wrap: s =>
        {
            var wrapped = TokenReadsSeen.Around(s);
            seen = (TokenReadsSeen)(object)wrapped;
            return wrapped;
        });
        // A request sent before the tokens are read in could cause a single read and spoil the
        // count of 0 expected below.
        await seen!.Preloaded.Task.WaitAsync(TimeSpan.FromSeconds(10));
        for (int i = 0; i < players.Length; i++)
        {
            var (status, body, text) = await server.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score = 100 + i }, tokens[i]);
            Assert.True(status == 200, text);
            // Each player has a score of their own, so a token tied to the wrong player shows: the
            // token of P3 must find P3 with 103. Single also fails if no row, or more than one, is
            // marked as the caller's.
            var own = (await server.Board(tokens[i])).GetProperty("top").EnumerateArray().Single(r => r.GetProperty("you").GetBoolean());
            Assert.Equal(($"P{i}", 100 + i), (own.GetProperty("name").GetString(), own.GetProperty("score").GetInt32()));
        }
        Assert.Equal(0, seen.Reads);
        Assert.Equal(players.Select((p, i) => (p, 100 + i)).OrderByDescending(x => x.Item2),
            (await server.Store.TopAsync(Board, 50, default)).Select(e => (e.Player, e.Score)));
    }

    /// <summary>The store as it is, telling when the tokens used lately have been read and counting the tokens read one by one since.</summary>
    public class TokenReadsSeen : System.Reflection.DispatchProxy
    {
        /// <summary>
        /// Set by Around after creation, because DispatchProxy builds the object through a
        /// constructor without parameters.
        /// </summary>
        private IStore _inner = null!;
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// callback that completes this.
        /// </summary>
        public TaskCompletionSource Preloaded { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// A field rather than a property, since Interlocked.Increment needs a reference to it;
        /// requests may call the store from several threads.
        /// </summary>
        public int Reads;

        public static IStore Around(IStore inner)
        {
            var store = Create<IStore, TokenReadsSeen>();
            ((TokenReadsSeen)(object)store)._inner = inner;
            return store;
        }

        /// <summary>
        /// Calls made through the proxy's IStore arrive here and are passed on to the inner store
        /// by reflection. An asynchronous method's task is returned without being awaited, so its
        /// later failure travels in the task; only an exception thrown during the call itself
        /// reaches the catch.
        /// </summary>
        protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
        {
            try
            {
                if (method!.Name is nameof(IStore.TokenAsync) or nameof(IStore.TokensAsync)) Interlocked.Increment(ref Reads);
                var result = method.Invoke(_inner, args);
                // The continuation runs however the task ends, so Preloaded means that the reading
                // is over, not that it succeeded.
                if (method.Name == nameof(IStore.RecentTokensAsync)) ((Task)result!).ContinueWith(_ => Preloaded.TrySetResult());
                return result;
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                // Reflection wraps what the store throws; rethrowing the inner exception with its
                // stack lets the server see what it would see without the proxy. The throw after
                // it is not reached, but the compiler needs it to accept that no path ends without
                // a value.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
        }
    }
}
