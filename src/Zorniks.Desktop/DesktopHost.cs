using System.Numerics;
using System.Text;
using Raylib_cs;
using Zorniks.Game;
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

    private readonly Options _options;
    private readonly GamePlatform _platform;
    private readonly GameManager? _game;
    private readonly FolderResources _resources;
    private readonly RaylibAudio _audio;
    private readonly ILog _log;
    private readonly ScriptRunner? _script;
    private readonly FontSet.Pending _fonts;
    private readonly Pointer _pointer = new();
    private readonly List<string> _shots = new();

    public DesktopHost(Options options, GamePlatform platform, GameManager? game, FolderResources resources,
        RaylibAudio audio, ILog log, ScriptRunner? script, FontSet.Pending fonts)
    {
        _fonts = fonts;
        _options = options;
        _platform = platform;
        _game = game;
        _resources = resources;
        _audio = audio;
        _log = log;
        _script = script;
    }

    /// <summary>Runs until the window closes, the game quits, the frame count or the script ends; returns the exit code.</summary>
    public int Run()
    {
        OpenWindow();
        StartupTimes.Mark("окно");
        _audio.Open();
        StartupTimes.Mark("звук");
        var fonts = _fonts.Finish(_log);
        StartupTimes.Mark("шрифты");
        var textures = new TextureCache(_resources, _log);
        var renderer = new Renderer(fonts, textures);
        if (!renderer.Ready) _log.Log("Шейдер фигур не собрался");
        RenderTexture2D? shotTarget = null;
        int exitCode = 0;
        try
        {
            _platform.Scene.Start();
            StartupTimes.Mark("старт сцены");
            bool paused = false, hadFocus = false;
            double last = Raylib.GetTime();
            int frame = 0;
            while (true)
            {
                if (Raylib.WindowShouldClose()) break;
                double now = Raylib.GetTime();
                float dt = frame == 0 ? 1f / 60 : (float)Math.Clamp(now - last, 0, 0.1);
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

                var view = CurrentView();
                ReadKeyboard();
                ReadMouse(view);
                string? shot;
                try { shot = _script?.Step(); }
                catch (ScriptException e)
                {
                    Console.Error.WriteLine(e.Message);
                    _log.Log(e.Message);
                    exitCode = 3;
                    break;
                }
                if (shot != null) _shots.Add(shot);

                bool lastFrame = _options.Frames > 0
                    ? frame + 1 >= _options.Frames
                    : _script is { Finished: true };
                if (lastFrame && _options.Screenshot != null) _shots.Add(_options.Screenshot);

                _platform.Frame(dt, () =>
                {
                    if (_shots.Count > 0)
                    {
                        shotTarget ??= Raylib.LoadRenderTexture((int)Scene.CanvasWidth, (int)Scene.CanvasHeight);
                        SaveCanvas(renderer, shotTarget.Value);
                    }
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Letterbox);
                    renderer.Draw(_platform.Scene, view);
                    Raylib.EndDrawing();
                });
                frame++;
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
            _pointer.Cancel();
            _game?.OnApplicationQuit();
            _platform.Store.Flush();
            if (shotTarget is { } rt) Raylib.UnloadRenderTexture(rt);
            _audio.Dispose();
            textures.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(_options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (!_options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow((int)Scene.CanvasWidth, (int)Scene.CanvasHeight, Title);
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
            Raylib.SetWindowSize((int)(Scene.CanvasWidth * k), (int)(Scene.CanvasHeight * k));
            Raylib.SetWindowPosition((mw - (int)(Scene.CanvasWidth * k)) / 2, Math.Max(0, (mh - (int)(Scene.CanvasHeight * k)) / 2));
        }
        Raylib.SetTargetFPS(_options.Uncapped ? 0 : 60);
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
        Span<char> buf = stackalloc char[2];
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (!Rune.IsValid(cp)) continue;
            int n = new Rune(cp).EncodeToUtf16(buf);
            for (int i = 0; i < n; i++) input.Typed.Add(buf[i]);
        }
    }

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
    private unsafe void SaveCanvas(Renderer renderer, RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Letterbox);
        renderer.Draw(_platform.Scene, Desktop.Letterbox.Identity);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        // Render targets are stored bottom row first.
        Raylib.ImageFlipVertical(ref image);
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
