using System.Diagnostics;
using System.Text.Json.Nodes;
using Zorniks.Desktop.App;
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Text;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// Starts that cannot go on end with one clear line and their exit code, touching nothing;
/// what the game is told by the system (a signal, a full disk) it answers as a player would want.
/// </summary>
[Collection("window")]
public class ExitTests
{
    /// <summary>The game without a window (DISPLAY as given, or none), with stdin closed.</summary>
    private static GameProcess.Result RunPlain(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 60 s");
        }
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static void AssertOneLine(GameProcess.Result r, int code, string says)
    {
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(r.ExitCode == code, $"exit {r.ExitCode}, expected {code}: {r.Stderr}");
        Assert.True(lines.Length == 1, "expected one line: " + r.Stderr);
        Assert.Contains(says, lines[0]);
        Assert.True(lines[0].Length < 240, "a long line: " + lines[0]);
    }

    public static IEnumerable<object[]> BrokenPacks => new[]
    {
        new object[] { "a lone surrogate escape", (Action<string>)(c =>
        {
            var path = Path.Combine(c, "mult.json");
            var text = File.ReadAllText(path);
            int at = text.IndexOf("\"string2\"", StringComparison.Ordinal);
            at = text.IndexOf('"', text.IndexOf(':', at)) + 1;
            File.WriteAllText(path, text[..at] + "\\ud800" + text[at..]);
        }), "mult.json: entry 1", "\"string2\" holds a broken character" },
        new object[] { "a symlink loop", (Action<string>)(c =>
        {
            File.Delete(Path.Combine(c, "mult.json"));
            File.CreateSymbolicLink(Path.Combine(c, "mult.json"), "mult.json");
        }), "mult.json", "cannot be read" },
        new object[] { "a font that is not a font", (Action<string>)(c =>
            File.WriteAllText(Path.Combine(c, "Fonts", "Comfortaa-Regular.ttf"), new string('x', 5000))),
            "Fonts/Comfortaa-Regular.ttf", "not a font" },
        new object[] { "a picture that is not a picture", (Action<string>)(c =>
            File.WriteAllBytes(Path.Combine(c, "Sprites", "cook.png"), new byte[100])), "Sprites/cook.png", "not a PNG picture" },
        new object[] { "a cut-off picture", (Action<string>)(c =>
        {
            var p = Path.Combine(c, "Sprites", "baby.png");
            File.WriteAllBytes(p, File.ReadAllBytes(p)[..200]);
        }), "Sprites/baby.png", "cut-off" },
        new object[] { "a pipe in place of a picture", (Action<string>)(c =>
        {
            // Opening a pipe for reading waits for a writer: the check must not hang the start on it.
            var p = Path.Combine(c, "Sprites", "cook.png");
            File.Delete(p);
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", p);
            mkfifo.WaitForExit();
        }), "Sprites/cook.png", "cannot be read" },
        new object[] { "a sound that is not a sound", (Action<string>)(c =>
            File.WriteAllText(Path.Combine(c, "Sounds", "sfx_02.wav"), "RIFF nonsense")), "Sounds/sfx_02.wav", "not a WAV sound" },
        new object[] { "a huge answer", (Action<string>)(c =>
        {
            var path = Path.Combine(c, "mult2.json");
            var node = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
            node[0]!["string1"] = new string('A', 100_000);
            File.WriteAllText(path, node.ToJsonString());
        }), "mult2.json: entry 1", "100000 letters" },
        new object[] { "an answer of the wrong kind", (Action<string>)(c =>
        {
            var path = Path.Combine(c, "mult2.json");
            var node = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
            node[1]!["string1"] = 12;
            File.WriteAllText(path, node.ToJsonString());
        }), "mult2.json: entry 2", "a number" },
    };

    [Theory, MemberData(nameof(BrokenPacks))]
    public void A_broken_pack_stops_the_start_and_the_check_with_one_clear_line(string what, Action<string> breakIt, string where, string says)
    {
        using var dir = new TempDir();
        var content = dir.CopyContent();
        breakIt(content);

        var check = RunPlain(null, "--check-content", content);
        Assert.True(check.ExitCode == App.Program.ExitContentProblems, $"{what}: --check-content exit {check.ExitCode}: {check.Stdout}{check.Stderr}");
        Assert.Contains(check.Stdout.Split('\n'), l => l.Contains(where) && l.Contains(says));
        Assert.DoesNotContain("content OK", check.Stdout);

        // The start checks before a window opens (there is none here), so a display is not needed to see it.
        var start = RunPlain(null, "--content", content, "--data-dir", dir["data"], "--frames", "2");
        AssertOneLine(start, App.Program.ExitContentError, says);
        Assert.Contains(where, start.Stderr);
    }

    [SkippableFact]
    public void A_font_that_is_not_a_font_never_reaches_the_rasteriser()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        // Shipped broken, the start stops on it; the rasteriser itself also turns it down (no crash),
        // as a broken font found on the system would be.
        using var dir = new TempDir();
        var content = dir.CopyContent();
        File.WriteAllBytes(Path.Combine(content, "Fonts", "Comfortaa-Bold.ttf"), [0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 0x63, 0x6D]);
        var r = GameProcess.Run("--content", content, "--data-dir", dir["data"], "--frames", "2");
        Assert.Equal(App.Program.ExitContentError, r.ExitCode);
        Assert.Null(FontAtlas.Rasterise(Path.Combine(content, "Fonts", "Comfortaa-Bold.ttf"), FontAtlas.StartCodepoints(content)));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_is_named()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["file"], "a file where the folder should be");
        var r = RunPlain(null, "--data-dir", Path.Combine(dir["file"], "zorniks"), "--frames", "2");
        AssertOneLine(r, App.Program.ExitDataFolder, "the data folder");
        Assert.Contains("cannot be created", r.Stderr);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_leaves_at_once_touching_nothing()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["data"]);
        File.WriteAllText(Path.Combine(dir["data"], App.Program.StoreFile), "{\"ints\":{\"Money\":77},\"strings\":{}}");
        File.WriteAllText(Path.Combine(dir["data"], App.Program.LogFile), "the first game's log");
        var before = Directory.GetFiles(dir["data"]).ToDictionary(f => f, File.ReadAllText);
        // This test holds the folder, as a running game does.
        using (var first = DataFolder.Open(dir["data"], _ => { }))
        {
            Assert.True(first.Locked);
            var r = RunPlain(null, "--data-dir", dir["data"], "--frames", "2");
            AssertOneLine(r, App.Program.ExitAlreadyRunning, "already running");
            // The hold is on the folder itself: nothing in it is added or changed.
            Assert.Equal(before.Keys.Order(), Directory.GetFiles(dir["data"]).Order());
            foreach (var (f, text) in before) Assert.Equal(text, File.ReadAllText(f));
            Assert.Throws<DataFolder.InUse>(() => DataFolder.Open(dir["data"], _ => { }));
            // Nothing can be deleted to let a second game in: not the folder's files, not the
            // folder itself made again, nor the folder reached through a link.
            foreach (var f in Directory.GetFiles(dir["data"])) File.Delete(f);
            Assert.Throws<DataFolder.InUse>(() => DataFolder.Open(dir["data"], _ => { }));
            Directory.CreateSymbolicLink(dir["link"], dir["data"]);
            Assert.Throws<DataFolder.InUse>(() => DataFolder.Open(dir["link"], _ => { }));
            Directory.Delete(dir["data"], recursive: true);
            Assert.Throws<DataFolder.InUse>(() => DataFolder.Open(dir["data"], _ => { }));
        }
        // Once the first has gone, the folder is free again.
        using var again = DataFolder.Open(dir["data"], _ => { });
        Assert.True(again.Locked);
    }

    [Fact]
    public void An_X_display_that_does_not_answer_is_exit_4_with_the_message()
    {
        int n = Enumerable.Range(4000, 200).First(i => !File.Exists($"/tmp/.X11-unix/X{i}"));
        using var dir = new TempDir();
        var r = RunPlain($":{n}", "--data-dir", dir["data"], "--frames", "2");
        AssertOneLine(r, App.Program.ExitNoWindow, $"the X display ':{n}' does not answer");
    }

    public static IEnumerable<object[]> EndlessScripts => new[]
    {
        new object[] { "/dev/zero", "a device, not a file" },
        new object[] { "big", "longer than 1 MB" },
        new object[] { "long line", "script line 2: longer than 1000 characters" },
    };

    [Theory, MemberData(nameof(EndlessScripts))]
    public void A_huge_or_endless_script_is_refused_without_reading_it_all(string script, string says)
    {
        using var dir = new TempDir();
        string path = script;
        if (script == "big")
        {
            path = dir["big.txt"];
            using var f = File.Create(path);
            var line = "wait 0\n"u8.ToArray();
            for (int i = 0; i < (3 << 20) / line.Length; i++) f.Write(line);
        }
        else if (script == "long line")
        {
            path = dir["long.txt"];
            File.WriteAllText(path, "wait 0\ntap " + new string('x', 50_000) + "\n");
        }
        var r = RunPlain(null, "--data-dir", dir["data"], "--script", path);
        AssertOneLine(r, App.Program.ExitScriptError, says);
        Assert.False(File.Exists(Path.Combine(dir["data"], App.Program.StoreFile)));
    }

    [SkippableTheory]
    [InlineData("/proc/zorniks-shot.png")]      // a folder that takes no files, even from root
    [InlineData("/dev/full")]                   // a disk that is full
    public void A_screenshot_that_cannot_be_written_is_an_error(string path)
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        var r = GameProcess.Run("--data-dir", dir["data"], "--frames", "3", "--screenshot", path);
        Assert.True(r.ExitCode == App.Program.ExitScreenshot, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("could not be written", r.Stderr);
        Assert.DoesNotContain("Снимок экрана: " + path, File.ReadAllText(Path.Combine(dir["data"], App.Program.LogFile)));
    }

    [SkippableFact]
    public void A_full_disk_keeps_the_game_going_and_tells_the_player()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        if (!File.Exists("/dev/full")) throw new SkipException("no /dev/full here");
        // /dev/full refuses every write with "no space left", for root too: the log and the
        // store's new file both land on it.
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["data"]);
        File.CreateSymbolicLink(Path.Combine(dir["data"], App.Program.LogFile), "/dev/full");
        File.CreateSymbolicLink(Path.Combine(dir["data"], App.Program.StoreFile + ".tmp"), "/dev/full");
        // Played in English: the player is told in the game's language.
        File.WriteAllText(dir["play.txt"], $"""
            tap ButLang
            tap ButPlay
            wait 0.5
            key P
            screenshot {dir["full.png"]}
            """);
        File.WriteAllText(dir["run.sh"], $$"""
            dotnet "{{GameProcess.Program}}" --data-dir "{{dir["data"]}}" --script "{{dir["play.txt"]}}"
            echo "exit=$?"
            """);
        var r = Shell(dir["run.sh"]);
        // Quitting with the progress unsaved keeps it beside the store, says where, and says so in the exit code.
        Assert.True(r.Contains("exit=" + App.Program.ExitNotSaved), r);
        Assert.Contains("the log cannot be written", r);
        var kept = Path.Combine(dir["data"], App.Program.StoreFile + ".unsaved");
        Assert.Contains($"zorniks: progress could not be saved (", r);
        Assert.Contains($"it is kept in {kept} and comes back at the next start", r);
        Assert.Contains("\"user_id\"", File.ReadAllText(kept));

        var notice = new Layout().P.Scene.Get(Zorniks.Game.Scenes.Names.SaveNotice);
        notice.SetActive(true);
        var b = notice.WorldBounds;
        using var shot = new Shot(dir["full.png"]);
        shot.AssertNear(b.X + 6, b.Center.Y, Zorniks.Game.Scenes.Style.DangerText, 16, "the notice that progress cannot be saved");
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void A_termination_signal_saves_and_quits_like_closing_the_window(string signal)
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        // The first word solved, then a long wait in which the signal comes mid-count.
        // The first answer of the shipped pack, ДЕТЕКТИВ, letter by letter.
        File.WriteAllText(dir["play.txt"], "tap ButPlay\nwait 0.5\n" + string.Concat("ДЕТЕКТИВ".Select(c => $"key {c}\n")) + "wait 120\n");
        File.WriteAllText(dir["run.sh"], $$"""
            dotnet "{{GameProcess.Program}}" --data-dir "{{dir["data"]}}" --script "{{dir["play.txt"]}}" &
            pid=$!
            for i in $(seq 1 300); do
              grep -q 'слово верно' "{{dir["data"]}}/zorniks.log" 2>/dev/null && break
              sleep 0.1
            done
            kill -{{signal}} $pid
            wait $pid
            echo "exit=$?"
            """);
        var r = Shell(dir["run.sh"]);
        Assert.Contains("exit=0", r);
        var log = File.ReadAllText(Path.Combine(dir["data"], App.Program.LogFile));
        Assert.Contains("Сигнал SIG" + signal, log);
        var store = JsonNode.Parse(File.ReadAllText(Path.Combine(dir["data"], App.Program.StoreFile)))!;
        // 140 and the word's 8 coins with the squares' one; the word's points with the squares' bonus.
        Assert.Equal(149, store["ints"]!["Money"]!.GetValue<int>());
        Assert.Equal(15, store["ints"]!["Record"]!.GetValue<int>());
    }

    [SkippableFact]
    public void A_read_only_data_folder_is_held_and_its_progress_kept_for_the_next_start()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        // The folder is made read-only by a bind mount in a mount namespace of the test's own,
        // which even root cannot write through; that needs root.
        Skip.If(!CanMakeMountNamespace(), "no mount namespace can be made here (it needs root)");
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["data"]);
        Directory.CreateDirectory(dir["cache"]);
        File.WriteAllText(Path.Combine(dir["data"], App.Program.StoreFile), "{\"ints\":{\"Money\":77},\"strings\":{}}");
        File.WriteAllText(dir["play.txt"], "tap ButPlay\nwait 0.5\n" + string.Concat("ДЕТЕКТИВ".Select(c => $"key {c}\n")) + "wait 1.5\n");
        var game = $"XDG_CACHE_HOME=\"{dir["cache"]}\" dotnet \"{GameProcess.Program}\" --data-dir \"{dir["data"]}\"";
        File.WriteAllText(dir["ro.sh"], $$"""
            mount --bind "{{dir["data"]}}" "{{dir["data"]}}" && mount -o remount,ro,bind "{{dir["data"]}}" || exit 9
            {{game}} --script "{{dir["play.txt"]}}" 2>"{{dir["first.err"]}}" &
            pid=$!
            for i in $(seq 1 300); do grep -q 'log file' "{{dir["first.err"]}}" && break; sleep 0.05; done
            {{game}} --frames 2 2>"{{dir["second.err"]}}"
            echo "second=$?"
            wait $pid
            echo "first=$?"
            """);
        File.WriteAllText(dir["run.sh"], $$"""
            unshare -m bash "{{dir["ro.sh"]}}"
            cp -r "{{dir["cache"]}}" "{{dir["cache-then"]}}"
            cp "{{dir["data"]}}/{{App.Program.StoreFile}}" "{{dir["store-then.json"]}}"
            {{game}} --frames 5 2>"{{dir["third.err"]}}"
            echo "third=$?"
            """);
        var r = Shell(dir["run.sh"]);

        // A second game on the read-only folder is refused, as on any other.
        Assert.Contains("second=5", r);
        Assert.Contains("already running", File.ReadAllText(dir["second.err"]));
        // The first quits saying its progress was not saved, and where it is kept.
        Assert.Contains("first=" + App.Program.ExitNotSaved, r);
        var kept = Directory.GetFiles(dir["cache-then"], "unsaved-*.json", SearchOption.AllDirectories)
            .Select(f => Path.Combine(dir["cache"], Path.GetRelativePath(dir["cache-then"], f))).ToList();
        Assert.Single(kept);
        var told = File.ReadAllText(dir["first.err"]);
        Assert.Contains("zorniks: прогресс не сохранён (папка данных только для чтения); он оставлен в " + kept[0], told);
        // The first word's 8 coins and the squares' one.
        Assert.Equal(77 + 9, JsonNode.Parse(File.ReadAllText(kept[0].Replace(dir["cache"], dir["cache-then"])))!["ints"]!["Money"]!.GetValue<int>());
        Assert.Equal(77, JsonNode.Parse(File.ReadAllText(dir["store-then.json"]))!["ints"]!["Money"]!.GetValue<int>());
        // The next start, the folder writable again, takes it back and saves it.
        Assert.Contains("third=0", r);
        var store = JsonNode.Parse(File.ReadAllText(Path.Combine(dir["data"], App.Program.StoreFile)))!;
        Assert.Equal(77 + 9, store["ints"]!["Money"]!.GetValue<int>());
        Assert.Contains("\"win\":true", store["strings"]!["savedata"]!.GetValue<string>());
        Assert.Empty(Directory.GetFiles(dir["cache"], "unsaved-*.json", SearchOption.AllDirectories));
        Assert.Contains("Несохранённый прогресс прошлой игры взят из " + kept[0], File.ReadAllText(Path.Combine(dir["data"], App.Program.LogFile)));
    }

    private static bool CanMakeMountNamespace()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", ["-m", "true"]) { UseShellExecute = false, RedirectStandardError = true })!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// Runs a shell script on the run's display, or, given a screen size, on a virtual display
    /// of its own with a screen of that size (for a script that moves the pointer or gives the
    /// focus, which no other test's window may meet); its output.
    /// </summary>
    internal static string Shell(string script, string? screen = null)
    {
        using var own = screen == null ? null : VirtualDisplay.Start(screen);
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(script);
        VirtualDisplay.Use(psi, own?.Name);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the script did not end within 120 s");
        }
        return stdout.Result + stderr.Result;
    }
}
