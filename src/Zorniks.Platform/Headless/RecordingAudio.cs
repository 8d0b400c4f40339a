using Zorniks.Platform.Services;
namespace Zorniks.Platform.Headless;

/// <summary>A device that only remembers what it was asked to play.</summary>
public sealed class RecordingAudio : IAudioDevice
{
    public List<(string Clip, float Pitch, float Volume)> Played { get; } = new();
    public bool Available => true;
    public void Play(string clip, float pitch, float volume) => Played.Add((clip, pitch, volume));
    public void Stop() { }
}
