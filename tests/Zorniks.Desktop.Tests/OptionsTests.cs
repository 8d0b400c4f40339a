/*
 * Checks three pieces of logic by calling them directly: the reading of the command line, the
 * choice of addresses that may be opened, and the fit of the canvas into the window. The option
 * tests pass an argument array to Options.Parse and look either at the object it returns or at the
 * UsageException it throws. The letterbox tests take the view that Letterbox.Fit returns for a
 * window size and compare its scale and offset, or send points through it both ways. The tests
 * share no state, so they can run in any order.
 */
using Zorniks.Desktop.App;
using Zorniks.Desktop.Scripts;
using Zorniks.Desktop.Services;
using Zorniks.Desktop.Window;
namespace Zorniks.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var o = Options.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--content", "/tmp/c", "--frames", "30", "--uncapped", "--screenshot", "s.png",
            "--script", "play.txt", "--verbose",
        });
        Assert.Equal(("/tmp/d", "/tmp/c", 30, true, "s.png", "play.txt", true),
            (o.DataDir, o.ContentDir, o.Frames, o.Uncapped, o.Screenshot, o.Script, o.Verbose));
        // An option that was not given stays null, so a normal start can be told from a content
        // check.
        Assert.Null(o.CheckContent);
    }

    [Fact]
    public void Reads_the_ads_options()
    {
        var o = Options.Parse(new[] { "--no-ads", "--ad-delay", "0.5", "--ad-fill", "100" });
        Assert.Equal((true, 0.5f, 100), (o.NoAds, o.AdDelay, o.AdFill));
        var plain = Options.Parse(Array.Empty<string>());
        // Null, not zero, marks a delay or fill that was not given; "--ad-delay 0" therefore
        // remains a distinct choice.
        Assert.Equal((false, null, null), (plain.NoAds, plain.AdDelay, plain.AdFill));
    }

    [Fact]
    public void Reduced_motion_for_one_run_is_an_option_the_help_names()
    {
        Assert.True(Options.Parse(new[] { "--reduced-motion" }).ReducedMotion);
        Assert.False(Options.Parse(Array.Empty<string>()).ReducedMotion);
        Assert.Contains("--reduced-motion", Options.Usage);
    }

    /// <summary>
    /// The rows cover a missing value, an empty one, a word for a number, an unknown option, a bare
    /// file name and numbers out of range: 101 is just past the fill of 100 accepted above, and
    /// 9999999999 does not fit an int. NaN needs its own row because it compares false with every
    /// bound. Assert.Throws wants exactly UsageException, so a FormatException or OverflowException
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--data-dir")]
    [InlineData("--fullscreen")]
    [InlineData("--ad-delay", "-1")]
    [InlineData("--ad-delay", "soon")]
    [InlineData("--ad-fill", "101")]
    [InlineData("--ad-fill", "half")]
    [InlineData("--ad-fill")]
    [InlineData("game.json")]
    [InlineData("--ad-delay", "NaN")]
    [InlineData("--ad-delay", "Infinity")]
    [InlineData("--ad-delay", "-Infinity")]
    [InlineData("--ad-delay", "∞")]
    [InlineData("--config-dir", "")]
    [InlineData("--script", "")]
    [InlineData("--data-dir", "")]
    [InlineData("--content", "")]
    [InlineData("--screenshot", "")]
    [InlineData("--check-content", "")]
    [InlineData("--picture-budget", "0")]
    [InlineData("--picture-budget", "9999999999")]
    [InlineData("--picture-budget")]
    public void Refuses_a_bad_command_line(params string[] args)
        => Assert.Throws<UsageException>(() => Options.Parse(args));

    /// <summary>
    /// Command lines made of the options and of values that break them (empty, huge, control
    /// characters, numbers of every kind): each is read or refused with a usage message of one
    /// short line, never anything else.
    /// </summary>
    [Fact]
    public void A_fuzzed_command_line_is_read_or_refused_in_one_short_line()
    {
        string[] names =
        [
            "--data-dir", "--content", "--config-dir", "--frames", "--uncapped", "--always-redraw", "--screenshot",
            "--script", "--check-content", "--verbose", "--no-ads", "--ad-delay", "--ad-fill", "--seed", "--help",
            "--stall-at-frame", "--picture-budget", "-h", "--", "-", "--frames=3",
        ];
        // 2147483648 is one more than an int holds, and the full-width digits count as digits for
        // char.IsDigit but not for int.Parse.
        string[] values =
        [
            "", " ", "0", "-1", "1e40", "NaN", "Infinity", "-0", "0.5", "600", "600.1", "2147483648", "１２",
            "/tmp/x", "a\nb", "\u0000", new string('9', 30), new string('x', 70_000), "\u202Eevil", "--frames",
        ];
        // The fixed seed gives the same command lines on each run, so a failure can be repeated.
        var random = new Random(20270101);
        for (int run = 0; run < 3000; run++)
        {
            var args = new List<string>();
            // One to five arguments, as the upper bound of Next is exclusive; about a third are
            // values, so options often meet a wrong value or none.
            for (int i = random.Next(1, 6); i > 0; i--)
                args.Add(random.Next(3) == 0 ? values[random.Next(values.Length)] : names[random.Next(names.Length)]);
            // Only UsageException is caught: any other exception escapes and fails the test.
            try { Options.Parse(args); }
            catch (UsageException e)
            {
                // With a value of 70,000 characters in play, the limit of 160 fails a message that
                // echoes its argument whole. The failure text is cut for the same reason.
                Assert.True(e.Message.Length < 160 && !e.Message.Contains('\n') && !e.Message.Contains('\0'),
                    $"[{string.Join(", ", args.Select(a => a.Length > 20 ? a[..20] + "…" : a))}]: {e.Message[..Math.Min(200, e.Message.Length)]}");
            }
        }
    }

    [Fact]
    public void Defaults_to_the_content_beside_the_program()
        => Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), Options.Parse(Array.Empty<string>()).ContentDir);
}

public class DesktopShellTests
{
    /// <summary>
    /// A good scheme is not enough: the https address with a line break is refused too.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?a=1&b=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:team@example.org?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("https://example.org/\nsecond line", false)]
    [InlineData("", false)]
    public void Opens_only_web_and_mail_addresses(string url, bool openable)
        => Assert.Equal(openable, DesktopShell.IsOpenable(url));
}

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of w / 540 and h / 960. For 1920x1080 that is 1.125, the canvas is
    /// 607.5 wide, and half the rest, 656.25, is expected as the whole pixel 656.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1, 0, 0)]
    [InlineData(1080, 1920, 2, 0, 0)]
    [InlineData(1920, 1080, 1.125, 656, 0)]  // bars at the sides
    [InlineData(540, 1200, 1, 0, 120)]       // bars at the top and bottom
    [InlineData(270, 960, 0.5, 0, 240)]
    public void The_canvas_fits_the_window_and_is_centred(int w, int h, float scale, float x, float y)
    {
        var v = Letterbox.Fit(w, h);
        Assert.Equal(scale, v.Scale, 4);
        Assert.Equal(new System.Numerics.Vector2(x, y), v.Offset);
    }

    [Fact]
    public void Window_points_map_back_to_the_same_canvas_point()
    {
        var v = Letterbox.Fit(1920, 1080);
        var p = new System.Numerics.Vector2(270, 578);
        // By the scale and offset above, (270, 578) lands at (959.75, 650.25) in the window; both
        // directions must use the same rounded offset to return to the start.
        var back = v.ToCanvas(v.ToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.False(v.InsideCanvas(new System.Numerics.Vector2(100, 500)));  // on the left bar
        Assert.True(v.InsideCanvas(v.ToWindow(p)));
    }
}
