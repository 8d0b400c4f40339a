/*
 * Exercises the scene tree through its public calls: cloning, removal, lookup, hit testing,
 * per-frame updates, layout groups, colour markup and animation. Tests build small trees under the
 * root of one Scene, which xUnit creates afresh for each test case, so names and objects cannot
 * leak between them. Nothing runs on its own: a test changes the tree, calls Update, Layout,
 * HitTest or Tap itself, and then reads the outcome. Boxes are given in absolute units from their
 * parent's corner, which keeps the expected coordinates easy to derive.
 */
using System.Numerics;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Platform.Tests;

public class SceneTests
{
    private readonly Scene _scene = new(new Sequencer(new FrameClock()));

    /// <summary>
    /// Takes a corner and a size but stores the centre as Position: a box at x 170 with width 200
    /// gets 270. Both anchors are zero so that the parent's size does not stretch or shift it.
    /// </summary>
    private static SceneObject Box(string name, float x, float y, float w, float h)
        => new(name) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Position = new Vector2(x + w / 2, y + h / 2), Size = new Vector2(w, h) };

    private sealed class Probe : Component
    {
        public Label? Target;
        /// <summary>
        /// The reference goes through the map so that the copy points at the label inside the
        /// cloned subtree. Passing Target on unchanged would leave the clone tied to the template's
        /// label.
        /// </summary>
        public override Component CloneFor(Func<SceneObject, SceneObject> map) => new Probe { Target = MapComponent(Target, map) };
    }

    [Fact]
    public void Clone_copies_the_subtree_and_points_references_into_the_copy()
    {
        var template = Box("Key", 0, 0, 60, 60);
        var text = template.AddChild(new SceneObject("Text")).Add(new Label { Text = "A" });
        template.Add(new Probe { Target = text });
        int clicks = 0;
        // The handler looks up the Probe on the object it is handed, not on the captured template.
        // Only the copy's label is set to "B", so the count rises only if the clone's button
        // passes the clone.
        template.Add(new Button()).Bind(o => { if (o.Get<Probe>()!.Target!.Text == "B") clicks++; });
        // Adds 100 so that a listener wrongly carried into the copy would show up as 101 instead
        // of 1.
        template.Get<Button>()!.AddListener(() => clicks += 100);

        var parent = _scene.Root.AddChild(new SceneObject("parent"));
        var copy = _scene.Clone(template, parent);
        copy.Get<Probe>()!.Target!.Text = "B";

        Assert.Same(copy.Children[0].Get<Label>(), copy.Get<Probe>()!.Target);
        Assert.Equal("A", text.Text);
        copy.Get<Button>()!.Click();
        Assert.Equal(1, clicks);       // bindings come along, listeners added at run time do not
        Assert.Equal(0, copy.SiblingIndex);
    }

    [Fact]
    public void Removal_is_immediate_and_positions_count_what_remains()
    {
        var parent = _scene.Root.AddChild(new SceneObject("p"));
        var a = parent.AddChild(new SceneObject("a"));
        var b = parent.AddChild(new SceneObject("b"));
        _scene.Remove(a);
        Assert.Equal(0, b.SiblingIndex);
        Assert.Null(_scene.Find("a"));
        Assert.Null(a.Scene);
    }

    [Fact]
    public void Find_by_tag_and_remove_all_listeners()
    {
        var a = _scene.Root.AddChild(new SceneObject("a") { Tag = "Player" });
        // Deactivated on purpose: a lookup by tag must return hidden objects too, hence the
        // expected count of 2.
        _scene.Root.AddChild(new SceneObject("b") { Tag = "Player" }).SetActive(false);
        Assert.Equal(2, _scene.FindWithTag("Player").Count);
        var btn = a.Add(new Button());
        int n = 0;
        btn.AddListener(() => n++);
        btn.RemoveAllListeners();
        btn.Click();
        Assert.Equal(0, n);
    }

    public static IEnumerable<object[]> HitCases => new[]
    {
        // what is done to the top button, whether a tap reaches it, whether it reaches the one below instead
        new object[] { "nothing", true, false },
        new object[] { "inactive", false, true },
        new object[] { "transparent", false, true },
        new object[] { "not interactable", false, false },   // still there: it blocks but takes nothing
        new object[] { "shrunk away", false, true },
        new object[] { "parent not interactable", false, false },
    };

    [Theory, MemberData(nameof(HitCases))]
    public void Taps_reach_the_topmost_object_that_takes_them(string change, bool topHit, bool bottomHit)
    {
        var bottom = _scene.Root.AddChild(Box("bottom", 100, 100, 200, 200));
        bottom.Add(new Image());
        var bottomBtn = bottom.Add(new Button());
        var holder = _scene.Root.AddChild(Box("holder", 100, 100, 200, 200));
        var top = holder.AddChild(Box("top", 0, 0, 200, 200));
        top.Add(new Image());
        var topBtn = top.Add(new Button());
        // "nothing" has no case and leaves the scene as built. Top and bottom cover the same area,
        // 100 to 300 on both axes, so only the change decides which one is hit.
        switch (change)
        {
            case "inactive": top.SetActive(false); break;
            case "transparent": top.Opacity = 0; break;
            case "not interactable": top.Interactable = false; break;
            // At this scale the 200-unit button is still 2 units wide around the tapped point
            // (200, 200). The expected miss therefore depends on tiny objects being skipped, not
            // on the point lying outside.
            case "shrunk away": top.Scale = new Vector2(0.01f, 0.01f); break;
            case "parent not interactable": holder.Interactable = false; break;
        }
        var hit = _scene.HitTest(new Vector2(200, 200));
        Assert.Equal(topHit, hit == topBtn);
        Assert.Equal(bottomHit, hit == bottomBtn);
    }

    [Fact]
    public void A_panel_image_blocks_taps_to_what_lies_beneath()
    {
        var b = _scene.Root.AddChild(Box("b", 0, 0, 100, 100));
        b.Add(new Button());
        var panel = _scene.Root.AddChild(Box("panel", 0, 0, 540, 960));
        // Half transparent and without a button of its own: being drawn later with an image that
        // is a raycast target is enough to block the tap. Clearing that flag lets it through.
        panel.Add(new Image { Color = new Color32(0, 0, 0, 128) });
        Assert.False(_scene.Tap("b"));
        panel.Get<Image>()!.RaycastTarget = false;
        Assert.True(_scene.Tap("b"));
    }

    [Fact]
    public void Rotated_objects_hit_test_on_their_real_shape()
    {
        var bar = _scene.Root.AddChild(Box("bar", 170, 460, 200, 40));
        bar.Add(new Button());
        Assert.NotNull(_scene.HitTest(new Vector2(360, 480)));
        // The centre is (270, 480), so the bar now covers x 250 to 290 and y 380 to 580. The first
        // point falls outside and (270, 560), outside before, falls inside.
        bar.Rotation = 90;     // now 40 wide and 200 tall around the same centre
        Assert.Null(_scene.HitTest(new Vector2(360, 480)));
        Assert.NotNull(_scene.HitTest(new Vector2(270, 560)));
    }

    private sealed class Counter : Component
    {
        public int Count;
        public Action? During;
        public override void Update(float dt)
        {
            Count++;
            // Runs after the count is raised and inside the scene's own walk, which lets a test
            // change the tree in the middle of a step.
            During?.Invoke();
        }
        public override Component CloneFor(Func<SceneObject, SceneObject> map) => new Counter();
    }

    [Fact]
    public void Per_frame_steps_and_layouts_follow_every_change_of_the_tree()
    {
        // The walks keep their lists of objects between frames: each change must reach them.
        var panel = _scene.Root.AddChild(new SceneObject("panel"));
        var a = panel.AddChild(new SceneObject("a")).Add(new Counter());
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var b = panel.AddChild(hidden).AddChild(new SceneObject("b")).Add(new Counter());
        var steps = new List<(int A, int B)>();
        void Frame()
        {
            _scene.Update(0.016f);
            steps.Add((a.Count, b.Count));
        }
        Frame();                               // (1, 0): b's parent is hidden
        hidden.SetActive(true); Frame();       // (2, 1)
        a.Enabled = false;
        // Adding an unrelated object while a is disabled makes the walk take in a tree change at
        // the same time; a must still be skipped, and must come back when enabled again.
        panel.AddChild(new SceneObject("other")); Frame();   // (2, 2)
        a.Enabled = true; Frame();             // (3, 3)
        panel.SetActive(false); Frame();       // (3, 3)
        panel.SetActive(true); Frame();        // (4, 4)
        // One added during a step gets its own from the next frame on; one taken away gets none.
        Counter? late = null;
        a.During = () =>
        {
            // The hook fires in every later frame as well; without this guard each one would add
            // another object and the counts for late would no longer describe a single newcomer.
            if (late != null) return;
            var o = new SceneObject("late");
            late = o.Add(new Counter());
            panel.AddChild(o);
        };
        Frame();                               // (5, 5), late 0
        Frame();                               // (6, 6), late 1
        // Here a component joins an object that is already in the tree, a different change from
        // adding a whole object, and it happens between steps, so the very next frame counts it.
        var added = panel.Add(new Counter());
        Frame();                               // (7, 7), late 2, added 1
        // Removing hidden takes its child b along, so b stays at 7 while a goes on to 8.
        _scene.Remove(hidden); Frame();        // (8, 7), late 3, added 2
        Assert.Equal(new[] { (1, 0), (2, 1), (2, 2), (3, 3), (3, 3), (4, 4), (5, 5), (6, 6), (7, 7), (8, 7) }, steps);
        Assert.Equal((3, 2), (late!.Count, added.Count));

        // The wheel's list of scroll views loses one taken out of the tree.
        var view = panel.AddChild(new SceneObject("view"));
        view.Add(new ScrollView { Content = view.AddChild(new SceneObject("content")) });
        var views = new List<ScrollView>();
        _scene.ScrollViews(views);
        Assert.Single(views);
        _scene.Remove(view);
        // The same list is passed again while it still holds the view, so it ends up empty only if
        // the call replaces the old contents.
        _scene.ScrollViews(views);
        Assert.Empty(views);

        // A layout group shown again, or given a new child, places it.
        var grid = _scene.Root.AddChild(Box("grid", 0, 0, 300, 100));
        grid.Add(new GridLayout { Columns = 3, CellSize = new Vector2(90, 90), Spacing = new Vector2(10, 10) });
        grid.SetActive(false);
        var c0 = grid.AddChild(new SceneObject("c0"));
        _scene.Layout();
        Assert.Equal(new Vector2(100, 100), c0.Size);   // a hidden group places nothing
        grid.SetActive(true);
        _scene.Layout();
        Assert.Equal(105, c0.WorldBounds.X, 0.01);      // one cell, centred
        var c1 = grid.AddChild(new SceneObject("c1"));
        _scene.Layout();
        // Two cells and one gap take 90 + 10 + 90 = 190 of 300, leaving 55 on each side; the
        // second cell starts 100 further on, at 155.
        Assert.Equal(55, c0.WorldBounds.X, 0.01);
        Assert.Equal(155, c1.WorldBounds.X, 0.01);
    }

    [Fact]
    public void Row_layout_shrinks_long_rows_to_fit_and_centres_short_ones()
    {
        var row = _scene.Root.AddChild(Box("row", 16, 0, 508, 60));
        row.Add(new RowLayout { CellSize = new Vector2(52, 60), Spacing = 6 });
        // At full size these need 14 * 52 + 13 * 6 = 806 units, more than the 508 available, so
        // the row has to shrink to stay between 16 and 524.
        for (int i = 0; i < 14; i++) row.AddChild(new SceneObject("s" + i));
        _scene.Layout();
        var first = row.Children[0].WorldBounds; var last = row.Children[13].WorldBounds;
        Assert.True(first.X >= 16 - 0.01f && last.Right <= 524 + 0.01f);
        // Index 4 is removed ten times because the later children move up after each removal. Four
        // remain, 226 units wide, centred on 16 + 508 / 2 = 270 and back at the full cell width of
        // 52.
        for (int i = 4; i < 14; i++) _scene.Remove(row.Children[4]);
        _scene.Layout();
        var b0 = row.Children[0].WorldBounds; var b3 = row.Children[3].WorldBounds;
        Assert.Equal(270, (b0.X + b3.Right) / 2, 0.01);
        Assert.Equal(52, b0.Width, 0.01);
    }

    [Theory]
    [InlineData("plain", "plain", 1)]
    [InlineData("a <color=red>b</color> c", "a b c", 3)]
    [InlineData("<color=#00FF00>x<color=yellow>y</color></color>", "xy", 2)]
    [InlineData("1 < 2 and <b>", "1 < 2 and <b>", 1)]
    [InlineData("</color>stray", "</color>stray", 1)]
    public void Colour_markup(string text, string plain, int runs)
    {
        Assert.Equal(plain, RichText.Plain(text));
        Assert.Equal(runs, RichText.Parse(text).Count);
    }

    [Fact]
    public void Animator_plays_forwards_to_the_end_and_backwards_to_the_start()
    {
        var o = _scene.Root.AddChild(new SceneObject("o"));
        var an = o.Add(new Animator());
        an.AddState(new AnimClip("fade", new AnimTrack(AnimProperty.Opacity, Ease.Linear, new Key(0, 1), new Key(0.5f, 0))));
        an.Play("fade");
        Assert.Equal(1, o.Opacity);
        // One second in total against a clip of half a second: running past the last key must hold
        // its value.
        for (int i = 0; i < 10; i++) an.Update(0.1f);
        Assert.Equal(0, o.Opacity);
        an.Speed = -1;
        // With a negative speed, playing starts from the last key, so the opacity stays 0 at
        // first, reaches 0.5 halfway and stops at 1 once the start is passed.
        an.Play("fade");
        Assert.Equal(0, o.Opacity);
        an.Update(0.25f);
        Assert.Equal(0.5f, o.Opacity, 3);
        an.Update(1);
        Assert.Equal(1, o.Opacity);
        Assert.False(an.IsPlaying);
        an.Enabled = false;
        an.Play("fade");
        an.Update(0.25f);
        Assert.Equal(0, o.Opacity);    // a disabled animator stands still at the pose it was put in
    }
}
