using Raylib_cs;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Color = Raylib_cs.Color;

namespace Zorniks.Desktop.Render;

/// <summary>
/// A scrolled list, drawn apart and moved. The list's content is kept apart from the canvas in a
/// list texture of its own, with colours premultiplied by their coverage and nothing where no item
/// is, so what lies under the list (the screen's gradient) does not move with it; the canvas gets
/// what lies under the list, the list texture laid over it, then what lies over the list. Every
/// frame draws a list this way, drawn whole or in parts, so the picture is the same however it
/// came about.
///
/// The list texture is a ring (<see cref="ListRing"/>, kept by the planner): when the list has
/// moved by whole pixels and nothing over it changed, the ring turns, only the strip that came
/// into view (and items that changed beside moving) is drawn into it, and the list's rectangle of
/// the canvas is drawn again from what lies under it and the ring laid over it: two fills instead
/// of every card. The ring holds rows out of view above and below the list, so it is filled up
/// only every few frames of a scroll: drawing into the list texture and then laying it over the
/// window makes the renderer's threads finish the one before starting the other, which costs
/// about as much as the strip itself, so it pays to do it seldom.
/// </summary>
public sealed partial class Renderer
{
    private RenderTexture2D _list;
    private bool _listsMade;
    private static readonly Color Nothing = new(0, 0, 0, 0);
    // The program laying the list's picture over the gradient in one pass (made when first wanted).
    private Shader _listOver;
    private int _listOverMvp;
    private bool _listOverTried;

    /// <summary>Frames drawn by moving a scrolled list's picture.</summary>
    public int ScrollFrames { get; private set; }

    /// <summary>Of those, the frames that filled the ring up again.</summary>
    public int RingFills { get; private set; }

    /// <summary>
    /// Draws the plan's rows of the list into its ring (the list texture, made at the size the
    /// plan's ring wants) over nothing: the renderer's colours are premultiplied and blended so,
    /// which adds up their coverage, so the texture holds them premultiplied too.
    /// </summary>
    private void DrawRing(FramePlan plan)
    {
        if (plan.List is not { } a || plan.ListParts.Count == 0) return;
        var ring = _planner.Ring;
        if (!_listsMade || _list.Texture.Width != ring.TextureWidth || _list.Texture.Height != ring.TextureHeight)
        {
            DropLists();
            _list = Raylib.LoadRenderTexture(ring.TextureWidth, ring.TextureHeight);
            _listsMade = true;
        }
        Raylib.BeginTextureMode(_list);
        Rlgl.DrawRenderBatchActive();
        int h = _list.Texture.Height;
        Span<(RectF Rows, float Shift)> pieces = stackalloc (RectF, float)[2];
        foreach (var part in plan.ListParts)
        {
            int n = ring.Pieces(part, a.Rect, pieces);
            for (int k = 0; k < n; k++)
            {
                var (rows, shift) = pieces[k];
                Scissor(new RectF(rows.X, rows.Y + shift, rows.Width, rows.Height), h);
                Raylib.ClearBackground(Nothing);
                Send(_current, rows, h, a.Quads, shift, rows: true);
            }
        }
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws <paramref name="part"/> of the canvas (the current target) anew: the bars and what
    /// lies under the list, the list texture laid over it, then what lies over the list.
    /// </summary>
    private void DrawPart(RectF part, ListApart? list, Color bars, int w, int h)
    {
        Scissor(part, h);
        // An opaque fill over the whole canvas (the screen's background) leaves nothing to clear.
        var canvas = _view.CanvasRect;
        bool covered = _current.CoverQuads > 0 && part.X >= MathF.Ceiling(canvas.X) && part.Y >= MathF.Ceiling(canvas.Y)
            && part.Right <= MathF.Floor(canvas.Right) && part.Bottom <= MathF.Floor(canvas.Bottom);
        if (!covered)
        {
            Raylib.ClearBackground(bars);
            DrawBars(_view, w, h);
            Rlgl.DrawRenderBatchActive();
        }
        var lp = list is { } a ? part.Intersect(a.Rect) : default;
        if (list is not { } apart || lp.Width <= 0 || lp.Height <= 0)
        {
            Send(_current, part, h, QuadRange.All);
            return;
        }
        Span<(RectF Rows, float Shift)> pieces = stackalloc (RectF, float)[2];
        int n = _planner.Ring.Pieces(lp, apart.Rect, pieces);
        if (covered && lp == part && GradientUnder(lp, apart) is { } under && ListOverReady())
        {
            // Only the screen's gradient lies under the list here: the list's picture and the
            // gradient go in one unblended pass instead of a fill and a blended copy.
            for (int k = 0; k < n; k++) ListOver(pieces[k].Rows, pieces[k].Shift, under, w, h);
        }
        else
        {
            Send(_current, part, h, apart.Under);
            for (int k = 0; k < n; k++)
            {
                Scissor(pieces[k].Rows, h);
                Blit(_list.Texture.Id, w, _list.Texture.Height, -pieces[k].Shift, over: true);
            }
        }
        Send(_current, part, h, apart.Over);
    }

    /// <summary>
    /// The gradient of the fill covering the canvas, as the rows where its top and bottom colours
    /// lie, when nothing else of the frame drawn before the list reaches into <paramref name="r"/>;
    /// null otherwise.
    /// </summary>
    private (float TopY, Color32 Top, float BottomY, Color32 Bottom)? GradientUnder(RectF r, ListApart list)
    {
        var quads = _current.Quads;
        if (_current.CoverQuads != 1 || quads.Length == 0 || quads[0].Pass != Pass.Flat) return null;
        for (int q = 1; q < list.Quads.First; q++)
            if (quads[q].Bounds.Overlaps(r)) return null;
        var v = _current.Vertices;
        // The covering fill's corners, in the order it is laid out: top left, bottom left, bottom right, top right.
        if (v[0].Y == v[1].Y || v[0].X != v[1].X || v[0].Color != v[3].Color || v[1].Color != v[2].Color) return null;
        return (v[0].Y, v[0].Color, v[1].Y, v[1].Color);
    }

    /// <summary>Makes the program of <see cref="ListOver"/> the first time it is wanted; false when it does not build.</summary>
    private bool ListOverReady()
    {
        if (!_listOverTried)
        {
            _listOverTried = true;
            _listOver = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.ListOver);
            _listOverMvp = Raylib.GetShaderLocation(_listOver, "mvp");
        }
        return Valid(_listOver);
    }

    /// <summary>
    /// Draws the window's <paramref name="rows"/> from the ring (its rows <paramref name="shift"/>
    /// further down there) over the gradient <paramref name="under"/>, unblended.
    /// </summary>
    private void ListOver(RectF rows, float shift, (float TopY, Color32 Top, float BottomY, Color32 Bottom) under, int w, int h)
    {
        Color32 At(float y) => Color32.Lerp(under.Top, under.Bottom, (y - under.TopY) / (under.BottomY - under.TopY));
        float x0 = rows.X, x1 = rows.Right, y0 = rows.Y, y1 = rows.Bottom;
        // Render targets are stored bottom row first.
        float th = _list.Texture.Height;
        float u0 = x0 / w, u1 = x1 / w, v0 = 1 - (y0 + shift) / th, v1 = 1 - (y1 + shift) / th;
        Color32 top = At(y0), bottom = At(y1);
        Span<DrawList.Point> q = stackalloc DrawList.Point[4];
        q[0] = new DrawList.Point { X = x0, Y = y0, U = u0, V = v0, Color = top };
        q[1] = new DrawList.Point { X = x0, Y = y1, U = u0, V = v1, Color = bottom };
        q[2] = new DrawList.Point { X = x1, Y = y1, U = u1, V = v1, Color = bottom };
        q[3] = new DrawList.Point { X = x1, Y = y0, U = u1, V = v0, Color = top };
        Scissor(rows, h);
        DrawOne(q, _listOver, _listOverMvp, _list.Texture.Id, blend: false);
    }

    private void DropLists()
    {
        if (!_listsMade) return;
        Raylib.UnloadRenderTexture(_list);
        _listsMade = false;
    }
}
