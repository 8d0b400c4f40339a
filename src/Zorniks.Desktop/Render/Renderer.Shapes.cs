using System.Numerics;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Render;

public sealed partial class Renderer
{
    /// <summary>The size on screen (pixels) from which a shape's inside is drawn as a plain fill apart from its rim.</summary>
    private const float SplitSize = 200;
    /// <summary>A plain fill this large on screen (pixels) or larger goes through the fills' own program, which shades a pixel for less.</summary>
    private const float FillApart = 16384;

    /// <summary>
    /// A rounded rectangle as two half quads meeting across its middle; in each half the distance
    /// to the top or bottom edge is linear in the position, so the vertices can carry it, and the
    /// program works out the distance to the sides from the offset from the centre. The part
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
            // A small one goes with the rims it lies among (a cover square and its outline): the
            // rims' program draws it as well, and a switch of program costs more than the fill.
            Use(r.Width * r.Height * scale * scale < FillApart ? Pass.Shape : Pass.Flat);
            PieceQuad(new Piece(PieceKind.Fill, m, r, c, hx, hy, top, bottom, 0, 0, 0, _plainTexture), r);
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

        var rim = new Piece(PieceKind.Rim, m, r, c, hx, hy, top, bottom, radius + 1, blur > 0 ? blur : -ring, 0, default);
        var fill = rim with { Kind = PieceKind.Fill, Texture = _plainTexture };
        // Rim and inside don't overlap: whichever the program in use draws goes first.
        bool insideFirst = _program == Pass.Flat;
        if (insideFirst) Cross(fill, inA, inB, cuts[..2]);
        Use(Pass.Shape);
        // Half as many pieces as quarters would take: the software renderer sets up every one.
        for (int q = 0; q < 2; q++)
        {
            float sy = q == 0 ? -1 : 1;
            Pieces(rim, Between(new Vector2(c.X - hx - e, c.Y), 2 * (hx + e), sy * (hy + e)), cuts);
        }
        if (!insideFirst) { Use(Pass.Flat); Cross(fill, inA, inB, cuts[..2]); }
    }
}
