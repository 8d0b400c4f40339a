using Raylib_cs;
using Zorniks.Platform;

namespace Zorniks.Desktop;

/// <summary>
/// Pictures by resource name, loaded the first time they are drawn and kept: mipmapped and
/// filtered so that a picture drawn smaller than its file stays smooth.
/// </summary>
public sealed class TextureCache(FolderResources resources, ILog log) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public int Count => _textures.Count;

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
        var path = resources.SpritePath(name);
        if (path == null)
        {
            log.Log("Нет картинки " + name);
            return null;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            log.Log("Картинка не читается: " + path);
            return null;
        }
        // Mipmaps made on the CPU: the GL driver's own generation is far slower on software renderers.
        Raylib.ImageMipmaps(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(tex))
        {
            log.Log("Картинка не загружается: " + path);
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
