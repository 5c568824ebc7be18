/*
 * Checks curve evaluation and the editing of keys. Between two keys a curve is a cubic Hermite
 * segment shaped by the left key's out tangent and the right key's in tangent; outside the keys it
 * holds the end values. Keys are kept sorted by time with no two at the same time, and the editing
 * methods return the key's resulting index, or -1 when refused. Arrays passed in or handed out are
 * copies.
 */
namespace TapeRunner.Engine.Tests;

public class AnimationCurveTests
{
    /// <summary>
    /// With flat ends the value is 4 * (3u² - 2u³), where u = t / 2. For t = 0.5, u is 0.25 and the
    /// result 4 * 0.15625 = 0.625.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.625f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 3.375f)]
    [InlineData(2f, 4f)]
    [InlineData(10f, 4f)]
    public void EaseInOut_FollowsFlatHermiteAndHoldsEnds(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 2f, 4f).Evaluate(t), 5);

    /// <summary>
    /// At t = 2, u is 0.5 and the scaled tangents are 3 * 2 = 6 and -1 * 2 = -2. That gives 0.5 * 2
    /// + 0.125 * 6 + 0.125 * 2 = 2; unscaled tangents would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2.625f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 0f)]
    public void Evaluate_ScalesTangentsBySegmentLength(float t, float expected)
    {
        // Worked by hand with h00..h11 and tangents times the 2-second segment.
        var curve = new AnimationCurve(new Keyframe(1f, 2f, 0f, 3f), new Keyframe(3f, 0f, -1f, 0f));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    /// <summary>
    /// The slope is (9 - 1) / 4 = 2, so t = 0.3 gives 1 + 0.6. Times before 0 and after 4 hold the
    /// ends instead of extending the line.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.3f, 1.6f)]
    [InlineData(1f, 3f)]
    [InlineData(2.5f, 6f)]
    [InlineData(4f, 9f)]
    [InlineData(-3f, 1f)]
    [InlineData(7f, 9f)]
    public void Linear_IsExactLine(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 1f, 4f, 9f).Evaluate(t), 5);

    [Fact]
    public void Constant_AndDegenerateCurves()
    {
        Assert.Equal(7f, AnimationCurve.Constant(0f, 1f, 7f).Evaluate(0.4f));
        // A curve without keys evaluates to 0, and one with a single key is constant, whatever its
        // tangents.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        var single = new AnimationCurve(new Keyframe(2f, 5f, 10f, 10f));
        Assert.Equal(5f, single.Evaluate(-100f));
        Assert.Equal(5f, single.Evaluate(2f));
        Assert.Equal(5f, single.Evaluate(100f));
    }

    /// <summary>
    /// Halfway through a flat-ended segment the value is the average of its keys: (0 + 10) / 2 = 5
    /// and (10 - 6) / 2 = 2. Times 1 and 4 fall exactly on keys.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 10f)]
    [InlineData(3.5f, 2f)]
    [InlineData(4f, -6f)]
    public void Evaluate_PicksTheRightSegmentAmongMany(float t, float expected)
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(1f, 10f), new Keyframe(3f, 10f), new Keyframe(4f, -6f));
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void InfiniteTangent_MakesAStep()
    {
        // An infinite tangent cannot go through the Hermite formula, so the segment holds the left
        // value until the next key's time is reached.
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Constructor_SortsKeysAndCopiesInput()
    {
        var input = new[] { new Keyframe(3f, 30f), new Keyframe(1f, 10f), new Keyframe(2f, 20f) };
        var curve = new AnimationCurve(input);
        // Changes the key with time 3, which the curve keeps at index 2, still with value 30.
        input[0].value = -1f;

        Assert.Equal(3, curve.Length);
        Assert.Equal(new[] { 1f, 2f, 3f }, new[] { curve[0].time, curve[1].time, curve[2].time });
        Assert.Equal(30f, curve[2].value);
        Assert.Equal(1f, curve.FirstKeyTime);
        Assert.Equal(3f, curve.LastKeyTime);
    }

    [Fact]
    public void Keys_ReturnsACopy()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Keyframe[] keys = curve.Keys;
        keys[1].value = 100f;
        Assert.Equal(1f, curve[1].value);

        // Setting Keys sorts as the constructor does.
        curve.Keys = new[] { new Keyframe(5f, 1f), new Keyframe(-5f, 2f) };
        Assert.Equal(-5f, curve.FirstKeyTime);
    }

    [Fact]
    public void AddKey_KeepsTimeOrderAndRefusesDuplicates()
    {
        var curve = new AnimationCurve();
        // The index returned is the place at that moment: the key at time 2 gets 0, then moves up
        // when time 0 is inserted before it. The second key at time 1 is refused, and the first
        // keeps its value 10.
        Assert.Equal(0, curve.AddKey(2f, 20f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(1, curve.AddKey(new Keyframe(1f, 10f, 4f, 4f)));
        Assert.Equal(3, curve.AddKey(5f, 50f));
        Assert.Equal(-1, curve.AddKey(1f, 99f));

        Assert.Equal(4, curve.Length);
        Assert.Equal(new[] { 0f, 1f, 2f, 5f }, Array.ConvertAll(curve.Keys, k => k.time));
        Assert.Equal(10f, curve[1].value);
        Assert.Equal(4f, curve[1].outTangent);
        Assert.Equal(0f, curve[3].inTangent);
    }

    [Fact]
    public void MoveKey_ReordersAndRefusesCollisions()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));
        // Moving the key from time 0 to 3 puts it last, at index 2, and the other two shift down.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3f, 3f)));
        Assert.Equal(new[] { 1f, 2f, 3f }, Array.ConvertAll(curve.Keys, k => k.time));

        // Time 2 belongs to the key at index 1, so the move is refused and the curve stays as it
        // was.
        Assert.Equal(-1, curve.MoveKey(0, new Keyframe(2f, 9f)));
        Assert.Equal(new[] { 1f, 2f, 3f }, Array.ConvertAll(curve.Keys, k => k.value));

        // Moving a key onto its own time just changes it in place.
        Assert.Equal(1, curve.MoveKey(1, new Keyframe(2f, 7f)));
        Assert.Equal(7f, curve[1].value);
    }

    [Fact]
    public void RemoveKey_AndBadIndices()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));
        curve.RemoveKey(1);
        Assert.Equal(2, curve.Length);
        Assert.Equal(2f, curve[1].time);

        // Two keys are left, so index 2 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve[-1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.MoveKey(5, default));
    }

    [Fact]
    public void Clone_IsDeep()
    {
        var original = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        AnimationCurve copy = original.Clone();
        // Adds and removes keys in the copy only, so the original keeps its two keys and its
        // midpoint of 0.5.
        copy.AddKey(0.5f, 10f);
        copy.RemoveKey(0);

        Assert.Equal(2, original.Length);
        Assert.Equal(0.5f, original.Evaluate(0.5f), 5);
        Assert.Equal(10f, copy.Evaluate(0.5f), 5);
    }

    [Fact]
    public void Evaluate_DoesNotAllocate()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 3f), new Keyframe(2f, 1f));
        // Evaluates once before the counter is read, to keep first-call costs out of it. The loop
        // then runs t up to 2.997, through both segments and past the last key.
        float sum = curve.Evaluate(0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) sum += curve.Evaluate(i * 0.003f);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        Assert.True(sum > 0f);
    }
}
