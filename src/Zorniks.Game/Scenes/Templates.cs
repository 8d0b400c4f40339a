using System.Numerics;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>The templates that each level set-up clones: an answer slot and a keyboard key.</summary>
internal static class Templates
{
    public static void Build(GameManager gm)
    {
        gm.PrefDisplay = Slot();
        gm.PrefKlava = Key();
    }

    /// <summary>An answer slot: dark until a letter lands in it.</summary>
    private static SceneObject Slot()
    {
        var slot = new SceneObject(Names.Slot) { Size = new Vector2(Style.SlotWidth, Style.SlotHeight) };
        slot.Add(new Image { Color = Style.SlotEmpty, CornerRadius = Style.SlotRadius, ShadowOffset = Style.SlotShadow, ShadowColor = Style.ShadowColor });
        var slotText = Full(slot.AddChild(new SceneObject(Names.Text)));
        var slotLabel = slotText.Add(new Label { FontSize = Style.SlotLetter, Bold = true, Color = Style.TextOnLight, Text = "" });
        slot.Add(new bukva { textbukv = slotLabel, index_bukva = -1 });
        slot.Add(new Button()).Bind(o => o.Require<bukva>().ClickBukvaDisplay());
        slot.Add(new Animator()).AddState(Clips.Pop());
        return slot;
    }

    /// <summary>A keyboard key: a large white tile that shrinks away when used and pops back when returned.</summary>
    private static SceneObject Key()
    {
        var key = new SceneObject(Names.Key) { Size = new Vector2(Style.KeySize, Style.KeySize) };
        key.Add(new Image { Color = Style.Key, CornerRadius = Style.KeyRadius, ShadowOffset = Style.KeyShadow, ShadowColor = Style.ShadowColor });
        var keyText = Full(key.AddChild(new SceneObject(Names.Text)));
        var keyLabel = keyText.Add(new Label { FontSize = Style.KeyLetterSize, Bold = true, Color = Style.KeyLetter });
        key.Add(new bukva { textbukv = keyLabel });
        key.Add(new Button()).Bind(o => o.Require<bukva>().ClickBukva(true));
        key.Add(new Animator()).AddState(Clips.Umen()).AddState(Clips.Uvel()).AddState(Clips.Clava());
        return key;
    }
}
