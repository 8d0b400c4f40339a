using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;
namespace Zorniks.Platform.SceneTree;

/// <summary>
/// Something attached to a scene object: a label, an image, a button, or a behaviour with
/// start and per-frame steps.
/// </summary>
public abstract class Component
{
    private bool _started;
    private bool _enabled = true;

    public SceneObject Owner { get; internal set; } = null!;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Whether the object is visited each frame may follow from this.
            if (Steps) Owner?.Scene?.TreeChanged();
        }
    }

    /// <summary>
    /// Whether <see cref="Update"/> does anything. Components that only describe what shows
    /// (labels, images, buttons) say no, so that a long list of them is not visited every frame;
    /// anything with a per-frame step keeps the default.
    /// </summary>
    protected internal virtual bool Steps => true;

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
