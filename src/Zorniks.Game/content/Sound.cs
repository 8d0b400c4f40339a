namespace Zorniks.Game;

public sealed partial class GameManager
{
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
