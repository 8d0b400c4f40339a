using Raylib_cs;
using Zorniks.Platform;
using Color = Raylib_cs.Color;

namespace Zorniks.Desktop;

/// <summary>
/// A scrolled list, drawn apart and moved. The list's content is kept apart from the canvas in a
/// list texture of its own, with colours premultiplied by their coverage and nothing where no item
/// is, so what lies under the list (the screen's gradient) does not move with it; the canvas gets
/// what lies under the list, the list texture laid over it, then what lies over the list. Every
/// frame draws a list this way, drawn whole or in parts, so the picture is the same however it
/// came about.
///
/// The list texture is a ring: the list's rows lie in it turned round by an offset, so that when
/// the list has moved by whole pixels and nothing over it changed, the offset takes the move,
/// only the strip that came into view (and items that changed beside moving) is drawn into it,
/// and the list's rectangle of the canvas is drawn again from what lies under it and the ring
/// laid over it: two fills instead of every card.
///
/// The ring holds more rows than show: <see cref="FrameSnapshot.ListAhead"/> above and below the
/// list's rectangle. As the list moves, the rows that come into view are mostly already there;
/// the ring is filled up again only when what it holds right no longer covers the rectangle, a
/// strip of several frames' moves at once. Drawing into the list texture and then laying it
/// over the window makes the renderer's threads finish the one before starting the other, which
/// costs about as much as the strip itself, so it pays to do it seldom.
/// </summary>
public sealed partial class Renderer
{
    // The list texture; the list, clip (whole pixels) and position it holds; whether it holds all
    // of the last drawn frame's list.
    private RenderTexture2D _list;
    private bool _listsMade, _listDrawn;
    // The ring: the list's row y (from the top of the rows it holds, ListAhead above its
    // rectangle) lies in the texture's row _ringBase + (y + _ring) mod _ringSize. All three are
    // even, so that what is drawn into the ring keeps its place on the GPU's squares of two by
    // two pixels. The window's rows from _heldTop to _heldBottom hold what the list draws there.
    private int _ringBase, _ringSize, _ring;
    private float _heldTop, _heldBottom;
    private object? _listView;
    private RectF _listRect;
    private float _listY;
    private readonly List<RectF> _listDirty = new();
    private static readonly Color Nothing = new(0, 0, 0, 0);
    // The program laying the list's picture over the gradient in one pass (made when first wanted).
    private Shader _listOver;
    private int _listOverMvp;
    private bool _listOverTried;

    /// <summary>
    /// The list of this frame that is drawn apart: its clip, the whole pixels of the window it
    /// shows in, and its quads in the frame's list (one unbroken run of them, from
    /// <see cref="Apart.First"/> up to <see cref="Apart.End"/>).
    /// </summary>
    private readonly record struct Apart(object View, RectF Clip, RectF Rect, float ContentY, int First, int End);
    private Apart? _apart;

    /// <summary>Frames drawn by moving a scrolled list's picture.</summary>
    public int ScrollFrames { get; private set; }

    /// <summary>Of those, the frames that filled the ring up again.</summary>
    public int RingFills { get; private set; }

    /// <summary>
    /// Finds the frame's list drawn apart: the one scrolled list, when its items' quads follow one
    /// another with nothing else between them; none otherwise (everything is drawn in order).
    /// </summary>
    private void FindApart(RectF window)
    {
        _apart = null;
        if (_frame.Scrolls.Count != 1) return;
        var s = _frame.Scrolls[0];
        var rect = WholePixels(s.Clip).Intersect(window);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var quads = _current.Quads;
        int first = -1, end = -1;
        for (int q = 0; q < quads.Length; q++)
        {
            if (quads[q].Clip != s.Clip) continue;
            if (first < 0) first = q;
            else if (end != q) return;
            end = q + 1;
        }
        if (first < 0) return;
        _apart = new Apart(s.View, s.Clip, rect, s.ContentY, first, end);
    }

    /// <summary>
    /// Brings the list texture up to this frame's list inside <paramref name="parts"/> (all of it
    /// when <paramref name="all"/>), and tells what it holds afterwards.
    /// </summary>
    private void DrawListParts(List<RectF> parts, int w, int h, bool all)
    {
        if (_apart is not { } a)
        {
            _listDrawn = false;
            return;
        }
        bool made = MakeLists(w, h);
        bool same = !made && _listDrawn && _listView == a.View && _listRect == a.Rect;
        if (!same) all = true;
        _listDirty.Clear();
        var held = Held(a.Rect);
        if (all)
        {
            _listDirty.Add(held);
            if (!Ring(a.Rect))
            {
                _listDrawn = false;
                _apart = null;
                return;
            }
            (_heldTop, _heldBottom) = (held.Y, held.Bottom);
        }
        else
        {
            // Only the rows in view count as held right now (the frame's drawing let go of the rest).
            foreach (var part in parts)
            {
                var lp = part.Intersect(a.Rect);
                if (lp.Width > 0 && lp.Height > 0) _listDirty.Add(lp);
            }
        }
        if (_listDirty.Count > 0)
        {
            Raylib.BeginTextureMode(_list);
            DrawList(a, _listDirty);
            Raylib.EndTextureMode();
        }
        // Outside the parts drawn nothing changed: what the texture held there is still right.
        _listDrawn = true;
        (_listView, _listRect, _listY) = (a.View, a.Rect, a.ContentY);
    }

    /// <summary>
    /// Draws the list's items into <paramref name="parts"/> of the list texture (the current
    /// target) over nothing: the renderer's colours are premultiplied and blended so, which adds
    /// up their coverage, so the texture holds them premultiplied too.
    /// </summary>
    private void DrawList(Apart a, List<RectF> parts)
    {
        Rlgl.DrawRenderBatchActive();
        int h = _list.Texture.Height;
        (_sendFrom, _sendTo) = (a.First, a.End);
        // Rows out of view are drawn too: the list's clip limits the columns alone.
        _sendRows = true;
        Span<(RectF Rows, float Shift)> pieces = stackalloc (RectF, float)[2];
        foreach (var part in parts)
        {
            int n = RingPieces(part, a.Rect, pieces);
            for (int k = 0; k < n; k++)
            {
                var (rows, shift) = pieces[k];
                _sendShift = shift;
                Scissor(Moved(rows, shift), h);
                Raylib.ClearBackground(Nothing);
                Send(_current, rows, h);
            }
        }
        _sendShift = 0;
        _sendRows = false;
        (_sendFrom, _sendTo) = (0, int.MaxValue);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Draws <paramref name="part"/> of the canvas (the current target) anew: the bars and what
    /// lies under the list, the list texture laid over it, then what lies over the list.
    /// </summary>
    private void DrawPart(RectF part, Color bars, int w, int h)
    {
        Scissor(part, h);
        // An opaque fill over the whole canvas (the screen's background) leaves nothing to clear.
        var canvas = _view.CanvasRect;
        bool covered = _coverQuads > 0 && part.X >= MathF.Ceiling(canvas.X) && part.Y >= MathF.Ceiling(canvas.Y)
            && part.Right <= MathF.Floor(canvas.Right) && part.Bottom <= MathF.Floor(canvas.Bottom);
        if (!covered)
        {
            Raylib.ClearBackground(bars);
            DrawBars(_view, w, h);
            Rlgl.DrawRenderBatchActive();
        }
        var lp = _apart is { } a ? part.Intersect(a.Rect) : default;
        if (lp.Width <= 0 || lp.Height <= 0)
        {
            Send(_current, part, h);
            return;
        }
        Span<(RectF Rows, float Shift)> pieces = stackalloc (RectF, float)[2];
        int n = RingPieces(lp, _apart!.Value.Rect, pieces);
        if (covered && lp == part && GradientUnder(lp) is { } under && ListOverReady())
        {
            // Only the screen's gradient lies under the list here: the list's picture and the
            // gradient go in one unblended pass instead of a fill and a blended copy.
            for (int k = 0; k < n; k++) ListOver(pieces[k].Rows, pieces[k].Shift, under, w, h);
        }
        else
        {
            _sendTo = _apart.Value.First;
            Send(_current, part, h);
            for (int k = 0; k < n; k++)
            {
                Scissor(pieces[k].Rows, h);
                Blit(_list.Texture.Id, w, _list.Texture.Height, -pieces[k].Shift, over: true);
            }
        }
        (_sendFrom, _sendTo) = (_apart.Value.End, int.MaxValue);
        Send(_current, part, h);
        _sendFrom = 0;
    }

    /// <summary>
    /// The gradient of the fill covering the canvas, as the rows where its top and bottom colours
    /// lie, when nothing else of the frame drawn before the list reaches into <paramref name="r"/>;
    /// null otherwise.
    /// </summary>
    private (float TopY, Color32 Top, float BottomY, Color32 Bottom)? GradientUnder(RectF r)
    {
        var quads = _current.Quads;
        if (_coverQuads != 1 || quads.Length == 0 || quads[0].Pass != Pass.Flat) return null;
        for (int q = _coverQuads; q < _apart!.Value.First; q++)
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

    /// <summary>
    /// Readies this frame to be drawn by moving the scrolled list's picture, when the frame is a
    /// list scrolled by whole pixels with nothing over the list changed: turns the ring and draws
    /// into it what came into view and what changed in the list, and leaves in the changed
    /// rectangles what changed outside it. False, with nothing drawn, otherwise. Nothing of the
    /// window is drawn here (<see cref="DrawMoved"/> does that).
    /// </summary>
    private bool MoveList(int w, int h)
    {
        if (_apart is not { } a || _previous.Scrolls.Count != 1) return false;
        var p = _previous.Scrolls[0];
        if (a.View != p.View || a.Clip != p.Clip) return false;
        float dy = a.ContentY - p.ContentY;
        var window = new RectF(0, 0, w, h);
        var c = a.Rect;
        if (dy == 0 || MathF.Abs(dy) >= c.Height || dy % 2 != 0) return false;
        // The list texture must hold all of the last drawn frame's list where it lay.
        if (!_listsMade || !_listDrawn || _listView != a.View || _listRect != c || _listY != p.ContentY) return false;
        if (_list.Texture.Width != w || _list.Texture.Height != ListHeight(h)) return false;

        // What the ring holds right moves with the list; rows that left the rows it holds come
        // round again on the other side, where nothing is right yet.
        var held = Held(c);
        float top = MathF.Max(_heldTop + dy, held.Y), bottom = MathF.Min(_heldBottom + dy, held.Bottom);
        if (bottom <= top) return false;
        bool ahead = false;

        // What changed outside the list goes into the canvas's rectangles, what changed in it
        // beside moving into the list's; anything over the list drawn after it, or a change
        // outside it that reaches into it, and the frame is drawn the ordinary way. A change
        // in the list's rows out of view leaves only the rows in view right.
        _dirty.Clear();
        _listDirty.Clear();
        var old = _drawn.Segments;
        var cur = _current.Segments;
        if (_matched.Length < old.Length) _matched = new bool[Math.Max(old.Length, _matched.Length * 2)];
        Array.Clear(_matched, 0, old.Length);
        int last = -1;
        bool listSeen = false;
        for (int j = 0; j < cur.Length; j++)
        {
            var clip = _current.SegmentClip(j);
            if (clip == null) continue;
            bool inList = clip == a.Clip;
            if (!inList && listSeen && cur[j].Shown.Overlaps(c)) return false;
            listSeen |= inList;
            if (!_lastIndex.TryGetValue(cur[j].Key, out int i))
            {
                if (inList)
                {
                    AddDirty(_listDirty, cur[j].Shown, c);
                    ahead |= OutOfView(cur[j].Bounds, c, top, bottom);
                }
                else AddDirty(_dirty, cur[j].Shown, window);
                continue;
            }
            _matched[i] = true;
            var oldClip = _drawn.SegmentClip(i);
            if (oldClip != null && (oldClip == p.Clip) != inList) return false;
            bool inOrder = i > last;
            if (inOrder) last = i;
            if (inList)
            {
                if (inOrder && _current.SameSegmentMoved(j, _drawn, i, dy)) continue;
                AddDirty(_listDirty, Moved(old[i].Shown, dy), c);
                AddDirty(_listDirty, cur[j].Shown, c);
                ahead |= OutOfView(Moved(old[i].Bounds, dy), c, top, bottom) || OutOfView(cur[j].Bounds, c, top, bottom);
            }
            else
            {
                if (inOrder && _current.SameSegment(j, _drawn, i)) continue;
                AddDirty(_dirty, old[i].Shown, window);
                AddDirty(_dirty, cur[j].Shown, window);
            }
        }
        for (int i = 0; i < old.Length; i++)
        {
            if (_matched[i] || _drawn.SegmentClip(i) is not { } oldClip) continue;
            if (oldClip == p.Clip)
            {
                AddDirty(_listDirty, Moved(old[i].Shown, dy), c);
                ahead |= OutOfView(Moved(old[i].Bounds, dy), c, top, bottom);
            }
            else AddDirty(_dirty, old[i].Shown, window);
        }
        foreach (var r in _dirty)
            if (r.Overlaps(c)) return false;

        if (ahead) (top, bottom) = (MathF.Max(top, c.Y), MathF.Min(bottom, c.Bottom));
        // Where what it holds right no longer covers the rectangle, the ring is filled up again,
        // rows out of view included.
        if (top > c.Y || bottom < c.Bottom)
        {
            if (top > held.Y) AddDirty(_listDirty, new RectF(c.X, held.Y, c.Width, top - held.Y), held);
            if (bottom < held.Bottom) AddDirty(_listDirty, new RectF(c.X, bottom, c.Width, held.Bottom - bottom), held);
            (top, bottom) = (held.Y, held.Bottom);
            RingFills++;
        }
        // The ring turns with the move; the rows drawn into it are cleared as they are drawn.
        _ring = Mod(_ring - (int)dy, _ringSize);
        (_heldTop, _heldBottom) = (top, bottom);
        if (_listDirty.Count > 0)
        {
            Raylib.BeginTextureMode(_list);
            DrawList(a, _listDirty);
            Raylib.EndTextureMode();
        }
        _listY = a.ContentY;
        return true;
    }

    /// <summary>
    /// Draws the frame <see cref="MoveList"/> readied: straight in the window, or in the canvas,
    /// the list's rectangle from the ring, then whatever else changed.
    /// </summary>
    private void DrawMoved(Color bars, int w, int h, bool direct)
    {
        var c = _apart!.Value.Rect;
        if (!direct) Raylib.BeginTextureMode(_canvas);
        DrawPart(c, bars, w, h);
        float area = c.Width * c.Height;
        foreach (var part in _dirty)
        {
            DrawPart(part, bars, w, h);
            area += part.Width * part.Height;
        }
        Rlgl.DisableScissorTest();
        if (!direct) Raylib.EndTextureMode();
        // What was drawn, for showing it in parts.
        _dirty.Add(c);
        PartFrames++;
        ScrollFrames++;
        _partShare += area / (w * (double)h);
    }

    private static RectF Moved(RectF r, float dy) => new(r.X, r.Y + dy, r.Width, r.Height);

    /// <summary>The window's rows the ring holds for a list shown in <paramref name="rect"/> (whole pixels): its rows and as many again as the ring has more.</summary>
    private static RectF Held(RectF rect)
    {
        float rows = rect.Height + ((int)rect.Height & 1);
        return new RectF(rect.X, rect.Y - FrameSnapshot.ListAhead, rect.Width, rows + 2 * FrameSnapshot.ListAhead);
    }

    /// <summary>How high the list texture is for a window <paramref name="h"/> rows high: room for the ring's rows out of view.</summary>
    private static int ListHeight(int h) => h + 2 * (int)FrameSnapshot.ListAhead + 2;

    /// <summary>Whether what <paramref name="b"/> covers reaches into the rows held right (<paramref name="top"/> to <paramref name="bottom"/>) out of view of <paramref name="rect"/>.</summary>
    private static bool OutOfView(RectF b, RectF rect, float top, float bottom)
        => (top < rect.Y && b.Overlaps(new RectF(rect.X, top, rect.Width, rect.Y - top)))
           || (bottom > rect.Bottom && b.Overlaps(new RectF(rect.X, rect.Bottom, rect.Width, bottom - rect.Bottom)));

    /// <summary>From now on only the rows in view of <paramref name="rect"/> count as held right.</summary>
    private void DropAhead(RectF rect) => (_heldTop, _heldBottom) = (MathF.Max(_heldTop, rect.Y), MathF.Min(_heldBottom, rect.Bottom));

    /// <summary>The whole pixels a scissor of <paramref name="r"/> lets through.</summary>
    private static RectF WholePixels(RectF r)
    {
        float x0 = MathF.Floor(r.X), y0 = MathF.Floor(r.Y);
        return new RectF(x0, y0, MathF.Ceiling(r.Right) - x0, MathF.Ceiling(r.Bottom) - y0);
    }

    /// <summary>Makes the list texture at the window's size; true when it was made anew (it holds nothing yet).</summary>
    private bool MakeLists(int w, int h)
    {
        h = ListHeight(h);
        if (_listsMade && _list.Texture.Width == w && _list.Texture.Height == h) return false;
        DropLists();
        _list = Raylib.LoadRenderTexture(w, h);
        _listsMade = true;
        _listDrawn = false;
        return true;
    }

    private void DropLists()
    {
        if (!_listsMade) return;
        Raylib.UnloadRenderTexture(_list);
        _listsMade = false;
    }

    /// <summary>Places the ring for a list shown in <paramref name="rect"/> (whole pixels), unturned; false when the list texture has no room for it.</summary>
    private bool Ring(RectF rect)
    {
        var held = Held(rect);
        _ringSize = (int)held.Height;
        // The held rows start ListAhead (even) above the rectangle: from its top, the texture's rows keep the window's evenness.
        _ringBase = (int)rect.Y;
        _ring = 0;
        return _ringBase >= 0 && _ringBase + _ringSize <= _list.Texture.Height;
    }

    /// <summary>
    /// Where the window's rows <paramref name="r"/> (of those held) of a list shown in <paramref name="rect"/> lie
    /// in the ring: at most two pieces of them, each with how far down its rows lie there.
    /// </summary>
    private int RingPieces(RectF r, RectF rect, Span<(RectF Rows, float Shift)> pieces)
    {
        // The held rows from the top up to this one lie in order; the rest wrap round.
        r = r.Intersect(Held(rect));
        if (r.Width <= 0 || r.Height <= 0) return 0;
        float heldTop = rect.Y - FrameSnapshot.ListAhead;
        float split = heldTop + (_ringSize - _ring);
        float shift = _ringBase - heldTop + _ring;
        int n = 0;
        if (r.Y < split)
            pieces[n++] = (new RectF(r.X, r.Y, r.Width, MathF.Min(r.Bottom, split) - r.Y), shift);
        if (r.Bottom > split)
        {
            float y0 = MathF.Max(r.Y, split);
            pieces[n++] = (new RectF(r.X, y0, r.Width, r.Bottom - y0), shift - _ringSize);
        }
        return n;
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
