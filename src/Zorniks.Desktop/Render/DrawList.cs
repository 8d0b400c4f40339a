using System.Runtime.InteropServices;
using Zorniks.Desktop.Images;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Render;

/// <summary>What a piece is: a texture (sprites and glyphs), a plain fill, the rim of a rounded shape or picture; like pieces are kept in runs together.</summary>
public enum Pass { Plain, Flat, Shape, Picture }

/// <summary>
/// A frame's quads, kept before they are sent, so that they can be sent with as few switches of
/// program and clip as possible. Each switch costs about as much as drawing a large fill in
/// software, and a frame of the game has dozens of them when drawn in order: a key is its
/// shadow's rim, the inside of its fill, the fill's rim and its letter. A run of quads may move
/// ahead of runs before it as long as it overlaps none of the runs it jumps over, so the
/// picture is the same as when drawn in order.
///
/// The quads of each drawn object form a segment of their own, so that two frames' lists can be
/// compared object by object: what differs is what has to be drawn again.
/// </summary>
public sealed class DrawList
{
    /// <summary>One vertex as the programs read it: position (z carries a picture's corner radius), texture coordinate, normal, colour.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Point
    {
        public float X, Y, Z, U, V, Nx, Ny, Nz;
        public Color32 Color;
    }

    /// <summary>What a quad is drawn with and the screen rectangle it covers.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Quad
    {
        public Pass Pass;
        public TextureHandle Texture;
        public RectF Clip;
        public RectF Bounds;
    }

    /// <summary>A run of quads with one program, texture and clip: its vertices and the screen rectangle they cover.</summary>
    public struct Run
    {
        public Pass Pass;
        public TextureHandle Texture;
        public RectF Clip;
        public RectF Bounds;
        public int First, Count;
    }

    /// <summary>
    /// The quads one object drew (<see cref="First"/> and <see cref="Count"/> count quads), what
    /// they cover, and the part of that inside their clips (what can show on screen).
    /// </summary>
    public struct Segment
    {
        public object Key;
        public int First, Count;
        public RectF Bounds, Shown;
        // Copied (moved down by MovedBy) from segment From - 1 of Source as it was at its
        // Generation; From is 0 for a segment laid out.
        public DrawList? Source;
        public int From, Generation;
        public float MovedBy;
    }

    private readonly List<Point> _vertices = new();
    private readonly List<Quad> _quads = new();
    private readonly List<Run> _runs = new();
    private readonly List<Segment> _segments = new();
    private readonly List<int> _order = new();
    private readonly List<RectF> _skipped = new();
    private bool[] _sent = new bool[64];

    // What the next quad is drawn with, and the vertex being put together.
    private Pass _pass;
    private TextureHandle _texture;
    private RectF _clip;
    private Point _pen;
    private int _quad;
    private bool _break;

    public ReadOnlySpan<Point> Vertices => CollectionsMarshal.AsSpan(_vertices);
    public ReadOnlySpan<Quad> Quads => CollectionsMarshal.AsSpan(_quads);
    public ReadOnlySpan<Run> Runs => CollectionsMarshal.AsSpan(_runs);
    public ReadOnlySpan<Segment> Segments => CollectionsMarshal.AsSpan(_segments);
    public bool Empty => _runs.Count == 0;

    // Counts the lists this one has held, so that a segment copied from it knows whether it still holds the one it was copied from.
    private int _generation;

    /// <summary>Which of the lists this one has held it holds now (each <see cref="Clear"/> starts another).</summary>
    public int Generation => _generation;

    public void Clear()
    {
        _generation++;
        _vertices.Clear();
        _quads.Clear();
        _runs.Clear();
        _segments.Clear();
        _quad = 0;
        _break = false;
        CoverQuads = 0;
    }

    /// <summary>
    /// How many quads at the list's start are the fill covering the whole canvas (the screen's
    /// background), which nothing before it shows through; 0 when none does.
    /// </summary>
    public int CoverQuads { get; private set; }

    /// <summary>Marks the quads so far as the covering fill (see <see cref="CoverQuads"/>); the next quad starts a run of its own.</summary>
    public void EndCover()
    {
        CoverQuads = _quads.Count;
        _break = true;
    }

    public void Use(Pass pass) => _pass = pass;

    public void SetTexture(TextureHandle texture) => _texture = texture;
    public void SetClip(RectF clip) => _clip = clip;
    public void Color(Color32 c) => _pen.Color = c;
    public void TexCoord(float u, float v) { _pen.U = u; _pen.V = v; }
    public void Normal(float x, float y, float z) { _pen.Nx = x; _pen.Ny = y; _pen.Nz = z; }

    /// <summary>Starts the segment of the object <paramref name="key"/>: the quads that follow are its.</summary>
    public void BeginSegment(object key)
        => _segments.Add(new Segment { Key = key, First = _quads.Count, Count = 0, Bounds = default });

    /// <summary>Adds a vertex with what was set so far; every fourth one closes a quad.</summary>
    public void Vertex(float x, float y, float z = 0)
    {
        _pen.X = x; _pen.Y = y; _pen.Z = z;
        _vertices.Add(_pen);
        if (++_quad < 4) return;
        _quad = 0;
        int first = _vertices.Count - 4;
        var b = QuadBounds(first);
        _quads.Add(new Quad { Pass = _pass, Texture = _texture, Clip = _clip, Bounds = b });
        int s = _segments.Count;
        if (s > 0)
        {
            ref var seg = ref CollectionsMarshal.AsSpan(_segments)[s - 1];
            seg.Bounds = seg.Count == 0 ? b : seg.Bounds.Union(b);
            var shown = b.Intersect(_clip);
            if (shown.Width > 0 && shown.Height > 0)
                seg.Shown = seg.Shown.Width > 0 ? seg.Shown.Union(shown) : shown;
            seg.Count++;
        }
        int n = _runs.Count;
        if (n > 0 && !_break)
        {
            ref var last = ref CollectionsMarshal.AsSpan(_runs)[n - 1];
            if (last.Pass == _pass && last.Texture == _texture && last.Clip == _clip)
            {
                last.Count += 4;
                last.Bounds = last.Bounds.Union(b);
                return;
            }
        }
        _runs.Add(new Run { Pass = _pass, Texture = _texture, Clip = _clip, Bounds = b, First = first, Count = 4 });
        _break = false;
    }

    private static RectF Offset(RectF r, System.Numerics.Vector2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    /// <summary>
    /// Appends segment <paramref name="seg"/> of <paramref name="from"/> as it was, or moved by
    /// <paramref name="by"/> pixels: the quads an unchanged object draws again (a scrolled
    /// list's card that only moved lands where laying it out again would put it).
    /// </summary>
    public void CopySegment(DrawList from, int seg, System.Numerics.Vector2 by = default)
    {
        var src = from.Segments[seg];
        int firstQuad = _quads.Count;
        bool moved = by != default;
        var shownNow = src.Shown;
        if (moved && src.Count > 0)
        {
            var srcQuads = from.Quads.Slice(src.First, src.Count);
            var clip = srcQuads[0].Clip;
            bool oneClip = true;
            for (int q = 1; q < srcQuads.Length && oneClip; q++) oneClip = srcQuads[q].Clip == clip;
            var bounds = Offset(src.Bounds, by);
            // Under one clip, a segment wholly inside it shows whole, one wholly outside not at all.
            if (oneClip && bounds.X >= clip.X && bounds.Y >= clip.Y && bounds.Right <= clip.Right && bounds.Bottom <= clip.Bottom)
                shownNow = bounds;
            else if (oneClip && !bounds.Overlaps(clip)) shownNow = default;
            else
            {
                shownNow = default;
                foreach (var q in srcQuads)
                {
                    var shown = Offset(q.Bounds, by).Intersect(q.Clip);
                    if (shown.Width > 0 && shown.Height > 0) shownNow = shownNow.Width > 0 ? shownNow.Union(shown) : shown;
                }
            }
        }
        _segments.Add(new Segment
        {
            Key = src.Key, First = firstQuad, Count = src.Count, Bounds = moved ? Offset(src.Bounds, by) : src.Bounds, Shown = shownNow,
            Source = from, From = by.X == 0 ? seg + 1 : 0, Generation = from._generation, MovedBy = by.Y,
        });
        if (src.Count == 0) return;
        int firstVertex = _vertices.Count;
        _vertices.AddRange(from.Vertices.Slice(src.First * 4, src.Count * 4));
        _quads.AddRange(from.Quads.Slice(src.First, src.Count));
        if (moved)
        {
            var vs = CollectionsMarshal.AsSpan(_vertices)[firstVertex..];
            for (int v = 0; v < vs.Length; v++) { vs[v].X += by.X; vs[v].Y += by.Y; }
            var qs = CollectionsMarshal.AsSpan(_quads)[firstQuad..];
            for (int q = 0; q < qs.Length; q++) qs[q].Bounds = Offset(qs[q].Bounds, by);
        }
        var quads = Quads;
        for (int q = firstQuad; q < quads.Length; q++)
        {
            ref readonly var quad = ref quads[q];
            int n = _runs.Count;
            if (n > 0 && !_break)
            {
                ref var last = ref CollectionsMarshal.AsSpan(_runs)[n - 1];
                if (last.Pass == quad.Pass && last.Texture == quad.Texture && last.Clip == quad.Clip)
                {
                    last.Count += 4;
                    last.Bounds = last.Bounds.Union(quad.Bounds);
                    continue;
                }
            }
            _runs.Add(new Run { Pass = quad.Pass, Texture = quad.Texture, Clip = quad.Clip, Bounds = quad.Bounds, First = q * 4, Count = 4 });
            _break = false;
        }
        // What is drawn next takes up the state it had before.
        var lastQuad = quads[^1];
        _pass = lastQuad.Pass;
        _texture = lastQuad.Texture;
        _clip = lastQuad.Clip;
    }

    /// <summary>The pass the next quads are meant for.</summary>
    public Pass Current => _pass;

    private RectF QuadBounds(int first)
    {
        var v = CollectionsMarshal.AsSpan(_vertices).Slice(first, 4);
        float x0 = v[0].X, y0 = v[0].Y, x1 = x0, y1 = y0;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, v[i].X); x1 = MathF.Max(x1, v[i].X);
            y0 = MathF.Min(y0, v[i].Y); y1 = MathF.Max(y1, v[i].Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Whether segment <paramref name="a"/> of this list draws exactly what segment <paramref name="b"/> of <paramref name="other"/> drew.</summary>
    public bool SameSegment(int a, DrawList other, int b)
    {
        var sa = Segments[a];
        var sb = other.Segments[b];
        if (sa.Count != sb.Count) return false;
        if (sa.Count == 0) return true;
        var qa = MemoryMarshal.AsBytes(Quads.Slice(sa.First, sa.Count));
        var qb = MemoryMarshal.AsBytes(other.Quads.Slice(sb.First, sb.Count));
        if (!qa.SequenceEqual(qb)) return false;
        var va = MemoryMarshal.AsBytes(Vertices.Slice(sa.First * 4, sa.Count * 4));
        var vb = MemoryMarshal.AsBytes(other.Vertices.Slice(sb.First * 4, sb.Count * 4));
        return va.SequenceEqual(vb);
    }

    /// <summary>The clip segment <paramref name="a"/> is drawn in (an object's quads share one); null when it draws nothing.</summary>
    public RectF? SegmentClip(int a)
    {
        var sa = Segments[a];
        return sa.Count == 0 ? null : Quads[sa.First].Clip;
    }

    /// <summary>
    /// Whether segment <paramref name="a"/> of this list draws what segment <paramref name="b"/> of
    /// <paramref name="other"/> drew, moved down by <paramref name="dy"/> pixels (a scrolled list's item).
    /// </summary>
    public bool SameSegmentMoved(int a, DrawList other, int b, float dy)
    {
        const float near = 1e-3f;
        var sa = Segments[a];
        var sb = other.Segments[b];
        // Copied from that very segment and moved down by as much: nothing to compare.
        if (sa.From == b + 1 && sa.MovedBy == dy && sa.Source == other && sa.Generation == other._generation) return true;
        if (sa.Count != sb.Count) return false;
        var qa = Quads.Slice(sa.First, sa.Count);
        var qb = other.Quads.Slice(sb.First, sb.Count);
        for (int i = 0; i < qa.Length; i++)
            if (qa[i].Pass != qb[i].Pass || qa[i].Texture != qb[i].Texture || qa[i].Clip != qb[i].Clip) return false;
        var va = Vertices.Slice(sa.First * 4, sa.Count * 4);
        var vb = other.Vertices.Slice(sb.First * 4, sb.Count * 4);
        for (int i = 0; i < va.Length; i++)
        {
            ref readonly var p = ref va[i];
            ref readonly var q = ref vb[i];
            if (MathF.Abs(p.X - q.X) > near || MathF.Abs(p.Y - (q.Y + dy)) > near) return false;
            if (p.Z != q.Z || p.U != q.U || p.V != q.V || p.Nx != q.Nx || p.Ny != q.Ny || p.Nz != q.Nz || !p.Color.Equals(q.Color)) return false;
        }
        return true;
    }

    /// <summary>
    /// The order to send the runs in. Each round takes the first run not yet sent and, after it,
    /// every run with the same program and clip that overlaps no run left behind in this round.
    /// Textures change freely within a round: that costs no switch. Runs that lie outside
    /// <paramref name="only"/> (when given) are left out: nothing they draw is wanted.
    /// </summary>
    public List<int> Order(RectF? only = null)
    {
        _order.Clear();
        int n = _runs.Count;
        if (_sent.Length < n) _sent = new bool[Math.Max(n, _sent.Length * 2)];
        Array.Clear(_sent, 0, n);
        var runs = Runs;
        int wanted = n;
        if (only is { } o)
            for (int i = 0; i < n; i++)
                if (!runs[i].Bounds.Overlaps(o)) { _sent[i] = true; wanted--; }
        int start = 0;
        while (_order.Count < wanted)
        {
            while (_sent[start]) start++;
            var pass = runs[start].Pass;
            var clip = runs[start].Clip;
            _skipped.Clear();
            for (int i = start; i < n; i++)
            {
                if (_sent[i]) continue;
                ref readonly var r = ref runs[i];
                if (r.Pass == pass && r.Clip == clip && !OverlapsSkipped(r.Bounds))
                {
                    _sent[i] = true;
                    _order.Add(i);
                }
                else _skipped.Add(r.Bounds);
            }
        }
        return _order;
    }

    private bool OverlapsSkipped(RectF b)
    {
        foreach (var s in CollectionsMarshal.AsSpan(_skipped))
            if (b.Overlaps(s)) return true;
        return false;
    }
}
