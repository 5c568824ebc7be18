/*
 * Checks that a text shows numbers, strings and copied characters correctly, and that repeated
 * number updates do not allocate. The constructor puts a new Text on its own canvas for each test;
 * content goes in through SetNumber, SetChars or Value and is read back through Chars or Value,
 * which must agree whichever way it was set.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.UI;

public sealed class TextTests : UiTest
{
    private readonly Text _text;

    public TextTests()
    {
        _text = MakeRect(MakeCanvas().GameObject, "Label", new Vector2(300f, 80f)).GameObject.AddComponent<Text>();
    }

    /// <summary>
    /// The lowest long is included because its magnitude does not fit in a long, so negating it
    /// before writing the digits would overflow.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(-42L, "-42")]
    [InlineData(1234567L, "1234567")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void IntegersShowInvariantDigits(long value, string shown)
    {
        _text.SetNumber(value);

        Assert.Equal(shown, _text.Chars.ToString());
        Assert.Equal(shown, _text.Value);
    }

    /// <summary>
    /// 2.5 and -0.25 are exact in binary, so they are true ties and go to the even digit.
    /// </summary>
    [Theory]
    [InlineData(3.14159, 2, "3.14")]
    [InlineData(2.5, 0, "2")]        // banker's rounding, as .NET formats
    [InlineData(-0.25, 1, "-0.2")]
    [InlineData(1000.5, 1, "1000.5")] // no group separators
    public void DecimalsUseAPointAndAFixedCount(double value, int decimals, string shown)
    {
        _text.SetNumber(value, decimals);

        Assert.Equal(shown, _text.Value);
    }

    [Fact]
    public void SettingAStringReplacesTheNumberAndBack()
    {
        _text.SetNumber(7);
        _text.Value = "LV. 3";
        Assert.Equal("LV. 3", _text.Chars.ToString());

        _text.SetNumber(8);
        // Going from five characters to one shows that no tail of the longer text remains.
        Assert.Equal("8", _text.Value);
    }

    [Fact]
    public void NumbersDoNotAllocateOnceTheBufferExists()
    {
        // The first call creates the buffer, outside the measured span.
        _text.SetNumber(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) _text.SetNumber(i * 37L);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The last value is 999 * 37 = 36963. It is read after measuring because ToString
        // allocates.
        Assert.Equal("36963", _text.Chars.ToString());
    }

    [Fact]
    public void SetCharsCopiesTheCharacters()
    {
        var source = "abc".ToCharArray();

        _text.SetChars(source);
        // Changing the source afterwards would show through if the text had kept the caller's
        // array.
        source[0] = 'x';

        Assert.Equal("abc", _text.Value);
    }

    [Fact]
    public void TextsAreNotHitTargetsUnlessAskedTo()
    {
        Assert.False(new Text().raycastTarget);
        Assert.True(new Image().raycastTarget);
    }
}
