using Zorniks.Desktop.App;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// A real mouse and keyboard on a real window, as quick as they come: clicks whose press and
/// release arrive together, and bursts of keys with no pause between them. Like the mouse
/// test, these run on a virtual display of their own.
/// </summary>
[Collection("window")]
public class InputWindowTests
{
    private static string? CannotRun() => MouseWindowTests.CannotRun();

    /// <summary>Shell lines that start the game, wait for its window, focus it and define click X Y (canvas points) at 0 ms.</summary>
    private static string Start(TempDir dir, string script) => $$"""
        dotnet "{{GameProcess.Program}}" --data-dir "{{dir["data"]}}" --script "{{script}}" &
        game=$!
        id=$(xdotool search --sync --onlyvisible --name '^Zorniks$' | head -1)
        sleep 1
        xdotool windowfocus --sync "$id" 2>/dev/null || true
        click() {
          eval "$(xdotool getwindowgeometry --shell "$id")"
          read -r x y < <(awk -v w="$WIDTH" -v h="$HEIGHT" -v cx="$1" -v cy="$2" 'BEGIN {
            s = w / 540; if (h / 960 < s) s = h / 960
            printf "%d %d\n", int((w - 540 * s) / 2) + cx * s, int((h - 960 * s) / 2) + cy * s }')
          xdotool mousemove --window "$id" "$x" "$y" click 1
        }
        """;

    [SkippableFact]
    public void Clicks_of_no_length_and_bursts_of_keys_all_count()
    {
        Skip.If(CannotRun() != null, CannotRun());
        using var dir = new TempDir();
        File.WriteAllText(dir["wait.txt"], $"wait 9\nscreenshot {dir["after.png"]}\n");
        var layout = new Layout(playing: true);
        var play = new Layout().Bounds("ButPlay").Center;
        var slot0 = layout.Children("Display_roditel")[0].WorldBounds.Center;
        // The first answer of the shipped pack is ДЕТЕКТИВ; l, t and n are Д, Е and Т on a Latin layout.
        // Each key goes down and up at once; the two Backspaces are 30 ms apart, as the window
        // library takes two presses of one key within the same millisecond for one.
        File.WriteAllText(dir["input.sh"], Start(dir, dir["wait.txt"]) + $"""

            click {play.X} {play.Y}
            sleep 1.5
            xdotool key --delay 0 l t n
            sleep 0.5
            xdotool key --delay 30 BackSpace BackSpace
            sleep 0.5
            xdotool key --delay 0 t
            sleep 0.5
            click {slot0.X} {slot0.Y}
            wait "$game"
            echo "exit=$?"
            """);
        var r = ExitTests.Shell(dir["input.sh"], "800x600x24");
        Assert.Contains("exit=0", r);

        // ДЕТ, two Backspaces: Д; Е: ДЕ; the click on the first slot: _Е.
        using var shot = new Shot(dir["after.png"]);
        var slots = layout.Children("Display_roditel");
        var filled = slots.Select((_, i) => i == 1).ToArray();
        for (int i = 0; i < slots.Count; i++)
        {
            var b = slots[i].WorldBounds;
            shot.AssertNear(b.X + 4, b.Y + b.Height * 0.15f, filled[i] ? Color32.White : new Color32(46, 46, 46), 14,
                $"slot {i} ({(filled[i] ? "filled" : "empty")})");
        }
    }

    [SkippableFact]
    public void Tab_Shift_Tab_Enter_and_the_space_bar_of_a_real_keyboard_reach_the_name_form()
    {
        Skip.If(CannotRun() != null, CannotRun());
        using var dir = new TempDir();
        File.WriteAllText(dir["wait.txt"], "wait 7\n");
        // Tab shows the ring on the settings' gear, Tab goes on to the leaderboard button and on
        // to the screenshot, Shift+Tab comes back, Enter opens the name form with the focus in its
        // field; the space bar types there, Tab goes on to the form's button and Enter presses it.
        File.WriteAllText(dir["keys.sh"], Start(dir, dir["wait.txt"]) + """

            sleep 0.5
            xdotool key --delay 120 Tab Tab Tab shift+Tab Return
            sleep 0.5
            xdotool key --delay 60 a b space c Tab Return
            wait "$game"
            echo "exit=$?"
            """);
        var r = ExitTests.Shell(dir["keys.sh"], "800x600x24");
        Assert.Contains("exit=0", r);
        var store = File.ReadAllText(Path.Combine(dir["data"], "store.json"));
        Assert.Contains("\"player_name\": \"ab c\"", store.Replace("\":\"", "\": \""));
    }

    [SkippableFact]
    public void Full_screen_carries_the_background_gradient_into_the_bars()
    {
        Skip.If(CannotRun() != null, CannotRun());
        using var dir = new TempDir();
        File.WriteAllText(dir["wait.txt"], $"wait 5\nwindowshot {dir["window.png"]}\n");
        File.WriteAllText(dir["full.sh"], Start(dir, dir["wait.txt"]) + """

            xdotool key F11
            wait "$game"
            echo "exit=$?"
            """);
        var r = ExitTests.Shell(dir["full.sh"], "1920x1080x24");
        Assert.Contains("exit=0", r);

        using var shot = new Shot(dir["window.png"]);
        Assert.True(shot.Width > shot.Height * 1.5f, $"the window is {shot.Width}x{shot.Height}, not full screen");
        var top = Color32.Hex("#2B2D6E");
        var bottom = Color32.Hex("#5B3A8C");
        foreach (var x in new[] { 20f, shot.Width - 20f })
        {
            shot.AssertNear(x, 4, top, 8, "the top of a side bar");
            shot.AssertNear(x, shot.Height / 2f, Color32.Lerp(top, bottom, 0.5f), 8, "the middle of a side bar");
            shot.AssertNear(x, shot.Height - 4, bottom, 8, "the bottom of a side bar");
        }
        // Where the bar meets the canvas there is no seam.
        float canvasLeft = (shot.Width - 540f * shot.Height / 960f) / 2;
        foreach (var y in new[] { 100f, shot.Height * 0.7f })
        {
            var a = shot[canvasLeft - 6, y];
            shot.AssertNear(canvasLeft + 6, y, new Color32(a.R, a.G, a.B), 6, "the canvas beside its bar");
        }
    }
}
