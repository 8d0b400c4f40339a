using System.Numerics;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Scenes;

/// <summary>What a round icon button does, in both languages: its tooltip says it.</summary>
public sealed class Tip(string rus, string eng) : Component
{
    public string Rus { get; } = rus;
    public string Eng { get; } = eng;

    protected override bool Steps => false;

    public string In(int lng) => lng != 0 ? Rus : Eng;

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new Tip(Rus, Eng);
}

/// <summary>
/// The one tooltip of the scene. It speaks for the control with the keyboard's focus at once,
/// else for the control under the resting mouse once the mouse has stayed on it for the
/// tooltip's delay; it shows beside that control, on the side with more room, and goes when the
/// mouse leaves it (or a panel comes over it: the mouse then rests on the panel).
/// </summary>
internal sealed class Tooltips(GameManager gm, SceneObject tip, Label text) : Component
{
    private SceneObject? _under;
    private float _rested;

    /// <summary>
    /// The control with the keyboard's focus, if it has a tip: its words show at once, with no
    /// wait. Unset, it is the scene's focus while its ring shows.
    /// </summary>
    public SceneObject? Focused { get; set; }

    /// <summary>The control the tooltip speaks for now, if it shows.</summary>
    public SceneObject? Showing { get; private set; }

    public override void Update(float dt)
    {
        var under = gm.P.Input.Pointer is { } p ? Scene.HitTest(p)?.Owner : null;
        if (under?.Get<Tip>() == null) under = null;
        if (under != _under) (_under, _rested) = (under, 0);
        else if (under != null) _rested += dt;

        var focused = Focused ?? (Scene.Focus.Visible ? Scene.Focus.Current : null);
        var target = focused is { ActiveInHierarchy: true } f && f.Get<Tip>() != null ? f
            : _under != null && _rested >= Style.TooltipDelay ? _under : null;
        if (target != Showing) Show(target);
        // The language may change under a tooltip that shows.
        if (Showing != null) text.Text = Showing.Require<Tip>().In(gm.lng);
    }

    private void Show(SceneObject? target)
    {
        Showing = target;
        tip.SetActive(target != null);
        if (target == null) return;
        var words = target.Require<Tip>().In(gm.lng);
        text.Text = words;
        Scene.Layout();
        var b = target.WorldBounds;
        // About the width of the words in the small bold type, within the canvas's margins.
        float w = Math.Clamp(28 + words.Length * 10.5f, 80, Scene.CanvasWidth - 2 * Style.Margin);
        float h = Style.TooltipHeight;
        bool right = b.Center.X < Scene.CanvasWidth / 2;
        float x = right ? b.Right + 8 : b.X - 8 - w;
        x = Math.Clamp(x, Style.Margin, Scene.CanvasWidth - Style.Margin - w);
        float y = Math.Clamp(b.Center.Y - h / 2, Style.Margin, Scene.CanvasHeight - Style.Margin - h);
        tip.Size = new Vector2(w, h);
        tip.Position = new Vector2(x + w / 2, y + h / 2);
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => throw new InvalidOperationException("not cloned");
}
