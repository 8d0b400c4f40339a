/*
 * Tests that a record the server has confirmed survives a sudden kill. Each round of Run loads a
 * server with submissions, kills it, starts a second one on the same database, sends that one a
 * submission and kills it too. Run then opens the store directly and compares it with the answers
 * the clients collected. The order matters: the clients must have finished before their lists are
 * merged, and the restart must come before the store is read, so that the server's own recovery is
 * part of the test. Rounds share one database, which keeps growing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zorniks.Server.Storage;

namespace Zorniks.ServerCrash;

/// <summary>What one check found: how many records submissions were answered and how many of them the restarted server still has.</summary>
public sealed record CrashResult(int Kills, int Answered, int Present, IReadOnlyList<string> Missing, int AnsweredAfterRestart);

/// <summary>
/// Starts the server as a process of its own, sends it records from many clients at once (a new
/// player each time), kills it with SIGKILL while they wait for answers, starts it again on the
/// same database and looks up every submission that had been answered.
/// </summary>
public static class CrashCheck
{
    public static async Task<CrashResult> Run(string dataDir, string? postgres, int kills, int clients, TimeSpan loadBeforeKill, Action<string>? log = null)
    {
        int answered = 0, present = 0, afterRestart = 0;
        var missing = new List<string>();
        var rnd = new Random();
        for (int k = 0; k < kills; k++)
        {
            var done = new List<(Guid Player, int Score, DateOnly Day)>();
            int port = FreePort();
            // Disposing a Process only releases the handle and does not end the program, hence the
            // explicit Kill and WaitForExit in both blocks.
            using (var server = await StartServer(dataDir, postgres, port))
            {
                using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(10) };
                using var stop = new CancellationTokenSource();
                var load = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
                {
                    // Each client fills its own list, merged only after its task has ended, so no
                    // lock is needed.
                    var mine = new List<(Guid, int, DateOnly)>();
                    var r = new Random();
                    while (!stop.IsCancellationRequested && mine.Count < 1_000_000)
                    {
                        // With a new player for each request, that player's best of the day is
                        // exactly this score, and a lost write cannot hide behind another one.
                        var player = Guid.NewGuid();
                        int score = r.Next(-1000, 1_000_000);
                        // Taken before sending: a request sent just before midnight UTC may be
                        // stored under the next day, which the lookup below allows for.
                        var day = DateOnly.FromDateTime(DateTime.UtcNow);
                        try
                        {
                            var body = await http.GetStringAsync($"/index.php?user={player:D}&record={score}&game=zorniks", stop.Token);
                            // Only a confirmed submission counts. One cut off by the kill may or
                            // may not have been stored, so nothing is claimed about it.
                            if (body.StartsWith("Records,", StringComparison.Ordinal)) mine.Add((player, score, day));
                        }
                        catch (Exception e) when (e is HttpRequestException or SocketException or TaskCanceledException or OperationCanceledException) { break; }
                    }
                    return mine;
                })).ToArray();
                // Between 0.5 and 1.5 times the given load time, so 2000 ms gives 1000 to 3000 ms
                // and the kills land at different moments.
                var delay = loadBeforeKill * (0.5 + rnd.NextDouble());
                await Task.Delay(delay);
                server.Kill();                       // SIGKILL: nothing flushed, nothing closed
                server.WaitForExit();
                // Most clients stop when their connection breaks; the delayed cancel ends those
                // still waiting, so the awaits below finish.
                stop.CancelAfter(TimeSpan.FromSeconds(2));
                foreach (var t in load) done.AddRange(await t);
            }

            using (var again = await StartServer(dataDir, postgres, port))
            {
                using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
                // A write rather than a read, to show that the restarted server still takes
                // records. It counts towards afterRestart, not answered.
                var check = await http.GetStringAsync($"/index.php?user={Guid.NewGuid():D}&record=1&game=zorniks");
                if (check.StartsWith("Records,", StringComparison.Ordinal)) afterRestart++;
                again.Kill();
                again.WaitForExit();
            }

            using IStore store = postgres != null ? new PostgresStore(postgres) : new SqliteStore(Path.Combine(dataDir, "zorniks-server.db"));
            int kept = 0;
            // Caches the bests of each day, so that the many submissions of one day share a single
            // read of the store.
            var bests = new Dictionary<DateOnly, IReadOnlyDictionary<Guid, int>>();
            foreach (var (player, score, day) in done)
            {
                int? best = null;
                foreach (var d in new[] { day, day.AddDays(1) })    // answered just after midnight
                {
                    if (!bests.TryGetValue(d, out var ofDay)) bests[d] = ofDay = await store.DayBestsAsync("zorniks", d, default);
                    if (ofDay.TryGetValue(player, out int b)) { best = b; break; }
                }
                // Comparing a null best gives false, so an absent player lands in missing just as
                // one with a lower score does.
                if (best >= score) kept++;
                else missing.Add($"{player} {score} {day}: {(best?.ToString() ?? "absent")}");
            }
            answered += done.Count;
            present += kept;
            log?.Invoke($"kill {k + 1}: {done.Count} answered writes, {kept} present after the restart");
        }
        return new CrashResult(kills, answered, present, missing, afterRestart);
    }

    /// <summary>
    /// Binding port 0 makes the system pick an unused port; the listener closes on return so that
    /// the server can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Returns only once the server answers an HTTP request, so callers can send at once; they own
    /// the process and must kill it. If it exits early or stays silent for 30 seconds, this throws
    /// with the output collected so far.
    /// </summary>
    private static async Task<Process> StartServer(string dataDir, string? postgres, int port)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "zorniks-server.dll");
        // Scores from all over the range, far above what the game's catalogues allow.
        var config = Path.Combine(dataDir, "config");
        Directory.CreateDirectory(config);
        // The load draws scores up to 999,999, so a maximum of 1,000,000 lets them all through.
        File.WriteAllText(Path.Combine(config, "settings.json"), "{ \"maxScore\": 1000000 }");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { "exec", dll, "--port", port.ToString(), "--data-dir", dataDir, "--config-dir", config, "--rate-limit", "0" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (postgres != null) psi.Environment["ZORNIKS_POSTGRES"] = postgres;   // kept off the command line
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the server did not start");
        var output = new System.Text.StringBuilder();
        // The two streams raise their events on pool threads and share one builder, hence the
        // lock. Reading them also keeps the server from blocking on a full pipe.
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (p.HasExited) break;
            try
            {
                using var r = await http.GetAsync($"http://127.0.0.1:{port}/vernew.txt");
                if (r.IsSuccessStatusCode) return p;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(50);
        }
        if (!p.HasExited) p.Kill();
        // Without a time limit, WaitForExit also waits for the redirected output to end, so the
        // message below has all of it.
        p.WaitForExit();
        lock (output) throw new InvalidOperationException($"the server did not come up on port {port}: {output}");
    }
}
