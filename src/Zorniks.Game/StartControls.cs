using System.Globalization;
using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// The start screen's picture carousel: levels 1 to N − 1, then 2 to N − 1 over and over.
    /// With fewer than three levels it stays on the last one instead of running past the end.
    /// </summary>
    public void Right_Game()
    {
        int n = questions.Length;
        q_id = CarouselNext(q_id, n);
        if (n > 0) Logo_Image.Require<Image>().Sprite = "Sprites/" + questions[q_id].ImageFile;
        PlaySnd(7, 1);
    }

    /// <summary>The level the carousel turns to from level <paramref name="q"/> of <paramref name="n"/>.</summary>
    private static int CarouselNext(int q, int n)
    {
        if (q > n - 2) q = 1;
        q += 1;
        if (q > n - 1) q = Math.Max(0, n - 1);
        return q;
    }

    /// <summary>The start screen's animation toggle: forwards with a click, or backwards.</summary>
    public void StartSpeed()
    {
        Log(StartMult.Speed.ToString(CultureInfo.InvariantCulture));
        if (StartMult.Speed != 1)
        {
            StartMult.PlayState(AnimStates.Miki);
            PlaySnd(0, 1);
        }
        else
        {
            StartMult.PlayState(AnimStates.Miki, -1);
        }
    }

    /// <summary>The sound toggle: effects on or off, the same switch as the settings panel's (and kept like it).</summary>
    public void NoSound() => ToggleSoundChoice();
}
