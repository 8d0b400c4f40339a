using Zorniks.Server;

var options = ServerOptions.Parse(args, out var error, out bool help);
if (help) { Console.WriteLine(ServerOptions.Usage); return 0; }
if (error is null) options = options.WithSettingsFile(out error);
if (error is not null)
{
    Console.Error.WriteLine($"zorniks-server: {error}");
    Console.Error.WriteLine(ServerOptions.Usage);
    return 64;
}

WebApplication app;
try { app = ServerApp.Build(options); }
catch (Exception e) when (e is not OutOfMemoryException)
{
    Console.Error.WriteLine($"zorniks-server: the store could not be opened: {e.Message}");
    return 2;
}
await app.RunAsync();
return 0;
