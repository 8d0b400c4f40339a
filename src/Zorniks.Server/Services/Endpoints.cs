using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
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
    public const int MaxIdLength = 64;
    public const int TopCount = 50;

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
        app.Use((http, next) =>
        {
            if (!HttpMethods.IsGet(http.Request.Method) || http.Request.Path.Value != "/index.php" ||
                !RecordQuery.TryRead(http.Request.QueryString.Value, games, out var game, out var player, out int score))
                return next(http);
            var pending = writer.Submit(new RecordSubmission(game, player, score), http.RequestAborted);
            return pending.IsCompletedSuccessfully ? WriteAnswer(http, pending.Result) : AnswerWhenDone(http, pending);
        });

        app.MapGet("/index.php", async (HttpContext http) =>
        {
            string raw = http.Request.QueryString.Value ?? "";
            if (raw.Length > MaxQueryLength) return Bad("the query is too long");
            if (!Query.TryParse(raw, out var q, out var error)) return Bad(error);

            if (q.ContainsKey("user") || q.ContainsKey("record") || q.ContainsKey("game"))
            {
                if (Unexpected(q, "user", "record", "game") is string extra) return Bad(extra);
                if (!q.TryGetValue("user", out var user) || !Guid.TryParseExact(user, "D", out var player))
                    return Bad("user must be a GUID (8-4-4-4-12 hexadecimal digits)");
                if (!q.TryGetValue("record", out var rec) || !Integer().IsMatch(rec) ||
                    !int.TryParse(rec, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score))
                    return Bad("record must be a whole number within the 32-bit range");
                if (!q.TryGetValue("game", out var game) || !catalogue.IsGame(game)) return Bad("game is not one this server knows");
                var answer = await writer.Submit(new RecordSubmission(game, player, score), http.RequestAborted);
                return Results.Text(answer.ToString(), "text/plain; charset=utf-8");
            }
            if (q.ContainsKey("game_name") || q.ContainsKey("level") || q.ContainsKey("question"))
            {
                if (Unexpected(q, "game_name", "level", "question") is string extra) return Bad(extra);
                if (!q.TryGetValue("game_name", out var gameName) || gameName.Length > MaxGameNameLength || !catalogue.IsGameName(gameName))
                    return Bad("game_name is not one this server knows");
                if (!q.TryGetValue("level", out var level) || level.Length == 0 || level.Length > MaxLevelLength)
                    return Bad($"level must have 1 to {MaxLevelLength} characters");
                if (!q.TryGetValue("question", out var question) || question.Length == 0 || question.Length > MaxQuestionLength)
                    return Bad($"question must have 1 to {MaxQuestionLength} characters");
                if (level.Contains('\0') || question.Contains('\0')) return Bad("texts may not contain the character 0");
                await writer.Submit(new StoreRequest(gameName, level, question), http.RequestAborted);
                return Results.Text("OK", "text/plain; charset=utf-8");
            }
            return Bad("expected user, record and game, or game_name, level and question");
        });

        app.MapGet("/vernew.txt", () => feeds.Text("vernew.txt"));
        app.MapGet("/vereng.txt", () => feeds.Text("vereng.txt"));
        app.MapGet("/reklama0.png", () => feeds.Picture("reklama0.png"));

        MapGameServices(app, catalogue, writer, store);
    }

    private static async Task AnswerWhenDone(HttpContext http, Task<RecordAnswer> pending) =>
        await WriteAnswer(http, await pending);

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

    private static string? Unexpected(Dictionary<string, string> q, params string[] known)
    {
        foreach (var key in q.Keys)
            if (!known.Contains(key)) return $"unexpected key {Query.Shown(key)}";
        return null;
    }

    // ---- game services: sign-in, leaderboards, achievements ----

    private static void MapGameServices(WebApplication app, GameCatalogue catalogue, Writer writer, IStore store)
    {
        var v1 = app.MapGroup("/v1");

        v1.MapPost("/sign-in", async (HttpContext http) =>
        {
            if (await Body(http) is not { } body) return Bad("the body must be a JSON object");
            if (!Text(body, "player", out var p) || !Guid.TryParseExact(p, "D", out var player))
                return Bad("player must be a GUID (8-4-4-4-12 hexadecimal digits)");
            if (!Text(body, "name", out var name) || name.Trim().Length == 0 || name.Length > MaxDisplayNameLength || name.Contains('\0'))
                return Bad($"name must have 1 to {MaxDisplayNameLength} characters");
            var token = Base64Url(RandomNumberGenerator.GetBytes(32));
            await writer.Submit(new SignIn(player, name, HashOf(token)), http.RequestAborted);
            return Results.Json(new { token, name });
        });

        v1.MapPost("/scores", async (HttpContext http) =>
        {
            if (await SignedIn(http, store) is not Guid player) return NotSignedIn();
            if (await Body(http) is not { } body) return Bad("the body must be a JSON object");
            if (!Text(body, "board", out var board) || !catalogue.IsBoard(board)) return Bad("board is not one this server knows");
            if (!body.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out int score))
                return Bad("score must be a whole number within the 32-bit range");
            int best = await writer.Submit(new SubmitScore(board, player, score), http.RequestAborted);
            return Results.Json(new { board, best });
        });

        v1.MapGet("/boards/{board}", async (HttpContext http, string board) =>
        {
            if (await SignedIn(http, store) is not Guid player) return NotSignedIn();
            if (!catalogue.IsBoard(board)) return Bad("board is not one this server knows");
            var top = await store.TopAsync(board, TopCount, http.RequestAborted);
            var own = await store.StandingAsync(board, player, http.RequestAborted);
            return Results.Json(new
            {
                board,
                top = top.Select(e => new { rank = e.Rank, name = e.Name, score = e.Score }),
                own = own is { } o ? new { rank = o.Rank, score = o.Score } : null,
            });
        });

        v1.MapPost("/achievements", async (HttpContext http) =>
        {
            if (await SignedIn(http, store) is not Guid player) return NotSignedIn();
            if (await Body(http) is not { } body) return Bad("the body must be a JSON object");
            if (!Text(body, "id", out var id) || !catalogue.IsAchievement(id)) return Bad("id is not an achievement this server knows");
            bool isNew = await writer.Submit(new UnlockAchievement(player, id), http.RequestAborted);
            return Results.Json(new { id, @new = isNew });
        });

        v1.MapGet("/achievements", async (HttpContext http) =>
        {
            if (await SignedIn(http, store) is not Guid player) return NotSignedIn();
            var list = await store.AchievementsAsync(player, http.RequestAborted);
            return Results.Json(new
            {
                unlocked = list.Select(a => new { id = a.Id, at = DateTimeOffset.FromUnixTimeMilliseconds(a.UnlockedAtMs).ToString("O", CultureInfo.InvariantCulture) }),
            });
        });
    }

    private static IResult NotSignedIn() =>
        Results.Text("sign in first (Authorization: Bearer TOKEN from /v1/sign-in)", "text/plain; charset=utf-8", statusCode: 401);

    private static async Task<Guid?> SignedIn(HttpContext http, IStore store)
    {
        string auth = http.Request.Headers.Authorization.ToString();
        if (!auth.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        string token = auth["Bearer ".Length..].Trim();
        if (token.Length is 0 or > 100) return null;
        return await store.PlayerOfTokenAsync(HashOf(token), http.RequestAborted);
    }

    private static async Task<JsonElement?> Body(HttpContext http)
    {
        try
        {
            using var doc = await JsonDocument.ParseAsync(http.Request.Body, default, http.RequestAborted);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException) { return null; }
    }

    private static bool Text(JsonElement body, string name, out string value)
    {
        value = "";
        if (!body.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String) return false;
        value = e.GetString()!;
        return value.Length <= MaxIdLength * 4;
    }

    private static string HashOf(string token) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>The promotion feed and picture: the configuration folder's files, else the defaults shipped beside the server.</summary>
public sealed class Feeds(string configDir)
{
    private readonly string _defaults = Path.Combine(AppContext.BaseDirectory, "defaults");

    private string PathOf(string name)
    {
        var own = Path.Combine(configDir, name);
        return File.Exists(own) ? own : Path.Combine(_defaults, name);
    }

    public IResult Text(string name) => Results.Bytes(File.ReadAllBytes(PathOf(name)), "text/plain; charset=utf-8");
    public IResult Picture(string name) => Results.Bytes(File.ReadAllBytes(PathOf(name)), "image/png");
}
