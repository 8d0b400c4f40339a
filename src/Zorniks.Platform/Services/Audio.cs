namespace Zorniks.Platform.Services;

/// <summary>The sound device: plays one clip at a time.</summary>
public interface IAudioDevice
{
    bool Available { get; }
    void Play(string clip, float pitch, float volume);
    void Stop();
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
