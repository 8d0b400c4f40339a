using Raylib_cs;
using Zorniks.Platform;

namespace Zorniks.Desktop;

public sealed partial class Renderer
{
    // The program the quads being added are meant for, and the one raylib draws with now.
    private Pass _program, _sent;
    private readonly DrawList _list = new();
    private uint _white;
    private RectF _clip;

    /// <summary>
    /// Chooses the program for the quads that follow. Pixels cost the same whether a branch of a
    /// shader is taken or not, so each kind of pixel gets a program of its own: plain fills need
    /// no texture, text and square pictures go through raylib's own, and only the rims of
    /// rounded shapes and pictures pay for the edge maths.
    /// </summary>
    private void Use(Pass p)
    {
        _program = p;
        _list.Use(p);
    }

    /// <summary>Switches the program for real (which sends what raylib has batched so far).</summary>
    private void Switch(Pass p)
    {
        if (p == _sent) return;
        _sent = p;
        if (p == Pass.Plain) Raylib.EndShaderMode();
        else Raylib.BeginShaderMode(p switch { Pass.Flat => _flat, Pass.Shape => _shape, _ => _picture });
    }

    /// <summary>Sends the quads kept so far, in the order that needs the fewest switches.</summary>
    private void Send()
    {
        var runs = _list.Runs;
        var v = _list.Vertices;
        foreach (int k in _list.Order())
        {
            ref readonly var run = ref runs[k];
            Switch(run.Pass);
            if (run.Clip != _clip)
            {
                Rlgl.DrawRenderBatchActive();
                _clip = run.Clip;
                ApplyClip();
            }
            bool z = run.Pass == Pass.Picture;
            for (int i = run.First; i < run.First + run.Count; i += 4)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(run.Texture);
                Rlgl.Begin(DrawMode.Quads);
                for (int j = i; j < i + 4; j++)
                {
                    ref readonly var p = ref v[j];
                    Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
                    Rlgl.TexCoord2f(p.U, p.V);
                    Rlgl.Normal3f(p.Nx, p.Ny, p.Nz);
                    if (z) Rlgl.Vertex3f(p.X, p.Y, p.Z);
                    else Rlgl.Vertex2f(p.X, p.Y);
                }
                Rlgl.End();
            }
        }
        _list.Clear();
    }

    private void ApplyClip()
    {
        int x0 = (int)MathF.Floor(_clip.X), y0 = (int)MathF.Floor(_clip.Y);
        int x1 = (int)MathF.Ceiling(_clip.Right), y1 = (int)MathF.Ceiling(_clip.Bottom);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
