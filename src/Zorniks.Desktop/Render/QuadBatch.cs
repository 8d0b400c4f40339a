using Raylib_cs;

namespace Zorniks.Desktop.Render;

/// <summary>
/// The renderer's own vertex buffer: a frame's quads go to the GPU in one upload and are drawn a
/// run at a time, a handful of native calls a run instead of five a vertex through raylib's
/// immediate mode. The vertex layout is <see cref="DrawList.Point"/>; the attribute slots are
/// the ones raylib binds every program's inputs to.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads one upload can hold at most: the indices are 16 bits wide.</summary>
    public const int MaxQuads = 16384;

    private const int Float = 0x1406, UnsignedByte = 0x1401;
    private readonly uint _vao, _vbo, _ebo;

    public QuadBatch(int quads = MaxQuads)
    {
        int stride = sizeof(DrawList.Point);
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, quads * 4 * stride, true);
        // Position (with the picture radius in z), texture coordinate, normal (the shape numbers), colour.
        Rlgl.SetVertexAttribute(0, 3, Float, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, Float, false, stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 3, Float, false, stride, 20);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 4, UnsignedByte, true, stride, 32);
        Rlgl.EnableVertexAttribute(3);
        // Two triangles a quad, in the order raylib draws its quads.
        var indices = new ushort[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Puts quads (as many as the buffer holds) into the buffer, from its start.</summary>
    public void Upload(ReadOnlySpan<DrawList.Point> vertices)
    {
        fixed (DrawList.Point* p = vertices)
            Rlgl.UpdateVertexBuffer(_vbo, p, vertices.Length * sizeof(DrawList.Point), 0);
    }

    /// <summary>Draws quads of the last upload with the program and texture in use.</summary>
    public void Draw(int firstQuad, int quads)
    {
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElements(firstQuad * 6, quads * 6, null);
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
    }
}
