using Zorniks.Platform.Headless;
namespace Zorniks.Platform.Services;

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

    /// <summary>The largest text resource read: a catalogue of thousands of levels is a few megabytes.</summary>
    public const long MaxTextBytes = 16 * BoundedFile.Megabyte;

    public string? LoadText(string name)
    {
        var p = Path.Combine(Root, name);
        if (!File.Exists(p)) return null;
        try { return BoundedFile.ReadText(p, MaxTextBytes); }
        catch (FileNotFoundException) { return null; }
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

    private string[]? _spritesListed;

    /// <summary>
    /// Hands over a listing of the picture folder just made (full paths), for the next one who
    /// needs it: the start looks at every picture and then finds each level's among them, and a
    /// pack of thousands of pictures is listed once instead of twice.
    /// </summary>
    public void KeepSpriteListing(string[] files) => _spritesListed = files;

    /// <summary>The listing kept by <see cref="KeepSpriteListing"/>, once; null when none was kept.</summary>
    public string[]? TakeSpriteListing() => Interlocked.Exchange(ref _spritesListed, null);

    public bool HasSprite(string name) => SpritePath(name) != null;
    public bool HasSound(string name) => SoundPath(name) != null;
    public string Describe(string name) => Path.Combine(Root, name);
}
