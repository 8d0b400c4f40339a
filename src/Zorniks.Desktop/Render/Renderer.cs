using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Zorniks.Desktop.Images;
using Zorniks.Desktop.Text;
using Zorniks.Desktop.Window;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Color = Raylib_cs.Color;
using Image = Zorniks.Platform.SceneTree.Image;

namespace Zorniks.Desktop.Render;

/// <summary>
/// Draws the scene tree: every active object in order, its image (rounded fill, gradient,
/// outline, soft shadow or sprite) and its label, with the object's rotation, scale and
/// opacity, clipped where a parent clips its children.
///
/// Quads are kept in a <see cref="DrawList"/> and sent in one upload a frame through
/// <see cref="QuadBatch"/>, through the programs of <see cref="ShaderSources"/> (one that draws
/// every kind of quad and the side bars, cheaper ones for plain fills and rims, one that only
/// copies the canvas to the window). Shapes are drawn as signed-distance quads: the texture
/// coordinate carries where a point lies against the rectangle's edges (its offset from the
/// centre across, its distance to the top or bottom edge), the normal carries the radius, the
/// blur or outline width and the half width, so corners are anti-aliased at any scale without
/// extra geometry.
///
/// The window's picture is kept between frames: in the window's own back buffer where that keeps
/// the last frame (<see cref="WindowBuffer"/>), else in a canvas texture copied to the window
/// every frame. What a frame draws is decided by <see cref="FramePlanner"/> from the last drawn
/// list and this one, without a GL call: the rectangles around what changed, the whole window,
/// or a scrolled list's picture moved. The renderer carries the plan out, under a scissor, and
/// where the window system allows, copies only the rectangles drawn into the window
/// (<see cref="ShowParts"/>).
///
/// This file holds the frame; the passes, images, pieces of shapes and pictures, and labels each
/// have a file of their own.
/// </summary>
public sealed partial class Renderer : IDisposable
{
    /// <summary>How much darker and smaller a button is drawn while it is held down.</summary>
    public const float PressedDarken = 0.08f;
    public const float PressedScale = FrameSnapshot.PressedScale;
    /// <summary>Past this share of the window changed, the whole window is drawn anew (the comparison would not pay).</summary>
    public const float FullShare = 0.6f;
    /// <summary>
    /// The same where only the rectangles drawn are copied into the window: there a frame drawn
    /// whole also costs showing the whole window, so parts pay up to nearly all of it.
    /// </summary>
    public const float FullShareShown = 0.9f;

    private readonly Shader _quad, _copyShader;
    // Plain fills and the rims of shapes have programs of their own, cheaper a pixel than the
    // one that does everything. A first launch compiles each program the first time it
    // draws, which the first frame would wait for: it goes through the one program alone, and
    // these two are made once it is drawn (see SplitPrograms).
    private Shader _fill, _rim;
    private int _fillMvp, _rimMvp;
    private bool _split, _splitTried, _drawnOnce;
    private readonly int _copyMvp;
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly ConditionalWeakTable<Label, CachedLayout> _layouts = new();

    private FrameSnapshot _frame = new(), _previous = new();
    private readonly FrameSnapshot _shot = new();
    private Letterbox _view;

    // This frame's list, the last drawn one it is compared with, and the one for screenshots.
    private DrawList _current = new(), _drawn = new(), _into = null!;
    private readonly DrawList _shotList = new();
    private QuadBatch? _batch, _copy, _bars;
    private RenderTexture2D _canvas;
    private bool _canvasMade, _wholeNext = true;
    private int _windowWidth, _windowHeight;
    private uint? _corner;
    private bool _drewParts, _changed;
    private readonly FramePlanner _planner = new();
    private readonly Dictionary<object, int> _lastItem = new(ReferenceEqualityComparer.Instance);
    private object? _drawnCover;

    /// <summary>Lay out and draw the whole window every frame instead of what changed (for measuring, and the reference the other is compared with).</summary>
    public bool AlwaysWhole { get; set; }

    /// <summary>
    /// The window's back buffer still holds the last shown frame when the next begins
    /// (<see cref="WindowBuffer"/>): what changed is drawn straight into the window, with no canvas
    /// of the renderer's own to copy over every frame.
    /// </summary>
    public bool WindowKeepsFrame { get; set; }

    /// <summary>
    /// A frame drawn in parts is shown by copying only those rectangles into the window
    /// (<see cref="ShowParts"/>) instead of swapping the whole of it; the back buffer stays as drawn.
    /// </summary>
    public bool ShowsParts { get; set; }

    /// <summary>Frames drawn whole, frames of which only a part was drawn, and the share of the window those parts took.</summary>
    public int WholeFrames { get; private set; }
    public int PartFrames { get; private set; }
    private double _partShare;
    public double AveragePartShare => PartFrames == 0 ? 0 : _partShare / PartFrames;

    public Renderer(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
        _quad = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.Quad);
        _mvp = Raylib.GetShaderLocation(_quad, "mvp");
        _copyShader = Raylib.LoadShaderFromMemory(ShaderSources.CopyVertex, ShaderSources.Copy);
        _copyMvp = Raylib.GetShaderLocation(_copyShader, "mvp");
        if (Ready) _batch = new QuadBatch();
    }

    /// <summary>
    /// Makes the programs of fills and rims after the first frame; when either does not build,
    /// everything stays with the one program, which draws the same picture.
    /// </summary>
    private void SplitPrograms()
    {
        _splitTried = true;
        _fill = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.Fill);
        _fillMvp = Raylib.GetShaderLocation(_fill, "mvp");
        _rim = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.Rim);
        _rimMvp = Raylib.GetShaderLocation(_rim, "mvp");
        _split = Valid(_fill) && Valid(_rim);
    }

    /// <summary>Whether the renderer's programs compiled (drawing needs them).</summary>
    public bool Ready => Valid(_quad) && Valid(_copyShader);

    private static bool Valid(Shader s) => Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Takes this frame's snapshot of the scene for a window of this size (<see cref="Changed"/> tells whether it differs from the last one).</summary>
    public void Capture(Scene scene, int width, int height)
    {
        _view = Letterbox.Fit(width, height);
        (_frame, _previous) = (_previous, _frame);
        _frame.Capture(scene, _view, width, height);
        _changed = !_frame.SameAs(_previous);
    }

    /// <summary>Whether the last snapshot taken differs from the one before. A screen at rest needs no drawing: what the window shows is still right.</summary>
    public bool Changed => _changed;

    /// <summary>
    /// Brings the window's picture up to the frame last taken by <see cref="Changed"/>, drawing
    /// what changed since the last drawn frame (everything when asked, or on a new window size),
    /// with bars in <paramref name="bars"/>: straight into the window where it keeps its last frame
    /// or everything is drawn anyway, else into the canvas, which is then copied to the window.
    /// </summary>
    /// <param name="texturesChanged">Glyphs came in since the last frame: every object is laid out anew.</param>
    /// <param name="beforeDrawing">
    /// Called once the frame is laid out, before anything of it is drawn: the host shows the last
    /// frame there when it was left drawn but not yet shown (<see cref="ShowParts"/> still
    /// answers for that frame then).
    /// </param>
    /// <param name="picturesChanged">The pictures whose textures came in or went since the last frame: objects showing them are laid out anew.</param>
    public void DrawWindow(Color bars, bool texturesChanged = false, Action? beforeDrawing = null, IReadOnlySet<string>? picturesChanged = null)
    {
        if (_batch == null) return;
        if (_drawnOnce && !_splitTried) SplitPrograms();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Straight into the window when it keeps its last frame, or when everything is drawn anyway.
        bool direct = WindowKeepsFrame || AlwaysWhole;
        TargetFor(direct, w, h);
        _textures.Drawing();
        _planner.Index(_drawn);
        IndexItems(_previous);
        Build(_frame, _view, _current, texturesChanged || _wholeNext || AlwaysWhole ? null : _previous, picturesChanged);
        var apart = FramePlanner.FindApart(_frame.Scrolls, _current, new RectF(0, 0, w, h));
        var before = _previous.Scrolls.Count == 1 ? _previous.Scrolls[0] : (FrameSnapshot.Scroll?)null;
        var ask = new FramePlanner.Frame(w, h, _wholeNext || AlwaysWhole, ShowsParts && direct ? FullShareShown : FullShare);
        var plan = _planner.Plan(_drawn, _current, apart, before, ask);
        // A list scrolled by whole pixels gets the strip that came into view first, into its ring:
        // the renderer's threads draw it while the last frame is being shown, so that laying the
        // list over the window below does not wait for it.
        if (plan.Kind == PlanKind.Moved) DrawRing(plan);
        if (beforeDrawing != null)
        {
            beforeDrawing();
            // Showing the last frame read the window's events: a new size drawn over its old back buffer
            // would show what the window system left there, so this frame is drawn whole.
            if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h) _wholeNext = true;
        }
        // The window system may give the window a new back buffer on its own (a resize it carried
        // out after the frame was drawn): the corner pixel left there last time tells. (Laying
        // the frame out above needs no answer: a frame drawn whole takes the same quads.)
        if (direct && !AlwaysWhole && _corner is { } corner && WindowBuffer.CornerPixel() != corner) _wholeNext = true;
        if (_wholeNext && plan.Kind != PlanKind.Whole) plan = _planner.Plan(_drawn, _current, apart, before, ask with { Whole = true });
        if (plan.Kind is PlanKind.Parts or PlanKind.Whole) DrawRing(plan);
        _drewParts = false;
        if (plan.Kind != PlanKind.Nothing)
        {
            if (!direct) Raylib.BeginTextureMode(_canvas);
            foreach (var part in plan.Parts) DrawPart(part, plan.List, bars, w, h);
            Rlgl.DisableScissorTest();
            if (!direct) Raylib.EndTextureMode();
            Count(plan);
            _wholeNext = false;
            _drawnOnce = true;
            _drewParts = direct && plan.Kind != PlanKind.Whole;
            // The corner is read again only when this frame drew over it (a readback waits for the drawing).
            if (direct && !AlwaysWhole && (plan.Kind == PlanKind.Whole || _corner == null || OverCorner(plan.Parts, h))) _corner = WindowBuffer.CornerPixel();
            _shown.Clear();
            _shown.AddRange(plan.Parts);
        }
        (_current, _drawn) = (_drawn, _current);
        if (!direct) CopyToWindow(w, h);
    }

    /// <summary>
    /// Gets the target ready: the window itself (its canvas let go), or a canvas at the window's
    /// size. A new window size, or a new canvas, has nothing of the last frame: it is drawn whole.
    /// </summary>
    private void TargetFor(bool direct, int w, int h)
    {
        if (direct)
        {
            if (_canvasMade)
            {
                Raylib.UnloadRenderTexture(_canvas);
                _canvasMade = false;
            }
            // A new size gives the window a new, empty back buffer.
            if (w != _windowWidth || h != _windowHeight) _wholeNext = true;
        }
        else if (!_canvasMade || _canvas.Texture.Width != w || _canvas.Texture.Height != h)
        {
            if (_canvasMade) Raylib.UnloadRenderTexture(_canvas);
            _canvas = Raylib.LoadRenderTexture(w, h);
            _canvasMade = true;
            _wholeNext = true;
        }
        (_windowWidth, _windowHeight) = (w, h);
    }

    /// <summary>Counts the frame drawn by its kind.</summary>
    private void Count(FramePlan plan)
    {
        if (plan.Kind == PlanKind.Whole)
        {
            WholeFrames++;
            return;
        }
        PartFrames++;
        _partShare += plan.Share;
        if (plan.Kind != PlanKind.Moved) return;
        ScrollFrames++;
        if (plan.RingFilled) RingFills++;
    }

    /// <summary>
    /// Shows a frame that <see cref="DrawWindow"/> drew in parts, where <see cref="ShowsParts"/>:
    /// the rectangles drawn again are copied into the window. Any other frame (drawn whole, or with
    /// nothing new: shown again so that an uncovered window gets its picture back) is left to the
    /// swap, which also lets the window system give the window a back buffer of a new size.
    /// </summary>
    /// <returns>Whether the frame is shown (else it is to be swapped).</returns>
    public bool ShowParts()
    {
        if (!ShowsParts || !_drewParts) return false;
        Rlgl.DrawRenderBatchActive();
        int h = Raylib.GetScreenHeight();
        foreach (var r in _shown)
        {
            int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
            int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
            WindowBuffer.ShowPart(x0, h - y1, x1 - x0, y1 - y0);
        }
        return true;
    }

    /// <summary>Whether a changed rectangle of this frame takes in the window's bottom left pixel.</summary>
    private static bool OverCorner(List<RectF> parts, int height)
    {
        foreach (var r in parts)
            if (r.X < 1 && r.Bottom > height - 1) return true;
        return false;
    }

    /// <summary>
    /// Copies the canvas onto the window, pixel for pixel: a quad of a program that only
    /// samples, without blending, which a software renderer runs as a plain copy of 8-bit pixels
    /// (the renderer's own program would shade every pixel of the window every frame, and a
    /// framebuffer blit costs a program of the driver's own that its shader cache does not keep).
    /// </summary>
    private void CopyToWindow(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Blit(_canvas.Texture.Id, w, h, 0, over: false);
    }

    /// <summary>
    /// Draws a target-sized texture (a render target, stored bottom row first) onto the current
    /// target, moved down by <paramref name="dy"/> pixels: copied as it is, or laid over what is
    /// there when its colours are premultiplied by their coverage (<paramref name="over"/>).
    /// </summary>
    private void Blit(uint texture, int w, int h, float dy, bool over)
    {
        Span<DrawList.Point> q = stackalloc DrawList.Point[4];
        // Render targets are stored bottom row first.
        q[0] = new DrawList.Point { X = 0, Y = dy, U = 0, V = 1 };
        q[1] = new DrawList.Point { X = 0, Y = h + dy, U = 0, V = 0 };
        q[2] = new DrawList.Point { X = w, Y = h + dy, U = 1, V = 0 };
        q[3] = new DrawList.Point { X = w, Y = dy, U = 1, V = 1 };
        DrawOne(q, _copyShader, _copyMvp, texture, blend: over);
    }

    /// <summary>One quad of a program of its own (window coordinates), sampling <paramref name="texture"/>, blended or not.</summary>
    private void DrawOne(ReadOnlySpan<DrawList.Point> quad, Shader shader, int mvpAt, uint texture, bool blend)
    {
        _copy ??= new QuadBatch(1);
        var mvp = Rlgl.GetMatrixProjection();
        Begin(mvp);
        if (!blend) Rlgl.DisableColorBlend();
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpAt, mvp);
        Rlgl.EnableTexture(texture);
        _copy.Upload(quad);
        _copy.Draw(0, 1);
        Rlgl.EnableColorBlend();
        End();
    }

    /// <summary>The canvas as the window shows it now (at the window's scale), top row first.</summary>
    public Raylib_cs.Image ReadCanvas()
    {
        Raylib_cs.Image image;
        if (_canvasMade)
        {
            image = Raylib.LoadImageFromTexture(_canvas.Texture);
            // Render targets are stored bottom row first.
            Raylib.ImageFlipVertical(ref image);
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
            image = Raylib.LoadImageFromScreen();
        }
        var c = _view.CanvasRect;
        int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
        int x1 = (int)MathF.Ceiling(c.Right), y1 = (int)MathF.Ceiling(c.Bottom);
        Raylib.ImageCrop(ref image, new Rectangle(x0, y0, Math.Min(x1, image.Width) - x0, Math.Min(y1, image.Height) - y0));
        return image;
    }

    /// <summary>
    /// The background's gradient carried on beside the canvas: the side bars run from its top
    /// colour to its bottom one at the canvas's own heights, above and below it they keep the end
    /// colours; so a wide window or full screen shows no flat bands. Plain fills of the one
    /// program, under the scissor already set.
    /// </summary>
    private void DrawBars(Letterbox view, int width, int height)
    {
        var top = Opaque(Zorniks.Game.Scenes.Style.BackgroundTop);
        var bottom = Opaque(Zorniks.Game.Scenes.Style.BackgroundBottom);
        var c = view.CanvasRect;
        int y0 = (int)MathF.Floor(c.Y), y1 = (int)MathF.Ceiling(c.Y + c.Height);
        int x0 = (int)MathF.Ceiling(c.X), x1 = (int)MathF.Floor(c.X + c.Width);
        Span<DrawList.Point> q = stackalloc DrawList.Point[16];
        int n = 0;
        if (y0 > 0) Bar(q, ref n, 0, 0, width, y0, top, top);
        if (y1 < height) Bar(q, ref n, 0, y1, width, height - y1, bottom, bottom);
        if (x0 > 0) Bar(q, ref n, 0, y0, x0 + 1, y1 - y0, top, bottom);
        if (x1 < width) Bar(q, ref n, x1 - 1, y0, width - x1 + 1, y1 - y0, top, bottom);
        if (n == 0) return;
        _bars ??= new QuadBatch(4);
        Begin(Rlgl.GetMatrixProjection());
        Rlgl.EnableTexture(_plainTexture.Id);
        _bars.Upload(q[..(n * 4)]);
        _bars.Draw(0, n);
        End();
    }

    /// <summary>Adds a bar from <paramref name="top"/> at its top edge to <paramref name="bottom"/> at its bottom one.</summary>
    private static void Bar(Span<DrawList.Point> q, ref int n, float x, float y, float w, float h, Color32 top, Color32 bottom)
    {
        int v = n++ * 4;
        q[v] = new DrawList.Point { X = x, Y = y, Color = top };
        q[v + 1] = new DrawList.Point { X = x, Y = y + h, Color = bottom };
        q[v + 2] = new DrawList.Point { X = x + w, Y = y + h, Color = bottom };
        q[v + 3] = new DrawList.Point { X = x + w, Y = y, Color = top };
    }

    private static Color32 Opaque(Color32 c) => new(c.R, c.G, c.B, 255);

    /// <summary>
    /// Lays the canvas out 1:1 as <see cref="DrawCanvas"/> will, drawing nothing: that asks the
    /// pictures' cache for every picture at the canvas's own size, which on a window of another
    /// scale is a size the window never asks for (the small copies of a list above all), so
    /// that they can be made before the screenshot is drawn.
    /// </summary>
    public void LayOutCanvas(Scene scene)
    {
        if (_batch == null) return;
        var view = Letterbox.Identity;
        _shot.Capture(scene, view, (int)Scene.CanvasWidth, (int)Scene.CanvasHeight);
        Build(_shot, view, _shotList);
    }

    /// <summary>Draws the canvas 1:1 onto the current target (a screenshot).</summary>
    public void DrawCanvas(Scene scene)
    {
        if (_batch == null) return;
        LayOutCanvas(scene);
        Send(_shotList, null, (int)Scene.CanvasHeight, QuadRange.All);
    }

    // The rectangles of the last drawn frame, for showing it (the next frame's are worked out before it is shown).
    private readonly List<RectF> _shown = new();

    /// <summary>
    /// Puts the frame's quads into <paramref name="list"/>, an object's quads in a segment of its
    /// own. Drawing starts at the last object that covers the whole canvas with an opaque fill,
    /// since nothing before it can show (a screen over another); that fill is the list's first quads.
    /// </summary>
    private void Build(FrameSnapshot frame, Letterbox view, DrawList list, FrameSnapshot? drawnFrame = null, IReadOnlySet<string>? picturesChanged = null)
    {
        var canvas = view.CanvasRect;
        var items = frame.Items;
        int first = -1;
        for (int i = items.Count - 1; i >= 0 && first < 0; i--)
            if (Covers(items[i], canvas)) first = i;

        _into = list;
        list.Clear();
        _plainTexture = FontTexture(_fonts.Regular);
        Use(Pass.Plain);
        list.SetClip(canvas);
        Image? cover = null;
        if (first >= 0)
        {
            var it = items[first];
            cover = it.Object.Get<Image>()!;
            list.BeginSegment(it.Object);
            DrawImage(cover, it.Rect, it.Matrix, it.Opacity, it.Pressed);
            list.EndCover();
        }
        // What the last drawn frame drew for an object that lands and looks the same is copied, not laid out again.
        object? coverObject = first >= 0 ? items[first].Object : null;
        bool reuse = drawnFrame != null && list != _shotList && _drawnCover == coverObject;
        if (list != _shotList) _drawnCover = coverObject;
        for (int i = Math.Max(first, 0); i < items.Count; i++)
        {
            var it = items[i];
            if (reuse && i != first && _planner.LastSegment(it.Object, out int seg) && _lastItem.TryGetValue(it.Object, out int was)
                && !Shows(it.Object, picturesChanged))
            {
                var by = default(Vector2);
                if (frame.SameItem(i, drawnFrame!, was) || frame.SameItemMoved(i, drawnFrame!, was, out by))
                {
                    list.CopySegment(_drawn, seg, by);
                    _program = list.Current;
                    Drawn(_drawn, seg);
                    continue;
                }
            }
            if (i != first) list.BeginSegment(it.Object);
            list.SetClip(it.Clip);
            var components = it.Object.Components;
            for (int k = 0; k < components.Count; k++)
            {
                var comp = components[k];
                if (!comp.Enabled) continue;
                if (comp is Image img) { if (img != cover) DrawImage(img, it.Rect, it.Matrix, it.Opacity, it.Pressed); }
                else if (comp is Label label) DrawLabel(label, it.Rect, it.Matrix, it.Opacity);
            }
        }
    }

    /// <summary>Tells the pictures' cache that the textures of a segment copied from the last drawn list are drawn again.</summary>
    private void Drawn(DrawList from, int seg)
    {
        var s = from.Segments[seg];
        var quads = from.Quads;
        TextureHandle last = default;
        for (int q = s.First; q < s.First + s.Count; q++)
        {
            if (quads[q].Texture == last) continue;
            last = quads[q].Texture;
            _textures.Drawn(last);
        }
    }

    /// <summary>Indexes the last drawn frame's items by object.</summary>
    private void IndexItems(FrameSnapshot drawnFrame)
    {
        _lastItem.Clear();
        var items = drawnFrame.Items;
        for (int i = 0; i < items.Count; i++) _lastItem[items[i].Object] = i;
    }

    /// <summary>Whether one of the object's images shows one of <paramref name="pictures"/>.</summary>
    private static bool Shows(SceneObject o, IReadOnlySet<string>? pictures)
    {
        if (pictures == null || pictures.Count == 0) return false;
        var components = o.Components;
        for (int k = 0; k < components.Count; k++)
            if (components[k] is Image { Sprite: { } sprite } && pictures.Contains(sprite)) return true;
        return false;
    }

    /// <summary>Whether the item hides everything drawn before it: an opaque, square-cornered, unrotated fill over the whole clip.</summary>
    private static bool Covers(in FrameSnapshot.Item it, RectF canvas)
    {
        if (it.Clip != canvas || it.Opacity < 0.999f || it.Pressed) return false;
        if (it.Matrix.M12 != 0 || it.Matrix.M21 != 0) return false;
        if (it.Object.Get<Image>() is not { Enabled: true, Sprite: null } img) return false;
        if (img.Color.A != 255 || (img.GradientBottom is { } g && g.A != 255)) return false;
        if (img.ShadowOffset > 0 || img.Outline != null) return false;
        var b = it.Rect.Transformed(it.Matrix);
        float r = img.CornerRadius * MathF.Abs(it.Matrix.M11);
        return b.X - r <= canvas.X && b.Y - r <= canvas.Y && b.Right + r >= canvas.Right && b.Bottom + r >= canvas.Bottom;
    }

    /// <summary>The smaller of the two scales of the transform (how few pixels one unit may take).</summary>
    internal static float MinScale(Matrix3x2 m)
    {
        float e = (m.M11 + m.M22) / 2, f = (m.M11 - m.M22) / 2, g = (m.M21 + m.M12) / 2, h = (m.M21 - m.M12) / 2;
        return MathF.Abs(MathF.Sqrt(e * e + h * h) - MathF.Sqrt(f * f + g * g));
    }

    public void Dispose()
    {
        _batch?.Dispose();
        _copy?.Dispose();
        _bars?.Dispose();
        if (_canvasMade) Raylib.UnloadRenderTexture(_canvas);
        DropLists();
        Raylib.UnloadShader(_quad);
        Raylib.UnloadShader(_copyShader);
        if (Valid(_fill)) Raylib.UnloadShader(_fill);
        if (Valid(_rim)) Raylib.UnloadShader(_rim);
        if (Valid(_listOver)) Raylib.UnloadShader(_listOver);
    }
}
