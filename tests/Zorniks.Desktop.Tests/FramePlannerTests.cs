using Zorniks.Desktop.Images;
using Zorniks.Desktop.Render;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// What a frame draws is decided from the last drawn list and this one alone: what changed is
/// drawn again, nothing else; a list scrolled by whole pixels is moved, not drawn again.
/// </summary>
public class FramePlannerTests
{
    private const int W = 540, H = 960;
    private static readonly RectF Window = new(0, 0, W, H);
    private static readonly RectF ListClip = new(20, 200, 500, 600);
    private static readonly object Background = new(), Picture = new(), Title = new(), Over = new();
    private static readonly object[] Cards = Enumerable.Range(0, 12).Select(_ => new object()).ToArray();
    private static readonly TextureHandle Plain = new(1, 1);

    /// <summary>One object's quad: <paramref name="key"/> drawing a rectangle with a texture, inside a clip.</summary>
    private static void Quad(DrawList list, object key, RectF r, TextureHandle texture, RectF clip, Pass pass = Pass.Flat)
    {
        list.BeginSegment(key);
        list.SetClip(clip);
        list.Use(pass);
        list.SetTexture(texture);
        list.Color(new Color32(200, 120, 40, 255));
        list.Vertex(r.X, r.Y);
        list.Vertex(r.X, r.Bottom);
        list.Vertex(r.Right, r.Bottom);
        list.Vertex(r.Right, r.Y);
    }

    /// <summary>A screen: its background, a title, a picture (texture <paramref name="picture"/>) at <paramref name="at"/>.</summary>
    private static DrawList Screen(TextureHandle picture, RectF? at = null, RectF? title = null)
    {
        var list = new DrawList();
        Quad(list, Background, Window, Plain, Window);
        list.EndCover();
        Quad(list, Title, title ?? new RectF(100, 40, 340, 60), Plain, Window, Pass.Plain);
        Quad(list, Picture, at ?? new RectF(70, 300, 400, 400), picture, Window, Pass.Plain);
        return list;
    }

    private static FramePlanner.Frame Ask(bool whole = false) => new(W, H, whole, 0.6f);

    private static FramePlan Plan(FramePlanner planner, DrawList drawn, DrawList now, bool whole = false)
        => planner.Plan(drawn, now, FramePlanner.FindApart([], now, Window), null, Ask(whole));

    [Fact]
    public void Only_what_changed_is_drawn_again_and_a_frame_like_the_last_draws_nothing()
    {
        var planner = new FramePlanner();
        var pic = new TextureHandle(7, 3);
        Assert.Equal(PlanKind.Nothing, Plan(planner, Screen(pic), Screen(pic)).Kind);
        // The title moved down: where it was and where it is, in one rectangle (they are near), a pixel all round.
        var plan = Plan(planner, Screen(pic), Screen(pic, title: new RectF(100, 50, 340, 60)));
        Assert.Equal(PlanKind.Parts, plan.Kind);
        Assert.Equal([new RectF(99, 39, 342, 72)], plan.Parts);
        // Asked to draw whole, or a change over most of the window: the window is one part.
        Assert.Equal([Window], Plan(planner, Screen(pic), Screen(pic), whole: true).Parts);
        plan = Plan(planner, Screen(pic), Screen(pic, at: new RectF(0, 0, 540, 900)));
        Assert.Equal((PlanKind.Whole, 1.0), (plan.Kind, plan.Share));
        Assert.Equal([Window], plan.Parts);
    }

    [Fact]
    public void Changes_far_apart_are_drawn_apart_and_never_more_than_a_few()
    {
        var planner = new FramePlanner();
        var drawn = new DrawList();
        var now = new DrawList();
        Quad(drawn, Background, Window, Plain, Window);
        Quad(now, Background, Window, Plain, Window);
        for (int i = 0; i < 5; i++)
        {
            Quad(drawn, Cards[i], new RectF(10, 10 + i * 190, 20, 20), Plain, Window);
            Quad(now, Cards[i], new RectF(12, 10 + i * 190, 20, 20), Plain, Window);
        }
        var plan = Plan(planner, drawn, now);
        Assert.Equal(FramePlanner.MaxParts, plan.Parts.Count);
        // Every change lies inside a part.
        for (int i = 0; i < 5; i++)
            Assert.Contains(plan.Parts, p => p.X <= 10 && p.Right >= 32 && p.Y <= 10 + i * 190 && p.Bottom >= 30 + i * 190);
    }

    /// <summary>
    /// A picture let go over the picture budget and another made in its place may get the same GL
    /// number: the quads of the new one, where the old one lay, must still count as changed.
    /// </summary>
    [Fact]
    public void A_picture_made_anew_under_the_number_of_one_let_go_is_drawn_again()
    {
        var planner = new FramePlanner();
        var gone = new TextureHandle(7, 3);
        var made = new TextureHandle(7, 4);
        var plan = Plan(planner, Screen(gone), Screen(made));
        Assert.Equal(PlanKind.Parts, plan.Kind);
        Assert.Equal([new RectF(69, 299, 402, 402)], plan.Parts);
    }

    /// <summary>A list of cards in <see cref="ListClip"/>, its content <paramref name="y"/> down, with a title over the screen.</summary>
    private static (DrawList List, ListApart? Apart, FrameSnapshot.Scroll Scroll) Catalogue(SceneObject view, float y, bool overChanged = false)
    {
        var list = new DrawList();
        Quad(list, Background, Window, Plain, Window);
        list.EndCover();
        Quad(list, Title, new RectF(100, 40, 340, 60), Plain, Window, Pass.Plain);
        for (int i = 0; i < Cards.Length; i++)
            Quad(list, Cards[i], new RectF(40, ListClip.Y + y + i * 150, 460, 130), new TextureHandle(20 + (uint)i, 1), ListClip, Pass.Plain);
        // Drawn after the list, below it; grown, it reaches over the list.
        Quad(list, Over, overChanged ? new RectF(0, 790, 540, 60) : new RectF(0, 810, 540, 40), Plain, Window);
        var scroll = new FrameSnapshot.Scroll(view, ListClip, y);
        return (list, FramePlanner.FindApart([scroll], list, Window), scroll);
    }

    [Fact]
    public void A_list_scrolled_by_whole_pixels_turns_its_ring_and_draws_only_what_came_into_view()
    {
        var planner = new FramePlanner();
        var view = new SceneObject("list");
        var (first, firstApart, firstScroll) = Catalogue(view, 0);
        // The first frame draws everything, the ring with every row it holds.
        var plan = planner.Plan(new DrawList(), first, firstApart, null, Ask(whole: true));
        Assert.Equal((PlanKind.Whole, true), (plan.Kind, plan.RingPlaced));
        Assert.Equal([ListRing.Held(ListClip)], plan.ListParts);
        Assert.Equal(new QuadRange(2, 2 + Cards.Length), plan.List!.Value.Quads);

        // Up by 40 pixels: the rows held ahead below come into view; nothing is drawn into the ring,
        // the list's rectangle is drawn from it.
        var (second, secondApart, secondScroll) = Catalogue(view, -40);
        plan = planner.Plan(first, second, secondApart, firstScroll, Ask());
        Assert.Equal(PlanKind.Moved, plan.Kind);
        Assert.Equal([ListClip], plan.Parts);
        Assert.Empty(plan.ListParts);
        Assert.Equal(40, planner.Ring.Offset);
        Assert.Equal((ListClip.Y - FrameSnapshot.ListAhead, ListRing.Held(ListClip).Bottom - 40), (planner.Ring.HeldTop, planner.Ring.HeldBottom));

        // On until the rows held right no longer cover the list: the ring is filled up again, rows out of view too.
        var (last, lastScroll) = (second, secondScroll);
        int fills = 0;
        for (int y = -80; y >= -80 - 2 * (int)FrameSnapshot.ListAhead; y -= 40)
        {
            var (next, nextApart, nextScroll) = Catalogue(view, y);
            plan = planner.Plan(last, next, nextApart, lastScroll, Ask());
            Assert.Equal(PlanKind.Moved, plan.Kind);
            if (plan.RingFilled)
            {
                fills++;
                Assert.NotEmpty(plan.ListParts);
                Assert.Equal((ListRing.Held(ListClip).Y, ListRing.Held(ListClip).Bottom), (planner.Ring.HeldTop, planner.Ring.HeldBottom));
            }
            (last, lastScroll) = (next, nextScroll);
        }
        Assert.Equal(2, fills);
        // Turned by 560 rows, the ring wraps round inside the list's rectangle: its rows lie in two pieces of it.
        Assert.Equal(560, planner.Ring.Offset);
        Span<(RectF Rows, float Shift)> pieces = stackalloc (RectF, float)[2];
        Assert.Equal(2, planner.Ring.Pieces(ListClip, ListClip, pieces));
        Assert.Equal((new RectF(20, 200, 500, 280), 800f), pieces[0]);
        Assert.Equal((new RectF(20, 480, 500, 320), 800f - 1080), pieces[1]);
    }

    [Theory]
    [InlineData(-3, false)]   // by an odd number of pixels: the ring keeps even rows
    [InlineData(-40, true)]   // with what lies over the list changed
    [InlineData(-700, false)] // further than the list is high
    public void A_list_scrolled_otherwise_is_drawn_the_ordinary_way(float y, bool overChanged)
    {
        var planner = new FramePlanner();
        var view = new SceneObject("list");
        var (first, firstApart, firstScroll) = Catalogue(view, 0);
        planner.Plan(new DrawList(), first, firstApart, null, Ask(whole: true));
        var (next, nextApart, _) = Catalogue(view, y, overChanged);
        var plan = planner.Plan(first, next, nextApart, firstScroll, Ask());
        Assert.NotEqual(PlanKind.Moved, plan.Kind);
        // The list's rows drawn again go into its ring as well.
        Assert.NotEmpty(plan.ListParts);
    }
}
