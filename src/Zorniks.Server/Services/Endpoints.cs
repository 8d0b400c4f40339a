/*
 * Maps the server's HTTP addresses at start and turns requests into writer submissions or store
 * reads. A middleware takes the plain record queries first; other requests to that address reach
 * the route behind it, which parses strictly and explains refusals. The /v1 handlers share a
 * pattern: find the signed-in player from the token, read and check the JSON body, test names
 * against the catalogue, then submit or read. They share one token keeper and one board answerer,
 * both created during mapping. Changes go through the writer and are awaited before the answer is
 * given, so a client that reads a success knows its submission was completed.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zorniks.Game.Content;
using Zorniks.Server.Records;
using Zorniks.Server.Storage;

namespace Zorniks.Server.Services;

/// <summary>The addresses the game talks to.</summary>
public static partial class Endpoints
{
    public const int MaxQueryLength = 6000;        // a full-length request text escaped byte by byte fits
    public const int MaxQuestionLength = 500;
    public const int MaxLevelLength = 200;
    public const int MaxGameNameLength = 64;
    public const int MaxDisplayNameLength = 32;
    /// <summary>
    /// Text multiplies this by four, so a string field of a JSON body may have at most 256 UTF-16
    /// units; callers then apply their own tighter rules.
    /// </summary>
    public const int MaxIdLength = 64;
    /// <summary>
    /// The number of rows Standings asks of the database.
    /// </summary>
    public const int TopCount = 50;

    /// <summary>
    /// Stricter than the number parser it stands before: "+5" is refused here. Ten digits can still
    /// be too large, so 9999999999 passes this and is refused by int.TryParse afterwards.
    /// </summary>
    [GeneratedRegex("^-?[0-9]{1,10}$")]
    private static partial Regex Integer();

    private static IResult Bad(string reason) => Results.Text(reason, "text/plain; charset=utf-8", statusCode: 400);

    public static void Map(WebApplication app, ServerOptions options)
    {
        var catalogue = options.Catalogue;
        var writer = app.Services.GetRequiredService<Writer>();
        var store = app.Services.GetRequiredService<IStore>();
        var feeds = new Feeds(options.ConfigDir);

        // The records address is by far the busiest: its plain form (three keys, nothing
        // escaped, every value valid) is read and answered here without the general route's
        // dictionary, strings and result objects. Anything else goes on to the route below,
        // which reads it the same way and names what is wrong.
        var games = new RecordGames(catalogue);
        int maxScore = catalogue.ScoreCeiling;
        // Registered ahead of the routes so that it sees a request before their handlers do;
        // calling next hands the request on untouched.
        app.Use((http, next) =>
        {
            // The cheap tests come first, so the query is read only for a GET of this path. The
            // path comparison is case-sensitive while route matching is not: "/INDEX.PHP" skips
            // this branch and is served by the route. A score above the ceiling also goes on,
            // because the refusal text is written there.
            if (!HttpMethods.IsGet(http.Request.Method) || http.Request.Path.Value != "/index.php" ||
                !RecordQuery.TryRead(http.Request.QueryString.Value, games, out var game, out var player, out int score) ||
                score > maxScore)
                return next(http);
            var pending = writer.Submit(new RecordSubmission(game, player, score), http.RequestAborted);
            // Result is read only from a task already completed successfully, so it cannot block.
            // A pending, failed or cancelled one is awaited in AnswerWhenDone, where its exception
            // surfaces.
            return pending.IsCompletedSuccessfully ? WriteAnswer(http, pending.Result) : AnswerWhenDone(http, pending);
        });

        app.MapGet("/index.php", async (HttpContext http) =>
        {
            string raw = http.Request.QueryString.Value ?? "";
            // Measured on the raw text, before any splitting or decoding work is done; the leading
            // "?" counts too.
            if (raw.Length > MaxQueryLength) return Bad("the query is too long");
            if (!Query.TryParse(raw, out var q, out var error)) return Bad(error);

            // One key of the group is enough to choose the branch, so an incomplete request is
            // told which value is wrong. Mixed groups are refused: user with level lands here and
            // gets "unexpected key level".
            if (q.ContainsKey("user") || q.ContainsKey("record") || q.ContainsKey("game"))
            {
                if (Unexpected(q, "user", "record", "game") is string extra) return Bad(extra);
                if (!q.TryGetValue("user", out var user) || !Guid.TryParseExact(user, "D", out var player))
                    return Bad("user must be a GUID (8-4-4-4-12 hexadecimal digits)");
                if (!q.TryGetValue("record", out var rec) || !Integer().IsMatch(rec) ||
                    !int.TryParse(rec, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score))
                    return Bad("record must be a whole number within the 32-bit range");
                if (!q.TryGetValue("game", out var game) || !catalogue.IsGame(game)) return Bad("game is not one this server knows");
                // Refused in the records' own words: the game reads any answer that is not a
                // records line as a score not recorded (an HTTP error it takes for no connection).
                if (score > maxScore) return Results.Text("Not recorded: " + AboveCeiling("record", maxScore), "text/plain; charset=utf-8");
                var answer = await writer.Submit(new RecordSubmission(game, player, score), http.RequestAborted);
                return Results.Text(answer.ToString(), "text/plain; charset=utf-8");
            }
            // Reached only when no records key is present. Lengths below are counted after
            // decoding, in UTF-16 units, so escapes do not use up the allowance.
            if (q.ContainsKey("game_name") || q.ContainsKey("level") || q.ContainsKey("question"))
            {
                if (Unexpected(q, "game_name", "level", "question") is string extra) return Bad(extra);
                if (!q.TryGetValue("game_name", out var gameName) || gameName.Length > MaxGameNameLength || !catalogue.IsGameName(gameName))
                    return Bad("game_name is not one this server knows");
                if (!q.TryGetValue("level", out var level) || level.Length == 0 || level.Length > MaxLevelLength)
                    return Bad($"level must have 1 to {MaxLevelLength} characters");
                if (!q.TryGetValue("question", out var question) || question.Length == 0 || question.Length > MaxQuestionLength)
                    return Bad($"question must have 1 to {MaxQuestionLength} characters");
                // An escaped %00 is valid UTF-8 and passes Query.TryParse, so it has to be caught
                // here, before the texts are submitted.
                if (level.Contains('\0') || question.Contains('\0')) return Bad("texts may not contain the character 0");
                await writer.Submit(new StoreRequest(gameName, level, question), http.RequestAborted);
                return Results.Text("OK", "text/plain; charset=utf-8");
            }
            return Bad("expected user, record and game, or game_name, level and question");
        });

        // Feeds reads the file on each request, so a replaced file is served without a restart.
        app.MapGet("/vernew.txt", () => feeds.Text("vernew.txt"));
        app.MapGet("/vereng.txt", () => feeds.Text("vereng.txt"));
        app.MapGet("/reklama0.png", () => feeds.Picture("reklama0.png"));

        MapGameServices(app, catalogue, maxScore, writer, store, app.Services.GetRequiredService<TimeProvider>());
    }

    private static async Task AnswerWhenDone(HttpContext http, Task<RecordAnswer> pending) =>
        await WriteAnswer(http, await pending);

    /// <summary>
    /// Not async, because the line is formatted into a stack span. The bytes are copied into the
    /// response's own buffer and are sent when the server completes the response, so no flush is
    /// awaited. Advance must be given exactly the n announced as the content length.
    /// </summary>
    private static Task WriteAnswer(HttpContext http, RecordAnswer answer)
    {
        Span<byte> line = stackalloc byte[RecordAnswer.MaxUtf8Length];
        int n = answer.FormatUtf8(line);
        var response = http.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength = n;
        var writer = response.BodyWriter;
        line[..n].CopyTo(writer.GetSpan(n));
        writer.Advance(n);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Gives the reason for the first key outside the known ones, or null when there is none.
    /// Missing keys are not its concern; callers test for those themselves.
    /// </summary>
    private static string? Unexpected(Dictionary<string, string> q, params string[] known)
    {
        foreach (var key in q.Keys)
            if (!known.Contains(key)) return $"unexpected key {Query.Shown(key)}";
        return null;
    }

    // ---- game services: sign-in, leaderboards, achievements ----

    private static void MapGameServices(WebApplication app, GameCatalogue catalogue, int maxScore, Writer writer, IStore store, TimeProvider clock)
    {
        var v1 = app.MapGroup("/v1");
        var tokens = new Tokens(store, writer, clock);
        // Preload is started by the host's started event, not during mapping, and is handed the
        // token that signals shutdown.
        app.Lifetime.ApplicationStarted.Register(() => tokens.Preload(app.Logger, app.Lifetime.ApplicationStopping));
        // One instance for all requests: its prepared top rows and its shared counter readings are
        // of use only when requests meet in the same object.
        var answers = new BoardAnswers(writer, store);

        v1.MapPost("/sign-in", async (HttpContext http) =>
        {
            var (body, refused) = await Body(http);
            if (refused != null) return Bad(refused);
            if (!Text(body, "player", out var p) || !Guid.TryParseExact(p, "D", out var player))
                return Bad("player must be a GUID (8-4-4-4-12 hexadecimal digits)");
            // Trim serves the test alone: a name of blanks is refused, but " Ann " is stored and
            // returned with its blanks, which count towards the length.
            if (!Text(body, "name", out var name) || name.Trim().Length == 0 || name.Length > MaxDisplayNameLength)
                return Bad($"name must have 1 to {MaxDisplayNameLength} characters");
            if (HasInvisible(name))
                return Bad("name may not contain control or format characters (line breaks, tabs, direction marks, zero-width characters)");
            var token = Base64Url(RandomNumberGenerator.GetBytes(32));
            // The writer gets the hash, while the token itself goes out just in this answer. The
            // submission is awaited first, so the client does not receive a token before its
            // sign-in is completed.
            await writer.Submit(new SignIn(player, name, HashOf(token), Tokens.Lifetime), http.RequestAborted);
            return Results.Json(new { token, name });
        });

        v1.MapPost("/scores", async (HttpContext http) =>
        {
            // Checked before the body is read, so a caller who is not signed in gets 401 whatever
            // was sent.
            if (await tokens.SignedIn(http) is not Guid player) return NotSignedIn();
            var (body, refused) = await Body(http);
            if (refused != null) return Bad(refused);
            if (!Text(body, "board", out var board) || !catalogue.IsBoard(board)) return Bad("board is not one this server knows");
            // The kind is tested first because TryGetInt32 throws on a value that is not a number.
            // For a number that does not fit, such as 1.5 or 3000000000, it returns false.
            if (!body.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out int score))
                return Bad("score must be a whole number within the 32-bit range");
            // A 400 here, unlike the records address, which gives the same refusal with status
            // 200.
            if (score > maxScore) return Bad(AboveCeiling("score", maxScore));
            int best = await writer.Submit(new SubmitScore(board, player, score), http.RequestAborted);
            return Results.Json(new { board, best });
        });

        v1.MapGet("/boards/{board}", async (HttpContext http, string board) =>
        {
            if (await tokens.SignedIn(http) is not Guid player) return NotSignedIn();
            if (!catalogue.IsBoard(board)) return Bad("board is not one this server knows");
            if (await answers.Answer(board, player, http.RequestAborted) is { } held) return held;
            var (top, own) = await Standings(store, board, player, http.RequestAborted);
            // The same shape that BoardAnswers writes by hand: board, top with rank, name, score
            // and you, then own or null. A field changed in one must be changed in the other, or
            // the answer would depend on whether the board is in memory.
            return Results.Json(new
            {
                board,
                top = top.Select(e => new { rank = e.Rank, name = e.Name, score = e.Score, you = e.Player == player }),
                own = own is { } o ? new { rank = o.Rank, score = o.Score } : null,
            });
        });

        v1.MapPost("/achievements", async (HttpContext http) =>
        {
            if (await tokens.SignedIn(http) is not Guid player) return NotSignedIn();
            var (body, refused) = await Body(http);
            if (refused != null) return Bad(refused);
            if (!Text(body, "id", out var id) || !catalogue.IsAchievement(id)) return Bad("id is not an achievement this server knows");
            bool isNew = await writer.Submit(new UnlockAchievement(player, id), http.RequestAborted);
            // The @ only lets C# accept the keyword as a name; the JSON key is "new".
            return Results.Json(new { id, @new = isNew });
        });

        v1.MapGet("/achievements", async (HttpContext http) =>
        {
            if (await tokens.SignedIn(http) is not Guid player) return NotSignedIn();
            var list = await store.AchievementsAsync(player, http.RequestAborted);
            // Times are kept as Unix milliseconds and sent in UTC round-trip form: 0 becomes
            // 1970-01-01T00:00:00.0000000+00:00.
            return Results.Json(new
            {
                unlocked = list.Select(a => new { id = a.Id, at = DateTimeOffset.FromUnixTimeMilliseconds(a.UnlockedAtMs).ToString("O", CultureInfo.InvariantCulture) }),
            });
        });
    }

    // A board not yet held in memory (in the seconds its reading takes at start): the database's.
    private static async Task<(IReadOnlyList<BoardEntry> Top, (int Score, long Rank)? Own)> Standings(
        IStore store, string board, Guid player, CancellationToken ct)
    {
        var top = await store.TopAsync(board, TopCount, ct);
        // The caller's row is the one of the signed-in player, known by the token, whatever
        // the names and scores of the others. Within the top the caller's place is that row's,
        // so the two agree even when a score came in between the two reads.
        var row = top.FirstOrDefault(e => e.Player == player);
        // A caller found at rank 3 with 900 gets (900, 3) from that row without a second read.
        // Outside the top the store is asked, and its answer may be null.
        return (top, row != null ? (row.Score, row.Rank) : await store.StandingAsync(board, player, ct));
    }

    private static IResult NotSignedIn() =>
        Results.Text("sign in first (Authorization: Bearer TOKEN from /v1/sign-in)", "text/plain; charset=utf-8", statusCode: 401);

    private static string AboveCeiling(string what, int maxScore) =>
        $"{what} is above {maxScore}, the most a player of this game can score";

    /// <summary>
    /// Control and format characters (line breaks, tabs, direction overrides, zero-width
    /// characters) and line and paragraph separators: a name with one would show to other
    /// players as something other than it seems.
    /// </summary>
    public static bool HasInvisible(string text)
    {
        // Goes by whole code points, since a format character such as U+E0001 is two chars, and
        // each half alone would be classed as a surrogate and missed.
        foreach (var r in text.EnumerateRunes())
            if (Rune.GetUnicodeCategory(r) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) return true;
        return false;
    }

    /// <summary>
    /// The request's body as a JSON object whose texts are all sound and whose keys are each
    /// given once; else the reason it is refused.
    /// </summary>
    private static async Task<(JsonElement Body, string? Refused)> Body(HttpContext http)
    {
        const string NotAnObject = "the body must be a JSON object";
        JsonElement root;
        try
        {
            using var doc = await JsonDocument.ParseAsync(http.Request.Body, default, http.RequestAborted);
            // The clone outlives the document, whose pooled memory is given back when the using
            // ends.
            root = doc.RootElement.Clone();
        }
        catch (JsonException) { return (default, NotAnObject); }
        if (root.ValueKind != JsonValueKind.Object) return (default, NotAnObject);
        // The body is returned even when a reason comes with it, so callers must test Refused
        // before using it.
        return (root, Unsound(root));
    }

    // What is wrong with the texts and keys of a JSON value, or null. The document was read
    // without turning its texts into strings: a raw byte that is not UTF-8 or an escape naming
    // half a surrogate pair alone shows only here.
    private static string? Unsound(JsonElement e)
    {
        const string Broken = "the body holds a broken text (bytes that are not UTF-8, or half a surrogate pair such as \\ud800)";
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Catalogue.TryGetText(e, out _) ? null : Broken;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    if (Unsound(item) is string bad) return bad;
                return null;
            case JsonValueKind.Object:
                var keys = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    string key;
                    try { key = p.Name; }
                    catch (InvalidOperationException) { return Broken; }
                    if (!keys.Add(key)) return $"the key {Quoted(key)} is given twice";
                    if (Unsound(p.Value) is string bad) return bad;
                }
                return null;
            default:
                return null;
        }
    }

    private static string Quoted(string key) => "\"" + Query.Shown(key) + "\"";

    /// <summary>
    /// Expects a body that Body has accepted: TryGetProperty needs an object, and GetString would
    /// throw on a broken text. A missing field, or one that is not a string, gives false and an
    /// empty value.
    /// </summary>
    private static bool Text(JsonElement body, string name, out string value)
    {
        value = "";
        if (!body.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String) return false;
        value = e.GetString()!;
        return value.Length <= MaxIdLength * 4;
    }

    /// <summary>
    /// Gives 64 lowercase hexadecimal digits. Hashes are compared as text, so another encoding,
    /// case or algorithm would no longer match those submitted at earlier sign-ins.
    /// </summary>
    public static string HashOf(string token) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// The URL alphabet without padding: 32 bytes make 44 Base64 characters, the last a "=", so a
    /// token has 43.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>The promotion feed and picture: the configuration folder's files, else the defaults shipped beside the server.</summary>
public sealed class Feeds(string configDir)
{
    /// <summary>
    /// Relative to the program's own folder, not the working directory, so it does not matter where
    /// the server is started from.
    /// </summary>
    private readonly string _defaults = Path.Combine(AppContext.BaseDirectory, "defaults");

    private string PathOf(string name)
    {
        // Decided per file and per call: the configuration folder may replace one file and leave
        // the others to the defaults.
        var own = Path.Combine(configDir, name);
        return File.Exists(own) ? own : Path.Combine(_defaults, name);
    }

    public IResult Text(string name) => Results.Bytes(File.ReadAllBytes(PathOf(name)), "text/plain; charset=utf-8");
    public IResult Picture(string name) => Results.Bytes(File.ReadAllBytes(PathOf(name)), "image/png");
}
