/*
 * Plays the real game with scripts and checks that settings are written to the config folder and
 * obeyed at the next start. The tests start the game twice: on the same data and config folders
 * when they check what is kept, on separate ones when they compare two ways to the same picture.
 * Evidence comes from the settings file, the game's log and screenshots. A small shell script
 * named gsettings, put first in PATH, plays the desktop that is asked about its animations.
 */
using Zorniks.Desktop.App;
using Zorniks.Desktop.Render;
namespace Zorniks.Desktop.Tests;

/// <summary>The settings panel in the real game: chosen by a player, kept in settings.json, there at the next start.</summary>
[Collection("window")]
public class SettingsWindowTests
{
    [SkippableFact]
    public void Choices_made_in_the_panel_are_in_the_settings_file_and_hold_at_the_next_start()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        Skip.IfNot(OperatingSystem.IsLinux(), "the desktop's stand-in is a shell script for gsettings");
        using var dir = new TempDir();
        // Escape leaves the panel before ButLang is tapped on the screen behind it. The language
        // changes after "last used" was chosen, so the next start must follow the later change.
        // The two taps on volume down are what the 80 below comes from.
        File.WriteAllText(dir["choose.txt"], """
            wait 0.3
            tap ButSettings
            tap ButSettingsSound
            tap ButSettingsVolumeDown
            tap ButSettingsVolumeDown
            tap ButSettingsNoAds
            tap ButSettingsLangLast
            wait 0.2
            key Escape
            tap ButLang
            wait 0.2
            """);
        var first = GameProcess.Run("--data-dir", dir["data"], "--config-dir", dir["config"], "--script", dir["choose.txt"]);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}{GameProcess.LogTail(dir["data"])}");
        var text = File.ReadAllText(Path.Combine(dir["config"], SettingsFile.FileName));
        // Settings the script did not touch are checked too: the file must spell out ReducedMotion
        // and RecordsServer, not only what was changed.
        foreach (var line in new[] { "\"Sound\": true", "\"Volume\": 80", "\"NoAds\": true", "\"ReducedMotion\": false", "\"StartLanguage\": \"LastUsed\"", "\"RecordsServer\"" })
            Assert.Contains(line, text);

        // The next start, on a desktop whose animations are off: in English, as the last run
        // ended, with the choices; the panel shows them.
        var bin = Directory.CreateDirectory(dir["bin"]).FullName;
        var gsettings = Path.Combine(bin, "gsettings");
        // Answers only the question about animations; for any other arguments it prints nothing
        // and ends with a failure.
        File.WriteAllText(gsettings, "#!/bin/sh\n[ \"$*\" = 'get org.gnome.desktop.interface enable-animations' ] && echo false\n");
        // Without the execute bit the search through PATH would pass over this file and could find
        // the desktop's real gsettings.
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(gsettings, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(dir["look.txt"], $"""
            wait 0.3
            tap ButSettings
            wait 0.3
            screenshot {dir["settings.png"]}
            """);
        var env = new Dictionary<string, string?> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") };
        var second = GameProcess.Run(true, env, "--data-dir", dir["data"], "--config-dir", dir["config"], "--script", dir["look.txt"]);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Stderr}{GameProcess.LogTail(dir["data"])}");
        var log = File.ReadAllLines(Path.Combine(dir["data"], App.Program.LogFile));
        Assert.Contains(log, l => l.Contains("Анимации рабочего стола: выключены"));
        // The log gives the player's choice and, in brackets, what is in force now: less motion is
        // off by choice, yet on because the desktop's animations are off.
        Assert.Contains(log, l => l.Contains("Настройки: звук вкл, громкость 80 %, меньше движения выкл (сейчас вкл), во весь экран выкл, без рекламы вкл (сейчас вкл), язык при запуске последний"));
        Assert.Contains(log, l => l.Contains("Язык - Английский0"));
        // The second run only looked, so the file must be unchanged; above all, the desktop's wish
        // must not be saved as the player's own choice.
        Assert.Equal(text, File.ReadAllText(Path.Combine(dir["config"], SettingsFile.FileName)));
        Assert.True(File.Exists(dir["settings.png"]));
    }

    /// <summary>
    /// A desktop slow to say that its animations are off: the first frame does not wait for it,
    /// and once it has said so the game holds still, its settings panel saying why, as when the
    /// answer comes at once.
    /// </summary>
    [SkippableFact]
    public void A_late_answer_of_the_desktop_turns_motion_down_once_it_comes()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        Skip.IfNot(OperatingSystem.IsLinux(), "the desktop's stand-in is a shell script for gsettings");
        using var dir = new TempDir();
        // A plain string, not an interpolated one: {0} stays in the file until Start fills in each
        // run's own picture path. The wait of 2 outlasts the late answer's sleep of 1, so the
        // panel opens after the answer.
        File.WriteAllText(dir["look.txt"], """
            wait 2
            tap ButSettings
            wait 0.3
            screenshot {0}
            """);
        // Runs the game once with a desktop that answers by the given shell commands, and returns
        // the data folder for its log. Programs, data, config and picture are all named after the
        // run, so the two runs share no state.
        string Start(string name, string answer)
        {
            var bin = Directory.CreateDirectory(dir[name + "-bin"]).FullName;
            var gsettings = Path.Combine(bin, "gsettings");
            // The doubled braces put a shell group around the answer. Without it, in "sleep 1;
            // echo false" only the sleep would depend on the question, and false would be printed
            // for every one.
            File.WriteAllText(gsettings, $"#!/bin/sh\n[ \"$*\" = 'get org.gnome.desktop.interface enable-animations' ] && {{ {answer}; }}\n");
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(gsettings, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.WriteAllText(dir[name + ".txt"], string.Format(File.ReadAllText(dir["look.txt"]), dir[name + ".png"]));
            var env = new Dictionary<string, string?> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") };
            var data = dir[name + "-data"];
            // The same seed and no ads in both runs keep chance out of the pictures, which are
            // compared byte for byte.
            var r = GameProcess.Run(true, env, "--data-dir", data, "--config-dir", dir[name + "-config"], "--no-ads", "--seed", "3", "--script", dir[name + ".txt"]);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}{GameProcess.LogTail(data)}");
            return data;
        }
        var late = File.ReadAllLines(Path.Combine(Start("late", "sleep 1; echo false"), App.Program.LogFile)).ToList();
        int shown = late.FindIndex(l => l.Contains("Запуск:")), answered = late.FindIndex(l => l.Contains("Анимации рабочего стола: выключены"));
        // FindIndex gives -1 for a line that is missing, so this fails when either line is absent
        // as well as when they come in the wrong order.
        Assert.True(shown >= 0 && answered > shown, "the first frame waited for the desktop's answer:\n" + string.Join("\n", late));
        Assert.Contains(late.Skip(answered), l => l.Contains("меньше движения выкл (сейчас вкл)"));

        Start("at-once", "echo false");
        Assert.True(File.ReadAllBytes(dir["late.png"]).AsSpan().SequenceEqual(File.ReadAllBytes(dir["at-once.png"])),
            "the settings panel after a late answer differs from the one after an answer at once");
    }

    /// <summary>F11 is the settings' full screen: the window fills the screen, the file keeps it, and the next start opens so.</summary>
    [SkippableFact]
    public void Full_screen_by_F11_is_kept_and_opens_so_at_the_next_start()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        // The window is shot before and after the key, so full screen is judged by comparing
        // widths and no screen size is written into the test.
        File.WriteAllText(dir["f11.txt"], $"""
            wait 0.3
            windowshot {dir["window.png"]}
            key F11
            wait 0.5
            windowshot {dir["full.png"]}
            """);
        var first = GameProcess.Run("--data-dir", dir["data"], "--config-dir", dir["config"], "--no-ads", "--script", dir["f11.txt"]);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}{GameProcess.LogTail(dir["data"])}");
        Assert.Contains("\"FullScreen\": true", File.ReadAllText(Path.Combine(dir["config"], SettingsFile.FileName)));
        int windowWidth, fullWidth;
        using (var window = new Shot(dir["window.png"])) windowWidth = window.Width;
        using (var full = new Shot(dir["full.png"])) fullWidth = full.Width;
        Assert.True(fullWidth > windowWidth, $"full screen is {fullWidth} px wide, the window {windowWidth}");

        // The first shot comes before any input, so it shows how the game opened. The panel's
        // switch then turns full screen off, which ties it to the same setting as F11.
        File.WriteAllText(dir["again.txt"], $"""
            wait 0.3
            windowshot {dir["again.png"]}
            tap ButSettings
            tap ButSettingsFullScreen
            wait 0.5
            windowshot {dir["back.png"]}
            """);
        var second = GameProcess.Run("--data-dir", dir["data"], "--config-dir", dir["config"], "--no-ads", "--script", dir["again.txt"]);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Stderr}{GameProcess.LogTail(dir["data"])}");
        using (var again = new Shot(dir["again.png"])) Assert.Equal(fullWidth, again.Width);
        // Leaving full screen must bring back the width the window had in the first run, though
        // this run never opened in a window.
        using (var back = new Shot(dir["back.png"])) Assert.Equal(windowWidth, back.Width);
        Assert.Contains("\"FullScreen\": false", File.ReadAllText(Path.Combine(dir["config"], SettingsFile.FileName)));
    }
}
