using System.Collections.Concurrent;
using Raylib_cs;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Desktop.Images;

/// <summary>
/// Pictures by resource name, made at the size they are drawn at on the window rather than kept
/// whole: a picture is decoded, scaled and given its mipmaps on a worker thread, and uploaded once
/// (its pixels on the CPU freed at once); drawn near its own size, it samples its full-size level
/// only. A picture asked for
/// larger than it was made (the window grew) is made again at the new size while the old one goes
/// on showing; one made for a window far larger than the present one is made again smaller.
///
/// Two kinds, each within a budget of memory that drops the least recently drawn first: pictures
/// (<see cref="Get"/>: the level's, the start screen's, the enlarged view's, icons) and the small
/// copies of the many small pictures of a list (<see cref="GetSmall"/>: made in steps of
/// <see cref="SmallStep"/> pixels, not drawn until ready). Pictures about to be needed are made
/// ahead (<see cref="Prefetch"/>), so the frame that first shows one only has to draw it. What is
/// made of a file, pictures and small copies alike, is kept between runs where a folder is given
/// for it (<see cref="SmallCopies"/>): a returning player's first screen is read, not decoded.
/// </summary>
/// <summary>
/// A texture as the renderer's quads name it: its GL number and a generation of the game's own.
/// GL gives a freed texture's number to the next texture made, so the number alone would let a
/// picture let go and one made after it look like the same texture; a generation is given once
/// (<see cref="Next"/>), so a quad of a picture let go never compares equal to one of the next.
/// </summary>
public readonly record struct TextureHandle(uint Id, uint Generation)
{
    private static uint _last;

    /// <summary>A handle for a texture just made (main thread only).</summary>
    public static TextureHandle Next(uint id) => new(id, ++_last);
}

/// <summary>A picture ready to draw: the handle its quads take and its size in pixels.</summary>
public readonly record struct CachedPicture(TextureHandle Handle, int Width, int Height);

public sealed class TextureCache(FolderResources resources, ILog log, PictureBank? downloaded = null, SmallCopies? kept = null) : IDisposable
{
    /// <summary>Small copies are made in steps of this many pixels, so nearby sizes share one.</summary>
    public const int SmallStep = 8;
    /// <summary>Pictures drawn larger than this use <see cref="Get"/>.</summary>
    public const int SmallMax = 256;
    /// <summary>
    /// Pictures are made in steps of this many pixels, at the size they are drawn rounded down:
    /// drawn a little larger than made, never smaller, they are sampled from their largest level
    /// alone, which costs a software renderer about a quarter less than blending two levels (and
    /// looks the same at a few pixels' difference).
    /// </summary>
    public const int PictureStep = 8;
    /// <summary>A picture asked for this much larger than it was made is made again.</summary>
    public const float GrowBy = 1.15f;
    /// <summary>
    /// How every texture of the game is sampled, glyph atlases too, all in one pixel format: a
    /// software GL driver compiles each shader anew for every kind of texture it samples, which a
    /// first launch waits for.
    /// </summary>
    public const TextureFilter Sampling = TextureFilter.Trilinear;
    /// <summary>Memory for pictures, and for small copies, beyond which the least recently drawn go.</summary>
    public const long PictureBudget = 16L << 20, SmallBudget = 24L << 20;

    private sealed class Entry
    {
        public Texture2D? Texture;
        public TextureHandle Handle;
        public int Size;             // the size asked for when it was made (pixels, the longer side)
        public bool Whole;           // made at the file's own size: it cannot grow sharper
        public float Scale;          // the window's scale when it was made
        public long LastUsed;        // frame number
        public Task<Pixels?>? Making;
        public int MakingSize;
        public bool Missing;
        public bool Downloaded;      // came over the network: made off the frame, shown once ready
    }

    private readonly Dictionary<string, Entry> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Name, int Size), Entry> _small = new();
    private readonly List<string> _ready = new();
    private readonly List<(string Name, int Size)> _readySmall = new();
    private long _frame, _pictureBytes, _smallBytes;

    /// <summary>The budgets this cache keeps within (smaller ones let tests see pictures let go and made again).</summary>
    public long PictureLimit { get; init; } = PictureBudget;
    public long SmallLimit { get; init; } = SmallBudget;

    /// <summary>The window's scale of the canvas (the host sets it each frame): pictures made for a far larger one are made again.</summary>
    public float WindowScale { get; set; } = 1;

    /// <summary>Bytes of texture memory held by pictures and by small copies.</summary>
    public long PictureBytes => _pictureBytes;
    public long SmallBytes => _smallBytes;

    /// <summary>How many pictures and small copies were let go over their budgets so far.</summary>
    public int Evicted { get; private set; }

    /// <summary>The size of the small copy for a picture drawn <paramref name="pixels"/> wide; 0 when it should be drawn whole.</summary>
    public static int SmallSize(float pixels)
    {
        if (!(pixels > 0) || pixels > SmallMax) return 0;
        // Rounded down, as pictures are (see PictureStep).
        return Math.Max(SmallStep, (int)MathF.Floor(pixels / SmallStep) * SmallStep);
    }

    /// <summary>The size a picture drawn <paramref name="pixels"/> wide (its longer side) is made at.</summary>
    public static int PictureSize(float pixels)
    {
        if (!(pixels > 0) || !float.IsFinite(pixels)) pixels = PictureStep;
        return Math.Clamp((int)MathF.Floor(pixels / PictureStep) * PictureStep, PictureStep, 8192);
    }

    /// <summary>
    /// A copy of the sprite no larger than <paramref name="size"/> pixels either way, or null
    /// while it is being made (or when the sprite has no readable file). The first request starts it.
    /// </summary>
    public CachedPicture? GetSmall(string name, int size)
    {
        var key = (name, size);
        if (!_small.TryGetValue(key, out var e))
        {
            e = new Entry { Size = size };
            _small[key] = e;
            if (resources.SpritePath(name) is { } path) Start(e, path, size, _smallJobs);
            else
            {
                log.Log("Нет картинки " + name);
                e.Missing = true;
            }
        }
        e.LastUsed = _frame;
        return Ready(e);
    }

    private static CachedPicture? Ready(Entry e) => e.Texture is { } t ? new CachedPicture(e.Handle, t.Width, t.Height) : null;

    /// <summary>
    /// The texture of a sprite such as "Sprites/cook" for drawing it <paramref name="pixels"/>
    /// wide on the window (its longer side), or null when it has no readable file (logged once).
    /// The first request of a picture not made ahead waits for it.
    /// </summary>
    public CachedPicture? Get(string name, float pixels)
    {
        int want = PictureSize(pixels);
        if (PictureBank.IsDownloaded(name)) return GetDownloaded(name, want);
        if (!_pictures.TryGetValue(name, out var e))
        {
            // Not made ahead: this frame makes it.
            e = new Entry { MakingSize = want };
            _pictures[name] = e;
            if (resources.SpritePath(name) is { } path) Finish(e, name, Make(path, want), ref _pictureBytes);
            else
            {
                log.Log("Нет картинки " + name);
                e.Missing = true;
            }
        }
        e.LastUsed = _frame;
        if (e.Missing) return null;
        if (e.Texture == null)
        {
            // Made ahead but not done yet: this frame waits for it.
            var making = e.Making!;
            _making--;
            Finish(e, name, Result(making), ref _pictureBytes);
            return Ready(e);
        }
        if (e.Making == null && (want > e.Size * GrowBy && !e.Whole || want * 2 < e.Size && e.Scale > WindowScale * 1.5f))
            if (resources.SpritePath(name) is { } path) Start(e, path, want, _pictureJobs);
        return Ready(e);
    }

    /// <summary>
    /// Starts making a sprite ahead on a worker thread, for drawing it <paramref name="pixels"/>
    /// wide; <see cref="UploadReady"/> brings it in. Call from one thread at a time, and not while
    /// another thread draws.
    /// </summary>
    public void Prefetch(string name, float pixels)
    {
        if (_pictures.ContainsKey(name)) return;
        var path = resources.SpritePath(name);
        if (path == null) return;
        var e = new Entry { LastUsed = _frame };
        _pictures[name] = e;
        Start(e, path, PictureSize(pixels), _pictureJobs);
    }

    private void Start(Entry e, string path, int size, BlockingCollection<Job> queue, bool downloaded = false)
    {
        var done = new TaskCompletionSource<Pixels?>(TaskCreationOptions.RunContinuationsAsynchronously);
        e.Making = done.Task;
        e.MakingSize = size;
        _making++;
        StartMakers();
        queue.Add(new Job(path, size, downloaded, done));
    }

    private readonly record struct Job(string Path, int Size, bool Downloaded, TaskCompletionSource<Pixels?> Done);

    // Pictures are made by a couple of threads of their own rather than the pool's many: each
    // thread that decodes keeps memory of its own, and a long list would wake every one. The
    // few large pictures go before the many small copies of a list.
    private const int Makers = 2;
    private readonly BlockingCollection<Job> _pictureJobs = new(), _smallJobs = new();
    private readonly List<Thread> _makers = new();
    private int _making;

    private void StartMakers()
    {
        if (_makers.Count > 0) return;
        for (int i = 0; i < Makers; i++)
        {
            var t = new Thread(() =>
            {
                var queues = new[] { _pictureJobs, _smallJobs };
                while (true)
                {
                    Job job;
                    try { BlockingCollection<Job>.TakeFromAny(queues, out job); }
                    catch (ArgumentException) { return; }      // both closed and empty
                    try { job.Done.SetResult(job.Downloaded ? MakeDownloaded(job.Path, job.Size) : Make(job.Path, job.Size)); }
                    catch (Exception ex) { job.Done.SetException(ex); }
                }
            })
            { IsBackground = true, Name = "pictures " + i };
            t.Start();
            _makers.Add(t);
        }
    }

    /// <summary>
    /// The picture scaled down to fit <paramref name="size"/> pixels (keeping its proportions),
    /// with its mipmaps: the copy kept from an earlier run, or made from the file and kept.
    /// </summary>
    private Pixels? Make(string path, int size)
    {
        if (kept?.Read(path, size) is { } copy)
        {
            var pixels = new Pixels(copy.Width, copy.Height, mipmaps: true);
            copy.Rgba.CopyTo(pixels.Level0);
            return pixels.MakeMipmaps();
        }
        if (Scaled(path, size, mipmaps: true) is not { } made) return null;
        kept?.Write(path, size, made.Level0, made.Width, made.Height);
        return made;
    }

    /// <summary>The file scaled down to fit <paramref name="size"/> pixels, in RGBA; null (logged) when it is refused.</summary>
    private Pixels? Scaled(string path, int size, bool mipmaps)
    {
        try { return PictureDecoder.DecodeFile(path, size, mipmaps); }
        catch (Exception e) when (e is PictureRefused or IOException or UnauthorizedAccessException)
        {
            log.Log($"Картинка {path} не читается: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Once a frame (main thread): brings what the workers have finished onto the GPU and lets go
    /// of what is over budget. True when a picture on show changed (a small copy arrived, a
    /// picture was made sharper), so the frame should be drawn.
    /// </summary>
    public bool UploadReady()
    {
        _changed.Clear();
        bool changed = false;
        if (_making > 0) changed = UploadFinished();
        // A picture let go may still be in the drawing kept from the last frame: it is laid out
        // anew, which asks for the picture again.
        if (_pictureBytes > PictureLimit) changed |= Evict(_pictures, PictureLimit, ref _pictureBytes);
        if (_smallBytes > SmallLimit) changed |= Evict(_small, SmallLimit, ref _smallBytes);
        return changed;
    }

    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);

    /// <summary>The pictures whose textures the last <see cref="UploadReady"/> brought in anew or let go.</summary>
    public IReadOnlySet<string> Changed => _changed;

    // The entry each texture on the GPU belongs to, so that drawing kept from the last frame
    // counts as drawing its pictures (a handle of a texture let go finds none).
    private readonly Dictionary<TextureHandle, Entry> _byTexture = new();

    /// <summary>The texture is drawn in this frame without being asked for (its drawing was kept from the last frame).</summary>
    public void Drawn(TextureHandle texture)
    {
        if (_byTexture.TryGetValue(texture, out var e)) e.LastUsed = _frame;
    }

    /// <summary>
    /// Waits until the workers have made every picture asked for so far (<see cref="UploadReady"/>
    /// then brings them all in): a scripted screenshot shows the same picture however busy the
    /// machine was.
    /// </summary>
    public void WaitMaking()
    {
        if (_making == 0) return;
        foreach (var e in _pictures.Values) Wait(e.Making);
        foreach (var e in _small.Values) Wait(e.Making);
        static void Wait(Task<Pixels?>? making)
        {
            // A failed making is told when it is brought in.
            if (making != null) ((IAsyncResult)making).AsyncWaitHandle.WaitOne();
        }
    }

    private bool UploadFinished()
    {
        bool changed = false;
        _ready.Clear();
        foreach (var (name, e) in _pictures) if (e.Making is { IsCompleted: true }) _ready.Add(name);
        foreach (var name in _ready)
        {
            var e = _pictures[name];
            // A picture made ahead is not on show yet; one made again at another size is, and a
            // downloaded one is awaited on screen.
            if (e.Texture != null || e.Downloaded)
            {
                changed = true;
                _changed.Add(name);
            }
            _making--;
            Finish(e, name, Result(e.Making!), ref _pictureBytes);
        }
        _readySmall.Clear();
        foreach (var (key, e) in _small) if (e.Making is { IsCompleted: true }) _readySmall.Add(key);
        foreach (var key in _readySmall)
        {
            _making--;
            Finish(_small[key], key.Name, Result(_small[key].Making!), ref _smallBytes);
            changed = true;
            _changed.Add(key.Name);
        }
        return changed;
    }

    /// <summary>The image a worker made; null, logged, when making it failed.</summary>
    private Pixels? Result(Task<Pixels?> making)
    {
        try { return making.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            log.Log("Картинка не готовится: " + ex.Message);
            return null;
        }
    }

    /// <summary>Puts a finished image on the GPU in place of the entry's texture (the image is freed here).</summary>
    private void Finish(Entry e, string name, Pixels? image, ref long bytes)
    {
        e.Making = null;
        if (image is not { } img)
        {
            if (e.Texture == null)
            {
                log.Log("Картинка не читается: " + name);
                e.Missing = true;
            }
            return;
        }
        bool whole = Math.Max(img.Width, img.Height) < e.MakingSize;
        var tex = img.Upload();
        img.Dispose();
        if (!Raylib.IsTextureValid(tex))
        {
            log.Log("Картинка не загружается: " + name);
            if (e.Texture == null) e.Missing = true;
            return;
        }
        Raylib.SetTextureFilter(tex, Sampling);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Drop(e, ref bytes);
        // Just made for being shown: not the least recently drawn, though whatever shows it has
        // not asked for it since it asked first (its drawing kept from frame to frame without it).
        e.LastUsed = _frame;
        e.Texture = tex;
        e.Handle = TextureHandle.Next(tex.Id);
        _byTexture[e.Handle] = e;
        e.Size = e.MakingSize;
        e.Whole = whole;
        e.Scale = WindowScale;
        bytes += Bytes(tex);
    }

    /// <summary>Four bytes a pixel, and a third more for the mipmaps.</summary>
    private static long Bytes(Texture2D t) => (long)t.Width * t.Height * 4 * 4 / 3;

    private void Drop(Entry e, ref long bytes)
    {
        if (e.Texture is not { } old) return;
        _byTexture.Remove(e.Handle);
        Raylib.UnloadTexture(old);
        bytes -= Bytes(old);
        e.Texture = null;
    }

    /// <summary>
    /// A frame is being drawn (the renderer tells, before it lays the frame out). Pictures are
    /// counted as recently drawn by the frames drawn, not the frames that passed: a screen at
    /// rest draws nothing, and the pictures it shows stay.
    /// </summary>
    public void Drawing() => _frame++;

    /// <summary>
    /// Lets go of the least recently drawn textures until three quarters of the budget are used;
    /// what was drawn in the last two frames drawn stays. A picture let go is made again when asked
    /// for. True when one was let go.
    /// </summary>
    private bool Evict<TKey>(Dictionary<TKey, Entry> entries, long budget, ref long bytes) where TKey : notnull
    {
        static string NameOf(TKey key) => key is ValueTuple<string, int> small ? small.Item1 : key as string ?? "";
        var old = entries.Where(p => p.Value.Texture != null && p.Value.Making == null && p.Value.LastUsed < _frame - 1)
            .OrderBy(p => p.Value.LastUsed).ToList();
        bool dropped = false;
        foreach (var (key, e) in old)
        {
            if (bytes <= budget * 3 / 4) break;
            Drop(e, ref bytes);
            entries.Remove(key);
            _changed.Add(NameOf(key));
            Evicted++;
            dropped = true;
        }
        return dropped;
    }

    /// <summary>
    /// A picture that came over the network (the promotion's): decoded on a worker at the size it
    /// is drawn, never on the frame, so a small file that declares a huge picture costs the frame
    /// nothing (its size is read first and it is refused). Null until it is ready.
    /// </summary>
    private CachedPicture? GetDownloaded(string name, int want)
    {
        if (!_pictures.TryGetValue(name, out var e))
        {
            e = new Entry { Downloaded = true };
            _pictures[name] = e;
            if (downloaded == null || !downloaded.TryGet(name, out _))
            {
                log.Log("Нет картинки " + name);
                e.Missing = true;
            }
            else Start(e, name, want, _pictureJobs, downloaded: true);
        }
        e.LastUsed = _frame;
        if (e.Missing) return null;
        if (e.Texture != null && e.Making == null && want > e.Size * GrowBy && !e.Whole) Start(e, name, want, _pictureJobs, downloaded: true);
        return Ready(e);
    }

    private Pixels? MakeDownloaded(string name, int size)
    {
        if (downloaded == null || !downloaded.TryGet(name, out var bytes)) return null;
        try
        {
            return PictureDecoder.Decode(bytes, size, mipmaps: true);
        }
        catch (PictureRefused e)
        {
            log.Log($"Картинка {name} не читается: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        // What is still waiting is not needed any more; what is being made is waited for.
        foreach (var queue in new[] { _pictureJobs, _smallJobs })
        {
            while (queue.TryTake(out var waiting)) waiting.Done.SetResult(null);
            queue.CompleteAdding();
        }
        foreach (var t in _makers) t.Join();
        foreach (var e in _pictures.Values.Concat(_small.Values))
        {
            if (e.Texture is { } tex) Raylib.UnloadTexture(tex);
            if (e.Making is { IsCompletedSuccessfully: true, Result: { } made }) made.Dispose();
        }
        _pictures.Clear();
        _small.Clear();
        _pictureBytes = _smallBytes = 0;
    }
}
