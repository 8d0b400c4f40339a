using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Zorniks.Server;
using Zorniks.Server.Storage;

namespace Zorniks.Server.Tests;

/// <summary>A clock the test moves by hand; the rate limit's timestamps follow it too.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;
    public DateTimeOffset Now { get => _now; set => _now = value; }
    public void Advance(TimeSpan by) => _now += by;
    public override DateTimeOffset GetUtcNow() => _now;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => _now.UtcTicks;
}

/// <summary>
/// The databases the tests run on. PostgreSQL comes from ZORNIKS_TEST_POSTGRES (scripts/test.sh
/// starts a throwaway cluster and sets it); without it the PostgreSQL cases fail, unless
/// ZORNIKS_TEST_NO_POSTGRES=1 says to skip them on this machine.
/// </summary>
public static class Backends
{
    public const string Sqlite = "sqlite", Postgres = "postgres";
    public static TheoryData<string> All => new() { Sqlite, Postgres };

    public static string? PostgresConnection => Environment.GetEnvironmentVariable("ZORNIKS_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public static void Require(string backend)
    {
        if (backend != Postgres || PostgresConnection != null) return;
        Skip.If(Environment.GetEnvironmentVariable("ZORNIKS_TEST_NO_POSTGRES") == "1",
            "PostgreSQL skipped: ZORNIKS_TEST_NO_POSTGRES=1 and no ZORNIKS_TEST_POSTGRES");
        Assert.Fail("ZORNIKS_TEST_POSTGRES is not set: run the tests through scripts/test.sh, which starts PostgreSQL " +
                    "(or set ZORNIKS_TEST_NO_POSTGRES=1 to skip the PostgreSQL cases on this machine)");
    }
}

/// <summary>A database of its own for one test: a SQLite file in a temporary folder, or a fresh PostgreSQL schema.</summary>
public sealed class TestDatabase : IDisposable
{
    public string Backend { get; }
    public string Folder { get; } = Directory.CreateTempSubdirectory("zorniks-server-test-").FullName;
    public string? PostgresConnection { get; }
    private readonly string? _schema;

    public TestDatabase(string backend)
    {
        Backends.Require(backend);
        Backend = backend;
        if (backend == Backends.Postgres)
        {
            _schema = "t_" + Guid.NewGuid().ToString("N");
            using (var c = new NpgsqlConnection(Backends.PostgresConnection))
            {
                c.Open();
                using var cmd = new NpgsqlCommand($"CREATE SCHEMA {_schema}", c);   // a generated name, not input
                cmd.ExecuteNonQuery();
            }
            PostgresConnection = new NpgsqlConnectionStringBuilder(Backends.PostgresConnection) { SearchPath = _schema, ApplicationName = _schema }.ConnectionString;
        }
    }

    /// <summary>The name the server's PostgreSQL connections go by (in pg_stat_activity), this test's alone.</summary>
    public string? ApplicationName => _schema;

    public string DataDir => Path.Combine(Folder, "data");
    public string ConfigDir => Path.Combine(Folder, "config");

    /// <summary>Runs a statement straight on the test database, past the server; returns the first column of each row.</summary>
    public List<object?> Sql(string sql)
    {
        var rows = new List<object?>();
        System.Data.Common.DbConnection c = PostgresConnection is { } cs
            ? new NpgsqlConnection(cs)
            : new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
            { DataSource = Path.Combine(DataDir, "zorniks-server.db"), Pooling = false }.ToString());
        using (c)
        {
            Directory.CreateDirectory(DataDir);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            using var r = cmd.ExecuteReader();
            do { while (r.Read()) rows.Add(r.FieldCount > 0 ? r.GetValue(0) : null); } while (r.NextResult());
        }
        return rows;
    }

    public IStore Open() => PostgresConnection is { } cs ? new PostgresStore(cs) : new SqliteStore(Path.Combine(DataDir, "zorniks-server.db"));

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        if (_schema == null) return;
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(Backends.PostgresConnection);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
        cmd.ExecuteNonQuery();
    }
}

/// <summary>The real server on a loopback port of its own, in this process, over a test database.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    public HttpClient Http { get; }
    public IStore Store { get; }
    public ManualClock Clock { get; }
    public Writer Writer => _app.Services.GetRequiredService<Writer>();

    private ServerHost(WebApplication app, IStore store, ManualClock clock)
    {
        _app = app;
        Store = store;
        Clock = clock;
        Http = new HttpClient { BaseAddress = ServerApp.Address(app) };
    }

    /// <param name="maxScore">
    /// The highest score taken: by default any, for the rankings' cases from all over the 32-bit
    /// range; null: the one worked out from the game's catalogues, as the server does by itself.
    /// </param>
    /// <param name="wrap">Puts something between the server and its store (to hold a reading back, say).</param>
    public static async Task<ServerHost> Start(TestDatabase db, ManualClock? clock = null, int rateLimit = 0, int burst = 60, int? maxScore = int.MaxValue,
        Func<IStore, IStore>? wrap = null)
    {
        clock ??= new ManualClock(new DateTimeOffset(2026, 12, 30, 10, 0, 0, TimeSpan.Zero));
        var options = new ServerOptions
        {
            Port = 0, DataDir = db.DataDir, ConfigDir = db.ConfigDir, Postgres = db.PostgresConnection,
            RateLimitPerMinute = rateLimit, RateBurst = burst, Catalogue = GameCatalogue.Default with { MaxScore = maxScore },
        };
        var store = db.Open();
        if (wrap != null) store = wrap(store);
        var app = ServerApp.Build(options, clock, store);
        await app.StartAsync();
        return new ServerHost(app, store, clock);
    }

    public async Task<(int Status, string Body)> Get(string pathAndQuery)
    {
        // Sent exactly as written, malformed escapes included.
        var uri = new Uri(Http.BaseAddress + pathAndQuery.TrimStart('/'), new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using var r = await Http.GetAsync(uri);
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public Task<(int Status, string Body)> Record(Guid player, int score, string game = "zorniks") =>
        Get($"/index.php?user={player:D}&record={score}&game={game}");

    public async Task<(int Status, JsonElement Body, string Text)> Send(HttpMethod method, string path, object? body = null, string? token = null,
        string? rawBody = null, byte[]? bytes = null)
    {
        using var m = new HttpRequestMessage(method, path);
        if (bytes != null)
        {
            m.Content = new ByteArrayContent(bytes);
            m.Content.Headers.ContentType = new("application/json");
        }
        else if (rawBody != null) m.Content = new StringContent(rawBody, System.Text.Encoding.UTF8, "application/json");
        else if (body != null) m.Content = JsonContent.Create(body);
        if (token != null) m.Headers.Authorization = new("Bearer", token);
        using var r = await Http.SendAsync(m);
        var text = await r.Content.ReadAsStringAsync();
        var json = r.Content.Headers.ContentType?.MediaType == "application/json" ? JsonDocument.Parse(text).RootElement.Clone() : default;
        return ((int)r.StatusCode, json, text);
    }

    public async Task<System.Text.Json.JsonElement> Board(string token, string board = "zorniks-best-score")
    {
        var (status, body, text) = await Send(HttpMethod.Get, "/v1/boards/" + board, token: token);
        Assert.True(status == 200, text);
        return body;
    }

    public async Task<int?> DayBest(DateOnly day, Guid player) =>
        (await Store.DayBestsAsync("zorniks", day, default)).TryGetValue(player, out int best) ? best : null;

    public async Task<string> SignIn(Guid player, string name)
    {
        var (status, body, text) = await Send(HttpMethod.Post, "/v1/sign-in", new { player = player.ToString("D"), name });
        Assert.True(status == 200, text);
        return body.GetProperty("token").GetString()!;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
