using System.Numerics;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;

namespace Zorniks.Platform.SceneTree;

/// <summary>
/// A node of the scene tree. Its rectangle lives in the parent's space on the 540×960
/// reference canvas (y grows downwards): anchors are fractions of the parent rectangle,
/// <see cref="Position"/> moves the pivot away from the anchor point and <see cref="Size"/>
/// adds to the anchored span (with equal anchors it is simply the size).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();

    public SceneObject(string name) { Name = name; }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    /// <summary>The object's own active flag; it shows only when every ancestor is active too.</summary>
    public bool Active { get; private set; } = true;
    public SceneObject? Parent { get; private set; }
    public Scene? Scene { get; internal set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    // The first of the kinds the per-frame walks over every object look for (what Get of them
    // gives), kept as they are added: a long list's thousands of objects are not searched each frame.
    public ScrollView? ScrollView { get; private set; }
    public LayoutGroup? LayoutGroup { get; private set; }
    public Button? Button { get; private set; }
    public Panel? Panel { get; private set; }

    // Rectangle.
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    // Presentation; the animator drives these, game code may set them too.
    /// <summary>Rotation in degrees, clockwise on screen.</summary>
    public float Rotation { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Extra offset applied after layout (motion such as a shake or a slide).</summary>
    public Vector2 Offset { get; set; }
    public float Opacity { get; set; } = 1f;
    /// <summary>False while an animation keeps the object out of reach of taps.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>
    /// Children outside this object's rectangle are not drawn (scroll views). Hosts may skip an
    /// object inside it that lies wholly outside the rectangle together with its children, so
    /// there an object's children keep within its own rectangle (a shadow may reach a little past).
    /// </summary>
    public bool ClipChildren { get; set; }

    public bool ActiveInHierarchy => Active && (Parent?.ActiveInHierarchy ?? true);

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetActive(bool active)
    {
        if (Active == active) return;
        Active = active;
        Scene?.TreeChanged();
    }

    public T Add<T>(T component) where T : Component
    {
        if (component.Owner != null) throw new InvalidOperationException("component already attached");
        component.Owner = this;
        _components.Add(component);
        if (component is ScrollView sv) ScrollView ??= sv;
        else if (component is LayoutGroup lg) LayoutGroup ??= lg;
        else if (component is Button b) Button ??= b;
        else if (component is Panel panel) Panel ??= panel;
        Scene?.TreeChanged();
        if (Scene is { Started: true }) component.RunStart();
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T Require<T>() where T : class
        => Get<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}");

    public SceneObject AddChild(SceneObject child)
    {
        if (child.Parent != null) throw new InvalidOperationException($"'{child.Name}' already has a parent");
        child.Parent = this;
        _children.Add(child);
        child.AttachTo(Scene);
        Scene?.TreeChanged();
        return child;
    }

    internal void Detach()
    {
        Scene?.TreeChanged();
        Parent?._children.Remove(this);
        Parent = null;
        AttachTo(null);
    }

    internal void AttachTo(Scene? scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        if (scene is { Started: true })
            foreach (var c in _components) c.RunStart();
        foreach (var ch in _children) ch.AttachTo(scene);
    }

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Depth-first search of this object's descendants (not itself) by name.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public bool IsSelfOrDescendantOf(SceneObject ancestor)
    {
        for (var o = this; o != null; o = o.Parent) if (o == ancestor) return true;
        return false;
    }

    /// <summary>Path of names from the root, for messages and logs.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    // Geometry --------------------------------------------------------------------------

    /// <summary>The rectangle in the object's own space (the pivot sits at the origin).</summary>
    public RectF LocalRect => RectOfSize(ComputeSize());

    /// <summary>The rectangle in the object's own space, for a size it has (see <see cref="SizeIn"/>).</summary>
    public RectF RectOfSize(Vector2 size) => new(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);

    private Vector2 ParentSize => Parent?.ComputeSize() ?? new Vector2(Scene.CanvasWidth, Scene.CanvasHeight);

    public Vector2 ComputeSize()
    {
        // Equal anchors span nothing of the parent: its size need not be worked out.
        if (AnchorMin == AnchorMax) return Size;
        return SizeIn(ParentSize);
    }

    /// <summary>The size in a parent of the size given (a walk down the tree knows it already).</summary>
    public Vector2 SizeIn(Vector2 parentSize) => (AnchorMax - AnchorMin) * parentSize + Size;

    /// <summary>Transform from this object's space to its parent's space.</summary>
    public Matrix3x2 LocalMatrix => LocalMatrixIn(ParentSize);

    /// <summary>Transform from this object's space to that of its parent, whose size is given.</summary>
    public Matrix3x2 LocalMatrixIn(Vector2 ps)
    {
        // The parent's space has its pivot at the origin; anchors are measured from its top-left.
        var parentMin = Parent == null ? Vector2.Zero : -ps * Parent.Pivot;
        var aMin = parentMin + ps * AnchorMin;
        var aMax = parentMin + ps * AnchorMax;
        var pivotPoint = aMin + (aMax - aMin) * Pivot + Position + Offset;
        // Unturned (nearly everything): the same matrix as the product below, without its sines.
        if (Rotation == 0) return new Matrix3x2(Scale.X, 0, 0, Scale.Y, pivotPoint.X, pivotPoint.Y);
        return Matrix3x2.CreateScale(Scale)
             * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f)
             * Matrix3x2.CreateTranslation(pivotPoint);
    }

    /// <summary>Transform from this object's space to the canvas.</summary>
    public Matrix3x2 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>Axis-aligned bounds on the canvas (exact when nothing is rotated).</summary>
    public RectF WorldBounds => LocalRect.Transformed(WorldMatrix);

    /// <summary>Whether a canvas point lies inside this object's (possibly rotated) rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 p)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(p, inv));
    }

    /// <summary>Opacity including every ancestor's.</summary>
    public float EffectiveOpacity => Opacity * (Parent?.EffectiveOpacity ?? 1f);

    public override string ToString() => Path;
}
