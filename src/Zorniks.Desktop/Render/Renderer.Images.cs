using System.Numerics;
using Raylib_cs;
using Zorniks.Desktop.Images;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Image = Zorniks.Platform.SceneTree.Image;

namespace Zorniks.Desktop.Render;

public sealed partial class Renderer
{
    /// <summary>An image component: its shadow, then its fill or picture, then its outline.</summary>
    private void DrawImage(Image img, RectF rect, Matrix3x2 m, float opacity, bool pressed)
    {
        var top = img.Color;
        var bottom = img.GradientBottom ?? img.Color;
        if (pressed) { top = top.Darker(PressedDarken); bottom = bottom.Darker(PressedDarken); }
        top = top.Fade(opacity);
        bottom = bottom.Fade(opacity);

        var area = rect;
        CachedPicture? tex = null;
        if (img.Sprite != null)
        {
            // One of many small pictures comes from a small copy; until that is made, nothing shows.
            int small = img.Thumbnail ? TextureCache.SmallSize(MathF.Max(rect.Width, rect.Height) * MinScale(m)) : 0;
            if (small > 0)
            {
                tex = _textures.GetSmall(img.Sprite, small);
                if (tex == null) return;
            }
            else tex = _textures.Get(img.Sprite, MathF.Max(rect.Width, rect.Height) * MinScale(m));
            if (tex is { } t && img.PreserveAspect) area = rect.Fit(t.Width, t.Height);
        }
        float radius = MathF.Min(img.CornerRadius, MathF.Min(area.Width, area.Height) / 2);
        // Deeper inside than this (in the object's units) a shape's edge is sure to cover its pixel fully.
        float margin = 1.5f / MathF.Max(MinScale(m), 1e-3f);

        if (img.ShadowOffset > 0 && img.ShadowColor.A > 0)
        {
            float blur = MathF.Max(2f, img.ShadowOffset * 1.2f);
            var shadow = img.ShadowColor.Fade(opacity);
            var sr = new RectF(area.X, area.Y + img.ShadowOffset, area.Width, area.Height);
            // Under an opaque fill the shadow can't show: leave out all that the fill covers fully.
            var (ha, hb) = img.Sprite == null && top.A == 255 && bottom.A == 255
                ? Inside(area, radius, margin)
                : default;
            Shape(m, sr, MathF.Max(radius, blur * 0.5f), shadow, shadow, blur, 0, margin, ha, hb);
        }

        if (img.Sprite != null)
        {
            if (tex is { } t2)
            {
                if (radius >= 0.5f) RoundedPicture(t2.Handle, m, area, radius, top, margin);
                else
                {
                    Use(Pass.Plain);
                    TexturedQuad(t2.Handle, m, area, new RectF(0, 0, 1, 1), top);
                }
            }
        }
        else if (top.A > 0 || bottom.A > 0)
        {
            Shape(m, area, radius, top, bottom, 0, 0, margin, default, default);
        }

        if (img.Outline is { } outline && img.OutlineWidth > 0)
        {
            var oc = (pressed ? outline.Darker(PressedDarken) : outline).Fade(opacity);
            float w = img.OutlineWidth;
            // Inside the ring nothing is drawn: leave out its middle.
            Shape(m, area, radius, oc, oc, 0, w, margin, area.Inset(w + 1, MathF.Max(radius, w) + 1) ?? default, default);
        }
    }

    /// <summary>
    /// The part of a rounded rectangle at least <paramref name="depth"/> inside its edge, as a
    /// cross of two overlapping rectangles (empty ones where the shape is too small).
    /// </summary>
    internal static (RectF Across, RectF Down) Inside(RectF r, float radius, float depth)
    {
        float rr = MathF.Max(radius, depth);
        return (r.Inset(rr, depth) ?? default, r.Inset(depth, rr) ?? default);
    }
}
