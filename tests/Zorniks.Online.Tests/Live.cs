using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Services;
using Zorniks.Game.Scenes;
using Zorniks.Game.Tests;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Net;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;
using Zorniks.Server;
using Zorniks.Server.Storage;

namespace Zorniks.Online.Tests;

/// <summary>The real companion server on a loopback port of its own, in this process, over a SQLite file in a temporary folder.</summary>
public sealed class LiveServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _folder;
    public IStore Store { get; }
    public string Address { get; }

    private LiveServer(WebApplication app, IStore store, string folder)
    {
        _app = app;
        Store = store;
        _folder = folder;
        Address = ServerApp.Address(app).ToString().TrimEnd('/');
    }

    /// <param name="config">Files of the server's configuration folder (name, text), such as its feeds.</param>
    public static Task<LiveServer> Start(params (string Name, string Text)[] config) => Start(TimeProvider.System, config);

    /// <summary>The server on a clock of the test's own.</summary>
    public static async Task<LiveServer> Start(TimeProvider clock, params (string Name, string Text)[] config)
    {
        var folder = Directory.CreateTempSubdirectory("zorniks-online-test-").FullName;
        var data = Path.Combine(folder, "data");
        var conf = Path.Combine(folder, "config");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(conf);
        foreach (var (name, text) in config) File.WriteAllText(Path.Combine(conf, name), text);
        var options = new ServerOptions { Port = 0, DataDir = data, ConfigDir = conf, RateLimitPerMinute = 0 };
        var store = new SqliteStore(options.SqliteFile);
        var app = ServerApp.Build(options, clock, store);
        await app.StartAsync();
        return new LiveServer(app, store, folder);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The real time, moved on by the test.</summary>
public sealed class ShiftedClock : TimeProvider
{
    public TimeSpan Ahead;
    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Ahead;
}

/// <summary>The game with real downloads and the real game-services client, all pointed at one address.</summary>
public static class LiveGame
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    public static TestHost Create(string address, Lvl[]? ru = null, MemoryStore? store = null)
    {
        var main = new MainThreadQueue();
        var log = new MemoryLog();
        var settings = new Game.GameSettings { RecordsServer = address, GamesServer = address, ServicesServer = address };
        return new TestHost(ru: ru, store: store, settings: settings, http: new HttpClientHttp(Timeout),
            services: new DesktopGameServices(address, log, main, Timeout), mainThread: main);
    }

    /// <summary>Runs frames in real time (the answers come from another thread) until the condition holds; fails after the time.</summary>
    public static void RunUntil(this TestHost h, Func<bool> condition, string what, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, "waited in vain for " + what);
            h.Frame();
            Thread.Sleep(5);
        }
    }

    /// <summary>Runs frames in real time for a while; returns the longest frame seen, in milliseconds.</summary>
    public static double RunFor(this TestHost h, double seconds)
    {
        var sw = Stopwatch.StartNew();
        double longest = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            long t0 = Stopwatch.GetTimestamp();
            h.Frame();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            Thread.Sleep(5);
        }
        return longest;
    }

    /// <summary>The real server promotes a game at every start: the player closes its panel.</summary>
    public static void ClosePromotion(this TestHost h)
    {
        h.RunUntil(() => h.GM.Pn_NewGame.ActiveInHierarchy, "the promotion panel");
        h.MustTap(h.GM.ButClose1.Active ? Names.ButClose1 : Names.ButClose2);
    }

    /// <summary>Types a text into whatever field is shown, one character a frame, as the keyboard would.</summary>
    public static void Type(this TestHost h, string text)
    {
        foreach (var ch in text)
        {
            h.P.Input.Type(ch);
            h.Frame();
        }
    }

    public static void Press(this TestHost h, string key)
    {
        if (key == "Backspace") h.P.Input.BackspacePressed = true;
        else if (key == "Enter") h.P.Input.EnterPressed = true;
        h.Frame();
    }
}

/// <summary>
/// Servers that misbehave, on loopback: one that accepts and never answers, one that answers
/// every request with an endless body, and a port where nothing listens.
/// </summary>
public sealed class BadServer : IDisposable
{
    public enum Kind { Stalled, Flood }

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = new();
    public string Address { get; }
    /// <summary>Bytes the flood server managed to send, across all connections.</summary>
    public long Sent;

    public BadServer(Kind kind)
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Address = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(() => Accept(kind));
    }

    /// <summary>An address on loopback where nothing listens.</summary>
    public static string Absent()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port;
    }

    private async Task Accept(Kind kind)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var c = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_held) _held.Add(c);
                if (kind == Kind.Flood) _ = Task.Run(() => Flood(c));
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    /// <summary>Answers OK with a body of 100 MB, written as fast as the other side takes it.</summary>
    private async Task Flood(TcpClient c)
    {
        const long total = 100L * 1024 * 1024;
        try
        {
            var s = c.GetStream();
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n");
            await s.WriteAsync(head, _stop.Token);
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'x');
            for (long n = 0; n < total && !_stop.IsCancellationRequested; n += chunk.Length)
            {
                await s.WriteAsync(chunk, _stop.Token);
                Interlocked.Add(ref Sent, chunk.Length);
            }
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
