using System.Numerics;
using Zorniks.Platform.SceneTree;

namespace Zorniks.Desktop.Window;

/// <summary>
/// Where the 540×960 canvas sits in a window: scaled to fit, centred, with bars on the sides
/// or at the top and bottom.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        float s = MathF.Min(windowWidth / Scene.CanvasWidth, windowHeight / Scene.CanvasHeight);
        if (!(s > 0)) s = 1e-3f;
        var used = new Vector2(Scene.CanvasWidth, Scene.CanvasHeight) * s;
        var offset = new Vector2(MathF.Floor((windowWidth - used.X) / 2), MathF.Floor((windowHeight - used.Y) / 2));
        return new Letterbox(s, offset);
    }

    /// <summary>The canvas drawn 1:1 (screenshots).</summary>
    public static Letterbox Identity => new(1, Vector2.Zero);

    public Vector2 ToCanvas(Vector2 window) => (window - Offset) / Scale;
    public Vector2 ToWindow(Vector2 canvas) => canvas * Scale + Offset;

    /// <summary>Canvas to window as a matrix, for drawing.</summary>
    public Matrix3x2 Matrix => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(Offset);

    /// <summary>The canvas rectangle in window pixels.</summary>
    public RectF CanvasRect => new(Offset.X, Offset.Y, Scene.CanvasWidth * Scale, Scene.CanvasHeight * Scale);

    public bool InsideCanvas(Vector2 window)
    {
        var c = ToCanvas(window);
        return c.X >= 0 && c.Y >= 0 && c.X <= Scene.CanvasWidth && c.Y <= Scene.CanvasHeight;
    }
}
