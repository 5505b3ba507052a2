/*
 * Checks the triangles that shape filling and outlining emit, without a window. AreaSink takes the
 * place of a drawing target and adds up covered area and bounds, which the tests compare with
 * figures worked out from plain geometry. Area shows how much was filled and the bounds show
 * where, so the fill tests that depend on direction check both. The last test calls the half-plane
 * clipper directly and looks at its vertices.
 */
using System.Numerics;
using Haulwell.Desktop.Ui;
using Haulwell.Engine;
using Xunit;

namespace Haulwell.Desktop.Tests;

public class UiGeometryTests
{
    /// <summary>Adds up covered area (coverage-weighted) and the bounds of everything emitted.</summary>
    sealed class AreaSink : ITriangleSink
    {
        public double Area;
        /// <summary>
        /// Both bounds start inverted so that the first vertex replaces them. A fill that emits
        /// nothing leaves them that way, so the bounds mean something just when a triangle has
        /// arrived.
        /// </summary>
        public Vector2 Min = new(float.MaxValue), Max = new(float.MinValue);
        public void Triangle(in ShapeVertex a, in ShapeVertex b, in ShapeVertex c)
        {
            var cross = (b.P.X - a.P.X) * (c.P.Y - a.P.Y) - (b.P.Y - a.P.Y) * (c.P.X - a.P.X);
            // The absolute value makes the winding irrelevant. Coverage varies linearly across a
            // triangle, so its mean over the three corners times the area is the exact weighted
            // area. Overlapping triangles would count twice and push the sum over the expected
            // range.
            Area += MathF.Abs(cross) / 2 * (a.Coverage + b.Coverage + c.Coverage) / 3;
            foreach (var p in new[] { a.P, b.P, c.P }) { Min = Vector2.Min(Min, p); Max = Vector2.Max(Max, p); }
        }
    }

    static readonly Rect Box = new(100, 50, 200, 100);
    static readonly Rect Square = new(0, 0, 100, 100);

    static AreaSink Fill(Rect r, float radius, bool aa, FillRegion fill)
    {
        var s = new AreaSink();
        new UiGeometry().Fill(r, radius, aa, fill, s);
        return s;
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0f, true)]
    [InlineData(20f, true)]
    [InlineData(50f, true)]
    public void A_box_covers_its_area_less_the_rounded_corners(float radius, bool aa)
    {
        var s = Fill(Box, radius, aa, FillRegion.Full);
        // Each corner loses its r by r square less a quarter circle, together (4 - π)r². With
        // radius 50 the 200 by 100 box keeps about 20000 - 2146 = 17854.
        var expected = Box.Width * Box.Height - (4 - MathF.PI) * radius * radius;
        Assert.InRange(s.Area, expected * 0.99, expected * 1.01);
        // Smoothing must push the edge half a unit past the box, yet the weighted area above still
        // has to stay within 1 % of the sharp shape's.
        var rim = aa ? 0.5f : 0f;
        Assert.Equal(Box.X - rim, s.Min.X, 3);
        Assert.Equal(Box.Bottom + rim, s.Max.Y, 3);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 100f, 50f, 160f, 150f)]    // from the left
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 240f, 50f, 300f, 150f)]    // from the right
    [InlineData(FillMethod.Vertical, 0, 0.25f, 100f, 125f, 300f, 150f)]    // from the bottom
    [InlineData(FillMethod.Vertical, 1, 0.25f, 100f, 50f, 300f, 75f)]      // from the top
    public void A_side_fill_shows_its_share_from_its_origin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        // Y grows downwards here, so a vertical fill from origin 0 ends at the box's bottom: 0.25
        // of height 100 covers y 125 to 150. Horizontally, 0.3 of width 200 is 60, giving x 100 to
        // 160 from origin 0 and 240 to 300 from origin 1.
        var s = Fill(Box, 0, false, new FillRegion(method, amount, origin, true));
        Assert.InRange(s.Area, Box.Width * Box.Height * amount * 0.999, Box.Width * Box.Height * amount * 1.001);
        Assert.Equal(x0, s.Min.X, 3); Assert.Equal(y0, s.Min.Y, 3);
        Assert.Equal(x1, s.Max.X, 3); Assert.Equal(y1, s.Max.Y, 3);
    }

    [Theory]
    // origin 0 = top, clockwise: a quarter is the top-right quadrant
    [InlineData(0, true, 0.25f, 50f, 0f, 100f, 50f)]
    [InlineData(0, false, 0.25f, 0f, 0f, 50f, 50f)]
    [InlineData(1, true, 0.25f, 50f, 50f, 100f, 100f)]   // from the right, clockwise: bottom-right
    [InlineData(2, true, 0.25f, 0f, 50f, 50f, 100f)]     // from the bottom: bottom-left
    [InlineData(3, false, 0.25f, 0f, 50f, 50f, 100f)]    // from the left, anticlockwise: bottom-left
    [InlineData(0, true, 0.5f, 50f, 0f, 100f, 100f)]     // half: the right half
    [InlineData(3, true, 0.5f, 0f, 0f, 100f, 50f)]       // from the left, half clockwise: the top half
    public void A_radial_fill_sweeps_from_its_origin_in_its_direction(int origin, bool clockwise, float amount, float x0, float y0, float x1, float y1)
    {
        var s = Fill(Square, 0, false, new FillRegion(FillMethod.Radial360, amount, origin, clockwise));
        Assert.InRange(s.Area, 10000 * amount * 0.999, 10000 * amount * 1.001);
        Assert.Equal(x0, s.Min.X, 2); Assert.Equal(y0, s.Min.Y, 2);
        Assert.Equal(x1, s.Max.X, 2); Assert.Equal(y1, s.Max.Y, 2);
    }

    [Theory]
    [InlineData(0.125f, 1250.0)]   // 45° of a square: half a quadrant
    [InlineData(0.75f, 7500.0)]
    [InlineData(0.875f, 8750.0)]
    [InlineData(1f, 10000.0)]
    [InlineData(0f, 0.0)]
    public void Radial_fill_areas_of_a_square(float amount, double area)
    {
        // An eighth of a turn from the top cuts the triangle (50,50), (50,0), (100,0) out of the
        // square, 50 * 50 / 2 = 1250. The tolerance is absolute because a relative one would
        // shrink to nothing at amount 0.
        var s = Fill(Square, 0, false, new FillRegion(FillMethod.Radial360, amount, 0, true));
        Assert.InRange(s.Area, area - 0.5, area + 0.5);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, 4f)]
    [InlineData(12f, 3f)]
    public void An_outline_covers_a_ring_of_its_width(float radius, float width)
    {
        var s = new AreaSink();
        new UiGeometry().Outline(Box, radius, width, FillRegion.Full, s);
        var outer = Box.Width * Box.Height - (4 - MathF.PI) * radius * radius;
        // The ring grows inwards, so the hole's corner radius is smaller by the width: 12 - 3 = 9.
        // Without the clamp, radius 0 and width 4 would give -4, whose square would wrongly round
        // the hole's corners.
        var ir = MathF.Max(0, radius - width);
        var inner = (Box.Width - 2 * width) * (Box.Height - 2 * width) - (4 - MathF.PI) * ir * ir;
        Assert.InRange(s.Area, (outer - inner) * 0.97, (outer - inner) * 1.03);
        Assert.True(s.Min.X >= Box.X - 0.51f && s.Max.X <= Box.Right + 0.51f);
    }

    [Fact]
    public void Clipping_carries_coverage_along_the_cut()
    {
        ReadOnlySpan<ShapeVertex> quad = [new(new(0, 0), 1), new(new(10, 0), 0), new(new(10, 10), 0), new(new(0, 10), 1)];
        // Cutting a convex polygon with one line adds at most one vertex, so a quad needs room for
        // five; eight is ample.
        Span<ShapeVertex> into = stackalloc ShapeVertex[8];
        // A point stays when its dot product with the normal is at least the offset: -x ≥ -5. The
        // top edge runs from coverage 1 at x 0 to 0 at x 10, so its cut at x 5 must carry 0.5.
        var n = UiGeometry.ClipHalfPlane(quad, new Vector2(-1, 0), -5, into);   // keep x ≤ 5
        Assert.Equal(4, n);
        Assert.Contains(into[..n].ToArray(), v => v.P == new Vector2(5, 0) && Math.Abs(v.Coverage - 0.5f) < 1e-6f);
    }
}
