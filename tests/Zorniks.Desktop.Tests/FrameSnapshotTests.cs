/*
 * Checks which changes to a scene make two captured frames differ, and which rows of a clipped
 * list a capture takes in. Two tests capture the small card scene, change that same scene, capture
 * it again and compare the two with SameAs; another captures one unchanged scene at two window
 * sizes. The list test reads the names of the captured items instead, with the list scrolled or a
 * row altered through a callback. Each case builds its own scene, so no state passes from one to
 * the next.
 */
using System.Numerics;
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Window;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// A screen at rest is shown from a copy of its last frame, so a change that shows on screen but
/// not in the frame snapshot would leave a stale picture up: every visible change must count.
/// </summary>
public class FrameSnapshotTests
{
    /// <summary>
    /// The text has anchors from zero to one and a Size of zero, so it stretches over the card's
    /// 200 by 100 pixels. The Hidden object is switched off once its label is in place, which
    /// leaves a part of the scene that can change without being seen.
    /// </summary>
    private static (Scene, SceneObject) Card()
    {
        var scene = new Scene(new Sequencer(new FrameClock()));
        var card = scene.Root.AddChild(new SceneObject("Card") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Size = new Vector2(200, 100), Position = new Vector2(150, 150) });
        card.Add(new Image { Color = Color32.White, CornerRadius = 10 });
        card.Add(new Button());
        var text = card.AddChild(new SceneObject("Text") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
        text.Add(new Label { Text = "Привет" });
        var hidden = scene.Root.AddChild(new SceneObject("Hidden"));
        hidden.Add(new Label { Text = "not shown" });
        hidden.SetActive(false);
        return (scene, card);
    }

    /// <summary>
    /// The window size is the same at each call, so two snapshots taken here can differ only by
    /// what is in the scene.
    /// </summary>
    private static FrameSnapshot Snap(Scene s)
    {
        var f = new FrameSnapshot();
        f.Capture(s, Letterbox.Fit(540, 960), 540, 960);
        return f;
    }

    private static Label LabelOf(SceneObject card) => card.FindDescendant("Text")!.Require<Label>();

    /// <summary>
    /// Each entry is a name, shown when the test fails, and one change made to a card fresh from
    /// Card(). A new property that shows on screen needs an entry here, with a value other than the
    /// one the card already has, or the two frames would rightly be equal.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> VisibleChanges => new()
    {
        { "moved", c => c.Position += new Vector2(1, 0) },
        { "offset", c => c.Offset = new Vector2(0, 2) },
        { "resized", c => c.Size = new Vector2(201, 100) },
        { "rotated", c => c.Rotation = 5 },
        { "scaled", c => c.Scale = new Vector2(1.1f, 1.1f) },
        { "faded", c => c.Opacity = 0.5f },
        { "hidden", c => c.SetActive(false) },
        { "clipping", c => { c.ClipChildren = true; c.FindDescendant("Text")!.Position = new Vector2(150, 0); } },
        { "held down", c => c.Require<Button>().Pressed = true },
        { "fill colour", c => c.Require<Image>().Color = Color32.Black },
        { "gradient", c => c.Require<Image>().GradientBottom = Color32.Black },
        { "radius", c => c.Require<Image>().CornerRadius = 20 },
        { "outline", c => c.Require<Image>().Outline = Color32.Black },
        { "outline width", c => c.Require<Image>().OutlineWidth = 5 },
        { "shadow", c => c.Require<Image>().ShadowOffset = 3 },
        { "shadow colour", c => c.Require<Image>().ShadowColor = Color32.Red },
        { "sprite", c => c.Require<Image>().Sprite = "Icons/back" },
        { "aspect", c => c.Require<Image>().PreserveAspect = false },
        { "small copy", c => c.Require<Image>().Thumbnail = true },
        { "image off", c => c.Require<Image>().Enabled = false },
        { "text", c => LabelOf(c).Text = "Пока" },
        { "text colour", c => LabelOf(c).Color = Color32.Red },
        { "font size", c => LabelOf(c).FontSize = 30 },
        { "bold", c => LabelOf(c).Bold = true },
        { "align", c => LabelOf(c).Align = HAlign.Left },
        { "vertical align", c => LabelOf(c).VAlign = VAlign.Top },
        { "wrap", c => LabelOf(c).Wrap = false },
        { "shrink", c => LabelOf(c).ShrinkToFit = false },
        { "text shadow", c => LabelOf(c).Shadow = Color32.Black },
        { "label off", c => LabelOf(c).Enabled = false },
        { "child added", c => c.AddChild(new SceneObject("New")).Add(new Image()) },
    };

    [Theory, MemberData(nameof(VisibleChanges))]
    public void A_visible_change_makes_a_different_frame(string what, Action<SceneObject> change)
    {
        // The snapshot is taken first and the change is then made to the very objects it was
        // captured from. The frames can differ only if the snapshot holds the values of that
        // moment rather than reading the objects when compared.
        var (scene, card) = Card();
        var before = Snap(scene);
        change(card);
        Assert.False(before.SameAs(Snap(scene)), what);
    }

    [Fact]
    public void An_unchanged_scene_or_a_change_nobody_sees_makes_the_same_frame()
    {
        var (scene, card) = Card();
        var before = Snap(scene);
        // Built from a char array so that it is not the same string instance as the literal in
        // Card(): the comparison has to go by the characters, not by reference.
        LabelOf(card).Text = new string("Привет".ToCharArray()); // equal text, another string
        scene.Find("Hidden")!.Require<Label>().Text = "changed while hidden";
        Assert.True(before.SameAs(Snap(scene)));
    }

    /// <summary>A list of 100 rows of 50 pixels in a clipping view 300 pixels tall, scrolled down by <paramref name="scrolled"/>.</summary>
    private static List<string> DrawnRows(float scrolled, Action<SceneObject>? change = null)
    {
        var scene = new Scene(new Sequencer(new FrameClock()));
        var view = scene.Root.AddChild(new SceneObject("View") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(540, 300), ClipChildren = true });
        // The content is as tall as its 100 rows of 50 pixels and moves up by the scrolled
        // distance, so the top of row i lies at i * 50 - scrolled within the view; scrolled by
        // 2000, row 41 starts at 50.
        var content = view.AddChild(new SceneObject("Content") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(540, 5000), Position = new Vector2(0, -scrolled) });
        for (int i = 0; i < 100; i++)
        {
            var row = content.AddChild(new SceneObject("Row" + i) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(540, 50), Position = new Vector2(0, i * 50) });
            row.Add(new Image { Color = Color32.White, ShadowOffset = 4 });
            row.AddChild(new SceneObject("Text" + i)).Add(new Label { Text = "row " + i });
        }
        // Runs after all the rows exist, so a change can reach any of them by its index in
        // Children.
        change?.Invoke(content);
        // The names stay in the order of the snapshot's items, each row before its own text, and
        // the tests compare that order too. Objects named otherwise, such as the view and its
        // content, are left out.
        return Snap(scene).Items.Select(it => it.Object.Name).Where(n => n.StartsWith("Row") || n.StartsWith("Text")).ToList();
    }

    [Fact]
    public void Inside_a_clipping_view_only_what_reaches_into_it_is_drawn()
    {
        // Rows 0 to 5 fill the view; row 6 starts right below it, near enough for a shadow to show.
        Assert.Equal(Enumerable.Range(0, 7).SelectMany(i => new[] { "Row" + i, "Text" + i }), DrawnRows(0));
        // Scrolled by 2000, rows 40 to 45 fill the view. Row 39 ends exactly at its top edge (1950
        // + 50 - 2000 = 0) and row 46 starts exactly at its bottom edge (2300 - 2000 = 300); both
        // are still expected.
        Assert.Equal(Enumerable.Range(39, 8).SelectMany(i => new[] { "Row" + i, "Text" + i }), DrawnRows(2000));
        // A row placed far below but moved into view (an animation's offset, a scale about its
        // pivot) is drawn there; one moved out of view is not.
        Assert.Contains("Row20", DrawnRows(0, c => c.Children[20].Offset = new Vector2(0, -900)));
        // Row 20 starts at 1000 with its pivot at the top; a vertical scale of -20 turns its 50
        // pixels into 1000 going upwards, so it covers 0 to 1000 and crosses the view.
        Assert.Contains("Row20", DrawnRows(0, c => c.Children[20].Scale = new Vector2(1, -20)));
        // Row 2 would lie at 100, inside the view, but the offset puts it at 1000, well below the
        // bottom edge at 300.
        Assert.DoesNotContain("Row2", DrawnRows(0, c => c.Children[2].Offset = new Vector2(0, 900)));
    }

    [Fact]
    public void A_different_window_size_makes_a_different_frame()
    {
        // Captured by hand because Snap has one fixed size. The scene is the same in both, so only
        // the window's width and the letterbox fitted to it tell the frames apart.
        var (scene, _) = Card();
        var a = new FrameSnapshot();
        a.Capture(scene, Letterbox.Fit(540, 960), 540, 960);
        var b = new FrameSnapshot();
        b.Capture(scene, Letterbox.Fit(600, 960), 600, 960);
        Assert.False(a.SameAs(b));
    }
}
