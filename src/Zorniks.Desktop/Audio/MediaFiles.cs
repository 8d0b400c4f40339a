using Raylib_cs;
using Zorniks.Desktop.Images;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Audio;

/// <summary>
/// Sounds from files, read through <see cref="BoundedFile"/> and decoded from memory (pictures
/// go the same way through <see cref="PictureDecoder"/>): the decoders never open a file
/// themselves, so a pipe or a device among them cannot hold up a frame, and no file larger than a
/// picture or sound can be is read.
/// </summary>
public static unsafe class MediaFiles
{
    /// <summary>The largest picture or sound file read.</summary>
    public const long MaxBytes = Zorniks.Game.Content.MediaCheck.MaxFileBytes;

    /// <summary>The file's bytes, or null (with the reason in <paramref name="why"/>) when it cannot or may not be read.</summary>
    public static byte[]? Bytes(string path, out string? why)
    {
        why = null;
        try { return BoundedFile.Read(path, MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>The sound in the file; not valid (see IsSoundValid) when it cannot be read or decoded.</summary>
    public static Sound LoadSound(string path)
    {
        if (Bytes(path, out _) is not { Length: > 0 } bytes) return default;
        var ext = Ascii(Path.GetExtension(path));
        Wave wave;
        fixed (sbyte* e = ext)
        fixed (byte* data = bytes)
            wave = Raylib.LoadWaveFromMemory(e, data, bytes.Length);
        if (!Raylib.IsWaveValid(wave)) return default;
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    private static sbyte[] Ascii(string s)
    {
        var a = new sbyte[s.Length + 1];
        for (int i = 0; i < s.Length; i++) a[i] = (sbyte)(s[i] < 128 ? char.ToLowerInvariant(s[i]) : '?');
        return a;
    }
}
