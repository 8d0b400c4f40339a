using System.Numerics;
using Zorniks.Desktop.Images;
using Zorniks.Desktop.Text;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Render;

public sealed partial class Renderer
{
    /// <summary>A label's laid-out text and everything it was laid out from.</summary>
    private sealed class CachedLayout
    {
        public string Text = "";
        public Color32 Color;
        public float Size, Width, Height;
        public bool Wrap, Shrink, Bold;
        public int FontVersion;
        public HAlign Align;
        public VAlign VAlign;
        public TextLayout Layout = null!;
    }

    // Each glyph atlas's texture and the handle its quads take: a new one whenever the atlas's texture is made anew.
    private readonly Dictionary<FontAtlas, (uint Id, int Version, TextureHandle Handle)> _fontTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>The handle of the atlas's texture as it stands.</summary>
    private TextureHandle FontTexture(FontAtlas font)
    {
        uint id = font.Font.Texture.Id;
        if (_fontTextures.TryGetValue(font, out var t) && t.Id == id && t.Version == font.Version) return t.Handle;
        var handle = TextureHandle.Next(id);
        _fontTextures[font] = (id, font.Version, handle);
        return handle;
    }

    private void DrawLabel(Label label, RectF rect, Matrix3x2 m, float opacity)
    {
        if (label.Text.Length == 0) return;
        var font = label.Bold ? _fonts.Bold : _fonts.Regular;
        var layout = LayoutOf(label, rect, font);
        if (layout.Glyphs.Count == 0) return;
        if (label.Shadow is { } shadow && shadow.A > 0)
        {
            var offset = new Vector2(0, MathF.Max(1, layout.FontSize * 0.06f));
            DrawGlyphs(layout, font, rect, Matrix3x2.CreateTranslation(offset) * m, opacity, shadow);
        }
        DrawGlyphs(layout, font, rect, m, opacity, null);
    }

    /// <summary>The label's layout, laid out again only when the text or anything it depends on changed.</summary>
    private TextLayout LayoutOf(Label label, RectF rect, FontAtlas font)
    {
        var c = _layouts.GetOrCreateValue(label);
        if (c.Layout == null || c.Text != label.Text || c.Color != label.Color || c.Size != label.FontSize
            || c.Width != rect.Width || c.Height != rect.Height || c.Wrap != label.Wrap || c.Shrink != label.ShrinkToFit
            || c.Bold != label.Bold || c.Align != label.Align || c.VAlign != label.VAlign || c.FontVersion != font.Version)
        {
            c.Text = label.Text; c.Color = label.Color; c.Size = label.FontSize; c.Width = rect.Width;
            c.Height = rect.Height; c.Wrap = label.Wrap; c.Shrink = label.ShrinkToFit; c.Bold = label.Bold;
            c.Align = label.Align; c.VAlign = label.VAlign; c.FontVersion = font.Version;
            c.Layout = TextLayout.Build(label.Text, label.Color, label.FontSize, rect.Width, rect.Height,
                label.Wrap, label.ShrinkToFit, label.Align, label.VAlign, font);
        }
        return c.Layout;
    }

    /// <summary>The glyphs of a layout as textured quads; <paramref name="only"/> colours them all alike (a shadow).</summary>
    private void DrawGlyphs(TextLayout layout, FontAtlas font, RectF rect, Matrix3x2 m, float opacity, Color32? only)
    {
        float k = layout.FontSize / font.BaseSize;
        var tex = font.Font.Texture;
        var handle = FontTexture(font);
        float tw = tex.Width, th = tex.Height;
        // Unrotated text is placed on whole pixels so its strokes stay sharp.
        bool snap = m.M12 == 0 && m.M21 == 0;
        Use(Pass.Plain);
        foreach (var g in layout.Glyphs)
        {
            int gi = font.GlyphIndex(g.Codepoint);
            var src = font.GlyphSource(gi);
            var off = font.Offset(gi);
            var dst = new RectF(rect.X + g.X + off.X * k, rect.Y + g.Y + off.Y * k, src.Width * k, src.Height * k);
            if (snap)
            {
                var p = Vector2.Transform(new Vector2(dst.X, dst.Y), m);
                var dx = (MathF.Round(p.X) - p.X) / m.M11;
                var dy = (MathF.Round(p.Y) - p.Y) / m.M22;
                dst = dst with { X = dst.X + dx, Y = dst.Y + dy };
            }
            var color = (only ?? g.Color).Fade(opacity);
            TexturedQuad(handle, m, dst, new RectF(src.X / tw, src.Y / th, src.Width / tw, src.Height / th), color);
        }
    }
}
