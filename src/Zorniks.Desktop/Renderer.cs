using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
/// Quads are kept in a <see cref="DrawList"/> and sent through raylib's batch with four
/// programs: raylib's own for textures (sprites and glyphs), a flat one for plain fills, and
/// one each for the rims of rounded shapes and rounded pictures. Shapes are drawn as
/// signed-distance quads: the texture coordinate carries the distance to the rectangle's edges,
/// the normal carries the radius and the blur or outline width, so corners are anti-aliased at
/// any scale without extra geometry. rlgl normalises normals, so the two numbers travel as the
/// direction of (a, b, 1) and the shader reads them back as x/z and y/z.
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
        out float fragPicture;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShape = vertexNormal;
            // z is no depth here (2D, no depth test): it carries the corner radius of a rounded picture.
            fragPicture = vertexPosition.z;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // fragShape = normalise(a, b, 1), constant over a quad.
    //   Rounded shape: a = corner radius + 1; b = blur when positive, minus the outline width when
    //   negative, 0 for a crisp fill; fragTexCoord = |p - centre| - half size.
    private const string ShapeShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShape;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec2 ab = fragShape.xy / max(fragShape.z, 1e-9);
            float r = max(ab.x - 1.0, 0.0);
            vec2 q = fragTexCoord + vec2(r);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float ring = max(-ab.y, 0.0);
            d = ring > 0.0 ? abs(d + ring * 0.5) - ring * 0.5 : d;
            float edge = clamp(0.5 - d / max(fwidth(d), 1e-4), 0.0, 1.0);
            float blur = max(ab.y, 0.0);
            float cover = blur > 0.0 ? 1.0 - smoothstep(-blur, blur, d) : edge;
            finalColor = vec4(fragColor.rgb, fragColor.a * cover) * colDiffuse;
        }
        """;

    // A plain fill: the colour alone, nothing sampled.
    private const string FlatShader = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;

    //   Rounded picture: fragPicture = corner radius + 1; (a, b) = the quarter's signed half size;
    //   fragTexCoord = |p - centre| - half size, from which the texture coordinate follows.
    private const string PictureShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShape;
        in float fragPicture;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec2 ab = fragShape.xy / max(fragShape.z, 1e-9);
            vec2 uv = 0.5 + (fragTexCoord + abs(ab)) / (2.0 * ab);
            vec4 tex = texture(texture0, uv);
            float r = fragPicture - 1.0;
            vec2 q = fragTexCoord + vec2(r);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float edge = clamp(0.5 - d / max(fwidth(d), 1e-4), 0.0, 1.0);
            finalColor = tex * colDiffuse * vec4(fragColor.rgb, fragColor.a * edge);
        }
        """;

    /// <summary>How much darker and smaller a button is drawn while it is held down.</summary>
    public const float PressedDarken = 0.08f;
    public const float PressedScale = FrameSnapshot.PressedScale;

    private readonly Shader _flat, _shape, _picture;
    private Pass _program, _sent;
    private readonly DrawList _list = new();

    /// <summary>The size on screen (pixels) from which a shape's inside is drawn as a plain fill apart from its rim.</summary>
    private const float SplitSize = 200;
    private uint _white;
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly ConditionalWeakTable<Label, CachedLayout> _layouts = new();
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
        _flat = Raylib.LoadShaderFromMemory(VertexShader, FlatShader);
        _shape = Raylib.LoadShaderFromMemory(VertexShader, ShapeShader);
        _picture = Raylib.LoadShaderFromMemory(VertexShader, PictureShader);
    }

    /// <summary>Whether the shape shaders compiled (drawing needs them).</summary>
    public bool Ready => Valid(_flat) && Valid(_shape) && Valid(_picture);

    private static bool Valid(Shader s) => Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>
    /// Chooses the program for the quads that follow. Pixels cost the same whether a branch of a
    /// shader is taken or not, so each kind of pixel gets a program of its own: plain fills need
    /// no texture, text and square pictures go through raylib's own, and only the rims of
    /// rounded shapes and pictures pay for the edge maths.
    /// </summary>
    private void Use(Pass p)
    {
        _program = p;
        _list.Use(p);
    }

    /// <summary>Switches the program for real (which sends what raylib has batched so far).</summary>
    private void Switch(Pass p)
    {
        if (p == _sent) return;
        _sent = p;
        if (p == Pass.Plain) Raylib.EndShaderMode();
        else Raylib.BeginShaderMode(p switch { Pass.Flat => _flat, Pass.Shape => _shape, _ => _picture });
    }

    /// <summary>Sends the quads kept so far, in the order that needs the fewest switches.</summary>
    private void Send()
    {
        var runs = _list.Runs;
        var v = _list.Vertices;
        foreach (int k in _list.Order())
        {
            ref readonly var run = ref runs[k];
            Switch(run.Pass);
            if (run.Clip != _clip)
            {
                Rlgl.DrawRenderBatchActive();
                _clip = run.Clip;
                ApplyClip();
            }
            bool z = run.Pass == Pass.Picture;
            for (int i = run.First; i < run.First + run.Count; i += 4)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(run.Texture);
                Rlgl.Begin(DrawMode.Quads);
                for (int j = i; j < i + 4; j++)
                {
                    ref readonly var p = ref v[j];
                    Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
                    Rlgl.TexCoord2f(p.U, p.V);
                    Rlgl.Normal3f(p.Nx, p.Ny, p.Nz);
                    if (z) Rlgl.Vertex3f(p.X, p.Y, p.Z);
                    else Rlgl.Vertex2f(p.X, p.Y);
                }
                Rlgl.End();
            }
        }
        _list.Clear();
    }

    private FrameSnapshot _frame = new(), _previous = new();
    private readonly FrameSnapshot _shot = new();
    private Letterbox _view;

    /// <summary>
    /// Takes this frame's snapshot of the scene for a window of this size and tells whether it
    /// differs from the last one. A screen at rest needs no drawing: what the window shows is
    /// still right.
    /// </summary>
    public bool Changed(Scene scene, int width, int height)
    {
        _view = Letterbox.Fit(width, height);
        (_frame, _previous) = (_previous, _frame);
        _frame.Capture(scene, _view, width, height);
        return !_frame.SameAs(_previous);
    }

    /// <summary>Draws the frame last taken by <see cref="Changed"/> onto the window, with bars in <paramref name="bars"/>.</summary>
    public void DrawWindow(Color bars)
    {
        Raylib.ClearBackground(bars);
        Emit(_frame, _view);
    }

    /// <summary>Draws the canvas 1:1 onto the current target (a screenshot).</summary>
    public void DrawCanvas(Scene scene)
    {
        var view = Letterbox.Identity;
        _shot.Capture(scene, view, (int)Scene.CanvasWidth, (int)Scene.CanvasHeight);
        Emit(_shot, view);
    }

    /// <summary>
    /// Draws the collected objects. Drawing starts at the last object that covers the whole
    /// canvas with an opaque fill, since nothing before it can show (a screen over another).
    /// </summary>
    private void Emit(FrameSnapshot frame, Letterbox view)
    {
        var canvas = view.CanvasRect;
        var items = frame.Items;
        int first = -1;
        for (int i = items.Count - 1; i >= 0 && first < 0; i--)
            if (Covers(items[i], canvas)) first = i;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.EndShaderMode();
        _sent = Pass.Plain;
        Use(Pass.Plain);
        _white = Rlgl.GetTextureIdDefault();
        _list.Clear();
        _clip = canvas;
        ApplyClip();
        _list.SetClip(_clip);
        Image? cover = null;
        if (first >= 0)
        {
            // The fill that covers everything replaces what is there: no blending needed, which is much cheaper.
            var it = items[first];
            cover = it.Object.Get<Image>()!;
            Rlgl.DisableColorBlend();
            DrawImage(cover, it.Rect, it.Matrix, it.Opacity, it.Pressed);
            Send();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        for (int i = Math.Max(first, 0); i < items.Count; i++)
        {
            var it = items[i];
            _list.SetClip(it.Clip);
            foreach (var comp in it.Object.Components)
            {
                if (!comp.Enabled) continue;
                if (comp is Image img) { if (img != cover) DrawImage(img, it.Rect, it.Matrix, it.Opacity, it.Pressed); }
                else if (comp is Label label) DrawLabel(label, it.Rect, it.Matrix, it.Opacity);
            }
        }
        Send();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Switch(Pass.Plain);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Whether the item hides everything drawn before it: an opaque, square-cornered, unrotated fill over the whole clip.</summary>
    private static bool Covers(in FrameSnapshot.Item it, RectF canvas)
    {
        if (it.Clip != canvas || it.Opacity < 0.999f || it.Pressed) return false;
        if (it.Matrix.M12 != 0 || it.Matrix.M21 != 0) return false;
        if (it.Object.Get<Image>() is not { Enabled: true, Sprite: null } img) return false;
        if (img.Color.A != 255 || (img.GradientBottom is { } g && g.A != 255)) return false;
        if (img.ShadowOffset > 0 || img.Outline != null) return false;
        var b = Bounds(it.Rect, it.Matrix);
        float r = img.CornerRadius * MathF.Abs(it.Matrix.M11);
        return b.X - r <= canvas.X && b.Y - r <= canvas.Y && b.Right + r >= canvas.Right && b.Bottom + r >= canvas.Bottom;
    }

    private void ApplyClip()
    {
        int x0 = (int)MathF.Floor(_clip.X), y0 = (int)MathF.Floor(_clip.Y);
        int x1 = (int)MathF.Ceiling(_clip.Right), y1 = (int)MathF.Ceiling(_clip.Bottom);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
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
                if (radius >= 0.5f) RoundedPicture(t2.Id, m, area, radius, top, margin);
                else
                {
                    Use(Pass.Plain);
                    TexturedQuad(t2.Id, m, area, new RectF(0, 0, 1, 1), top);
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
            Shape(m, area, radius, oc, oc, 0, w, margin, Inset(area, w + 1, MathF.Max(radius, w) + 1) ?? default, default);
        }
    }

    private static RectF Fit(RectF r, float w, float h)
    {
        if (w <= 0 || h <= 0) return r;
        float k = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * k, fh = h * k;
        return new RectF(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }

    /// <summary>The smaller of the two scales of the transform (how few pixels one unit may take).</summary>
    internal static float MinScale(Matrix3x2 m)
    {
        float e = (m.M11 + m.M22) / 2, f = (m.M11 - m.M22) / 2, g = (m.M21 + m.M12) / 2, h = (m.M21 - m.M12) / 2;
        return MathF.Abs(MathF.Sqrt(e * e + h * h) - MathF.Sqrt(f * f + g * g));
    }

    /// <summary>
    /// The part of a rounded rectangle at least <paramref name="depth"/> inside its edge, as a
    /// cross of two overlapping rectangles (empty ones where the shape is too small).
    /// </summary>
    internal static (RectF Across, RectF Down) Inside(RectF r, float radius, float depth)
    {
        float rr = MathF.Max(radius, depth);
        return (Inset(r, rr, depth) ?? default, Inset(r, depth, rr) ?? default);
    }

    /// <summary>Where a shape's vertices land and how its colour runs, shared by all its pieces.</summary>
    private readonly record struct ShapeFrame(Matrix3x2 M, Vector2 C, float Hx, float Hy, RectF R, Color32 Top, Color32 Bottom,
        float A, float B, bool Flat, uint Texture);

    /// <summary>
    /// A rounded rectangle as four quarter quads meeting at its centre; in each quarter the
    /// distance to the edges is linear in the position, so the vertices can carry it. The part
    /// deep enough inside to be covered fully is a plain fill; only the rim left around it needs
    /// the edge maths. Nothing is drawn inside the holes <paramref name="holeA"/> and <paramref name="holeB"/>.
    /// </summary>
    private void Shape(Matrix3x2 m, RectF r, float radius, Color32 top, Color32 bottom, float blur, float ring,
        float margin, RectF holeA, RectF holeB)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float hx = r.Width / 2, hy = r.Height / 2;
        radius = Math.Clamp(radius, 0, MathF.Min(hx, hy));
        // Grow the quads past the edge so the anti-aliased (or blurred) rim has pixels to land on.
        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        float e = blur > 0 ? blur : 1.5f / MathF.Max(scale, 1e-3f);
        var c = r.Center;

        if (radius < 0.5f && blur <= 0 && ring <= 0 && m.M12 == 0 && m.M21 == 0)
        {
            // A square-cornered, unrotated fill needs no edge maths: a plain quad (the background).
            Use(Pass.Flat);
            var plain = new ShapeFrame(m, c, hx, hy, r, top, bottom, 0, 0, true, _white);
            ShapeQuad(plain, r);
            return;
        }

        Span<RectF> cuts = stackalloc RectF[4];
        cuts[0] = holeA;
        cuts[1] = holeB;
        // A ring has no inside of its own (its middle is a hole); a shadow is full where it is a blur deep.
        // Cutting a shape into more pieces costs the software renderer time on every piece, so
        // only shapes large on screen are worth it.
        bool large = 2 * MathF.Min(hx, hy) * MinScale(m) >= SplitSize;
        var (inA, inB) = ring > 0 || !large ? default : Inside(r, radius, blur > 0 ? blur : margin);
        cuts[2] = inA;
        cuts[3] = inB;

        var rim = new ShapeFrame(m, c, hx, hy, r, top, bottom, radius + 1, blur > 0 ? blur : -ring, false, 0);
        var flat = rim with { Flat = true, Texture = _white };
        // Rim and inside don't overlap: whichever the program in use draws goes first.
        bool insideFirst = _program == Pass.Flat;
        if (insideFirst) Inner(flat, inA, inB, cuts[..2]);
        Use(Pass.Shape);
        for (int q = 0; q < 4; q++)
        {
            float sx = (q & 1) == 0 ? -1 : 1, sy = q < 2 ? -1 : 1;
            float x0 = c.X, x1 = c.X + sx * (hx + e);
            float y0 = c.Y, y1 = c.Y + sy * (hy + e);
            if (x1 < x0) (x0, x1) = (x1, x0);
            if (y1 < y0) (y0, y1) = (y1, y0);
            Pieces(rim, new RectF(x0, y0, x1 - x0, y1 - y0), cuts);
        }
        if (!insideFirst) { Use(Pass.Flat); Inner(flat, inA, inB, cuts[..2]); }
    }

    /// <summary>The fully covered cross of a shape as disjoint pieces: the bar across, then what the bar down adds on either side.</summary>
    private void Inner(in ShapeFrame f, RectF across, RectF down, ReadOnlySpan<RectF> cuts)
    {
        if (across.Width <= 0) { Pieces(f, down, cuts); return; }
        Pieces(f, across, cuts);
        if (down.Width <= 0) return;
        Pieces(f, new RectF(down.X, down.Y, across.X - down.X, down.Height), cuts);
        Pieces(f, new RectF(across.Right, down.Y, down.Right - across.Right, down.Height), cuts);
    }

    /// <summary>Draws the part of <paramref name="p"/> outside every cut, as rectangles.</summary>
    private void Pieces(in ShapeFrame f, RectF p, ReadOnlySpan<RectF> cuts)
    {
        if (p.Width <= 0 || p.Height <= 0) return;
        int k = 0;
        while (k < cuts.Length && !p.Overlaps(cuts[k])) k++;
        if (k == cuts.Length) { ShapeQuad(f, p); return; }
        // The piece around the cut: the strips above and below it, then left and right of it.
        var i = Intersect(p, cuts[k]);
        var rest = cuts[(k + 1)..];
        Pieces(f, new RectF(p.X, p.Y, p.Width, i.Y - p.Y), rest);
        Pieces(f, new RectF(p.X, i.Bottom, p.Width, p.Bottom - i.Bottom), rest);
        Pieces(f, new RectF(p.X, i.Y, i.X - p.X, i.Height), rest);
        Pieces(f, new RectF(i.Right, i.Y, p.Right - i.Right, i.Height), rest);
    }

    /// <summary>One piece of a shape; any piece inside a quarter keeps the edge distance linear.</summary>
    private void ShapeQuad(in ShapeFrame f, RectF p)
    {
        if (p.Width <= 0 || p.Height <= 0) return;
        if (f.Flat) _list.SetTexture(f.Texture);
        if (f.Flat)
        {
            _list.Normal(0, 0, 1);
            _list.TexCoord(0, 0);
        }
        else _list.Normal(f.A, f.B, 1);
        ShapeVertex(f, p.X, p.Y);
        ShapeVertex(f, p.X, p.Bottom);
        ShapeVertex(f, p.Right, p.Bottom);
        ShapeVertex(f, p.Right, p.Y);
    }

    private static RectF? Inset(RectF r, float dx, float dy)
    {
        if (r.Width <= 2 * dx || r.Height <= 2 * dy) return null;
        return new RectF(r.X + dx, r.Y + dy, r.Width - 2 * dx, r.Height - 2 * dy);
    }

    private void ShapeVertex(in ShapeFrame f, float x, float y)
    {
        var col = f.Top == f.Bottom ? f.Top : Color32.Lerp(f.Top, f.Bottom, (y - f.R.Y) / f.R.Height);
        _list.Color(col);
        if (!f.Flat) _list.TexCoord(MathF.Abs(x - f.C.X) - f.Hx, MathF.Abs(y - f.C.Y) - f.Hy);
        var p = Vector2.Transform(new Vector2(x, y), f.M);
        _list.Vertex(p.X, p.Y);
    }

    private void TexturedQuad(uint texture, Matrix3x2 m, RectF dst, RectF uv, Color32 color)
    {
        _list.SetTexture(texture);
        _list.Normal(0, 0, 1);
        _list.Color(color);
        QuadVertex(m, dst.X, dst.Y, uv.X, uv.Y);
        QuadVertex(m, dst.X, dst.Bottom, uv.X, uv.Bottom);
        QuadVertex(m, dst.Right, dst.Bottom, uv.Right, uv.Bottom);
        QuadVertex(m, dst.Right, dst.Y, uv.Right, uv.Y);
    }

    /// <summary>
    /// A picture with rounded corners: four quarters, like a shape, each knowing its own half size.
    /// Its fully covered inside is a plain textured quad; only the rim needs the edge maths.
    /// </summary>
    private void RoundedPicture(uint texture, Matrix3x2 m, RectF r, float radius, Color32 color, float margin)
    {
        float hx = r.Width / 2, hy = r.Height / 2;
        if (hx <= 0 || hy <= 0) return;
        var c = r.Center;
        var (inA, inB) = Inside(r, radius, margin);
        Span<RectF> cuts = stackalloc RectF[] { inA, inB };
        bool insideFirst = _program == Pass.Plain;
        if (insideFirst) PictureInside(texture, m, r, inA, inB, color);
        Use(Pass.Picture);
        _list.SetTexture(texture);
        for (int q = 0; q < 4; q++)
        {
            float sx = (q & 1) == 0 ? -1 : 1, sy = q < 2 ? -1 : 1;
            float x0 = MathF.Min(c.X, c.X + sx * hx), x1 = MathF.Max(c.X, c.X + sx * hx);
            float y0 = MathF.Min(c.Y, c.Y + sy * hy), y1 = MathF.Max(c.Y, c.Y + sy * hy);
            PicturePieces(texture, m, new RectF(x0, y0, x1 - x0, y1 - y0), cuts, c, sx * hx, sy * hy, radius, color);
        }
        if (!insideFirst) { Use(Pass.Plain); PictureInside(texture, m, r, inA, inB, color); }
    }

    private void PictureInside(uint texture, Matrix3x2 m, RectF r, RectF across, RectF down, Color32 color)
    {
        if (across.Width > 0) PictureQuad(texture, m, r, across, color);
        if (down.Width <= 0) return;
        if (across.Width <= 0) { PictureQuad(texture, m, r, down, color); return; }
        PictureQuad(texture, m, r, new RectF(down.X, down.Y, across.X - down.X, down.Height), color);
        PictureQuad(texture, m, r, new RectF(across.Right, down.Y, down.Right - across.Right, down.Height), color);
    }

    /// <summary>The piece <paramref name="p"/> of the picture spread over <paramref name="r"/>, plainly textured.</summary>
    private void PictureQuad(uint texture, Matrix3x2 m, RectF r, RectF p, Color32 color)
    {
        if (p.Width <= 0 || p.Height <= 0) return;
        var uv = new RectF((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height, p.Width / r.Width, p.Height / r.Height);
        TexturedQuad(texture, m, p, uv, color);
    }

    private void PicturePieces(uint texture, Matrix3x2 m, RectF p, ReadOnlySpan<RectF> cuts, Vector2 c,
        float ax, float ay, float radius, Color32 color)
    {
        if (p.Width <= 0 || p.Height <= 0) return;
        int k = 0;
        while (k < cuts.Length && !p.Overlaps(cuts[k])) k++;
        if (k == cuts.Length)
        {
            float hx = MathF.Abs(ax), hy = MathF.Abs(ay);
            _list.SetTexture(texture);
            _list.Color(color);
            _list.Normal(ax, ay, 1);
            PictureVertex(m, p.X, p.Y, c, hx, hy, radius);
            PictureVertex(m, p.X, p.Bottom, c, hx, hy, radius);
            PictureVertex(m, p.Right, p.Bottom, c, hx, hy, radius);
            PictureVertex(m, p.Right, p.Y, c, hx, hy, radius);
            return;
        }
        var i = Intersect(p, cuts[k]);
        var rest = cuts[(k + 1)..];
        PicturePieces(texture, m, new RectF(p.X, p.Y, p.Width, i.Y - p.Y), rest, c, ax, ay, radius, color);
        PicturePieces(texture, m, new RectF(p.X, i.Bottom, p.Width, p.Bottom - i.Bottom), rest, c, ax, ay, radius, color);
        PicturePieces(texture, m, new RectF(p.X, i.Y, i.X - p.X, i.Height), rest, c, ax, ay, radius, color);
        PicturePieces(texture, m, new RectF(i.Right, i.Y, p.Right - i.Right, i.Height), rest, c, ax, ay, radius, color);
    }

    private void PictureVertex(Matrix3x2 m, float x, float y, Vector2 c, float hx, float hy, float radius)
    {
        _list.TexCoord(MathF.Abs(x - c.X) - hx, MathF.Abs(y - c.Y) - hy);
        var p = Vector2.Transform(new Vector2(x, y), m);
        _list.Vertex(p.X, p.Y, radius + 1);
    }

    private void QuadVertex(Matrix3x2 m, float x, float y, float u, float v)
    {
        _list.TexCoord(u, v);
        var p = Vector2.Transform(new Vector2(x, y), m);
        _list.Vertex(p.X, p.Y);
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

    private void DrawGlyphs(TextLayout layout, FontAtlas font, RectF rect, Matrix3x2 m, float opacity, Color32? only)
    {
        float k = layout.FontSize / font.BaseSize;
        var tex = font.Font.Texture;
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
            TexturedQuad(tex.Id, m, dst, new RectF(src.X / tw, src.Y / th, src.Width / tw, src.Height / th), color);
        }
    }

    // Geometry -------------------------------------------------------------------------------

    internal static RectF Bounds(RectF r, Matrix3x2 m)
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

    internal static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_flat);
        Raylib.UnloadShader(_shape);
        Raylib.UnloadShader(_picture);
    }
}
