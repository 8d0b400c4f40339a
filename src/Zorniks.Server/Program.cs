/*
 * Starts the server in stages, each of which must succeed before the next: options, score ceiling,
 * store, listening. A stage that fails in a way caught here writes its reason to standard error
 * and returns its own exit code: 64, 4, 2 or 3. Help and an ordinary shutdown return 0.
 */
using System.Net.Sockets;
using Zorniks.Game.Content;
using Zorniks.Server;

var options = ServerOptions.Parse(args, out var error, out bool help);
if (help) { Console.WriteLine(ServerOptions.Usage); return 0; }
// Shares the error variable with the parse, so the one check below covers both.
if (error is null) options = options.WithSettingsFile(out error);
if (error is not null)
{
    Console.Error.WriteLine($"zorniks-server: {error}");
    Console.Error.WriteLine(ServerOptions.Usage);
    return 64;
}

if (!options.Hello)
{
    // Read only for its exceptions; the value is discarded.
    try { _ = options.Catalogue.ScoreCeiling; }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException)
    {
        Console.Error.WriteLine($"zorniks-server: the game's catalogues in {Zorniks.Server.Records.ScoreCeiling.ShippedContent} cannot be read " +
                                $"({e.Message}); give the most a player can score as \"maxScore\" in settings.json");
        return 4;
    }
}

WebApplication app;
try { app = ServerApp.Build(options); }
catch (Exception e) when (e is not OutOfMemoryException)
{
    Console.Error.WriteLine($"zorniks-server: the store could not be opened: {e.Message}");
    return 2;
}
try { await app.StartAsync(); }
catch (IOException e)
{
    // The port is taken, or the address is not one of this machine's.
    var reason = e.InnerException?.InnerException is SocketException s ? s.Message : e.InnerException?.Message ?? e.Message;
    Console.Error.WriteLine($"zorniks-server: cannot listen on {ServerApp.ListenUrl(options)}: {reason}");
    return 3;
}
// StartAsync returns once the server listens, so this wait keeps the process alive.
await app.WaitForShutdownAsync();
return 0;
