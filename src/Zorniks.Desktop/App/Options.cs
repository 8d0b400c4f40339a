using System.Globalization;
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Scripts;

namespace Zorniks.Desktop.App;

/// <summary>The command line of the desktop game.</summary>
public sealed class Options
{
    public string DataDir { get; set; } = DefaultDataDir();
    /// <summary>Where the settings file (servers, store links, mail) lives.</summary>
    public string ConfigDir { get; set; } = DefaultConfigDir();
    public string ContentDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Exit after this many frames (0: run until the window closes or the script ends).</summary>
    public int Frames { get; set; }
    public bool Uncapped { get; set; }
    /// <summary>Draw every frame anew, even when the screen is at rest (for measuring the drawing).</summary>
    public bool AlwaysRedraw { get; set; }
    public string? Screenshot { get; set; }
    public string? Script { get; set; }
    public bool Verbose { get; set; }
    public string? CheckContent { get; set; }
    public bool Help { get; set; }
    /// <summary>A small built-in scene for looking at the renderer without the game.</summary>
    public bool Demo { get; set; }
    /// <summary>No banners and no interstitials (rewarded videos stay).</summary>
    public bool NoAds { get; set; }
    /// <summary>Nothing moves for this run (not kept): as the settings' reduced motion.</summary>
    public bool ReducedMotion { get; set; }
    /// <summary>Seconds every ad takes to load, instead of a varying time.</summary>
    public float? AdDelay { get; set; }
    /// <summary>How many ad loads in a hundred find an ad.</summary>
    public int? AdFill { get; set; }
    /// <summary>For tests: the seed of every random choice (the letters' shuffle, the ads), so that two runs play alike.</summary>
    public int? Seed { get; set; }
    /// <summary>For tests: every frame moves game time on by exactly 1/60 s, however long it took.</summary>
    public bool FixedStep { get; set; }
    /// <summary>For tests: screenshots are the canvas as the window shows it (at the window's scale), not drawn apart 1:1.</summary>
    public bool ShotsAsShown { get; set; }
    /// <summary>For tests: the picture is kept in a canvas of the renderer's own even where the window keeps its last frame.</summary>
    public bool ViaCanvas { get; set; }
    /// <summary>For tests: the memory (KiB) pictures, and small copies, are kept within, instead of the usual budgets: pictures are let go and made again as a list scrolls.</summary>
    public int? PictureBudget { get; set; }
    /// <summary>For tests of the quit watchdog: the frame that never ends (0: none).</summary>
    public int StallAtFrame { get; set; }

    public const string Usage = """
        Usage: zorniks [options]

          --data-dir DIR       where the saved game and the log live
                               (default: $XDG_DATA_HOME/zorniks or ~/.local/share/zorniks)
          --content DIR        the content folder (default: 'content' beside the program)
          --config-dir DIR     where settings.json lives: servers, store links, mail
                               (default: $XDG_CONFIG_HOME/zorniks or ~/.config/zorniks)
          --frames N           exit after N frames
          --uncapped           no frame-rate cap (otherwise 60 frames a second)
          --always-redraw      draw every frame anew, even a screen at rest (for measuring)
          --screenshot FILE    save the last frame, 540x960, as PNG
          --script FILE        play a script, then exit (with --frames: run until N frames);
                               lines: tap NAME | key X | key Backspace | key Enter | key Escape
                                      | key F11 | back | wait SECONDS | screenshot FILE | windowshot FILE
                                      | shownshot FILE (the screen, and FILE.drawn: the frame)
                                      | scroll N | pictures hold | pictures come | # comment
          --verbose            print the log to the terminal too, and show the ads' diagnostics
          --no-ads             no banners and no interstitials (videos you ask for stay)
          --reduced-motion     nothing slides, shakes or bounces, for this run (not kept;
                               also on when chosen in the settings or when GNOME has its
                               animations off)
          --ad-delay SECONDS   every ad takes this long to load (default: 0.6 to 1.8)
          --ad-fill PERCENT    how many ad loads in a hundred find an ad (default: 90)
          --check-content DIR  check a content folder, print the problems and exit
          --help               this text

        Keys: Escape is the back key, F11 toggles full screen (kept, as in the settings).
        Exit codes: 0 done, 1 content check found problems, 2 content error at start,
                    3 script error, 4 no window could be opened, 5 the game is already
                    running with this data folder, 6 the data folder cannot be created,
                    7 a screenshot could not be written, 8 quit while progress could not be
                    saved (it is kept aside and taken back at the next start), 64 bad command line.
        """;

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "zorniks");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "zorniks");
    }

    /// <summary>The user's cache folder of the game, where progress that could not be saved in the data folder is kept.</summary>
    public static string DefaultCacheDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "zorniks");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".cache", "zorniks");
    }

    public static string DefaultConfigDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "zorniks");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "zorniks");
    }

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> with a message for the user.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            // A folder or file named by nothing would be the current folder, or no file at all.
            string PathValue()
            {
                var v = Value();
                if (v.Length == 0) throw new UsageException($"{a} needs a file or folder name, not an empty one");
                return v;
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = PathValue(); break;
                case "--content": o.ContentDir = PathValue(); break;
                case "--config-dir": o.ConfigDir = PathValue(); break;
                case "--frames":
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new UsageException($"--frames needs a positive whole number, not {Shown(v)}");
                    o.Frames = n;
                    break;
                case "--uncapped": o.Uncapped = true; break;
                case "--always-redraw": o.AlwaysRedraw = true; break;
                case "--screenshot": o.Screenshot = PathValue(); break;
                case "--script": o.Script = PathValue(); break;
                case "--verbose": o.Verbose = true; break;
                case "--check-content": o.CheckContent = PathValue(); break;
                case "--demo": o.Demo = true; break;
                case "--no-ads": o.NoAds = true; break;
                case "--reduced-motion": o.ReducedMotion = true; break;
                case "--ad-delay":
                    var d = Value();
                    if (!float.TryParse(d, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var delay) || !float.IsFinite(delay) || delay < 0 || delay > 600)
                        throw new UsageException($"--ad-delay needs seconds from 0 to 600, not {Shown(d)}");
                    o.AdDelay = delay;
                    break;
                case "--ad-fill":
                    var f = Value();
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var fill) || fill > 100)
                        throw new UsageException($"--ad-fill needs a whole number from 0 to 100, not {Shown(f)}");
                    o.AdFill = fill;
                    break;
                // Not in the usage text: for comparing two runs in tests.
                case "--seed":
                    var sv = Value();
                    if (!int.TryParse(sv, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        throw new UsageException($"--seed needs a whole number, not {Shown(sv)}");
                    o.Seed = seed;
                    break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--shots-as-shown": o.ShotsAsShown = true; break;
                case "--via-canvas": o.ViaCanvas = true; break;
                case "--picture-budget":
                    var pb = Value();
                    if (!int.TryParse(pb, NumberStyles.None, CultureInfo.InvariantCulture, out var budget) || budget <= 0)
                        throw new UsageException($"--picture-budget needs a positive whole number of KiB, not {Shown(pb)}");
                    o.PictureBudget = budget;
                    break;
                case "--stall-at-frame":
                    var st = Value();
                    if (!int.TryParse(st, NumberStyles.None, CultureInfo.InvariantCulture, out var stall) || stall <= 0)
                        throw new UsageException($"--stall-at-frame needs a positive whole number, not {Shown(st)}");
                    o.StallAtFrame = stall;
                    break;
                case "--help": case "-h": o.Help = true; break;
                default: throw new UsageException($"unknown option {Shown(a)}");
            }
        }
        return o;
    }

    /// <summary>A value as an error quotes it: its start only, control characters made visible.</summary>
    private static string Shown(string value) => "'" + Zorniks.Game.Content.Catalogue.Quote(value, 40, quoted: false) + "'";
}

public sealed class UsageException(string message) : Exception(message);
