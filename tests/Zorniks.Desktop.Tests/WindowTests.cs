/*
 * Runs the built game as a separate process and judges it by its exit code, output, saved files
 * and screenshots. GameProcess starts it, TempDir gives each test its own data folder, and Shot
 * reads the pixels of a screenshot. Layout builds the same scene without a window, and its bounds
 * tell the tests which pixels to look at. A window test therefore skips without a display, runs
 * the game, checks the exit code and only then opens the picture; the content tests need no
 * display.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zorniks.Desktop.App;
using Zorniks.Desktop.Render;
using Zorniks.Game;
using Zorniks.Platform;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Tests;

/// <summary>Runs the built desktop program as a player's machine would, on the run's virtual display where there is no real one.</summary>
internal static class GameProcess
{
    /// <summary>
    /// A dll beside the tests, which is why Run starts "dotnet" and passes this as the first
    /// argument.
    /// </summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, "zorniks.dll");
    public static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Why the window can't be opened here, or null when it can.</summary>
    public static string? NoDisplay()
    {
        // An empty DISPLAY counts as unset, the same rule VirtualDisplay.ForGames follows, so the
        // two agree on when a virtual display is needed.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return VirtualDisplay.Missing() is { } why ? "no display: DISPLAY is unset and " + why : null;
    }

    /// <summary>
    /// A failing exit code is returned, not thrown, so each test checks the code it expects.
    /// </summary>
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The last lines of a game's log in that data folder, for a failure's message (empty when there is none).</summary>
    public static string LogTail(string dataDir, int lines = 15)
    {
        var path = Path.Combine(dataDir, "zorniks.log");
        // With no log the text says so and names the folder, so a failure message still tells
        // where to look.
        if (!File.Exists(path)) return "\n(no log in " + dataDir + ")";
        return "\nlog:\n" + string.Join('\n', File.ReadLines(path).TakeLast(lines));
    }

    public static Result Run(params string[] args) => Run(window: true, args);

    public static Result Run(bool window, params string[] args) => Run(window, null, args);

    /// <param name="env">Environment variables the game gets changed (a null value removes one).</param>
    public static Result Run(bool window, IDictionary<string, string?>? env, params string[] args)
    {
        // Redirected output and a changed environment both need the process started without the
        // system shell.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in env ?? new Dictionary<string, string?>()) psi.Environment[k] = v;
        // Comes after the changes from env, so the display chosen here replaces any DISPLAY given
        // there. Without a window no virtual display is started on the game's account.
        if (window) VirtualDisplay.Use(psi);
        psi.ArgumentList.Add(Program);
        // Each argument is passed on whole, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. Left unread, a full pipe would block the
        // game, and the wait below would end in a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // Takes child processes along, so that a hung game leaves nothing running for the
            // tests after it.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 120 s");
        }
        // The results wait for the end of both streams, so output written just before the exit is
        // included.
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A temporary folder that goes away with the test.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("zorniks-test-").FullName;
    /// <summary>
    /// Only joins the path and creates nothing: dir["data"] does not exist until the game or a test
    /// makes it.
    /// </summary>
    public string this[string name] => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// A folder that cannot be removed because of an I/O error is left behind and does not fail the
    /// test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }

    /// <summary>A copy of the shipped content in this folder (its "content"), to break.</summary>
    public string CopyContent()
    {
        var to = this["content"];
        foreach (var f in Directory.GetFiles(GameProcess.Content, "*", SearchOption.AllDirectories))
        {
            var target = System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(GameProcess.Content, f));
            // Folders are made as their files come up, so an empty source folder is not copied.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            // Copying does not overwrite, so a second call on the same TempDir throws.
            File.Copy(f, target);
        }
        return to;
    }
}

/// <summary>A saved screenshot, read back through raylib's image loader (no window needed for that).</summary>
internal sealed class Shot : IDisposable
{
    /// <summary>
    /// The pixels lie in raylib's memory, which the garbage collector does not free, so a Shot must
    /// be disposed.
    /// </summary>
    private Raylib_cs.Image _image;
    public Shot(string path)
    {
        // Checked first because raylib answers a missing file with an empty image, not an
        // exception, and the failure would show up later as a wrong colour.
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        _image = Raylib.LoadImage(path);
    }
    public int Width => _image.Width;
    public int Height => _image.Height;
    /// <summary>
    /// Fractions are cut off, so 64.8 reads pixel 64.
    /// </summary>
    public Raylib_cs.Color this[float x, float y] => Raylib.GetImageColor(_image, (int)x, (int)y);

    public void AssertNear(float x, float y, Color32 expected, int tolerance, string what)
    {
        var c = this[x, y];
        // Each channel is compared on its own and alpha is ignored. With tolerance 6, an expected
        // red of 43 accepts 37 to 49.
        bool ok = Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance
                  && Math.Abs(c.B - expected.B) <= tolerance;
        Assert.True(ok, $"{what} at ({x:0},{y:0}) is ({c.R},{c.G},{c.B}), expected about {expected}");
    }

    /// <summary>How many pixels in the rectangle pass the test.</summary>
    public int Count(RectF r, Func<Raylib_cs.Color, bool> test)
    {
        int n = 0;
        // Edges are cut to whole pixels and the far one is left out: X 10.5 with Right 14.2 covers
        // columns 10 to 13.
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
                if (test(this[x, y])) n++;
        return n;
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}

/// <summary>
/// Where things are on the canvas: the real scene description laid out headlessly on the
/// shipped content, so the window tests follow the layout instead of repeating it.
/// </summary>
internal sealed class Layout
{
    public GamePlatform P { get; }

    /// <summary>
    /// The scene is created, started and given one frame before anything is measured. With playing
    /// set, it also taps ButPlay and runs 30 frames, half a second of game time, so the bounds are
    /// those of the game screen.
    /// </summary>
    public Layout(bool playing = false)
    {
        // Today's date, as the game in the window sees it.
        P = new HeadlessPlatform { Resources = new FolderResources(GameProcess.Content), Clock = new FixedClock(DateTime.Now) }.Build();
        ZorniksGame.Create(P);
        P.Scene.Start();
        P.Frame(1 / 60f);
        if (playing)
        {
            Assert.True(P.Scene.Tap("ButPlay"));
            for (int i = 0; i < 30; i++) P.Frame(1 / 60f);
        }
    }

    /// <summary>
    /// An object that is missing or inactive throws with its name, so a test never measures
    /// something that is not on screen.
    /// </summary>
    public RectF Bounds(string name) => P.Scene.FindActive(name)?.WorldBounds ?? throw new InvalidOperationException($"no active {name}");
    public IReadOnlyList<SceneObject> Children(string name) => P.Scene.Get(name).Children;
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not run alongside
/// the others in "window".
/// </summary>
[Collection("window")]
public class WindowTests
{
    private static readonly Color32 BackgroundTop = Color32.Hex("#2B2D6E");
    private static readonly Color32 BackgroundBottom = Color32.Hex("#5B3A8C");
    private static readonly Color32 Primary = Color32.Hex("#FFB400");
    private static readonly Color32 KeyTile = Color32.White;
    private static readonly Color32 EmptySlot = new(46, 46, 46);

    [SkippableFact]
    public void The_start_screen_comes_up_with_its_play_button()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        var r = GameProcess.Run("--data-dir", dir["data"], "--frames", "30", "--screenshot", dir["start.png"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        using var shot = new Shot(dir["start.png"]);
        // Comes before the colour checks, which use canvas positions directly as pixels of a 540 x
        // 960 picture.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The background gradient runs from the top colour to the bottom one (the margins stay clear).
        shot.AssertNear(4, 3, BackgroundTop, 6, "the top of the background");
        shot.AssertNear(4, 956, BackgroundBottom, 6, "the bottom of the background");
        // Halfway between the two colours is about (67, 52, 125), which a plain fill in either
        // colour would miss.
        shot.AssertNear(4, 480, Color32.Lerp(BackgroundTop, BackgroundBottom, 0.5f), 6, "the middle of the background");

        var play = new Layout().Bounds("ButPlay");
        var c = play.Center;
        // The yellow button, left of its label; its corners are rounded, so the very corner shows the background.
        shot.AssertNear(play.X + play.Width * 0.12f, c.Y, Primary, 8, "ButPlay");
        // The wide tolerance makes this strict: even a colour roughly like the button's counts as
        // a corner that is not rounded.
        Assert.False(Near(shot[play.X + 1, play.Y + 1], Primary, 40), "ButPlay's corner is not rounded");
        // Its label is drawn: dark strokes in the middle of the button.
        var middle = new RectF(c.X - play.Width * 0.25f, play.Y + play.Height * 0.2f, play.Width * 0.5f, play.Height * 0.6f);
        // At least 80 dark pixels show that there is a label. The upper limit of 60% matters as
        // well: the background colours also pass this dark test, so a missing button would fill
        // the whole area.
        Assert.InRange(shot.Count(middle, px => px.R < 110 && px.G < 110), 80, (int)(middle.Width * middle.Height * 0.6f));
        // The game was saved on the way out.
        Assert.True(File.Exists(Path.Combine(dir["data"], App.Program.StoreFile)));
    }

    [SkippableFact]
    public void A_script_opens_the_game_screen_with_its_keyboard_and_slots()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        var layout = new Layout(playing: true);
        var keys = layout.Children("Klava_roditel");
        var slots = layout.Children("Display_roditel");
        // The key is tapped after the screenshot, so the picture still shows an empty first slot.
        // Whether that tap reached a key shows only in the exit code.
        File.WriteAllText(dir["play.txt"], $"""
            # the play button, then the first key of the keyboard
            tap ButPlay
            wait 0.4
            screenshot {dir["game.png"]}
            tap Key
            """);
        var r = GameProcess.Run("--data-dir", dir["data"], "--script", dir["play.txt"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        using (var shot = new Shot(dir["game.png"]))
        {
            foreach (var k in keys)
            {
                var b = k.WorldBounds;
                // A fifth of the way in from the top left is on the tile but away from its middle,
                // where a letter would disturb the colour.
                shot.AssertNear(b.X + b.Width * 0.2f, b.Y + b.Height * 0.2f, KeyTile, 10, $"key '{k.FindDescendant("Text")!.Require<Label>().Text}'");
            }
            var s0 = slots[0].WorldBounds;
            shot.AssertNear(s0.X + s0.Width * 0.2f, s0.Center.Y, EmptySlot, 10, "the first answer slot");
        }
    }

    [SkippableFact]
    public void A_tap_that_reaches_nothing_stops_the_script_with_its_line()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        File.WriteAllText(dir["bad.txt"], "tap ButPlay\n\ntap NoSuchButton\ntap ButPlay\n");
        var r = GameProcess.Run("--data-dir", dir["data"], "--script", dir["bad.txt"]);
        Assert.Equal(App.Program.ExitScriptError, r.ExitCode);
        Assert.Contains("script line 3", r.Stderr);
        Assert.Contains("NoSuchButton", r.Stderr);
    }

    [Fact]
    public void A_broken_content_file_stops_the_start_with_one_line_naming_it_and_saves_nothing()
    {
        using var dir = new TempDir();
        var content = dir["content"];
        CopyTree(GameProcess.Content, content);
        var mult = Path.Combine(content, "mult.json");
        // The first 40 characters leave JSON that breaks off in the middle and cannot be parsed.
        File.WriteAllText(mult, File.ReadAllText(mult)[..40]);

        // The content has to be refused before a window is needed, so this test runs without a
        // display.
        var r = GameProcess.Run(window: false, "--data-dir", dir["data"], "--content", content, "--frames", "5");
        Assert.Equal(App.Program.ExitContentError, r.ExitCode);
        var message = r.Stderr.Trim();
        Assert.Contains("mult.json", message);
        Assert.DoesNotContain('\n', message);
        // " at " would betray a stack trace. The message's own "mult.json at" is taken out first,
        // since it is allowed.
        Assert.DoesNotContain(" at ", message.Replace("mult.json at", ""));
        // A normal run saves the store on its way out, so a missing file shows that the failed
        // start skipped saving.
        Assert.False(File.Exists(Path.Combine(dir["data"], App.Program.StoreFile)), "the store was written");
    }

    [Fact]
    public void The_content_check_lists_problems_or_says_ok()
    {
        using var dir = new TempDir();
        var ok = GameProcess.Run(window: false, "--check-content", GameProcess.Content);
        Assert.Equal((0, "content OK"), (ok.ExitCode, ok.Stdout.Trim()));

        var content = dir["content"];
        CopyTree(GameProcess.Content, content);
        // A missing file this time, not a damaged one. The check reports it on standard output,
        // while a failed start writes to standard error.
        File.Delete(Path.Combine(content, "mult2.json"));
        var bad = GameProcess.Run(window: false, "--check-content", content);
        Assert.Equal(App.Program.ExitContentProblems, bad.ExitCode);
        Assert.Contains("mult2.json", bad.Stdout);
    }

    /// <summary>
    /// The same comparison as Shot.AssertNear, but as a plain answer, so that a test can also
    /// require a colour to be absent.
    /// </summary>
    private static bool Near(Raylib_cs.Color c, Color32 e, int tol)
        => Math.Abs(c.R - e.R) <= tol && Math.Abs(c.G - e.G) <= tol && Math.Abs(c.B - e.B) <= tol;

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. Empty ones are copied too,
        // unlike in TempDir.CopyContent.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        // Needed when the source has no subfolders, as the loop above then creates nothing.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
