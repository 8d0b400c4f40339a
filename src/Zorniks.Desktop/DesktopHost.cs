using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Zorniks.Game;
using Zorniks.Game.Content;
using Zorniks.Platform;
using Color = Raylib_cs.Color;

namespace Zorniks.Desktop;

/// <summary>
/// The window and its frame loop: input from the mouse and keyboard, the game's frame, the
/// scene drawn through the letterbox, screenshots, pause on focus loss and saving on close.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>The bars around the canvas: the background's darkest colour.</summary>
    public static readonly Color Letterbox = new(0x2B, 0x2D, 0x6E, 255);
    public const string Title = "Zorniks";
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
    private GameManager? _game;
    private readonly FolderResources _resources;
    private readonly RaylibAudio _audio;
    private readonly ILog _log;
    private readonly List<ScriptCommand>? _commands;
    private ScriptRunner? _script;
    private readonly FontSet.Pending _fonts;
    private readonly Pointer _pointer = new();
    private readonly List<string> _shots = new();

    /// <param name="build">Builds the game on the platform (throws <see cref="ContentException"/> on broken content).</param>
    public DesktopHost(Options options, GamePlatform platform, Func<GameManager?> build, FolderResources resources,
        RaylibAudio audio, ILog log, List<ScriptCommand>? commands, FontSet.Pending fonts)
    {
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
    /// Runs until the window closes, the game quits, the frame count or the script ends; returns
    /// the exit code (<paramref name="contentError"/> gives it when the content is broken).
    /// </summary>
    public int Run(Func<ContentException, int> contentError)
    {
        var scene = _platform.Scene;
        var textures = new TextureCache(_resources, _log);
        // The game is built and started on a worker while this thread opens the window (hidden
        // until the content has proved sound) and the audio device opens on another. Nothing else
        // touches the game meanwhile, and waiting for the worker hands everything back to this
        // thread, where the game lives from then on.
        var building = Task.Run(() =>
        {
            var game = _build();
            scene.Start();
            textures.Prefetch(SpritesShown(scene));
            return game;
        });
        _audio.BeginOpen();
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
        long drawTicks = 0, presentTicks = 0;
        string? pendingTap = null;
        long tapAt = 0;
        int drawn = 0;
        try
        {
            _audio.FinishOpen();
            StartupTimes.Mark("звук");
            fonts = _fonts.Finish(_log);
            renderer = new Renderer(fonts, textures) { AlwaysWhole = _options.AlwaysRedraw };
            if (!renderer.Ready) _log.Log("Шейдер фигур не собрался");
            StartupTimes.Mark("шрифты");
            bool paused = false, hadFocus = false, focusedWhenShown = false;
            double lastShown = double.NegativeInfinity;
            double last = Raylib.GetTime();
            frame = 0;
            while (true)
            {
                if (Raylib.WindowShouldClose()) break;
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

                ReadKeyboard();
                ReadMouse(CurrentView());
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
                if (_script?.Tapped is { } tapped) (pendingTap, tapAt) = (tapped, stepAt);

                bool lastFrame = _options.Frames > 0
                    ? frame + 1 >= _options.Frames
                    : _script is { Finished: true };
                if (lastFrame && _options.Screenshot != null) _shots.Add(_options.Screenshot);

                _platform.Frame(dt, () =>
                {
                    if (_shots.Count > 0 && !_options.ShotsAsShown)
                    {
                        shotTarget ??= Raylib.LoadRenderTexture((int)Scene.CanvasWidth, (int)Scene.CanvasHeight);
                        SaveCanvas(renderer!, shotTarget.Value);
                    }
                    long t0 = Stopwatch.GetTimestamp();
                    // Small pictures that have just been made show at once.
                    bool arrived = textures.UploadReady();
                    bool draw = renderer!.Changed(_platform.Scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) || arrived
                                || _options.AlwaysRedraw || now - lastShown >= RefreshInterval || focused != focusedWhenShown
                                || _shots.Count > 0;
                    if (draw)
                    {
                        Raylib.BeginDrawing();
                        renderer.DrawWindow(Letterbox, arrived);
                        if (_shots.Count > 0) SaveShown(renderer);
                        long t1 = Stopwatch.GetTimestamp();
                        Raylib.EndDrawing();
                        drawTicks += t1 - t0;
                        presentTicks += Stopwatch.GetTimestamp() - t1;
                        lastShown = now;
                        focusedWhenShown = focused;
                        drawn++;
                        if (pendingTap != null)
                        {
                            // How long a scripted tap takes to show: from the tap to the frame drawn after it.
                            _log.Log($"Отклик на tap {pendingTap}: {Ms(Stopwatch.GetTimestamp() - tapAt):0.0} мс до нарисованного кадра");
                            pendingTap = null;
                        }
                    }
                    else
                    {
                        // Nothing changed: the window keeps showing the last frame, only input is read.
                        Raylib.PollInputEvents();
                        drawTicks += Stopwatch.GetTimestamp() - t0;
                    }
                });
                frame++;
                if (!_options.Uncapped)
                {
                    double rest = now + FrameTime - Raylib.GetTime();
                    if (rest > 0) Raylib.WaitTime(rest);
                }
                if (frame == 1)
                {
                    StartupTimes.Mark("первый кадр");
                    _log.Log(StartupTimes.Report());
                }
                if (lastFrame || _platform.Shell.QuitRequested) break;
            }
        }
        finally
        {
            if (frame > 0 && renderer != null)
                _log.Log($"Кадров: {frame}, нарисовано {drawn}; в среднем на кадр рисование " +
                         $"{Ms(drawTicks / frame):0.00} мс, показ {Ms(presentTicks / frame):0.00} мс; " +
                         $"выделено {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} МиБ, сборок {GC.CollectionCount(0)}; " +
                         $"целиком {renderer.WholeFrames}, частью {renderer.PartFrames} " +
                         $"(в среднем {renderer.AveragePartShare * 100:0} % окна)");
            _pointer.Cancel();
            _game?.OnApplicationQuit();
            _platform.Store.Flush();
            if (shotTarget is { } rt) Raylib.UnloadRenderTexture(rt);
            _audio.Dispose();
            textures.Dispose();
            renderer?.Dispose();
            fonts?.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public static int NoWindow(ILog log)
    {
        Console.Error.WriteLine("zorniks: cannot open a window (is there a display?)");
        log.Log("Окно не открылось: нет дисплея");
        return Program.ExitNoWindow;
    }

    /// <summary>Sprites of the images on screen now, to decode ahead.</summary>
    private static IEnumerable<string> SpritesShown(Scene scene)
    {
        foreach (var o in scene.ActiveObjects())
            if (o.Get<Zorniks.Platform.Image>() is { Enabled: true, Sprite: { } sprite }) yield return sprite;
    }

    /// <summary>Whether there is a display to open a window on (raylib crashes instead of failing without one).</summary>
    public static bool HasDisplay()
        => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private bool OpenWindow()
    {
        if (!HasDisplay()) return false;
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
        }
        // The loop paces itself (frames at rest are not drawn, so raylib can't).
        Raylib.SetTargetFPS(0);
        return true;
    }

    private static Letterbox CurrentView() => Desktop.Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private void ReadKeyboard()
    {
        var input = _platform.Input;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.BackPressed = true;
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            input.BackspacePressed = true;
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            input.EnterPressed = true;
        // The digit row by the keys' places, which any layout leaves where they are (the battle's keys).
        for (int d = 0; d <= 9; d++)
            if (Raylib.IsKeyPressed(KeyboardKey.Zero + d)) input.DigitKeys.Add(d);
        foreach (var (key, nav) in NavKeys)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) input.Nav.Add(nav);
        Span<char> buf = stackalloc char[2];
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (!Rune.IsValid(cp)) continue;
            int n = new Rune(cp).EncodeToUtf16(buf);
            for (int i = 0; i < n; i++) input.Typed.Add(buf[i]);
        }
    }

    /// <summary>The keys that move through a list, and what each stands for.</summary>
    private static readonly (KeyboardKey Key, NavKey Nav)[] NavKeys =
    [
        (KeyboardKey.Left, NavKey.Left), (KeyboardKey.Right, NavKey.Right), (KeyboardKey.Up, NavKey.Up),
        (KeyboardKey.Down, NavKey.Down), (KeyboardKey.PageUp, NavKey.PageUp), (KeyboardKey.PageDown, NavKey.PageDown),
        (KeyboardKey.Home, NavKey.Home), (KeyboardKey.End, NavKey.End),
    ];

    private void ReadMouse(Letterbox view)
    {
        var scene = _platform.Scene;
        var p = view.ToCanvas(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            if (view.InsideCanvas(Raylib.GetMousePosition())) _pointer.Down(scene, p);
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _pointer.Move(scene, p);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _pointer.Up(scene, p);
        _pointer.Wheel(scene, p, Raylib.GetMouseWheelMove());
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
        foreach (var path in _shots)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (dir != null) Directory.CreateDirectory(dir);
                if (!Raylib.ExportImage(image, path)) _log.Log("Снимок не записан: " + path);
                else _log.Log("Снимок экрана: " + path);
            }
            catch (IOException e) { _log.Log("Снимок не записан: " + path + ": " + e.Message); }
        }
        Raylib.UnloadImage(image);
        _shots.Clear();
    }
}
