namespace TapeRunner.Engine;

/// <summary>Shape of a tween's progress over its duration. The default of every tween is <see cref="OutQuad"/>.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InBounce,
    OutBounce,
    Flash,
    InFlash,
    OutFlash,
    InOutFlash,
}

/// <summary>The ease formulas, on normalised time t in [0, 1].</summary>
public static class Easing
{
    /// <summary>Back overshoot, also the number of half-waves of the flash eases.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float ElasticStep = 2f * MathF.PI / 3f; // period 0.3, amplitude 1
    private const float BounceN = 7.5625f;
    private const float BounceD = 2.75f;

    /// <summary>
    /// Eased progress at <paramref name="t"/> (clamped to [0, 1]). Every ease but the flash family
    /// returns exactly 0 at 0 and exactly 1 at 1, so finished tweens land on their end values.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        if (!(t > 0f)) t = 0f; // also NaN
        else if (t > 1f) t = 1f;
        if (ease >= Ease.Flash) return EvaluateFlash(ease, t, overshoot);
        if (t == 0f) return 0f;
        if (t == 1f) return 1f;
        float s = overshoot;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InBack: return (s + 1f) * t * t * t - s * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + (s + 1f) * u * u * u + s * u * u; }
            case Ease.InOutBack:
            {
                float s2 = s * 1.525f;
                return t < 0.5f
                    ? Sq(2f * t) * ((s2 + 1f) * 2f * t - s2) / 2f
                    : (Sq(2f * t - 2f) * ((s2 + 1f) * (2f * t - 2f) + s2) + 2f) / 2f;
            }
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticStep);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticStep) + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;

    private static float OutBounce(float t)
    {
        if (t < 1f / BounceD) return BounceN * t * t;
        if (t < 2f / BounceD) { t -= 1.5f / BounceD; return BounceN * t * t + 0.75f; }
        if (t < 2.5f / BounceD) { t -= 2.25f / BounceD; return BounceN * t * t + 0.9375f; }
        t -= 2.625f / BounceD;
        return BounceN * t * t + 0.984375f;
    }

    // The flash family as tween libraries commonly define it, with count = overshoot and period 0.
    // Time is cut into half-waves of width w = 1/count; half-wave k = ceil(t·count) rises on odd k and
    // falls on even k, so its phase is u = (t − w(k−1))/w on odd k and u = 1 − (t − w(k−1))/w on even k.
    //   Flash = u,  InFlash = u²,  OutFlash = u(2 − u),  InOutFlash = in-out-quad(u),  capped at 1.
    // (The period-weighted term of the general form vanishes at period 0.) With the default count of
    // 1.70158 the curve does not finish at 1: OutFlash(1) ≈ 0.5078, and a finished tween stays there.
    private static float EvaluateFlash(Ease ease, float t, float count)
    {
        if (!(count > 0f)) count = 1f;
        float width = 1f / count;
        int step = (int)MathF.Ceiling(t * count);
        float local = (t - width * (step - 1)) / width;
        float u = (step & 1) != 0 ? local : 1f - local;
        float r = ease switch
        {
            Ease.Flash => u,
            Ease.InFlash => u * u,
            Ease.OutFlash => u * (2f - u),
            _ => u < 0.5f ? 2f * u * u : 1f - Sq(-2f * u + 2f) / 2f,
        };
        return r > 1f ? 1f : r;
    }
}
