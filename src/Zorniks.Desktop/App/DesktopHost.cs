using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Zorniks.Desktop.Audio;
using Zorniks.Desktop.Images;
using Zorniks.Desktop.Input;
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Scripts;
using Zorniks.Desktop.Services;
using Zorniks.Desktop.Text;
using Zorniks.Desktop.Window;
using Zorniks.Game;
using Zorniks.Game.Content;
using Zorniks.Platform;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;
using Zorniks.Platform.Timing;
using Color = Raylib_cs.Color;

namespace Zorniks.Desktop.App;

/// <summary>
/// The window and its frame loop: input from the mouse and keyboard, the game's frame, the
/// scene drawn through the letterbox, screenshots, pause on focus loss and saving on close.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>The bars around the canvas: the background's darkest colour.</summary>
    public static readonly Color Letterbox = new(0x2B, 0x2D, 0x6E, 255);
    public const string Title = "Zorniks";
    /// <summary>The data folder's folder of the small copies of the catalogue's pictures, kept between runs.</summary>
    public const string SmallCopiesFolder = "small";
    /// <summary>The frame time when the rate is capped: 60 frames a second.</summary>
    public const double FrameTime = 1.0 / 60;
    /// <summary>
    /// A screen at rest is shown again this often, so that a window uncovered on a desktop
    /// without a compositor does not keep a hole for long.
    /// </summary>
    public const double RefreshInterval = 0.25;

    private readonly Options _options;
    private readonly GamePlatform _platform;
    private readonly Func<GameManager?> _build;
    private Task<GameManager?>? _building;
    private GameManager? _game;
    private readonly FolderResources _resources;
    private readonly RaylibAudio _audio;
    private readonly ILog _log;
    private readonly List<ScriptCommand>? _commands;
    private ScriptRunner? _script;
    private readonly FontSet.Pending _fonts;
    private readonly List<string> _shots = new();
    private readonly ScreenGrabs? _grabs;
    /// <summary>The first screenshot that could not be written, for the exit code.</summary>
    private string? _shotFailed;
    /// <summary>A termination signal that arrived (SIGTERM, SIGHUP): the loop saves and quits at its next frame.</summary>
    private int _quitSignal;

    /// <summary>
    /// The desktop's answer to whether its animations are off, being asked: the log notes it at
    /// the first frame after it has come, and a game built before it came takes it then.
    /// </summary>
    public Task<bool?>? DesktopMotion { get; init; }
    private bool _motionTaken;

    /// <param name="build">Builds the game on the platform (throws <see cref="ContentException"/> on broken content).</param>
    public DesktopHost(Options options, GamePlatform platform, Func<GameManager?> build, FolderResources resources,
        RaylibAudio audio, ILog log, List<ScriptCommand>? commands, FontSet.Pending fonts, ScreenGrabs? grabs = null)
    {
        _grabs = grabs;
        _fonts = fonts;
        _options = options;
        _platform = platform;
        _build = build;
        _resources = resources;
        _audio = audio;
        _log = log;
        _commands = commands;
    }

    /// <summary>
    /// Starts building the game on a worker (which checks the content), so that it overlaps the
    /// asking of the display and the opening of the window; <see cref="Run"/> or <see cref="Built"/> waits for it.
    /// </summary>
    public DesktopHost StartBuilding()
    {
        _building ??= Task.Run(_build);
        return this;
    }

    /// <summary>Waits for the game to be built; throws <see cref="ContentException"/> on broken content.</summary>
    public void Built() => StartBuilding()._building!.GetAwaiter().GetResult();

    /// <summary>
    /// Runs until the window closes, the game quits, the frame count or the script ends; returns
    /// the exit code (<paramref name="contentError"/> gives it when the content is broken).
    /// </summary>
    public int Run(Func<ContentException, int> contentError)
    {
        try { return RunLoop(contentError); }
        finally { _ran.Set(); }
    }

    private int RunLoop(Func<ContentException, int> contentError)
    {
        // Being told to end (a logout, a kill, a closed terminal) is closing the window: the
        // handler only marks it, and the frame loop saves and quits on this thread.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var onHup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        var scene = _platform.Scene;
        var textures = new TextureCache(_resources, _log, _platform.Pictures, new SmallCopies(Path.Combine(_options.DataDir, SmallCopiesFolder), _log.Log))
        {
            PictureLimit = _options.PictureBudget * 1024L ?? TextureCache.PictureBudget,
            SmallLimit = _options.PictureBudget * 1024L ?? TextureCache.SmallBudget,
        };
        // The game is built and started on workers while this thread opens the window (hidden
        // until the content has proved sound). Nothing else
        // touches the game meanwhile, and waiting for the workers hands everything back to this
        // thread, where the game lives from then on.
        var building = StartBuilding()._building!.ContinueWith(built =>
        {
            var game = built.GetAwaiter().GetResult();
            scene.Start();
            foreach (var (sprite, pixels) in SpritesShown(scene)) textures.Prefetch(sprite, pixels);
            return game;
        }, TaskScheduler.Default);
        bool opened = OpenWindow();
        StartupTimes.Mark("окно");
        try { _game = building.GetAwaiter().GetResult(); }
        catch (ContentException e)
        {
            if (opened) Raylib.CloseWindow();
            return contentError(e);
        }
        if (!opened)
        {
            // The start-up ran without anyone seeing it: keep nothing of it.
            _audio.Dispose();
            return NoWindow(_log);
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (_commands != null) _script = new ScriptRunner(_commands, _platform);
        StartupTimes.Mark("игра");
        FontSet? fonts = null;
        Renderer? renderer = null;
        RenderTexture2D? shotTarget = null;
        int exitCode = 0, frame = 0;
        bool notSaved = false;
        long drawTicks = 0, presentTicks = 0;
        string? pendingTap = null;
        long tapAt = 0;
        int drawn = 0;
        // Whether the last frame is drawn but not yet shown, with the tap it answers.
        bool unshown = false;
        (string? Tap, long At) unshownTap = default;
        // Shows the frame just drawn: the rectangles drawn in parts copied into the window, or the
        // swap (which also does the rest of what raylib does at the end of a frame).
        void Show((string? Tap, long At) tap)
        {
            long t1 = Stopwatch.GetTimestamp();
            if (renderer!.ShowParts()) Raylib.PollInputEvents();
            else Raylib.EndDrawing();
            presentTicks += Stopwatch.GetTimestamp() - t1;
            // How long a scripted tap takes to show: from the tap to the frame drawn after it.
            if (tap.Tap != null) _log.Log($"Отклик на tap {tap.Tap}: {Ms(Stopwatch.GetTimestamp() - tap.At):0.0} мс до нарисованного кадра");
        }
        void ShowUnshown()
        {
            if (!unshown) return;
            unshown = false;
            Show(unshownTap);
        }
        try
        {
            fonts = _fonts.Finish(_log);
            renderer = new Renderer(fonts, textures) { AlwaysWhole = _options.AlwaysRedraw };
            if (!renderer.Ready) _log.Log("Шейдер фигур не собрался");
            var (kept, copiesParts, why) = WindowBuffer.Ask();
            renderer.WindowKeepsFrame = kept && !_options.ViaCanvas;
            renderer.ShowsParts = copiesParts && renderer.WindowKeepsFrame;
            _log.Log((renderer.WindowKeepsFrame ? "Кадр рисуется прямо в окно: " : "Кадр хранится в холсте: ") + why);
            StartupTimes.Mark("шрифты");
            bool paused = false, hadFocus = false, focusedWhenShown = false;
            // Whether frames follow one another without a pause (uncapped, or running late).
            bool behind = false;
            double lastShown = double.NegativeInfinity;
            double last = Raylib.GetTime();
            frame = 0;
            while (true)
            {
                // The sound device opens once the first frame is on screen, which does not wait
                // for it; a sound asked for before (the daily bonus) plays then.
                if (frame == 1)
                {
                    if (!_options.Verbose) AlsaQuiet.Install();
                    _audio.Open();
                }
                if (Raylib.WindowShouldClose()) break;
                if (Volatile.Read(ref _quitSignal) is var sig and not 0)
                {
                    _log.Log("Сигнал " + (PosixSignal)sig + ": сохраняем и выходим");
                    break;
                }
                double now = Raylib.GetTime();
                float dt = frame == 0 || _options.FixedStep ? 1f / 60 : (float)Math.Clamp(now - last, 0, 0.1);
                last = now;

                // Losing the focus pauses only once the window has had it (a bare X server never gives it).
                bool focused = Raylib.IsWindowFocused();
                hadFocus |= focused;
                bool nowPaused = Raylib.IsWindowMinimized() || (hadFocus && !focused);
                if (nowPaused != paused)
                {
                    paused = nowPaused;
                    _log.Log(paused ? "Пауза" : "Продолжение");
                    _game?.OnApplicationPause(paused);
                }

                if (!_motionTaken && DesktopMotion is { IsCompleted: true } asked)
                {
                    _motionTaken = true;
                    _log.Log(App.DesktopMotion.Describe(asked.Result));
                    _game?.DesktopMotionKnown(asked.Result);
                }
                // The window follows the settings' full screen (chosen there, with F11, or at an earlier run).
                if (_game != null) ShowFullScreen(_game.Choices.FullScreen);
                var view = CurrentView();
                if (InputEvents.Active) ReadEvents(view);
                else
                {
                    ReadKeyboard();
                    ReadMouse(view);
                }
                // Once a script has moved the pointer, it is the mouse of its run.
                if (_script is not { Hovered: true }) _platform.Input.Pointer = RestingPointer(view);
                textures.WindowScale = view.Scale;
                PrefetchAhead(textures, view.Scale);
                if (frame + 1 == _options.StallAtFrame)
                {
                    _log.Log($"Кадр {frame + 1} остановлен (--stall-at-frame)");
                    Thread.Sleep(Timeout.Infinite);
                }
                string? shot;
                long stepAt = Stopwatch.GetTimestamp();
                try { shot = _script?.Step(); }
                catch (ScriptException e)
                {
                    Console.Error.WriteLine(e.Message);
                    _log.Log(e.Message);
                    exitCode = 3;
                    break;
                }
                if (shot != null) _shots.Add(shot);
                // While a script waits for something to show, the game's clock stands still.
                if (_script is { HoldsClock: true }) dt = 0;
                if (_script?.Tapped is { } tapped) (pendingTap, tapAt) = (tapped, stepAt);
                string? windowShot = _script?.WindowShot, shownShot = _script?.ShownShot;
                if (_script != null) (_script.WindowShot, _script.ShownShot) = (null, null);

                bool lastFrame = _options.Frames > 0
                    ? frame + 1 >= _options.Frames
                    : _script is { Finished: true };
                if (lastFrame && _options.Screenshot != null) _shots.Add(_options.Screenshot);

                _platform.Frame(dt, () =>
                {
                    // A screenshot is the canvas drawn 1:1, which asks for pictures at the canvas's
                    // size: on a window of another scale the window never asked for those (the
                    // small copies of a list's cards), so they are asked for first, to be waited for.
                    bool canvasShot = _shots.Count > 0 && !_options.ShotsAsShown;
                    if (canvasShot) renderer!.LayOutCanvas(_platform.Scene);
                    long t0 = Stopwatch.GetTimestamp();
                    // A scripted screenshot waits for the pictures being made, so that it does not
                    // depend on how fast the workers were.
                    if (_shots.Count > 0 || _script is { PicturesCome: true }) textures.WaitMaking();
                    // Small pictures that have just been made, and glyphs just added, show at once.
                    bool pictures = _script is not { PicturesHeld: true } && textures.UploadReady();
                    if (canvasShot)
                    {
                        shotTarget ??= Raylib.LoadRenderTexture((int)Scene.CanvasWidth, (int)Scene.CanvasHeight);
                        long s0 = Stopwatch.GetTimestamp();
                        SaveCanvas(renderer!, shotTarget.Value);
                        t0 += Stopwatch.GetTimestamp() - s0;
                    }
                    bool glyphs = fonts!.Refresh(_log), arrived = pictures || glyphs;
                    renderer!.Capture(_platform.Scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    bool draw = renderer.Changed || arrived
                                || _options.AlwaysRedraw || now - lastShown >= RefreshInterval || focused != focusedWhenShown
                                || windowShot != null || _shots.Count > 0;
                    bool grab = _grabs is { Pending: true };
                    if (draw || grab)
                    {
                        Raylib.BeginDrawing();
                        long shownTicks = presentTicks;
                        renderer.DrawWindow(Letterbox, glyphs, ShowUnshown, pictures ? textures.Changed : null);
                        // The game asked for the picture of the window: this frame, as drawn.
                        if (grab) _grabs!.Deliver(GrabWindow());
                        if (windowShot != null) SaveWindow(windowShot);
                        if (_shots.Count > 0) SaveShown(renderer);
                        drawTicks += Stopwatch.GetTimestamp() - t0 - (presentTicks - shownTicks);
                        // Frames that follow one another without a pause are shown one frame late: this
                        // one is rasterised on the renderer's threads while the next is laid out, and
                        // shown just before the next is drawn.
                        if (behind && !lastFrame && shownShot == null) (unshown, unshownTap) = (true, (pendingTap, tapAt));
                        else Show((pendingTap, tapAt));
                        if (shownShot != null) SaveShownWindow(shownShot);
                        if (unshown) WindowBuffer.Flush();
                        pendingTap = null;
                        lastShown = now;
                        focusedWhenShown = focused;
                        drawn++;
                    }
                    else
                    {
                        // Nothing changed: the window keeps showing the last frame, only input is read.
                        if (unshown) ShowUnshown();
                        else Raylib.PollInputEvents();
                        if (shownShot != null) SaveShownWindow(shownShot);
                        drawTicks += Stopwatch.GetTimestamp() - t0;
                    }
                });
                frame++;
                if (frame == 1)
                {
                    StartupTimes.Mark("первый кадр");
                    _log.Log(StartupTimes.Report());
                }
                // The last frame is not paced: nothing follows it that the wait would keep in step.
                if (lastFrame || _platform.Shell.QuitRequested) break;
                behind = _options.Uncapped;
                if (!_options.Uncapped)
                {
                    double rest = now + FrameTime - Raylib.GetTime();
                    if (rest > 0) Raylib.WaitTime(rest);
                    else behind = true;
                }
            }
        }
        finally
        {
            if (renderer != null) ShowUnshown();
            if (frame > 0 && renderer != null)
                _log.Log($"Кадров: {frame}, нарисовано {drawn}; в среднем на кадр рисование " +
                         $"{Ms(drawTicks / frame):0.00} мс, показ {Ms(presentTicks / frame):0.00} мс; " +
                         $"выделено {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} МиБ, сборок {GC.CollectionCount(0)}, " +
                         $"куча {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} МиБ; картинки {textures.PictureBytes / 1048576.0:0.0} МиБ, " +
                         $"маленькие {textures.SmallBytes / 1048576.0:0.0} МиБ, отпущено картинок {textures.Evicted}; " +
                         $"целиком {renderer.WholeFrames}, частью {renderer.PartFrames} " +
                         $"(в среднем {renderer.AveragePartShare * 100:0} % окна), сдвигом списка {renderer.ScrollFrames} (дорисовано {renderer.RingFills})");
            _platform.Scene.Pointer.Cancel();
            _game?.OnApplicationQuit();
            FlushAtQuit();
            notSaved = KeepUnsaved();
            if (shotTarget is { } rt) Raylib.UnloadRenderTexture(rt);
            _audio.Dispose();
            textures.Dispose();
            renderer?.Dispose();
            fonts?.Dispose();
            Raylib.CloseWindow();
        }
        if (notSaved && exitCode == 0) exitCode = Program.ExitNotSaved;
        if (_shotFailed != null && exitCode == 0)
        {
            Console.Error.WriteLine("zorniks: " + _shotFailed);
            exitCode = Program.ExitScreenshot;
        }
        return exitCode;
    }

    /// <summary>
    /// The game quits with progress that the store could not write: it is kept where it can be
    /// (the next start takes it back) and the player is told on stderr, in the game's language,
    /// and in the log. Whether there was such progress.
    /// </summary>
    /// <summary>
    /// The last save before leaving. A write that fails for a passing reason (the file briefly
    /// held by something else, the system short of something for a moment) is tried a few more
    /// times before the progress is kept aside and the exit says it was not saved.
    /// </summary>
    private void FlushAtQuit()
    {
        _platform.Store.Flush();
        for (int attempt = 0; attempt < 3 && _platform.Store is DeferredStore { Unsaved: true }; attempt++)
        {
            Thread.Sleep(50 << attempt);
            _platform.Store.Flush();
        }
    }

    private bool KeepUnsaved()
    {
        if (_platform.Store is not DeferredStore { Unsaved: true } store) return false;
        var problem = store.SaveProblem;
        var keptIn = store.KeepUnsaved();
        int lng = _game?.lng ?? 1;
        Console.Error.WriteLine("zorniks: " + GameManager.NotSavedAtQuitText(problem, lng, keptIn));
        _log.Log(GameManager.NotSavedAtQuitText(problem, 1, keptIn));
        return true;
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref _quitSignal, (int)context.Signal, 0) != 0) return;
        var signal = context.Signal;
        new Thread(() => Watchdog(signal)) { IsBackground = true, Name = "quit watchdog" }.Start();
    }

    /// <summary>How long the frame loop has to react to a termination signal before the game leaves without it.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(3);
    /// <summary>Set once <see cref="Run"/> has ended: nothing is left for the watchdog to do.</summary>
    private readonly ManualResetEventSlim _ran = new();

    /// <summary>
    /// A frame stuck in something that does not end (a file system that does not answer, a
    /// decoder that does not return) must not keep a game that was told to end. If the loop has
    /// not left within <see cref="QuitGrace"/>, what the store holds is saved from here and the
    /// game exits. The store writes to its temporary file opened for itself alone, so a save the
    /// stuck thread might be in the middle of fails instead of mixing with this one, and the
    /// saved file is replaced by one rename: at worst the last save stays.
    /// </summary>
    private void Watchdog(PosixSignal signal)
    {
        if (_ran.Wait(QuitGrace)) return;
        _log.Log($"Сигнал {signal}: кадр не закончился за {QuitGrace.TotalSeconds:0} с; сохраняем, что можно, и выходим");
        // As at a quit: what could not be written is kept beside it, and the exit code says so.
        var save = Task.Run(() =>
        {
            try
            {
                FlushAtQuit();
                return KeepUnsaved();
            }
            catch (Exception e)
            {
                _log.Log("Сохранение при выходе не удалось: " + e.Message);
                return true;
            }
        });
        bool notSaved = !save.Wait(QuitGrace) || save.Result;
        if (!save.IsCompleted) _log.Log("Сохранение при выходе не закончилось; выходим без него");
        if (_log is IDisposable d) d.Dispose();
        Environment.Exit(notSaved ? Program.ExitNotSaved : 0);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public static int NoWindow(ILog log, string? why = null)
    {
        why ??= Display.Problem() ?? "the window system refused it";
        Console.Error.WriteLine("zorniks: cannot open a window: " + why);
        log.Log("Окно не открылось: " + why);
        return Program.ExitNoWindow;
    }

    /// <summary>Sprites of the images on screen now, to make ahead, with their sizes on a window of the canvas's size.</summary>
    private static IEnumerable<(string Sprite, float Pixels)> SpritesShown(Scene scene)
    {
        foreach (var o in scene.ActiveObjects())
            if (o.Get<Zorniks.Platform.SceneTree.Image>() is { Enabled: true, Thumbnail: false, Sprite: { } sprite })
                yield return (sprite, LongerSide(o));
    }

    private static float LongerSide(SceneObject o)
    {
        var size = o.ComputeSize();
        return MathF.Max(size.X, size.Y);
    }

    private readonly List<(string Sprite, SceneObject Place)> _ahead = new();
    private (int Level, int Carousel, object? Questions, float Scale) _aheadFor = (-1, -1, null, 0);

    /// <summary>Whenever the level or the carousel moves on, the pictures they show next are made ahead.</summary>
    private void PrefetchAhead(TextureCache textures, float scale)
    {
        if (_game == null) return;
        var now = (_game.level, _game.q_id, (object?)_game.questions, scale);
        if (now == _aheadFor) return;
        _aheadFor = now;
        _ahead.Clear();
        _game.PicturesAhead(_ahead);
        foreach (var (sprite, place) in _ahead) textures.Prefetch(sprite, LongerSide(place) * scale);
    }

    private bool OpenWindow()
    {
        // raylib crashes instead of failing without a display: the start has asked the display first.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (!_options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow((int)Scene.CanvasWidth, (int)Scene.CanvasHeight, Title);
        if (!Raylib.IsWindowReady()) return false;
        // Escape is the game's back key, never "close the window".
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize((int)Scene.CanvasWidth / 3, (int)Scene.CanvasHeight / 3);
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        // Leave room for the desktop's panels and the window's title bar.
        int roomH = mh - 100, roomW = mw - 40;
        if (mh > 0 && mw > 0 && (roomH < Scene.CanvasHeight || roomW < Scene.CanvasWidth))
        {
            float k = MathF.Min(roomH / Scene.CanvasHeight, roomW / Scene.CanvasWidth);
            k = MathF.Max(k, 1f / 3);
            int w = (int)MathF.Round(Scene.CanvasWidth * k), h = (int)MathF.Round(Scene.CanvasHeight * k);
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
            // The window system gives the window's buffers their new size at the next swap: one
            // while the window is still hidden, so that the first frame shown is not drawn into
            // buffers of the old size (which show it moved down, over a black band).
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Letterbox);
            Raylib.EndDrawing();
        }
        // The loop paces itself (frames at rest are not drawn, so raylib can't).
        Raylib.SetTargetFPS(0);
        if (!InputEvents.Install()) _log.Log("Ввод читается по кадрам: " + InputEvents.Problem);
        return true;
    }

    /// <summary>Whether the window is full screen now (as the player last chose).</summary>
    private bool _fullScreen;

    /// <summary>F11: the settings' full screen turned over (and kept); the window follows at the frame's start.</summary>
    private void FullScreenKey()
    {
        if (_game != null) _game.ToggleFullScreen();
        else ShowFullScreen(!_fullScreen);
    }

    /// <summary>Makes the window full screen (borderless, over the whole monitor) or a window again.</summary>
    private void ShowFullScreen(bool full)
    {
        if (full == _fullScreen) return;
        _fullScreen = full;
        Raylib.ToggleBorderlessWindowed();
        _log.Log(full ? "Во весь экран" : "В окне");
    }

    private static Letterbox CurrentView() => Window.Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private void ReadKeyboard()
    {
        var input = _platform.Input;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) FullScreenKey();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.Press(KeyPress.Back);
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            input.Press(KeyPress.Backspace);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            input.Press(KeyPress.Enter);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab) || Raylib.IsKeyPressedRepeat(KeyboardKey.Tab))
            input.Press(Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? KeyPress.ShiftTab : KeyPress.Tab);
        // The digit row by the keys' places, which any layout leaves where they are (the battle's keys).
        for (int d = 0; d <= 9; d++)
            if (Raylib.IsKeyPressed(KeyboardKey.Zero + d)) input.DigitKeys.Add(d);
        foreach (var (key, nav) in NavKeys)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) input.Nav.Add(nav);
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) TypeCodepoint(input, cp);
    }

    private static void TypeCodepoint(InputState input, int cp)
    {
        if (!Rune.IsValid(cp)) return;
        Span<char> buf = stackalloc char[2];
        int n = new Rune(cp).EncodeToUtf16(buf);
        for (int i = 0; i < n; i++) input.Type(buf[i]);
    }

    /// <summary>
    /// Hands the queued events to the game in the order they came, every one of them: a press
    /// and a release in one frame make a tap, four quick Backspaces take back four letters.
    /// Taps act at once; keys are read by the game's step of this frame, so a tap that follows a
    /// key waits for the next frame, keeping the order.
    /// </summary>
    private void ReadEvents(Letterbox view)
    {
        var pointer = _platform.Scene.Pointer;
        var input = _platform.Input;
        bool keys = false;
        while (InputEvents.TryPeek(out var e))
        {
            if (e.Kind is InputEventKind.MouseDown or InputEventKind.MouseUp && keys) break;
            InputEvents.TryDequeue(out _);
            switch (e.Kind)
            {
                case InputEventKind.MouseDown:
                    if (view.InsideCanvas(e.Position)) pointer.Down(view.ToCanvas(e.Position));
                    break;
                case InputEventKind.MouseUp:
                    pointer.Up(view.ToCanvas(e.Position));
                    break;
                case InputEventKind.Char:
                    TypeCodepoint(input, e.Code);
                    keys = true;
                    break;
                case InputEventKind.Key:
                    var key = (KeyboardKey)e.Code;
                    if (key == KeyboardKey.F11 && !e.Repeat) FullScreenKey();
                    else if (key == KeyboardKey.Escape && !e.Repeat) input.Press(KeyPress.Back);
                    else if (key == KeyboardKey.Backspace) input.Press(KeyPress.Backspace);
                    else if (key is KeyboardKey.Enter or KeyboardKey.KpEnter && !e.Repeat) input.Press(KeyPress.Enter);
                    else if (key == KeyboardKey.Tab) input.Press(e.Shift ? KeyPress.ShiftTab : KeyPress.Tab);
                    else if (key is >= KeyboardKey.Zero and <= KeyboardKey.Nine && !e.Repeat) input.DigitKeys.Add(key - KeyboardKey.Zero);
                    else if (NavOf(key) is { } nav) input.Nav.Add(nav);
                    else break;
                    keys = true;
                    break;
            }
        }
        var p = view.ToCanvas(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) pointer.Move(p);
        pointer.Wheel(p, Raylib.GetMouseWheelMove());
    }

    /// <summary>The keys that move through a list, and what each stands for.</summary>
    private static readonly (KeyboardKey Key, NavKey Nav)[] NavKeys =
    [
        (KeyboardKey.Left, NavKey.Left), (KeyboardKey.Right, NavKey.Right), (KeyboardKey.Up, NavKey.Up),
        (KeyboardKey.Down, NavKey.Down), (KeyboardKey.PageUp, NavKey.PageUp), (KeyboardKey.PageDown, NavKey.PageDown),
        (KeyboardKey.Home, NavKey.Home), (KeyboardKey.End, NavKey.End),
    ];

    private static NavKey? NavOf(KeyboardKey key)
    {
        foreach (var (k, nav) in NavKeys)
            if (k == key) return nav;
        return null;
    }

    private bool _mouseMoved;

    /// <summary>Where the mouse rests on the canvas; none before it first moves (a bare X server puts it anywhere) or off the canvas.</summary>
    private System.Numerics.Vector2? RestingPointer(Letterbox view)
    {
        var m = Raylib.GetMousePosition();
        _mouseMoved |= Raylib.GetMouseDelta() != System.Numerics.Vector2.Zero;
        if (!_mouseMoved || !Raylib.IsCursorOnScreen() || !view.InsideCanvas(m)) return null;
        return view.ToCanvas(m);
    }

    private void ReadMouse(Letterbox view)
    {
        var pointer = _platform.Scene.Pointer;
        var p = view.ToCanvas(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            if (view.InsideCanvas(Raylib.GetMousePosition())) pointer.Down(p);
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            pointer.Move(p);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) pointer.Up(p);
        pointer.Wheel(p, Raylib.GetMouseWheelMove());
    }

    /// <summary>The window's pixels as the frame just drawn shows them, as PNG without alpha (null when it cannot be had).</summary>
    private unsafe byte[]? GrabWindow()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.IsImageValid(image)) return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            int size = 0;
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* data;
            data = Raylib.ExportImageToMemory(image, ext, &size);
            if (data == null || size <= 0) return null;
            var png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return png;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Draws the canvas 1:1 into an off-screen target and saves it for every screenshot asked this frame.</summary>
    private void SaveCanvas(Renderer renderer, RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Letterbox);
        renderer.DrawCanvas(_platform.Scene);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        // Render targets are stored bottom row first.
        Raylib.ImageFlipVertical(ref image);
        Save(image);
    }

    /// <summary>Saves the canvas as the window shows it now for every screenshot asked this frame.</summary>
    private void SaveShown(Renderer renderer) => Save(renderer.ReadCanvas());

    private void Save(Raylib_cs.Image image)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        byte[]? png = EncodePng(image);
        Raylib.UnloadImage(image);
        foreach (var path in _shots) WriteShot(path, png);
        _shots.Clear();
    }

    /// <summary>
    /// Writes a screenshot here rather than through raylib, whose writer reports a failed write
    /// as saved; a failure is logged and remembered for the exit code.
    /// </summary>
    private void WriteShot(string path, byte[]? png)
    {
        string? error = png == null ? "the picture could not be encoded" : null;
        if (error == null)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (dir != null) Directory.CreateDirectory(dir);
                File.WriteAllBytes(path, png!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
            }
        }
        if (error == null)
        {
            _log.Log("Снимок экрана: " + path);
            return;
        }
        var line = $"the screenshot {Catalogue.Quote(path, 80)} could not be written ({Catalogue.Quote(error, 80, quoted: false)})";
        _log.Log("Снимок не записан: " + line);
        _shotFailed ??= line;
    }

    /// <summary>
    /// Saves what the screen shows of the window once the last drawn frame is shown, as the X
    /// server has it, and beside it (the name with ".drawn" before its extension) that frame as
    /// the window's back buffer holds it: the two are the same when every part drawn reached the
    /// window.
    /// </summary>
    private unsafe void SaveShownWindow(string path)
    {
        var drawn = Path.ChangeExtension(path, null) + ".drawn" + Path.GetExtension(path);
        SaveWindow(drawn);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var rgba = WindowBuffer.Shown(w, h);
        if (rgba == null)
        {
            WriteShot(path, null);
            return;
        }
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            WriteShot(path, EncodePng(image));
        }
    }

    /// <summary>The window as drawn this frame, bars and all, before it is shown.</summary>
    private void SaveWindow(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var png = EncodePng(image);
        Raylib.UnloadImage(image);
        WriteShot(path, png);
    }

    private static unsafe byte[]? EncodePng(Raylib_cs.Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
            data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0) return null;
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { Raylib.MemFree(data); }
    }
}
