using System.Numerics;
using Zorniks.Desktop.Images;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Render;

public sealed partial class Renderer
{
    /// <summary>
    /// A picture with rounded corners: two halves, like a shape, each knowing its own half size.
    /// Its fully covered inside is a plain textured quad; only the rim needs the edge maths.
    /// </summary>
    private void RoundedPicture(TextureHandle texture, Matrix3x2 m, RectF r, float radius, Color32 color, float margin)
    {
        float hx = r.Width / 2, hy = r.Height / 2;
        if (hx <= 0 || hy <= 0) return;
        var c = r.Center;
        var (inA, inB) = Inside(r, radius, margin);
        Span<RectF> cuts = stackalloc RectF[] { inA, inB };
        var inside = new Piece(PieceKind.Picture, m, r, c, hx, hy, color, color, 0, 0, 0, texture);
        bool insideFirst = _program == Pass.Plain;
        if (insideFirst) Cross(inside, inA, inB, default);
        Use(Pass.Picture);
        _into.SetTexture(texture);
        var rim = inside with { Kind = PieceKind.PictureRim, Z = radius + 1 };
        for (int q = 0; q < 2; q++)
        {
            float ay = (q == 0 ? -1 : 1) * hy;
            Pieces(rim with { A = hx, B = ay }, Between(new Vector2(c.X - hx, c.Y), 2 * hx, ay), cuts);
        }
        if (!insideFirst) { Use(Pass.Plain); Cross(inside, inA, inB, default); }
    }

    /// <summary>A textured quad: <paramref name="dst"/> in the object's units shows <paramref name="uv"/> of the texture.</summary>
    private void TexturedQuad(TextureHandle texture, Matrix3x2 m, RectF dst, RectF uv, Color32 color)
    {
        _into.SetTexture(texture);
        _into.Normal(0, 0, 1);
        _into.Color(color);
        QuadVertex(m, dst.X, dst.Y, uv.X, uv.Y);
        QuadVertex(m, dst.X, dst.Bottom, uv.X, uv.Bottom);
        QuadVertex(m, dst.Right, dst.Bottom, uv.Right, uv.Bottom);
        QuadVertex(m, dst.Right, dst.Y, uv.Right, uv.Y);
    }

    private void QuadVertex(Matrix3x2 m, float x, float y, float u, float v)
    {
        _into.TexCoord(u, v);
        var p = Vector2.Transform(new Vector2(x, y), m);
        _into.Vertex(p.X, p.Y);
    }
}
