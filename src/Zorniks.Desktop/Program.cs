/*
 * Turns the command line into one run of the game and its outcome into an exit code. Requests that
 * need no window (help, a content check) are answered first, then the script and the content
 * folder are checked, and only then are the platform's services put together. The game itself is
 * built by a delegate, called by the window host or, where there is no display, by Main directly.
 * Broken content ends both ways in the same handler, which reports it and waits for the store.
 */
using Zorniks.Desktop.Ads;
using Zorniks.Game;
using Zorniks.Game.Content;
using Zorniks.Platform;

namespace Zorniks.Desktop;

public static class Program
{
    /// <summary>
    /// Each kind of failure has its own code, so that a caller can tell them apart; 0 means
    /// success.
    /// </summary>
    public const int ExitContentProblems = 1;
    public const int ExitContentError = 2;
    public const int ExitScriptError = 3;
    public const int ExitNoWindow = 4;
    public const int ExitUsage = 64;

    public const string StoreFile = "store.json";
    public const string LogFile = "zorniks.log";

    public static int Main(string[] args)
    {
        StartupTimes.Begin();
        Options o;
        try { o = Options.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine("zorniks: " + e.Message + " (see --help)");
            return ExitUsage;
        }
        if (o.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        // Comes before the script and folder checks, so a content check ignores the other options
        // and starts no worker, log or device.
        if (o.CheckContent != null) return CheckContent(o.CheckContent);

        List<ScriptCommand>? commands = null;
        if (o.Script != null)
        {
            // Parsed before anything is opened, so a bad script stops the run early. File errors
            // get the script's path put before them; the parser's message is printed as it stands.
            try { commands = Script.Parse(File.ReadAllText(o.Script)); }
            catch (Exception e) when (e is ScriptException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(e is ScriptException ? e.Message : $"script {o.Script}: {e.Message}");
                return ExitScriptError;
            }
        }

        if (!Directory.Exists(o.ContentDir))
        {
            Console.Error.WriteLine($"content folder not found: {o.ContentDir}");
            return ExitContentError;
        }

        Raylib_cs.Raylib.SetTraceLogLevel(o.Verbose ? Raylib_cs.TraceLogLevel.Info : Raylib_cs.TraceLogLevel.Error);
        if (!o.Verbose) AlsaQuiet.Install();
        // The fonts rasterise on worker threads while the game is built and the window opens.
        var fonts = FontSet.Begin(o.ContentDir);
        // The log and the saved game both live here, so the folder must exist before either is
        // opened; an existing one is left alone.
        Directory.CreateDirectory(o.DataDir);
        // Disposed last, since using locals go in reverse order: audio and http, which are
        // declared later, end before it.
        using var log = new FileLog(Path.Combine(o.DataDir, LogFile), o.Verbose);
        var clock = new SystemClock();
        var resources = new FolderResources(o.ContentDir);
        // The saved game is read on a worker; its first use waits for it.
        var storePath = Path.Combine(o.DataDir, StoreFile);
        var store = new DeferredStore(Task.Run(() => new FileStore(storePath, log, clock)));
        using var audio = new RaylibAudio(resources, log);
        using var http = new LazyHttp(TimeSpan.FromSeconds(10));
        StartupTimes.Mark("подготовка");
        var shell = new DesktopShell(log);
        // The ads and the game each get a generator of their own from the same seed, so numbers
        // drawn for an ad don't shift the game's sequence.
        var ads = new HouseAds(HouseAdTable.Load(resources, log), AdSettings(o), shell, log,
            o.Seed is { } adSeed ? new SystemRandom(adSeed) : new SystemRandom());
        var platform = GamePlatform.Create(store, log, resources, audio, clock, o.Seed is { } seed ? new RandomSource(seed) : new RandomSource(), new GuidSource(),
            http, ads, new DesktopGameServices(log), new DesktopShare(log), shell);
        var settings = new GameSettings { NoAds = o.NoAds, ShowAdDiagnostics = o.Verbose };

        // Building the game checks the content: a broken pack stops the start before the window shows.
        // The ads lie over the game's scene and speak its language.
        Func<GameManager?> build = () =>
        {
            var game = ZorniksGame.Create(platform, settings);
            // Reads the language at each call, not once, so a change made during play reaches the
            // ads.
            ads.Russian = () => game.lng != 0;
            ads.Attach(platform);
            return game;
        };
        // The demo replaces the whole delegate: no game is created, no ads are attached, and null
        // tells the host there is no manager.
        if (o.Demo) build = () => { DemoScene.Build(platform.Scene); return null; };
        if (!DesktopHost.HasDisplay())
        {
            // Built even with no display, so that broken content is still reported under its own
            // code.
            try { build(); }
            catch (ContentException e) { return ContentError(e, log, store); }
            return DesktopHost.NoWindow(log);
        }
        return new DesktopHost(o, platform, build, resources, audio, log, commands, fonts).Run(e => ContentError(e, log, store));
    }

    /// <summary>The house ads' network as the command line sets it.</summary>
    private static HouseAdSettings AdSettings(Options o)
    {
        var s = new HouseAdSettings();
        // One value sets both ends of the range: a delay of 3 gives 3 to 3, with no spread. An
        // option left out keeps the default.
        if (o.AdDelay is { } d) s = s with { LoadDelayMin = d, LoadDelayMax = d };
        if (o.AdFill is { } f) s = s with { FillPercent = f };
        return s;
    }

    private static int ContentError(ContentException e, ILog log, DeferredStore store)
    {
        Console.Error.WriteLine(e.Message);
        log.Log(e.Message);
        // The worker making the store writes to the same log, which Main disposes on return, so it
        // has to finish first.
        store.Wait();
        return ExitContentError;
    }

    /// <summary>Prints every problem of a content folder, one a line; exit 1 if there is any.</summary>
    public static int CheckContent(string dir)
    {
        var problems = ContentCheck.Check(dir);
        foreach (var p in problems) Console.WriteLine(p);
        if (problems.Count > 0) return ExitContentProblems;
        Console.WriteLine("content OK");
        return 0;
    }
}
