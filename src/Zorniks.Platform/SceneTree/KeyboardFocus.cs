using System.Numerics;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;

namespace Zorniks.Platform.SceneTree;

/// <summary>
/// The keyboard's focus: one control of the screen (or of the panel in front) at a time, with a
/// ring around it once the player moves it with the keyboard. Tab and Shift+Tab go through the
/// controls in reading order (rows from the top, each from the left), the arrow keys go to the
/// nearest control that way (inside a group of the panel in front, such as the catalogue's
/// cards, the arrows are the group's own), and Enter or Space press the control in focus while
/// its ring shows. A press of the mouse hides the ring and puts the focus where it pressed.
/// A panel that opens takes the focus to its first control and gives it back when it closes.
/// What the keys mean elsewhere stays: letters are typed, Space types in a text field that has
/// the focus, Enter goes to a text field in focus and keeps its own meaning while
/// <see cref="EnterKept"/> says so; without the ring, Enter and Space press nothing.
/// </summary>
public sealed class KeyboardFocus
{
    /// <summary>How far the list under the focus scrolls for an arrow with no control that way.</summary>
    public const float ScrollStep = 60;

    private readonly Scene _scene;
    private readonly List<IFocusGroup> _groups = new();
    private readonly List<Panel> _open = new();
    private readonly Dictionary<Panel, SceneObject?> _openers = new();
    private readonly List<SceneObject> _stops = new();
    private Panel? _pendingFirst;
    private SceneObject? _current;
    private RectF _lastBounds;

    internal KeyboardFocus(Scene scene) => _scene = scene;

    /// <summary>The control in focus (a group's area for a group), if any.</summary>
    public SceneObject? Current => _current;

    /// <summary>Whether the ring shows: the keyboard moved the focus, and the mouse has not been used since.</summary>
    public bool Visible { get; private set; }

    /// <summary>
    /// The ring, drawn over everything around the control in focus: the focus places it (its
    /// rectangle <see cref="RingMargin"/> larger than the control's on every side) and rounds
    /// its corners and those of every image filling it to the control's.
    /// </summary>
    public SceneObject? Ring { get; set; }
    public float RingMargin { get; set; } = 11;

    /// <summary>While this holds, Enter keeps its own meaning and presses nothing in focus.</summary>
    public Func<bool>? EnterKept { get; set; }

    /// <summary>A group of controls that the focus treats as one stop.</summary>
    public void AddGroup(IFocusGroup group)
    {
        if (!_groups.Contains(group)) _groups.Add(group);
    }

    /// <summary>The mouse pressed at a button (or at nothing): the ring goes, the focus is where the mouse pressed.</summary>
    public void Pointed(Button? button)
    {
        Visible = false;
        if (GroupOf(_current) is { } g) g.FocusLeave();
        if (button == null) return;
        var o = button.Owner;
        foreach (var group in _groups)
            if (o.IsSelfOrDescendantOf(group.Area)) o = group.Area;
        _current = o;
        _lastBounds = o.WorldBounds;
    }

    /// <summary>
    /// Takes this frame's focus keys before the game sees them: Tab and Shift+Tab, the arrow
    /// keys outside a group, and Enter and Space where they press the control in focus.
    /// </summary>
    public void Step(InputState input)
    {
        if (!input.Presses.Any(IsFocusKey) && !input.Nav.Any(n => n is NavKey.Left or NavKey.Right or NavKey.Up or NavKey.Down)) return;
        _scene.Layout();
        var presses = input.Presses;
        for (int i = 0; i < presses.Count; i++)
        {
            bool taken = presses[i] switch
            {
                { Kind: KeyPress.Tab } => Move(forward: true),
                { Kind: KeyPress.ShiftTab } => Move(forward: false),
                { Kind: KeyPress.Enter } => Visible && EnterKept?.Invoke() != true && PressCurrent(),
                { Kind: KeyPress.Letter, Letter: ' ' } => Visible && PressCurrent(),
                _ => false,
            };
            if (taken) presses.RemoveAt(i--);
        }
        var nav = input.Nav;
        for (int i = 0; i < nav.Count; i++)
        {
            if (nav[i] is not (NavKey.Left or NavKey.Right or NavKey.Up or NavKey.Down)) continue;
            var scope = Scope();
            if (_groups.FirstOrDefault(g => g.Area.ActiveInHierarchy && g.Area.IsSelfOrDescendantOf(scope)) is { } group)
            {
                // The group moves its own ring with the key.
                if (_current != group.Area && GroupOf(_current) is { } old) old.FocusLeave();
                _current = group.Area;
                _lastBounds = group.Area.WorldBounds;
                Visible = true;
                continue;
            }
            Arrow(nav[i]);
            nav.RemoveAt(i--);
        }
    }

    private static bool IsFocusKey(KeyEvent e) =>
        e.Kind is KeyPress.Tab or KeyPress.ShiftTab or KeyPress.Enter || e is { Kind: KeyPress.Letter, Letter: ' ' };

    /// <summary>
    /// After the frame's layout: a panel that opened takes the focus to its first control, one
    /// that closed gives it back, a control that went from under the focus hands it to the next
    /// one; then the ring is placed.
    /// </summary>
    public void Follow()
    {
        var active = _scene.ActivePanels;
        if (!SameOpen(active))
        {
            foreach (var p in _open)
            {
                if (active.Contains(p)) continue;
                // Closed: the control that opened it has the focus again, if it is still there.
                if (_openers.Remove(p, out var opener) && opener is { ActiveInHierarchy: true }
                    && (_current == null || !_current.ActiveInHierarchy || _current.IsSelfOrDescendantOf(p.Owner)))
                    SetCurrent(opener);
                if (_pendingFirst == p) _pendingFirst = null;
            }
            foreach (var p in active)
            {
                if (_open.Contains(p)) continue;
                _openers[p] = _current;
                _pendingFirst = p;
            }
            _open.Clear();
            _open.AddRange(active);
        }
        if (_pendingFirst is { } pending && FirstOf(pending) is { } first)
        {
            _pendingFirst = null;
            SetCurrent(first);
        }

        bool shown = false;
        if (Visible && _current != null)
        {
            bool reachable = Reachable(_current);
            // What had the focus went (a key typed, a panel over it): the next control in reading order has it.
            if (!reachable && _pendingFirst == null && NextAfter(_lastBounds, forward: true) is { } next)
            {
                SetCurrent(next);
                reachable = Reachable(next);
            }
            if (reachable) _lastBounds = _current.WorldBounds;
            shown = reachable && GroupOf(_current) == null;
        }
        PlaceRing(shown);
    }

    private bool SameOpen(IReadOnlyList<Panel> active)
    {
        if (active.Count != _open.Count) return false;
        for (int i = 0; i < active.Count; i++) if (active[i] != _open[i]) return false;
        return true;
    }

    /// <summary>Where the focus may go: the panel in front that keeps the rest out of play, else the whole scene.</summary>
    private SceneObject Scope()
    {
        var active = _scene.ActivePanels;
        for (int i = active.Count - 1; i >= 0; i--)
            if (active[i].Modal) return active[i].Owner;
        return _scene.Root;
    }

    private IFocusGroup? GroupOf(SceneObject? o)
    {
        if (o == null) return null;
        foreach (var g in _groups) if (g.Area == o) return g;
        return null;
    }

    /// <summary>Whether a press of the player would reach the control now: shown, inside the focus's reach, not covered.</summary>
    private bool Reachable(SceneObject o)
    {
        if (!o.ActiveInHierarchy || !o.IsSelfOrDescendantOf(Scope())) return false;
        var hit = _scene.HitTest(Vector2.Transform(o.LocalRect.Center, o.WorldMatrix));
        if (o.Button is { } b && GroupOf(o) == null) return hit == b;
        return hit == null || hit.Owner.IsSelfOrDescendantOf(o);
    }

    /// <summary>The stops of the focus in reading order: the controls in reach, a group as one, the text fields.</summary>
    private List<SceneObject> Stops(SceneObject? within = null)
    {
        _stops.Clear();
        var scope = Scope();
        Collect(within ?? scope, scope);
        var sorted = ReadingOrder(_stops.Select(o => (o, o.WorldBounds)).ToList());
        _stops.Clear();
        return sorted;
    }

    private void Collect(SceneObject o, SceneObject scope)
    {
        if (!o.Active || o == Ring) return;
        if (GroupOf(o) != null)
        {
            if (Reachable(o)) _stops.Add(o);
            return;
        }
        if (o.Button is { Enabled: true } && Reachable(o)) _stops.Add(o);
        else if (o.Get<TextField>() != null && o.IsSelfOrDescendantOf(scope)) _stops.Add(o);
        foreach (var c in o.Children) Collect(c, scope);
    }

    /// <summary>Rows from the top (a control whose middle lies beside the row's first one joins its row), each row from the left.</summary>
    private static List<SceneObject> ReadingOrder(List<(SceneObject O, RectF B)> items)
    {
        items.Sort((a, b) => a.B.Center.Y.CompareTo(b.B.Center.Y));
        var result = new List<SceneObject>(items.Count);
        int start = 0;
        while (start < items.Count)
        {
            float bottom = items[start].B.Bottom;
            int end = start + 1;
            while (end < items.Count && items[end].B.Center.Y < bottom) end++;
            result.AddRange(items.GetRange(start, end - start).OrderBy(x => x.B.X).Select(x => x.O));
            start = end;
        }
        return result;
    }

    /// <summary>The stop after (or before) a place on the screen in reading order, round at the ends.</summary>
    private SceneObject? NextAfter(RectF place, bool forward)
    {
        var stops = Stops();
        if (stops.Count == 0) return null;
        var marker = new SceneObject("");
        var items = stops.Select(o => (o, o.WorldBounds)).Append((marker, place)).ToList();
        var order = ReadingOrder(items);
        int at = order.IndexOf(marker);
        order.RemoveAt(at);
        return forward ? order[at % order.Count] : order[(at - 1 + order.Count) % order.Count];
    }

    private SceneObject? FirstOf(Panel p)
    {
        if (!p.Owner.ActiveInHierarchy) return null;
        // A named first control that is not there yet (a close control that comes later) is waited for.
        if (p.FirstFocus != null && p.Owner.FindDescendant(p.FirstFocus) is { } named) return named.ActiveInHierarchy ? named : null;
        var stops = Stops(p.Owner);
        return stops.Count > 0 ? stops[0] : null;
    }

    private void SetCurrent(SceneObject o)
    {
        if (_current != o && GroupOf(_current) is { } old) old.FocusLeave();
        _current = o;
        _lastBounds = o.WorldBounds;
        if (Visible) GroupOf(o)?.FocusEnter();
    }

    /// <summary>Tab or Shift+Tab: the first one shows the ring where the focus is; then the next or the one before.</summary>
    private bool Move(bool forward)
    {
        var stops = Stops();
        if (stops.Count == 0) return true;
        int i = _current == null ? -1 : stops.IndexOf(_current);
        if (!Visible && i >= 0)
        {
            Visible = true;
            SetCurrent(stops[i]);
            return true;
        }
        Visible = true;
        if (i >= 0) SetCurrent(stops[(i + (forward ? 1 : -1) + stops.Count) % stops.Count]);
        else if (_current == null) SetCurrent(forward ? stops[0] : stops[^1]);
        else SetCurrent(NextAfter(_lastBounds, forward) ?? stops[0]);
        return true;
    }

    /// <summary>An arrow key: the nearest control that way; with none, a list in reach scrolls up or down.</summary>
    private void Arrow(NavKey key)
    {
        var stops = Stops();
        if (stops.Count == 0) return;
        if (!Visible || _current == null || !stops.Contains(_current))
        {
            // The first arrow shows the ring where the focus is (or on the nearest control).
            Visible = true;
            SetCurrent(_current != null && stops.Contains(_current) ? _current
                : _current == null ? stops[0] : NextAfter(_lastBounds, forward: true) ?? stops[0]);
            return;
        }
        var from = _current.WorldBounds;
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in stops)
        {
            if (s == _current) continue;
            var b = s.WorldBounds;
            float dx = b.Center.X - from.Center.X, dy = b.Center.Y - from.Center.Y;
            bool across = key is NavKey.Left or NavKey.Right;
            float along = key switch { NavKey.Left => -dx, NavKey.Right => dx, NavKey.Up => -dy, _ => dy };
            if (along <= 1) continue;
            // In line: the one's middle lies within the other's span across the way (a wide
            // button under a row of keys); else the farther its middle is off the way, the worse.
            bool inLine = across
                ? Within(from.Center.Y, b.Y, b.Bottom) || Within(b.Center.Y, from.Y, from.Bottom)
                : Within(from.Center.X, b.X, b.Right) || Within(b.Center.X, from.X, from.Right);
            float off = MathF.Abs(across ? dy : dx);
            float score = along + (inLine ? 0.01f : 2) * off;
            if (score < bestScore) (best, bestScore) = (s, score);
        }
        if (best != null) SetCurrent(best);
        else if (key is NavKey.Up or NavKey.Down) ScrollInScope(key == NavKey.Down ? ScrollStep : -ScrollStep);
    }

    private static bool Within(float v, float from, float to) => v >= from && v <= to;

    private void ScrollInScope(float pixels)
    {
        var views = new List<ScrollView>();
        _scene.ScrollViews(views);
        var scope = Scope();
        var view = views.LastOrDefault(v => v.Enabled && v.Owner.IsSelfOrDescendantOf(scope));
        view?.ScrollBy(pixels);
    }

    /// <summary>Enter or Space on the control in focus, as a press of the player would: only if it reaches it.</summary>
    private bool PressCurrent()
    {
        if (_current == null) return false;
        if (GroupOf(_current) is { } group)
        {
            if (!_current.ActiveInHierarchy || !_current.IsSelfOrDescendantOf(Scope())) return false;
            group.Press();
            return true;
        }
        if (_current.Button is not { } b || !Reachable(_current)) return false;
        b.Click();
        return true;
    }

    private void PlaceRing(bool shown)
    {
        if (Ring == null) return;
        var root = _scene.Root;
        // Over everything, whatever was added to the scene since.
        if (root.Children.Count > 0 && root.Children[^1] != Ring)
        {
            if (Ring.Parent != null) Ring.Detach();
            root.AddChild(Ring);
        }
        Ring.SetActive(shown);
        if (!shown || _current == null) return;
        var b = _current.WorldBounds;
        float m = RingMargin;
        var size = new Vector2(b.Width + 2 * m, b.Height + 2 * m);
        var position = new Vector2(b.Center.X, b.Center.Y);
        if (Ring.Size != size || Ring.Position != position)
        {
            Ring.AnchorMin = Ring.AnchorMax = Vector2.Zero;
            Ring.Pivot = new Vector2(0.5f, 0.5f);
            Ring.Size = size;
            Ring.Position = position;
        }
        float scale = MathF.Abs(_current.WorldMatrix.M11);
        float radius = (_current.Get<Image>()?.CornerRadius ?? 0) * scale + m;
        foreach (var o in Ring.SelfAndDescendants())
            if (o.Get<Image>() is { } img)
                img.CornerRadius = MathF.Max(0, radius - (size.X - o.ComputeSize().X) / 2);
    }
}
