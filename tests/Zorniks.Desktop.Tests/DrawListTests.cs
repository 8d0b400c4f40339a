using Zorniks.Platform;

namespace Zorniks.Desktop.Tests;

/// <summary>The draw list sends quads with few program switches but never changes which quad ends up on top.</summary>
public class DrawListTests
{
    private static readonly RectF Canvas = new(0, 0, 540, 960);

    private static void Quad(DrawList list, Pass pass, float x, float y, float w, float h, uint texture = 1)
    {
        list.Use(pass);
        list.SetTexture(texture);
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
        Assert.Equal(new[] { 0, 2, 1, 3 }, list.Order());
    }

    /// <summary>
    /// A picture (100 px square at 100, 100) and what is drawn after it: "c x y w h [alpha]" a plain
    /// fill, "f" one sent with the rims, "rim" a rim, "clip x y w h" a clip.
    /// </summary>
    [Theory]
    [InlineData(true, "c 100 100 100 100")]                        // one fill over exactly the same pixels
    [InlineData(true, "c 99.5 99.5 51 101", "c 149.5 99.5 51 101")] // two that overlap by a pixel
    [InlineData(true, "c 90 90 60 60", "c 140 90 70 60", "c 90 140 120 70")]
    [InlineData(false, "c 100 100 99 100")]                        // its last column shows
    [InlineData(false, "c 100 100 50.2 100", "c 150.6 100 49.4 100")] // a column between them: no centre inside either
    [InlineData(false, "c 100 100 100 100 254")]                   // not quite opaque
    [InlineData(false, "clip 0 0 150 960", "c 100 100 100 100")]   // the fill is clipped
    [InlineData(true, "f 100 100 100 100")]                        // a plain fill sent with the rims
    [InlineData(false, "rim 100 100 100 100")]                     // a rim's edge is soft
    public void A_quad_is_hidden_only_when_opaque_fills_drawn_after_it_write_every_pixel_it_touches(bool hidden, params string[] after)
    {
        var list = New();
        Quad(list, Pass.Plain, 100, 100, 100, 100, texture: 3);
        foreach (var line in after)
        {
            var w = line.Split(' ');
            float F(int i) => float.Parse(w[i], System.Globalization.CultureInfo.InvariantCulture);
            if (w[0] == "clip") { list.SetClip(new RectF(F(1), F(2), F(3), F(4))); continue; }
            list.Color(new Color32(40, 60, 160, w.Length > 5 ? byte.Parse(w[5]) : (byte)255));
            // A rim carries its corner radius + 1 in the normal; a fill, sent with the fills or the rims, nothing.
            list.Normal(w[0] == "rim" ? 3 : 0, 0, w[0] == "rim" ? F(3) / 2 : 0);
            Quad(list, w[0] == "c" ? Pass.Flat : Pass.Shape, F(1), F(2), F(3), F(4));
        }
        list.HideCovered(0);
        Assert.Equal(hidden, list.Hidden(0));
        // The fills themselves always show.
        for (int q = 1; q < list.Quads.Length; q++) Assert.False(list.Hidden(q));
    }

    [Fact]
    public void A_fill_hides_nothing_drawn_after_it_nor_in_another_stretch_and_clearing_forgets()
    {
        var list = New();
        Quad(list, Pass.Plain, 100, 100, 100, 100);
        list.Color(new Color32(40, 60, 160, 255));
        Quad(list, Pass.Flat, 0, 0, 300, 300);
        Quad(list, Pass.Plain, 100, 100, 100, 100);
        list.HideCovered(0);
        Assert.Equal((true, false), (list.Hidden(0), list.Hidden(2)));
        // A list drawn apart (quads 1 and 2 here) is sent on its own: a fill in it hides nothing outside it.
        list.HideCovered(0, apartFirst: 1, apartEnd: 3);
        Assert.False(list.Hidden(0));
        list.HideCovered(0);
        list.Clear();
        Assert.False(list.Hidden(0));
    }

    [Fact]
    public void A_large_fill_hidden_in_part_is_sent_as_the_parts_that_show()
    {
        var list = New();
        list.Color(new Color32(250, 250, 250, 255));
        Quad(list, Pass.Flat, 10.3f, 10.3f, 300, 300);           // the frame's fill
        list.Color(new Color32(40, 60, 160, 255));
        Quad(list, Pass.Shape, 30.5f, 30.5f, 260, 260);          // the squares over its middle, with the rims
        list.HideCovered(0);
        Span<RectF> parts = stackalloc RectF[4];
        int n = list.Uncovered(0, parts);
        Assert.Equal(4, n);
        // Every pixel the fill writes (centres 10.5 to 309.5) is written by one part exactly,
        // but those under the squares (31.5 to 289.5), which no part reaches.
        int written = 0;
        for (int y = 0; y < 320; y++)
            for (int x = 0; x < 320; x++)
            {
                int by = 0;
                foreach (var r in parts[..n])
                    if (x + 0.5f > r.X && x + 0.5f < r.Right && y + 0.5f > r.Y && y + 0.5f < r.Bottom) by++;
                bool fill = x is >= 10 and <= 309 && y is >= 10 and <= 309;
                bool squares = x is >= 31 and <= 289 && y is >= 31 and <= 289;
                if (by != (fill && !squares ? 1 : 0)) Assert.Fail($"pixel ({x}, {y}) is written by {by} parts");
                written += by;
            }
        Assert.Equal(300 * 300 - 259 * 259, written);
        // A fill of two colours, or one not covered, is sent whole.
        Assert.Equal(0, list.Uncovered(1, parts));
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
