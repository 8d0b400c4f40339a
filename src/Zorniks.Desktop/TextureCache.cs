using Raylib_cs;
using Zorniks.Platform;
using RlImage = Raylib_cs.Image;

namespace Zorniks.Desktop;

/// <summary>
/// Pictures by resource name, loaded the first time they are drawn and kept: mipmapped and
/// filtered so that a picture drawn smaller than its file stays smooth. Pictures about to be
/// needed can be decoded ahead on worker threads (<see cref="Prefetch"/>); only the upload to
/// the GPU waits for the main thread.
///
/// Small copies of pictures (<see cref="GetSmall"/>) serve the many small pictures of a list: each
/// is made once per picture and size, on a worker thread, and kept for the run; a picture whose
/// copy is not ready yet is simply not drawn until <see cref="UploadReady"/> brings it in.
/// </summary>
public sealed class TextureCache(FolderResources resources, ILog log, PictureBank? downloaded = null) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<RlImage?>> _decoding = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Name, int Size), Texture2D?> _small = new();
    private readonly Dictionary<(string Name, int Size), Task<RlImage?>> _shrinking = new();
    private readonly List<(string Name, int Size)> _ready = new();

    /// <summary>Small copies are made in steps of this many pixels, so nearby sizes share one.</summary>
    public const int SmallStep = 8;
    /// <summary>Pictures drawn larger than this use the whole picture.</summary>
    public const int SmallMax = 256;

    public int Count => _textures.Count;
    /// <summary>Small copies made so far, and those still being made.</summary>
    public int SmallCount => _small.Count;
    public int SmallPending => _shrinking.Count;

    /// <summary>The size of the small copy for a picture drawn <paramref name="pixels"/> wide; 0 when it should be drawn whole.</summary>
    public static int SmallSize(float pixels)
    {
        if (!(pixels > 0) || pixels > SmallMax) return 0;
        return Math.Max(SmallStep, (int)MathF.Ceiling(pixels / SmallStep) * SmallStep);
    }

    /// <summary>
    /// A copy of the sprite no larger than <paramref name="size"/> pixels either way, or null
    /// while it is being made (or when the sprite has no readable file). The first request starts it.
    /// </summary>
    public Texture2D? GetSmall(string name, int size)
    {
        var key = (name, size);
        if (_small.TryGetValue(key, out var t)) return t;
        if (_shrinking.ContainsKey(key)) return null;
        var path = resources.SpritePath(name);
        if (path == null)
        {
            log.Log("Нет картинки " + name);
            _small[key] = null;
            return null;
        }
        var done = new TaskCompletionSource<RlImage?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _shrinking[key] = done.Task;
        StartShrinkers();
        _toShrink.Add((path, size, done));
        return null;
    }

    // Small copies are made by a couple of threads of their own rather than the pool's many:
    // each thread that decodes keeps memory of its own, and a long list would wake every one.
    private const int Shrinkers = 2;
    private readonly System.Collections.Concurrent.BlockingCollection<(string Path, int Size, TaskCompletionSource<RlImage?> Done)> _toShrink = new();
    private readonly List<Thread> _shrinkers = new();

    private void StartShrinkers()
    {
        if (_shrinkers.Count > 0) return;
        for (int i = 0; i < Shrinkers; i++)
        {
            var t = new Thread(() =>
            {
                foreach (var (path, size, done) in _toShrink.GetConsumingEnumerable())
                {
                    try { done.SetResult(Shrink(path, size)); }
                    catch (Exception e) { done.SetException(e); }
                }
            })
            { IsBackground = true, Name = "small pictures " + i };
            t.Start();
            _shrinkers.Add(t);
        }
    }

    /// <summary>
    /// Brings the small copies finished since the last call onto the GPU (main thread); true when
    /// there was any, so the frame shows them.
    /// </summary>
    public bool UploadReady()
    {
        if (_shrinking.Count == 0) return false;
        _ready.Clear();
        foreach (var (key, task) in _shrinking) if (task.IsCompleted) _ready.Add(key);
        foreach (var key in _ready)
        {
            _shrinking.Remove(key, out var task);
            var image = task!.GetAwaiter().GetResult();
            _small[key] = image is { } img ? Upload(img, key.Name, TextureFilter.Bilinear) : null;
        }
        return _ready.Count > 0;
    }

    /// <summary>Reads the file and scales it down to fit <paramref name="size"/> pixels, keeping its proportions.</summary>
    private static RlImage? Shrink(string path, int size)
    {
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) return null;
        float k = MathF.Min(1f, MathF.Min((float)size / image.Width, (float)size / image.Height));
        int w = Math.Max(1, (int)MathF.Round(image.Width * k)), h = Math.Max(1, (int)MathF.Round(image.Height * k));
        if (w != image.Width || h != image.Height) Raylib.ImageResize(ref image, w, h);
        return image;
    }

    /// <summary>The image on the GPU (it is freed here); null, logged, when the upload fails.</summary>
    private Texture2D? Upload(RlImage img, string name, TextureFilter filter)
    {
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (!Raylib.IsTextureValid(tex))
        {
            log.Log("Картинка не загружается: " + name);
            return null;
        }
        Raylib.SetTextureFilter(tex, filter);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Starts decoding these sprites on worker threads. Call from one thread at a time, and not
    /// while <see cref="Get"/> runs on another.
    /// </summary>
    public void Prefetch(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (_textures.ContainsKey(name) || _decoding.ContainsKey(name)) continue;
            var path = resources.SpritePath(name);
            if (path == null) continue;
            _decoding[name] = Task.Run(() => Decode(path));
        }
    }

    /// <summary>The texture of a sprite such as "Sprites/cook", or null when it has no file (logged once).</summary>
    public Texture2D? Get(string name)
    {
        if (_textures.TryGetValue(name, out var t)) return t;
        t = Load(name);
        _textures[name] = t;
        return t;
    }

    private Texture2D? Load(string name)
    {
        if (PictureBank.IsDownloaded(name)) return LoadDownloaded(name);
        RlImage? image;
        string? path = resources.SpritePath(name);
        if (_decoding.Remove(name, out var task)) image = task.GetAwaiter().GetResult();
        else if (path == null)
        {
            log.Log("Нет картинки " + name);
            return null;
        }
        else image = Decode(path);
        if (image is not { } img)
        {
            log.Log("Картинка не читается: " + path);
            return null;
        }
        return Upload(img, path ?? name, TextureFilter.Trilinear);
    }

    /// <summary>A picture that came over the network, decoded from memory; one that does not decode shows nothing.</summary>
    private unsafe Texture2D? LoadDownloaded(string name)
    {
        if (downloaded == null || !downloaded.TryGet(name, out var bytes)) return null;
        bool png = bytes.Length > 0 && bytes[0] == 0x89;
        sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        if (!png) { ext[1] = (sbyte)'j'; ext[2] = (sbyte)'p'; ext[3] = (sbyte)'g'; }
        RlImage image;
        fixed (byte* data = bytes) image = Raylib.LoadImageFromMemory(ext, data, bytes.Length);
        if (!Raylib.IsImageValid(image))
        {
            log.Log("Картинка не читается: " + name);
            return null;
        }
        Raylib.ImageMipmaps(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(tex)) return null;
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Reads the file and makes its mipmaps (on the CPU: a software GL driver is far slower at it).</summary>
    private static RlImage? Decode(string path)
    {
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) return null;
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        foreach (var task in _decoding.Values)
            if (task.GetAwaiter().GetResult() is { } img) Raylib.UnloadImage(img);
        _decoding.Clear();
        foreach (var t in _small.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _small.Clear();
        // What is still waiting is not needed any more; what is being made is waited for.
        while (_toShrink.TryTake(out var waiting)) waiting.Done.SetResult(null);
        _toShrink.CompleteAdding();
        foreach (var t in _shrinkers) t.Join();
        foreach (var task in _shrinking.Values)
            if (task.GetAwaiter().GetResult() is { } img) Raylib.UnloadImage(img);
        _shrinking.Clear();
    }
}
