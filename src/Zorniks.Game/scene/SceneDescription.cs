using System.Numerics;
using Zorniks.Platform;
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
        Notices.Build(root, gm);

        // Whatever lies over the game screen keeps the player's taps from what is beneath it.
        foreach (var (panel, _) in gm.PanelsOverGame())
            if (panel.Get<Image>() == null) panel.Add(new Image { Color = Style.Dim });
    }
}
