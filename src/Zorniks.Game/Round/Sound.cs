using Zorniks.Game.Content;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The effects by index: what each is played for, and its sound resource.</summary>
    private static readonly string[] SoundNames =
    {
        "key", "back", "right", "wrong", "hint level", "hint letter", "square", "new level", "server", "refused", "coins",
    };

    private static SoundList[] SoundEffects() => SoundNames
        .Select((name, i) => new SoundList { SoundName = name, SoundFile = $"Sounds/sfx_{i:00}" }).ToArray();

    /// <summary>Plays sound effect <paramref name="n"/> at pitch <paramref name="spith"/> on the one effects source.</summary>
    public void PlaySnd(int n, float spith)
    {
        if (n < 0 || n >= MySound.Length) { Log("Нет звука " + n); return; }
        audio_src.Clip = MySound[n].SoundFile;
        audio_src.Pitch = spith;
        audio_src.Play();
    }

    /// <summary>Plays the named sound "Sounds/" + name; the pitch stays as the last effect set it.</summary>
    public void PlaySnd2(string filmus)
    {
        audio_src.Clip = "Sounds/" + filmus;
        audio_src.Play();
    }
}
