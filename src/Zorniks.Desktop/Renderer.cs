using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Zorniks.Platform;
using Color = Raylib_cs.Color;
using Image = Zorniks.Platform.Image;

namespace Zorniks.Desktop;

/// <summary>
/// Draws the scene tree: every active object in order, its image (rounded fill, gradient,
/// outline, soft shadow or sprite) and its label, with the object's rotation, scale and
/// opacity, clipped where a parent clips its children.
///
/// Everything goes through one shader and raylib's batch. Shapes are drawn as signed-distance
/// quads: the texture coordinate carries the distance to the rectangle's edges, the normal
/// carries the radius and the blur or outline width, so corners are anti-aliased at any scale
/// without extra geometry. rlgl normalises normals, so the two numbers travel as the direction
/// of (a, b, 1) and the shader reads them back as x/z and y/z. A normal of (0, 0, 1), which
/// raylib's own textured quads use too, means "plain texture" (sprites and glyphs).
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragShape;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShape = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // fragShape = normalise(a, b, 1). a: 0 for a textured quad, otherwise corner radius + 1;
    // b: blur when positive, minus the outline width when negative, 0 for a crisp filled shape.
    // fragTexCoord of a shape: |p - centre| - half size.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShape;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec2 ab = fragShape.xy / max(fragShape.z, 1e-9);
            if (ab.x < 0.5)
            {
                finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                return;
            }
            float r = ab.x - 1.0;
            float blur = max(ab.y, 0.0);
            float ring = max(-ab.y, 0.0);
            vec2 q = fragTexCoord + vec2(r);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            if (ring > 0.0) d = abs(d + ring * 0.5) - ring * 0.5;
            float a;
            if (blur > 0.0) a = 1.0 - smoothstep(-blur, blur, d);
            else a = clamp(0.5 - d / max(fwidth(d), 1e-4), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;

    /// <summary>How much darker and smaller a button is drawn while it is held down.</summary>
    public const float PressedDarken = 0.08f;
    public const float PressedScale = 0.96f;

    private readonly Shader _shader;
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly ConditionalWeakTable<Label, CachedLayout> _layouts = new();
    private readonly uint _white;
    private RectF _clip;

    private sealed class CachedLayout
    {
        public string Text = "";
        public Color32 Color;
        public float Size, Width, Height;
        public bool Wrap, Shrink, Bold;
        public HAlign Align;
        public VAlign VAlign;
        public TextLayout Layout = null!;
    }

    public Renderer(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _white = Rlgl.GetTextureIdDefault();
    }

    /// <summary>Whether the shape shader compiled (drawing needs it).</summary>
    public bool Ready => Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Draws the scene onto the current target through the letterbox.</summary>
    public void Draw(Scene scene, Letterbox view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader);
        _clip = view.CanvasRect;
        ApplyClip();
        Walk(scene.Root, view.Matrix, 1f, false);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private void ApplyClip()
    {
        int x0 = (int)MathF.Floor(_clip.X), y0 = (int)MathF.Floor(_clip.Y);
        int x1 = (int)MathF.Ceiling(_clip.Right), y1 = (int)MathF.Ceiling(_clip.Bottom);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void Walk(SceneObject o, Matrix3x2 parent, float parentOpacity, bool pressedAbove)
    {
        if (!o.Active) return;
        float opacity = parentOpacity * o.Opacity;
        if (opacity <= 0.004f) return;
        var rect = o.LocalRect;
        var m = o.LocalMatrix * parent;
        var button = o.Get<Button>();
        bool pressed = button is { Pressed: true, Enabled: true };
        if (pressed)
        {
            var c = rect.Center;
            m = Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(PressedScale) * Matrix3x2.CreateTranslation(c) * m;
        }
        if (MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21) < 1e-8f) return; // shrunk to nothing

        foreach (var comp in o.Components)
        {
            if (!comp.Enabled) continue;
            if (comp is Image img) DrawImage(img, rect, m, opacity, pressed);
            else if (comp is Label label) DrawLabel(label, rect, m, opacity);
        }

        if (o.Children.Count == 0) return;
        var saved = _clip;
        if (o.ClipChildren)
        {
            _clip = Intersect(_clip, Bounds(rect, m));
            Rlgl.DrawRenderBatchActive();
            ApplyClip();
        }
        if (_clip.Width > 0 && _clip.Height > 0)
            foreach (var c in o.Children) Walk(c, m, opacity, pressed || pressedAbove);
        if (o.ClipChildren)
        {
            Rlgl.DrawRenderBatchActive();
            _clip = saved;
            ApplyClip();
        }
    }

    // Images ---------------------------------------------------------------------------------

    private void DrawImage(Image img, RectF rect, Matrix3x2 m, float opacity, bool pressed)
    {
        var top = img.Color;
        var bottom = img.GradientBottom ?? img.Color;
        if (pressed) { top = top.Darker(PressedDarken); bottom = bottom.Darker(PressedDarken); }
        top = top.Fade(opacity);
        bottom = bottom.Fade(opacity);

        var area = rect;
        Texture2D? tex = null;
        if (img.Sprite != null)
        {
            tex = _textures.Get(img.Sprite);
            if (tex is { } t && img.PreserveAspect) area = Fit(rect, t.Width, t.Height);
        }
        float radius = MathF.Min(img.CornerRadius, MathF.Min(area.Width, area.Height) / 2);

        if (img.ShadowOffset > 0 && img.ShadowColor.A > 0)
        {
            float blur = MathF.Max(2f, img.ShadowOffset * 1.2f);
            var shadow = img.ShadowColor.Fade(opacity);
            var sr = new RectF(area.X, area.Y + img.ShadowOffset, area.Width, area.Height);
            Shape(m, sr, MathF.Max(radius, blur * 0.5f), shadow, shadow, blur, 0);
        }

        if (img.Sprite != null)
        {
            if (tex is { } t2) TexturedQuad(t2.Id, m, area, new RectF(0, 0, 1, 1), top);
        }
        else if (top.A > 0 || bottom.A > 0)
        {
            Shape(m, area, radius, top, bottom, 0, 0);
        }

        if (img.Outline is { } outline && img.OutlineWidth > 0)
        {
            var oc = (pressed ? outline.Darker(PressedDarken) : outline).Fade(opacity);
            Shape(m, area, radius, oc, oc, 0, img.OutlineWidth);
        }
    }

    private static RectF Fit(RectF r, float w, float h)
    {
        if (w <= 0 || h <= 0) return r;
        float k = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * k, fh = h * k;
        return new RectF(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }

    /// <summary>
    /// A rounded rectangle as four quarter quads meeting at its centre; in each quarter the
    /// distance to the edges is linear in the position, so the vertices can carry it.
    /// </summary>
    private void Shape(Matrix3x2 m, RectF r, float radius, Color32 top, Color32 bottom, float blur, float ring)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float hx = r.Width / 2, hy = r.Height / 2;
        radius = Math.Clamp(radius, 0, MathF.Min(hx, hy));
        // Grow the quads past the edge so the anti-aliased (or blurred) rim has pixels to land on.
        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        float e = blur > 0 ? blur : 1.5f / MathF.Max(scale, 1e-3f);
        var c = r.Center;

        Rlgl.CheckRenderBatchLimit(16);
        Rlgl.SetTexture(_white);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(radius + 1, blur > 0 ? blur : -ring, 1);
        for (int q = 0; q < 4; q++)
        {
            float sx = (q & 1) == 0 ? -1 : 1, sy = q < 2 ? -1 : 1;
            float x0 = c.X, x1 = c.X + sx * (hx + e);
            float y0 = c.Y, y1 = c.Y + sy * (hy + e);
            if (x1 < x0) (x0, x1) = (x1, x0);
            if (y1 < y0) (y0, y1) = (y1, y0);
            ShapeVertex(m, x0, y0, c, hx, hy, r, top, bottom);
            ShapeVertex(m, x0, y1, c, hx, hy, r, top, bottom);
            ShapeVertex(m, x1, y1, c, hx, hy, r, top, bottom);
            ShapeVertex(m, x1, y0, c, hx, hy, r, top, bottom);
        }
        Rlgl.End();
    }

    private static void ShapeVertex(Matrix3x2 m, float x, float y, Vector2 c, float hx, float hy, RectF r,
        Color32 top, Color32 bottom)
    {
        var col = top == bottom ? top : Color32.Lerp(top, bottom, (y - r.Y) / r.Height);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(MathF.Abs(x - c.X) - hx, MathF.Abs(y - c.Y) - hy);
        var p = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void TexturedQuad(uint texture, Matrix3x2 m, RectF dst, RectF uv, Color32 color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        QuadVertex(m, dst.X, dst.Y, uv.X, uv.Y);
        QuadVertex(m, dst.X, dst.Bottom, uv.X, uv.Bottom);
        QuadVertex(m, dst.Right, dst.Bottom, uv.Right, uv.Bottom);
        QuadVertex(m, dst.Right, dst.Y, uv.Right, uv.Y);
        Rlgl.End();
    }

    private static void QuadVertex(Matrix3x2 m, float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        var p = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // Labels ---------------------------------------------------------------------------------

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

    private TextLayout LayoutOf(Label label, RectF rect, FontAtlas font)
    {
        var c = _layouts.GetOrCreateValue(label);
        if (c.Layout == null || c.Text != label.Text || c.Color != label.Color || c.Size != label.FontSize
            || c.Width != rect.Width || c.Height != rect.Height || c.Wrap != label.Wrap || c.Shrink != label.ShrinkToFit
            || c.Bold != label.Bold || c.Align != label.Align || c.VAlign != label.VAlign)
        {
            c.Text = label.Text; c.Color = label.Color; c.Size = label.FontSize; c.Width = rect.Width;
            c.Height = rect.Height; c.Wrap = label.Wrap; c.Shrink = label.ShrinkToFit; c.Bold = label.Bold;
            c.Align = label.Align; c.VAlign = label.VAlign;
            c.Layout = TextLayout.Build(label.Text, label.Color, label.FontSize, rect.Width, rect.Height,
                label.Wrap, label.ShrinkToFit, label.Align, label.VAlign, font);
        }
        return c.Layout;
    }

    private static void DrawGlyphs(TextLayout layout, FontAtlas font, RectF rect, Matrix3x2 m, float opacity, Color32? only)
    {
        float k = layout.FontSize / font.BaseSize;
        var tex = font.Font.Texture;
        float tw = tex.Width, th = tex.Height;
        // Unrotated text is placed on whole pixels so its strokes stay sharp.
        bool snap = m.M12 == 0 && m.M21 == 0;
        Rlgl.SetTexture(tex.Id);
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
            TexturedQuad(tex.Id, m, dst, new RectF(src.X / tw, src.Y / th, src.Width / tw, src.Height / th), color);
        }
    }

    // Geometry -------------------------------------------------------------------------------

    private static RectF Bounds(RectF r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        var d = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
