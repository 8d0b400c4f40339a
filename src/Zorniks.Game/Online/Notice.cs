using System.Numerics;
using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The strip under the top bar that holds every notice (the scene makes it).</summary>
    internal SceneObject? NoticeStrip;

    /// <summary>The mark of a refusal: a lock or a cross and a few words over what was refused (the scene makes it).</summary>
    internal SceneObject RefusalMark = null!;

    /// <summary>
    /// A short notice in the strip under the top bar that leaves by itself. It keeps both forms
    /// and shows the one of the current language, a switch while it is up included. A new
    /// notice replaces one still showing.
    /// </summary>
    internal void ShowNotice(string rus, string eng)
    {
        var label = LabelOf(Names.OnlineNoticeText);
        var forms = label.Owner.Get<lng>() ?? label.Owner.Add(new lng(rus, eng));
        forms.Rus = rus;
        forms.Eng = eng;
        label.Text = lng == 1 ? rus : eng;
        Log("Сообщение: " + label.Text);
        Scene.Get(Names.OnlineNotice).Require<Platform.Animation.Animator>().PlayState(AnimStates.Notice);
    }

    /// <summary>
    /// Says why a tap or a key was refused, over <paramref name="over"/> (in canvas pixels): a
    /// lock or a cross and a few words that pop up and fade by themselves.
    /// </summary>
    internal void ShowRefusal(Vector2 over, string icon, string rus, string eng)
    {
        var text = lng == 1 ? rus : eng;
        Log("Отказ: " + text);
        RefusalMark.FindDescendant("RefusalIcon")!.Require<Image>().Sprite = icon;
        RefusalMark.FindDescendant(Names.RefusalMarkText)!.Require<Label>().Text = text;
        float w = Notices.RefusalWidth, h = Style.MarkHeight;
        float x = Math.Clamp(over.X - w / 2, Style.Margin, Scene.CanvasWidth - Style.Margin - w);
        float y = Math.Clamp(over.Y - h / 2, Style.Margin, Scene.CanvasHeight - Style.Margin - h);
        RefusalMark.Position = new Vector2(x + w / 2, y + h / 2);
        RefusalMark.Require<Animator>().PlayState(AnimStates.Refusal);
    }

    /// <summary>The centre of an object on the canvas.</summary>
    internal Vector2 CentreOf(SceneObject o)
    {
        Scene.Layout();
        return o.WorldBounds.Center;
    }
}
