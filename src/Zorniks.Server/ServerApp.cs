using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Zorniks.Server.Services;
using Zorniks.Server.Storage;

namespace Zorniks.Server;

/// <summary>Puts the server together: Kestrel with its limits, the store and its writer, the rate limit, the addresses.</summary>
public static class ServerApp
{
    public const int MaxBodyBytes = 16 * 1024;

    public static WebApplication Build(ServerOptions options, TimeProvider? clock = null, IStore? store = null)
    {
        clock ??= TimeProvider.System;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        // A start that fails (the port taken) is told in one line by the caller, not as a stack.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        builder.WebHost.UseUrls(ListenUrl(options));

        if (options.Hello)
        {
            var hello = builder.Build();
            hello.Run(http =>
            {
                http.Response.ContentType = "text/plain";
                return http.Response.WriteAsync("hello");
            });
            return hello;
        }

        store ??= options.Postgres is { } cs ? new PostgresStore(cs) : new SqliteStore(options.SqliteFile);
        store.CreateSchema();
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton(sp => new Writer(store, clock, sp.GetRequiredService<ILoggerFactory>().CreateLogger("store"), options.Catalogue.ScoreCeiling, Endpoints.TopCount,
            Path.Combine(options.DataDir, "rankings.snapshot"), options.Catalogue.Games?.Keys.ToArray()));

        var app = builder.Build();
        var writer = app.Services.GetRequiredService<Writer>();
        app.Lifetime.ApplicationStopped.Register(() => { writer.Dispose(); store.Dispose(); });
        app.Lifetime.ApplicationStarted.Register(() => writer.Boards.Load(store, options.Catalogue.Boards ?? [],
            () => writer.Submit(new SyncBoards(), app.Lifetime.ApplicationStopping), app.Logger, app.Lifetime.ApplicationStopping));

        app.Use(async (http, next) =>
        {
            try { await next(http); }
            catch (StoreUnavailableException)
            {
                if (http.Response.HasStarted) throw;
                http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                http.Response.ContentType = "text/plain; charset=utf-8";
                await http.Response.WriteAsync("the store is not available; try again later");
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (!http.Response.HasStarted)
            {
                http.Response.StatusCode = e.StatusCode;
                http.Response.ContentType = "text/plain; charset=utf-8";
                await http.Response.WriteAsync(e.StatusCode == StatusCodes.Status413PayloadTooLarge
                    ? $"the body is too large (at most {MaxBodyBytes} bytes)" : "bad request");
            }
        });
        if (options.RateLimitPerMinute > 0)
        {
            var limit = new RateLimit(clock, options.RateLimitPerMinute, options.RateBurst);
            app.Use(limit.Invoke);
        }
        Endpoints.Map(app, options);
        app.Logger.LogInformation("storage: {Kind}{Where}", store.Kind, store is SqliteStore ? " in " + options.SqliteFile : "");
        return app;
    }

    /// <summary>The address the server is asked to listen on.</summary>
    public static string ListenUrl(ServerOptions options) =>
        $"http://{(options.Host.Contains(':') ? $"[{options.Host}]" : options.Host)}:{options.Port}";

    /// <summary>The address the started server listens on (with the port it got when asked for port 0).</summary>
    public static Uri Address(WebApplication app) =>
        new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
}
