using System.Numerics;
using Zorniks.Platform.Services;

namespace Zorniks.Platform.SceneTree;

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }

/// <summary>A text in the object's rectangle, with the colour markup of <see cref="RichText"/>.</summary>
public sealed class Label : Component
{
    protected internal override bool Steps => false;

    public string Text { get; set; } = "";
    public Color32 Color { get; set; } = Color32.White;
    public float FontSize { get; set; } = 22;
    public bool Bold { get; set; }
    public HAlign Align { get; set; } = HAlign.Center;
    public VAlign VAlign { get; set; } = VAlign.Middle;
    /// <summary>Wrap words inside the rectangle; a word that is still too wide shrinks the text.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Shrink the text until it fits the rectangle.</summary>
    public bool ShrinkToFit { get; set; } = true;
    public Color32? Shadow { get; set; }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new Label
    {
        Enabled = Enabled, Text = Text, Color = Color, FontSize = FontSize, Bold = Bold, Align = Align,
        VAlign = VAlign, Wrap = Wrap, ShrinkToFit = ShrinkToFit, Shadow = Shadow,
    };
}

/// <summary>
/// A picture (sprite by resource name) or a rounded fill; an optional vertical gradient.
/// A disabled image is not drawn and takes no taps.
/// </summary>
public sealed class Image : Component
{
    protected internal override bool Steps => false;

    /// <summary>Resource name of the picture, such as "Sprites/cook"; null draws a fill.</summary>
    public string? Sprite { get; set; }
    /// <summary>Fill colour, or the tint of the sprite.</summary>
    public Color32 Color { get; set; } = Color32.White;
    /// <summary>When set, the fill runs from <see cref="Color"/> at the top to this at the bottom.</summary>
    public Color32? GradientBottom { get; set; }
    public float CornerRadius { get; set; }
    public Color32? Outline { get; set; }
    public float OutlineWidth { get; set; } = 2;
    /// <summary>Drop shadow: offset downwards in pixels, 0 for none.</summary>
    public float ShadowOffset { get; set; }
    public Color32 ShadowColor { get; set; } = new(0, 0, 0, 64);
    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;
    /// <summary>Blocks taps to what lies beneath, even without a button.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>
    /// One of many small pictures (the cards of a list): the host may draw it from a scaled-down
    /// copy of the picture, made once and kept, and show it only once that copy is ready.
    /// </summary>
    public bool Thumbnail { get; set; }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new Image
    {
        Enabled = Enabled, Sprite = Sprite, Color = Color, GradientBottom = GradientBottom, CornerRadius = CornerRadius,
        Outline = Outline, OutlineWidth = OutlineWidth, ShadowOffset = ShadowOffset, ShadowColor = ShadowColor,
        PreserveAspect = PreserveAspect, RaycastTarget = RaycastTarget, Thumbnail = Thumbnail,
    };
}

/// <summary>
/// A tappable object. Persistent bindings belong to the object's description and are copied
/// with a template (they receive the object they sit on); listeners added at run time are not
/// copied, and <see cref="RemoveAllListeners"/> removes only those.
/// </summary>
public sealed class Button : Component
{
    protected internal override bool Steps => false;

    private readonly List<Action<SceneObject>> _persistent = new();
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;
    /// <summary>Set by the host while the pointer holds the button down.</summary>
    public bool Pressed { get; set; }

    public Button Bind(Action<SceneObject> onClick) { _persistent.Add(onClick); return this; }
    public void AddListener(Action onClick) => _listeners.Add(onClick);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count + _persistent.Count;

    public void Click()
    {
        foreach (var p in _persistent.ToArray()) p(Owner);
        foreach (var l in _listeners.ToArray()) l();
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map)
    {
        var b = new Button { Enabled = Enabled, Interactable = Interactable };
        b._persistent.AddRange(_persistent);
        return b;
    }
}

/// <summary>
/// A vertical scroll view: its single content child moves inside the owner's rectangle.
/// <see cref="VerticalPosition"/> is 1 at the top and 0 at the bottom.
/// </summary>
public sealed class ScrollView : Component
{
    public SceneObject? Content { get; set; }
    public float VerticalPosition { get; set; } = 1f;

    /// <summary>How far the content can move, in pixels.</summary>
    public float ScrollRange
    {
        get
        {
            if (Content == null) return 0;
            return MathF.Max(0, Content.ComputeSize().Y - Owner.ComputeSize().Y);
        }
    }

    /// <summary>Scroll by pixels (positive moves the content up, towards the end).</summary>
    public void ScrollBy(float pixels)
    {
        var range = ScrollRange;
        if (range <= 0) { VerticalPosition = 1; return; }
        VerticalPosition = Math.Clamp(VerticalPosition - pixels / range, 0f, 1f);
    }

    public override void Update(float dt) => Apply();

    /// <summary>Places the content for the current position.</summary>
    public void Apply()
    {
        if (Content == null) return;
        Content.AnchorMin = new Vector2(0, 0);
        Content.AnchorMax = new Vector2(1, 0);
        Content.Pivot = new Vector2(0.5f, 0);
        Content.Position = new Vector2(0, -(1 - VerticalPosition) * ScrollRange);
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map)
        => new ScrollView { Enabled = Enabled, Content = Content == null ? null : map(Content), VerticalPosition = VerticalPosition };
}
