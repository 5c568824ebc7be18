using System.Diagnostics;
using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>Snapshot of <see cref="Rand"/>'s generator, for save/restore and replays.</summary>
public readonly struct RandState : IEquatable<RandState>
{
    public uint S0 { get; }
    public uint S1 { get; }
    public uint S2 { get; }
    public uint S3 { get; }

    /// <exception cref="ArgumentException">All four words are zero (the generator would only ever return 0).</exception>
    public RandState(uint s0, uint s1, uint s2, uint s3)
    {
        if ((s0 | s1 | s2 | s3) == 0) throw new ArgumentException("Random state must not be all zeros.");
        S0 = s0;
        S1 = s1;
        S2 = s2;
        S3 = s3;
    }

    public bool Equals(RandState other) => S0 == other.S0 && S1 == other.S1 && S2 == other.S2 && S3 == other.S3;
    public override bool Equals(object? obj) => obj is RandState other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(S0, S1, S2, S3);
    public static bool operator ==(RandState x, RandState y) => x.Equals(y);
    public static bool operator !=(RandState x, RandState y) => !x.Equals(y);
}

/// <summary>
/// The engine's single random source. Seeded runs repeat exactly on any .NET version because the
/// generator (xoshiro128**) is our own. Main thread only; nothing here allocates except NewGuid's string.
/// </summary>
public static class Rand
{
    private const float MaxBits24 = 16777215f; // 2^24 - 1

    private static long _reseedCounter;

    // Each world draws from its own generator, so a new world (a test, a headless run) starts from its own seed.
    private sealed class Generator
    {
        public uint S0, S1, S2, S3;
        public Generator() => Reseed(this);
    }

    private static Generator G => World.Local<Generator>();

    /// <summary>Restarts the sequence deterministically from seed.</summary>
    public static void Seed(int seed) => SeedFrom(G, (uint)seed);

    /// <summary>Seeds from the clock, for normal play where runs should differ.</summary>
    public static void Reseed() => Reseed(G);

    private static void Reseed(Generator g)
    {
        ulong mix = (ulong)Stopwatch.GetTimestamp() ^ (ulong)DateTime.UtcNow.Ticks ^ ((ulong)Environment.ProcessId << 32);
        // The counter keeps two reseeds within one clock tick apart.
        SeedFrom(g, mix + 0x9E3779B97F4A7C15UL * (ulong)Interlocked.Increment(ref _reseedCounter));
    }

    public static RandState State
    {
        get
        {
            var g = G;
            return new(g.S0, g.S1, g.S2, g.S3);
        }
        set
        {
            if (value == default) throw new ArgumentException("Random state must not be all zeros.", nameof(value));
            var g = G;
            g.S0 = value.S0;
            g.S1 = value.S1;
            g.S2 = value.S2;
            g.S3 = value.S3;
        }
    }

    /// <summary>Next 32 raw random bits.</summary>
    public static uint NextUInt()
    {
        var g = G;
        uint result = BitOperations.RotateLeft(g.S1 * 5u, 7) * 9u;
        uint t = g.S1 << 9;
        g.S2 ^= g.S0;
        g.S3 ^= g.S1;
        g.S1 ^= g.S2;
        g.S0 ^= g.S3;
        g.S2 ^= t;
        g.S3 = BitOperations.RotateLeft(g.S3, 11);
        return result;
    }

    /// <summary>Uniform int in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint range = unchecked((uint)(maxExclusive - minInclusive));
        // Multiply-shift with rejection of the few low values that would bias the result.
        ulong m = (ulong)NextUInt() * range;
        uint low = (uint)m;
        if (low < range)
        {
            uint threshold = unchecked(0u - range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * range;
                low = (uint)m;
            }
        }
        return unchecked(minInclusive + (int)(m >> 32));
    }

    /// <summary>Uniform float with both bounds reachable. Bounds given the other way round also work.</summary>
    public static float Range(float min, float max) => MapUnit(min, max, NextUnit());

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public static float Value => NextUnit();

    /// <summary>Uniform point in the disc of radius 1.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(NextSigned(), NextSigned());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>Uniform point in the ball of radius 1.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(NextSigned(), NextSigned(), NextSigned());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>Uniform unit-length direction.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            // Uniform height plus uniform longitude is uniform on the sphere (Archimedes).
            float z = NextSigned();
            float phi = NextUnit() * (2f * MathF.PI);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        }
    }

    /// <summary>Uniformly distributed unit rotation.</summary>
    public static Quaternion Rotation
    {
        get
        {
            float u1 = NextUnit();
            float a = NextUnit() * (2f * MathF.PI);
            float b = NextUnit() * (2f * MathF.PI);
            float s1 = MathF.Sqrt(1f - u1);
            float s2 = MathF.Sqrt(u1);
            return new Quaternion(s1 * MathF.Sin(a), s1 * MathF.Cos(a), s2 * MathF.Sin(b), s2 * MathF.Cos(b)).Normalized();
        }
    }

    /// <summary>Random (version 4) GUID as lower-case hyphenated text, drawn from this generator.</summary>
    public static string NewGuid()
    {
        var words = (NextUInt(), NextUInt(), NextUInt(), NextUInt());
        return string.Create(36, words, static (chars, w) =>
        {
            Span<byte> bytes = stackalloc byte[16];
            WriteBigEndian(bytes, 0, w.Item1);
            WriteBigEndian(bytes, 4, w.Item2);
            WriteBigEndian(bytes, 8, w.Item3);
            WriteBigEndian(bytes, 12, w.Item4);
            bytes[6] = (byte)((bytes[6] & 0x0F) | 0x40); // version 4
            bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // RFC 4122 variant

            const string digits = "0123456789abcdef";
            int c = 0;
            for (int i = 0; i < 16; i++)
            {
                if (i == 4 || i == 6 || i == 8 || i == 10) chars[c++] = '-';
                chars[c++] = digits[bytes[i] >> 4];
                chars[c++] = digits[bytes[i] & 0xF];
            }
        });
    }

    /// <summary>Maps 24 random bits onto [0, 1] so that both 0 and 1 come out exactly.</summary>
    internal static float UnitFromBits(uint bits24) => (bits24 & 0xFFFFFFu) / MaxBits24;

    /// <summary>Maps u in [0, 1] onto the range with u = 0 giving exactly min and u = 1 exactly max.</summary>
    internal static float MapUnit(float min, float max, float u)
    {
        // The two-product form hits both ends exactly; min + (max - min) * u can miss max by rounding.
        float r = min * (1f - u) + max * u;
        return min <= max ? Mathf.Clamp(r, min, max) : Mathf.Clamp(r, max, min);
    }

    private static float NextUnit() => UnitFromBits(NextUInt() >> 8);

    private static float NextSigned() => NextUnit() * 2f - 1f;

    private static void WriteBigEndian(Span<byte> bytes, int at, uint value)
    {
        bytes[at] = (byte)(value >> 24);
        bytes[at + 1] = (byte)(value >> 16);
        bytes[at + 2] = (byte)(value >> 8);
        bytes[at + 3] = (byte)value;
    }

    private static void SeedFrom(Generator g, ulong seed)
    {
        // splitmix64 spreads even tiny seeds over the whole state and never yields all zeros in practice.
        ulong a = SplitMix64(ref seed);
        ulong b = SplitMix64(ref seed);
        g.S0 = (uint)a;
        g.S1 = (uint)(a >> 32);
        g.S2 = (uint)b;
        g.S3 = (uint)(b >> 32);
        if ((g.S0 | g.S1 | g.S2 | g.S3) == 0) g.S0 = 1;
    }

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
