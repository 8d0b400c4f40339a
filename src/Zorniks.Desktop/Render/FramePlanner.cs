using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Render;

/// <summary>A stretch of a draw list's quads, by index: from <see cref="First"/> up to <see cref="End"/>.</summary>
public readonly record struct QuadRange(int First, int End)
{
    public static readonly QuadRange All = new(0, int.MaxValue);
    public bool Contains(int q) => q >= First && q < End;
}

/// <summary>
/// The scrolled list of a frame that is drawn apart: the object that scrolls, its clip, the
/// whole pixels of the window it shows in, how far down its content lies, and its quads in the
/// frame's list (one unbroken stretch of them).
/// </summary>
public readonly record struct ListApart(object View, RectF Clip, RectF Rect, float ContentY, QuadRange Quads)
{
    /// <summary>The quads drawn under the list, and those drawn over it.</summary>
    public QuadRange Under => new(0, Quads.First);
    public QuadRange Over => new(Quads.End, int.MaxValue);
}

/// <summary>How a frame is drawn.</summary>
public enum PlanKind
{
    /// <summary>Nothing changed where it shows: the window's picture is still right.</summary>
    Nothing,
    /// <summary>The rectangles around what changed are drawn again.</summary>
    Parts,
    /// <summary>The whole window is drawn.</summary>
    Whole,
    /// <summary>The scrolled list's picture is moved (its ring turned), and only what came into view and what changed is drawn.</summary>
    Moved,
}

/// <summary>What to draw for a frame (<see cref="FramePlanner.Plan"/>).</summary>
public sealed class FramePlan
{
    public PlanKind Kind { get; internal set; }

    /// <summary>The window's rectangles to draw again (whole pixels); a moved list's rectangle comes first.</summary>
    public List<RectF> Parts { get; } = new();

    /// <summary>The list drawn apart, when there is one and its ring holds it.</summary>
    public ListApart? List { get; internal set; }

    /// <summary>The window's rows of the list to draw into its ring (rows held out of view included), before the window's rectangles.</summary>
    public List<RectF> ListParts { get; } = new();

    /// <summary>The ring was placed anew (every row it holds is drawn), or filled up again after a move.</summary>
    public bool RingPlaced { get; internal set; }
    public bool RingFilled { get; internal set; }

    /// <summary>The share of the window's pixels the rectangles take.</summary>
    public double Share { get; internal set; }

    internal void Clear()
    {
        Kind = PlanKind.Nothing;
        Parts.Clear();
        ListParts.Clear();
        List = null;
        RingPlaced = RingFilled = false;
        Share = 0;
    }
}

/// <summary>
/// What the list texture holds: the list's rows lie in it turned round by an offset (a ring), so
/// that a list moved by whole pixels moves by turning the offset, and only the rows that came
/// into view are drawn. The ring holds <see cref="FrameSnapshot.ListAhead"/> rows more above and
/// below the list's rectangle, so a list scrolling on mostly finds the rows coming into view drawn
/// already. A list's row y (from the top of the rows held) lies in the texture's row
/// <see cref="Base"/> + (y + <see cref="Offset"/>) mod <see cref="Size"/>; all three are even, so that
/// what is drawn into the ring keeps its place on the GPU's squares of two by two pixels.
/// </summary>
public sealed class ListRing
{
    /// <summary>The size the list texture is to have; whether it holds the last drawn frame's list, and which list, where, scrolled how far.</summary>
    public int TextureWidth { get; internal set; }
    public int TextureHeight { get; internal set; }
    public bool Drawn { get; internal set; }
    public object? View { get; internal set; }
    public RectF Rect { get; internal set; }
    public float ContentY { get; internal set; }
    public int Base { get; internal set; }
    public int Size { get; internal set; }
    public int Offset { get; internal set; }
    /// <summary>The window's rows from here to <see cref="HeldBottom"/> hold what the list draws there.</summary>
    public float HeldTop { get; internal set; }
    public float HeldBottom { get; internal set; }

    /// <summary>The window's rows the ring holds for a list shown in <paramref name="rect"/> (whole pixels): its rows and as many again as the ring has more.</summary>
    public static RectF Held(RectF rect)
    {
        float rows = rect.Height + ((int)rect.Height & 1);
        return new RectF(rect.X, rect.Y - FrameSnapshot.ListAhead, rect.Width, rows + 2 * FrameSnapshot.ListAhead);
    }

    /// <summary>How high the list texture is for a window <paramref name="h"/> rows high: room for the ring's rows out of view.</summary>
    public static int TextureHeightFor(int h) => h + 2 * (int)FrameSnapshot.ListAhead + 2;

    /// <summary>Places the ring for a list shown in <paramref name="rect"/> (whole pixels), unturned; false when the list texture has no room for it.</summary>
    internal bool Place(RectF rect)
    {
        var held = Held(rect);
        Size = (int)held.Height;
        // The held rows start ListAhead (even) above the rectangle: from its top, the texture's rows keep the window's evenness.
        Base = (int)rect.Y;
        Offset = 0;
        (HeldTop, HeldBottom) = (held.Y, held.Bottom);
        return Base >= 0 && Base + Size <= TextureHeight;
    }

    /// <summary>
    /// Where the window's rows <paramref name="r"/> (of those held) of the list shown in
    /// <paramref name="rect"/> lie in the ring: at most two pieces of them, each with how far down
    /// its rows lie there.
    /// </summary>
    public int Pieces(RectF r, RectF rect, Span<(RectF Rows, float Shift)> pieces)
    {
        // The held rows from the top up to this one lie in order; the rest wrap round.
        r = r.Intersect(Held(rect));
        if (r.Width <= 0 || r.Height <= 0) return 0;
        float heldTop = rect.Y - FrameSnapshot.ListAhead;
        float split = heldTop + (Size - Offset);
        float shift = Base - heldTop + Offset;
        int n = 0;
        if (r.Y < split)
            pieces[n++] = (new RectF(r.X, r.Y, r.Width, MathF.Min(r.Bottom, split) - r.Y), shift);
        if (r.Bottom > split)
        {
            float y0 = MathF.Max(r.Y, split);
            pieces[n++] = (new RectF(r.X, y0, r.Width, r.Bottom - y0), shift - Size);
        }
        return n;
    }
}

/// <summary>
/// Decides what a frame draws, from the last drawn frame's list and this one's, without a GL
/// call: the rectangles around what changed (up to <see cref="MaxParts"/>, where it was and where
/// it is now), the whole window past a share of it, or, for a list scrolled by whole pixels with
/// nothing over it changed, the list's picture moved by turning its ring and only the strip that
/// came into view drawn into it. It keeps what the list texture holds (<see cref="Ring"/>) as the
/// plans it gives are carried out.
/// </summary>
public sealed class FramePlanner
{
    /// <summary>Changes far apart are drawn as separate rectangles, up to this many.</summary>
    public const int MaxParts = 3;

    private readonly FramePlan _plan = new();
    private readonly Dictionary<object, int> _lastIndex = new(ReferenceEqualityComparer.Instance);
    private DrawList? _indexed;
    private int _indexedGeneration = -1;
    private bool[] _matched = new bool[64];

    public ListRing Ring { get; } = new();

    /// <summary>What the planner is asked: the window's size, whether it must be drawn whole, and past what share of it drawing parts does not pay.</summary>
    public readonly record struct Frame(int Width, int Height, bool Whole, float FullShare);

    /// <summary>Indexes the last drawn list's segments by object (<see cref="LastSegment"/>); done by <see cref="Plan"/> too when not done for that list.</summary>
    public void Index(DrawList drawn)
    {
        _lastIndex.Clear();
        var old = drawn.Segments;
        for (int i = 0; i < old.Length; i++) _lastIndex[old[i].Key] = i;
        (_indexed, _indexedGeneration) = (drawn, drawn.Generation);
    }

    /// <summary>The segment of the last indexed list that the object drew.</summary>
    public bool LastSegment(object key, out int segment) => _lastIndex.TryGetValue(key, out segment);

    /// <summary>
    /// Finds the frame's list drawn apart: the one scrolled list, when its items' quads follow one
    /// another with nothing else between them; none otherwise (everything is drawn in order).
    /// </summary>
    public static ListApart? FindApart(IReadOnlyList<FrameSnapshot.Scroll> scrolls, DrawList current, RectF window)
    {
        if (scrolls.Count != 1) return null;
        var s = scrolls[0];
        var rect = WholePixels(s.Clip).Intersect(window);
        if (rect.Width <= 0 || rect.Height <= 0) return null;
        var quads = current.Quads;
        int first = -1, end = -1;
        for (int q = 0; q < quads.Length; q++)
        {
            if (quads[q].Clip != s.Clip) continue;
            if (first < 0) first = q;
            else if (end != q) return null;
            end = q + 1;
        }
        if (first < 0) return null;
        return new ListApart(s.View, s.Clip, rect, s.ContentY, new QuadRange(first, end));
    }

    /// <summary>
    /// What to draw to bring the window from <paramref name="drawn"/> (the last drawn list, with
    /// <paramref name="before"/> the scrolled list of its frame) to <paramref name="current"/>,
    /// whose list drawn apart is <paramref name="apart"/>. The plan is reused by the next call.
    /// </summary>
    public FramePlan Plan(DrawList drawn, DrawList current, ListApart? apart, FrameSnapshot.Scroll? before, Frame frame)
    {
        if (_indexed != drawn || _indexedGeneration != drawn.Generation) Index(drawn);
        var plan = _plan;
        plan.Clear();
        int w = frame.Width, h = frame.Height;
        var window = new RectF(0, 0, w, h);
        if (!frame.Whole && apart is { } a && before is { } b && PlanMove(drawn, current, a, b, window, plan))
            return plan;
        plan.Clear();
        // Changes are looked for where they show: the list's rows held out of view may be out of date now.
        if (apart is { } shown) DropAhead(shown.Rect);
        if (frame.Whole) plan.Parts.Add(window);
        else Changes(drawn, current, window, plan.Parts);
        float area = 0;
        foreach (var r in plan.Parts) area += r.Width * r.Height;
        bool whole = frame.Whole || area > frame.FullShare * w * h;
        if (whole)
        {
            plan.Parts.Clear();
            plan.Parts.Add(window);
        }
        if (plan.Parts.Count == 0) return plan;
        plan.Kind = whole ? PlanKind.Whole : PlanKind.Parts;
        plan.Share = whole ? 1 : area / (w * (double)h);
        PlanList(plan, apart, w, h, all: whole);
        return plan;
    }

    /// <summary>
    /// Brings the list's ring up to this frame inside the plan's rectangles (all of it when
    /// <paramref name="all"/>, or when it holds another list or lies elsewhere).
    /// </summary>
    private void PlanList(FramePlan plan, ListApart? apart, int w, int h, bool all)
    {
        if (apart is not { } a)
        {
            Ring.Drawn = false;
            return;
        }
        int th = ListRing.TextureHeightFor(h);
        bool made = Ring.TextureWidth != w || Ring.TextureHeight != th;
        (Ring.TextureWidth, Ring.TextureHeight) = (w, th);
        if (made || !Ring.Drawn || Ring.View != a.View || Ring.Rect != a.Rect) all = true;
        if (all)
        {
            if (!Ring.Place(a.Rect))
            {
                // No room for it: the list is drawn in order with the rest.
                Ring.Drawn = false;
                return;
            }
            plan.ListParts.Add(ListRing.Held(a.Rect));
            plan.RingPlaced = true;
        }
        else
        {
            // Only the rows in view count as held right now (the frame's drawing let go of the rest).
            foreach (var part in plan.Parts)
            {
                var lp = part.Intersect(a.Rect);
                if (lp.Width > 0 && lp.Height > 0) plan.ListParts.Add(lp);
            }
        }
        // Outside the parts drawn nothing changed: what the ring held there is still right.
        plan.List = a;
        Ring.Drawn = true;
        (Ring.View, Ring.Rect, Ring.ContentY) = (a.View, a.Rect, a.ContentY);
    }

    /// <summary>
    /// Plans moving the scrolled list's picture, when the list moved by whole pixels (an even
    /// number) with nothing over it changed: the ring turns, what came into view and what changed
    /// in the list go into the list's rows, what changed outside it into the window's rectangles.
    /// False otherwise (the frame is drawn the ordinary way).
    /// </summary>
    private bool PlanMove(DrawList drawn, DrawList current, ListApart a, FrameSnapshot.Scroll p, RectF window, FramePlan plan)
    {
        if (a.View != p.View || a.Clip != p.Clip) return false;
        float dy = a.ContentY - p.ContentY;
        var c = a.Rect;
        if (dy == 0 || MathF.Abs(dy) >= c.Height || dy % 2 != 0) return false;
        // The ring must hold all of the last drawn frame's list where it lay.
        if (!Ring.Drawn || Ring.View != a.View || Ring.Rect != c || Ring.ContentY != p.ContentY) return false;
        if (Ring.TextureWidth != (int)window.Width || Ring.TextureHeight != ListRing.TextureHeightFor((int)window.Height)) return false;

        // What the ring holds right moves with the list; rows that left the rows it holds come
        // round again on the other side, where nothing is right yet.
        var held = ListRing.Held(c);
        float top = MathF.Max(Ring.HeldTop + dy, held.Y), bottom = MathF.Min(Ring.HeldBottom + dy, held.Bottom);
        if (bottom <= top) return false;
        bool ahead = false;

        // What changed outside the list goes into the window's rectangles, what changed in it
        // beside moving into the list's; anything over the list drawn after it, or a change
        // outside it that reaches into it, and the frame is drawn the ordinary way. A change
        // in the list's rows out of view leaves only the rows in view right.
        var parts = plan.Parts;
        var listParts = plan.ListParts;
        var old = drawn.Segments;
        var cur = current.Segments;
        var matched = Matched(old.Length);
        int last = -1;
        bool listSeen = false;
        for (int j = 0; j < cur.Length; j++)
        {
            var clip = current.SegmentClip(j);
            if (clip == null) continue;
            bool inList = clip == a.Clip;
            if (!inList && listSeen && cur[j].Shown.Overlaps(c)) return false;
            listSeen |= inList;
            if (!_lastIndex.TryGetValue(cur[j].Key, out int i))
            {
                if (inList)
                {
                    AddPart(listParts, cur[j].Shown, c);
                    ahead |= OutOfView(cur[j].Bounds, c, top, bottom);
                }
                else AddPart(parts, cur[j].Shown, window);
                continue;
            }
            matched[i] = true;
            var oldClip = drawn.SegmentClip(i);
            if (oldClip != null && (oldClip == p.Clip) != inList) return false;
            bool inOrder = i > last;
            if (inOrder) last = i;
            if (inList)
            {
                if (inOrder && current.SameSegmentMoved(j, drawn, i, dy)) continue;
                AddPart(listParts, Moved(old[i].Shown, dy), c);
                AddPart(listParts, cur[j].Shown, c);
                ahead |= OutOfView(Moved(old[i].Bounds, dy), c, top, bottom) || OutOfView(cur[j].Bounds, c, top, bottom);
            }
            else
            {
                if (inOrder && current.SameSegment(j, drawn, i)) continue;
                AddPart(parts, old[i].Shown, window);
                AddPart(parts, cur[j].Shown, window);
            }
        }
        for (int i = 0; i < old.Length; i++)
        {
            if (matched[i] || drawn.SegmentClip(i) is not { } oldClip) continue;
            if (oldClip == p.Clip)
            {
                AddPart(listParts, Moved(old[i].Shown, dy), c);
                ahead |= OutOfView(Moved(old[i].Bounds, dy), c, top, bottom);
            }
            else AddPart(parts, old[i].Shown, window);
        }
        foreach (var r in parts)
            if (r.Overlaps(c)) return false;

        if (ahead) (top, bottom) = (MathF.Max(top, c.Y), MathF.Min(bottom, c.Bottom));
        // Where what it holds right no longer covers the rectangle, the ring is filled up again,
        // rows out of view included.
        if (top > c.Y || bottom < c.Bottom)
        {
            if (top > held.Y) AddPart(listParts, new RectF(c.X, held.Y, c.Width, top - held.Y), held);
            if (bottom < held.Bottom) AddPart(listParts, new RectF(c.X, bottom, c.Width, held.Bottom - bottom), held);
            (top, bottom) = (held.Y, held.Bottom);
            plan.RingFilled = true;
        }
        // The ring turns with the move; the rows drawn into it are cleared as they are drawn.
        Ring.Offset = Mod(Ring.Offset - (int)dy, Ring.Size);
        (Ring.HeldTop, Ring.HeldBottom) = (top, bottom);
        Ring.ContentY = a.ContentY;

        // The list's rectangle is drawn again from the ring, then whatever else changed.
        parts.Insert(0, c);
        float area = 0;
        foreach (var r in parts) area += r.Width * r.Height;
        plan.Kind = PlanKind.Moved;
        plan.List = a;
        plan.Share = area / (window.Width * (double)window.Height);
        return true;
    }

    /// <summary>
    /// The rectangles (whole pixels, inside <paramref name="window"/>, at most <see cref="MaxParts"/>)
    /// around everything that differs between the two lists, into <paramref name="parts"/>: each
    /// object that changed, appeared, went away or moved in the drawing order, where it was and
    /// where it is. None when both draw the same.
    /// </summary>
    private void Changes(DrawList before, DrawList now, RectF window, List<RectF> parts)
    {
        var old = before.Segments;
        var cur = now.Segments;
        var matched = Matched(old.Length);
        int last = -1;
        for (int j = 0; j < cur.Length; j++)
        {
            if (!_lastIndex.TryGetValue(cur[j].Key, out int i)) { AddPart(parts, cur[j].Shown, window); continue; }
            matched[i] = true;
            // An object drawn before one it used to follow may now cover it, or be covered: its pixels change.
            bool inOrder = i > last;
            if (inOrder) last = i;
            if (inOrder && now.SameSegment(j, before, i)) continue;
            AddPart(parts, old[i].Shown, window);
            AddPart(parts, cur[j].Shown, window);
        }
        for (int i = 0; i < old.Length; i++)
            if (!matched[i]) AddPart(parts, old[i].Shown, window);
    }

    private bool[] Matched(int n)
    {
        if (_matched.Length < n) _matched = new bool[Math.Max(n, _matched.Length * 2)];
        Array.Clear(_matched, 0, n);
        return _matched;
    }

    /// <summary>Adds a changed rectangle to <paramref name="parts"/>: joined with those it comes near, or kept apart while there are few.</summary>
    private static void AddPart(List<RectF> parts, RectF r, RectF window)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        // Whole pixels, and one more all round for the rounding of the edges.
        float x0 = MathF.Max(window.X, MathF.Floor(r.X) - 1), y0 = MathF.Max(window.Y, MathF.Floor(r.Y) - 1);
        float x1 = MathF.Min(window.Right, MathF.Ceiling(r.Right) + 1), y1 = MathF.Min(window.Bottom, MathF.Ceiling(r.Bottom) + 1);
        if (x1 <= x0 || y1 <= y0) return;
        r = new RectF(x0, y0, x1 - x0, y1 - y0);
        for (int i = 0; i < parts.Count; i++)
        {
            var e = parts[i];
            var near = new RectF(e.X - 16, e.Y - 16, e.Width + 32, e.Height + 32);
            if (!near.Overlaps(r)) continue;
            r = r.Union(e);
            parts.RemoveAt(i);
            i = -1;
        }
        parts.Add(r);
        if (parts.Count <= MaxParts) return;
        // Too many: join the two whose union adds the least.
        int ba = 0, bb = 1;
        float best = float.MaxValue;
        for (int a = 0; a < parts.Count; a++)
            for (int b = a + 1; b < parts.Count; b++)
            {
                var u = parts[a].Union(parts[b]);
                float extra = u.Width * u.Height - parts[a].Width * parts[a].Height - parts[b].Width * parts[b].Height;
                if (extra < best) (best, ba, bb) = (extra, a, b);
            }
        var joined = parts[ba].Union(parts[bb]);
        parts.RemoveAt(bb);
        parts.RemoveAt(ba);
        AddPart(parts, joined, window);
    }

    private static RectF Moved(RectF r, float dy) => new(r.X, r.Y + dy, r.Width, r.Height);

    /// <summary>Whether what <paramref name="b"/> covers reaches into the rows held right (<paramref name="top"/> to <paramref name="bottom"/>) out of view of <paramref name="rect"/>.</summary>
    private static bool OutOfView(RectF b, RectF rect, float top, float bottom)
        => (top < rect.Y && b.Overlaps(new RectF(rect.X, top, rect.Width, rect.Y - top)))
           || (bottom > rect.Bottom && b.Overlaps(new RectF(rect.X, rect.Bottom, rect.Width, bottom - rect.Bottom)));

    /// <summary>From now on only the rows in view of <paramref name="rect"/> count as held right.</summary>
    private void DropAhead(RectF rect) => (Ring.HeldTop, Ring.HeldBottom) = (MathF.Max(Ring.HeldTop, rect.Y), MathF.Min(Ring.HeldBottom, rect.Bottom));

    /// <summary>The whole pixels a scissor of <paramref name="r"/> lets through.</summary>
    public static RectF WholePixels(RectF r)
    {
        float x0 = MathF.Floor(r.X), y0 = MathF.Floor(r.Y);
        return new RectF(x0, y0, MathF.Ceiling(r.Right) - x0, MathF.Ceiling(r.Bottom) - y0);
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
