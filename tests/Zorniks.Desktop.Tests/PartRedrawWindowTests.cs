using System.Text;
using Raylib_cs;
using Zorniks.Desktop.App;
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Scripts;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// The window keeps its picture between frames and draws again only around what changed. The
/// same play, seeded and stepped alike, must look the same as when every frame is drawn whole;
/// with pictures kept to a small budget, so that the catalogue's pictures are let go as it
/// scrolls and made again, in textures GL may give the numbers of those let go.
/// </summary>
[Collection("window")]
public class PartRedrawWindowTests
{
    /// <summary>Every screen, and moments in the middle of its animations, as the window shows them.</summary>
    private static string Script(TempDir dir)
    {
        var s = new StringBuilder();
        void Shot(string name) => s.Append($"screenshot {dir[name + ".png"]}\n");
        // The promotion panel, which the companion server's feed brings over the start screen
        // while a round button's tooltip is coming (the seed picks its close control: the
        // button at the foot of its card), closed by that button; the tooltip then comes back.
        s.Append("hover ButLeaderboard\nuntil Pn_NewGame\nwait 0.5\n"); Shot("promotion");
        s.Append("tap ButClose2\n"); Shot("promotion-closed");
        s.Append("wait 0.6\n"); Shot("promotion-tooltip");
        s.Append("hover off\nwait 0.5\n"); Shot("start");
        s.Append("back\nwait 0.05\n"); Shot("exit-coming");
        s.Append("wait 0.5\n"); Shot("exit");
        s.Append("back\nwait 0.5\ntap ButPlay\nwait 0.8\n"); Shot("game");
        // Keys shrinking into the slots, letter by letter (the first level's answer, ДЕТЕКТИВ).
        s.Append("key Д\nkey Е\nkey Т\nwait 0.05\n"); Shot("keys-shrinking");
        s.Append("key Backspace\nwait 0.04\n"); Shot("letter-back");
        s.Append("wait 0.5\ntap Kvad5\nwait 0.3\n"); Shot("square-opening");
        s.Append("wait 1\nkey Т\n");
        foreach (var ch in "ЕКТИВ") s.Append($"key {ch}\n");
        s.Append("wait 0.3\n"); Shot("squares-opening");
        s.Append("wait 0.9\n"); Shot("count-up");
        s.Append("wait 2.5\n"); Shot("solved");
        s.Append("key Enter\nwait 0.1\n"); Shot("squares-closing");
        // Scrolled a notch a frame as soon as it opens, the cards' pictures coming in on a frame
        // of the scroll, also for the cards just out of view, which the list keeps drawn ahead
        // (then scrolled into view).
        s.Append("wait 1\npictures hold\ntap ButKatalog\nscroll 1\nscroll 1\npictures come\n");
        for (int i = 0; i < 6; i++) s.Append("scroll 1\n");
        Shot("catalogue-pictures-coming");
        for (int i = 0; i < 8; i++) s.Append("scroll -1\n");
        s.Append("wait 0.5\nscroll 3\nscroll 3\nwait 0.3\n"); Shot("catalogue-scrolled");
        // Scrolled a notch a frame, both ways (the list's picture is moved and only what came
        // into view is drawn), a jump longer than the list's height (drawn anew, once its
        // pictures are in) and a part of a notch.
        s.Append("scroll 1\n"); Shot("catalogue-notch");
        s.Append("scroll 1\nscroll 1\nscroll 1\n"); Shot("catalogue-notches");
        s.Append("scroll -1\nscroll -1\n"); Shot("catalogue-back");
        s.Append("scroll 20\nwait 0.5\n"); Shot("catalogue-far");
        s.Append("scroll -0.37\nscroll -1\n"); Shot("catalogue-part-notch");
        s.Append("tap ButKatalogClose\nwait 0.3\ntap ButEnergyVideo\nwait 3\n"); Shot("video");
        s.Append("wait 4.5\ntap ButVideoClose\nwait 0.3\nback\nwait 0.5\ntap ButBitva\nwait 3.2\n"); Shot("battle");
        s.Append("key 7\nwait 0.1\n"); Shot("battle-answer");
        s.Append("key 1\nwait 1.6\n"); Shot("battle-next-round");
        return s.ToString();
    }

    private static readonly string[] Shots =
    {
        "promotion", "promotion-closed", "promotion-tooltip", "start", "exit-coming", "exit", "game", "keys-shrinking", "letter-back", "square-opening", "squares-opening",
        "count-up", "solved", "squares-closing", "catalogue-pictures-coming", "catalogue-scrolled", "catalogue-notch", "catalogue-notches",
        "catalogue-back", "catalogue-far", "catalogue-part-notch", "video", "battle", "battle-answer", "battle-next-round",
    };

    [SkippableFact]
    public async Task Drawing_what_changed_shows_what_drawing_everything_shows()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        await using var server = await CompanionServer.Start();
        using var part = new TempDir();
        using var canvas = new TempDir();
        using var whole = new TempDir();
        // In parts straight into the window where it keeps its last frame (else into the canvas),
        // in parts into the canvas always, and whole.
        foreach (var (dir, extra) in new[] { (part, Array.Empty<string>()), (canvas, new[] { "--via-canvas" }), (whole, new[] { "--always-redraw" }) })
        {
            File.WriteAllText(dir["play.txt"], Script(dir));
            server.WriteGameSettings(dir["config"]);
            var args = new List<string> { "--data-dir", dir["data"], "--config-dir", dir["config"], "--script", dir["play.txt"], "--seed", "7", "--fixed-step", "--uncapped",
                "--shots-as-shown", "--ad-delay", "0.5", "--ad-fill", "100", "--picture-budget", "1024" };
            args.AddRange(extra);
            var r = GameProcess.Run(args.ToArray());
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        }
        var differing = new List<string>();
        foreach (var (dir, how) in new[] { (part, "in parts"), (canvas, "in parts through the canvas") })
        {
            // The run drawn in parts really drew in parts.
            var log = File.ReadAllText(Path.Combine(dir["data"], App.Program.LogFile));
            Assert.Matches(@"частью [1-9]\d*", log);
            // And the scrolled catalogue was drawn by moving its picture.
            Assert.Matches(@"сдвигом списка [1-9]\d*", log);
            // Pictures were let go over the budget and made again.
            Assert.Matches(@"отпущено картинок [1-9]\d*", log);
            foreach (var name in Shots)
            {
                var (count, first) = Differences(dir[name + ".png"], whole[name + ".png"], fuzz: 3);
                if (count > 0) differing.Add($"{name} {how}: {count} pixels differ, the first at {first}");
            }
        }
        Assert.True(differing.Count == 0, string.Join("\n", differing));
    }

    /// <summary>
    /// Frames that follow one another without a pause are shown a frame late, each by copying the
    /// rectangles it drew into the window: what the screen shows, read back from the X server in
    /// the middle of animations, must be every pixel of what was drawn.
    /// </summary>
    [SkippableFact]
    public void What_is_drawn_reaches_the_screen()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        var s = new StringBuilder();
        string[] moments = { "first-frame", "typing", "letter-back", "square-opening", "catalogue-notches", "catalogue-back" };
        void Shot(string name) => s.Append($"shownshot {dir[name + ".png"]}\n");
        // The first frame, in a window made smaller than the canvas to fit the screen.
        Shot("first-frame");
        s.Append("tap ButPlay\nwait 0.8\nkey Д\nkey Е\nwait 0.05\n"); Shot("typing");
        s.Append("key Backspace\nwait 0.04\n"); Shot("letter-back");
        s.Append("wait 0.5\ntap Kvad5\nwait 0.2\n"); Shot("square-opening");
        s.Append("wait 1\ntap ButKatalog\nwait 0.5\nscroll 1\nscroll 1\nscroll 1\n"); Shot("catalogue-notches");
        s.Append("scroll -1\n"); Shot("catalogue-back");
        File.WriteAllText(dir["play.txt"], s.ToString());
        var r = GameProcess.Run("--data-dir", dir["data"], "--script", dir["play.txt"], "--seed", "7", "--fixed-step", "--uncapped");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllText(Path.Combine(dir["data"], App.Program.LogFile));
        Assert.Matches(@"частью [1-9]\d*", log);
        var differing = new List<string>();
        foreach (var name in moments)
        {
            var (count, first) = Differences(dir[name + ".png"], dir[name + ".drawn.png"], fuzz: 0, "on the screen", "drawn");
            if (count > 0) differing.Add($"{name}: {count} pixels of the screen differ from the frame drawn, the first at {first}");
        }
        Assert.True(differing.Count == 0, string.Join("\n", differing));
    }

    /// <summary>How many pixels differ by more than <paramref name="fuzz"/> in a channel, and where the first is.</summary>
    private static unsafe (int Count, string First) Differences(string partPng, string wholePng, int fuzz,
        string aIs = "drawn in parts", string bIs = "drawn whole")
    {
        Assert.True(File.Exists(partPng) && File.Exists(wholePng), $"missing screenshot {partPng} or {wholePng}");
        var a = Raylib.LoadImage(partPng);
        var b = Raylib.LoadImage(wholePng);
        try
        {
            Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
            Color* p = Raylib.LoadImageColors(a), q = Raylib.LoadImageColors(b);
            int n = 0;
            string first = "";
            for (int i = 0; i < a.Width * a.Height; i++)
            {
                if (Math.Abs(p[i].R - q[i].R) <= fuzz && Math.Abs(p[i].G - q[i].G) <= fuzz && Math.Abs(p[i].B - q[i].B) <= fuzz) continue;
                if (n++ == 0)
                    first = $"({i % a.Width},{i / a.Width}): ({p[i].R},{p[i].G},{p[i].B}) {aIs}, ({q[i].R},{q[i].G},{q[i].B}) {bIs}";
            }
            Raylib.UnloadImageColors(p);
            Raylib.UnloadImageColors(q);
            return (n, first);
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }
}
