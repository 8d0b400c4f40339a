using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorniks.Platform;

namespace Zorniks.Desktop;

public sealed partial class Renderer
{
    // The program the quads being added are meant for; the list being filled.
    private Pass _program;
    private uint _white;
    private int _coverQuads;
    private Shader _plain;
    private readonly int[] _mvp;
    private readonly int _plainTint;

    /// <summary>What is sent in one draw: a stretch of the upload with one program, texture, clip and blending.</summary>
    private struct Draw
    {
        public Pass Pass;
        public uint Texture;
        public RectF Clip;
        public bool Opaque;
        public int First, Count;
    }

    private readonly List<DrawList.Point> _upload = new();
    private readonly List<Draw> _draws = new();
    // The quads a send is limited to, by index (a scrolled list is drawn apart from what lies under and over it).
    private int _sendFrom, _sendTo = int.MaxValue;
    // How far down the quads sent land on the target from where they lie on the window (a list's ring).
    private float _sendShift;

    /// <summary>
    /// Chooses the program for the quads that follow. Pixels cost the same whether a branch of a
    /// shader is taken or not, so plain fills get a program that samples nothing, textures go
    /// through raylib's own, and only the rims of rounded shapes and pictures pay for the edge maths.
    /// </summary>
    private void Use(Pass p)
    {
        _program = p;
        _into.Use(p);
    }

    /// <summary>
    /// Sends the list's quads that reach into <paramref name="only"/> (all when null) onto the
    /// current target, <paramref name="height"/> pixels high: the covering fill first, without
    /// blending, then the runs in the order that needs the fewest switches, in one upload.
    /// </summary>
    private void Send(DrawList list, RectF? only, int height)
    {
        _upload.Clear();
        _draws.Clear();
        var quads = list.Quads;
        var vertices = list.Vertices;
        for (int q = 0; q < _coverQuads && q < quads.Length; q++) Stage(quads, vertices, q, only, opaque: true);
        var runs = list.Runs;
        foreach (int k in list.Order(only))
        {
            ref readonly var run = ref runs[k];
            int first = run.First / 4;
            if (first < _coverQuads) continue;
            if (only is { } o && !run.Bounds.Overlaps(o)) continue;
            for (int q = first; q < first + run.Count / 4; q++) Stage(quads, vertices, q, only, opaque: false);
        }
        if (_draws.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var mvp = Rlgl.GetMatrixProjection();
        var up = CollectionsMarshal.AsSpan(_upload);
        Pass? program = null;
        uint texture = uint.MaxValue;
        RectF? clip = null;
        bool opaque = false;
        int uploaded = -1;
        foreach (var d in CollectionsMarshal.AsSpan(_draws))
        {
            if (program != d.Pass)
            {
                program = d.Pass;
                var shader = d.Pass switch { Pass.Flat => _flat, Pass.Shape => _edge, _ => _plain };
                Rlgl.EnableShader(shader.Id);
                Rlgl.SetUniformMatrix(_mvp[d.Pass switch { Pass.Flat => 1, Pass.Shape => 2, _ => 0 }], mvp);
                if (d.Pass == Pass.Plain && _plainTint >= 0) SetWhiteTint();
            }
            if (texture != d.Texture)
            {
                texture = d.Texture;
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(texture);
            }
            if (clip != d.Clip)
            {
                clip = d.Clip;
                var c = only is { } o ? d.Clip.Intersect(o) : d.Clip;
                Scissor(new RectF(c.X, c.Y + _sendShift, c.Width, c.Height), height);
            }
            if (opaque != d.Opaque)
            {
                opaque = d.Opaque;
                if (opaque) Rlgl.DisableColorBlend(); else Rlgl.EnableColorBlend();
            }
            // One upload holds all the frame's quads but for the largest frames, which go in parts.
            int at = d.First, left = d.Count;
            while (left > 0)
            {
                int chunk = at / QuadBatch.MaxQuads;
                if (chunk != uploaded)
                {
                    uploaded = chunk;
                    int from = chunk * QuadBatch.MaxQuads;
                    _batch!.Upload(up.Slice(from * 4, Math.Min(QuadBatch.MaxQuads, up.Length / 4 - from) * 4));
                }
                int n = Math.Min(left, (chunk + 1) * QuadBatch.MaxQuads - at);
                _batch!.Draw(at - chunk * QuadBatch.MaxQuads, n);
                at += n;
                left -= n;
            }
        }
        Rlgl.EnableColorBlend();
        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    private unsafe void SetWhiteTint()
    {
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(_plainTint, &white, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Adds quad <paramref name="q"/> to the upload when it reaches into <paramref name="only"/>, joining the last draw where it can.</summary>
    private void Stage(ReadOnlySpan<DrawList.Quad> quads, ReadOnlySpan<DrawList.Point> vertices, int q, RectF? only, bool opaque)
    {
        ref readonly var quad = ref quads[q];
        if (only is { } o && !quad.Bounds.Overlaps(o)) return;
        if (q < _sendFrom || q >= _sendTo) return;
        int at = _upload.Count / 4;
        for (int v = q * 4; v < q * 4 + 4; v++)
        {
            var p = vertices[v];
            p.Y += _sendShift;
            _upload.Add(p);
        }
        int n = _draws.Count;
        if (n > 0)
        {
            ref var last = ref CollectionsMarshal.AsSpan(_draws)[n - 1];
            if (last.Pass == quad.Pass && last.Texture == quad.Texture && last.Clip == quad.Clip && last.Opaque == opaque
                && last.First + last.Count == at)
            {
                last.Count++;
                return;
            }
        }
        _draws.Add(new Draw { Pass = quad.Pass, Texture = quad.Texture, Clip = quad.Clip, Opaque = opaque, First = at, Count = 1 });
    }

    /// <summary>Limits drawing to <paramref name="r"/> (whole pixels around it) on a target <paramref name="height"/> pixels high.</summary>
    private static void Scissor(RectF r, int height)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, height - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
