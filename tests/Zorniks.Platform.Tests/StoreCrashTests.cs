using System.Diagnostics;
using Xunit.Abstractions;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;
using Zorniks.StoreCrash;

namespace Zorniks.Platform.Tests;

/// <summary>
/// Kills a process that saves with SIGKILL at many moments and opens its store after every
/// kill: the store must load and hold a whole generation, the last one saved or the one being
/// saved, never a mix, nothing, or an older one.
/// </summary>
public class StoreCrashTests(ITestOutputHelper output)
{
    private const int Lanes = 4;             // folders killed in parallel, each restarted on itself
    private const int KillsPerLane = 60;
    private const int MaxDelayMicroseconds = 15_000;

    private sealed record LaneResult(int Kills, int AtLastSaved, int AtNextGeneration, int NoSaveYet, int FinalGeneration);

    [Fact]
    public async Task Killing_the_saver_at_any_moment_leaves_the_old_or_the_new_state()
    {
        var results = (await Task.WhenAll(Enumerable.Range(0, Lanes)
            .Select(i => Task.Run(() => RunLane(seed: 1000 + i))))).ToList();

        int kills = results.Sum(r => r.Kills);
        output.WriteLine($"{kills} kills: the store held the last saved generation {results.Sum(r => r.AtLastSaved)} times, " +
                         $"the one being saved {results.Sum(r => r.AtNextGeneration)} times, " +
                         $"no save had finished yet {results.Sum(r => r.NoSaveYet)} times; " +
                         $"generations reached per folder: {string.Join(", ", results.Select(r => r.FinalGeneration))}");
        Assert.Equal(Lanes * KillsPerLane, kills);
        // Most kills must land while saves go on, or the test proves little.
        Assert.True(results.Sum(r => r.AtLastSaved + r.AtNextGeneration) >= kills * 3 / 4);
    }

    private LaneResult RunLane(int seed)
    {
        using var dir = new TempFolder();
        var rnd = new Random(seed);
        int previous = 0, atLast = 0, atNext = 0, noSave = 0;
        for (int k = 0; k < KillsPerLane; k++)
        {
            var (readyGen, lastSaved) = StartAndKill(dir.Path, rnd.Next(MaxDelayMicroseconds));
            Assert.Equal(previous, readyGen);                          // the program found what we found

            var log = new MemoryLog();
            var store = new FileStore(dir.File(StoreCrashProgram.FileName), log, new SystemClock());
            int gen = store.GetInt("gen");
            string at = $"kill {k + 1} in {dir.Path}: generation {gen}, last saved {lastSaved}";
            if (gen == 0)
            {
                Assert.True(lastSaved == 0, at);
                Assert.Equal("new", store.LoadReport);
                noSave++;
            }
            else
            {
                Assert.True(store.LoadReport == "loaded", $"{at}: {store.LoadReport}; {string.Join(" | ", log.Lines)}");
                foreach (var (key, value) in StoreCrashProgram.Ints(gen)) Assert.True(value == store.GetInt(key), $"{at}: {key} of another generation");
                foreach (var (key, value) in StoreCrashProgram.Strings(gen)) Assert.True(value == store.GetString(key), $"{at}: {key} of another generation");
                if (gen == lastSaved) atLast++;
                else if (gen == lastSaved + 1) atNext++;
                else Assert.Fail($"{at}: a saved generation was lost or a later one appeared");
            }
            Assert.True(gen >= previous, $"{at}: went back from {previous}");
            Assert.DoesNotContain(dir.Names(), n => n.Contains(".broken-"));
            previous = gen;
        }
        return new LaneResult(KillsPerLane, atLast, atNext, noSave, previous);
    }

    /// <summary>Starts the saver, waits for it to be ready, kills it with SIGKILL after the delay; what it reported.</summary>
    private static (int ReadyGeneration, int LastSaved) StartAndKill(string folder, int delayMicroseconds)
    {
        var psi = SaverStartInfo(folder);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the saver did not start");
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var ready = p.StandardOutput.ReadLine();
        if (ready == null || !ready.StartsWith("ready ", StringComparison.Ordinal))
        {
            p.WaitForExit();
            lock (errors) throw new InvalidOperationException($"the saver said '{ready}': {errors}");
        }
        int readyGen = int.Parse(ready[6..]);
        var sw = Stopwatch.StartNew();
        long ticks = delayMicroseconds * Stopwatch.Frequency / 1_000_000;
        while (sw.ElapsedTicks < ticks) Thread.SpinWait(20);
        p.Kill();                                   // SIGKILL on Unix: no handler, no flush, no clean-up
        var rest = p.StandardOutput.ReadToEnd();    // everything it printed before it died
        p.WaitForExit();

        // Only whole lines count: a line cut short by the kill announces nothing.
        var lines = rest.Split('\n');
        int last = readyGen;
        foreach (var line in lines.Take(lines.Length - 1))
            if (line.StartsWith("saved ", StringComparison.Ordinal)) last = int.Parse(line[6..]);
        return (readyGen, last);
    }

    private static ProcessStartInfo SaverStartInfo(string folder)
    {
        var baseDir = AppContext.BaseDirectory;
        var apphost = Path.Combine(baseDir, OperatingSystem.IsWindows() ? "Zorniks.StoreCrash.exe" : "Zorniks.StoreCrash");
        var psi = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { "exec", Path.Combine(baseDir, "Zorniks.StoreCrash.dll") } };
        psi.ArgumentList.Add(folder);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        return psi;
    }
}
