using Zorniks.Desktop.App;
using Zorniks.Desktop.Render;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// A real mouse on a real window: the press and release travel through the window system,
/// the letterbox and the hit test, unlike a script's tap. It runs on a virtual display of its
/// own (a small one, so the window is scaled down), never on the desktop of whoever runs it.
/// </summary>
[Collection("window")]
public class MouseWindowTests
{
    /// <summary>Why a test that moves the mouse cannot run here, or null when it can.</summary>
    internal static string? CannotRun()
    {
        if (VirtualDisplay.Missing() is { } why) return "skipped: moves the mouse, so it runs only on a virtual display of its own, and " + why;
        return VirtualDisplay.OnPath("xdotool") ? null : "skipped: xdotool is not installed";
    }

    /// <summary>
    /// The start of a shell script that plays <paramref name="script"/> in the game in the
    /// background (its process in $game), waits for its window ($id, with its $WIDTH and
    /// $HEIGHT once <paramref name="settle"/> seconds have passed) and defines `at X Y`, which
    /// prints where that canvas point lands in the window through the letterbox.
    /// </summary>
    private static string GameWithWindow(TempDir dir, string script, string settle) => $$"""
        dotnet "{{GameProcess.Program}}" --data-dir "{{dir["data"]}}" --script "{{dir[script]}}" &
        game=$!
        id=$(xdotool search --sync --onlyvisible --name '^Zorniks$' | head -1)
        sleep {{settle}}
        eval "$(xdotool getwindowgeometry --shell "$id")"
        at() { awk -v w="$WIDTH" -v h="$HEIGHT" -v cx="$1" -v cy="$2" 'BEGIN {
          s = w / 540; if (h / 960 < s) s = h / 960
          printf "%d %d\n", int((w - 540 * s) / 2) + cx * s, int((h - 960 * s) / 2) + cy * s }'; }

        """;

    [SkippableFact]
    public void A_click_on_the_play_button_of_a_scaled_window_opens_the_game_screen()
    {
        Skip.If(CannotRun() != null, CannotRun());
        using var dir = new TempDir();
        File.WriteAllText(dir["wait.txt"], $"wait 4\nscreenshot {dir["after.png"]}\n");
        var play = new Layout().Bounds("ButPlay").Center;
        // Waits for the window, works out where the canvas point lands in it, and clicks there.
        File.WriteAllText(dir["click.sh"], GameWithWindow(dir, "wait.txt", "0.5") + $$"""
            read -r x y < <(at {{play.X}} {{play.Y}})
            echo "window ${WIDTH}x${HEIGHT}, click at $x $y"
            xdotool mousemove --window "$id" "$x" "$y" mousedown 1
            sleep 0.2
            xdotool mouseup 1
            wait "$game"
            echo "exit=$?"
            """);
        var r = ExitTests.Shell(dir["click.sh"], "800x600x24");
        Assert.True(r.Contains("exit=0"), r);
        // The window was fitted to the small screen, so the click went through a scaled letterbox.
        var size = System.Text.RegularExpressions.Regex.Match(r, @"window (\d+)x(\d+)");
        Assert.True(size.Success && int.Parse(size.Groups[2].Value) < 600, r);

        using var shot = new Shot(dir["after.png"]);
        var keys = new Layout(playing: true).Children("Klava_roditel");
        Assert.NotEmpty(keys);
        foreach (var k in keys)
        {
            var b = k.WorldBounds;
            shot.AssertNear(b.X + b.Width * 0.2f, b.Y + b.Height * 0.2f, Color32.White, 10, "a key of the game screen");
        }
    }
    [SkippableFact]
    public void The_mouse_resting_on_a_round_button_of_the_start_screen_brings_its_tooltip()
    {
        Skip.If(CannotRun() != null, CannotRun());
        using var dir = new TempDir();
        File.WriteAllText(dir["wait.txt"], $"wait 4\nscreenshot {dir["after.png"]}\n");
        var button = new Layout().Bounds("ButRecords");
        var at = button.Center;
        // Waits for the window and moves the mouse over the button, with no press.
        File.WriteAllText(dir["hover.sh"], GameWithWindow(dir, "wait.txt", "0.5") + $$"""
            read -r x y < <(at {{at.X}} {{at.Y}})
            xdotool mousemove --window "$id" "$x" "$y"
            wait "$game"
            echo "exit=$?"
            """);
        var r = ExitTests.Shell(dir["hover.sh"], "800x600x24");
        Assert.True(r.Contains("exit=0"), r);

        // The dark tooltip lies beside the button, over the white card of the picture.
        using var shot = new Shot(dir["after.png"]);
        shot.AssertNear(button.Right + 30, at.Y, new Color32(30, 30, 46), 24, "the tooltip beside the records button");
    }

    [SkippableFact]
    public void The_wheel_scrolls_the_catalogue_and_a_click_on_a_card_there_starts_its_level()
    {
        Skip.If(CannotRun() != null, CannotRun());
        using var dir = new TempDir();
        File.WriteAllText(dir["open.txt"], $"tap ButPlay\nwait 1\ntap ButKatalog\nwait 7\nscreenshot {dir["after.png"]}\n");
        // Where the 21st card lies once five notches of the wheel have moved the list; before, it is below the view.
        const int notches = 5, number = 21;
        var layout = new Layout(playing: true);
        Assert.True(layout.P.Scene.Tap("ButKatalog"));
        layout.P.Frame(1 / 60f);
        Assert.False(layout.P.Scene.Tap("Card" + number));
        var middle = layout.Bounds("KatalogView").Center;
        layout.P.Scene.Pointer.Wheel(middle, -notches);
        layout.P.Frame(1 / 60f);
        var card = layout.Bounds("Card" + number).Center;
        var answer = layout.P.Scene.Get("GameManager").Require<Zorniks.Game.GameManager>().questions[number - 1].Question;
        File.WriteAllText(dir["wheel.sh"], GameWithWindow(dir, "open.txt", "3") + $$"""
            read -r mx my < <(at {{middle.X}} {{middle.Y}})
            xdotool mousemove --window "$id" "$mx" "$my"
            sleep 0.3
            for i in $(seq {{notches}}); do xdotool click 5; sleep 0.15; done
            sleep 0.5
            read -r x y < <(at {{card.X}} {{card.Y}})
            xdotool mousemove --window "$id" "$x" "$y" mousedown 1
            sleep 0.2
            xdotool mouseup 1
            wait "$game"
            echo "exit=$?"
            """);
        var r = ExitTests.Shell(dir["wheel.sh"], "800x600x24");
        Assert.True(r.Contains("exit=0"), r);

        // The click landed on the card the wheel had brought into view: its level is set up.
        Assert.True(File.Exists(Path.Combine(dir["data"], "zorniks.log")), "the game left no log: " + r + string.Join(", ", Directory.GetFileSystemEntries(dir.Path)));
        var log = File.ReadAllText(Path.Combine(dir["data"], "zorniks.log"));
        Assert.Contains("Текущий левел " + answer, log);
        using var shot = new Shot(dir["after.png"]);
        var keys = new Layout(playing: true).Children("Klava_roditel");
        var b = keys[0].WorldBounds;
        shot.AssertNear(b.X + b.Width * 0.2f, b.Y + b.Height * 0.2f, Color32.White, 10, "a key of the game screen, the catalogue closed");
    }
}
