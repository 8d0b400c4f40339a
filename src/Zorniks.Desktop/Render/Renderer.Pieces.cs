using System.Numerics;
using Zorniks.Desktop.Images;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Render;

public sealed partial class Renderer
{
    /// <summary>What a piece of a shape or of a rounded picture is drawn as.</summary>
    private enum PieceKind
    {
        /// <summary>Fully covered inside of a shape: a plain fill.</summary>
        Fill,
        /// <summary>Rim of a shape: the vertices carry the distance to its edges.</summary>
        Rim,
        /// <summary>Fully covered inside of a rounded picture: plainly textured.</summary>
        Picture,
        /// <summary>Rim of a rounded picture: the vertices carry the distance to its edges and its corner radius.</summary>
        PictureRim,
    }

    /// <summary>
    /// Where the vertices of a shape or picture land and what they carry, shared by all its
    /// pieces: the transform, the whole rectangle <see cref="R"/> with its centre and half size,
    /// the colour from top to bottom, the two numbers for the program (see
    /// <see cref="ShaderSources"/>), the depth that carries a picture's corner radius, and the texture.
    /// </summary>
    private readonly record struct Piece(PieceKind Kind, Matrix3x2 M, RectF R, Vector2 C, float Hx, float Hy,
        Color32 Top, Color32 Bottom, float A, float B, float Z, TextureHandle Texture);

    /// <summary>The rectangle between the corner <paramref name="c"/> and the corner (<paramref name="dx"/>, <paramref name="dy"/>) away from it.</summary>
    private static RectF Between(Vector2 c, float dx, float dy)
    {
        float x0 = MathF.Min(c.X, c.X + dx), x1 = MathF.Max(c.X, c.X + dx);
        float y0 = MathF.Min(c.Y, c.Y + dy), y1 = MathF.Max(c.Y, c.Y + dy);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The fully covered cross of a shape or picture, outside every cut, as disjoint pieces: the
    /// bar across, then what the bar down adds on either side.
    /// </summary>
    private void Cross(in Piece f, RectF across, RectF down, ReadOnlySpan<RectF> cuts)
    {
        if (across.Width <= 0) { Pieces(f, down, cuts); return; }
        Pieces(f, across, cuts);
        if (down.Width <= 0) return;
        Pieces(f, new RectF(down.X, down.Y, across.X - down.X, down.Height), cuts);
        Pieces(f, new RectF(across.Right, down.Y, down.Right - across.Right, down.Height), cuts);
    }

    /// <summary>Draws the part of <paramref name="p"/> outside every cut, as rectangles.</summary>
    private void Pieces(in Piece f, RectF p, ReadOnlySpan<RectF> cuts)
    {
        if (p.Width <= 0 || p.Height <= 0) return;
        int k = 0;
        while (k < cuts.Length && !p.Overlaps(cuts[k])) k++;
        if (k == cuts.Length) { PieceQuad(f, p); return; }
        // The piece around the cut: the strips above and below it, then left and right of it.
        var i = p.Intersect(cuts[k]);
        var rest = cuts[(k + 1)..];
        Pieces(f, new RectF(p.X, p.Y, p.Width, i.Y - p.Y), rest);
        Pieces(f, new RectF(p.X, i.Bottom, p.Width, p.Bottom - i.Bottom), rest);
        Pieces(f, new RectF(p.X, i.Y, i.X - p.X, i.Height), rest);
        Pieces(f, new RectF(i.Right, i.Y, p.Right - i.Right, i.Height), rest);
    }

    /// <summary>One piece; any piece inside a half keeps the distance to the top or bottom edge linear.</summary>
    private void PieceQuad(in Piece f, RectF p)
    {
        if (p.Width <= 0 || p.Height <= 0) return;
        switch (f.Kind)
        {
            case PieceKind.Picture:
                var r = f.R;
                var uv = new RectF((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height, p.Width / r.Width, p.Height / r.Height);
                TexturedQuad(f.Texture, f.M, p, uv, f.Top);
                return;
            case PieceKind.Fill:
                // Kind 0: the colour alone; the texture bound is the one every other quad samples.
                _into.SetTexture(f.Texture);
                _into.Normal(0, 0, 0);
                _into.TexCoord(0, 0);
                break;
            case PieceKind.PictureRim:
                _into.SetTexture(f.Texture);
                _into.Normal(f.A, f.B, f.Hx);
                break;
            default:
                // A shape's rim: the program leaves the texture bound (the one fills bind) unsampled,
                // and takes the half width from the normal's z.
                _into.SetTexture(_plainTexture);
                _into.Normal(f.A, f.B, f.Hx);
                break;
        }
        PieceVertex(f, p.X, p.Y);
        PieceVertex(f, p.X, p.Bottom);
        PieceVertex(f, p.Right, p.Bottom);
        PieceVertex(f, p.Right, p.Y);
    }

    private void PieceVertex(in Piece f, float x, float y)
    {
        _into.Color(f.Top == f.Bottom ? f.Top : Color32.Lerp(f.Top, f.Bottom, (y - f.R.Y) / f.R.Height));
        // A rim carries the offset from the centre across (its pieces span both sides).
        if (f.Kind != PieceKind.Fill) _into.TexCoord(x - f.C.X, MathF.Abs(y - f.C.Y) - f.Hy);
        var q = Vector2.Transform(new Vector2(x, y), f.M);
        _into.Vertex(q.X, q.Y, f.Z);
    }
}
