/*
 * Checks the float Color type: its arithmetic, hex parsing and printing, and conversion to and
 * from the byte-based Color32. Components are not limited to 0 to 1 in arithmetic; clamping
 * happens on the way to bytes. Hex text is read as red, green, blue and an optional alpha.
 */
namespace TapeRunner.Engine.Tests;

public class ColorTests
{
    [Fact]
    public void RgbConstructor_IsOpaque()
    {
        var c = new Color(0.1f, 0.2f, 0.3f);
        Assert.Equal(1f, c.a);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), c);
    }

    [Fact]
    public void Operators_AreComponentWise()
    {
        // These values and their results are exact in binary, so they can be compared without a
        // tolerance. The 2 and the -0.25 show that results are not clamped.
        var x = new Color(0.5f, 0.25f, 1f, 0.5f);
        var y = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        Assert.Equal(new Color(0.25f, 0.125f, 0.5f, 0.25f), x * y);
        Assert.Equal(new Color(1f, 0.5f, 2f, 1f), x * 2f);
        Assert.Equal(new Color(1f, 0.5f, 2f, 1f), 2f * x);
        Assert.Equal(new Color(1f, 0.75f, 1.5f, 1f), x + y);
        Assert.Equal(new Color(0f, -0.25f, 0.5f, 0f), x - y);
        Assert.True(x != y);
        Assert.False(x == y);
    }

    [Fact]
    public void Equality_IsConsistentWithHashCode()
    {
        var x = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var y = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.True(x == y);
        Assert.True(x.Equals(y));
        Assert.True(x.Equals((object)y));
        Assert.Equal(x.GetHashCode(), y.GetHashCode());
        Assert.False(x.Equals(x.WithAlpha(0.5f)));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void Lerp_ClampsT(float t, float expectedT)
    {
        var from = new Color(0f, 0f, 0f, 0f);
        Assert.Equal(new Color(expectedT, expectedT, expectedT, expectedT), Color.Lerp(from, Color.White, t));
    }

    /// <summary>
    /// Red goes from 0 to 1, so t = 2 gives 2; alpha is 1 at both ends and stays there.
    /// </summary>
    [Fact]
    public void LerpUnclamped_Extrapolates() =>
        Assert.Equal(new Color(2f, 0f, 0f, 1f), Color.LerpUnclamped(Color.Black, Color.Red, 2f));

    [Fact]
    public void WithAlphaAndGrayscale()
    {
        Color c = Color.Red.WithAlpha(0.25f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), c);
        Assert.Equal(1f, Color.White.Grayscale, 5);
        Assert.Equal(0f, Color.Black.Grayscale);
        Assert.Equal(0.587f, Color.Green.Grayscale, 5);
    }

    /// <summary>
    /// Six digits leave alpha at 255. With eight, the last pair is alpha: 40 in hex is 64.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800040", 255, 128, 0, 64)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    [InlineData("#a1B2c3", 161, 178, 195, 255)]
    public void FromHex_ParsesBothLengthsWithOrWithoutHash(string hex, byte r, byte g, byte b, byte a)
    {
        Color c = Color.FromHex(hex);
        Assert.Equal(new Color32(r, g, b, a), c.ToColor32());
        Assert.Equal(r / 255f, c.r);
        Assert.True(Color.TryParseHex(hex, out Color parsed));
        Assert.Equal(c, parsed);
    }

    /// <summary>
    /// Length alone does not catch all of these: "FF 800" has six characters and "0xFF8000" eight,
    /// so each character must be checked as a hex digit too. Only one leading hash is accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#FFF")]
    [InlineData("#FF80001")]
    [InlineData("#FF8000FF0")]
    [InlineData("#GG8000")]
    [InlineData("##FF8000")]
    [InlineData("FF 800")]
    [InlineData("0xFF8000")]
    public void FromHex_RejectsBadInput(string hex)
    {
        var e = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains("#RRGGBB", e.Message);
        Assert.False(Color.TryParseHex(hex, out Color c));
        // A failed parse leaves the default color in the out parameter, with all components 0.
        Assert.Equal(default, c);
    }

    [Fact]
    public void FromHex_NullThrowsArgumentNull()
    {
        // Null is a different error from badly formed text here, while TryParseHex just returns
        // false for both.
        Assert.Throws<ArgumentNullException>(() => Color.FromHex(null!));
        Assert.False(Color.TryParseHex(null, out _));
    }

    /// <summary>
    /// The inputs are in the form ToHex writes, with hash, capitals and alpha; other accepted
    /// spellings would not come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("#FF8000C0")]
    [InlineData("#00000000")]
    [InlineData("#12AB9F01")]
    public void Hex_RoundTrips(string hex) => Assert.Equal(hex, Color.FromHex(hex).ToHex());

    [Fact]
    public void ToHex_CanOmitAlpha()
    {
        Assert.Equal("#FF0000", Color.Red.ToHex(includeAlpha: false));
        Assert.Equal("#FF0000FF", Color.Red.ToHex());
        Assert.Equal("#808080FF", Color.Gray.ToHex());
    }

    [Fact]
    public void Color32_ConversionsRoundAndClamp()
    {
        // 0.5 * 255 = 127.5 rounds to 128 and 0.999 * 255 = 254.7 to 255, while 1.7 and -0.2 are
        // clamped to 255 and 0.
        var c = new Color(0.5f, 1.7f, -0.2f, 0.999f);
        Assert.Equal(new Color32(128, 255, 0, 255), (Color32)c);
        Assert.Equal(new Color32(128, 255, 0, 255), c.ToColor32());

        // Every byte survives the trip to float and back.
        for (int i = 0; i <= 255; i++)
        {
            var b = new Color32((byte)i, (byte)(255 - i), (byte)i, (byte)(i / 2));
            Color asFloat = b;
            // A byte divided by 255 is often inexact as a float, so cutting off the fraction on
            // the way back could lose one.
            Assert.Equal(b, asFloat.ToColor32());
        }
    }
}
