/*
 * Feeds quads to a DrawList and checks how it groups them into runs and orders those for sending.
 * Each test takes a list from New, adds quads through Quad, then reads Runs or Order. The numbers
 * Order gives are run indexes, counted as the runs were added.
 */
using Zorniks.Desktop.Images;
using Zorniks.Desktop.Render;
using Zorniks.Platform.SceneTree;

namespace Zorniks.Desktop.Tests;

/// <summary>The draw list sends quads with few program switches but never changes which quad ends up on top.</summary>
public class DrawListTests
{
    private static readonly RectF Canvas = new(0, 0, 540, 960);

    private static void Quad(DrawList list, Pass pass, float x, float y, float w, float h, uint texture = 1)
    {
        list.Use(pass);
        list.SetTexture(new TextureHandle(texture, texture));
        list.Vertex(x, y);
        list.Vertex(x, y + h);
        list.Vertex(x + w, y + h);
        list.Vertex(x + w, y);
    }

    private static DrawList New()
    {
        var list = new DrawList();
        list.SetClip(Canvas);
        return list;
    }

    [Fact]
    public void Quads_in_a_row_with_one_program_make_one_run()
    {
        var list = New();
        Quad(list, Pass.Flat, 0, 0, 10, 10);
        Quad(list, Pass.Flat, 20, 0, 10, 10);
        Assert.Equal(1, list.Runs.Length);
        // Counted in vertices, four to a quad; the bounds below also take in the gap between the
        // quads.
        Assert.Equal(8, list.Runs[0].Count);
        Assert.Equal(new RectF(0, 0, 30, 10), list.Runs[0].Bounds);
    }

    [Fact]
    public void Runs_that_overlap_nothing_they_pass_are_sent_together()
    {
        // Two keys side by side: each a rim and a letter.
        var list = New();
        Quad(list, Pass.Shape, 0, 0, 60, 60);
        Quad(list, Pass.Plain, 10, 10, 40, 40);
        Quad(list, Pass.Shape, 70, 0, 60, 60);
        Quad(list, Pass.Plain, 80, 10, 40, 40);
        // Run 2 spans x 70 to 130, clear of run 1 at 10 to 50, so it moves up beside run 0, which
        // shares its pass.
        Assert.Equal(new[] { 0, 2, 1, 3 }, list.Order());
    }

    [Fact]
    public void A_run_stays_behind_one_it_overlaps()
    {
        var list = New();
        Quad(list, Pass.Plain, 0, 0, 100, 100);
        Quad(list, Pass.Shape, 50, 50, 100, 100);
        Quad(list, Pass.Plain, 120, 120, 10, 10);  // over the shape: must come after it
        Quad(list, Pass.Plain, 300, 300, 10, 10, texture: 2);  // clear of it: may go first
        // Its other texture makes run 3 a run of its own, yet it still joins run 0, whose pass it
        // shares.
        Assert.Equal(new[] { 0, 3, 1, 2 }, list.Order());
    }

    [Fact]
    public void Touching_edges_are_no_overlap_and_clips_keep_runs_apart()
    {
        var list = New();
        Quad(list, Pass.Flat, 0, 0, 10, 10);
        Quad(list, Pass.Shape, 10, 0, 10, 10);
        Quad(list, Pass.Flat, 20, 0, 10, 10);
        list.SetClip(new RectF(0, 0, 100, 100));
        Quad(list, Pass.Flat, 40, 0, 10, 10);
        // Run 2 meets run 1 only at x = 20, so it may pass; run 3 is clear of it too, but its
        // different clip holds it back.
        Assert.Equal(new[] { 0, 2, 1, 3 }, list.Order());
    }

    [Fact]
    public void Clearing_starts_a_new_frame()
    {
        var list = New();
        Quad(list, Pass.Flat, 0, 0, 10, 10);
        list.Clear();
        Assert.True(list.Empty);
        Assert.Empty(list.Order());
    }
}
