/*
 * Checks the rectangle arithmetic of RectF: intersecting, joining, insetting, fitting and
 * transforming. Nearly all cases measure against one shared rectangle, 100 wide and 50 high at the
 * origin, so expected values can be worked out by hand from those two sizes.
 */
using System.Numerics;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Platform.Tests;

public class RectTests
{
    private static readonly RectF A = new(0, 0, 100, 50);

    public static TheoryData<RectF, RectF, RectF> Intersections => new()
    {
        { new RectF(50, 20, 100, 100), new RectF(50, 20, 50, 30), new RectF(0, 0, 150, 120) },
        { new RectF(10, 10, 20, 20), new RectF(10, 10, 20, 20), A },
        // Apart: nothing in common, and the union spans the gap.
        { new RectF(200, 0, 10, 10), new RectF(200, 0, 0, 10), new RectF(0, 0, 210, 50) },
    };

    [Theory]
    [MemberData(nameof(Intersections))]
    public void Intersect_and_union_are_the_common_and_the_enclosing_area(RectF b, RectF common, RectF union)
    {
        // Both orders are compared because the result must not depend on which rectangle is asked.
        // For the separated case the width is held at 0 while the height stays 10, so line-like
        // results count as no overlap only when both sides are checked.
        Assert.Equal(common, A.Intersect(b));
        Assert.Equal(common, b.Intersect(A));
        Assert.Equal(union, A.Union(b));
        Assert.Equal(A.Overlaps(b), common.Width > 0 && common.Height > 0);
    }

    [Theory]
    [InlineData(10, 5, true)]
    [InlineData(49.9f, 5, true)]
    [InlineData(50, 5, false)]
    [InlineData(10, 25, false)]
    public void Inset_leaves_nothing_once_the_sides_meet(float dx, float dy, bool left)
    {
        var r = A.Inset(dx, dy);
        Assert.Equal(left, r != null);
        if (r is { } x) Assert.Equal(new RectF(dx, dy, 100 - 2 * dx, 50 - 2 * dy), x);
    }

    [Fact]
    public void Fit_keeps_the_proportions_centred_and_ignores_an_empty_size()
    {
        Assert.Equal(new RectF(25, 0, 50, 50), A.Fit(20, 20));
        // The smaller ratio wins: min(100/400, 50/100) = 0.25 gives 100 by 25, and the spare
        // height of 25 is split into 12.5 above and below.
        Assert.Equal(new RectF(0, 12.5f, 100, 25), A.Fit(400, 100));
        Assert.Equal(A, A.Fit(0, 10));
    }

    [Fact]
    public void Transformed_bounds_hold_every_corner_of_a_turned_rectangle()
    {
        // The left matrix applies first. A quarter turn sends (x, y) to (-y, x), so x spans -50 to
        // 0 and y 0 to 100 before the move by (10, 20).
        var b = A.Transformed(Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(10, 20));
        Assert.Equal(-40, b.X, 3);
        Assert.Equal(20, b.Y, 3);
        Assert.Equal(50, b.Width, 3);
        Assert.Equal(100, b.Height, 3);
    }

    [Theory]
    [InlineData(2, 3, 10, 20, 10, 20, 200, 150)]
    // Mirrored either way: the bounds still start at their smaller corner.
    [InlineData(-2, 1, 10, 20, -190, 20, 200, 50)]
    [InlineData(1, -0.5f, 0, 0, 0, -25, 100, 25)]
    public void Transformed_bounds_of_a_scaled_and_moved_rectangle(float sx, float sy, float tx, float ty,
        float x, float y, float w, float h)
    {
        var m = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateTranslation(tx, ty);
        Assert.Equal(new RectF(x, y, w, h), A.Transformed(m));
    }
}
