using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// Camera shake of a virtual camera: smooth gradient noise on three position and three rotation
/// channels, in the camera's own axes. The same seed and frames give the same shake. Each channel
/// stays within its amplitude times <see cref="amplitudeGain"/>; gain 0 (the default) is no shake.
/// </summary>
[Serializable]
public sealed class CameraNoise
{
    public float amplitudeGain;
    public float frequencyGain = 1f;
    /// <summary>Metres per axis at gain 1.</summary>
    public Vector3 positionAmplitude = new(0.1f, 0.1f, 0.05f);
    /// <summary>Degrees of pitch, yaw and roll at gain 1.</summary>
    public Vector3 rotationAmplitude = new(1.5f, 1.5f, 0.5f);
    /// <summary>Noise cycles per second at frequency gain 1.</summary>
    public float frequency = 2f;
    public int seed;

    // Noise time runs at the frequency gain of the moment, so changing the gain never jumps.
    private float _time;

    /// <summary>Position offset (camera axes) and Euler degrees of the shake at this moment.</summary>
    public void Sample(out Vector3 positionOffset, out Vector3 rotationDegrees)
    {
        float gain = amplitudeGain;
        if (gain == 0f)
        {
            positionOffset = Vector3.Zero;
            rotationDegrees = Vector3.Zero;
            return;
        }
        float x = _time * frequency;
        positionOffset = gain * new Vector3(
            positionAmplitude.X * Channel(x, 0), positionAmplitude.Y * Channel(x, 1), positionAmplitude.Z * Channel(x, 2));
        rotationDegrees = gain * new Vector3(
            rotationAmplitude.X * Channel(x, 3), rotationAmplitude.Y * Channel(x, 4), rotationAmplitude.Z * Channel(x, 5));
    }

    /// <summary>Starts the shake over from its first moment.</summary>
    public void Reset() => _time = 0f;

    internal void Advance(float deltaTime) => _time += deltaTime * frequencyGain;

    internal void Apply(ref Vector3 position, ref Quaternion rotation)
    {
        if (amplitudeGain == 0f) return;
        Sample(out var offset, out var degrees);
        position += Vector3.Transform(offset, rotation);
        rotation = Quaternion.Normalize(rotation * Rotation.Euler(degrees));
    }

    // Perlin's 1D gradient noise, scaled to [-1, 1]; each channel has its own gradients.
    private float Channel(float x, int channel)
    {
        float cell = MathF.Floor(x);
        float f = x - cell;
        int i = (int)cell;
        float g0 = Gradient(i, channel), g1 = Gradient(i + 1, channel);
        float s = f * f * f * (f * (f * 6f - 15f) + 10f);
        // |g0 f| and |g1 (f - 1)| blend to at most 0.5.
        return 2f * (g0 * f + (g1 * (f - 1f) - g0 * f) * s);
    }

    private float Gradient(int lattice, int channel)
    {
        unchecked
        {
            uint h = (uint)lattice * 0x9E3779B1u ^ (uint)channel * 0x85EBCA77u ^ (uint)seed * 0xC2B2AE3Du;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return (h & 0xFFFFu) / 32767.5f - 1f;
        }
    }
}
