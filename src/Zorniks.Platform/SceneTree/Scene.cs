using System.Numerics;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Platform.SceneTree;

/// <summary>
/// The scene tree of the game: one root, templates kept outside the tree, find by name and
/// tag, clone and remove, the per-frame update, layout and tap hit-testing.
/// </summary>
public sealed class Scene
{
    public const float CanvasWidth = 540;
    public const float CanvasHeight = 960;

    public Scene(Sequencer sequencer)
    {
        Sequences = sequencer;
        Root = new SceneObject("Root")
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero,
            Size = new Vector2(CanvasWidth, CanvasHeight),
        };
        Root.Scene = this;
        Focus = new KeyboardFocus(this);
        Pointer = new Pointer(this);
    }

    /// <summary>The keyboard's focus over the controls of the scene.</summary>
    public KeyboardFocus Focus { get; }
    /// <summary>The mouse's press and release on the canvas, through which every tap comes.</summary>
    public Pointer Pointer { get; }

    public SceneObject Root { get; }
    public Sequencer Sequences { get; }
    public bool Started { get; private set; }
    /// <summary>
    /// Nothing moves: animations leave their objects' place, size and turn at rest and only fade
    /// (see <see cref="Animator"/>); how long each state plays does not change.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Runs the start step of every component, in tree order; later additions start as they arrive.</summary>
    public void Start()
    {
        if (Started) return;
        Started = true;
        foreach (var o in Root.SelfAndDescendants().ToList())
            foreach (var c in o.Components.ToList())
                c.RunStart();
    }

    /// <summary>First object in the tree with that name, active or not.</summary>
    public SceneObject? Find(string name) => Root.Name == name ? Root : Root.FindDescendant(name);

    public SceneObject Get(string name) => Find(name) ?? throw new InvalidOperationException($"no scene object '{name}'");

    /// <summary>First active object in the tree with that name.</summary>
    public SceneObject? FindActive(string name)
        => Root.SelfAndDescendants().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    public List<SceneObject> FindWithTag(string tag)
        => Root.SelfAndDescendants().Where(o => o.Tag == tag).ToList();

    /// <summary>
    /// A deep copy of <paramref name="template"/> under <paramref name="parent"/>, at its
    /// anchor with no rotation; references inside the template point into the copy.
    /// </summary>
    public SceneObject Clone(SceneObject template, SceneObject parent)
    {
        var map = new Dictionary<SceneObject, SceneObject>();
        var copy = CopyTree(template, map);
        SceneObject Map(SceneObject o) => map.TryGetValue(o, out var c) ? c : o;
        // Descendants first, so that a component referring into its subtree finds the copies there.
        foreach (var (orig, clone) in map.Reverse())
            foreach (var comp in orig.Components)
                clone.Add(comp.CloneFor(Map));
        copy.Position = Vector2.Zero;
        copy.Rotation = 0;
        copy.SetActive(true);
        parent.AddChild(copy);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<SceneObject, SceneObject> map)
    {
        var o = new SceneObject(src.Name)
        {
            Tag = src.Tag, AnchorMin = src.AnchorMin, AnchorMax = src.AnchorMax, Pivot = src.Pivot,
            Position = src.Position, Size = src.Size, Rotation = src.Rotation, Scale = src.Scale,
            Offset = src.Offset, Opacity = src.Opacity, Interactable = src.Interactable, ClipChildren = src.ClipChildren,
        };
        o.SetActive(src.Active);
        map[src] = o;
        foreach (var c in src.Children) o.AddChild(CopyTree(c, map));
        return o;
    }

    /// <summary>
    /// Takes the object out of the tree at once (positions among siblings then count only what
    /// remains) and ends every sequence that it or its descendants own.
    /// </summary>
    public void Remove(SceneObject obj)
    {
        if (obj == Root) throw new InvalidOperationException("the root cannot be removed");
        Sequences.StopAllUnder(obj);
        obj.Detach();
    }

    /// <summary>Removes every child of <paramref name="parent"/>.</summary>
    public void RemoveChildren(SceneObject parent)
    {
        foreach (var c in parent.Children.ToList()) Remove(c);
    }

    private readonly List<SceneObject> _updating = new(), _laying = new();
    private readonly Stack<SceneObject> _walk = new();
    // The active objects with a per-frame step, and those with a scroll view or a layout group, in
    // tree order: gathered again only after the tree changed (an object added, taken away, shown
    // or hidden, a component added, a step turned on or off), so that a long list of cards that
    // only show something is not walked every frame.
    private readonly List<SceneObject> _stepping = new(), _arranging = new(), _gathering = new();
    private readonly List<Panel> _panels = new();
    private int _treeVersion = 1, _gatheredVersion;

    /// <summary>Something about the tree that decides which objects the per-frame walks visit changed.</summary>
    internal void TreeChanged() => _treeVersion++;

    private void Gather()
    {
        if (_gatheredVersion == _treeVersion) return;
        _gatheredVersion = _treeVersion;
        _stepping.Clear();
        _arranging.Clear();
        _panels.Clear();
        CollectActive(_gathering);
        foreach (var o in _gathering)
        {
            if (o.Panel is { Enabled: true } panel) _panels.Add(panel);
            if (o.ScrollView != null || o.LayoutGroup != null) _arranging.Add(o);
            foreach (var c in o.Components)
                if (c is Animator || (c.Enabled && c.Steps))
                {
                    _stepping.Add(o);
                    break;
                }
        }
        _gathering.Clear();
    }

    /// <summary>
    /// Per-frame step of every enabled component of every active object, in tree order. Objects
    /// and components added during the step get theirs from the next frame on. The lists of objects
    /// are kept from frame to frame, so a long list of cards makes no garbage each frame.
    /// </summary>
    public void Update(float dt)
    {
        Gather();
        // A copy: a step may change the tree, and a layout it asks for gathers the lists again.
        _updating.AddRange(_stepping);
        foreach (var o in _updating)
        {
            if (o.Scene != this || !o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
            {
                var c = components[i];
                if (c.Enabled || c is Animator) c.Update(dt);
            }
        }
        _updating.Clear();
    }

    /// <summary>The screens and panels shown now (see <see cref="Panel"/>), in drawing order: the one in front last.</summary>
    public IReadOnlyList<Panel> ActivePanels
    {
        get
        {
            Gather();
            return _panels;
        }
    }

    /// <summary>Every screen and panel of the scene, shown or not, in tree order.</summary>
    public IEnumerable<Panel> AllPanels() => Root.SelfAndDescendants().Select(o => o.Panel).OfType<Panel>();

    /// <summary>Places the children of every layout group (parents before children).</summary>
    public void Layout()
    {
        // A layout asked for during another (a tap from a per-frame step) gets a list of its own.
        var list = _laying.Count == 0 ? _laying : new List<SceneObject>();
        Gather();
        list.AddRange(_arranging);
        foreach (var o in list)
        {
            o.ScrollView?.Apply();
            if (o.LayoutGroup is { Enabled: true } lg) lg.Arrange();
        }
        list.Clear();
    }

    /// <summary>
    /// The active objects with a scroll view, in drawing order, into a list kept by the caller
    /// (what the mouse wheel looks for, without walking every card of a long list).
    /// </summary>
    public void ScrollViews(List<ScrollView> into)
    {
        into.Clear();
        Gather();
        foreach (var o in _arranging)
            if (o.ScrollView is { } sv) into.Add(sv);
    }

    /// <summary>
    /// The active objects in drawing order, as <see cref="ActiveObjects"/> gives them, into a list
    /// kept by the caller: the per-frame steps make no garbage however long the scene.
    /// </summary>
    private void CollectActive(List<SceneObject> into)
    {
        into.Clear();
        var stack = _walk.Count == 0 ? _walk : new Stack<SceneObject>();
        stack.Push(Root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.Active) continue;
            into.Add(o);
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    /// <summary>Active objects depth first in drawing order (a parent before its children).</summary>
    public IEnumerable<SceneObject> ActiveObjects()
    {
        var stack = new Stack<SceneObject>();
        stack.Push(Root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.Active) continue;
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    /// <summary>
    /// What a tap at a canvas point reaches: the topmost object that takes taps there. A button
    /// that is disabled, not interactable, faded out or shrunk away takes none; an image that is a
    /// raycast target blocks what lies beneath it.
    /// </summary>
    public Button? HitTest(Vector2 p)
    {
        Button? hit = null;
        HitWalk(Root, p, ref hit, clip: null);
        return hit;
    }

    private static void HitWalk(SceneObject o, Vector2 p, ref Button? hit, RectF? clip)
    {
        if (!o.Active) return;
        if (o.EffectiveOpacity <= 0.02f) return;
        bool inside = o.ContainsCanvasPoint(p) && (clip == null || clip.Value.Contains(p));
        if (inside)
        {
            var img = o.Get<Image>();
            var btn = o.Get<Button>();
            bool tiny = MathF.Abs(o.Scale.X) < 0.05f || MathF.Abs(o.Scale.Y) < 0.05f;
            if (btn is { Enabled: true } && !tiny)
                hit = btn.Interactable && o.Interactable && InteractableChain(o) ? btn : null;
            else if (img is { Enabled: true, RaycastTarget: true } && img.Color.A > 0 && !tiny)
                hit = null;
        }
        var childClip = o.ClipChildren ? clip?.Intersect(o.WorldBounds) ?? o.WorldBounds : clip;
        foreach (var c in o.Children) HitWalk(c, p, ref hit, childClip);
    }

    private static bool InteractableChain(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent) if (!x.Interactable) return false;
        return true;
    }

    /// <summary>A quick press and release at the point, as a player's click; true when it tapped a button.</summary>
    public bool TapAt(Vector2 p) => Pointer.Tap(p);

    /// <summary>
    /// Taps the first active object of that name that a press at its centre reaches, with a press
    /// and a release there through <see cref="Pointer"/>; false if none can be reached.
    /// </summary>
    public bool Tap(string name) => TapCentre(name) is { } centre && Pointer.Tap(centre);

    /// <summary>The centre of the first active object of that name that a press there reaches (its own button), if any.</summary>
    public Vector2? TapCentre(string name)
    {
        Layout();
        foreach (var o in Root.SelfAndDescendants())
        {
            if (o.Name != name || !o.ActiveInHierarchy) continue;
            var centre = Vector2.Transform(LocalCentre(o), o.WorldMatrix);
            if (HitTest(centre) is { } b && b.Owner == o) return centre;
        }
        return null;
    }

    private static Vector2 LocalCentre(SceneObject o) => o.LocalRect.Center;
}
