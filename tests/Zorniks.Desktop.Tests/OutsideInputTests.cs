using System.Diagnostics;
using System.Runtime.InteropServices;
using Zorniks.Desktop.App;
using Zorniks.Desktop.Render;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// Files and surroundings the game does not control: a pipe, a device or a huge file in the
/// place of any file it reads, displays it cannot use, a frame that never ends when it is told
/// to quit. Each ends within seconds, with its exit code and one line.
/// </summary>
[Collection("window")]
public class OutsideInputTests
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo(string path, int mode);

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>The game under the display there is (or a virtual one), given no more than <see cref="Limit"/>.</summary>
    private static GameProcess.Result Run(IDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (env == null || !env.ContainsKey("DISPLAY")) psi.Environment["DISPLAY"] = VirtualDisplay.ForGames;
        psi.ArgumentList.Add(GameProcess.Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game was still running after {Limit.TotalSeconds} s: {string.Join(' ', args)}");
        }
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string[] Lines(GameProcess.Result r) => r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static void AssertOneLine(GameProcess.Result r, int code, string says)
    {
        var lines = Lines(r);
        Assert.True(r.ExitCode == code, $"exit {r.ExitCode}, expected {code}: {r.Stderr}");
        Assert.True(lines.Length == 1, "expected one line: " + r.Stderr);
        Assert.Contains(says, lines[0]);
        Assert.DoesNotContain('\0', lines[0]);
        Assert.True(lines[0].Length < 240, "a long line: " + lines[0]);
    }

    private static void Fifo(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Assert.Equal(0, Mkfifo(path, 0x1B6));
    }

    /// <summary>
    /// Where the pipe is, the exit code, and what the one line on stderr says (null: nothing is
    /// said there, the game plays on). The script plays into the first level, where the first
    /// banner shows, and back.
    /// </summary>
    public static TheoryData<string, int, string?> Pipes => new()
    {
        { "mult.json", App.Program.ExitContentError, "mult.json: the content file cannot be read (a pipe, not a file)" },
        { "Sprites/alien.png", App.Program.ExitContentError, "Sprites/alien.png: cannot be read (a pipe, not a file)" },
        { "Sounds/first", App.Program.ExitContentError, "cannot be read (a pipe, not a file)" },
        { "Fonts/first", App.Program.ExitContentError, "cannot be read (a pipe, not a file)" },
        { "ads.json", 0, null },
        { "Ads/every", 0, null },
        { "settings.json", 0, "settings.json: a pipe, not a file; the defaults serve" },
        { "store.json", 0, null },
        { "script", App.Program.ExitScriptError, "a pipe, not a file" },
    };

    [SkippableTheory, MemberData(nameof(Pipes))]
    public void A_pipe_in_the_place_of_a_file_is_refused_at_once(string where, int code, string? says)
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        var content = dir.CopyContent();
        var script = dir["play.txt"];
        File.WriteAllText(script, "tap ButPlay\nwait 1.5\nback\nwait 0.5\n");
        Directory.CreateDirectory(dir["config"]);
        Directory.CreateDirectory(dir["data"]);
        string First(string folder) => Path.GetRelativePath(content, Directory.GetFiles(Path.Combine(content, folder)).Order(StringComparer.Ordinal).First());
        var path = where switch
        {
            "settings.json" => dir["config/settings.json"],
            "store.json" => dir["data/store.json"],
            "script" => script,
            "Sounds/first" => Path.Combine(content, First("Sounds")),
            "Fonts/first" => Path.Combine(content, First("Fonts")),
            _ => Path.Combine(content, where),
        };
        if (where == "Ads/every")
            foreach (var picture in Directory.GetFiles(Path.Combine(content, "Ads"))) Fifo(picture);
        else Fifo(path);
        // A start that must fail does so before any window: it runs with no display.
        var r = Run(code != 0 ? new Dictionary<string, string?> { ["DISPLAY"] = null } : null,
            "--data-dir", dir["data"], "--content", content, "--config-dir", dir["config"], "--script", script,
            "--ad-delay", "0", "--ad-fill", "100");
        if (says == null)
        {
            Assert.True(r.ExitCode == code, $"exit {r.ExitCode}, expected {code}: {r.Stderr}");
            Assert.Empty(Lines(r));
        }
        else AssertOneLine(r, code, says);
        if (where == "store.json")
        {
            // The pipe is kept aside under a dated name and the game saved anew beside it.
            Assert.Single(Directory.GetFiles(dir["data"], "store.json.broken-*"));
            Assert.True(new FileInfo(dir["data/store.json"]).Length > 0);
        }
    }

    /// <summary>A catalogue that never ends or is far larger than one can be: refused by its kind or size, not read.</summary>
    [SkippableTheory]
    [InlineData("/dev/urandom", "a device, not a file")]
    [InlineData("sparse", "larger than 16 MB")]
    public void An_endless_or_huge_catalogue_is_refused_without_reading_it(string what, string says)
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        var content = dir.CopyContent();
        var mult = Path.Combine(content, "mult.json");
        File.Delete(mult);
        if (what == "sparse") using (var f = File.Create(mult)) f.SetLength(3L << 30);
        else File.CreateSymbolicLink(mult, what);
        var r = Run(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--data-dir", dir["data"], "--content", content, "--frames", "2");
        AssertOneLine(r, App.Program.ExitContentError, says);
        var check = Run(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--check-content", content);
        Assert.Equal(App.Program.ExitContentProblems, check.ExitCode);
        Assert.Contains(says, check.Stdout);
    }

    /// <summary>A link to a plain file is a plain file: the shipped catalogue through a link plays.</summary>
    [SkippableFact]
    public void A_link_to_a_plain_file_is_read()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        var content = dir.CopyContent();
        var mult = Path.Combine(content, "mult.json");
        File.Move(mult, dir["real-mult.json"]);
        File.CreateSymbolicLink(mult, dir["real-mult.json"]);
        var r = Run(null, "--data-dir", dir["data"], "--content", content, "--frames", "3");
        Assert.True(r.ExitCode == 0, r.Stderr);
    }

    /// <summary>DISPLAY values the window library would crash on, and a server that wants a cookie the game lacks.</summary>
    [SkippableFact]
    public void A_display_that_cannot_be_used_is_exit_4_with_one_line()
    {
        var screenless = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d && d.LastIndexOf(':') is var c and >= 0
            ? d[..c] + ":" + d[(c + 1)..].Split('.')[0] : null;
        using var dir = new TempDir();
        var cases = new List<string> { "garbage", "localhost", "unix:86.3", ":" + new string('9', 30), "::" };
        if (screenless != null) cases.Add(screenless + ".7");
        foreach (var display in cases)
        {
            var r = Run(new Dictionary<string, string?> { ["DISPLAY"] = display }, "--data-dir", dir["data"], "--frames", "2");
            AssertOneLine(r, App.Program.ExitNoWindow, "zorniks: cannot open a window: the X display");
        }

        // A server of its own that takes only those who bring its cookie.
        Skip.If(!File.Exists("/usr/bin/Xvfb") || !File.Exists("/usr/bin/xauth"), "Xvfb and xauth are needed for the cookie case");
        int n = Enumerable.Range(4200, 200).First(i => !File.Exists($"/tmp/.X11-unix/X{i}") && !File.Exists($"/tmp/.X{i}-lock"));
        var auth = dir["xauth"];
        var cookie = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        using (var x = Process.Start(new ProcessStartInfo("xauth", ["-f", auth, "add", $":{n}", ".", cookie]) { UseShellExecute = false })!)
            x.WaitForExit();
        using var server = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-auth", auth, "-screen", "0", "640x480x24"])
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        try
        {
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            var refused = Run(new Dictionary<string, string?> { ["DISPLAY"] = $":{n}", ["XAUTHORITY"] = dir["none"] },
                "--data-dir", dir["data"], "--frames", "2");
            AssertOneLine(refused, App.Program.ExitNoWindow, $"the X display ':{n}' cannot be opened");
            var welcome = Run(new Dictionary<string, string?> { ["DISPLAY"] = $":{n}", ["XAUTHORITY"] = auth },
                "--data-dir", dir["data"], "--frames", "2");
            Assert.True(welcome.ExitCode == 0, welcome.Stderr);
        }
        finally { server.Kill(); server.WaitForExit(); }
    }

    /// <summary>Command lines refused before anything starts: exit 64, one line, no stack trace.</summary>
    [Theory]
    [InlineData("--config-dir", "")]
    [InlineData("--script", "")]
    [InlineData("--ad-delay", "NaN")]
    [InlineData("--ad-delay", "Infinity")]
    [InlineData("--ad-delay", "-0.5")]
    public void A_bad_value_on_the_command_line_is_exit_64_with_one_line(string option, string value)
    {
        using var dir = new TempDir();
        var r = Run(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--data-dir", dir["data"], option, value);
        AssertOneLine(r, App.Program.ExitUsage, "zorniks: " + option);
    }

    /// <summary>A script saved as UTF-16 or with bytes that are not UTF-8: exit 3 with one readable line.</summary>
    [Theory]
    [InlineData("utf-16", "UTF-16 text; a script must be saved as UTF-8")]
    [InlineData("latin-1", "line 2 is not UTF-8 text")]
    public void A_script_that_is_not_utf8_is_refused_by_name(string kind, string says)
    {
        using var dir = new TempDir();
        var path = dir["play.txt"];
        File.WriteAllBytes(path, kind == "utf-16"
            ? System.Text.Encoding.Unicode.GetPreamble().Concat(System.Text.Encoding.Unicode.GetBytes("tap ButPlay\ntap Nowhere\n")).ToArray()
            : System.Text.Encoding.Latin1.GetBytes("tap ButPlay\nkey é\n"));
        var r = Run(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--data-dir", dir["data"], "--script", path);
        AssertOneLine(r, App.Program.ExitScriptError, says);
    }

    /// <summary>
    /// A frame that never ends (held here on purpose) does not keep a game that is told to end:
    /// within seconds it saves what the store holds and leaves.
    /// </summary>
    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void A_termination_signal_ends_the_game_even_when_a_frame_is_stuck(string signal)
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        File.WriteAllText(dir["run.sh"], $$"""
            dotnet "{{GameProcess.Program}}" --data-dir "{{dir["data"]}}" --stall-at-frame 20 &
            pid=$!
            for i in $(seq 1 300); do
              grep -q 'остановлен' "{{dir["data"]}}/zorniks.log" 2>/dev/null && break
              sleep 0.1
            done
            kill -{{signal}} $pid
            start=$(date +%s)
            wait $pid
            echo "exit=$? after=$(( $(date +%s) - start ))"
            """);
        var r = ExitTests.Shell(dir["run.sh"]);
        Assert.Contains("exit=0", r);
        var after = int.Parse(r[(r.IndexOf("after=", StringComparison.Ordinal) + 6)..].Trim().Split('\n')[0]);
        Assert.True(after < 10, r);
        var log = File.ReadAllText(Path.Combine(dir["data"], App.Program.LogFile));
        Assert.Contains($"Сигнал SIG{signal}: кадр не закончился", log);
        Assert.True(File.Exists(Path.Combine(dir["data"], App.Program.StoreFile)), "the store was not saved");
    }
}
