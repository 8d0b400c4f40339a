using Zorniks.Desktop.Ads;
using Zorniks.Desktop.Audio;
using Zorniks.Desktop.Images;
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Scripts;
using Zorniks.Desktop.Services;
using Zorniks.Desktop.Text;
using Zorniks.Desktop.Window;
using Zorniks.Game;
using Zorniks.Game.Content;
using Zorniks.Platform;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;
using Zorniks.Platform.Timing;

namespace Zorniks.Desktop.App;

public static class Program
{
    public const int ExitContentProblems = 1;
    public const int ExitContentError = 2;
    public const int ExitScriptError = 3;
    public const int ExitNoWindow = 4;
    /// <summary>Another game is running with the same data folder; this one touched nothing.</summary>
    public const int ExitAlreadyRunning = 5;
    /// <summary>The data folder cannot be created.</summary>
    public const int ExitDataFolder = 6;
    /// <summary>A screenshot (--screenshot or a script's) could not be written.</summary>
    public const int ExitScreenshot = 7;
    /// <summary>The game quit while its progress could not be saved; it was kept aside for the next start (or could not be).</summary>
    public const int ExitNotSaved = 8;
    public const int ExitUsage = 64;

    public const string StoreFile = "store.json";
    public const string LogFile = "zorniks.log";
    /// <summary>The data folder's folder of the fonts' glyph atlases, kept between runs.</summary>
    public const string GlyphsFolder = "glyphs";
    /// <summary>How long any exchange with a server may take.</summary>
    public static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(5);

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
        if (o.CheckContent != null) return CheckContent(o.CheckContent);
        // Whether the desktop's animations are off is asked at once, off this thread.
        var desktopMotion = DesktopMotion.Ask();

        List<ScriptCommand>? commands = null;
        if (o.Script != null)
        {
            try { commands = Script.Load(o.Script); }
            catch (Exception e) when (e is ScriptException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(e is ScriptException ? e.Message : $"script {Catalogue.Quote(o.Script, 80, quoted: false)}: {Catalogue.Quote(e.Message, 80, quoted: false)}");
                return ExitScriptError;
            }
        }

        if (!Directory.Exists(o.ContentDir))
        {
            Console.Error.WriteLine($"content folder not found: {o.ContentDir}");
            return ExitContentError;
        }

        // The data folder is taken before anything in it is opened: a second game on the same
        // folder leaves at once, with the first one's log and saved game untouched.
        var startLines = new List<string>();
        DataFolder data;
        try { data = DataFolder.Open(o.DataDir, startLines.Add); }
        catch (DataFolder.CannotCreate e)
        {
            Console.Error.WriteLine("zorniks: " + e.Message);
            return ExitDataFolder;
        }
        catch (DataFolder.InUse e)
        {
            Console.Error.WriteLine("zorniks: " + e.Message);
            return ExitAlreadyRunning;
        }
        using var dataLock = data;

        Raylib_cs.Raylib.SetTraceLogLevel(o.Verbose ? Raylib_cs.TraceLogLevel.Info : Raylib_cs.TraceLogLevel.Error);
        // raylib's library is loaded: the window library's functions inside it are looked for meanwhile.
        WindowLibrary.LookAhead();
        // The fonts' atlases are read back from the data folder, or rasterised, on worker threads
        // while the game is built and the window opens.
        var fonts = FontSet.Begin(o.ContentDir, new GlyphCache(Path.Combine(o.DataDir, GlyphsFolder)));
        using var log = new FileLog(Path.Combine(o.DataDir, LogFile), o.Verbose);
        foreach (var line in startLines) log.Log(line);
        var clock = new SystemClock();
        var resources = new FolderResources(o.ContentDir);
        // The saved game is read on a worker; its first use waits for it.
        var storePath = Path.Combine(o.DataDir, StoreFile);
        // What cannot be saved at quit is kept beside the store, or else in the user's cache folder.
        var store = new DeferredStore(Task.Run(() => new FileStore(storePath, log, clock, Options.DefaultCacheDir())));
        using var audio = new RaylibAudio(resources, log);
        // The settings: the servers, the store links and the mail, from the user's config folder.
        var problems = new List<string>();
        var settings = SettingsFile.Load(o.ConfigDir, problems);
        foreach (var p in problems) { Console.Error.WriteLine(p); log.Log(p); }
        // Every exchange with a server ends within a few seconds and keeps a bounded answer.
        using var http = new LazyHttp(NetworkTimeout);
        var main = new MainThreadQueue();
        var grabs = new ScreenGrabs();
        using var services = new DesktopGameServices(settings.ServicesServer, log, main, NetworkTimeout);
        StartupTimes.Mark("подготовка");
        var shell = new DesktopShell(log, main);
        var ads = new HouseAds(HouseAdTable.Load(resources, log), AdSettings(o), shell, log,
            o.Seed is { } adSeed ? new SystemRandom(adSeed) : new SystemRandom());
        var platform = GamePlatform.Create(store, log, resources, audio, clock, o.Seed is { } seed ? new RandomSource(seed) : new RandomSource(), new GuidSource(),
            http, ads, services, new DesktopShare(o.DataDir, log, grabs), shell, main);
        settings = settings with { NoAds = o.NoAds, ReducedMotionThisRun = o.ReducedMotion, ShowAdDiagnostics = o.Verbose };
        var keeper = new SettingsKeeper(o.ConfigDir, log, clock);

        // Building the game checks the content: a broken pack stops the start before the window shows.
        // Fonts, pictures and sounds go to decoders that trust them, so they are looked at first.
        // The ads lie over the game's scene and speak its language.
        Func<GameManager?> build = () =>
        {
            CheckMedia(o.ContentDir, resources);
            // The desktop's answer if it has come; else the host hands it to the game when it does.
            bool? motion = desktopMotion.IsCompleted ? desktopMotion.Result : null;
            var game = ZorniksGame.Create(platform, settings with { DesktopReducedMotion = motion }, keeper);
            ads.Russian = () => game.lng != 0;
            ads.Attach(platform);
            return game;
        };
        if (o.Demo) build = () => { DemoScene.Build(platform.Scene); return null; };
        // Built on a worker from here on, while the display is asked and the window opens.
        var host = new DesktopHost(o, platform, build, resources, audio, log, commands, fonts, grabs) { DesktopMotion = desktopMotion }.StartBuilding();
        if (Display.Problem() is { } noDisplay)
        {
            try { host.Built(); }
            catch (ContentException e) { return ContentError(e, log, store); }
            return DesktopHost.NoWindow(log, noDisplay);
        }
        return host.Run(e => ContentError(e, log, store));
    }

    /// <summary>The house ads' network as the command line sets it.</summary>
    private static HouseAdSettings AdSettings(Options o)
    {
        var s = new HouseAdSettings();
        if (o.AdDelay is { } d) s = s with { LoadDelayMin = d, LoadDelayMax = d };
        if (o.AdFill is { } f) s = s with { FillPercent = f };
        return s;
    }

    /// <summary>Throws <see cref="ContentException"/> naming the first font, picture or sound that the game cannot load.</summary>
    private static void CheckMedia(string contentDir, FolderResources resources)
    {
        var problems = MediaCheck.CheckFolder(contentDir, resources);
        if (problems.Count == 0) return;
        var more = problems.Count > 1 ? $" (and {problems.Count - 1} more; see --check-content)" : "";
        throw new ContentException(problems[0] + more);
    }

    private static int ContentError(ContentException e, ILog log, DeferredStore store)
    {
        Console.Error.WriteLine(e.Message);
        log.Log(e.Message);
        store.Wait();
        return ExitContentError;
    }

    /// <summary>Prints every problem of a content folder, one a line; exit 1 if there is any.</summary>
    public static int CheckContent(string dir)
    {
        var problems = ContentCheck.Check(dir).ToList();
        problems.AddRange(MediaLoads.Check(dir, problems));
        foreach (var p in problems) Console.WriteLine(p);
        if (problems.Count > 0) return ExitContentProblems;
        Console.WriteLine("content OK");
        return 0;
    }
}
