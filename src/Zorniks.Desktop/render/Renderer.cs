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
/// Quads are kept in a <see cref="DrawList"/> and sent through raylib's batch with four
/// programs (<see cref="ShaderSources"/>): raylib's own for textures (sprites and glyphs), a
/// flat one for plain fills, and one each for the rims of rounded shapes and rounded pictures.
/// Shapes are drawn as signed-distance quads: the texture coordinate carries the distance to the
/// rectangle's edges, the normal carries the radius and the blur or outline width, so corners are
/// anti-aliased at any scale without extra geometry.
///
/// This file holds the frame; the passes, images, pieces of shapes and pictures, and labels each
/// have a file of their own.
/// </summary>
public sealed partial class Renderer : IDisposable
{
    /// <summary>How much darker and smaller a button is drawn while it is held down.</summary>
    public const float PressedDarken = 0.08f;
    public const float PressedScale = FrameSnapshot.PressedScale;

    private readonly Shader _flat, _shape, _picture;
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly ConditionalWeakTable<Label, CachedLayout> _layouts = new();

    private FrameSnapshot _frame = new(), _previous = new();
    private readonly FrameSnapshot _shot = new();
    private Letterbox _view;

    public Renderer(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
        _flat = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.Flat);
        _shape = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.Shape);
        _picture = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.Picture);
    }

    /// <summary>Whether the shape shaders compiled (drawing needs them).</summary>
    public bool Ready => Valid(_flat) && Valid(_shape) && Valid(_picture);

    private static bool Valid(Shader s) => Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();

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
        DrawBars(_view, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Emit(_frame, _view);
    }

    /// <summary>
    /// The background's gradient carried on beside the canvas: the side bars run from its top
    /// colour to its bottom one at the canvas's own heights, above and below it they keep the end
    /// colours; so a wide window or full screen shows no flat bands.
    /// </summary>
    private static void DrawBars(Letterbox view, int width, int height)
    {
        var top = ToColor(Zorniks.Game.Scenes.Style.BackgroundTop);
        var bottom = ToColor(Zorniks.Game.Scenes.Style.BackgroundBottom);
        var c = view.CanvasRect;
        int y0 = (int)MathF.Floor(c.Y), y1 = (int)MathF.Ceiling(c.Y + c.Height);
        int x0 = (int)MathF.Ceiling(c.X), x1 = (int)MathF.Floor(c.X + c.Width);
        if (y0 > 0) Raylib.DrawRectangle(0, 0, width, y0, top);
        if (y1 < height) Raylib.DrawRectangle(0, y1, width, height - y1, bottom);
        if (x0 > 0) Raylib.DrawRectangleGradientV(0, y0, x0 + 1, y1 - y0, top, bottom);
        if (x1 < width) Raylib.DrawRectangleGradientV(x1 - 1, y0, width - x1 + 1, y1 - y0, top, bottom);
    }

    private static Color ToColor(Zorniks.Platform.Color32 c) => new(c.R, c.G, c.B, (byte)255);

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
            var components = it.Object.Components;
            for (int k = 0; k < components.Count; k++)
            {
                var comp = components[k];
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
        Raylib.UnloadShader(_flat);
        Raylib.UnloadShader(_shape);
        Raylib.UnloadShader(_picture);
    }
}
