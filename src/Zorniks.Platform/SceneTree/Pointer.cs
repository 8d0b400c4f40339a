using System.Numerics;
using Zorniks.Platform.Services;

namespace Zorniks.Platform.SceneTree;

/// <summary>
/// The one door of taps into the scene: a tap is a press and a release over the same button;
/// dragging or the wheel over a scroll view scrolls it; a button shows itself held while the
/// press is on it. The desktop host feeds it the mouse, the tests and scripts their taps, all in
/// canvas coordinates, so that a tap anywhere goes through the same threshold and look.
/// </summary>
public sealed class Pointer(Scene scene)
{
    /// <summary>How far (canvas pixels) a press may move before it becomes a drag of the scroll view under it.</summary>
    public const float DragThreshold = 10;
    /// <summary>Canvas pixels scrolled per notch of the wheel.</summary>
    public const float WheelStep = 60;

    private Button? _pressed;
    private ScrollView? _dragView;
    private bool _dragging;
    private Vector2 _start, _last;

    /// <summary>The button the press is on, while it is down and has not turned into a drag.</summary>
    public Button? Held => _pressed;
    public bool Dragging => _dragging;
    /// <summary>Where the pointer was last seen while down.</summary>
    public Vector2 Position => _last;

    /// <summary>The pointer went down at a canvas point.</summary>
    public void Down(Vector2 p)
    {
        Cancel();
        _start = _last = p;
        _pressed = scene.HitTest(p);
        // The mouse is in use: the keyboard's ring goes, its focus comes here.
        scene.Focus.Pointed(_pressed);
        if (_pressed != null) _pressed.Pressed = true;
        _dragView = ScrollViewAt(scene, p);
    }

    /// <summary>The pointer moved while down.</summary>
    public void Move(Vector2 p)
    {
        if (_pressed != null && _pressed.Owner.Scene != scene) _pressed = null;
        if (_dragView != null && (_dragging || Vector2.Distance(p, _start) > DragThreshold))
        {
            if (!_dragging)
            {
                _dragging = true;
                if (_pressed != null) { _pressed.Pressed = false; _pressed = null; }
            }
            _dragView.ScrollBy(_last.Y - p.Y);
        }
        else if (_pressed != null)
        {
            _pressed.Pressed = scene.HitTest(p) == _pressed;
        }
        _last = p;
    }

    /// <summary>The pointer came up: a tap if it is still over the button it went down on. True when it tapped.</summary>
    public bool Up(Vector2 p)
    {
        var b = _pressed;
        bool dragged = _dragging;
        Cancel();
        if (b == null || dragged || b.Owner.Scene != scene) return false;
        if (scene.HitTest(p) != b) return false;
        b.Click();
        return true;
    }

    /// <summary>A press and a release at one point, as a quick click; true when it tapped a button.</summary>
    public bool Tap(Vector2 p)
    {
        Down(p);
        return Up(p);
    }

    public void Wheel(Vector2 p, float notches)
    {
        if (notches == 0) return;
        ScrollViewAt(scene, p)?.ScrollBy(-notches * WheelStep);
    }

    /// <summary>The press is dropped (the window lost it, the game ends): nothing is tapped, nothing stays held.</summary>
    public void Cancel()
    {
        if (_pressed != null) _pressed.Pressed = false;
        _pressed = null;
        _dragView = null;
        _dragging = false;
    }

    /// <summary>The topmost enabled scroll view whose rectangle holds the point.</summary>
    public static ScrollView? ScrollViewAt(Scene scene, Vector2 p)
    {
        // The scene keeps its scroll views in drawing order: the wheel turns over long lists,
        // whose cards are not walked for it.
        scene.ScrollViews(Views);
        ScrollView? found = null;
        foreach (var sv in Views)
            if (sv.Enabled && sv.Owner.ContainsCanvasPoint(p)) found = sv;
        Views.Clear();
        return found;
    }

    [ThreadStatic] private static List<ScrollView>? t_views;
    private static List<ScrollView> Views => t_views ??= new List<ScrollView>();
}
