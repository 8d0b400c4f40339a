using Zorniks.Platform.Animation;
using Zorniks.Platform.Services;

namespace Zorniks.Game;

/// <summary>The one way the game plays an animation state.</summary>
internal static class AnimatorPlay
{
    /// <summary>
    /// Plays <paramref name="state"/> from its start at <paramref name="speed"/>: 1 forwards, −1
    /// from its end backwards. The animator is switched on first, so a stopped one moves too.
    /// </summary>
    public static void PlayState(this Animator an, string state, float speed = 1)
    {
        an.Enabled = true;
        an.Speed = speed;
        an.Play(state);
    }
}
