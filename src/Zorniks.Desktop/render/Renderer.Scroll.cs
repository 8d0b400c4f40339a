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
/// When the list has moved by whole pixels and nothing over it changed, the list texture is
/// copied moved by the scroll, only the strip that came into view (and items that changed
/// beside moving) are drawn into it, and the list's rectangle of the canvas is drawn again from
/// what lies under it and the list texture laid over it: two fills instead of every card.
/// </summary>
public sealed partial class Renderer
{
    // The list texture and the one it is moved into; the list, clip (whole pixels) and
    // position they hold; whether they hold all of the last drawn frame's list.
    private RenderTexture2D _list, _listSpare;
    private bool _listsMade, _listDrawn;
    private object? _listView;
    private RectF _listRect;
    private float _listY;
    private readonly List<RectF> _listDirty = new();
    private static readonly Color Nothing = new(0, 0, 0, 0);

    /// <summary>
    /// The list of this frame that is drawn apart: its clip, the whole pixels of the window it
    /// shows in, and its quads in the frame's list (one unbroken run of them, from
    /// <see cref="Apart.First"/> up to <see cref="Apart.End"/>).
    /// </summary>
    private readonly record struct Apart(object View, RectF Clip, RectF Rect, float ContentY, int First, int End);
    private Apart? _apart;

    /// <summary>Frames drawn by moving a scrolled list's picture.</summary>
    public int ScrollFrames { get; private set; }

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
        _listDirty.Clear();
        if (all || made) _listDirty.Add(a.Rect);
        else
            foreach (var part in parts)
            {
                var lp = part.Intersect(a.Rect);
                if (lp.Width > 0 && lp.Height > 0) _listDirty.Add(lp);
            }
        if (_listDirty.Count > 0)
        {
            Raylib.BeginTextureMode(_list);
            DrawList(a, _listDirty, h);
            Raylib.EndTextureMode();
        }
        // Outside the parts drawn nothing changed: what the texture held there is still right.
        _listDrawn = all || made || same;
        (_listView, _listRect, _listY) = (a.View, a.Rect, a.ContentY);
    }

    /// <summary>
    /// Draws the list's items into <paramref name="parts"/> of the list texture (the current
    /// target) over nothing: colours blended as usual, coverage added up, so the texture holds
    /// them premultiplied.
    /// </summary>
    private void DrawList(Apart a, List<RectF> parts, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        (_sendFrom, _sendTo) = (a.First, a.End);
        foreach (var part in parts)
        {
            Scissor(part, h);
            Raylib.ClearBackground(Nothing);
            Send(_current, part, h);
        }
        (_sendFrom, _sendTo) = (0, int.MaxValue);
        Rlgl.SetBlendMode(BlendMode.Alpha);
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
        _sendTo = _apart!.Value.First;
        Send(_current, part, h);
        Scissor(lp, h);
        Blit(_list.Texture.Id, w, h, 0, over: true);
        (_sendFrom, _sendTo) = (_apart.Value.End, int.MaxValue);
        Send(_current, part, h);
        _sendFrom = 0;
    }

    /// <summary>
    /// Draws this frame by moving the scrolled list's picture, when the frame is a list scrolled by
    /// whole pixels with nothing over the list changed; false (nothing drawn) otherwise.
    /// </summary>
    private bool DrawScrolled(Color bars, int w, int h)
    {
        if (_apart is not { } a || _previous.Scrolls.Count != 1) return false;
        var p = _previous.Scrolls[0];
        if (a.View != p.View || a.Clip != p.Clip) return false;
        float dy = a.ContentY - p.ContentY;
        var window = new RectF(0, 0, w, h);
        var c = a.Rect;
        if (dy == 0 || MathF.Abs(dy) >= c.Height) return false;
        // The list texture must hold all of the last drawn frame's list where it lay.
        if (!_listsMade || !_listDrawn || _listView != a.View || _listRect != c || _listY != p.ContentY) return false;
        if (_list.Texture.Width != w || _list.Texture.Height != h) return false;

        // What changed outside the list goes into the canvas's rectangles, what changed in it
        // beside moving into the list's; anything over the list drawn after it, or a change
        // outside it that reaches into it, and the frame is drawn the ordinary way.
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
                if (inList) AddDirty(_listDirty, cur[j].Shown, c);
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
            if (oldClip == p.Clip) AddDirty(_listDirty, Moved(old[i].Shown, dy), c);
            else AddDirty(_dirty, old[i].Shown, window);
        }
        foreach (var r in _dirty)
            if (r.Overlaps(c)) return false;

        // The strip that came into view.
        var strip = dy < 0 ? new RectF(c.X, c.Bottom + dy, c.Width, -dy) : new RectF(c.X, c.Y, c.Width, dy);
        AddDirty(_listDirty, strip, c);
        // The copy covers all but the strip, which is cleared when it is drawn.
        Raylib.BeginTextureMode(_listSpare);
        Scissor(c, h);
        Blit(_list.Texture.Id, w, h, dy, over: false);
        (_list, _listSpare) = (_listSpare, _list);
        DrawList(a, _listDirty, h);
        Raylib.EndTextureMode();
        _listY = a.ContentY;

        // The canvas: the list's rectangle, then whatever else changed.
        Raylib.BeginTextureMode(_canvas);
        DrawPart(c, bars, w, h);
        float area = c.Width * c.Height;
        foreach (var part in _dirty)
        {
            DrawPart(part, bars, w, h);
            area += part.Width * part.Height;
        }
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        PartFrames++;
        ScrollFrames++;
        _partShare += area / (w * (double)h);
        return true;
    }

    // OpenGL's blend factors and equation.
    private const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    private static RectF Moved(RectF r, float dy) => new(r.X, r.Y + dy, r.Width, r.Height);

    /// <summary>The whole pixels a scissor of <paramref name="r"/> lets through.</summary>
    private static RectF WholePixels(RectF r)
    {
        float x0 = MathF.Floor(r.X), y0 = MathF.Floor(r.Y);
        return new RectF(x0, y0, MathF.Ceiling(r.Right) - x0, MathF.Ceiling(r.Bottom) - y0);
    }

    /// <summary>Makes the list textures at the window's size; true when they were made anew (they hold nothing yet).</summary>
    private bool MakeLists(int w, int h)
    {
        if (_listsMade && _list.Texture.Width == w && _list.Texture.Height == h) return false;
        DropLists();
        _list = Raylib.LoadRenderTexture(w, h);
        _listSpare = Raylib.LoadRenderTexture(w, h);
        _listsMade = true;
        _listDrawn = false;
        return true;
    }

    private void DropLists()
    {
        if (!_listsMade) return;
        Raylib.UnloadRenderTexture(_list);
        Raylib.UnloadRenderTexture(_listSpare);
        _listsMade = false;
    }
}
