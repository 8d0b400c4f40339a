using Raylib_cs;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Audio;

/// <summary>
/// Sound effects on raylib's audio device: one clip at a time, each loaded once by name. With
/// no device the game runs silent, and the log says so once.
///
/// The device opens on the main thread once the first frame is on screen (raylib is called from
/// the main thread only, and the first frame need not wait for it); a sound asked for before it
/// is ready (the daily bonus at start-up) is kept and played once it is.
/// </summary>
public sealed class RaylibAudio(FolderResources resources, ILog log) : IAudioDevice, IDisposable
{
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private bool _opened, _ready;
    private (string Clip, float Pitch, float Volume)? _pending;
    private Sound? _playing;

    /// <summary>True until the device turns out to be missing.</summary>
    public bool Available { get; private set; } = true;

    /// <summary>Opens the device (main thread) and plays what was asked for meanwhile.</summary>
    public void Open()
    {
        if (_ready) return;
        Raylib.InitAudioDevice();
        _opened = _ready = true;
        Available = Raylib.IsAudioDeviceReady();
        if (!Available) log.Log("Звукового устройства нет, игра идёт без звука");
        if (_pending is { } p) Play(p.Clip, p.Pitch, p.Volume);
        _pending = null;
    }

    public void Play(string clip, float pitch, float volume)
    {
        if (!_ready) { _pending = (clip, pitch, volume); return; }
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
        if (!_ready) { _pending = null; return; }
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
            var snd = MediaFiles.LoadSound(path);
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
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _opened = false;
    }
}
