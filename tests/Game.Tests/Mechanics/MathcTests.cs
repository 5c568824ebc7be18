/*
 * Checks the game's small helpers: range mapping, curves, rounding, angles, list operations,
 * random picks and direction tests. The inputs are mostly chosen at edges, such as ties, empty
 * lists and reversed ranges, so the tests also record how each helper behaves there. A seeded host
 * lives for the length of each test and supplies the world for the tests that create nodes.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Mechanics;

public sealed class MathcTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 7);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The input is held to its range whichever way that range runs. With 10 to 0, an input of 11
    /// lies before the start and gives 0. With a falling output, 2.5 of 10 is a quarter of the way
    /// from 100 down to 0, which is 75.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 0, 100, 50)]
    [InlineData(-1, 0, 10, 0, 100, 0)]
    [InlineData(11, 0, 10, 0, 100, 100)]
    [InlineData(11, 10, 0, 0, 100, 0)]    // falling range
    [InlineData(-1, 10, 0, 0, 100, 100)]
    [InlineData(5, 10, 0, 0, 100, 50)]
    [InlineData(2.5, 0, 10, 100, 0, 75)]  // falling output
    public void ClampedMap_holds_the_ends_of_rising_and_falling_ranges(double x, double a, double b, double c, double d, double expected)
        => Assert.Equal(expected, Mathc.ClampedMap(x, a, b, c, d), 9);

    [Fact]
    public void Map_does_not_clamp_and_an_empty_range_is_not_guarded()
    {
        Assert.Equal(150, Mathc.Map(15, 0, 10, 0, 100), 9);
        // The zero-width range divides by zero: the input 3 gives 0 / 0, while 4 gives 1 / 0 and
        // so infinity.
        Assert.True(double.IsNaN(Mathc.Map(3, 3, 3, 0, 1)) || double.IsInfinity(Mathc.Map(3, 3, 3, 0, 1)));
        Assert.True(double.IsInfinity(Mathc.Map(4, 3, 3, 0, 1)));
    }

    [Fact]
    public void SmoothCurveY_arcs_above_the_line_and_keeps_going_past_the_end()
    {
        var start = new Vector3(0, 0, 0);
        var end = new Vector3(2, 4, 6);
        var mid = Mathc.SmoothCurveY(start, end, 3f, 0.5f);
        // At the midpoint the arc 4t(1 - t) equals 1, so the full height of 3 is added to the
        // line's y of 2.
        Assert.Equal(new Vector3(1, 2 + 3, 3), mid);
        var past = Mathc.SmoothCurveY(start, end, 3f, 1.2f);
        Assert.Equal(2f, past.X, 5);
        Assert.Equal(6f, past.Z, 5);
        // Past the end the line stays at its end point but the arc goes on: 4 * 1.2 * (1 - 1.2) =
        // -0.96, which pulls y below the end to 4 - 2.88 = 1.12.
        Assert.Equal(4f - 0.96f * 3f, past.Y, 4);
        Assert.Equal(new Vector2(1, 5), Mathc.SmoothCurve(Vector2.Zero, new Vector2(2, 0), 5f, 0.5f));
        Assert.Equal(1f + 2f, Mathc.SmoothCurveX(Vector3.Zero, new Vector3(2, 0, 0), 2f, 0.5f).X, 5);
        Assert.Equal(4f, Mathc.SmoothCurveZ(Vector3.Zero, new Vector3(0, 0, 2), 3f, 0.5f).Z, 5);
    }

    /// <summary>
    /// In the third case 0.5 fits the x range from 0 to 1 but not the y range from 1 to 2, so the
    /// answer is false.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0, 0, 1, 1, true)]
    [InlineData(1.5, 0, 0, 1, 1, false)]
    [InlineData(0.5, 0, 1, 1, 1, false)]  // the same x is tested against the y range too
    public void InSquare_tests_one_value_against_both_ranges(double x, double minX, double minY, double w, double h, bool inside)
        => Assert.Equal(inside, Mathc.InSquare(x, minX, minY, w, h));

    [Fact]
    public void Simple_formulas()
    {
        Assert.Equal(1f + 2f, Mathc.OutSine(2f, 1f), 5);
        Assert.Equal(1f + 4f + 32f, Mathc.SquareRoot(1f, 4f), 4);
        Assert.Equal(MathF.Tan(4f / 8f) * 3f, Mathc.CartesianFormula(2f, 8f, 3f), 5);
        // The threshold itself counts as reached: equal values give 1, and anything just below
        // gives 0.
        Assert.Equal(1.0, Mathc.Step(2, 2));
        Assert.Equal(0.0, Mathc.Step(1.999, 2));
    }

    /// <summary>
    /// The upper bound 3 is drawn only when the flag is true; the lower bound is included either
    /// way. With 300 draws, a reachable value is practically certain to turn up.
    /// </summary>
    [Fact]
    public void Random_int_bounds_follow_the_include_flag()
    {
        var withTop = new HashSet<int>();
        var withoutTop = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            int v = 0;
            RandomExtension.MrGetRandomInt(ref v, 1, 3, true);
            withTop.Add(v);
            RandomExtension.MrGetRandomInt(ref v, 1, 3, false);
            withoutTop.Add(v);
        }
        Assert.Equal(new[] { 1, 2, 3 }, withTop.Order());
        Assert.Equal(new[] { 1, 2 }, withoutTop.Order());
    }

    [Fact]
    public void Random_enum_covers_the_declared_values()
    {
        var seen = new HashSet<CoreEaseType>();
        // 2000 draws over 36 values average about 55 each, so a value still unseen would point to
        // a range that is too short.
        for (int i = 0; i < 2000; i++) seen.Add(RandomExtension.MrGetRandomEnum<CoreEaseType>());
        Assert.Equal(36, seen.Count);
    }

    [Fact]
    public void List_helpers()
    {
        // Empty and single-item lists are the edge cases of a shuffle and must come through
        // unchanged.
        var empty = new List<int>();
        empty.MrShuffle();
        Assert.Empty(empty);
        var one = new List<int> { 4 };
        one.MrShuffle();
        Assert.Equal(new[] { 4 }, one);

        var list = new List<int> { 1, 2, 3, 4, 5, 6 };
        list.MrShuffle();
        // Comparing the sorted list checks that nothing is lost or doubled, without depending on
        // the shuffled order.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, list.Order());

        var l = new List<string> { "a", "b" };
        l.MrAddToFront("z");
        l.MrAddBeforeOf("b", "y");
        l.MrAddAfterOf("a", "x");
        // The list is z, a, x, y, b by now. An anchor that is not in the list puts the new item at
        // the front instead of failing.
        l.MrAddAfterOf("absent", "first");
        Assert.Equal(new[] { "first", "z", "a", "x", "y", "b" }, l);
        Assert.Equal("b", l.MrLastOrDefaultRemove());
        Assert.Equal("first", l.MrFirstOrDefault());
        // Empty lists are treated differently by each helper: taking the last string returns null,
        // while a random pick throws.
        Assert.Null(new List<string>().MrLastOrDefaultRemove());
        Assert.False(new List<string>().MrHasAny());
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().MrRandomItem());

        // With 7 in the list twice, the removal must take out one entry only, leaving two items
        // whichever value is picked.
        var dupes = new List<int> { 7, 7, 8 };
        int picked = dupes.MrRandomItemRemove();
        Assert.Equal(2, dupes.Count);
        Assert.Contains(picked, new[] { 7, 8 });
    }

    [Fact]
    public void Front_and_side_tests_use_the_nodes_axes()
    {
        var you = new GameObject("you").Transform;
        var ahead = new GameObject("a").Transform;
        ahead.Position = new Vector3(0, 0, 3);
        var behind = new GameObject("b").Transform;
        behind.Position = new Vector3(0, 0, -3);
        var right = new GameObject("r").Transform;
        right.Position = new Vector3(2, 0, 0);
        Assert.True(DotHelper.CheckInFront(you, ahead));
        Assert.False(DotHelper.CheckInFront(you, behind, canLogLine: true));
        // Only the second call asked for a line, so exactly one proves that the default draws
        // none.
        Assert.Single(DebugLines.Lines);
        // forward × (+x) points up with the usual cross product, so a target at +x reads as "left".
        Assert.True(DotHelper.CheckInLeft(you, right));
        right.Position = new Vector3(-2, 0, 0);
        Assert.False(DotHelper.CheckInLeft(you, right));
    }

    /// <summary>
    /// 0.125 and 2.5 are exact in binary, so they are real ties and go to the even neighbour: 0.12
    /// and 2.
    /// </summary>
    [Theory]
    [InlineData(1.234f, 2, 1.23f)]
    [InlineData(1.235f, 0, 1f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(0.125f, 2, 0.12f)]
    public void RoundToDecimal_rounds_to_that_many_decimals_halves_to_even(float value, int decimals, float expected)
        => Assert.Equal(expected, MathCExtended.RoundToDecimal(value, decimals), 5);

    /// <summary>
    /// 5 is equally far from 4 and 6, so the flag decides; 4.2 has a clear nearest value.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 6f)]
    [InlineData(5f, true, 4f)]
    [InlineData(4.2f, false, 4f)]
    public void RoundToClosest_breaks_ties_as_asked(float value, bool smallest, float expected)
        => Assert.Equal(expected, MathCExtended.RoundToClosest(value, new[] { 4f, 6f, 10f }, smallest));

    [Fact]
    public void Extended_helpers()
    {
        Assert.Equal(0f, MathCExtended.RoundToClosest(3f, Array.Empty<float>()));
        // The blend depends on elapsed time: a zero step leaves the start value, whatever the
        // rate.
        Assert.Equal(2f, MathCExtended.Lerp(2f, 10f, 0.5f, 0f));          // no time, no change
        Assert.Equal(10f, MathCExtended.Lerp(2f, 10f, 1f, 1f / 60f), 5);   // full rate reaches the target
        Assert.Equal(1.5f, MathCExtended.RoundToNearestHalf(1.7f), 5);
        Assert.Equal(new Vector3(0, 2, 0), MathCExtended.ProjectPointOnLine(new Vector3(5, 2, 0), Vector3.Zero, new Vector3(0, 4, 0)));
        // The projection is held to the segment: a point at y = 9 lands on the end at 4, not on
        // the line beyond it.
        Assert.Equal(new Vector3(0, 4, 0), MathCExtended.ProjectPointOnLine(new Vector3(0, 9, 0), Vector3.Zero, new Vector3(0, 4, 0)));
        Assert.Equal(5f, MathCExtended.DistanceBetweenPointAndLine(new Vector3(5, 2, 0), Vector3.Zero, new Vector3(0, 4, 0)), 5);
        // Angles run clockwise from the first vector to the second, from 0 to 360, so swapping the
        // arguments turns 270 into 90.
        Assert.Equal(270f, MathCExtended.AngleBetween(new Vector2(1, 0), new Vector2(0, 1)), 3);
        Assert.Equal(90f, MathCExtended.AngleBetween(new Vector2(0, 1), new Vector2(1, 0)), 3);
        Assert.Equal(6, MathCExtended.Sum(new[] { 1, 2, 3 }));
        Assert.Equal(3f, MathCExtended.Approach(1f, 3f, 5f));
        // -390 is first brought back by a full turn to -30, which lies inside the limits. Clamping
        // it directly would give -90.
        Assert.Equal(-30f, MathCExtended.ClampAngle(-390f, -90f, 90f), 4);
        // The two angles add up to 90 degrees, which points along +x; zero degrees would point
        // along +z.
        var dir = MathCExtended.DirectionFromAngle(60f, 30f);
        Assert.Equal(1f, dir.X, 5);
        Assert.Equal(0f, dir.Z, 5);
        for (int i = 0; i < 50; i++)
        {
            int die = MathCExtended.RollADice(6);
            Assert.InRange(die, 1, 6);
        }
        Assert.True(MathCExtended.Chance(100));
        Assert.False(MathCExtended.Chance(-1));
        Assert.Equal(5f, MathCExtended.RandomPointOnCircle(5f).Length(), 4);
        // The offset from the pivot is (2, 0); a quarter turn makes it (0, 2), giving (1, 2). The
        // input's z of 9 is dropped. The comparer absorbs the rounding of the rotation.
        Assert.Equal(new Vector3(1, 2, 0), MathCExtended.RotatePointAroundPivot(new Vector3(3, 0, 9), new Vector3(1, 0, 0), 90f), new Vec3Near());
        // The flags switch the lower and upper limits separately; with the upper one off, 5 passes
        // the limit of 3.
        Assert.Equal(5f, MathCExtended.Clamp(5f, 0f, 3f, true, false));
    }

    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Closeness cannot be expressed in a hash, so all vectors share one value and equal ones
        /// can never get different hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
