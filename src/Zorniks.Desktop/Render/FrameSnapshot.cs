using System.Numerics;
using System.Runtime.InteropServices;
using Zorniks.Desktop.Window;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Render;

/// <summary>
/// What one frame draws: every visible object in drawing order with where it lands, how faded
/// it is and inside which clip, and everything about its images and labels that shows. Two
/// equal snapshots draw the same picture, which lets a screen at rest be shown from a copy.
/// </summary>
public sealed class FrameSnapshot
{
    /// <summary>One object to draw: its rectangle, its transform to the target, opacity, pressed look and clip.</summary>
    public readonly record struct Item(SceneObject Object, RectF Rect, Matrix3x2 Matrix, float Opacity, bool Pressed, RectF Clip);

    /// <summary>
    /// A scrolling list in the frame: the object that scrolls, the clip its content is drawn in,
    /// and how far down (an even number of target pixels) the content lies.
    /// </summary>
    public readonly record struct Scroll(SceneObject View, RectF Clip, float ContentY);

    /// <summary>Everything about an image that shows on screen.</summary>
    private readonly record struct ImageLook(bool Enabled, string? Sprite, Color32 Color, Color32? GradientBottom,
        float CornerRadius, Color32? Outline, float OutlineWidth, float ShadowOffset, Color32 ShadowColor, bool PreserveAspect,
        bool Thumbnail)
    {
        public ImageLook(Image i) : this(i.Enabled, i.Sprite, i.Color, i.GradientBottom, i.CornerRadius, i.Outline,
            i.OutlineWidth, i.ShadowOffset, i.ShadowColor, i.PreserveAspect, i.Thumbnail)
        { }
    }

    /// <summary>Everything about a label that shows on screen.</summary>
    private readonly record struct LabelLook(bool Enabled, string Text, Color32 Color, float FontSize, bool Bold,
        HAlign Align, VAlign VAlign, bool Wrap, bool ShrinkToFit, Color32? Shadow)
    {
        public LabelLook(Label l) : this(l.Enabled, l.Text, l.Color, l.FontSize, l.Bold, l.Align, l.VAlign, l.Wrap,
            l.ShrinkToFit, l.Shadow)
        { }
    }

    /// <summary>How much smaller a button is drawn while it is held down.</summary>
    public const float PressedScale = 0.96f;

    /// <summary>
    /// How far (target pixels) outside a clip an object may lie and still be drawn: its shadow or
    /// outline may reach that far into the clip.
    /// </summary>
    public const float CullMargin = 24;

    /// <summary>
    /// How far (target pixels, even) above and below a scrolled list's clip its items are kept:
    /// the rows just out of view are drawn ahead into the list's picture, so that a list
    /// scrolling on finds them there and draws them only every few frames.
    /// </summary>
    public const float ListAhead = 240;

    private readonly List<Item> _items = new();
    private readonly List<ImageLook> _images = new();
    private readonly List<LabelLook> _labels = new();
    // Where each item's looks start in the two lists above.
    private readonly List<(int Image, int Label)> _starts = new();
    private readonly List<Scroll> _scrolls = new();
    private int _width, _height;

    public List<Item> Items => _items;

    /// <summary>The scrolling lists of the frame, in drawing order.</summary>
    public List<Scroll> Scrolls => _scrolls;

    /// <summary>
    /// Walks the active tree (the lists are reused, so a frame allocates nothing once warm).
    /// Inside an object that clips its children, whatever lies wholly outside the clip is left out
    /// with all its children, so a long list costs only the part of it in view.
    /// </summary>
    public void Capture(Scene scene, Letterbox view, int width, int height)
    {
        _items.Clear();
        _images.Clear();
        _labels.Clear();
        _starts.Clear();
        _scrolls.Clear();
        _width = width;
        _height = height;
        Walk(scene.Root, view.Matrix, 1f, view.CanvasRect, cull: false, ahead: 0, new Vector2(Scene.CanvasWidth, Scene.CanvasHeight));
    }

    public bool SameAs(FrameSnapshot o) => _width == o._width && _height == o._height
        && CollectionsMarshal.AsSpan(_items).SequenceEqual(CollectionsMarshal.AsSpan(o._items))
        && CollectionsMarshal.AsSpan(_images).SequenceEqual(CollectionsMarshal.AsSpan(o._images))
        && CollectionsMarshal.AsSpan(_labels).SequenceEqual(CollectionsMarshal.AsSpan(o._labels));

    /// <summary>Whether item <paramref name="i"/> lands and looks exactly as item <paramref name="j"/> of <paramref name="o"/>.</summary>
    public bool SameItem(int i, FrameSnapshot o, int j) => _items[i] == o._items[j] && SameLooks(i, o, j);

    /// <summary>
    /// Whether item <paramref name="i"/> is item <paramref name="j"/> of <paramref name="o"/>
    /// moved by whole pixels and nothing else (a card of a scrolled list), and how far.
    /// </summary>
    public bool SameItemMoved(int i, FrameSnapshot o, int j, out Vector2 by)
    {
        by = default;
        var a = _items[i];
        var b = o._items[j];
        Matrix3x2 ma = a.Matrix, mb = b.Matrix;
        if (ma.M11 != mb.M11 || ma.M12 != mb.M12 || ma.M21 != mb.M21 || ma.M22 != mb.M22) return false;
        var d = new Vector2(ma.M31 - mb.M31, ma.M32 - mb.M32);
        // Whole pixels only: what is laid out to land on pixels lands on them again.
        if (MathF.Abs(d.X - MathF.Round(d.X)) > 1e-3f || MathF.Abs(d.Y - MathF.Round(d.Y)) > 1e-3f) return false;
        if (a with { Matrix = mb } != b || !SameLooks(i, o, j)) return false;
        by = d;
        return true;
    }

    private bool SameLooks(int i, FrameSnapshot o, int j)
    {
        var (ai, al) = _starts[i];
        var (bi, bl) = o._starts[j];
        int an = (i + 1 < _starts.Count ? _starts[i + 1].Image : _images.Count) - ai;
        int bn = (j + 1 < o._starts.Count ? o._starts[j + 1].Image : o._images.Count) - bi;
        int am = (i + 1 < _starts.Count ? _starts[i + 1].Label : _labels.Count) - al;
        int bm = (j + 1 < o._starts.Count ? o._starts[j + 1].Label : o._labels.Count) - bl;
        return an == bn && am == bm
            && CollectionsMarshal.AsSpan(_images).Slice(ai, an).SequenceEqual(CollectionsMarshal.AsSpan(o._images).Slice(bi, bn))
            && CollectionsMarshal.AsSpan(_labels).Slice(al, am).SequenceEqual(CollectionsMarshal.AsSpan(o._labels).Slice(bl, bm));
    }

    /// <param name="ahead">How far past the clip's top and bottom objects are still kept (inside a scrolled list).</param>
    /// <param name="parentSize">The parent's size: each object's size and place follow from it without a walk up the tree.</param>
    private void Walk(SceneObject o, Matrix3x2 parent, float parentOpacity, RectF clip, bool cull, float ahead, Vector2 parentSize)
    {
        if (!o.Active) return;
        float opacity = parentOpacity * o.Opacity;
        if (opacity <= 0.004f) return;
        var size = o.SizeIn(parentSize);
        var rect = o.RectOfSize(size);
        var m = o.LocalMatrixIn(parentSize) * parent;
        bool pressed = o.Button is { Pressed: true, Enabled: true };
        if (pressed)
        {
            var c = rect.Center;
            m = Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(PressedScale) * Matrix3x2.CreateTranslation(c) * m;
        }
        // A scrolled list lies on an even number of whole pixels, so that a scroll moves its
        // picture by whole pixels and what is drawn into it keeps its place on the GPU's squares
        // of two by two pixels, over which the rounded edges' rates of change are worked out: a
        // list drawn one row lower is not the same as one drawn and moved down a row.
        bool scrolled = o.Parent is { ClipChildren: true } view && view.ScrollView is { Enabled: true } sv && sv.Content == o
            && m.M12 == 0 && m.M21 == 0 && !pressed;
        if (scrolled) m.M32 = 2 * MathF.Round(m.M32 / 2);
        if (MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21) < 1e-8f) return; // shrunk to nothing
        if (cull && !Grown(rect.Transformed(m), CullMargin).Overlaps(Kept(clip, ahead))) return;

        _items.Add(new Item(o, rect, m, opacity, pressed, clip));
        if (scrolled) _scrolls.Add(new Scroll(o.Parent!, clip, m.M32));
        _starts.Add((_images.Count, _labels.Count));
        // Index loops: the lists are read through interfaces, whose enumerators would be garbage each frame.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var comp = components[i];
            if (comp is Image img) _images.Add(new ImageLook(img));
            else if (comp is Label label) _labels.Add(new LabelLook(label));
        }
        if (o.Children.Count == 0) return;
        if (o.ClipChildren)
        {
            clip = clip.Intersect(rect.Transformed(m));
            cull = true;
            ahead = 0;
        }
        if (scrolled) ahead = ListAhead;
        if (clip.Width <= 0 || clip.Height <= 0) return;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], m, opacity, clip, cull, ahead, size);
    }

    /// <summary>Where objects are kept: the clip, with the rows <paramref name="ahead"/> above and below it inside a scrolled list.</summary>
    private static RectF Kept(RectF clip, float ahead) => new(clip.X, clip.Y - ahead, clip.Width, clip.Height + 2 * ahead);

    private static RectF Grown(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
