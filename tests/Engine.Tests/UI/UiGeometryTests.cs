/*
 * Checks how UI shapes are cut by a fill amount: straight fills along one axis and radial sweeps
 * round a centre. Expected values come from plain geometry, so results are compared as rectangles,
 * areas or centroids and not as point lists. The shape tests hand FilledShape stack buffers for
 * points and per-piece counts, and it returns how many pieces it wrote. FilledArea adds those
 * pieces up for the radial area tests, while Centroid tells which corner a quarter sweep landed
 * in.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.UI;

public sealed class UiGeometryTests
{
    /// <summary>
    /// With sides of 1 the area is also 1, so a fill amount can be compared directly with a
    /// coordinate or an area.
    /// </summary>
    private static readonly UiRect Unit = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Y grows upwards here: a Bottom fill starts at y = 0, while a Top fill of 0.6 starts at 1 -
    /// 0.6 = 0.4. Amounts outside 0 to 1 are limited, so 1.5 gives the full width and -1 a width of
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(ImageFillMethod.Horizontal, FillOrigin.Left, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(ImageFillMethod.Horizontal, FillOrigin.Right, 0.25f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(ImageFillMethod.Vertical, FillOrigin.Bottom, 0.6f, 0f, 0f, 1f, 0.6f)]
    [InlineData(ImageFillMethod.Vertical, FillOrigin.Top, 0.6f, 0f, 0.4f, 1f, 0.6f)]
    [InlineData(ImageFillMethod.Horizontal, FillOrigin.Left, 1.5f, 0f, 0f, 1f, 1f)]  // clamped
    [InlineData(ImageFillMethod.Horizontal, FillOrigin.Left, -1f, 0f, 0f, 0f, 1f)]
    public void LinearFillsKeepTheStartSide(ImageFillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        var r = UiGeometry.FillRect(Unit, method, origin, amount);

        Assert.Equal(x, r.X, 5);
        Assert.Equal(y, r.Y, 5);
        Assert.Equal(w, r.Width, 5);
        Assert.Equal(h, r.Height, 5);
    }

    // On a square around its centre, each eighth of a turn from a side's middle covers an eighth of the area.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.125f, 0.125f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.625f, 0.625f)]
    [InlineData(0.875f, 0.875f)]
    [InlineData(1f, 1f)]
    public void ARadialFillCoversItsShareOfASquare(float amount, float area)
    {
        Assert.Equal(area, FilledArea(SpriteShape.Rectangle, FillOrigin.Top, true, amount), 4);
    }

    /// <summary>
    /// A quarter turn from the middle of a side covers exactly one quarter of the square, whose
    /// centroid lies 0.25 or 0.75 along each axis. Area alone could not catch a wrong origin or
    /// direction, since each quarter has the same area.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Top, true, 0.75f, 0.75f)]    // clockwise from the top: top-right quarter
    [InlineData(FillOrigin.Top, false, 0.25f, 0.75f)]   // counter-clockwise: top-left
    [InlineData(FillOrigin.Bottom, false, 0.75f, 0.25f)] // from the bottom counter-clockwise: bottom-right
    [InlineData(FillOrigin.Left, true, 0.25f, 0.75f)]   // from the left clockwise: top-left
    [InlineData(FillOrigin.Right, true, 0.75f, 0.25f)]  // from the right clockwise: bottom-right
    public void AQuarterFillLiesInTheQuarterItSweeps(FillOrigin origin, bool clockwise, float centroidX, float centroidY)
    {
        Span<Vector2> points = stackalloc Vector2[4 * UiGeometry.MaxOutlinePoints];
        Span<int> counts = stackalloc int[4];

        int pieces = UiGeometry.FilledShape(Unit, UiSprite.Rectangle, ImageFillMethod.Radial360, origin, clockwise, 0.25f, points, counts);

        Assert.Equal(1, pieces);
        // The single piece asserted above is what makes counts[0] the length of the whole shape.
        var c = Centroid(points[..counts[0]]);
        Assert.Equal(centroidX, c.X, 1);
        Assert.Equal(centroidY, c.Y, 1);
    }

    [Fact]
    public void ARadialFillOfACircleIsASector()
    {
        float full = FilledArea(SpriteShape.Circle, FillOrigin.Bottom, true, 1f);

        // The outline is a regular polygon of radius 0.5.
        int n = UiGeometry.CircleSegments;
        // The polygon is n triangles of area r²/2 · sin(2π/n), with r² = 0.25, so the result stays
        // slightly below the true disc area.
        Assert.Equal(n / 2f * 0.25f * MathF.Sin(2f * MathF.PI / n), full, 4);
        // Compared more loosely because a cut can fall inside a polygon segment, where area is not
        // exactly proportional to angle.
        Assert.Equal(full * 0.3f, FilledArea(SpriteShape.Circle, FillOrigin.Bottom, true, 0.3f), 3);
    }

    [Fact]
    public void AHorizontalFillOfARoundedRectangleCutsItStraight()
    {
        var rect = new UiRect(0f, 0f, 4f, 1f);
        Span<Vector2> points = stackalloc Vector2[4 * UiGeometry.MaxOutlinePoints];
        Span<int> counts = stackalloc int[4];

        int pieces = UiGeometry.FilledShape(rect, UiSprite.Rounded(0.5f), ImageFillMethod.Horizontal, FillOrigin.Left, true, 0.5f, points, counts);

        Assert.Equal(1, pieces);
        var half = points[..counts[0]];
        float maxX = float.MinValue;
        foreach (var p in half) maxX = MathF.Max(maxX, p.X);
        // Half of the width of 4 puts the cut at x = 2, and no point may lie beyond it.
        Assert.Equal(2f, maxX, 4);
        // A half-disc of radius 0.5 on the left plus a 1.5 × 1 rectangle.
        Assert.Equal(MathF.PI * 0.125f + 1.5f, UiGeometry.SignedArea(half), 2);
    }

    [Fact]
    public void AnEmptyFillDrawsNothingAndNoFillDrawsTheWholeShape()
    {
        Span<Vector2> points = stackalloc Vector2[4 * UiGeometry.MaxOutlinePoints];
        Span<int> counts = stackalloc int[4];

        Assert.Equal(0, UiGeometry.FilledShape(Unit, UiSprite.Circle, ImageFillMethod.Horizontal, FillOrigin.Left, true, 0f, points, counts));
        Assert.Equal(0, UiGeometry.FilledShape(Unit, UiSprite.Circle, ImageFillMethod.Radial360, FillOrigin.Left, true, 0f, points, counts));
        // Fill method None ignores the amount: even at 0 it yields one full piece, where the two
        // fills above yield none.
        Assert.Equal(1, UiGeometry.FilledShape(Unit, UiSprite.Rectangle, ImageFillMethod.None, FillOrigin.Left, true, 0f, points, counts));
        Assert.Equal(1f, UiGeometry.SignedArea(points[..counts[0]]), 5);
    }

    /// <summary>
    /// The count steps up just past each quarter: 0.25 is still one piece, but 0.26 is 1.04
    /// quarters and needs two.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.01f, 1)]
    [InlineData(0.25f, 1)]
    [InlineData(0.26f, 2)]
    [InlineData(1f, 4)]
    public void RadialFillsAreCutIntoQuarterTurnsAtMost(float amount, int pieces)
    {
        Assert.Equal(pieces, UiGeometry.RadialPieceCount(amount));
    }

    /// <summary>
    /// Sums the signed areas of a radial fill's pieces, which lie back to back in the buffer. The
    /// buffers have room for four pieces, the count for a full turn.
    /// </summary>
    private static float FilledArea(SpriteShape shape, FillOrigin origin, bool clockwise, float amount)
    {
        Span<Vector2> points = stackalloc Vector2[4 * UiGeometry.MaxOutlinePoints];
        Span<int> counts = stackalloc int[4];
        int pieces = UiGeometry.FilledShape(Unit, new UiSprite(shape), ImageFillMethod.Radial360, origin, clockwise, amount, points, counts);
        float area = 0f;
        int at = 0;
        for (int i = 0; i < pieces; i++)
        {
            float a = UiGeometry.SignedArea(points.Slice(at, counts[i]));
            // Checked per piece, because a clockwise one would have negative area and quietly
            // cancel part of the total.
            Assert.True(a > 0f, "pieces are counter-clockwise");
            area += a;
            at += counts[i];
        }
        return area;
    }

    /// <summary>
    /// Area-weighted centroid by the shoelace formula; the polygon must have non-zero area, as the
    /// result is divided by it. Winding does not matter, since the sign cancels.
    /// </summary>
    private static Vector2 Centroid(ReadOnlySpan<Vector2> polygon)
    {
        float a = 0f, cx = 0f, cy = 0f;
        for (int i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            // The modulo joins the last point to the first and so closes the outline.
            var q = polygon[(i + 1) % polygon.Length];
            float cross = p.X * q.Y - q.X * p.Y;
            a += cross;
            cx += (p.X + q.X) * cross;
            cy += (p.Y + q.Y) * cross;
        }
        // The loop gathers twice the area. For the unit square a is 2 and cx is 3, giving 3 / (6 ·
        // 1) = 0.5.
        a *= 0.5f;
        return new Vector2(cx / (6f * a), cy / (6f * a));
    }
}
