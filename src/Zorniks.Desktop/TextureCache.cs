using Raylib_cs;
using Zorniks.Platform;
using RlImage = Raylib_cs.Image;

namespace Zorniks.Desktop;

/// <summary>
/// Pictures by resource name, loaded the first time they are drawn and kept: mipmapped and
/// filtered so that a picture drawn smaller than its file stays smooth. Pictures about to be
/// needed can be decoded ahead on worker threads (<see cref="Prefetch"/>); only the upload to
/// the GPU waits for the main thread.
/// </summary>
public sealed class TextureCache(FolderResources resources, ILog log, PictureBank? downloaded = null) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<RlImage?>> _decoding = new(StringComparer.Ordinal);

    public int Count => _textures.Count;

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
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (!Raylib.IsTextureValid(tex))
        {
            log.Log("Картинка не загружается: " + path);
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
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
    }
}
