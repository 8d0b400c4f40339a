using System.Numerics;
using Zorniks.Game.Content;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Scenes;

/// <summary>The building blocks every screen is made of, in the look of the style table.</summary>
internal static class Blocks
{
    /// <summary>Places the object at pixel coordinates inside its parent's rectangle.</summary>
    public static SceneObject Place(SceneObject o, float x, float y, float w, float h) => o.PlaceAt(x, y, w, h);

    /// <summary>Stretches the object over its parent.</summary>
    public static SceneObject Full(SceneObject o) => o.FillParent();

    /// <summary>
    /// A notice card in the notice strip under the top bar, with its icon and its text: unseen
    /// until its animation fades it in, and gone again by itself. It takes no taps. The text
    /// follows the language when both are given.
    /// </summary>
    public static SceneObject SlidingNotice(GameManager gm, string name, string textName, string icon,
        string? rus = null, string? eng = null)
    {
        var strip = gm.NoticeStrip ??= Notices.Strip(gm);
        var notice = Place(strip.AddChild(new SceneObject(name)), 0, 0, Notices.Width, Style.NoticeHeight);
        notice.Add(new Image { Color = Style.Card, CornerRadius = Style.CardRadius, ShadowOffset = Style.NoticeShadow, ShadowColor = Style.CardShadow, RaycastTarget = false });
        Icon(notice, "NoticeIcon", 14, (Style.NoticeHeight - 56) / 2, 56, icon);
        var text = Place(notice.AddChild(new SceneObject(textName)), 80, 4, Notices.Width - 96, Style.NoticeHeight - 8);
        text.Add(new Label { FontSize = Style.Small, Bold = true, Color = Style.TextOnLight, Align = HAlign.Left });
        if (rus != null && eng != null) text.Add(new lng(rus, eng));
        notice.Interactable = false;
        notice.Opacity = 0;
        return notice;
    }

    /// <summary>A square picture that takes no taps.</summary>
    public static SceneObject Icon(SceneObject parent, string name, float x, float y, float size, string sprite)
    {
        var o = Place(parent.AddChild(new SceneObject(name)), x, y, size, size);
        o.Add(new Image { Sprite = sprite, RaycastTarget = false });
        return o;
    }

    /// <summary>A round button, with an icon when one is given.</summary>
    public static SceneObject RoundButton(SceneObject parent, string name, float x, float y, float size, string? icon)
    {
        var b = Place(parent.AddChild(new SceneObject(name)), x, y, size, size);
        b.Add(new Image { Color = Style.Secondary, CornerRadius = size / 2 });
        b.Add(new Button());
        if (icon != null) Icon(b, "Icon", size * 0.18f, size * 0.18f, size * 0.64f, icon);
        return b;
    }

    /// <summary>A pill with an icon and a number, such as the score or the energy.</summary>
    public static SceneObject Pill(SceneObject parent, string name, string labelName, float x, float y, float w, float h, string icon)
    {
        var p = Place(parent.AddChild(new SceneObject(name)), x, y, w, h);
        p.Add(new Image { Color = Style.Secondary, CornerRadius = h / 2, RaycastTarget = false });
        Icon(p, "Icon", 6, 4, h - 8, icon);
        var text = Place(p.AddChild(new SceneObject(labelName)), h, 0, w - h - 8, h);
        text.Add(new Label { FontSize = Style.Body, Bold = true, Color = Style.TextOnDark, Text = "0" });
        return p;
    }

    /// <summary>The main button of a screen or a card, with its word in both languages.</summary>
    public static SceneObject PrimaryButton(SceneObject parent, string name, float x, float y, float w, float h, string rus, string eng)
    {
        var b = Place(parent.AddChild(new SceneObject(name)), x, y, w, h);
        b.Add(new Image { Color = Style.Primary, CornerRadius = h / 2, ShadowOffset = Style.ButtonShadow, ShadowColor = Style.ShadowColor });
        b.Add(new Button());
        var t = Full(b.AddChild(new SceneObject(Names.Text)));
        t.Add(new Label { FontSize = Style.ButtonText, Bold = true, Color = Style.PrimaryText });
        t.Add(new lng(rus, eng));
        return b;
    }

    /// <summary>A quieter button beside or below the main one.</summary>
    public static SceneObject SecondaryButton(SceneObject parent, string name, float x, float y, float w, float h, string rus, string eng)
    {
        var b = Place(parent.AddChild(new SceneObject(name)), x, y, w, h);
        b.Add(new Image { Color = Style.Secondary, CornerRadius = Style.ButtonRadius });
        b.Add(new Button());
        var t = Full(b.AddChild(new SceneObject(Names.Text)));
        t.Add(new Label { FontSize = Style.Body, Bold = true, Color = Style.TextOnDark });
        t.Add(new lng(rus, eng));
        return b;
    }

    /// <summary>The label of a button made by <see cref="PrimaryButton"/> or <see cref="SecondaryButton"/>.</summary>
    public static Label ButtonLabel(SceneObject button) => button.FindDescendant(Names.Text)!.Require<Label>();

    /// <summary>A full-screen dimmed layer that blocks what lies beneath.</summary>
    public static SceneObject Overlay(SceneObject parent, string name)
    {
        var o = Full(parent.AddChild(new SceneObject(name)));
        o.Add(new Image { Color = Style.Dim });
        return o;
    }

    /// <summary>The white card of a panel.</summary>
    public static SceneObject Card(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var c = Place(parent.AddChild(new SceneObject(name)), x, y, w, h);
        c.Add(new Image { Color = Style.Card, CornerRadius = Style.CardRadius, ShadowOffset = Style.CardShadowOffset, ShadowColor = Style.CardShadow });
        return c;
    }
}
