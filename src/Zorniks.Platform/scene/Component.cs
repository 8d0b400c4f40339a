namespace Zorniks.Platform;

/// <summary>
/// Something attached to a scene object: a label, an image, a button, or a behaviour with
/// start and per-frame steps.
/// </summary>
public abstract class Component
{
    private bool _started;

    public SceneObject Owner { get; internal set; } = null!;
    public bool Enabled { get; set; } = true;
    public Scene Scene => Owner.Scene ?? throw new InvalidOperationException($"'{Owner.Name}' is not in a scene");

    /// <summary>Runs once, when the object first is in a started scene.</summary>
    protected virtual void Start() { }

    /// <summary>Runs every frame while the object is active in the scene.</summary>
    public virtual void Update(float dt) { }

    internal void RunStart()
    {
        if (_started) return;
        _started = true;
        Start();
    }

    /// <summary>
    /// A copy for a cloned object. <paramref name="map"/> takes an object of the original
    /// subtree to its copy, so references inside the template point into the clone.
    /// </summary>
    public abstract Component CloneFor(Func<SceneObject, SceneObject> map);

    protected static T? MapComponent<T>(T? c, Func<SceneObject, SceneObject> map) where T : Component
        => c == null ? null : map(c.Owner).Get<T>();
}
