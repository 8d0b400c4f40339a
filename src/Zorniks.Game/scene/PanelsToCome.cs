using Zorniks.Platform;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>
/// Panels and parts of features still to come (the battle, the level catalogue): present, so
/// that every caller finds them, and hidden. Each moves to a file of its own, beside the start
/// and game screens, when its feature is built.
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
        gm.Pn_Katalog = Hidden("Pn_Katalog");
        gm.Pn_Bigger = Hidden("Pn_Bigger");
        gm.Pn_Bigger_Image = gm.Pn_Bigger.AddChild(new SceneObject("Pn_Bigger_Image"));
        gm.Pn_Bigger_Text = gm.Pn_Bigger.AddChild(new SceneObject("Pn_Bigger_Text"));
        gm.Pn_Bitva = Hidden("Pn_Bitva");
        gm.MoneyHelp = Hidden("MoneyHelp");
        gm.katalog_roditel = gm.Pn_Katalog.AddChild(new SceneObject("katalog_roditel"));
        gm.ScrollMy = gm.Pn_Katalog.Add(new ScrollView { Content = gm.katalog_roditel });
        gm.PrefCat_Level = new SceneObject("PrefCat_Level") { Tag = "Player" };
        gm.textconsole = new SceneObject("textconsole").Add(new Label());
    }
}
