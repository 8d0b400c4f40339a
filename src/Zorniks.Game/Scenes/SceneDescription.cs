using System.Numerics;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>
/// The whole scene of the game, built in code: the screens, panels, templates and animation
/// states, with the controller's fields wired and the controls bound to its operations. Each
/// screen or group of panels is built in a file of its own; this puts them together.
/// </summary>
public static class SceneDescription
{
    public static void Build(Scene scene, GameManager gm)
    {
        var root = scene.Root;
        var gmObj = root.AddChild(new SceneObject(GameManager.ObjectName) { Size = Vector2.Zero });
        gmObj.Add(gm);

        var bg = Full(root.AddChild(new SceneObject("Background")));
        bg.Add(new Image { Color = Style.BackgroundTop, GradientBottom = Style.BackgroundBottom, RaycastTarget = false });

        // Later children lie over earlier ones: the game screen covers the start screen, and the
        // panels cover both.
        StartScreen.Build(root, gm);
        GameScreen.Build(root, gm);
        Panels.Build(root, gm);
        CatalogueScreen.Build(gm);
        Templates.Build(gm);
        BattleScreen.Build(root, gm);
        AdPanels.Build(root, gm);
        OnlinePanels.Build(root, gm);
        SettingsPanel.Build(root, gm);
        Notices.Build(root, gm);

        // A panel that keeps the rest out of play keeps the player's taps from what is beneath it.
        foreach (var panel in scene.AllPanels().ToList())
            if (panel.Modal && panel.Owner.Get<Image>() == null) panel.Owner.Add(new Image { Color = Style.Dim });

        BuildFocusRing(scene, gm);
    }

    /// <summary>
    /// The ring of the keyboard's focus: a gold ring between two dark edges, so that it shows on
    /// the dark background, on the white cards and on the gold buttons alike, a little away from
    /// the control all round.
    /// </summary>
    private static void BuildFocusRing(Scene scene, GameManager gm)
    {
        const float edge = Style.FocusRingEdgeWidth;
        var ring = scene.Root.AddChild(new SceneObject(Names.FocusRing));
        ring.Interactable = false;
        ring.Add(new Image { Color = Color32.Clear, Outline = Style.FocusRingEdge, OutlineWidth = Style.FocusRingWidth + 2 * edge, RaycastTarget = false });
        var inner = Full(ring.AddChild(new SceneObject("FocusRingInner")));
        inner.Size = new Vector2(-2 * edge, -2 * edge);
        inner.Add(new Image { Color = Color32.Clear, Outline = Style.FocusRing, OutlineWidth = Style.FocusRingWidth, RaycastTarget = false });
        ring.SetActive(false);
        scene.Focus.Ring = ring;
        scene.Focus.RingMargin = Style.FocusRingGap + Style.FocusRingWidth + 2 * edge;
        // A solved word: Enter goes on to the next level, wherever the focus is.
        scene.Focus.EnterKept = gm.EnterGoesOn;
    }
}
