using System.Numerics;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>
/// What lies over every screen and takes no taps: the notice strip under the top bar, the mark
/// of a refusal, the tooltip of a round button, and the notice that progress is not being saved.
/// </summary>
internal static class Notices
{
    public const float Width = Scene.CanvasWidth - 2 * Style.Margin;
    /// <summary>The top bar's height; the notice strip begins this far under the top margin, and a gap more.</summary>
    public const float TopBar = 56;

    /// <summary>
    /// The notice strip, made before the screens that add their notices to it and put into the
    /// scene last, over everything.
    /// </summary>
    public static SceneObject Strip(GameManager gm)
    {
        var strip = new SceneObject(Names.NoticeStrip).PlaceAt(Style.Margin, Top(gm, game: false), Width, 2 * Style.NoticeHeight + Style.NoticeGap);
        strip.Interactable = false;
        strip.Add(new NoticeStack(gm));
        return strip;
    }

    /// <summary>Where the strip begins: under the top bar, which on the game screen sits under the banner when there is one.</summary>
    public static float Top(GameManager gm, bool game) => Style.Margin + TopBar + Style.NoticeGap + (game ? AdPanels.BannerRoom(gm) : 0);

    public static void Build(SceneObject root, GameManager gm)
    {
        var hint = SlidingNotice(gm, Names.HintNotice, Names.HintNoticeText, "Icons/lock");
        hint.Add(new Animator()).AddState(Clips.Notice(AnimStates.HintNotice));
        root.AddChild(gm.NoticeStrip!);

        BuildRefusalMark(root, gm);
        BuildTooltip(root, gm);

        var notice = Place(root.AddChild(new SceneObject(Names.SaveNotice)), 16, 906, 508, 40);
        notice.Add(new Image { Color = Style.DangerText, CornerRadius = 20, ShadowOffset = Style.PanelShadow, ShadowColor = Style.CardShadow, RaycastTarget = false });
        notice.Interactable = false;
        var text = Place(notice.AddChild(new SceneObject(Names.SaveNoticeText)), 14, 0, 480, 40);
        text.Add(new Label { FontSize = Style.Small, Bold = true, Color = Style.TextOnDark });
        notice.SetActive(false);
        gm.SaveNotice = notice;
    }

    /// <summary>A dark pill with a lock or a cross and a few words; the game places it over what it refused.</summary>
    private static void BuildRefusalMark(SceneObject root, GameManager gm)
    {
        var mark = Place(root.AddChild(new SceneObject(Names.RefusalMark)), 0, 0, RefusalWidth, Style.MarkHeight);
        mark.Add(new Image { Color = Style.MarkBack, CornerRadius = Style.MarkHeight / 2, ShadowOffset = 3, ShadowColor = Style.CardShadow, RaycastTarget = false });
        Icon(mark, "RefusalIcon", 8, 6, Style.MarkHeight - 12, "Icons/cross");
        var text = Place(mark.AddChild(new SceneObject(Names.RefusalMarkText)), Style.MarkHeight, 0, RefusalWidth - Style.MarkHeight - 14, Style.MarkHeight);
        text.Add(new Label { FontSize = Style.Small, Bold = true, Color = Style.TextOnDark, ShrinkToFit = true });
        mark.Interactable = false;
        mark.Opacity = 0;
        mark.Add(new Animator()).AddState(Clips.Refusal());
        gm.RefusalMark = mark;
    }

    public const float RefusalWidth = 240;

    /// <summary>The one tooltip: a dark pill with white words, placed beside the control it speaks for.</summary>
    private static void BuildTooltip(SceneObject root, GameManager gm)
    {
        var tip = Place(root.AddChild(new SceneObject(Names.Tooltip)), 0, 0, 200, Style.TooltipHeight);
        tip.Add(new Image { Color = Style.MarkBack, CornerRadius = 12, ShadowOffset = 3, ShadowColor = Style.CardShadow, RaycastTarget = false });
        var text = Full(tip.AddChild(new SceneObject(Names.TooltipText)));
        text.Add(new Label { FontSize = Style.Small, Bold = true, Color = Style.TextOnDark });
        tip.Interactable = false;
        tip.SetActive(false);
        root.Add(new Tooltips(gm, tip, text.Require<Label>()));
    }

    /// <summary>
    /// Lays out the notices that are showing, one under another in the order they came, from the
    /// top of the strip; a notice that has left gives its place to the ones after it.
    /// </summary>
    private sealed class NoticeStack(GameManager gm) : Component
    {
        private readonly List<SceneObject> _showing = new();

        public override void Update(float dt)
        {
            var strip = Owner;
            float top = Top(gm, gm.Pn_Game != null && gm.Pn_Game.ActiveInHierarchy);
            strip.Position = strip.Position with { Y = top + strip.Size.Y / 2 };
            foreach (var n in strip.Children)
            {
                bool on = n.Get<Animator>() is { IsPlaying: true };
                if (on && !_showing.Contains(n)) _showing.Add(n);
                else if (!on) _showing.Remove(n);
            }
            float y = 0;
            foreach (var n in _showing)
            {
                n.Position = new Vector2(Width / 2, y + Style.NoticeHeight / 2);
                y += Style.NoticeHeight + Style.NoticeGap;
            }
        }

        public override Component CloneFor(Func<SceneObject, SceneObject> map) => throw new InvalidOperationException("not cloned");
    }
}
