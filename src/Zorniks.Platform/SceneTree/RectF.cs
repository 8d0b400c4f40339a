using System.Numerics;
using Zorniks.Platform.Services;

namespace Zorniks.Platform.SceneTree;

/// <summary>An axis-aligned rectangle: its top-left corner and its size (y grows downwards).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Whether the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    /// <summary>Whether the two share some area (touching edges share none).</summary>
    public bool Overlaps(RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    // Plain compares rather than MathF.Min and Max, which look after NaN and the sign of zero:
    // rectangles never need that, and the renderer joins thousands of them a frame.

    /// <summary>The area both cover; of zero size (at the nearer corner) where they don't meet.</summary>
    public RectF Intersect(RectF o)
    {
        float x0 = X > o.X ? X : o.X, y0 = Y > o.Y ? Y : o.Y;
        float r = Right, or = o.Right, b = Bottom, ob = o.Bottom;
        float x1 = r < or ? r : or, y1 = b < ob ? b : ob;
        return new RectF(x0, y0, x1 > x0 ? x1 - x0 : 0, y1 > y0 ? y1 - y0 : 0);
    }

    /// <summary>The smallest rectangle that holds both.</summary>
    public RectF Union(RectF o)
    {
        float x0 = X < o.X ? X : o.X, y0 = Y < o.Y ? Y : o.Y;
        float r = Right, or = o.Right, b = Bottom, ob = o.Bottom;
        return new RectF(x0, y0, (r > or ? r : or) - x0, (b > ob ? b : ob) - y0);
    }

    /// <summary>
    /// This rectangle moved in by <paramref name="dx"/> on the left and right and by
    /// <paramref name="dy"/> at the top and bottom; null when nothing would be left.
    /// </summary>
    public RectF? Inset(float dx, float dy)
    {
        if (Width <= 2 * dx || Height <= 2 * dy) return null;
        return new RectF(X + dx, Y + dy, Width - 2 * dx, Height - 2 * dy);
    }

    /// <summary>
    /// The largest rectangle of the proportions <paramref name="w"/> : <paramref name="h"/>
    /// centred in this one (a picture that keeps its aspect); this one when either is not positive.
    /// </summary>
    public RectF Fit(float w, float h)
    {
        if (w <= 0 || h <= 0) return this;
        float k = MathF.Min(Width / w, Height / h);
        float fw = w * k, fh = h * k;
        return new RectF(X + (Width - fw) / 2, Y + (Height - fh) / 2, fw, fh);
    }

    /// <summary>The axis-aligned bounds of this rectangle's four corners under <paramref name="m"/>.</summary>
    public RectF Transformed(Matrix3x2 m)
    {
        if (m.M12 == 0 && m.M21 == 0)
        {
            // Scaled and moved, not turned (nearly everything): two corners tell.
            float ax = X * m.M11 + m.M31, bx = Right * m.M11 + m.M31;
            float ay = Y * m.M22 + m.M32, by = Bottom * m.M22 + m.M32;
            if (ax > bx) (ax, bx) = (bx, ax);
            if (ay > by) (ay, by) = (by, ay);
            return new RectF(ax, ay, bx - ax, by - ay);
        }
        var a = Vector2.Transform(new Vector2(X, Y), m);
        var b = Vector2.Transform(new Vector2(Right, Y), m);
        var c = Vector2.Transform(new Vector2(X, Bottom), m);
        var d = Vector2.Transform(new Vector2(Right, Bottom), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
