using Zorniks.Platform;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>Notices over every screen that take no taps: the one that progress is not being saved.</summary>
internal static class Notices
{
    public static void Build(SceneObject root, GameManager gm)
    {
        var notice = Place(root.AddChild(new SceneObject(Names.SaveNotice)), 16, 906, 508, 40);
        notice.Add(new Image { Color = Style.Danger, CornerRadius = 20, ShadowOffset = Style.PanelShadow, ShadowColor = Style.CardShadow, RaycastTarget = false });
        notice.Interactable = false;
        var text = Place(notice.AddChild(new SceneObject(Names.SaveNoticeText)), 14, 0, 480, 40);
        text.Add(new Label { FontSize = Style.Small, Bold = true, Color = Style.TextOnDark });
        notice.SetActive(false);
        gm.SaveNotice = notice;
    }
}
