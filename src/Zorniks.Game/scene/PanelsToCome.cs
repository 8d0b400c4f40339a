using Zorniks.Platform;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>
/// Panels and parts of features still to come (the promotion, the records): present, so that
/// every caller finds them, and hidden. Each moves to a file of its own, beside the start and
/// game screens, when its feature is built.
/// </summary>
internal static class PanelsToCome
{
    public static void Build(SceneObject root, GameManager gm)
    {
        SceneObject Hidden(string name)
        {
            var o = Full(root.AddChild(new SceneObject(name)));
            o.SetActive(false);
            return o;
        }
        gm.Pn_MyGames = Hidden("Pn_MyGames");
        gm.Pn_Vopros = Hidden("Pn_Vopros");
        gm.Panel_Record = Hidden("Panel_Record");
        gm.Php_Record = gm.Panel_Record.AddChild(new SceneObject("Php_Record")).Add(new Label());
        gm.Pn_NewGame = Hidden("Pn_NewGame");
        gm.Pn_Rate2 = Hidden("Pn_Rate2");
        gm.Knopka = Hidden("Knopka");
        gm.Knopka2 = Hidden("Knopka2");
        gm.NewGame = Hidden("NewGame");
        gm.ButClose1 = Hidden("ButClose1");
        gm.ButClose2 = Hidden("ButClose2");
        gm.InputText = new SceneObject("InputText").Add(new Label());
    }
}
