/*
 * Checks that a Gradient blends colour keys and alpha keys as two separate tracks, holds the end
 * keys outside their range, and keeps its keys apart from arrays the caller owns. Tests build
 * their gradients through SetKeys and then read them back with Evaluate, some of them starting
 * from the shared red-to-blue helper. Exact equality is used where a value should come straight
 * from a key, and a rounded comparison where it has been interpolated.
 */
namespace TapeRunner.Engine.Tests;

public class GradientTests
{
    /// <summary>
    /// At time t inside 0 to 1 this gives (1 - t, 0, t, 1 - t), so red and alpha fall while blue
    /// rises.
    /// </summary>
    private static Gradient RedToBlueFading()
    {
        var g = new Gradient();
        g.SetKeys(
            new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        return g;
    }

    /// <summary>
    /// Interpolated channels can differ in their last bits, so each is compared to five decimals
    /// rather than by whole-colour equality.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 5);
        Assert.Equal(expected.g, actual.g, 5);
        Assert.Equal(expected.b, actual.b, 5);
        Assert.Equal(expected.a, actual.a, 5);
    }

    /// <summary>
    /// The times -3 and 3 lie outside the keys and must give the first and last key, not an
    /// extrapolated colour.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0.75f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(-3f, 1f, 0f, 1f)]
    [InlineData(3f, 0f, 1f, 0f)]
    public void Evaluate_BlendsColourAndAlphaIndependently(float t, float r, float b, float a) =>
        AssertColor(new Color(r, 0f, b, a), RedToBlueFading().Evaluate(t));

    /// <summary>
    /// Sorted, the red keys are 0 at 0.2, 1 at 0.5 and 0.2 at 0.8. Time 0.65 is halfway through the
    /// second span, so red is (1 + 0.2) / 2 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.35f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.65f, 0.6f)]
    [InlineData(0.8f, 0.2f)]
    [InlineData(1f, 0.2f)]
    public void Evaluate_HoldsEndKeysAndSortsInput(float t, float expectedRed)
    {
        var g = new Gradient();
        // Given out of order on purpose.
        g.SetKeys(
            new[]
            {
                new GradientColorKey(new Color(0.2f, 0f, 0f), 0.8f),
                new GradientColorKey(new Color(0f, 0f, 0f), 0.2f),
                new GradientColorKey(new Color(1f, 0f, 0f), 0.5f),
            },
            Array.Empty<GradientAlphaKey>());
        Color c = g.Evaluate(t);
        Assert.Equal(expectedRed, c.r, 5);
        Assert.Equal(1f, c.a);
    }

    [Fact]
    public void NoKeys_IsWhite()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));

        // With one track empty the other still applies: colour stays white, and the single alpha
        // key at 0.5 holds for the later time 0.9.
        var alphaOnly = new Gradient();
        alphaOnly.SetKeys(Array.Empty<GradientColorKey>(), new[] { new GradientAlphaKey(0.4f, 0.5f) });
        Assert.Equal(Color.White.WithAlpha(0.4f), alphaOnly.Evaluate(0.9f));
    }

    [Fact]
    public void SetKeys_CopiesInputAndRejectsNull()
    {
        var colors = new[] { new GradientColorKey(Color.Green, 0f) };
        var g = new Gradient();
        g.SetKeys(colors, Array.Empty<GradientAlphaKey>());
        // Writing to the caller's array after SetKeys would turn the gradient red if it had kept
        // that array.
        colors[0].color = Color.Red;
        Assert.Equal(Color.Green, g.Evaluate(0.5f));

        GradientColorKey[] read = g.ColorKeys;
        read[0].color = Color.Blue;
        Assert.Equal(Color.Green, g.Evaluate(0.5f));

        Assert.Throws<ArgumentNullException>(() => g.SetKeys(null!, Array.Empty<GradientAlphaKey>()));
        Assert.Throws<ArgumentNullException>(() => g.SetKeys(colors, null!));
    }

    [Fact]
    public void Clone_IsIndependent()
    {
        Gradient original = RedToBlueFading();
        Gradient copy = original.Clone();
        copy.SetKeys(new[] { new GradientColorKey(Color.Green, 0f) }, Array.Empty<GradientAlphaKey>());

        AssertColor(new Color(0.5f, 0f, 0.5f, 0.5f), original.Evaluate(0.5f));
        Assert.Equal(Color.Green, copy.Evaluate(0.5f));
        Assert.Equal(2, original.AlphaKeys.Length);
    }

    [Fact]
    public void Evaluate_DoesNotAllocate()
    {
        Gradient g = RedToBlueFading();
        // This first call runs before the counter is read, so one-time start-up costs stay outside
        // the measured loop.
        float sum = g.Evaluate(0.1f).r;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) sum += g.Evaluate(i * 0.001f).a;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0f);
    }
}
