using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game;

public sealed partial class bukva
{
    /// <summary>On a slot: its letter was given by the letter hint, and stays for the rest of the level.</summary>
    public bool given;
}

public sealed partial class GameManager
{
    /// <summary>
    /// Marks the letter in slot <paramref name="p"/> as given by the hint: it stays there for
    /// the rest of the level (neither a tap nor Backspace takes it back) and looks given, with
    /// a gold slot, a gold outline and the hint's icon in its corner.
    /// </summary>
    internal void MarkGiven(int p)
    {
        if (p < 0 || p >= DisplayBukva.Length) return;
        var slot = DisplayBukva[p];
        var b = slot.Require<bukva>();
        if (b.index_bukva < 0) return;
        b.given = true;
        _round?.GivenSlots.Add(p);
        PaintSlot(slot, wrong: false);
        if (slot.FindDescendant(Names.GivenMark) == null)
            Blocks.Icon(slot, Names.GivenMark, Style.SlotWidth - 16, -6, 22, "Icons/letter_hint");
    }

    /// <summary>A filled slot's look: white, gold when its letter was given, light red while a wrong word shows.</summary>
    internal static void PaintSlot(SceneObject slot, bool wrong)
    {
        var b = slot.Require<bukva>();
        var image = slot.Require<Image>();
        if (b.index_bukva < 0)
        {
            image.Color = Style.SlotEmpty;
            image.Outline = null;
            return;
        }
        image.Color = wrong ? Style.WrongSlot : b.given ? Style.GivenSlot : Style.SlotFilled;
        image.Outline = wrong ? Style.Danger : b.given ? Style.Primary : null;
        image.OutlineWidth = Style.SlotOutlineWidth;
    }

    /// <summary>The slots of a wrong word flash red while its mark shows, and come back after.</summary>
    internal void FlashWrongWord(bool on)
    {
        foreach (var slot in DisplayBukva)
            if (slot.Scene != null) PaintSlot(slot, on);
    }

    /// <summary>The last filled slot whose letter the player placed (given letters stay), or −1.</summary>
    internal int LastPlayerSlot(int from)
    {
        for (int i = Math.Min(from, DisplayBukva.Length - 1); i >= 0; i--)
            if (DisplayBukva[i].Require<bukva>() is { index_bukva: >= 0, given: false }) return i;
        return -1;
    }
}
