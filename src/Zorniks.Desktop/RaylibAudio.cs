using Raylib_cs;
using Zorniks.Platform;

namespace Zorniks.Desktop;

/// <summary>
/// Sound effects on raylib's audio device: one clip at a time, each loaded once by name. With
/// no device the game runs silent, and the log says so once.
/// </summary>
public sealed class RaylibAudio(FolderResources resources, ILog log) : IAudioDevice, IDisposable
{
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private Sound? _playing;
    private bool _opened;

    public bool Available { get; private set; }

    /// <summary>Opens the device; needs the window's process to be set up (call after the window opens).</summary>
    public void Open()
    {
        if (_opened) return;
        _opened = true;
        Raylib.InitAudioDevice();
        Available = Raylib.IsAudioDeviceReady();
        if (!Available) log.Log("Звукового устройства нет, игра идёт без звука");
    }

    public void Play(string clip, float pitch, float volume)
    {
        if (!Available) return;
        var s = Get(clip);
        if (s is not { } sound) return;
        Stop();
        Raylib.SetSoundPitch(sound, pitch <= 0 ? 1 : pitch);
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(sound);
        _playing = sound;
    }

    public void Stop()
    {
        if (_playing is { } p && Available) Raylib.StopSound(p);
        _playing = null;
    }

    private Sound? Get(string clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var path = resources.SoundPath(clip);
        Sound? loaded = null;
        if (path == null) log.Log("Нет звука " + clip);
        else
        {
            var snd = Raylib.LoadSound(path);
            if (Raylib.IsSoundValid(snd)) loaded = snd;
            else log.Log("Звук не читается: " + path);
        }
        _sounds[clip] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        if (!_opened) return;
        foreach (var s in _sounds.Values) if (s is { } snd) Raylib.UnloadSound(snd);
        _sounds.Clear();
        if (Available) Raylib.CloseAudioDevice();
        Available = false;
    }
}
