using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorniks.Desktop.App;
using Zorniks.Desktop.Images;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Render;

public sealed partial class Renderer
{
    // What the quads being added are (see Use); the list being filled.
    private Pass _program;
    // Bound for quads that sample nothing: the regular font's atlas, the kind of texture every
    // other quad samples too, so that the program needs no state of its own for them.
    private TextureHandle _plainTexture;
    private readonly int _mvp;

    /// <summary>The programs a quad can go through.</summary>
    private enum Through { Everything, Fill, Rim }

    /// <summary>What is sent in one draw: a stretch of the upload with one program, texture and clip.</summary>
    private struct Draw
    {
        public Through Program;
        public TextureHandle Texture;
        public RectF Clip;
        public int First, Count;
    }

    private readonly List<DrawList.Point> _upload = new();
    private readonly List<Draw> _draws = new();

    /// <summary>
    /// Marks what the quads that follow are: textures, plain fills, rims of shapes or of
    /// pictures. Fills and the rims of shapes have programs of their own (after the first
    /// frame), the rest go through the one program; the mark keeps like quads in runs of their
    /// own, in the order that draws them with the fewest switches.
    /// </summary>
    private void Use(Pass p)
    {
        _program = p;
        _into.Use(p);
    }

    /// <summary>
    /// Sends the list's quads of <paramref name="range"/> that reach into <paramref name="only"/>
    /// (all when null) onto the current target, <paramref name="height"/> pixels high: the
    /// covering fill first, then the runs in the order that needs the fewest switches, in one upload.
    /// </summary>
    /// <param name="shift">How far down the quads land on the target from where they lie on the window (a list's ring).</param>
    /// <param name="rows">
    /// The quads go where their rows lie whatever their clip's top and bottom: a list's rows out
    /// of view, drawn into its ring (the clip limits the columns alone).
    /// </param>
    private void Send(DrawList list, RectF? only, int height, QuadRange range, float shift = 0, bool rows = false)
    {
        _upload.Clear();
        _draws.Clear();
        var quads = list.Quads;
        var vertices = list.Vertices;
        int cover = list.CoverQuads;
        for (int q = range.First; q < cover && q < range.End && q < quads.Length; q++) Stage(quads, vertices, q, only, shift);
        var runs = list.Runs;
        foreach (int k in list.Order(only))
        {
            ref readonly var run = ref runs[k];
            int first = run.First / 4, end = first + run.Count / 4;
            if (first < cover || end <= range.First || first >= range.End) continue;
            if (only is { } o && !run.Bounds.Overlaps(o)) continue;
            for (int q = Math.Max(first, range.First); q < Math.Min(end, range.End); q++) Stage(quads, vertices, q, only, shift);
        }
        if (_draws.Count == 0) return;

        var mvp = Rlgl.GetMatrixProjection();
        Begin(mvp);
        var up = CollectionsMarshal.AsSpan(_upload);
        var program = Through.Everything;
        uint texture = uint.MaxValue;
        RectF? clip = null;
        int uploaded = -1;
        foreach (var d in CollectionsMarshal.AsSpan(_draws))
        {
            if (program != d.Program)
            {
                program = d.Program;
                var (shader, mvpAt) = program switch
                {
                    Through.Fill => (_fill, _fillMvp),
                    Through.Rim => (_rim, _rimMvp),
                    _ => (_quad, _mvp),
                };
                Rlgl.EnableShader(shader.Id);
                Rlgl.SetUniformMatrix(mvpAt, mvp);
            }
            if (texture != d.Texture.Id)
            {
                texture = d.Texture.Id;
                Rlgl.EnableTexture(texture);
            }
            if (clip != d.Clip)
            {
                clip = d.Clip;
                var c = d.Clip;
                if (rows && only is { } r) c = new RectF(c.X, r.Y, c.Width, r.Height);
                if (only is { } o) c = c.Intersect(o);
                Scissor(new RectF(c.X, c.Y + shift, c.Width, c.Height), height);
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
        Rlgl.DisableScissorTest();
        End();
    }

    /// <summary>
    /// Sets up the one program and its one state for quads of the renderer's own buffers: raylib's
    /// batch flushed first, blending of premultiplied colours, no culling.
    /// </summary>
    private void Begin(Matrix4x4 mvp)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.EnableColorBlend();
        Rlgl.EnableShader(_quad.Id);
        Rlgl.SetUniformMatrix(_mvp, mvp);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Gives raylib back the state it draws with.</summary>
    private static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Adds quad <paramref name="q"/>, <paramref name="shift"/> pixels further down, to the upload
    /// when it reaches into <paramref name="only"/>, joining the last draw where it can.
    /// </summary>
    private void Stage(ReadOnlySpan<DrawList.Quad> quads, ReadOnlySpan<DrawList.Point> vertices, int q, RectF? only, float shift)
    {
        ref readonly var quad = ref quads[q];
        if (only is { } o && !quad.Bounds.Overlaps(o)) return;
        int at = _upload.Count / 4;
        for (int v = q * 4; v < q * 4 + 4; v++)
        {
            var p = vertices[v];
            p.Y += shift;
            _upload.Add(p);
        }
        var program = !_split ? Through.Everything : quad.Pass switch
        {
            Pass.Flat => Through.Fill,
            Pass.Shape => Through.Rim,
            _ => Through.Everything,
        };
        int n = _draws.Count;
        if (n > 0)
        {
            ref var last = ref CollectionsMarshal.AsSpan(_draws)[n - 1];
            if (last.Program == program && last.Texture == quad.Texture && last.Clip == quad.Clip && last.First + last.Count == at)
            {
                last.Count++;
                return;
            }
        }
        _draws.Add(new Draw { Program = program, Texture = quad.Texture, Clip = quad.Clip, First = at, Count = 1 });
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
