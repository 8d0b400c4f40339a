using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorniks.Platform;

namespace Zorniks.Desktop;

public sealed partial class Renderer
{
    // What the quads being added are (see Use); the list being filled.
    private Pass _program;
    // Bound for quads that sample nothing: the regular font's atlas, the kind of texture every
    // other quad samples too, so that the program needs no state of its own for them.
    private uint _plainTexture;
    private int _coverQuads;
    /// <summary>
    /// How many quads are sent between flushes. Each flush costs the software renderer a pass
    /// over the target's squares of its own; the game screen drawn whole, 883 quads, was
    /// fastest at 400 (200 and 600 were 3 % and 9 % slower, one flush at the end 9 %).
    /// </summary>
    private const int FlushQuads = 400;
    private readonly int _mvp;

    /// <summary>The programs a quad can go through.</summary>
    private enum Through { Everything, Fill, Rim }

    /// <summary>What is sent in one draw: a stretch of the upload with one program, texture and clip.</summary>
    private struct Draw
    {
        public Through Program;
        public uint Texture;
        public RectF Clip;
        public int First, Count;
        // Drawn without blending: what it covers is opaque, so nothing under it shows through.
        public bool Opaque;
    }

    private readonly List<DrawList.Point> _upload = new();
    private readonly List<Draw> _draws = new();
    // The quads a send is limited to, by index (a scrolled list is drawn apart from what lies under and over it).
    private int _sendFrom, _sendTo = int.MaxValue;
    // The list being sent, when it has quads that cannot show (DrawList.HideCovered).
    private DrawList? _hiding;
    // How far down the quads sent land on the target from where they lie on the window (a list's ring).
    private float _sendShift;
    // The quads sent go where their rows lie whatever their clip's top and bottom (a list's rows out of view, into its ring).
    private bool _sendRows;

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
    /// Sends the list's quads that reach into <paramref name="only"/> (all when null) onto the
    /// current target, <paramref name="height"/> pixels high: the covering fill first, then the
    /// runs in the order that needs the fewest switches, in one upload.
    /// </summary>
    private void Send(DrawList list, RectF? only, int height)
    {
        _upload.Clear();
        _draws.Clear();
        // What the list found hidden stays hidden on the target as long as the list lands on whole pixels.
        _hiding = _sendShift == MathF.Round(_sendShift) && list.MayHide ? list : null;
        var quads = list.Quads;
        var vertices = list.Vertices;
        for (int q = 0; q < _coverQuads && q < quads.Length; q++) Stage(quads, vertices, q, only);
        var runs = list.Runs;
        foreach (int k in list.Order(only))
        {
            ref readonly var run = ref runs[k];
            int first = run.First / 4;
            if (first < _coverQuads) continue;
            if (only is { } o && !run.Bounds.Overlaps(o)) continue;
            for (int q = first; q < first + run.Count / 4; q++) Stage(quads, vertices, q, only);
        }
        if (_draws.Count == 0) return;

        var mvp = Rlgl.GetMatrixProjection();
        Begin(mvp);
        var up = CollectionsMarshal.AsSpan(_upload);
        var program = Through.Everything;
        uint texture = uint.MaxValue;
        RectF? clip = null;
        int uploaded = -1;
        bool blending = true;
        int flushed = 0;
        foreach (var d in CollectionsMarshal.AsSpan(_draws))
        {
            if (blending == d.Opaque)
            {
                blending = !d.Opaque;
                if (blending) Rlgl.EnableColorBlend();
                else Rlgl.DisableColorBlend();
            }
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
            if (texture != d.Texture)
            {
                texture = d.Texture;
                Rlgl.EnableTexture(texture);
            }
            if (clip != d.Clip)
            {
                clip = d.Clip;
                var c = d.Clip;
                if (_sendRows && only is { } rows) c = new RectF(c.X, rows.Y, c.Width, rows.Height);
                if (only is { } o) c = c.Intersect(o);
                Scissor(new RectF(c.X, c.Y + _sendShift, c.Width, c.Height), height);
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
            // A software renderer rasterises nothing of what it is sent until it is flushed: sent
            // in parts, the first ones are drawn by its threads while the rest is still being set up.
            if (d.First + d.Count - flushed >= FlushQuads)
            {
                flushed = d.First + d.Count;
                WindowBuffer.FlushSent();
            }
        }
        if (!blending) Rlgl.EnableColorBlend();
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

    /// <summary>Adds quad <paramref name="q"/> to the upload when it reaches into <paramref name="only"/>, joining the last draw where it can.</summary>
    private void Stage(ReadOnlySpan<DrawList.Quad> quads, ReadOnlySpan<DrawList.Point> vertices, int q, RectF? only)
    {
        ref readonly var quad = ref quads[q];
        if (only is { } o && !quad.Bounds.Overlaps(o)) return;
        if (q < _sendFrom || q >= _sendTo) return;
        if (_hiding != null && _hiding.Hidden(q)) return;
        int at = _upload.Count / 4;
        Span<RectF> parts = stackalloc RectF[4];
        int split = _hiding?.Uncovered(q, parts) ?? 0;
        if (split > 0)
        {
            // Only the parts that show: the frame's fill around the closed cover squares.
            var p = vertices[q * 4];
            foreach (var r in parts[..split])
            {
                Corner(p, r.X, r.Y);
                Corner(p, r.X, r.Bottom);
                Corner(p, r.Right, r.Bottom);
                Corner(p, r.Right, r.Y);
            }
        }
        else
            for (int v = q * 4; v < q * 4 + 4; v++)
            {
                var p = vertices[v];
                p.Y += _sendShift;
                _upload.Add(p);
            }
        var program = !_split ? Through.Everything : quad.Pass switch
        {
            Pass.Flat => Through.Fill,
            Pass.Shape => Through.Rim,
            _ => Through.Everything,
        };
        // The screen's background hides what lies under it: written without blending, its pixels
        // need no reading, and the software renderer drops what its squares of the target held.
        bool opaque = _split && q < _coverQuads && quad.Pass == Pass.Flat;
        int count = Math.Max(split, 1);
        int n = _draws.Count;
        if (n > 0)
        {
            ref var last = ref CollectionsMarshal.AsSpan(_draws)[n - 1];
            if (last.Program == program && last.Texture == quad.Texture && last.Clip == quad.Clip && last.First + last.Count == at
                && last.Opaque == opaque)
            {
                last.Count += count;
                return;
            }
        }
        _draws.Add(new Draw { Program = program, Texture = quad.Texture, Clip = quad.Clip, First = at, Count = count, Opaque = opaque });
    }

    /// <summary>Adds a corner of a part of a plain fill: <paramref name="p"/> (a corner of the fill) moved to (<paramref name="x"/>, <paramref name="y"/>).</summary>
    private void Corner(DrawList.Point p, float x, float y)
    {
        p.X = x;
        p.Y = y + _sendShift;
        _upload.Add(p);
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
