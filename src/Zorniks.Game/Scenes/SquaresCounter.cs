using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>
/// Beside the picture: one pip for each cover square the player may still open on this level,
/// and what each costs ("−2" of the score's bonus). A tap beyond the allowance shakes it.
/// </summary>
internal static class SquaresCounter
{
    public const float X = 12, Y = 92, W = 36, H = 176;

    public static void Build(SceneObject game, GameManager gm)
    {
        // Below the top bar, which moves down to make room for the banner.
        var counter = Place(game.AddChild(new SceneObject(Names.SquaresLeft)), X, Y + AdPanels.BannerRoom(gm), W, H);
        counter.Add(new Image { Color = Style.Secondary, CornerRadius = W / 2, RaycastTarget = false });
        counter.Interactable = false;
        var pips = new Image[GameManager.SquaresPerLevel];
        for (int i = 0; i < pips.Length; i++)
        {
            var pip = Place(counter.AddChild(new SceneObject("SquarePip" + i)), 8, 12 + i * 28, 20, 20);
            pips[i] = pip.Add(new Image { Color = Style.TextOnDark, CornerRadius = 4, Outline = Style.TextOnDark, OutlineWidth = 1.5f, RaycastTarget = false });
        }
        var price = Place(counter.AddChild(new SceneObject(Names.SquaresLeftText)), 0, 96, W, 26);
        price.Add(new Label { Text = "–" + GameManager.SquareCost, FontSize = Style.Small, Bold = true, Color = Style.TextOnDark });
        Icon(counter, "SquaresPriceIcon", 7, 126, 22, "Icons/leaderboard");
        counter.Add(new Animator()).AddState(Clips.Shake(AnimStates.KvadNo));
        counter.Add(new Watch(gm, pips));
        gm.SquaresLeftCounter = counter;
    }

    /// <summary>Fills as many pips as squares are left; an empty pip is a square already opened.</summary>
    private sealed class Watch(GameManager gm, Image[] pips) : Component
    {
        public override void Update(float dt)
        {
            for (int i = 0; i < pips.Length; i++)
            {
                bool left = i < gm.max_kvad;
                // A square still to open is a solid white pip; an opened one leaves only its outline.
                pips[i].Color = left ? Style.TextOnDark : Style.TextOnDark.WithAlpha(0);
                pips[i].Outline = left ? Style.TextOnDark : Style.TextOnDark2;
            }
        }

        public override Component CloneFor(Func<SceneObject, SceneObject> map) => new Watch(gm, pips);
    }
}
