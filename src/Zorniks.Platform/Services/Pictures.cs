using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Zorniks.Platform.Services;

/// <summary>
/// Pictures that arrive while the game runs (downloaded), kept in memory under sprite names of
/// their own, which images show like any other sprite and the host draws like one.
/// </summary>
public sealed class PictureBank
{
    public const string Prefix = "Downloaded/";
    /// <summary>The largest side a downloaded picture may have.</summary>
    public const int MaxSide = 4096;

    private readonly ConcurrentDictionary<string, byte[]> _pictures = new(StringComparer.Ordinal);
    private int _version;

    /// <summary>Keeps the picture and returns the sprite name that shows it (a new one each time, so nothing stale is drawn).</summary>
    public string Put(string name, byte[] bytes)
    {
        var sprite = Prefix + name + "#" + Interlocked.Increment(ref _version);
        _pictures[sprite] = bytes;
        return sprite;
    }

    public bool TryGet(string sprite, out byte[] bytes) => _pictures.TryGetValue(sprite, out bytes!);

    public static bool IsDownloaded(string sprite) => sprite.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>
    /// Whether the bytes are a picture the host can show: a PNG of sensible size (its header
    /// says, before anything is decoded) or a JPEG.
    /// </summary>
    public static bool LooksLikePicture(ReadOnlySpan<byte> b)
    {
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length >= 24 && b[..8].SequenceEqual(png) && b.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            uint w = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(16, 4)), h = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(20, 4));
            return w is > 0 and <= MaxSide && h is > 0 and <= MaxSide;
        }
        return b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
    }
}
