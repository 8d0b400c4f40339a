using System.Runtime.InteropServices;
using Zorniks.Platform;

namespace Zorniks.Desktop;

public sealed partial class DrawList
{
    /// <summary>Quads smaller than this (pixels) are neither looked at nor count as covering: a glyph is cheaper drawn than weighed.</summary>
    public const float MinHiddenArea = 256;
    /// <summary>A plain fill this large (pixels) that covering fills hide in part is sent as the parts that show.</summary>
    public const float MinSplitArea = 16384;

    // For each quad from _from on: 0 not weighed yet, 1 shows, 2 hidden (weighed when first asked, see Hidden).
    private byte[] _seen = new byte[64];
    private int _seenCount, _from, _apartFirst, _apartEnd;
    private readonly List<(int Quad, PixelRect Rect)> _covers = new();

    /// <summary>A rectangle of whole pixels, by index: columns X0 to X1 - 1, rows Y0 to Y1 - 1.</summary>
    internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
    {
        public bool Empty => X1 <= X0 || Y1 <= Y0;
        public bool Overlaps(PixelRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    }

    /// <summary>Whether this frame has fills that may hide what lies under them (<see cref="HideCovered"/>).</summary>
    public bool MayHide => _seenCount > 0;

    /// <summary>How many of the quads asked about (<see cref="Hidden"/>) were found hidden.</summary>
    public int HiddenCount { get; private set; }

    /// <summary>
    /// Gets ready to tell the quads, from <paramref name="from"/> on, that cannot show: every pixel
    /// they could touch is written over by opaque, square-cornered plain fills drawn after them (the
    /// picture under closed cover squares). Such a fill, blended or not, leaves nothing of what
    /// was under it, so leaving out what it hides changes no pixel. Quads are only weighed
    /// against quads of the same stretch (before <paramref name="apartFirst"/>, up to
    /// <paramref name="apartEnd"/>, after it): a list drawn apart is sent on its own, into its own
    /// texture. Each quad is weighed when first asked about: a frame drawn in small parts asks
    /// about few.
    /// </summary>
    public void HideCovered(int from, int apartFirst = int.MaxValue, int apartEnd = int.MaxValue)
    {
        _seenCount = 0;
        HiddenCount = 0;
        var quads = Quads;
        _covers.Clear();
        for (int q = from; q < quads.Length; q++)
            if (Covering(q) is { } r) _covers.Add((q, r));
        if (_covers.Count == 0) return;
        if (_seen.Length < quads.Length) _seen = new byte[Math.Max(quads.Length, _seen.Length * 2)];
        Array.Clear(_seen, 0, quads.Length);
        (_seenCount, _from, _apartFirst, _apartEnd) = (quads.Length, from, apartFirst, apartEnd);
    }

    /// <summary>Whether quad <paramref name="q"/> draws nothing that shows (see <see cref="HideCovered"/>).</summary>
    public bool Hidden(int q)
    {
        if (q >= _seenCount || q < _from) return false;
        if (_seen[q] == 0)
        {
            bool hidden = Weigh(q);
            _seen[q] = hidden ? (byte)2 : (byte)1;
            if (hidden) HiddenCount++;
        }
        return _seen[q] == 2;
    }

    /// <summary>Whether the covering fills drawn after quad <paramref name="q"/> write every pixel it could touch.</summary>
    private bool Weigh(int q)
    {
        Span<PixelRect> left = stackalloc PixelRect[32];
        return Remains(q, left) == 0;
    }

    /// <summary>
    /// The parts of a large plain fill of one colour, quad <paramref name="q"/>, that covering fills
    /// drawn after it leave to show, as rectangles (at most <paramref name="into"/>'s length): 0
    /// when none is left out (the quad is sent as it is, or is hidden). The parts are cut on whole
    /// pixels and kept inside the quad, so that they write the very pixels of the quad that show.
    /// </summary>
    public int Uncovered(int q, Span<RectF> into)
    {
        if (q >= _seenCount || q < _from) return 0;
        ref readonly var quad = ref Quads[q];
        var b = quad.Bounds;
        if (quad.Pass != Pass.Flat || b.Width * b.Height < MinSplitArea) return 0;
        var v = Vertices.Slice(q * 4, 4);
        for (int i = 1; i < 4; i++)
            if (!v[i].Color.Equals(v[0].Color)) return 0;
        Span<PixelRect> left = stackalloc PixelRect[32];
        int n = Remains(q, left);
        // Nothing covered (one piece: the whole), or cut into more pieces than they save.
        if (n <= 0 || n > into.Length || (n == 1 && left[0] == Touched(b))) return 0;
        for (int i = 0; i < n; i++)
            into[i] = new RectF(left[i].X0, left[i].Y0, left[i].X1 - left[i].X0, left[i].Y1 - left[i].Y0).Intersect(b);
        return n;
    }

    /// <summary>The pixels whose centres the corners of <paramref name="b"/> enclose, edges included: all a quad there can touch.</summary>
    private static PixelRect Touched(RectF b) => new((int)MathF.Ceiling(b.X - 0.5f), (int)MathF.Ceiling(b.Y - 0.5f),
        (int)MathF.Floor(b.Right - 0.5f) + 1, (int)MathF.Floor(b.Bottom - 0.5f) + 1);

    /// <summary>
    /// What covering fills drawn after quad <paramref name="q"/> leave of the pixels it could
    /// touch, into <paramref name="left"/>: how many rectangles, 0 when nothing, -1 when it cannot
    /// tell (too small to weigh, nothing drawn after it, or too many pieces).
    /// </summary>
    private int Remains(int q, Span<PixelRect> left)
    {
        var b = Quads[q].Bounds;
        if (b.Width * b.Height < MinHiddenArea) return -1;
        var covers = CollectionsMarshal.AsSpan(_covers);
        // The first fill drawn after the quad.
        int lo = 0, hi = covers.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (covers[mid].Quad <= q) lo = mid + 1;
            else hi = mid;
        }
        if (lo == covers.Length) return -1;
        var touched = Touched(b);
        if (touched.Empty) return -1;
        Span<PixelRect> next = stackalloc PixelRect[32];
        left[0] = touched;
        int n = 1;
        int stretch = Stretch(q, _apartFirst, _apartEnd);
        for (int c = lo; c < covers.Length; c++)
        {
            var (cq, cr) = covers[c];
            if (!cr.Overlaps(touched) || Stretch(cq, _apartFirst, _apartEnd) != stretch) continue;
            n = Subtract(left[..n], cr, next);
            if (n <= 0) return n;
            next[..n].CopyTo(left);
        }
        return n;
    }

    private static int Stretch(int q, int apartFirst, int apartEnd) => q < apartFirst ? 0 : q < apartEnd ? 1 : 2;

    /// <summary>
    /// The pixels quad <paramref name="q"/> surely writes over, when it is a plain opaque fill of
    /// a rectangle lying wholly inside its clip: those whose centres lie inside it, edges left out.
    /// </summary>
    private PixelRect? Covering(int q)
    {
        ref readonly var quad = ref Quads[q];
        // A plain fill, through the fills' program or the rims' ((a, b) = 0: no edge maths, see ShaderSources).
        if (quad.Pass != Pass.Flat && quad.Pass != Pass.Shape) return null;
        var b = quad.Bounds;
        if (b.Width * b.Height < MinHiddenArea) return null;
        var c = quad.Clip;
        if (b.X < c.X || b.Y < c.Y || b.Right > c.Right || b.Bottom > c.Bottom) return null;
        var v = Vertices.Slice(q * 4, 4);
        // Drawn as (left, top), (left, bottom), (right, bottom), (right, top): a rectangle on the window's axes.
        if (v[0].X != v[1].X || v[2].X != v[3].X || v[0].Y != v[3].Y || v[1].Y != v[2].Y) return null;
        for (int i = 0; i < 4; i++)
            if (v[i].Color.A != 255 || v[i].Nx != 0 || v[i].Ny != 0 || v[i].Z != 0) return null;
        var r = new PixelRect((int)MathF.Floor(b.X - 0.5f) + 1, (int)MathF.Floor(b.Y - 0.5f) + 1,
            (int)MathF.Ceiling(b.Right - 0.5f), (int)MathF.Ceiling(b.Bottom - 0.5f));
        return r.Empty ? null : r;
    }

    private static bool Put(Span<PixelRect> into, ref int n, PixelRect a)
    {
        if (a.Empty) return true;
        if (n == into.Length) return false;
        into[n++] = a;
        return true;
    }

    /// <summary>
    /// What is left of <paramref name="pieces"/> outside <paramref name="cut"/>, into
    /// <paramref name="into"/>; -1 when that takes more room than it has (then nothing is hidden).
    /// </summary>
    private static int Subtract(ReadOnlySpan<PixelRect> pieces, PixelRect cut, Span<PixelRect> into)
    {
        int n = 0;
        foreach (var p in pieces)
        {
            if (!p.Overlaps(cut))
            {
                if (!Put(into, ref n, p)) return -1;
                continue;
            }
            int y0 = Math.Max(p.Y0, cut.Y0), y1 = Math.Min(p.Y1, cut.Y1);
            if (!Put(into, ref n, new(p.X0, p.Y0, p.X1, y0))
                || !Put(into, ref n, new(p.X0, y1, p.X1, p.Y1))
                || !Put(into, ref n, new(p.X0, y0, Math.Max(p.X0, cut.X0), y1))
                || !Put(into, ref n, new(Math.Min(p.X1, cut.X1), y0, p.X1, y1)))
                return -1;
        }
        return n;
    }
}
