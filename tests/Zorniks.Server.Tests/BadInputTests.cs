/*
 * Sends bad requests to a running test server over HTTP and checks the status, a fragment of the
 * reason and what the database holds afterwards. The first test walks three tables (addresses,
 * JSON or text bodies, raw bytes) against one server per backend and looks at the stored data only
 * once, at the end. The other two run on SQLite alone and cover refusals that do not depend on a
 * malformed value: an address that is too long, and too many requests from one address. Each test
 * starts its own database and server, so no counts or rate allowance carry over between them.
 */
namespace Zorniks.Server.Tests;

/// <summary>Every malformed request gets a short reason and leaves the database as it was.</summary>
public class BadInputTests
{
    /// <summary>
    /// A valid GUID in the hyphenated form. The rows below add braces to it or strip its hyphens,
    /// so those are refused for their shape alone, not for the value.
    /// </summary>
    private const string U = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>
    /// Path, expected status and a fragment the answer must contain. The two ten-digit records lie
    /// one step outside the range of an int: 2147483647 + 1 and -2147483648 - 1. In "%c3%28" the
    /// escapes are well formed but the bytes are not UTF-8, as C3 needs a continuation byte and 28
    /// is none, while "%zz" is no escape at all. The last row is 1001 two-byte letters, 6006
    /// characters when escaped, and still gets a 400 with a reason, unlike the 9000 characters of
    /// the test further down.
    /// </summary>
    public static TheoryData<string, int, string> Addresses => new()
    {
        { "/index.php", 400, "expected user" },
        { "/index.php?foo=1", 400, "expected user" },
        { $"/index.php?user=abc&record=1&game=zorniks", 400, "user must be a GUID" },
        { $"/index.php?user={{{U}}}&record=1&game=zorniks", 400, "user must be a GUID" },
        { $"/index.php?user={U.Replace("-", "")}&record=1&game=zorniks", 400, "user must be a GUID" },
        { $"/index.php?record=1&game=zorniks", 400, "user must be a GUID" },
        { $"/index.php?user={U}&record=2147483648&game=zorniks", 400, "32-bit" },
        { $"/index.php?user={U}&record=-2147483649&game=zorniks", 400, "32-bit" },
        { $"/index.php?user={U}&record=1.5&game=zorniks", 400, "32-bit" },
        { $"/index.php?user={U}&record=%2b5&game=zorniks", 400, "32-bit" },
        { $"/index.php?user={U}&record=+5&game=zorniks", 400, "32-bit" },
        { $"/index.php?user={U}&record=&game=zorniks", 400, "32-bit" },
        { $"/index.php?user={U}&record=12345678901&game=zorniks", 400, "32-bit" },
        { $"/index.php?user={U}&record=1&game=other", 400, "game is not" },
        { $"/index.php?user={U}&record=1", 400, "game is not" },
        { $"/index.php?user={U}&user={U}&record=1&game=zorniks", 400, "given twice" },
        { $"/index.php?user={U}&record=1&game=zorniks&extra=1", 400, "unexpected key extra" },
        { $"/index.php?user={U}&record=1&game=zorniks&question=hi", 400, "unexpected key question" },
        { $"/index.php?user={U}&record=1&game=zor%zzniks", 400, "escaped" },
        { "/index.php?game_name=Zorniks&level=a-b&question=%c3%28", 400, "escaped" },
        { "/index.php?game_name=Other&level=a-b&question=hi", 400, "game_name" },
        { "/index.php?level=a-b&question=hi", 400, "game_name" },
        { "/index.php?game_name=Zorniks&level=&question=hi", 400, "level" },
        { "/index.php?game_name=Zorniks&question=hi", 400, "level" },
        { "/index.php?game_name=Zorniks&level=a-b&question=", 400, "question" },
        { "/index.php?game_name=Zorniks&level=a-b", 400, "question" },
        { $"/index.php?game_name=Zorniks&level=a-b&question={new string('x', 501)}", 400, "question" },
        { $"/index.php?game_name=Zorniks&level={new string('x', 201)}&question=hi", 400, "level" },
        { "/index.php?game_name=Zorniks&level=a-b&question=a%00b", 400, "character 0" },
        { $"/index.php?game_name=Zorniks&level=a-b&question={string.Concat(Enumerable.Repeat("%d0%b9", 1001))}", 400, "too long" },
    };

    /// <summary>
    /// The rows are looped over inside the test rather than given to the theory, so one server and
    /// database take them all and the theory varies only the backend. The first wrong answer
    /// therefore ends the run for that backend.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Bad_addresses_and_bodies_are_refused_and_store_nothing(string backend)
    {
        // Declared before the server so that it is disposed after it: the server stops while its
        // database still exists.
        using var db = new TestDatabase(backend);
        await using var server = await ServerHost.Start(db);
        var player = Guid.NewGuid();
        string token = await server.SignIn(player, "Ann");
        // Taken after the sign-in, which itself stores the player, so that the two counts compared
        // at the end both include it.
        var before = await server.Store.CountsAsync(default);

        foreach (var (path, status, reason) in Addresses.Select(r => ((string)r[0], (int)r[1], (string)r[2])))
        {
            var (got, body) = await server.Get(path);
            // Some paths run to thousands of characters, so the message shows at most 120.
            // Math.Min is needed because the range would throw on a shorter path such as
            // "/index.php".
            Assert.True(got == status && body.Contains(reason), $"{path[..Math.Min(path.Length, 120)]}: {got} {body}");
        }

        string board = "zorniks-best-score";
        // A row gives either Body, an object to be serialized, or Raw, text for what a serializer
        // would not write: repeated keys, half surrogate pairs, broken JSON. Rows that test a
        // score or an id carry the valid token, so that a missing sign-in cannot be what refuses
        // them; the 401 rows are otherwise valid. Many sign-in rows use Ann's own player id, so
        // one wrongly accepted could rename her. The nested "x" rows show that keys the call does
        // not ask for are checked too.
        var bodies = new (string Path, object? Body, string? Raw, string? Token, int Status, string Reason)[]
        {
            ("/v1/sign-in", new { player = "nope", name = "Ann" }, null, null, 400, "player must be a GUID"),
            ("/v1/sign-in", new { player = player.ToString(), name = "" }, null, null, 400, "name"),
            ("/v1/sign-in", new { player = player.ToString(), name = "   " }, null, null, 400, "name"),
            ("/v1/sign-in", new { player = player.ToString(), name = new string('n', 33) }, null, null, 400, "name"),
            ("/v1/sign-in", new { player = player.ToString(), name = "a\0b" }, null, null, 400, "name"),
            ("/v1/sign-in", new { player = player.ToString() }, null, null, 400, "name"),
            // Names that would show to others as something else: a line break, a tab, a direction
            // override, a zero-width space, a byte-order mark, a line separator, a tag character.
            ("/v1/sign-in", new { player = player.ToString(), name = "Ann\nTop" }, null, null, 400, "control or format"),
            ("/v1/sign-in", new { player = player.ToString(), name = "Ann\tX" }, null, null, 400, "control or format"),
            ("/v1/sign-in", new { player = player.ToString(), name = "\u202eAnn" }, null, null, 400, "control or format"),
            ("/v1/sign-in", new { player = player.ToString(), name = "A\u200bnn" }, null, null, 400, "control or format"),
            ("/v1/sign-in", new { player = player.ToString(), name = "\ufeffAnn" }, null, null, 400, "control or format"),
            ("/v1/sign-in", new { player = player.ToString(), name = "Ann\u2028" }, null, null, 400, "control or format"),
            ("/v1/sign-in", new { player = player.ToString(), name = "Ann\U000E0041" }, null, null, 400, "control or format"),
            // Escapes naming half a surrogate pair, and a key given twice (the last would win).
            ("/v1/sign-in", null, "{\"player\":\"" + player + "\",\"name\":\"a\\ud800\"}", null, 400, "broken text"),
            ("/v1/sign-in", null, "{\"player\":\"" + player + "\",\"name\":\"a\\udfffb\"}", null, 400, "broken text"),
            ("/v1/sign-in", null, "{\"player\":\"" + player + "\",\"na\\ud800me\":\"Bob\"}", null, 400, "broken text"),
            ("/v1/sign-in", null, "{\"player\":\"" + player + "\",\"name\":\"Bob\",\"name\":\"Ann\"}", null, 400, "\"name\" is given twice"),
            ("/v1/sign-in", null, "{\"player\":\"" + player + "\",\"name\":\"Bob\",\"x\":{\"a\":1,\"a\":2}}", null, 400, "\"a\" is given twice"),
            ("/v1/sign-in", null, "{\"player\":\"" + player + "\",\"name\":\"Bob\",\"x\":[\"\\ud800\"]}", null, 400, "broken text"),
            ("/v1/scores", null, "{\"board\":\"zorniks-best-score\\ud800\",\"score\":5}", token, 400, "broken text"),
            ("/v1/scores", null, "{\"board\":\"" + board + "\",\"score\":5,\"score\":6}", token, 400, "\"score\" is given twice"),
            ("/v1/achievements", null, "{\"id\":\"\\udc00ach_battle\"}", token, 400, "broken text"),
            ("/v1/sign-in", null, "{not json", null, 400, "JSON object"),
            ("/v1/sign-in", null, "[1,2]", null, 400, "JSON object"),
            ("/v1/sign-in", null, "{\"player\":\"" + player + "\",\"name\":\"" + new string('n', 20_000) + "\"}", null, 413, "too large"),
            ("/v1/scores", new { board, score = 5 }, null, null, 401, "sign in first"),
            ("/v1/scores", new { board, score = 5 }, null, "forged", 401, "sign in first"),
            ("/v1/scores", new { board = "other", score = 5 }, null, token, 400, "board"),
            ("/v1/scores", new { board, score = 2147483648L }, null, token, 400, "32-bit"),
            ("/v1/scores", new { board, score = 1.5 }, null, token, 400, "32-bit"),
            ("/v1/scores", new { board, score = "5" }, null, token, 400, "32-bit"),
            ("/v1/scores", new { board }, null, token, 400, "32-bit"),
            ("/v1/achievements", new { id = "ach_flying" }, null, token, 400, "achievement"),
            ("/v1/achievements", new { id = 3 }, null, token, 400, "achievement"),
            ("/v1/achievements", new { id = "ach_battle" }, null, null, 401, "sign in first"),
        };
        foreach (var (path, body, raw, tok, status, reason) in bodies)
        {
            var (got, _, text) = await server.Send(HttpMethod.Post, path, body, tok, raw);
            // The range after raw?[ is evaluated only when raw is not null, so raw.Length cannot
            // fail; for the other rows the message shows the serialized body instead.
            Assert.True(got == status && text.Contains(reason), $"{path} {raw?[..Math.Min(raw.Length, 60)] ?? System.Text.Json.JsonSerializer.Serialize(body)}: {got} {text}");
        }
        // Raw bytes that are not UTF-8 in each text the calls read.
        static byte[] Bytes(string before, byte[] raw, string after) =>
            [.. System.Text.Encoding.UTF8.GetBytes(before), .. raw, .. System.Text.Encoding.UTF8.GetBytes(after)];
        // These go as bytes because encoding a string would never produce them. FF and FE occur
        // nowhere in UTF-8; ED A0 80 would decode to D800, half a surrogate pair; C0 AF would
        // decode to 2F, a slash, which must be written as one byte. The odd bytes sit inside
        // quotes, in a key as well as in values, so the JSON around them stays whole.
        var rawBodies = new (string Path, byte[] Bytes, string? Token)[]
        {
            ("/v1/sign-in", Bytes("{\"player\":\"" + player + "\",\"name\":\"a", [0xFF], "\"}"), null),
            ("/v1/sign-in", Bytes("{\"player\":\"" + player + "\",\"name\":\"a", [0xED, 0xA0, 0x80], "\"}"), null),  // a surrogate as UTF-8
            ("/v1/sign-in", Bytes("{\"player\":\"" + player + "\",\"name\":\"a", [0xC0, 0xAF], "\"}"), null),        // an over-long form
            ("/v1/scores", Bytes("{\"board\":\"zorniks", [0xFF], "\",\"score\":5}"), token),
            ("/v1/scores", Bytes("{\"bo", [0xFE], "ard\":\"" + board + "\",\"score\":5}"), token),
            ("/v1/achievements", Bytes("{\"id\":\"ach_battle", [0xFF], "\"}"), token),
        };
        foreach (var (path, bytes, tok) in rawBodies)
        {
            var (got, _, text) = await server.Send(HttpMethod.Post, path, token: tok, bytes: bytes);
            // Status and reason are the same for all these rows, so the table leaves them out. The
            // bytes are shown as hex because they cannot be decoded to text faithfully.
            Assert.True(got == 400 && text.Contains("broken text"), $"{path} {Convert.ToHexString(bytes)}: {got} {text}");
        }
        // With a valid token the unknown board itself is refused; the next two calls name things
        // that exist and fail only for want of a valid token.
        Assert.Equal(400, (await server.Send(HttpMethod.Get, "/v1/boards/other", token: token)).Status);
        Assert.Equal(401, (await server.Send(HttpMethod.Get, "/v1/boards/" + board)).Status);
        Assert.Equal(401, (await server.Send(HttpMethod.Get, "/v1/achievements", token: "x")).Status);

        Assert.Equal(before, await server.Store.CountsAsync(default));
        // Equal counts would not reveal an overwritten row, so the name is checked as well: had a
        // refused sign-in as "Bob" been applied, the counts could still match.
        Assert.Equal("Ann", await server.Store.NameOfAsync(player, default));
    }

    [Fact]
    public async Task An_over_long_address_is_refused_by_the_web_server()
    {
        using var db = new TestDatabase(Backends.Sqlite);
        await using var server = await ServerHost.Start(db);
        // The query is well formed apart from its length, and only the status is checked, not the
        // text of the answer.
        var (status, _) = await server.Get("/index.php?game_name=Zorniks&level=a-b&question=" + new string('x', 9000));
        Assert.Equal(414, status);
        // Nobody signed in here, so the total must be zero and no earlier count is needed.
        Assert.Equal(0, (await server.Store.CountsAsync(default)).Total);
    }

    [Fact]
    public async Task Past_the_rate_limit_an_address_gets_429_until_its_allowance_grows_back()
    {
        using var db = new TestDatabase(Backends.Sqlite);
        await using var server = await ServerHost.Start(db, rateLimit: 60, burst: 3);   // one a second, three at once
        // Five different players behind one address: the fourth is refused on a first request,
        // which shows that the allowance belongs to the address and not to the player.
        var players = Enumerable.Range(0, 5).Select(_ => Guid.NewGuid()).ToArray();
        for (int i = 0; i < 3; i++) Assert.Equal(200, (await server.Record(players[i], 10)).Status);

        var (status, body) = await server.Record(players[3], 10);
        Assert.Equal(429, status);
        Assert.Equal("too many requests from this address; try again in 1 s", body);
        // A plain file counts against the same allowance, and the wait is given in the header too.
        // With nothing left and one request regained each second, that wait is 1.
        using (var r = await server.Http.GetAsync("/vernew.txt")) Assert.Equal("1", r.Headers.RetryAfter?.ToString());
        Assert.Null(await server.DayBest(new DateOnly(2026, 12, 30), players[3]));

        // One second gives back exactly one request, so the next call passes and the one after it
        // is refused. The two refusals above cost nothing, or this second would not be enough.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(200, (await server.Record(players[3], 10)).Status);
        Assert.Equal(429, (await server.Record(players[4], 10)).Status);
        // Ten minutes at 60 a minute would give 600 requests; the cap of 3 is what makes the
        // fourth call below fail.
        server.Clock.Advance(TimeSpan.FromMinutes(10));                                // refills to the burst, no further
        for (int i = 0; i < 3; i++) Assert.Equal(200, (await server.Record(players[4], 20 + i)).Status);
        Assert.Equal(429, (await server.Record(players[4], 30)).Status);
        // The accepted scores were 20, 21 and 22. A best of 22 rather than 30 shows that the
        // refused request stored nothing.
        Assert.Equal(22, await server.DayBest(new DateOnly(2026, 12, 30), players[4]));
    }
}
