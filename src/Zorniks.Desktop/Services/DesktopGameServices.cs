using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorniks.Desktop.Render;
using Zorniks.Platform.Net;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Services;

/// <summary>
/// Game services of the companion server's JSON API: sign-in (a token for this run), scores,
/// the leaderboard and achievements. Every call runs on a worker with a time-out and a limit
/// on the answer; a server that is absent, slow or answers nonsense gives a failed answer.
/// The answers reach the game on the main thread, through the frame loop's queue.
/// </summary>
public sealed class DesktopGameServices : IGameServices, IDisposable
{
    /// <summary>The largest answer kept (a full leaderboard is a few kilobytes).</summary>
    public const int MaxAnswerBytes = 256 * 1024;

    private readonly Uri _server;
    private readonly ILog _log;
    private readonly MainThreadQueue _main;
    private readonly TimeSpan _timeout;
    private readonly HttpClient _client = new() { Timeout = Timeout.InfiniteTimeSpan };
    /// <summary>Set on the main thread only, once a sign-in has answered.</summary>
    private string? _token;
    /// <summary>Who signed in (main thread only): a token the server no longer takes is renewed under the same player and name.</summary>
    private (string Player, string Name)? _signedInAs;

    public DesktopGameServices(string server, ILog log, MainThreadQueue main, TimeSpan timeout)
    {
        _server = new Uri(server.TrimEnd('/') + "/", UriKind.Absolute);
        _log = log;
        _main = main;
        _timeout = timeout;
    }

    public bool SignedIn => _token != null;

    public void SignIn(string playerId, string displayName, Action<bool> done)
    {
        Call(HttpMethod.Post, "v1/sign-in", new JsonObject { ["player"] = playerId, ["name"] = displayName }, withToken: null, answer =>
        {
            var token = answer?.TryGetProperty("token", out var t) == true && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            return token is { Length: > 0 and <= 200 } ? token : null;
        }, token =>
        {
            if (token != null)
            {
                _token = token;
                _signedInAs = (playerId, displayName);
            }
            done(token != null);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (_token == null) { _main.Post(() => done(false)); return; }
        Call(HttpMethod.Post, "v1/scores", new JsonObject { ["board"] = leaderboardId, ["score"] = score }, _token,
            answer => answer?.TryGetProperty("best", out _) == true, ok => done(ok));
    }

    public void LoadLeaderboard(string leaderboardId, Action<LeaderboardPage?> done)
    {
        if (_token == null) { _main.Post(() => done(null)); return; }
        Call(HttpMethod.Get, "v1/boards/" + Uri.EscapeDataString(leaderboardId), null, _token, ReadBoard, done);
    }

    public void UnlockAchievement(string id, Action<bool> done)
    {
        if (_token == null) { _main.Post(() => done(false)); return; }
        Call(HttpMethod.Post, "v1/achievements", new JsonObject { ["id"] = id }, _token,
            answer => answer?.TryGetProperty("new", out _) == true, ok => done(ok));
    }

    public void LoadAchievements(Action<IReadOnlyList<string>?> done)
    {
        if (_token == null) { _main.Post(() => done(null)); return; }
        Call(HttpMethod.Get, "v1/achievements", null, _token, ReadAchievements, done);
    }

    /// <summary>
    /// One exchange on a worker: the request, the answer read within the limit and the time,
    /// <paramref name="read"/> turning its JSON (null when there is none) into the result, and
    /// <paramref name="done"/> given that result on the main thread. A token the server no longer
    /// takes (it expires unused) is renewed by signing in again as the same player, and the
    /// request is sent once more with the new one.
    /// </summary>
    private void Call<T>(HttpMethod method, string path, JsonObject? body, string? withToken, Func<JsonElement?, T> read, Action<T> done)
    {
        var again = withToken != null ? _signedInAs : null;
        _ = Task.Run(async () =>
        {
            T result;
            string? renewed = null;
            try
            {
                var (status, answer) = await Exchange(method, path, body, withToken).ConfigureAwait(false);
                if (status == 401 && again is { } who && await SignInAgain(who).ConfigureAwait(false) is string token)
                {
                    renewed = token;
                    (_, answer) = await Exchange(method, path, body, token).ConfigureAwait(false);
                }
                result = read(answer);
            }
            catch (Exception e)
            {
                _log.Log("Игровые сервисы: ответ не разобран: " + e.Message);
                result = read(null);
            }
            _main.Post(() =>
            {
                if (renewed != null && _token == withToken) _token = renewed;
                done(result);
            });
        });
    }

    private async Task<string?> SignInAgain((string Player, string Name) who)
    {
        var (_, answer) = await Exchange(HttpMethod.Post, "v1/sign-in", new JsonObject { ["player"] = who.Player, ["name"] = who.Name }, null)
            .ConfigureAwait(false);
        var token = answer?.TryGetProperty("token", out var t) == true && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        if (token is not { Length: > 0 and <= 200 }) return null;
        _log.Log("Игровые сервисы: вход устарел, вошли снова");
        return token;
    }

    /// <summary>The answer's status (0 when none came) and its JSON object, when it is one and the status says success.</summary>
    private async Task<(int Status, JsonElement? Answer)> Exchange(HttpMethod method, string path, JsonObject? body, string? token)
    {
        using var cts = new CancellationTokenSource(_timeout);
        try
        {
            using var m = new HttpRequestMessage(method, new Uri(_server, path));
            if (body != null)
                m.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
            if (token != null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var r = await _client.SendAsync(m, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!r.IsSuccessStatusCode)
            {
                _log.Log($"Игровые сервисы: {path}: HTTP {(int)r.StatusCode}");
                return ((int)r.StatusCode, null);
            }
            var bytes = await BoundedBody.ReadAsync(r.Content, MaxAnswerBytes, cts.Token).ConfigureAwait(false);
            using var doc = JsonDocument.Parse(bytes);
            return ((int)r.StatusCode, doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null);
        }
        catch (OperationCanceledException)
        {
            _log.Log($"Игровые сервисы: {path}: нет ответа за {_timeout.TotalSeconds:0.#} с");
        }
        catch (Exception e)
        {
            _log.Log($"Игровые сервисы: {path}: {e.Message}");
        }
        return (0, null);
    }

    /// <summary>The top rows and the own place; anything of the wrong shape makes the whole answer unusable.</summary>
    private static LeaderboardPage? ReadBoard(JsonElement? answer)
    {
        if (answer is not { } a || !a.TryGetProperty("top", out var top) || top.ValueKind != JsonValueKind.Array) return null;
        var rows = new List<LeaderboardEntry>();
        foreach (var e in top.EnumerateArray())
        {
            if (rows.Count == 50) break;
            // "you" marks the caller's own row; a row without it is someone else's.
            bool you = e.TryGetProperty("you", out var y) && y.GetBoolean();
            rows.Add(new LeaderboardEntry(e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString() ?? "", e.GetProperty("score").GetInt64(), you));
        }
        int? ownRank = null;
        long? ownScore = null;
        if (a.TryGetProperty("own", out var own) && own.ValueKind == JsonValueKind.Object)
        {
            ownRank = own.GetProperty("rank").GetInt32();
            ownScore = own.GetProperty("score").GetInt64();
        }
        return new LeaderboardPage(rows, ownRank, ownScore);
    }

    private static IReadOnlyList<string>? ReadAchievements(JsonElement? answer)
    {
        if (answer is not { } a || !a.TryGetProperty("unlocked", out var list) || list.ValueKind != JsonValueKind.Array) return null;
        return list.EnumerateArray().Select(e => e.GetProperty("id").GetString() ?? "").Where(id => id.Length > 0).ToList();
    }

    public void Dispose() => _client.Dispose();
}
