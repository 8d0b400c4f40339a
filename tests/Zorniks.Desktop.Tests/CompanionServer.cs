using Microsoft.AspNetCore.Builder;
using Zorniks.Desktop.App;
using Zorniks.Server;
using Zorniks.Server.Storage;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// The real companion server on a loopback port of its own, in this process, over a SQLite file
/// in a temporary folder, with its own promotion feed and picture; and a game's config folder
/// whose settings point every server of the game at it.
/// </summary>
internal sealed class CompanionServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly TempDir _folder;
    public string Address { get; }

    private CompanionServer(WebApplication app, TempDir folder)
    {
        _app = app;
        _folder = folder;
        Address = ServerApp.Address(app).ToString().TrimEnd('/');
    }

    public static async Task<CompanionServer> Start()
    {
        var folder = new TempDir();
        Directory.CreateDirectory(folder["data"]);
        Directory.CreateDirectory(folder["config"]);
        var options = new ServerOptions { Port = 0, DataDir = folder["data"], ConfigDir = folder["config"], RateLimitPerMinute = 0 };
        var app = ServerApp.Build(options, TimeProvider.System, new SqliteStore(options.SqliteFile));
        await app.StartAsync();
        return new CompanionServer(app, folder);
    }

    /// <summary>Writes a game's settings.json into <paramref name="configDir"/> with every server at this one.</summary>
    public void WriteGameSettings(string configDir)
    {
        Directory.CreateDirectory(configDir);
        File.WriteAllText(Path.Combine(configDir, SettingsFile.FileName),
            $$"""{ "RecordsServer": "{{Address}}", "GamesServer": "{{Address}}", "ServicesServer": "{{Address}}" }""");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _folder.Dispose();
    }
}
