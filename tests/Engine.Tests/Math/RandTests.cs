/*
 * Checks the static random generator Rand: repeatable sequences, saved state, the bounds of its
 * ranges, and the spread of its shapes. Draws advance one shared state, so tests that depend on
 * the values set Seed or State first, and the order of draws after that matters. Bounds are tested
 * in two ways: by thousands of seeded draws, and by solving for a state whose next output is a
 * chosen bit pattern, which reaches extremes that sampling would rarely hit.
 */
using System.Numerics;
using System.Text.RegularExpressions;

namespace TapeRunner.Engine.Tests;

public class RandTests
{
    /// <summary>
    /// Takes its values from the shared generator, so a second call continues the sequence unless
    /// the seed is set again.
    /// </summary>
    private static uint[] Draw(int count)
    {
        var values = new uint[count];
        for (int i = 0; i < count; i++) values[i] = Rand.NextUInt();
        return values;
    }

    // Multiplicative inverse of an odd number mod 2^32 (Newton's iteration).
    private static uint InverseOf(uint odd)
    {
        // An odd number is its own inverse modulo 8, so the start is right in 3 bits. Each pass
        // doubles that to 6, 12, 24 and 48, so five passes more than cover 32 bits. The arithmetic
        // relies on unsigned wraparound.
        uint x = odd;
        for (int i = 0; i < 5; i++) x *= 2u - odd * x;
        return x;
    }

    // xoshiro128** outputs rotl(s1 * 5, 7) * 9, so s1 can be solved for any wanted draw.
    private static RandState StateWhoseNextDrawIs(uint output)
    {
        // The output steps are undone in reverse order: the multiplication by 9, then the rotation
        // by 7, then the multiplication by 5.
        uint rotated = output * InverseOf(9u);
        uint s1 = BitOperations.RotateRight(rotated, 7) * InverseOf(5u);
        // A wanted output of 0 makes s1 zero, so the other words are non-zero to keep the state
        // valid.
        return new RandState(1u, s1, 1u, 1u);
    }

    [Fact]
    public void SameSeed_SameSequence()
    {
        Rand.Seed(1234);
        uint[] first = Draw(64);
        Rand.Seed(1234);
        Assert.Equal(first, Draw(64));

        Rand.Seed(1235);
        Assert.NotEqual(first, Draw(64));
    }

    /// <summary>
    /// Zero and negative seeds are included because both must lead to a valid state. A change to
    /// seeding or to the generator step breaks these rows.
    /// </summary>
    [Theory]
    [InlineData(0, 0xDEC9045Du, 0x9A089D75u)]
    [InlineData(12345, 0x89F4BEFDu, 0x94E95A78u)]
    [InlineData(-1, 0x13BDBE29u, 0x894D4F2Du)]
    public void Seed_GivesTheFixedSequence(int seed, uint firstDraw, uint secondDraw)
    {
        // Seeded content (levels, replays) depends on this sequence never changing.
        Rand.Seed(seed);
        Assert.Equal(firstDraw, Rand.NextUInt());
        Assert.Equal(secondDraw, Rand.NextUInt());
    }

    [Fact]
    public void State_SaveAndRestoreReplays()
    {
        Rand.Seed(77);
        // This extra draw moves the state away from its freshly seeded position, so simply seeding
        // again could not pass for a restore.
        Rand.NextUInt();
        RandState saved = Rand.State;
        float a = Rand.Value;
        int b = Rand.Range(0, 1000);
        Vector2 c = Rand.InsideUnitCircle;

        Rand.State = saved;
        Assert.Equal(saved, Rand.State);
        // The draws repeat in the order they were first made, as each one moves the state on for
        // the next.
        Assert.Equal(a, Rand.Value);
        Assert.Equal(b, Rand.Range(0, 1000));
        Assert.Equal(c, Rand.InsideUnitCircle);
    }

    [Fact]
    public void State_RejectsAllZeros()
    {
        Assert.Throws<ArgumentException>(() => new RandState(0u, 0u, 0u, 0u));
        // A default struct never runs the constructor, so the State setter needs its own check.
        // From all zeros this generator would produce zeros for ever.
        Assert.Throws<ArgumentException>(() => Rand.State = default);
    }

    [Fact]
    public void Reseed_StartsAFreshSequence()
    {
        Rand.Seed(5);
        RandState seeded = Rand.State;
        // Two reseeds in a row must differ from each other as well as from the fixed seed, so a
        // constant fallback seed would fail.
        Rand.Reseed();
        RandState first = Rand.State;
        Rand.Reseed();
        Assert.NotEqual(seeded, first);
        Assert.NotEqual(first, Rand.State);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 2)]
    [InlineData(10, 11)]
    [InlineData(-7, -4)]
    public void RangeInt_CoversMinToBelowMax(int min, int max)
    {
        Rand.Seed(99);
        // One slot per allowed value, indexed by v - min so that negative ranges start at 0. With
        // at most five values, 2000 draws leave practically no chance of a gap.
        var seen = new bool[max - min];
        for (int i = 0; i < 2000; i++)
        {
            int v = Rand.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen[v - min] = true;
        }
        Assert.All(seen, Assert.True);
    }

    [Fact]
    public void RangeInt_FullIntRangeStaysInside()
    {
        Rand.Seed(3);
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The width here is 2^32 - 1, which does not fit in an int and would wrap to -1, so
            // the range has to be computed in unsigned or wider arithmetic.
            int v = Rand.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    /// <summary>
    /// A maximum at or below the minimum is not an error and simply returns min.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(-1, -10)]
    public void RangeInt_EmptyRangeGivesMin(int min, int max) => Assert.Equal(min, Rand.Range(min, max));

    /// <summary>
    /// Unlike the integer version, the float range includes its upper bound, and reversed arguments
    /// are legal: for 9 and -1 the lowest draw gives 9 and the highest gives -1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-3.7f, 0.9f)] // min + (max - min) rounds to just below max here
    [InlineData(0.7f, 0.0001f)]
    [InlineData(1000000.1f, 1000000.6f)]
    [InlineData(2f, 2f)]
    [InlineData(9f, -1f)]
    public void RangeFloat_ReachesBothBoundsExactly(float min, float max)
    {
        Rand.State = StateWhoseNextDrawIs(0u);
        Assert.Equal(min, Rand.Range(min, max));
        Rand.State = StateWhoseNextDrawIs(0xFFFFFFFFu);
        Assert.Equal(max, Rand.Range(min, max));
        // Only the top 24 bits count: low bits alone still mean u = 0.
        Rand.State = StateWhoseNextDrawIs(0x000000FFu);
        Assert.Equal(min, Rand.Range(min, max));
    }

    [Fact]
    public void UnitMapping_IncludesBothEnds()
    {
        Assert.Equal(0f, Rand.UnitFromBits(0u));
        // The input is a 24-bit number and its largest value, 16777215, must map to exactly 1, so
        // that is the divisor rather than 2^24.
        Assert.Equal(1f, Rand.UnitFromBits(0xFFFFFFu));
        Assert.InRange(Rand.UnitFromBits(0x7FFFFFu), 0.49999f, 0.5f);
        // The end is tested without a generator: at u = 1 the mapping must return max itself, not
        // a rounded sum.
        Assert.Equal(0.9f, Rand.MapUnit(-3.7f, 0.9f, 1f));
        Assert.Equal(-3.7f, Rand.MapUnit(-3.7f, 0.9f, 0f));

        Rand.State = StateWhoseNextDrawIs(0xFFFFFFFFu);
        Assert.Equal(1f, Rand.Value);
    }

    [Fact]
    public void RangeFloat_StaysInsideBounds()
    {
        Rand.Seed(11);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 5000; i++)
        {
            float v = Rand.Range(-2f, 3f);
            Assert.InRange(v, -2f, 3f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            Assert.InRange(Rand.Range(4f, 1f), 1f, 4f);
        }
        // Spread over the range, not stuck in a corner.
        Assert.True(lo < -1.9f && hi > 2.9f);
    }

    [Fact]
    public void InsideUnitCircle_StaysWithinRadiusAndFillsTheDisc()
    {
        Rand.Seed(21);
        var quadrants = new bool[4];
        float maxLength = 0f;
        for (int i = 0; i < 5000; i++)
        {
            Vector2 p = Rand.InsideUnitCircle;
            Assert.True(p.LengthSquared() <= 1f, p.ToString());
            // The index is 0 to 3: add 1 when X is negative and 2 when Y is negative.
            quadrants[(p.X >= 0f ? 0 : 1) + (p.Y >= 0f ? 0 : 2)] = true;
            maxLength = MathF.Max(maxLength, p.Length());
        }
        Assert.All(quadrants, Assert.True);
        // The ring beyond radius 0.99 is about 2% of the disc, so roughly 100 of 5000 even draws
        // should land there.
        Assert.True(maxLength > 0.99f);
    }

    [Fact]
    public void SpherePoints()
    {
        Rand.Seed(8);
        Vector3 mean = Vector3.Zero;
        for (int i = 0; i < 5000; i++)
        {
            Assert.True(Rand.InsideUnitSphere.LengthSquared() <= 1f);
            Vector3 d = Rand.OnUnitSphere;
            Assert.Equal(1f, d.Length(), 5);
            // Dividing as it sums makes this the mean. For 5000 independent directions its length
            // is typically about 1 / sqrt(5000) = 0.014, well under the 0.05 limit.
            mean += d / 5000f;
        }
        // Uniform directions average out near the centre.
        Assert.True(mean.Length() < 0.05f, mean.ToString());
    }

    [Fact]
    public void Rotation_IsUnitAndVaried()
    {
        Rand.Seed(4);
        Quaternion a = Rand.Rotation;
        Quaternion b = Rand.Rotation;
        Assert.Equal(1f, a.Length(), 5);
        Assert.Equal(1f, b.Length(), 5);
        // More than one degree apart shows that consecutive calls do not repeat a rotation.
        Assert.True(QuaternionMath.Angle(a, b) > 1f);
    }

    [Fact]
    public void NewGuid_IsVersion4TextAndDeterministicWhenSeeded()
    {
        Rand.Seed(2024);
        string first = Rand.NewGuid();
        string second = Rand.NewGuid();
        Rand.Seed(2024);
        Assert.Equal(first, Rand.NewGuid());
        Assert.NotEqual(first, second);

        // The pattern fixes the version digit at 4 and the variant digit at 8, 9, a or b. Parsing
        // and printing it again then confirms the standard lower-case form.
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$"), first);
        Assert.Equal(first, Guid.Parse(first).ToString());
    }

    [Fact]
    public void Draws_DoNotAllocate()
    {
        Rand.Seed(1);
        // Each kind of draw runs once before the counter is read, so first-call costs are not
        // charged to the loop.
        float sum = Rand.Value + Rand.Range(0f, 1f) + Rand.Range(0, 10) + Rand.InsideUnitCircle.X
            + Rand.InsideUnitSphere.X + Rand.OnUnitSphere.X + Rand.Rotation.W;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            sum += Rand.Value + Rand.Range(0f, 1f) + Rand.Range(0, 10) + Rand.InsideUnitCircle.X
                + Rand.InsideUnitSphere.X + Rand.OnUnitSphere.X + Rand.Rotation.W;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(float.IsNaN(sum));
    }
}
