/*
 * Runs the built desktop game as a separate process against a live server and judges it by its
 * exit code, its log and one pixel of a screenshot. The test writes a settings file and an input
 * script into a temporary directory, and Run starts the game with them and waits for it to end.
 * The log is checked before the picture, so a failed sign-in or report is told apart from a
 * drawing fault.
 */
using System.Diagnostics;
using Raylib_cs;
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Tests;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Online.Tests;

/// <summary>The desktop game in its window against the real server: sign in, score, see yourself on the leaderboard.</summary>
public class LeaderboardWindowTests
{
    /// <summary>
    /// Returns null when the test can run, otherwise the reason for skipping it. A set DISPLAY is
    /// enough; without one a virtual display has to be available.
    /// </summary>
    private static string? NoDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return VirtualDisplay.Missing() is { } why ? "no display: DISPLAY is unset and " + why : null;
    }

    private static (int Code, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        VirtualDisplay.Use(psi);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zorniks.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. If they were read only after the exit, a full
        // pipe could block the game until the time-out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // Kills child processes too, so that nothing started for the game outlives the test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 120 s");
        }
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }

    [SkippableFact]
    public async Task Signing_in_and_scoring_puts_the_players_marked_row_on_the_leaderboard()
    {
        Skip.If(NoDisplay() != null, NoDisplay());
        // No promotion picture, so that no panel comes up at the start.
        await using var server = await LiveServer.Start(("reklama0.png", "not a picture"));
        var dir = Directory.CreateTempSubdirectory("zorniks-online-window-").FullName;
        try
        {
            var config = Path.Combine(dir, "config");
            Directory.CreateDirectory(config);
            // All three server settings point at the test server, so records, games and services
            // are all answered by it.
            File.WriteAllText(Path.Combine(config, "settings.json"),
                $"{{ \"RecordsServer\": \"{server.Address}\", \"GamesServer\": \"{server.Address}\", \"ServicesServer\": \"{server.Address}\" }}");
            var shot = Path.Combine(dir, "leaders.png");
            // The first level of the shipped pack is ДЕТЕКТИВ, typed here on a Latin layout.
            var keys = string.Join("\n", "ltntrnbd".Select(c => "key " + c));
            // The first tap on the leaderboard opens the name form and the second opens the table.
            // Signing in comes before playing because an earlier best would not be reported, and
            // the waits leave time for answers and animations.
            File.WriteAllText(Path.Combine(dir, "script.txt"), $"""
                wait 0.5
                tap ButLeaderboard
                key В
                key и
                key к
                key а
                tap ButNameOk
                wait 1.5
                tap ButPlay
                wait 0.8
                {keys}
                wait 3.2
                tap ButBack
                wait 0.3
                tap ButLeaderboard
                wait 1.5
                screenshot {shot}
                """);
            var (code, err) = Run("--data-dir", Path.Combine(dir, "data"), "--config-dir", config, "--script", Path.Combine(dir, "script.txt"));
            Assert.True(code == 0, $"exit {code}: {err}");

            var log = File.ReadAllLines(Path.Combine(dir, "data", "zorniks.log"));
            Assert.Contains("Вошли google play", log);
            Assert.Contains("Удачно добавлен в рейтинг", log);
            // One row, place 1, row 1: the game itself found the player in the answer, whatever
            // the picture shows.
            Assert.Contains("Таблица рекордов: 1 строк, ваше место 1 (строка 1)", log);

            // The player's row, first in the list, in the highlight colour (beside the short name).
            var image = Raylib.LoadImage(shot);
            // The image's pixels lie in native memory that the garbage collector does not free,
            // hence the unload in finally.
            try
            {
                // The point is x = 346, y = 161. Each channel may differ by less than 12 from 255,
                // 180, 0, so green passes from 169 to 191.
                var c = Raylib.GetImageColor(image, 24 + 16 + 6 + 300, 70 + 80 + 6 + 5);
                var primary = Color32.Hex("#FFB400");
                Assert.True(Math.Abs(c.R - primary.R) < 12 && Math.Abs(c.G - primary.G) < 12 && Math.Abs(c.B - primary.B) < 12,
                    $"the player's row is ({c.R},{c.G},{c.B}), not the highlight");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
