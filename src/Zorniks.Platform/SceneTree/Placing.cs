using System.Numerics;

namespace Zorniks.Platform.SceneTree;

/// <summary>The two ways screens are laid out in code: a rectangle in the parent, or the whole parent.</summary>
public static class Placing
{
    /// <summary>Places the object at pixel coordinates inside its parent's rectangle (from its top left corner).</summary>
    public static SceneObject PlaceAt(this SceneObject o, float x, float y, float w, float h)
    {
        o.AnchorMin = o.AnchorMax = Vector2.Zero;
        o.Pivot = new Vector2(0.5f, 0.5f);
        o.Size = new Vector2(w, h);
        o.Position = new Vector2(x + w / 2, y + h / 2);
        return o;
    }

    /// <summary>Stretches the object over its parent.</summary>
    public static SceneObject FillParent(this SceneObject o)
    {
        o.AnchorMin = Vector2.Zero;
        o.AnchorMax = Vector2.One;
        o.Pivot = new Vector2(0.5f, 0.5f);
        o.Size = Vector2.Zero;
        o.Position = Vector2.Zero;
        return o;
    }
}
