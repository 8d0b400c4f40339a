namespace Zorniks.Platform;

/// <summary>The diagnostic log: plain lines.</summary>
public interface ILog
{
    void Log(string line);
}

/// <summary>A log that keeps its lines, for tests.</summary>
public sealed class MemoryLog : ILog
{
    public List<string> Lines { get; } = new();
    public void Log(string line) => Lines.Add(line);
    public bool Has(string prefix) => Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>Writes every line to a file and, when verbose, to the terminal.</summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly bool _verbose;
    private readonly object _lock = new();

    public FileLog(string? path, bool verbose)
    {
        _verbose = verbose;
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (IOException e) { Console.Error.WriteLine($"log file {path}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine($"log file {path}: {e.Message}"); }
    }

    /// <summary>Safe from any thread: the desktop host reads the store on a worker while it starts.</summary>
    public void Log(string line)
    {
        lock (_lock)
        {
            _writer?.WriteLine(line);
            if (_verbose) Console.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_lock) _writer?.Dispose();
    }
}

/// <summary>The wall clock and calendar (local time).</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

public sealed class FixedClock(DateTime now) : IClock
{
    public DateTime Now { get; set; } = now;
}

/// <summary>Pseudo-random numbers: the shared generator, and new clock-seeded ones.</summary>
public interface IRandom
{
    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="maxExclusive"/> − 1.</summary>
    int Range(int min, int maxExclusive);
}

public sealed class SystemRandom : IRandom
{
    private readonly Random _r;
    public SystemRandom() { _r = new Random(); }
    public SystemRandom(int seed) { _r = new Random(seed); }
    public int Range(int min, int maxExclusive) => _r.Next(min, maxExclusive);
}

public interface IRandomSource
{
    /// <summary>The one generator shared by the whole game.</summary>
    IRandom Shared { get; }
    /// <summary>A new generator seeded from the clock.</summary>
    IRandom NewClockSeeded();
}

public sealed class RandomSource : IRandomSource
{
    private readonly Func<IRandom> _factory;
    public RandomSource() : this(new SystemRandom(), () => new SystemRandom(Environment.TickCount)) { }
    /// <summary>Deterministic generators for tests: the shared one and each new one from seeds.</summary>
    public RandomSource(int seed)
    {
        Shared = new SystemRandom(seed);
        int next = seed;
        _factory = () => new SystemRandom(++next);
    }
    public RandomSource(IRandom shared, Func<IRandom> factory) { Shared = shared; _factory = factory; }
    public IRandom Shared { get; }
    public IRandom NewClockSeeded() => _factory();
}

/// <summary>Random identifiers.</summary>
public interface IGuidSource
{
    /// <summary>A version-4 GUID in its 36-character lower-case form.</summary>
    string NewGuid();
}

public sealed class GuidSource : IGuidSource
{
    public string NewGuid() => Guid.NewGuid().ToString("D");
}

/// <summary>Text resources by name from the content folder.</summary>
public interface IResources
{
    /// <summary>The text resource (e.g. "mult.json"), or null when there is none.</summary>
    string? LoadText(string name);
    /// <summary>Whether a picture resource such as "Sprites/cook" exists.</summary>
    bool HasSprite(string name);
    /// <summary>Whether a sound resource such as "Sounds/aplodis" exists.</summary>
    bool HasSound(string name);
    /// <summary>Where the content lives, for messages.</summary>
    string Describe(string name);
}

/// <summary>Content on disk: texts at the top, pictures as PNG, sounds as WAV or OGG.</summary>
public sealed class FolderResources(string root) : IResources
{
    public string Root { get; } = Path.GetFullPath(root);

    public string? LoadText(string name)
    {
        var p = Path.Combine(Root, name);
        return File.Exists(p) ? File.ReadAllText(p) : null;
    }

    public string? SpritePath(string name)
    {
        foreach (var ext in new[] { ".png", ".jpg" })
        {
            var p = Path.Combine(Root, name + ext);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public string? SoundPath(string name)
    {
        foreach (var ext in new[] { ".wav", ".ogg", ".mp3" })
        {
            var p = Path.Combine(Root, name + ext);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public bool HasSprite(string name) => SpritePath(name) != null;
    public bool HasSound(string name) => SoundPath(name) != null;
    public string Describe(string name) => Path.Combine(Root, name);
}

/// <summary>The sound device: plays one clip at a time.</summary>
public interface IAudioDevice
{
    bool Available { get; }
    void Play(string clip, float pitch, float volume);
    void Stop();
}

/// <summary>A device that only remembers what it was asked to play.</summary>
public sealed class RecordingAudio : IAudioDevice
{
    public List<(string Clip, float Pitch, float Volume)> Played { get; } = new();
    public bool Available => true;
    public void Play(string clip, float pitch, float volume) => Played.Add((clip, pitch, volume));
    public void Stop() { }
}

/// <summary>One effects source: a clip, a pitch and a volume; a new play replaces the old one.</summary>
public sealed class AudioSource(IAudioDevice device)
{
    public string? Clip { get; set; }
    public float Pitch { get; set; } = 1f;
    public float Volume { get; set; } = 1f;

    public void Play()
    {
        if (Clip == null) return;
        device.Stop();
        device.Play(Clip, Pitch, Volume);
    }
}

/// <summary>Leaving the application and opening addresses outside it.</summary>
public interface IAppShell
{
    void Quit();
    bool QuitRequested { get; }
    /// <summary>Opens a web or mail address in the user's program for it.</summary>
    void OpenUrl(string url);
}

public sealed class RecordingShell : IAppShell
{
    public bool QuitRequested { get; private set; }
    public List<string> Opened { get; } = new();
    public void Quit() => QuitRequested = true;
    public void OpenUrl(string url) => Opened.Add(url);
}

/// <summary>What the player did this frame besides taps: the back key and typed keys.</summary>
public sealed class InputState
{
    public bool BackPressed { get; set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public List<char> Typed { get; } = new();
    public bool BackspacePressed { get; set; }
    public bool EnterPressed { get; set; }

    public void Clear()
    {
        BackPressed = false; BackspacePressed = false; EnterPressed = false;
        Typed.Clear();
    }
}
