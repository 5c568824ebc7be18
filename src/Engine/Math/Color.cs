/*
 * Represents RGBA colours in two value types: one with float channels for arithmetic and blending,
 * one with byte channels for compact storage and hex text. Float maths does not clamp its results,
 * so channels may leave [0, 1] until a conversion to bytes brings them back. Hex parsing and
 * formatting live in the byte type; the float type's hex methods convert and delegate to it, so
 * text carries only 256 levels per channel. Conversion between the two is plain scaling by 255.
 */
using System.Globalization;
using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>Linear RGBA colour with float channels, nominally in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 1f, 0f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float Grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Returns a changed copy; the colour it is called on keeps its alpha.
    /// </summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public readonly Vector4 ToVector4() => new(r, g, b, a);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Only t is clamped, so t = 1.5 gives the same result as t = 1, while channels of x and y
    /// outside [0, 1] pass through.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Mathf.Clamp01(t));

    public static Color LerpUnclamped(Color x, Color y, float t) => new(
        x.r + (y.r - x.r) * t,
        x.g + (y.g - x.g) * t,
        x.b + (y.b - x.b) * t,
        x.a + (y.a - x.a) * t);

    /// <summary>
    /// The arithmetic operators treat alpha like the other channels: White * 0.5f is also half
    /// transparent, and White + White has alpha 2. Use WithAlpha afterwards where opacity must stay
    /// put.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(float f, Color c) => c * f;
    /// <summary>
    /// Float division does not throw on f = 0: non-zero channels become infinite and zero channels
    /// become NaN.
    /// </summary>
    public static Color operator /(Color c, float f) => new(c.r / f, c.g / f, c.b / f, c.a / f);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);

    /// <summary>
    /// Exact float comparison with no tolerance. A NaN channel makes this false even against
    /// itself, whereas Equals below treats NaN as equal to NaN, which hashed collections rely on to
    /// find a key again.
    /// </summary>
    public static bool operator ==(Color x, Color y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Color x, Color y) => !(x == y);

    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");

    /// <summary>Channels clamped to [0, 1] and rounded to bytes.</summary>
    public readonly Color32 ToColor32() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Explicit because it loses range and precision; the opposite direction is implicit, since
    /// every byte level has its own float value.
    /// </summary>
    public static explicit operator Color32(Color c) => c.ToColor32();
    public static implicit operator Color(Color32 c) => c.ToColor();

    /// <summary>"#RRGGBBAA" (upper-case; alpha included unless <paramref name="includeAlpha"/> is false).</summary>
    public readonly string ToHex(bool includeAlpha = true) => ToColor32().ToHex(includeAlpha);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA", with or without the '#'.</summary>
    /// <exception cref="ArgumentNullException">hex is null.</exception>
    /// <exception cref="FormatException">hex is not six or eight hex digits.</exception>
    public static Color FromHex(string hex)
    {
        // Checked first because TryParseHex reports null as a plain failure, which would surface
        // here as a FormatException.
        ArgumentNullException.ThrowIfNull(hex);
        if (!Color32.TryParseHex(hex, out Color32 c))
            throw new FormatException($"Invalid colour \"{hex}\": expected #RRGGBB or #RRGGBBAA (the '#' is optional).");
        return c.ToColor();
    }

    public static bool TryParseHex(string? hex, out Color color)
    {
        if (Color32.TryParseHex(hex, out Color32 c))
        {
            color = c.ToColor();
            return true;
        }
        color = default;
        return false;
    }

    /// <summary>
    /// Clamping comes before the cast because a byte cast would otherwise wrap: 1.7 gives 255, and
    /// 0.2 gives 51.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Mathf.RoundToInt(Mathf.Clamp01(channel) * 255f);
}

/// <summary>RGBA colour with byte channels, as textures and the renderer store it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public readonly Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly string ToHex(bool includeAlpha = true) => includeAlpha
        ? string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}")
        : string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}");

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA", with or without the '#'; missing alpha means opaque.</summary>
    public static bool TryParseHex(string? hex, out Color32 color)
    {
        // Set up front so each failure path leaves all four channels at zero.
        color = default;
        if (hex is null) return false;
        ReadOnlySpan<char> s = hex;
        // Drops a single '#', so "##FF8000" still has seven characters and fails the length check
        // below. "#FF8000" yields 255, 128, 0 with alpha 255.
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;

        if (!TryByte(s, 0, out byte r) || !TryByte(s, 2, out byte g) || !TryByte(s, 4, out byte b)) return false;
        byte a = 255;
        if (s.Length == 8 && !TryByte(s, 6, out a)) return false;
        color = new Color32(r, g, b, a);
        return true;
    }

    private static bool TryByte(ReadOnlySpan<char> s, int at, out byte value)
    {
        // Reads two characters, so at + 1 must be inside the span; the caller's length check
        // guarantees it.
        int hi = HexDigit(s[at]);
        int lo = HexDigit(s[at + 1]);
        value = (byte)((hi << 4) | lo);
        // HexDigit gives -1 for a non-digit, and value is then meaningless, so callers must test
        // the result before using it.
        return hi >= 0 && lo >= 0;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);
    /// <summary>
    /// Each channel fills its own eight bits, so different colours never share a hash. Alpha of 128
    /// or more sets the sign bit, making the hash negative.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    public override readonly string ToString() => ToHex();
}
