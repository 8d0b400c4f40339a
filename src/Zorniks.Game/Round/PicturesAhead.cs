using Zorniks.Platform.SceneTree;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// The pictures the game shows next, each with the place that shows it: the next level's (the
    /// first unsolved level after this one, as the next-level control finds it) and the start
    /// screen's carousel after one more turn. A host loads them ahead; nothing here changes the game.
    /// </summary>
    public void PicturesAhead(List<(string Sprite, SceneObject Place)> into)
    {
        int n = questions.Length;
        if (n == 0) return;
        for (int k = 1; k <= n; k++)
        {
            int z = (level + k) % n;
            if (z < 0 || questions[z].win) continue;
            into.Add(("Sprites/" + questions[z].ImageFile, Level_Image));
            break;
        }
        into.Add(("Sprites/" + questions[CarouselNext(q_id, n)].ImageFile, Logo_Image));
    }
}
