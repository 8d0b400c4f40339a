using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Zorniks.Desktop.App;
using Zorniks.Game;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// The real game killed (SIGKILL) while it plays, just after a word is solved, and started
/// again on the same data folder: no solved level, coin or best may go backwards, and the coins
/// and best of every solved word must be there. Also cut off in the moments where something
/// paid for could be lost: between the level hint's payment and its solve, and on a slow disk
/// the moment a solved word shows.
/// </summary>
[Collection("window")]
public class KillWindowTests
{
    private const int Kills = 5;

    /// <summary>What the store holds: solved pictures with their points, the balance and the best.</summary>
    private sealed record Saved(Dictionary<string, int> Solved, int Money, int Record)
    {
        public static Saved Read(string dataDir)
        {
            var path = Path.Combine(dataDir, App.Program.StoreFile);
            var solved = new Dictionary<string, int>();
            if (!File.Exists(path)) return new Saved(solved, GameManager.FirstStartCoins, 0);
            var store = JsonNode.Parse(File.ReadAllText(path))!;
            var ints = store["ints"]?.AsObject();
            var text = store["strings"]?["savedata"]?.GetValue<string>();
            if (text is { Length: > 0 })
                foreach (var e in JsonNode.Parse(text)!["data"]!.AsArray())
                    if (e!["win"]!.GetValue<bool>()) solved[e["level"]!.GetValue<string>()] = e["points"]!.GetValue<int>();
            return new Saved(solved,
                ints?["Money"]?.GetValue<int>() ?? GameManager.FirstStartCoins,
                ints?["Record"]?.GetValue<int>() ?? 0);
        }
    }

    [SkippableFact]
    public void Killed_while_playing_the_game_loses_no_solved_level_coin_or_best()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        var data = dir["data"];
        var levels = JsonNode.Parse(File.ReadAllText(Path.Combine(GameProcess.Content, "mult.json")))!.AsArray()
            .Select(l => (Answer: l!["string2"]!.GetValue<string>().ToUpperInvariant(), Image: l["image1"]!.GetValue<string>())).ToArray();
        var rnd = new Random(9);
        var before = Saved.Read(data);

        for (int run = 0; run < Kills; run++)
        {
            // Solve the next unsolved levels in order, as the game offers them.
            var script = new StringBuilder("wait 0.3\ntap ButPlay\nwait 0.8\n");
            int solvedCount = before.Solved.Count;
            foreach (var (answer, _) in levels.Where(l => !before.Solved.ContainsKey(l.Image)).Take(3))
            {
                foreach (var ch in answer) script.Append("key ").Append(ch).Append('\n');
                script.Append("wait 1.2\n");
                solvedCount++;
                if (solvedCount is 5 or 10) script.Append("tap ButRateClose\n");
                script.Append("key Enter\nwait 1.0\n");
            }
            File.WriteAllText(dir["play.txt"], script.ToString());

            // Killed a moment after the first or second word of this run is accepted: while it counts up.
            int words = 1 + rnd.Next(2);
            int delayMs = 60 + rnd.Next(300);
            KillAfterWords(data, dir["play.txt"], words, delayMs);

            var after = Saved.Read(data);
            string when = $"kill {run + 1} ({delayMs} ms after word {words})";
            foreach (var (image, earned) in before.Solved)
                Assert.True(after.Solved.TryGetValue(image, out var p) && p == earned, $"{when}: the solved level {image} was lost");
            Assert.True(after.Money >= before.Money, $"{when}: coins went back from {before.Money} to {after.Money}");
            Assert.True(after.Record >= before.Record, $"{when}: the best went back from {before.Record} to {after.Record}");
            // No hints are bought: every solved word's points are in the best, and in the balance
            // but for the squares' bonus, which pays one coin in place of its points.
            int points = after.Solved.Values.Sum();
            int coinsDue = GameManager.FirstStartCoins + points - (GameManager.SquareBonus - 1) * after.Solved.Count;
            Assert.True(after.Money >= coinsDue, $"{when}: {after.Money} coins for {points} points of solved words");
            Assert.True(after.Record >= points, $"{when}: best {after.Record} below the {points} points of solved words");
            Assert.True(after.Solved.Count > before.Solved.Count, $"{when}: no word was solved before the kill");
            before = after;
        }
    }

    [SkippableFact]
    public void A_level_hint_cut_off_between_its_payment_and_its_solve_keeps_both()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        var first = JsonNode.Parse(File.ReadAllText(Path.Combine(GameProcess.Content, "mult.json")))!.AsArray()[0]!["image1"]!.GetValue<string>();
        File.WriteAllText(dir["play.txt"], "tap ButPlay\nwait 0.8\ntap ButBustLevel\nwait 120\n");
        // Each game is cut off a seeded moment after the video's payment reaches the disk, within
        // the hint's pause before the solve: killed, told to end, its terminal closed.
        var rnd = new Random(30);
        var cuts = new[] { "KILL", "KILL", "KILL", "TERM", "HUP" }.Select((sig, i) => (Dir: dir["data" + i], Signal: sig, Ms: rnd.Next(0, 300))).ToArray();
        var paid = $"\"Money\":{GameManager.FirstStartCoins - GameManager.LevelHintPrice}";
        File.WriteAllText(dir["run.sh"], $$"""
            cut() {
              dotnet "{{GameProcess.Program}}" --data-dir "$1" --script "{{dir["play.txt"]}}" --no-ads --ad-delay 0.2 --ad-fill 100 &
              pid=$!
              for i in $(seq 1 6000); do grep -qF '{{paid}}' "$1/{{App.Program.StoreFile}}" 2>/dev/null && break; sleep 0.005; done
              sleep "$3"
              kill -"$2" $pid
              wait $pid
              echo "$1 exit=$?"
            }
            {{string.Concat(cuts.Select(c => FormattableString.Invariant($"cut \"{c.Dir}\" {c.Signal} {c.Ms / 1000.0:0.000} &\n")))}}
            wait
            """);
        var r = ExitTests.Shell(dir["run.sh"]);
        foreach (var (data, signal, ms) in cuts)
        {
            string when = $"SIG{signal} {ms} ms after the payment";
            Assert.True(r.Contains($"{data} exit={(signal == "KILL" ? 137 : 0)}"), $"{when}: {r}");
            var saved = Saved.Read(data);
            Assert.True(saved.Money == GameManager.FirstStartCoins - GameManager.LevelHintPrice, $"{when}: {saved.Money} coins");
            Assert.True(saved.Solved.ContainsKey(first), $"{when}: the coins were taken and the level is not solved");
        }
    }

    /// <summary>A library that makes every fsync of the process it is loaded into wait (LD_PRELOAD): a slow disk.</summary>
    private const string SlowSync = """
        #define _GNU_SOURCE
        #include <dlfcn.h>
        #include <stdlib.h>
        #include <unistd.h>
        static void slow(void) { const char *ms = getenv("SLOW_SYNC_MS"); if (ms) usleep((useconds_t)atoi(ms) * 1000); }
        int fsync(int fd) { static int (*real)(int); if (!real) real = (int (*)(int))dlsym(RTLD_NEXT, "fsync"); slow(); return real(fd); }
        int fdatasync(int fd) { static int (*real)(int); if (!real) real = (int (*)(int))dlsym(RTLD_NEXT, "fdatasync"); slow(); return real(fd); }
        """;

    [SkippableFact]
    public void On_a_slow_disk_a_frame_shows_only_what_is_saved()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        File.WriteAllText(dir["slow.c"], SlowSync);
        var cc = new[] { "clang", "gcc", "cc" }.FirstOrDefault(c => File.Exists("/usr/bin/" + c));
        Skip.If(cc == null, "no C compiler for the slow disk");
        using (var build = Process.Start(cc!, ["-shared", "-fPIC", "-o", dir["slow.so"], dir["slow.c"], "-ldl"])) build.WaitForExit();
        Assert.True(File.Exists(dir["slow.so"]), "the slow disk did not build");

        // The first word but its last letter typed, and the letter hint puts that in: the frame of
        // the tap shows the word solved, and the log says when that frame is shown.
        const string word = "ДЕТЕКТИВ";
        File.WriteAllText(dir["play.txt"], "tap ButPlay\nwait 0.5\n" + string.Concat(word[..^1].Select(c => $"key {c}\n")) + "tap ButBustBukva\nwait 120\n");
        var data = dir["data"];
        var shown = "Отклик на tap ButBustBukva";
        File.WriteAllText(dir["run.sh"], $$"""
            SLOW_SYNC_MS=2000 LD_PRELOAD="{{dir["slow.so"]}}" dotnet "{{GameProcess.Program}}" --data-dir "{{data}}" --script "{{dir["play.txt"]}}" --no-ads &
            pid=$!
            for i in $(seq 1 6000); do grep -qF '{{shown}}' "{{data}}/{{App.Program.LogFile}}" 2>/dev/null && break; sleep 0.005; done
            kill -KILL $pid
            wait $pid
            echo "exit=$?"
            """);
        var r = ExitTests.Shell(dir["run.sh"]);
        Assert.Contains("exit=137", r);
        // The game killed the moment it showed the solved word has it on disk ...
        var saved = Saved.Read(data);
        var first = JsonNode.Parse(File.ReadAllText(Path.Combine(GameProcess.Content, "mult.json")))!.AsArray()[0]!["image1"]!.GetValue<string>();
        Assert.True(saved.Solved.ContainsKey(first), "the screen showed the word solved, the store after the kill does not have it");
        Assert.True(saved.Money > GameManager.FirstStartCoins && saved.Record > 0, $"{saved.Money} coins, best {saved.Record}");
        // ... because the frame waited for the slow write before it was shown.
        var log = File.ReadAllText(Path.Combine(data, App.Program.LogFile));
        var line = log.Split('\n').Single(l => l.StartsWith(shown, StringComparison.Ordinal));
        var ms = double.Parse(line.Split(": ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(ms >= 1900, $"the solved word was shown {ms} ms after the tap, before the slow disk had it");
    }

    /// <summary>Starts the game on the script and kills it (SIGKILL) <paramref name="delayMs"/> after its log tells the word is right for the given time.</summary>
    private static void KillAfterWords(string dataDir, string script, int words, int delayMs)
    {
        var log = Path.Combine(dataDir, App.Program.LogFile);
        if (File.Exists(log)) File.Delete(log);
        using var p = RunningGame.Start("--data-dir", dataDir, "--script", script);
        var deadline = Stopwatch.StartNew();
        try
        {
            while (CountLines(log, "слово верно") < words)
            {
                if (p.HasExited) Assert.Fail($"the game ended (exit {p.ExitCode}) before word {words}: {Tail(log)}");
                if (deadline.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail($"no word {words} within 60 s: {Tail(log)}");
                Thread.Sleep(10);
            }
            Thread.Sleep(delayMs);
            p.Kill();   // SIGKILL: no quit, no save on the way out
        }
        finally
        {
            if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill(entireProcessTree: true);
        }
    }

    private static int CountLines(string path, string line)
    {
        if (!File.Exists(path)) return 0;
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f);
        int n = 0;
        while (r.ReadLine() is { } l) if (l == line) n++;
        return n;
    }

    private static string Tail(string path)
    {
        if (!File.Exists(path)) return "(no log)";
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var lines = new StreamReader(f).ReadToEnd().Split('\n');
        return string.Join(" | ", lines.TakeLast(8));
    }

    [Fact]
    public void The_emblem_of_the_start_screen_ships_with_the_content()
    {
        Assert.NotNull(new FolderResources(GameProcess.Content).SpritePath(GameManager.Emblem));
    }
}

/// <summary>The desktop game started without waiting for it, on the run's virtual display where there is no real one.</summary>
internal static class RunningGame
{
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = false, RedirectStandardError = false, UseShellExecute = false };
        VirtualDisplay.Use(psi);
        psi.ArgumentList.Add(GameProcess.Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
